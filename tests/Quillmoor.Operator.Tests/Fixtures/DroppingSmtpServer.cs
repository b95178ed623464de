using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MimeKit;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>
/// A minimal SMTP server on a loopback port that takes each message whole and then, for the first
/// <c>dropFirst</c> messages, closes the connection instead of answering the end of the data: the
/// client cannot tell whether the message was taken. It keeps every message it received, answered
/// or not, as a mail system that delivered it would. With <c>chunking</c> it offers CHUNKING, and a
/// message may come in BDAT chunks (RFC 3030) rather than after DATA.
/// </summary>
public sealed class DroppingSmtpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<MimeMessage> received = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private readonly bool chunking;
    private int dropsLeft;
    private int chunked;

    public DroppingSmtpServer(int dropFirst, bool chunking = false)
    {
        dropsLeft = dropFirst;
        this.chunking = chunking;
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Every message whose data arrived whole, in arrival order.</summary>
    public IReadOnlyList<MimeMessage> Received => received.ToArray();

    /// <summary>How many of the messages came in BDAT chunks.</summary>
    public int Chunked => Volatile.Read(ref chunked);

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
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.Latin1);
            await using var writer = new StreamWriter(stream, Encoding.Latin1) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 localhost test server");
            var data = new StringBuilder();

            // Keeps the message; false when the connection is to close with no answer to it.
            async Task<bool> TakeAsync()
            {
                using (var message = new MemoryStream(Encoding.Latin1.GetBytes(data.ToString())))
                {
                    received.Enqueue(await MimeMessage.LoadAsync(message));
                }

                data.Clear();
                if (Interlocked.Decrement(ref dropsLeft) >= 0)
                {
                    return false;
                }

                await writer.WriteLineAsync("250 queued");
                return true;
            }

            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                var verb = line.Split(' ', 2)[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO" or "HELO":
                        await writer.WriteLineAsync(chunking ? "250-localhost\r\n250 CHUNKING" : "250 localhost");
                        break;
                    case "BDAT" when chunking:
                        // BDAT size [LAST]: the chunk is the next size bytes, one character each in Latin-1.
                        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        var chunk = new char[int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)];
                        await reader.ReadBlockAsync(chunk, stop.Token);
                        data.Append(chunk);
                        if (words.Length < 3 || !words[2].Equals("LAST", StringComparison.OrdinalIgnoreCase))
                        {
                            await writer.WriteLineAsync("250 chunk taken");
                            break;
                        }

                        Interlocked.Increment(ref chunked);
                        if (!await TakeAsync())
                        {
                            return; // the connection closes with no answer to the last chunk
                        }

                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 end with a line holding a dot");
                        while (await reader.ReadLineAsync(stop.Token) is { } dataLine && dataLine != ".")
                        {
                            data.Append(dataLine.StartsWith("..", StringComparison.Ordinal) ? dataLine[1..] : dataLine).Append("\r\n");
                        }

                        if (!await TakeAsync())
                        {
                            return; // the connection closes with no answer to the data
                        }

                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 bye");
                        return;
                    default:
                        await writer.WriteLineAsync("250 ok");
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops.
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
