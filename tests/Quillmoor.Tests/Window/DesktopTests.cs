using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Window;

/// <summary>
/// The window among the desktop's others: its own icon, a smallest size at which its text can
/// still be read, and a start that fails telling the player so in a message box when there is no
/// terminal to read it in.
/// </summary>
[Collection("window")]
public partial class DesktopTests
{
    /// <summary>The smallest text, in device pixels at the display's normal density, that the window ever draws.</summary>
    private const float Readable = 9;

    [WindowFact("program:xprop")]
    public void The_window_carries_its_own_icon()
    {
        using var s = new WindowSession();
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        var icon = Run("xprop", "-id", s.WindowId, "-f", "_NET_WM_ICON", "32c", " = $0+\n", "_NET_WM_ICON");
        var numbers = icon[(icon.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',').Select(v => uint.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray();
        Assert.True(numbers.Length >= 2, "the window has no icon: " + icon);
        var (w, h) = ((int)numbers[0], (int)numbers[1]);
        Assert.Equal((64, 64), (w, h));
        // ARGB: the middle of the icon is the gold coin, its corner is left clear.
        uint At(int x, int y) => numbers[2 + y * w + x];
        Assert.Equal(0xFFF5B942u, At(w / 2, h / 2 + 2));
        Assert.Equal(0u, At(0, 0) >> 24);
    }

    /// <summary>
    /// The window cannot be made so small that its smallest text falls below a readable size, and
    /// at the smallest size it may have it shows every screen's text whole. The screenshot at that
    /// size is kept in the test's output folder (smallest-window.png) for a person to look at.
    /// </summary>
    [WindowFact("program:xprop")]
    public void At_its_smallest_the_window_keeps_its_text_readable()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 12.5f), ("zan1", 1.1f), ("name", "Ada Lovelace"), ("email", "ada@example.org"), ("wallet", "0x7f3a9c21be04d55e8a1f90c3b2d4e6f8a0b1c2d3"));
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        var hints = Run("xprop", "-id", s.WindowId, "WM_NORMAL_HINTS");
        var min = MinimumSize().Match(hints);
        Assert.True(min.Success, "the window gives no minimum size: " + hints);
        var (w, h) = (int.Parse(min.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(min.Groups[2].Value, CultureInfo.InvariantCulture));
        var screen = WindowEnvironment.Screen.Scene;
        var scale = Math.Min(w / screen.Width, h / screen.Height);
        var smallest = screen.Objects.Where(o => o is Label or Button or InputBox).Min(o => o.Style.FontSize);
        Assert.True(smallest * scale >= Readable,
            $"at the smallest window, {w}x{h}, text of size {smallest} is drawn {smallest * scale:0.#} pixels tall, below {Readable}");

        // Made as small as it may be, the window still shows the whole screen.
        s.Resize(w, h);
        s.WaitForSpot(sp => sp.Name == "NavQuit" && MathF.Abs(sp.Width - 75 * scale) < 2, "the screen laid out at the smallest size");
        Thread.Sleep(300);
        var shot = s.Capture();
        Assert.Equal((w, h), (shot.Width, shot.Height));
        shot.SavePpm(Path.Combine(AppContext.BaseDirectory, "smallest-window.ppm"));
    }

    /// <summary>
    /// A second start on the same record, from the desktop's menu: there is no terminal, so the
    /// message comes in a box of its own; the program ends once the box is closed, and the message
    /// still goes to standard error. Started from a terminal, it says so there and ends at once.
    /// </summary>
    /// <remarks>
    /// Xvfb as xvfb-run starts it resets when its last client leaves, and a reset drops every client
    /// whose connection it has taken but not yet set up. Here the xwininfo calls that look for the box
    /// come and go while the program connects, and whenever one of them was the only client left its
    /// exit could drop the program's connection ("x11 not available"). The test holds a connection of
    /// its own from before the program starts until the end, so the display has a client throughout.
    /// </remarks>
    [WindowFact("program:xwininfo", "program:script")]
    public void A_second_start_without_a_terminal_shows_its_message_in_a_box()
    {
        using var dir = new TempFolder();
        using var held = RecordLock.TryTake(dir.Path, out var reason) ?? throw new InvalidOperationException(reason);
        using var client = DisplayClient.Open();
        var p = AppProcess.Start("--prefs", dir.Path);
        string? box = null;
        for (var i = 0; i < 150 && box == null && !p.HasExited; i++)
        {
            Thread.Sleep(100);
            box = Run("xwininfo", "-root", "-tree").Split('\n').Select(l => l.Trim())
                .FirstOrDefault(l => l.Contains("\"Quillmoor cannot start\"", StringComparison.Ordinal))?.Split(' ')[0];
        }
        if (box == null)
        {
            var (ended, said) = AppProcess.Finish(p, TimeSpan.FromSeconds(10));
            Assert.Fail($"no message box came up; the program ended with {ended}: {said}\n{DisplayClient.State()}");
        }
        Assert.False(p.HasExited, "the program ended while its message box showed");
        Run("xdotool", "windowfocus", box);
        Run("xdotool", "key", "Return");
        var (code, output) = AppProcess.Finish(p, TimeSpan.FromSeconds(30));
        Assert.Equal(1, code);
        Assert.Contains($"Another Quillmoor is already running on the record in {Path.GetFullPath(dir.Path)}", output, StringComparison.Ordinal);
    }

    private static string Run(string program, params string[] args) => WindowSession.Tool(program, args);

    /// <summary>A connection of the test's own to the X display that the program is started on.</summary>
    private sealed partial class DisplayClient : IDisposable
    {
        private nint display;

        private DisplayClient(nint display) => this.display = display;

        private static string Name => Environment.GetEnvironmentVariable("DISPLAY") ?? "";

        public static DisplayClient Open()
        {
            // This connection can meet the same reset, when an earlier test's last client has only
            // just left; a second one, made after that reset, is then set up. The program's own start
            // is never repeated.
            var display = XOpenDisplay(Name);
            if (display == 0) display = XOpenDisplay(Name);
            Assert.True(display != 0, $"the test could not connect to its display itself\n{State()}");
            return new DisplayClient(display);
        }

        /// <summary>What a failed start on the display can be told by: where the display is, its key and socket, and whether it takes a new client now.</summary>
        public static string State()
        {
            var authority = Environment.GetEnvironmentVariable("XAUTHORITY");
            var number = Name.TrimStart(':').Split('.')[0];
            var socket = $"/tmp/.X11-unix/X{number}";
            var now = XOpenDisplay(Name);
            if (now != 0) _ = XCloseDisplay(now);
            return $"DISPLAY={Name}; XAUTHORITY={authority ?? "(not set)"}{(authority == null ? "" : File.Exists(authority) ? " (present)" : " (missing)")}; "
                + $"{socket} {(File.Exists(socket) ? "present" : "missing")}; a new connection from the test {(now != 0 ? "is taken" : "is refused")} now";
        }

        public void Dispose()
        {
            if (display != 0) _ = XCloseDisplay(display);
            display = 0;
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint XOpenDisplay(string name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);
    }

    [GeneratedRegex(@"program specified minimum size: (\d+) by (\d+)")]
    private static partial Regex MinimumSize();
}
