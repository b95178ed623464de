using System.Diagnostics;

namespace Quillmoor.Tests.Window.Sdl;

/// <summary>
/// A Wayland compositor of a test's own with no X server: Weston's headless backend, drawing with
/// pixman so that its screenshots hold what clients presented, in a private runtime folder.
/// </summary>
public sealed class HeadlessWeston : IDisposable
{
    private readonly Process server;
    private readonly string runtime;

    private HeadlessWeston(Process server, string runtime, string socket)
    {
        this.server = server;
        this.runtime = runtime;
        Socket = socket;
    }

    /// <summary>The socket's name, for WAYLAND_DISPLAY.</summary>
    public string Socket { get; }

    /// <summary>The runtime folder the socket is in, for XDG_RUNTIME_DIR.</summary>
    public string RuntimeFolder => runtime;

    /// <summary>The environment for a client of this compositor alone: no X display to fall back on.</summary>
    public Dictionary<string, string?> ClientEnvironment => new()
    {
        ["WAYLAND_DISPLAY"] = Socket,
        ["XDG_RUNTIME_DIR"] = runtime,
        ["DISPLAY"] = null,
        ["XDG_SESSION_TYPE"] = null,
    };

    /// <param name="width">The output's size in logical units.</param>
    /// <param name="height">The output's size in logical units.</param>
    /// <param name="scale">Device pixels per logical unit of the output.</param>
    public static HeadlessWeston Start(int width, int height, int scale = 1)
    {
        var runtime = Path.Combine(Path.GetTempPath(), "quillmoor-wayland-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var socket = "quillmoor-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..6];
        var info = new ProcessStartInfo("weston") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --debug lets a client take screenshots.
        foreach (var a in new[] { "--backend=headless-backend.so", "--use-pixman", $"--socket={socket}", $"--width={width * scale}", $"--height={height * scale}", $"--scale={scale}", "--idle-time=0", "--debug" })
            info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_RUNTIME_DIR"] = runtime;
        var server = Process.Start(info) ?? throw new InvalidOperationException("weston did not start");
        _ = server.StandardOutput.ReadToEndAsync();
        var log = server.StandardError.ReadToEndAsync();
        var weston = new HeadlessWeston(server, runtime, socket);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!File.Exists(Path.Combine(runtime, socket)))
        {
            if (server.HasExited || DateTime.UtcNow > until)
            {
                weston.Dispose();
                throw new InvalidOperationException("weston did not open its socket: " + (log.IsCompleted ? log.Result : ""));
            }
            Thread.Sleep(50);
        }
        return weston;
    }

    /// <summary>The compositor's whole output as R, G, B bytes, row by row, taken with weston-screenshooter.</summary>
    public byte[] Screenshot()
    {
        var folder = Path.Combine(runtime, "shots-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(folder);
        Run("weston-screenshooter", folder);
        var shot = Directory.GetFiles(folder, "*.png").Single();
        return Run("convert", folder, shot, "-depth", "8", "rgb:-");
    }

    private byte[] Run(string program, string folder, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in ClientEnvironment)
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            throw new TimeoutException(program + " did not finish");
        }
        copy.Wait(TimeSpan.FromSeconds(20));
        Assert.True(p.ExitCode == 0, $"{program} failed: {errors.Result}");
        return output.ToArray();
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            // Weston's own helpers (its shell and keyboard clients) are its children.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
        server.Dispose();
        try { Directory.Delete(runtime, recursive: true); }
        catch (IOException) { }
    }
}
