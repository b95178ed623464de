using System.Diagnostics;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Started where no window can open, the program says so in one line, ends with status 1 and
/// leaves the record as it was, instead of crashing.
/// </summary>
[Collection("window")]
public class NoDisplayTests
{
    public static TheoryData<string, string> NoDisplays => new()
    {
        // DISPLAY and WAYLAND_DISPLAY unset: a start over ssh, or on a server.
        { "unset", "" },
        // A display that nothing serves: the X server is gone.
        { "gone", ":" + UnusedDisplayNumber() },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_the_program_says_so_in_one_line_and_leaves_the_record_folder_alone(string why, string display)
    {
        Assert.True(OperatingSystem.IsLinux() || why != "", "on this system there is always a display");
        using var dir = new TempFolder();
        new RecordFile(dir.Path).Write(new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(12.5f), ["IsFirst"] = PrefValue.Of(1) });
        var before = Snapshot(dir.Path);

        var (code, stdout, stderr) = Run(dir.Path, display);

        Assert.Equal(1, code);
        var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{stdout}{stderr}");
        Assert.StartsWith("No display found", lines[0]);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Contains("--headless --script", lines[0]);
        Assert.Equal(before, Snapshot(dir.Path));
    }

    [WindowFact("program:Xvfb")]
    public void An_X_server_without_OpenGL_is_enough_to_open_the_window_and_draw()
    {
        // The window paints on the CPU: a display with no GLX at all serves it.
        using var display = PrivateDisplay.Start(1024, 768, 96, ["-extension", "GLX"]);
        using var dir = new TempFolder();
        new RecordFile(dir.Path).Write(new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(12.5f), ["IsFirst"] = PrefValue.Of(1) });
        var shot = Path.Combine(dir.Path, "shot.png");

        var (code, stdout, stderr) = Run(dir.Path, display.Name, arguments: ["--screenshot", shot, "--frames", "5"]);

        Assert.True(code == 0, stdout + stderr);
        Assert.True(Screenshot.Load(shot).DistinctColours > 8, "the screenshot shows next to nothing");
    }

    private static (int Code, string Stdout, string Stderr) Run(string prefs, string display, string? environment = null, string[]? arguments = null)
    {
        var info = new ProcessStartInfo(AppProcess.Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--prefs", prefs, "--text-host", "http://127.0.0.1:9", "--mail-relay", "http://127.0.0.1:9" }) info.ArgumentList.Add(a);
        foreach (var a in arguments ?? []) info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display == "") info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        if (environment?.Split('=', 2) is [var name, var value]) info.Environment[name] = value;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Every file of the folder with its bytes and time of last change.</summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order()
        .Select(f => $"{Path.GetFileName(f)} {File.GetLastWriteTimeUtc(f):O} {(File.Exists(f) ? Convert.ToHexString(File.ReadAllBytes(f)) : "dir")}"));

    private static int UnusedDisplayNumber()
    {
        var n = 150 + Environment.ProcessId % 500;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return n;
    }
}
