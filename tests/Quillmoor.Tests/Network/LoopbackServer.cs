using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Tests.Network;

/// <summary>What the test server answers: a status, body bytes, a content type, optionally chunked, and further headers.</summary>
public sealed record Reply(int Status, byte[] Body, string? ContentType = "text/plain; charset=utf-8", bool Chunked = false)
{
    public static Reply Text(string body, int status = 200, string? contentType = "text/plain; charset=utf-8") =>
        new(status, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>Header lines sent besides the content headers (a Location, for instance).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
}

/// <summary>A request as the test server received it.</summary>
public sealed record Received(string Method, string Path, string? ContentType, byte[] Body)
{
    /// <summary>The body byte for byte as text (a form body is plain ASCII).</summary>
    public string Raw => Encoding.Latin1.GetString(Body);

    /// <summary>The fields of a URL-encoded form body, in the order sent.</summary>
    public List<KeyValuePair<string, string>> Form() => FormFields.Parse(Raw);

    public string Field(string name) => Form().Single(f => f.Key == name).Value;
}

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 for tests, on a plain socket: answers every request through a
/// handler and keeps what it received. The system picks its port when it binds (port 0), so two
/// servers can never race for one port. Each answer closes its connection. Nothing but loopback is
/// ever listened on or talked to.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<Received, Reply> handler;
    private readonly ConcurrentQueue<Received> received = new();
    private readonly ConcurrentDictionary<TcpClient, byte> clients = new();
    private readonly CancellationTokenSource stop = new();
    private int inFlight;
    private int mostInFlight;
    private volatile bool down;

    private LoopbackServer(Func<Received, Reply> handler)
    {
        this.handler = handler;
        listener.Start();
        Port = LoopbackPort.Of(listener);
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public IReadOnlyList<Received> Requests => received.ToArray();
    /// <summary>The largest number of requests that were being answered at the same time.</summary>
    public int MostInFlight => Volatile.Read(ref mostInFlight);
    /// <summary>Time the handler waits before answering, to let requests overlap if the client sends them so.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>
    /// While true the server is as good as gone: every connection is closed before a request is read,
    /// so a client gets no answer at all and nothing is recorded. The port stays this server's.
    /// </summary>
    public bool Down
    {
        get => down;
        set => down = value;
    }

    public static LoopbackServer Start(Func<Received, Reply> handler) => new(handler);

    /// <summary>Answers each path from the table, 404 with an empty body otherwise.</summary>
    public static LoopbackServer Paths(IReadOnlyDictionary<string, Reply> byPath) =>
        Start(r => byPath.TryGetValue(r.Path, out var reply) ? reply : new Reply(404, []));

    /// <summary>Gives the replies in turn, one per request; the last one stands for every later request.</summary>
    public static LoopbackServer Replies(params IEnumerable<Reply> replies)
    {
        var queue = new ConcurrentQueue<Reply>(replies);
        var last = queue.Last();
        return Start(_ => queue.Count > 1 && queue.TryDequeue(out var r) ? r : last);
    }

    /// <summary>
    /// A loopback port on which nothing listens, for an unreachable host. Test servers only ever get
    /// ports of the system's ephemeral range, so a request sent here can never reach another test's server.
    /// </summary>
    public const int NoListener = 9;

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { return; }
            if (down)
            {
                client.Dispose();
                continue;
            }
            clients.TryAdd(client, 0);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var counted = false;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head == null) return;
            var lines = head.Split("\r\n");
            var start = lines[0].Split(' ');
            if (start.Length != 3) return;
            var headers = lines.Skip(1).Where(l => l.Contains(':'))
                .Select(l => KeyValuePair.Create(l[..l.IndexOf(':')].Trim(), l[(l.IndexOf(':') + 1)..].Trim())).ToList();
            string? Header(string name) => headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

            var now = Interlocked.Increment(ref inFlight);
            counted = true;
            int seen;
            while (now > (seen = Volatile.Read(ref mostInFlight)) && Interlocked.CompareExchange(ref mostInFlight, now, seen) != seen) { }

