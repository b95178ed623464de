using System.Diagnostics;

namespace Quillmoor.CrashLoop;

/// <summary>The runs of the loop on one record folder: start, kill, check, and the figures of it all.</summary>
public sealed class Loop
{
    private const int OperationsPerRun = 600;
    private readonly string app;
    private readonly string folder;
    private readonly string script;
    private readonly Random random;
    private readonly int maxDelay;
    private readonly Checks checks = new();
    private readonly Stopwatch clock = new();
    private int runs, normalEnds, startupKills, acceptKills, leftoverTemps, unreadableLines, relayProblemsSeen;
    private string lastKill = "";
    private Relay? relay;

    public Loop(string app, string folder, int seed, int maxDelay)
    {
        this.app = app;
        this.folder = folder;
        this.maxDelay = maxDelay;
        random = new Random(seed);
        script = Path.Combine(Path.GetTempPath(), $"quillmoor-crashloop-{seed}.scn");
        Seed = seed;
    }

    public int Seed { get; }
    public int Kills { get; private set; }

    public int Run(int kills)
    {
        using var r = Relay.Start(random.Next());
        relay = r;
        // The text host's port refuses every connection, so the texts fail at once in every run.
        using var textHost = new RefusingPort();
        var textPort = textHost.Port;
        var before = Snapshot.Empty;
        var faults = 0;
        clock.Start();
        while (Kills < kills)
        {
            runs++;
            var plan = Plan.Make(random, before, r.Port, textPort, OperationsPerRun);
            // One run in three has a healthy relay: the outbox empties and withdrawals go out as they are booked.
            r.Healthy = random.Next(3) == 0;
            File.WriteAllText(script, plan.Script);
            var receivedBefore = r.Received;
            var ended = RunOnce(out var output);
            var found = new List<string>();
            if (ended is { } code && code != 0) found.Add($"the scenario ended by itself with exit {code}:\n{output}");
            r.WaitIdle(TimeSpan.FromSeconds(2));
            var after = Snapshot.Read(folder, out var problem);
            found.AddRange(checks.After(before, after, problem, plan, r.Received - receivedBefore, r.Accepted()));
            found.AddRange(FolderProblems());
            found.AddRange(r.Problems().Skip(relayProblemsSeen));
            relayProblemsSeen = r.Problems().Count;
            foreach (var f in found) Console.WriteLine($"run {runs} (kill {Kills}, {lastKill}): FAULT: {f}");
            faults += found.Count;
            if (after != null) before = after;
            if (runs % 25 == 0) Console.WriteLine($"... {Kills} kills, {faults} faults, {clock.Elapsed.TotalSeconds:0} s");
        }
        try { File.Delete(script); } catch (IOException) { }
        return faults;
    }

    /// <summary>Runs the program once; gives its exit code when it ended by itself, null when it was killed.</summary>
    private int? RunOnce(out string output)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { app, "--headless", "--script", script, "--prefs", folder }) info.ArgumentList.Add(a);
        var tail = new Queue<string>();
        using var up = new ManualResetEventSlim();
        void Keep(string? line)
        {
            if (line == null) return;
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 40) tail.Dequeue();
            }
        }
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith('{')) up.Set();
            else Keep(e.Data);
        };
        p.ErrorDataReceived += (_, e) => Keep(e.Data);
        var started = Stopwatch.StartNew();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // One kill in ten comes at any moment of the start, one in five as the relay accepts the first to
        // eighth form of the run (before its "0" goes out: the moment a withdrawal has been sent), the
        // others a short while after the app is up. A run the relay does not kill within 3 s is killed then.
        var mode = random.Next(10);
        var relayKilled = 0;
        int delay;
        if (mode == 0)
        {
            startupKills++;
            delay = random.Next(350);
        }
        else if (mode <= 2)
        {
            var accepts = 1 + random.Next(8);
            relay!.OnAccept = () =>
            {
                if (Interlocked.Decrement(ref accepts) == 0 && Interlocked.Exchange(ref relayKilled, 1) == 0)
                    try { p.Kill(); } catch (InvalidOperationException) { }
            };
            delay = 3000;
        }
        else
        {
            up.Wait(TimeSpan.FromSeconds(20));
            delay = (int)started.ElapsedMilliseconds + random.Next(maxDelay + 1);
        }
        int? code = null;
        if (!p.WaitForExit(Math.Max(0, delay - (int)started.ElapsedMilliseconds)))
        {
            // Process.Kill sends SIGKILL on Unix.
            if (Interlocked.Exchange(ref relayKilled, 2) == 0) p.Kill();
        }
        p.WaitForExit();
        relay!.OnAccept = null;
        lastKill = mode == 0 ? "during the start" : Volatile.Read(ref relayKilled) == 1 ? "as the relay accepted a form" : "at random";
        if (Volatile.Read(ref relayKilled) == 1) acceptKills++;
        if (Volatile.Read(ref relayKilled) != 0) Kills++;
        else
        {
            code = p.ExitCode;
            normalEnds++;
        }
        lock (tail) output = string.Join("\n", tail);
        return code;
    }

    private IEnumerable<string> FolderProblems()
    {
        foreach (var f in Directory.GetFiles(folder, "record.corrupt-*"))
            yield return "the record was moved aside as " + Path.GetFileName(f);
        // A kill can cut one save short; the next start removes what it left.
        var temps = Directory.GetFiles(folder, ".record.*.tmp").Length;
        leftoverTemps = Math.Max(leftoverTemps, temps);
        if (temps > 1) yield return $"{temps} temporary files of cut-short saves lie beside the record";
        var log = Path.Combine(folder, "quillmoor.log");
        var unreadable = File.Exists(log) ? File.ReadLines(log).Count(l => l.Contains("could not be read", StringComparison.Ordinal)) : 0;
        if (unreadable > unreadableLines) yield return "the log says a record or outbox could not be read";
        unreadableLines = unreadable;
    }

    public string Summary()
    {
        var accepted = relay?.Accepted().Count ?? 0;
        return $"seed {Seed}: {runs} runs ({Kills} killed: {startupKills} during the start, {acceptKills} as the relay accepted a form, the rest at random; {normalEnds} ran to the end) in {clock.Elapsed.TotalSeconds:0} s; "
            + $"relay: {relay?.Received} requests, {relay?.Failed} failed on purpose, {accepted} withdrawals accepted; "
            + $"booked and saved: {checks.TopUps} top-ups, {checks.Withdrawals} withdrawals, {checks.Rentals} rentals; "
            + $"outbox held up to {checks.OutboxHighWater} forms; most leftover temporary files {leftoverTemps}";
    }
}
