/*
 * Starts the operator as a child process, collects what it prints and makes sure it ends. Start
 * returns at once, without waiting for the program to be ready; RunToEndAsync builds on it for
 * runs that should finish by themselves. Output handlers fill two lists on background threads
 * while the test reads them, so each list is guarded by a lock on itself.
 */
using System.Diagnostics;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>The real program (Quillmoor.Operator.dll) started as a process of its own, with its own environment.</summary>
public sealed class OperatorProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly List<string> errors = [];

    private OperatorProcess(Process process)
    {
        this.process = process;
        // A null Data marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.Add(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (errors) { errors.Add(e.Data); } } };
        // Both pipes are redirected and must be drained all the time: a child that fills one would
        // block on its next write. The handlers are attached first so that no line is missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// A copy taken under the lock, so a caller can go through it while more lines arrive.
    /// </summary>
    public IReadOnlyList<string> Output { get { lock (output) { return output.ToArray(); } } }
    public IReadOnlyList<string> Errors { get { lock (errors) { return errors.ToArray(); } } }
    public bool HasExited => process.HasExited;
    /// <summary>
    /// Throws while the process is still running.
    /// </summary>
    public int ExitCode => process.ExitCode;

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static OperatorProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmoor.Operator.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Set before the caller's variables, which can therefore replace or remove it.
        start.Environment["DOTNET_NOLOGO"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return new OperatorProcess(Process.Start(start)!);
    }

    /// <summary>Runs the program until it exits; a program still running after <paramref name="timeout"/> fails the test.</summary>
    public static async Task<OperatorProcess> RunToEndAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var running = Start(args, environment);
        using var limit = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(60));
        try
        {
            await running.process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the process first leaves nothing running behind the failed test; the
            // collected lines stay readable for the message.
            await running.DisposeAsync();
            throw new TimeoutException($"the operator did not exit; output: {string.Join(" | ", running.Output)}");
        }

        running.process.WaitForExit(); // the last lines of output are read
        return running;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Kill only asks for the end, so the wait after it is needed before a test reuses the
            // port or the files.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }
}
