using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;
using SkiaSharp;

namespace Quillmoor.Tests.Window;

/// <summary>Window tests share one X display: they run one after another.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowTestGroup;

/// <summary>
/// The real program in its window under the current X display, on a temporary record folder,
/// driven with xdotool and observed through its screenshot, its record file and its log file.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private readonly TempFolder folder = new();
    private Process? process;
    private Task<string>? output;
    // The spare keys that Type bound, by the character each now types; unbound when the session ends.
    private readonly Dictionary<int, int> keyFor = new();

    public string Prefs => folder.Path;
    public string ScreenshotPath => folder.File("screen.png");
    public string WindowId { get; private set; } = "";
    /// <summary>Maps logical layout units to window coordinates, from the window's size.</summary>
    public Vector2 Origin { get; private set; }
    public float Scale { get; private set; } = 1;
    /// <summary>The text host and mail relay the program is pointed at: by default a port where nothing listens.</summary>
    public string TextHost { get; set; } = "http://127.0.0.1:9";
    public string MailRelay { get; set; } = "http://127.0.0.1:9";
    /// <summary>More arguments for the program.</summary>
    public List<string> Arguments { get; } = new();
    /// <summary>Variables set in the program's environment besides the test's own.</summary>
    public Dictionary<string, string> Environment { get; } = new();
    /// <summary>The running program's process id.</summary>
    public int ProcessId => process?.Id ?? throw new InvalidOperationException("not started");
    /// <summary>Where the program reports what the pointer can act on (its --layout-report).</summary>
    public string LayoutReportPath => folder.File("layout.json");

    /// <summary>Writes the record the app starts from; onboarding done unless the values say otherwise.</summary>
    public void Record(params (string Key, object Value)[] values)
    {
        var record = new Dictionary<string, PrefValue>
        {
            ["IsFirst"] = PrefValue.Of(1), ["IsSecond"] = PrefValue.Of(1), ["IsThird"] = PrefValue.Of(1),
        };
        foreach (var (key, value) in values)
            record[key] = value switch
            {
                int i => PrefValue.Of(i),
                float f => PrefValue.Of(f),
                string s => PrefValue.Of(s),
                _ => throw new ArgumentException($"no record kind for {value.GetType().Name}"),
            };
        new RecordFile(Prefs).Write(record);
    }

    /// <summary>
    /// Starts the window, to save a screenshot after <paramref name="frames"/> frames and exit;
    /// on <paramref name="display"/> when one is given, else on the current one.
    /// </summary>
    public void Start(int frames, string? program = null, string? display = null)
    {
        var exe = program ?? AppProcess.Executable;
        // A test run started in the background inherits an ignored SIGINT; the window is started with
        // the default signal actions, as from a terminal, so that the signal tests mean what they say.
        var resetSignals = OperatingSystem.IsLinux() && File.Exists("/usr/bin/env");
        var info = new ProcessStartInfo(resetSignals ? "/usr/bin/env" : exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null) info.Environment["DISPLAY"] = display;
        foreach (var (k, v) in Environment) info.Environment[k] = v;
        if (resetSignals)
        {
            info.ArgumentList.Add("--default-signal=INT,TERM");
            info.ArgumentList.Add(exe);
        }
        foreach (var a in new[]
                 {
                     "--prefs", Prefs, "--screenshot", ScreenshotPath, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--text-host", TextHost, "--mail-relay", MailRelay, "--layout-report", LayoutReportPath,
                 })
            info.ArgumentList.Add(a);
        foreach (var a in Arguments) info.ArgumentList.Add(a);
        process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        output = Task.WhenAll(stdout, stderr).ContinueWith(_ => stdout.Result + stderr.Result);
    }

    /// <summary>Waits for the window and its first frame; learns where the logical screen lies in it.</summary>
    public void WaitForFirstFrame()
    {
        var until = DateTime.UtcNow + StartLimit;
        while (!Log().Contains("Window: first frame drawn"))
        {
            if (process!.HasExited) throw new InvalidOperationException("the program ended before its first frame:\n" + Output());
            if (DateTime.UtcNow > until) throw new TimeoutException("no first frame within " + StartLimit);
            Thread.Sleep(50);
        }
        var ids = Xdotool("search", "--pid", process!.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Quillmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        WindowId = ids.Length > 0 ? ids[^1] : throw new InvalidOperationException("no window named Quillmoor");
        var geometry = Xdotool("getwindowgeometry", "--shell", WindowId).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        var w = float.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture);
        var h = float.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture);
        var screen = WindowEnvironment.Screen.Scene;
        Scale = Math.Min(w / screen.Width, h / screen.Height);
        Origin = new Vector2((w - screen.Width * Scale) / 2, (h - screen.Height * Scale) / 2);
        Xdotool("mousemove", "--window", WindowId, "5", "5");
        Xdotool("windowfocus", "--sync", WindowId);
    }

    /// <summary>Where a point of the logical screen lies in the window.</summary>
    public (int X, int Y) At(float x, float y) => ((int)MathF.Round(Origin.X + x * Scale), (int)MathF.Round(Origin.Y + y * Scale));

    /// <summary>Clicks the centre of an object as the user would: pointer there, button down, a pause, button up.</summary>
    public void Click(SceneObject target)
    {
        var r = target.ScreenRect;
        var (x, y) = At(r.X + r.Width / 2, r.Y + r.Height / 2);
        Xdotool("mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.15");
    }

    /// <summary>Clicks a point of the logical screen.</summary>
    public void ClickAt(float x, float y)
    {
        var (px, py) = At(x, y);
        Xdotool("mousemove", "--window", WindowId, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.15");
    }

    /// <summary>What the screen shows inside the window now, read back from the X server (xwd).</summary>
    public WindowCapture Capture()
    {
        var info = new ProcessStartInfo("xwd") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-silent", "-id", WindowId }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(bytes);
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(15)) || !copy.Wait(TimeSpan.FromSeconds(15)))
        {
            p.Kill();
            throw new TimeoutException("xwd did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException("xwd failed: " + error.Result);
        return WindowCapture.FromXwd(bytes.ToArray());
    }

    /// <summary>Moves the pointer to a point of the logical screen and leaves it there.</summary>
    public void PointAt(float x, float y)
    {
        var (px, py) = At(x, y);
        Xdotool("mousemove", "--window", WindowId, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture), "sleep", "0.15");
    }

    /// <summary>Waits until no reachable region that <paramref name="which"/> accepts is reported; fails after <paramref name="limit"/>.</summary>
    public void WaitForGone(Func<Spot, bool> which, string what, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Spots().Any(sp => sp.Reachable && which(sp)))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} still showed after {limit}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The regions of the screen as the program last reported them.</summary>
    public IReadOnlyList<Spot> Spots()
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return JsonSerializer.Deserialize<List<Spot>>(File.ReadAllText(LayoutReportPath), SpotJson) ?? [];
            }
            catch (Exception e) when (e is FileNotFoundException or IOException or JsonException && attempt < 50)
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>Waits until a region that <paramref name="which"/> accepts can be clicked at its centre.</summary>
    public Spot WaitForSpot(Func<Spot, bool> which, string what, TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? StartLimit);
        while (true)
        {
            if (File.Exists(LayoutReportPath) && Spots().FirstOrDefault(sp => sp.Reachable && which(sp)) is { } found) return found;
            if (process!.HasExited) throw new InvalidOperationException($"the program ended while waiting for {what}:\n" + Output());
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"{what} did not show within {limit ?? StartLimit}; the screen offers "
                    + string.Join(", ", Spots().Where(sp => sp.Reachable).Select(sp => sp.Name)) + "; the log ends:\n"
                    + string.Join("\n", Log().Split('\n').TakeLast(30)));
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the button that calls <paramref name="calls"/> ("Controller.Operation").</summary>
    public Spot WaitForButton(string calls, TimeSpan? limit = null) => WaitForSpot(sp => sp.Kind == "button" && sp.Calls == calls, "a button calling " + calls, limit);

    public Spot WaitForNamed(string name, TimeSpan? limit = null) => WaitForSpot(sp => sp.Name == name, name, limit);

    /// <summary>Clicks the centre of a reported region, holding the button down for <paramref name="hold"/> seconds.</summary>
    public void Click(Spot spot, double hold = 0.2)
    {
        var (x, y) = spot.Centre;
        Xdotool("mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", hold.ToString(CultureInfo.InvariantCulture), "mouseup", "1", "sleep", "0.15");
    }

    /// <summary>
    /// Clicks the centre of a region <paramref name="times"/> times with no pause at all: each press
    /// and release reach the window back to back, so several arrive between two frames.
    /// </summary>
    public void QuickClicks(Spot spot, int times)
    {
        var (x, y) = spot.Centre;
        var args = new List<string> { "mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "sleep", "0.2" };
        for (var i = 0; i < times; i++) args.AddRange(["mousedown", "1", "mouseup", "1"]);
        Xdotool(args.ToArray());
    }

    /// <summary>Presses the button over a region's centre, moves the pointer by (dx, dy) and releases it there.</summary>
    public void PressAndRelease(Spot spot, float dx, float dy)
    {
        var (x, y) = spot.Centre;
        Xdotool("mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "mousedown", "1", "sleep", "0.2",
            "mousemove", "--window", WindowId, ((int)(x + dx)).ToString(CultureInfo.InvariantCulture), ((int)(y + dy)).ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "mouseup", "1");
    }

    /// <summary>A double click at a point of the window, the two clicks close together as a user makes them.</summary>
    public void DoubleClick(int x, int y) =>
        Xdotool("mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.2", "click", "--repeat", "2", "--delay", "80", "1", "sleep", "0.15");

    /// <summary>Presses the left button at one point of the window, moves with it held in a few steps to another, and releases it there.</summary>
    public void Drag(int x0, int y0, int x1, int y1)
    {
        var args = new List<string> { "mousemove", "--window", WindowId, x0.ToString(CultureInfo.InvariantCulture), y0.ToString(CultureInfo.InvariantCulture), "sleep", "0.2", "mousedown", "1", "sleep", "0.1" };
        for (var i = 1; i <= 4; i++)
            args.AddRange(["mousemove", "--window", WindowId, (x0 + (x1 - x0) * i / 4).ToString(CultureInfo.InvariantCulture),
                (y0 + (y1 - y0) * i / 4).ToString(CultureInfo.InvariantCulture), "sleep", "0.05"]);
        args.AddRange(["sleep", "0.1", "mouseup", "1", "sleep", "0.15"]);
        Xdotool(args.ToArray());
    }

    /// <summary>The text the clipboard holds now, as another program reads it; empty when it holds none.</summary>
    public static string Clipboard()
    {
        var info = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            p.Kill();
            throw new TimeoutException("xclip did not read the clipboard");
        }
        return p.ExitCode == 0 ? stdout.Result : "";
    }

    /// <summary>Books a withdrawal with the mouse: the Withdraw tab, the amount typed into its box, the withdraw button; waits for its receipt.</summary>
    public void BookWithdrawal(string amount)
    {
        Click(WaitForButton("Buttonscript.WithdrawalButton"));
        Click(WaitForNamed("AmountBox"));
        Type(amount);
        Click(WaitForButton("Withdrawscript.WithdrawalPayment"));
        WaitForButton("Withdrawscript.PaymentOK");
    }

    /// <summary>
    /// Presses Tab (Shift+Tab with <paramref name="back"/>) until the keyboard focus is on a region
    /// that <paramref name="which"/> accepts, waiting after each press for the window to report where
    /// the focus went; fails after <paramref name="most"/> presses.
    /// </summary>
    public Spot TabTo(Func<Spot, bool> which, string what, int most = 30, bool back = false)
    {
        for (var i = 0; i < most; i++)
        {
            var before = Spots().FirstOrDefault(sp => sp.Focused);
            if (before != null && which(before)) return before;
            Keys(back ? "shift+Tab" : "Tab");
            var until = DateTime.UtcNow + StartLimit;
            Spot? now;
            while ((now = Spots().FirstOrDefault(sp => sp.Focused)) == null || now == before)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException($"Tab moved no focus while looking for {what}");
                Thread.Sleep(30);
            }
        }
        throw new InvalidOperationException($"{most} presses of Tab never reached {what}; focus ends on "
            + Spots().FirstOrDefault(sp => sp.Focused)?.Name);
    }

    /// <summary>Waits until the saved record holds <paramref name="key"/> (with a value that <paramref name="when"/> accepts), and gives it.</summary>
    public PrefValue WaitForSaved(string key, Func<PrefValue, bool>? when = null, TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? StartLimit);
        while (true)
        {
            if (Saved().TryGetValue(key, out var v) && (when == null || when(v))) return v;
            if (process!.HasExited) throw new InvalidOperationException($"the program ended before saving {key}:\n" + Output());
            if (DateTime.UtcNow > until) throw new TimeoutException($"{key} was not saved within {limit ?? StartLimit}");
            Thread.Sleep(50);
        }
    }

    public void Keys(params string[] keys)
    {
        foreach (var k in keys)
        {
            ToFocusedWindow("key", "--clearmodifiers", k);
            Thread.Sleep(150);
        }
    }

    /// <summary>
    /// Presses the keys one after another within a few milliseconds, so that they reach the window
    /// between two frames. Not within one millisecond: the X11 window layer takes a second press of
    /// a key with the same time stamp for a duplicate that an input method sent, and drops it.
    /// </summary>
    public void KeysAtOnce(params string[] keys) => ToFocusedWindow(["key", "--delay", "6", .. keys]);

    /// <summary>Presses different keys one millisecond apart, so that they all reach the window within one frame.</summary>
    public void DifferentKeysAtOnce(params string[] keys) => ToFocusedWindow(["key", "--delay", "1", .. keys]);

    /// <summary>Turns the mouse wheel over a reported region; positive turns scroll down.</summary>
    public void Wheel(Spot spot, int turns)
    {
        var (x, y) = spot.Centre;
        var args = new List<string> { "mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture) };
        for (var i = 0; i < Math.Abs(turns); i++) args.AddRange(["click", turns > 0 ? "5" : "4", "sleep", "0.03"]);
        Xdotool(args.ToArray());
    }

    /// <summary>Takes the window off the screen (unmaps it), as minimising does, or puts it back.</summary>
    /// <summary>Resizes the window, as a user dragging its corner would.</summary>
    public void Resize(int width, int height) =>
        Xdotool("windowsize", "--sync", WindowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public void Unmap() => Xdotool("windowunmap", "--sync", WindowId);

    public void Map() => Xdotool("windowmap", "--sync", WindowId);

    /// <summary>
    /// Types the text as a keyboard would. A character that the keyboard map lacks is first given a
    /// key of its own that no layout uses, for the rest of the session: left to itself, xdotool rebinds
    /// one spare key for each such character and takes the binding back after the release, and a window
    /// that is busy for a frame then reads the key through the map as it stands by then and gets nothing.
    /// </summary>
    public void Type(string text)
    {
        BindKeysFor(text);
        ToFocusedWindow("type", "--delay", "80", text);
    }

    private void BindKeysFor(string text)
    {
        var wanted = text.EnumerateRunes().Where(r => r.Value > 0x7E).Select(r => r.Value).Distinct()
            .Where(c => !keyFor.ContainsKey(c)).ToList();
        if (wanted.Count == 0) return;
        var spare = new Queue<int>(Tool("xmodmap", "-pke").Split('\n')
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length == 3 && f[0] == "keycode" && f[2] == "=")
            .Select(f => int.Parse(f[1], CultureInfo.InvariantCulture)));
        if (spare.Count < wanted.Count)
            throw new InvalidOperationException($"the keyboard map has {spare.Count} spare keys for {wanted.Count} characters; type the text in parts");
        var args = new List<string>();
        foreach (var c in wanted)
        {
            var key = spare.Dequeue();
            keyFor[c] = key;
            args.AddRange(["-e", FormattableString.Invariant($"keycode {key} = U{c:X4}")]);
        }
        Tool("xmodmap", args.ToArray());
    }

    private void UnbindKeys()
    {
        if (keyFor.Count == 0) return;
        Tool("xmodmap", keyFor.Values.SelectMany(k => new[] { "-e", FormattableString.Invariant($"keycode {k} =") }).ToArray());
        keyFor.Clear();
    }

    /// <summary>Turns the mouse wheel over a point; positive turns scroll down.</summary>
    public void Wheel(float x, float y, int turns)
    {
        var (px, py) = At(x, y);
        var args = new List<string> { "mousemove", "--window", WindowId, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture) };
        for (var i = 0; i < Math.Abs(turns); i++) args.AddRange(["click", turns > 0 ? "5" : "4", "sleep", "0.03"]);
        Xdotool(args.ToArray());
    }

    /// <summary>Waits for the program to save its screenshot and exit; gives its exit code and output.</summary>
    public (int Code, string Output) Finish()
    {
        if (!process!.WaitForExit(StartLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the window did not exit in time:\n" + Output());
        }
        return (process.ExitCode, Output());
    }

    public bool Running => process is { HasExited: false };

    /// <summary>Sends a signal (TERM, INT) to the program, as a session manager or Ctrl+C would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, process!.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit(TimeSpan.FromSeconds(10));
        Assert.Equal(0, kill.ExitCode);
    }

    public string Log()
    {
        var path = Path.Combine(Prefs, AppRun.LogFileName);
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    public IReadOnlyDictionary<string, PrefValue> Saved()
    {
        var read = new RecordFile(Prefs).Read();
        return read.Values;
    }

    private static readonly JsonSerializerOptions SpotJson = new() { PropertyNameCaseInsensitive = true };

    public string Output() => output != null && output.Wait(TimeSpan.FromSeconds(5)) ? output.Result : "";

    /// <summary>
    /// Keys go to whichever window has the focus on the shared display: this program's window once
    /// <see cref="WaitForFirstFrame"/> has found and focused it, and nothing of ours before.
    /// </summary>
    private void ToFocusedWindow(params string[] args)
    {
        if (WindowId.Length == 0) throw new InvalidOperationException("keys before the window was found and focused would go to whatever has the focus");
        Xdotool(args);
    }

    private static string Xdotool(params string[] args) => Tool("xdotool", args);

    /// <summary>Runs an X tool (xdotool, xprop, xwininfo) on the current display and gives what it printed.</summary>
    public static string Tool(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(15)))
        {
            p.Kill();
            throw new TimeoutException(program + " " + string.Join(' ', args) + " did not finish");
        }
        return stdout.Result + stderr.Result;
    }

    public void Dispose()
    {
        if (process is { HasExited: false })
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process?.Dispose();
        UnbindKeys();
        folder.Dispose();
    }
}

