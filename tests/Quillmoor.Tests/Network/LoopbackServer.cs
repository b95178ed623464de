using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Tests.Network;

/// <summary>What the test server answers: a status, body bytes, a content type, optionally chunked.</summary>
public sealed record Reply(int Status, byte[] Body, string? ContentType = "text/plain; charset=utf-8", bool Chunked = false)
{
    public static Reply Text(string body, int status = 200, string? contentType = "text/plain; charset=utf-8") =>
        new(status, Encoding.UTF8.GetBytes(body), contentType);
}

/// <summary>A request as the test server received it.</summary>
public sealed record Received(string Method, string Path, string? ContentType, byte[] Body)
{
    /// <summary>The body byte for byte as text (a form body is plain ASCII).</summary>
    public string Raw => Encoding.Latin1.GetString(Body);

    /// <summary>The fields of a URL-encoded form body, in the order sent.</summary>
    public List<KeyValuePair<string, string>> Form() =>
        Raw.Length == 0 ? new()
        : Raw.Split('&').Select(pair =>
        {
            var eq = pair.IndexOf('=');
            return KeyValuePair.Create(WebUtility.UrlDecode(pair[..eq]), WebUtility.UrlDecode(pair[(eq + 1)..]));
        }).ToList();

    public string Field(string name) => Form().Single(f => f.Key == name).Value;
}

/// <summary>
/// A real HTTP server on 127.0.0.1 for tests: answers every request through a handler and keeps
/// what it received. Nothing but loopback is ever listened on or talked to.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Func<Received, Reply> handler;
    private readonly ConcurrentQueue<Received> received = new();
    private int inFlight;
    private int mostInFlight;

    private LoopbackServer(HttpListener listener, int port, Func<Received, Reply> handler)
    {
        this.listener = listener;
        this.handler = handler;
        Port = port;
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public IReadOnlyList<Received> Requests => received.ToArray();
    /// <summary>The largest number of requests that were being answered at the same time.</summary>
    public int MostInFlight => Volatile.Read(ref mostInFlight);
    /// <summary>Time the handler waits before answering, to let requests overlap if the client sends them so.</summary>
    public TimeSpan Delay { get; set; }

    public static LoopbackServer Start(Func<Received, Reply> handler, int? port = null)
    {
        for (var attempt = 0; ; attempt++)
        {
            var p = port ?? ClosedPort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{p}/");
            try
            {
                l.Start();
                return new LoopbackServer(l, p, handler);
            }
            catch (HttpListenerException) when (port == null && attempt < 20)
            {
                l.Close();
            }
        }
    }

    /// <summary>Answers each path from the table, 404 with an empty body otherwise.</summary>
    public static LoopbackServer Paths(IReadOnlyDictionary<string, Reply> byPath) =>
        Start(r => byPath.TryGetValue(r.Path, out var reply) ? reply : new Reply(404, []));

    /// <summary>Gives the replies in turn, one per request; the last one stands for every later request.</summary>
    public static LoopbackServer Replies(IEnumerable<Reply> replies, int? port = null)
    {
        var queue = new ConcurrentQueue<Reply>(replies);
        var last = queue.Last();
        return Start(_ => queue.Count > 1 && queue.TryDequeue(out var r) ? r : last, port);
    }

    public static LoopbackServer Replies(params Reply[] replies) => Replies(replies, null);

    /// <summary>
    /// A loopback port on which nothing listens, for an unreachable host. Test servers only ever get
    /// ports of the system's ephemeral range, so a request sent here can never reach another test's server.
    /// </summary>
    public const int NoListener = 9;

    private static readonly HashSet<int> handedOut = new();

    /// <summary>A free loopback port for a server to start on, never the same one twice in this process.</summary>
    public static int ClosedPort()
    {
        while (true)
        {
            var t = new TcpListener(IPAddress.Loopback, 0);
            t.Start();
            var port = ((IPEndPoint)t.LocalEndpoint).Port;
            t.Stop();
            lock (handedOut)
                if (handedOut.Add(port)) return port;
        }
    }

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var now = Interlocked.Increment(ref inFlight);
        int seen;
        while (now > (seen = Volatile.Read(ref mostInFlight)) && Interlocked.CompareExchange(ref mostInFlight, now, seen) != seen) { }
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var request = new Received(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, body.ToArray());
            received.Enqueue(request);
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
            var reply = handler(request);
            var response = context.Response;
            response.StatusCode = reply.Status;
            if (reply.ContentType != null) response.ContentType = reply.ContentType;
            if (reply.Chunked) response.SendChunked = true;
            else response.ContentLength64 = reply.Body.Length;
            // Counted as finished before the answer goes out, so that a client that sends the next
            // request as soon as it has the answer is never seen as overlapping.
            Interlocked.Decrement(ref inFlight);
            now = -1;
            await response.OutputStream.WriteAsync(reply.Body);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away (a refused body, a time limit): nothing to answer.
        }
        finally
        {
            if (now != -1) Interlocked.Decrement(ref inFlight);
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
