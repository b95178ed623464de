using System.Diagnostics;
using System.Globalization;

namespace Quillmoor.Tests.Window;

/// <summary>
/// A private X display run as a desktop runs it: a screen of a given size and density (the server's
/// own dots per inch and the Xft.dpi resource that toolkits read) with a window manager (openbox)
/// that frames, places and focuses windows and publishes the screen's work area. Everything on it
/// (xdotool, xprop, xwininfo, xwd) is run with this display, never the one the tests were started on.
/// </summary>
public sealed class ManagedDisplay : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private readonly PrivateDisplay display;
    private readonly Process manager;

    private ManagedDisplay(PrivateDisplay display, Process manager, int width, int height, int dpi)
    {
        this.display = display;
        this.manager = manager;
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public string Name => display.Name;
    public int Width { get; }
    public int Height { get; }
    public int Dpi { get; }

    public static ManagedDisplay Start(int width, int height, int dpi)
    {
        var display = PrivateDisplay.Start(width, height, dpi, "-dpi", dpi.ToString(CultureInfo.InvariantCulture));
        Process? manager = null;
        try
        {
            RunOn(display.Name, "Xft.dpi:\t" + dpi.ToString(CultureInfo.InvariantCulture) + "\n", "xrdb", "-nocpp", "-merge");
            var info = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("--sm-disable");
            info.Environment["DISPLAY"] = display.Name;
            manager = Process.Start(info) ?? throw new InvalidOperationException("openbox did not start");
            _ = manager.StandardOutput.ReadToEndAsync();
            _ = manager.StandardError.ReadToEndAsync();
            var managed = new ManagedDisplay(display, manager, width, height, dpi);
            // The manager is ready once it has published the work area on the root window.
            var until = DateTime.UtcNow + Limit;
            while (managed.TryWorkArea() == null)
            {
                if (manager.HasExited) throw new InvalidOperationException("openbox ended at once on " + display.Name);
                if (DateTime.UtcNow > until) throw new TimeoutException("openbox published no work area on " + display.Name);
                Thread.Sleep(50);
            }
            return managed;
        }
        catch
        {
            if (manager is { HasExited: false }) manager.Kill();
            manager?.Dispose();
            display.Dispose();
            throw;
        }
    }

    /// <summary>The part of the screen that windows may take (_NET_WORKAREA of the first desktop).</summary>
    public PixelRect WorkArea => TryWorkArea() ?? throw new InvalidOperationException("no work area on " + Name);

    private PixelRect? TryWorkArea()
    {
        var numbers = Numbers(Run("xprop", "-root", "_NET_WORKAREA"));
        return numbers.Length >= 4 ? new PixelRect(numbers[0], numbers[1], numbers[2], numbers[3]) : null;
    }

    /// <summary>Where the inside of a window lies on the screen, from xwininfo.</summary>
    public PixelRect Geometry(string window)
    {
        var lines = Run("xwininfo", "-id", window).Split('\n');
        int Field(string name) => int.Parse(lines.First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return new PixelRect(Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>
    /// The window's frame around it (left, right, top, bottom), once the window manager has framed it;
    /// waits for that.
    /// </summary>
    public (int Left, int Right, int Top, int Bottom) FrameExtents(string window)
    {
        var until = DateTime.UtcNow + Limit;
        while (true)
        {
            var n = Numbers(Run("xprop", "-id", window, "_NET_FRAME_EXTENTS"));
            if (n.Length == 4) return (n[0], n[1], n[2], n[3]);
            if (DateTime.UtcNow > until) throw new TimeoutException("the window manager did not frame window " + window);
            Thread.Sleep(50);
        }
    }

    /// <summary>The window of process <paramref name="pid"/> named <paramref name="title"/>, once it is mapped.</summary>
    public string FindWindow(int pid, string title)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var ids = Run("xdotool", "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^" + title + "$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.All(char.IsDigit)).ToList();
            if (ids.Count > 0) return ids[^1];
            if (DateTime.UtcNow > until) throw new TimeoutException($"no window named {title} of process {pid} on {Name}");
            Thread.Sleep(50);
        }
    }

    public string Xdotool(params string[] args) => Run("xdotool", args);

    /// <summary>What the screen shows inside a window now, read back from the X server.</summary>
    public WindowCapture Capture(string window)
    {
        var info = Info("xwd", "-silent", "-id", window);
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(bytes);
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit) || !copy.Wait(Limit))
        {
            p.Kill();
            throw new TimeoutException("xwd did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException("xwd failed: " + error.Result);
        return WindowCapture.FromXwd(bytes.ToArray());
    }

    public string Run(string program, params string[] args) => RunOn(Name, null, program, args);

    private ProcessStartInfo Info(string program, params string[] args) => InfoOn(Name, program, args);

    private static ProcessStartInfo InfoOn(string display, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        return info;
    }

    private static string RunOn(string display, string? input, string program, params string[] args)
    {
        using var p = Process.Start(InfoOn(display, program, args))!;
        if (input != null) p.StandardInput.Write(input);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish on {display}");
        }
        if (p.ExitCode != 0 && program != "xprop")
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed on {display}: {stderr.Result}");
        return stdout.Result + stderr.Result;
    }

    private static int[] Numbers(string xprop)
    {
        var eq = xprop.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0) return [];
        return xprop[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(s => int.TryParse(s, CultureInfo.InvariantCulture, out var v) ? v : (int?)null)
            .TakeWhile(v => v != null).Select(v => v!.Value).ToArray();
    }

    public void Dispose()
    {
        if (!manager.HasExited)
        {
            manager.Kill();
            manager.WaitForExit();
        }
        manager.Dispose();
        display.Dispose();
    }
}

/// <summary>A rectangle of whole pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Contains(PixelRect r) => r.X >= X && r.Y >= Y && r.Right <= Right && r.Bottom <= Bottom;

    public bool Contains(int x, int y) => x >= X && y >= Y && x < Right && y < Bottom;

    public override string ToString() => $"{Width}x{Height} at ({X}, {Y})";
}
