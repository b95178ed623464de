using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Operator.Bench;

/// <summary>
/// An SMTP server on a loopback port that takes every message, after an optional delay a message,
/// and keeps only the order of the references it saw and when (what the delivery benchmark
/// measures), or with <c>keep: false</c> only how many, so that a long run's sink stays as small
/// and quick as at its start. A message comes after DATA, ended by a line holding a dot, or in
/// BDAT chunks of a given size (RFC 3030).
/// </summary>
public sealed class SmtpSink : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly TimeSpan delay;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private readonly ConcurrentQueue<(string Reference, long At)> received = new();
    private readonly bool keep;
    private long count;

    public SmtpSink(int port = 0, TimeSpan? delay = null, bool keep = true)
    {
        this.delay = delay ?? TimeSpan.Zero;
        this.keep = keep;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start(512);
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Count => (int)Interlocked.Read(ref count);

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

    // Replies are kept until every command that has arrived is answered, then written together:
    // commands sent pipelined get their replies as a unit, as servers that offer PIPELINING should
    // (RFC 2920, 3.2), rather than a packet a reply.
    private async Task ServeAsync(TcpClient client)
    {
        using var connection = client;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var input = PipeReader.Create(stream);
            var replies = new StringBuilder("220 sink\r\n");
            var inData = false;
            var reference = "";
            // The bytes of a BDAT chunk still to come, whether it is the message's last, and (when
            // references are kept) the message's bytes so far.
            long chunkLeft = 0;
            var chunkLast = false;
            var chunks = new MemoryStream();
            async Task SendRepliesAsync()
            {
                await stream.WriteAsync(Encoding.Latin1.GetBytes(replies.ToString()), stop.Token);
                replies.Clear();
            }

            async Task TakeAsync(string found)
            {
                if (delay > TimeSpan.Zero)
                {
                    await Task.Delay(delay, stop.Token);
                }

                Interlocked.Increment(ref count);
                if (keep)
                {
                    received.Enqueue((found, Stopwatch.GetTimestamp()));
                }

                replies.Append("250 taken\r\n");
            }

            async Task EndChunkAsync()
            {
                if (!chunkLast)
                {
                    replies.Append("250 chunk\r\n");
                    return;
                }

                await TakeAsync(keep ? ReferenceIn(chunks) : "");
                chunks.SetLength(0);
            }

            while (true)
            {
                if (replies.Length > 0)
                {
                    await SendRepliesAsync();
                }

                var read = await input.ReadAsync(stop.Token);
                var buffer = read.Buffer;
                while (true)
                {
                    if (chunkLeft > 0)
                    {
                        var taken = Math.Min(chunkLeft, buffer.Length);
                        if (keep)
                        {
                            foreach (var segment in buffer.Slice(0, taken))
                            {
                                chunks.Write(segment.Span);
                            }
                        }

                        buffer = buffer.Slice(taken);
                        chunkLeft -= taken;
                        if (chunkLeft > 0)
                        {
                            break;
                        }

                        await EndChunkAsync();
                        continue;
                    }

                    if (buffer.PositionOf((byte)'\n') is not { } end)
                    {
                        break;
                    }

                    var bytes = buffer.Slice(0, end);
                    buffer = buffer.Slice(buffer.GetPosition(1, end));
                    if (inData)
                    {
                        // A message's lines are read as text only where a reference is kept.
                        if (!IsEndOfData(bytes))
                        {
                            if (keep && ReferenceOn(Encoding.Latin1.GetString(bytes)) is { } found)
                            {
                                reference = found;
                            }

                            continue;
                        }

                        inData = false;
                        await TakeAsync(reference);
                        reference = "";
                        continue;
                    }

                    var words = Encoding.Latin1.GetString(bytes).TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var verb = words.Length > 0 ? words[0].ToUpperInvariant() : "";
                    if (verb == "QUIT")
                    {
                        replies.Append("221 bye\r\n");
                        await SendRepliesAsync();
                        return;
                    }

                    if (verb == "BDAT")
                    {
                        chunkLeft = long.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
                        chunkLast = words.Length > 2 && words[2].Equals("LAST", StringComparison.OrdinalIgnoreCase);
                        if (chunkLeft == 0)
                        {
                            await EndChunkAsync();
                        }

                        continue;
                    }

                    inData = verb == "DATA";
                    replies.Append(verb switch
                    {
                        "DATA" => "354 go on\r\n",
                        // Like most servers (Postfix, Exim and Exchange by default) it takes commands
                        // pipelined, sent without waiting for each reply, and messages in chunks (BDAT).
                        "EHLO" => "250-sink\r\n250-PIPELINING\r\n250 CHUNKING\r\n",
                        _ => "250 ok\r\n",
                    });
                }

                input.AdvanceTo(buffer.Start, read.Buffer.End);
                if (read.IsCompleted)
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the sink stops.
        }
    }

    /// <summary>The reference a message sent in chunks names on its "Reference:" line.</summary>
    private static string ReferenceIn(MemoryStream message)
    {
        foreach (var line in Encoding.Latin1.GetString(message.GetBuffer(), 0, (int)message.Length).Split('\n'))
        {
            if (ReferenceOn(line) is { } found)
            {
                return found;
            }
        }

        return "";
    }

    /// <summary>The reference on a message's "Reference:" line; null for any other line.</summary>
    private static string? ReferenceOn(string line) =>
        line.StartsWith("Reference:", StringComparison.Ordinal) ? line["Reference:".Length..].Trim() : null;

    /// <summary>The line "." (with or without its CR) that ends a message's data.</summary>
    private static bool IsEndOfData(ReadOnlySequence<byte> line)
    {
        Span<byte> start = stackalloc byte[2];
        if (line.Length is < 1 or > 2)
        {
            return false;
        }

        line.CopyTo(start);
        return start[0] == (byte)'.' && (line.Length == 1 || start[1] == (byte)'\r');
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}