            var body = Header("Transfer-Encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true
                ? await ReadChunked(stream)
                : await ReadExactly(stream, int.Parse(Header("Content-Length") ?? "0", CultureInfo.InvariantCulture));
            if (body == null) return;
            var target = start[1];
            var path = target.Contains('?') ? target[..target.IndexOf('?')] : target;
            var request = new Received(start[0], path, Header("Content-Type"), body);
            received.Enqueue(request);
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stop.Token);
            var reply = handler(request);
            var answer = Answer(reply);
            // Counted as finished before the answer goes out, so that a client that sends the next
            // request as soon as it has the answer is never seen as overlapping.
            Interlocked.Decrement(ref inFlight);
            counted = false;
            await stream.WriteAsync(answer, stop.Token);
            await stream.FlushAsync(stop.Token);
            client.Client.Shutdown(SocketShutdown.Send);
            // Waits for the client to close its side, so that the close is clean rather than a reset.
            var drain = new byte[256];
            while (await stream.ReadAsync(drain, stop.Token) > 0) { }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or FormatException or OverflowException)
        {
            // The client went away (a refused body, a time limit), or the test ended: nothing to answer.
        }
        finally
        {
            if (counted) Interlocked.Decrement(ref inFlight);
            clients.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private static byte[] Answer(Reply reply)
    {
        var reason = new HttpResponseMessage((HttpStatusCode)reply.Status).ReasonPhrase ?? "";
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reason}\r\n");
        if (reply.ContentType != null) head.Append(CultureInfo.InvariantCulture, $"Content-Type: {reply.ContentType}\r\n");
        foreach (var (name, value) in reply.Headers) head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        head.Append(reply.Chunked ? "Transfer-Encoding: chunked\r\n" : string.Create(CultureInfo.InvariantCulture, $"Content-Length: {reply.Body.Length}\r\n"));
        head.Append("Connection: close\r\n\r\n");
        using var all = new MemoryStream();
        all.Write(Encoding.ASCII.GetBytes(head.ToString()));
        if (!reply.Chunked) all.Write(reply.Body);
        else
        {
            for (var at = 0; at < reply.Body.Length; at += 64 * 1024)
            {
                var n = Math.Min(64 * 1024, reply.Body.Length - at);
                all.Write(Encoding.ASCII.GetBytes(n.ToString("x", CultureInfo.InvariantCulture) + "\r\n"));
                all.Write(reply.Body, at, n);
                all.Write("\r\n"u8);
            }
            all.Write("0\r\n\r\n"u8);
        }
        return all.ToArray();
    }

    /// <summary>The request line and headers up to the blank line, or null when the client closed first.</summary>
    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            head.Add(one[0]);
        }
        return Encoding.Latin1.GetString(head.ToArray(), 0, head.Count - 4);
    }

    private async Task<byte[]?> ReadExactly(NetworkStream stream, int length)
    {
        var body = new byte[length];
        for (var at = 0; at < length;)
        {
            var n = await stream.ReadAsync(body.AsMemory(at), stop.Token);
            if (n == 0) return null;
            at += n;
        }
        return body;
    }

    private async Task<byte[]?> ReadChunked(NetworkStream stream)
    {
        using var body = new MemoryStream();
        while (true)
        {
            var sizeLine = await ReadLine(stream);
            if (sizeLine == null) return null;
            var size = int.Parse(sizeLine.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0)
            {
                while (await ReadLine(stream) is { Length: > 0 }) { }
                return body.ToArray();
            }
            var chunk = await ReadExactly(stream, size);
            if (chunk == null || await ReadLine(stream) == null) return null;
            body.Write(chunk);
        }
    }

    private async Task<string?> ReadLine(NetworkStream stream)
    {
        var line = new List<byte>();
        var one = new byte[1];
        while (!(line.Count >= 2 && line[^2] == '\r' && line[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            line.Add(one[0]);
        }
        return Encoding.ASCII.GetString(line.ToArray(), 0, line.Count - 2);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients.Keys) c.Dispose();
        stop.Dispose();
    }
}