/// <summary>A region of the screen that the pointer can act on, as the program reports it, in window coordinates; a scrolling text says how far it is scrolled (logical units).</summary>
public sealed record Spot(string Name, string Kind, string? Calls, float X, float Y, float Width, float Height, bool Reachable, bool Focused = false, float Scrolled = 0)
{
    public (int X, int Y) Centre => ((int)MathF.Round(X + Width / 2), (int)MathF.Round(Y + Height / 2));
}

/// <summary>The pixels of a saved screenshot.</summary>
public sealed class Screenshot
{
    private readonly Color[] pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        using var image = SKBitmap.Decode(path);
        Assert.True(image is { Width: > 0, Height: > 0 }, $"{path} is no image");
        var copy = new Color[image.Width * image.Height];
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var c = image.GetPixel(x, y);
                copy[y * image.Width + x] = new Color(c.Red, c.Green, c.Blue, c.Alpha);
            }
        return new Screenshot(image.Width, image.Height, copy);
    }

    public Color this[int x, int y] => pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixels of a region given in window pixels.</summary>
    public IEnumerable<Color> Region(int x, int y, int w, int h)
    {
        for (var j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (var i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
                yield return pixels[j * Width + i];
    }

    public int DistinctColours => pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    public static bool Near(Color c, uint rgba, int tolerance = 4) =>
        Math.Abs(c.R - (int)(rgba >> 24)) <= tolerance && Math.Abs(c.G - (int)((rgba >> 16) & 0xFF)) <= tolerance && Math.Abs(c.B - (int)((rgba >> 8) & 0xFF)) <= tolerance;

    public static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}

/// <summary>One pixel of a screenshot.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A);
