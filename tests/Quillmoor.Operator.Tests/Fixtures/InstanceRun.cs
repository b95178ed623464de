using System.Collections.Concurrent;
using System.Diagnostics;
using MimeKit;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>
/// Several real service processes on one PostgreSQL database and one SMTP server, with players
/// posting forms alternately to them, as behind a load balancer, and resending each form until it
/// is answered "0", as the app's outbox does.
/// </summary>
public sealed class InstanceRun : IAsyncDisposable
{
    public const int Lanes = 4;
    private readonly string database;
    private readonly TestSmtpServer smtp;
    private readonly OperatorFolders folders = new();
    private readonly int[] ports;
    private readonly OperatorProcess?[] processes;
    private readonly string[] settings;

    /// <param name="settings">Command-line settings given after the run's own, which they override.</param>
    public InstanceRun(string database, TestSmtpServer smtp, int instances, params string[] settings)
    {
        this.database = database;
        this.smtp = smtp;
        this.settings = settings;
        ports = Enumerable.Range(0, instances).Select(_ => LoopbackPort.Unused()).ToArray();
        processes = new OperatorProcess?[instances];
    }

    public int Instances => ports.Length;

    public async Task StartAsync(int instance)
    {
        processes[instance] = OperatorProcess.Start(
        [
            $"--Urls=http://127.0.0.1:{ports[instance]}",
            $"--Operator:Database={database}",
            $"--Operator:DataFolder={Path.Combine(folders.Root, $"data-{instance}")}",
            $"--Operator:ContentFolder={folders.Content}",
            "--Operator:Smtp:Host=127.0.0.1",
            $"--Operator:Smtp:Port={smtp.Port}",
            "--Operator:Smtp:UseTls=false",
            $"--Operator:Delivery:Connections={Lanes}",
            "--Operator:Delivery:InitialBackoff=00:00:00.200",
            "--Operator:Delivery:MaxBackoff=00:00:01",
            // A claim of a killed instance is taken over after this.
            "--Operator:Delivery:ClaimLease=00:00:05",
            "--Operator:Limits:PerClientBurst=1000000",
            "--Operator:Limits:PerClientPerMinute=1000000",
            "--Operator:Limits:GlobalBurst=1000000",
            "--Operator:Limits:GlobalPerSecond=1000000",
            "--Logging:LogLevel:Default=Warning",
            .. settings,
        ]);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Eventually.WaitUntilAsync(() =>
        {
            try
            {
                return client.GetAsync($"http://127.0.0.1:{ports[instance]}/quillmoor/supply.txt").Result.IsSuccessStatusCode;
            }
            catch (AggregateException)
            {
                return false;
            }
        }, $"instance {instance} answering", TimeSpan.FromSeconds(60));
    }

    /// <summary>SIGKILL: the instance ends at once, in the middle of whatever it was doing.</summary>
    public async Task KillAsync(int instance)
    {
        await processes[instance]!.DisposeAsync();
        processes[instance] = null;
    }

    /// <summary>
    /// Posts every form, the i-th to instance i mod n, each until it is answered "0", with
    /// <paramref name="parallel"/> players at a time; calls <paramref name="progress"/> with the
    /// count answered so far after each answer. Gives the references answered "0" and the time taken.
    /// </summary>
    public async Task<(IReadOnlyCollection<string> Accepted, TimeSpan Took, int Retries)> PostAllAsync(
        IReadOnlyList<string> references, int parallel, Func<int, Task>? progress = null)
    {
        var accepted = new ConcurrentDictionary<string, bool>();
        var next = -1;
        var answered = 0;
        var retries = 0;
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = parallel }) { Timeout = TimeSpan.FromSeconds(30) };
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < references.Count)
            {
                for (var attempt = 0; ; attempt++)
                {
                    var port = ports[(i + attempt) % ports.Length];
                    try
                    {
                        using var response = await client.PostAsync($"http://127.0.0.1:{port}/mailulx/mail.php",
                            AppForm.Content(AppForm.Fields(reference: references[i])));
                        if (await response.Content.ReadAsStringAsync() == "0")
                        {
                            break;
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // The instance is down: the outbox tries again.
                    }

                    Interlocked.Increment(ref retries);
                    await Task.Delay(50);
                }

                accepted[references[i]] = true;
                var count = Interlocked.Increment(ref answered);
                if (progress is not null)
                {
                    await progress(count);
                }
            }
        }));
        return (accepted.Keys.ToList(), clock.Elapsed, retries);
    }

    public static string ReferenceOf(MimeMessage mail) =>
        mail.TextBody!.ReplaceLineEndings("\n").Split('\n').Single(l => l.StartsWith("Reference:", StringComparison.Ordinal))["Reference:".Length..].Trim();

    public async ValueTask DisposeAsync()
    {
        for (var i = 0; i < processes.Length; i++)
        {
            if (processes[i] is { } process)
            {
                await process.DisposeAsync();
            }
        }

        folders.Dispose();
    }
}
