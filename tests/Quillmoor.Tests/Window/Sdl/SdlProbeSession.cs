using System.Diagnostics;
using System.Globalization;

namespace Quillmoor.Tests.Window.Sdl;

/// <summary>
/// The SDL backend in a program of its own (Quillmoor.SdlProbe), started on a display that the
/// test chooses through the environment, driven through its standard input. Its lines come back in
/// order: the opening line, "event ..." for every window event, answers, and "done COMMAND".
/// </summary>
public sealed class SdlProbeSession : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly List<string> errors = [];

    private SdlProbeSession(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Add(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Quillmoor.SdlProbe.exe" : "Quillmoor.SdlProbe");

    /// <param name="environment">Variables to set, or to remove where the value is null.</param>
    public static SdlProbeSession Start(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The probe picks its own video driver, as the program does, unless a test says otherwise.
        info.Environment.Remove("SDL_VIDEO_DRIVER");
        foreach (var (name, value) in environment)
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        return new SdlProbeSession(Process.Start(info) ?? throw new InvalidOperationException("the probe did not start"));
    }

    /// <summary>The opening line, "open ..." or "problem ...", waited for.</summary>
    public string First => WaitFor(l => l.StartsWith("open ", StringComparison.Ordinal) || l.StartsWith("problem ", StringComparison.Ordinal), "the window to open");

    /// <summary>A value from the opening line (driver, path, id, size, pixels, density, scale).</summary>
    public string Opened(string name)
    {
        var first = First;
        Assert.True(first.StartsWith("open ", StringComparison.Ordinal), $"the window did not open: {first}\n{Errors}");
        var field = first.Split(' ').FirstOrDefault(w => w.StartsWith(name + "=", StringComparison.Ordinal));
        return field?[(name.Length + 1)..] ?? throw new InvalidOperationException($"no {name} in: {first}");
    }

    public (int Width, int Height) OpenedSize(string name)
    {
        var parts = Opened(name).Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    public string Errors { get { lock (errors) return string.Join('\n', errors); } }

    /// <summary>Sends a command and waits until the probe has done it; gives the answer lines it printed for it.</summary>
    public List<string> Send(string command)
    {
        int from;
        lock (lines) from = lines.Count;
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        WaitFor(l => l == "done " + command, command, from);
        lock (lines)
            return lines.Skip(from).TakeWhile(l => l != "done " + command)
                .Where(l => !l.StartsWith("event ", StringComparison.Ordinal) && !l.StartsWith("polled ", StringComparison.Ordinal)).ToList();
    }

    /// <summary>The events so far, in order, as the probe printed them (the record's text without "event ").</summary>
    public List<string> Events
    {
        get
        {
            lock (lines)
                return lines.Where(l => l.StartsWith("event ", StringComparison.Ordinal)).Select(l => l["event ".Length..]).ToList();
        }
    }

    /// <summary>The events so far, each with the number of the poll that gave it (from 1).</summary>
    public List<(int Poll, string Event)> EventsByPoll
    {
        get
        {
            var result = new List<(int, string)>();
            var poll = 1;
            lock (lines)
            {
                foreach (var l in lines)
                {
                    if (l.StartsWith("event ", StringComparison.Ordinal)) result.Add((poll, l["event ".Length..]));
                    else if (l.StartsWith("polled ", StringComparison.Ordinal)) poll++;
                }
            }
            return result;
        }
    }

    /// <summary>Waits until the events so far satisfy <paramref name="enough"/>; gives them.</summary>
    public List<string> WaitForEvents(Func<List<string>, bool> enough, string what)
    {
        var until = DateTime.UtcNow + Patience;
        var drained = false;
        lock (lines)
        {
            while (true)
            {
                var events = Events;
                if (enough(events)) return events;
                if (!Pause(until, ref drained))
                    throw new TimeoutException($"waited for {what}; events:\n{string.Join('\n', events)}\nstandard error:\n{Errors}");
            }
        }
    }

    /// <summary>Waits for a line the probe prints (other than an event).</summary>
    public void WaitForLine(string line) => WaitFor(l => l == line, line);

    private string WaitFor(Func<string, bool> match, string what, int from = 0)
    {
        var until = DateTime.UtcNow + Patience;
        var drained = false;
        lock (lines)
        {
            while (true)
            {
                for (var i = from; i < lines.Count; i++)
                    if (match(lines[i])) return lines[i];
                if (!Pause(until, ref drained))
                    throw new TimeoutException($"waited for {what}; the probe said:\n{string.Join('\n', lines)}\nstandard error:\n{Errors}");
            }
        }
    }

    /// <summary>Waits for more lines, with the lock held; false when no more can come in time (past the deadline, or the probe ended and its last lines are in).</summary>
    private bool Pause(DateTime until, ref bool drained)
    {
        var left = until - DateTime.UtcNow;
        if (left <= TimeSpan.Zero) return false;
        if (process.HasExited)
        {
            if (drained) return false;
            drained = true;
            Monitor.Wait(lines, TimeSpan.FromMilliseconds(500));
            return true;
        }
        Monitor.Wait(lines, left);
        return true;
    }

    private static void Add(List<string> into, string? line)
    {
        if (line == null) return;
        lock (into)
        {
            into.Add(line);
            Monitor.PulseAll(into);
        }
    }

    /// <summary>Asks the probe to close its window and end; true when it ended with status 0.</summary>
    public bool Quit()
    {
        if (process.HasExited) return process.ExitCode == 0;
        process.StandardInput.WriteLine("quit");
        process.StandardInput.Flush();
        return process.WaitForExit(Patience) && process.ExitCode == 0;
    }

    public int WaitForExit()
    {
        if (!process.WaitForExit(Patience)) throw new TimeoutException("the probe did not end");
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(TimeSpan.FromSeconds(5))) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended meanwhile.
            }
        }
        process.WaitForExit();
        process.Dispose();
    }
}
