using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Operator.Bench;

/// <summary>
/// An SMTP server on a loopback port that takes every message, after an optional delay a message,
/// and keeps only the order of the references it saw and when: what the benchmarks measure.
/// </summary>
public sealed class SmtpSink : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly TimeSpan delay;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private readonly ConcurrentQueue<(string Reference, long At)> received = new();

    public SmtpSink(int port = 0, TimeSpan? delay = null)
    {
        this.delay = delay ?? TimeSpan.Zero;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start(512);
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Count => received.Count;

    /// <summary>References in the order their messages were taken, with the <see cref="Stopwatch"/> time of each.</summary>
    public IReadOnlyList<(string Reference, long At)> Received => received.ToArray();

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var connection = client;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.Latin1);
            await using var writer = new StreamWriter(stream, Encoding.Latin1) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 sink");
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                var verb = line.Split(' ', 2)[0].ToUpperInvariant();
                if (verb == "DATA")
                {
                    await writer.WriteLineAsync("354 go on");
                    var reference = "";
                    while (await reader.ReadLineAsync(stop.Token) is { } data && data != ".")
                    {
                        if (data.StartsWith("Reference:", StringComparison.Ordinal))
                        {
                            reference = data["Reference:".Length..].Trim();
                        }
                    }

                    if (delay > TimeSpan.Zero)
                    {
                        await Task.Delay(delay, stop.Token);
                    }

                    received.Enqueue((reference, Stopwatch.GetTimestamp()));
                    await writer.WriteLineAsync("250 taken");
                }
                else if (verb == "QUIT")
                {
                    await writer.WriteLineAsync("221 bye");
                    return;
                }
                else
                {
                    // Like most servers it takes commands pipelined: the client sends them without waiting.
                    await writer.WriteLineAsync(verb == "EHLO" ? "250-sink\r\n250 PIPELINING" : "250 ok");
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the sink stops.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}
