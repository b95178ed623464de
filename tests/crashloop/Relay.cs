using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmoor.CrashLoop;

/// <summary>
/// A mail relay on 127.0.0.1, a small HTTP/1.1 server on a plain socket so that it sees a request the
/// moment it arrives. It keeps every form it receives and, by a seeded draw per request, answers "0",
/// fails (500, "0" with a line break, a dropped connection before or after the body) or answers "0"
/// late. A form counts as accepted once the relay has decided to answer "0".
/// </summary>
public sealed class Relay : IDisposable
{
    /// <summary>The share of requests answered "0" at once; the others are drawn from the failures and late answers.</summary>
    private const double AcceptShare = 0.7;
    private readonly TcpListener listener;
    private readonly Random random;
    private readonly object gate = new();
    private readonly Dictionary<string, string> acceptedBodies = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> problems = new();
    private int inFlight;

    private Relay(int seed)
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        random = new Random(seed);
        Port = LoopbackPort.Of(listener);
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public int Received { get; private set; }
    public int Failed { get; private set; }
    /// <summary>While true, every request is answered "0" at once, so the outbox empties and each new withdrawal is sent as it is booked.</summary>
    public bool Healthy { get; set; }
    /// <summary>Called once a form has been accepted, before the "0" goes out: the loop may kill the app there.</summary>
    public Action? OnAccept { get; set; }

    public static Relay Start(int seed) => new(seed);

    /// <summary>The reference ("RFR" and 18 digits) of every form answered "0", with the body first received for it.</summary>
    public Dictionary<string, string> Accepted()
    {
        lock (gate) return new Dictionary<string, string>(acceptedBodies, StringComparer.Ordinal);
    }

    /// <summary>What the relay found wrong in the requests themselves (a retry that differs from the first send, a bad form).</summary>
    public List<string> Problems() => problems.ToList();

    /// <summary>Waits until no request is being answered, so that a check sees everything the dead app sent.</summary>
    public void WaitIdle(TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (Volatile.Read(ref inFlight) > 0 && DateTime.UtcNow < until) Thread.Sleep(2);
    }

    private async Task Loop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private enum Move { Accept, AcceptLate, ServerError, ZeroWithLineBreak, DropBeforeBody, DropAfterBody }

    private Move Draw()
    {
        lock (gate)
        {
            var x = random.NextDouble();
            if (Healthy || x < AcceptShare) return Move.Accept;
            x = random.NextDouble();
            return x switch
            {
                < 0.15 => Move.AcceptLate,
                < 0.45 => Move.ServerError,
                < 0.60 => Move.ZeroWithLineBreak,
                < 0.75 => Move.DropBeforeBody,
                _ => Move.DropAfterBody,
            };
        }
    }

    /// <summary>Answers the requests of one connection, one after the other, until either side closes it.</summary>
    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        client.NoDelay = true;
        var stream = client.GetStream();
        var pending = new List<byte>();
        var chunk = new byte[8192];
        try
        {
            while (true)
            {
                // The head: up to the blank line.
                int end;
                while ((end = HeadEnd(pending)) < 0)
                {
                    var n = await stream.ReadAsync(chunk);
                    if (n == 0) return;
                    pending.AddRange(chunk.AsSpan(0, n).ToArray());
                }
                Interlocked.Increment(ref inFlight);
                try
                {
                    var head = Encoding.ASCII.GetString(pending.GetRange(0, end).ToArray());
                    pending.RemoveRange(0, end + 4);
                    var lines = head.Split("\r\n");
                    var request = lines[0].Split(' ');
                    var length = lines.Skip(1).Select(l => l.Split(':', 2)).Where(h => h.Length == 2 && h[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                        .Select(h => int.Parse(h[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                    var move = request is ["POST", "/mailulx/mail.php", _] ? Draw() : Move.ServerError;
                    if (move == Move.DropBeforeBody)
                    {
                        Count(failed: true);
                        client.Client.Close(0);
                        return;
                    }
                    while (pending.Count < length)
                    {
                        var n = await stream.ReadAsync(chunk);
                        if (n == 0) return;
                        pending.AddRange(chunk.AsSpan(0, n).ToArray());
                    }
                    var body = Encoding.ASCII.GetString(pending.GetRange(0, length).ToArray());
                    pending.RemoveRange(0, length);
                    if (!await Answer(stream, move, body)) return;
                }
                finally
                {
                    Interlocked.Decrement(ref inFlight);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The app was killed while it was being answered.
        }
    }

    /// <summary>Answers one request; false when the connection is to be dropped.</summary>
    private async Task<bool> Answer(NetworkStream stream, Move move, string body)
    {
        var reference = Examine(body);
        if (move == Move.AcceptLate) await Task.Delay(50 + Random.Shared.Next(200));
        switch (move)
        {
            case Move.Accept or Move.AcceptLate when reference != null:
                lock (gate) acceptedBodies.TryAdd(reference, body);
                Count(failed: false);
                OnAccept?.Invoke();
                await Reply(stream, "200 OK", "0");
                return true;
            case Move.ZeroWithLineBreak:
                Count(failed: true);
                await Reply(stream, "200 OK", "0\n");
                return true;
            case Move.DropAfterBody:
                Count(failed: true);
                return false;
            default:
                Count(failed: true);
                await Reply(stream, "500 Internal Server Error", "relay down");
                return true;
        }
    }

    private static int HeadEnd(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    private void Count(bool failed)
    {
        lock (gate)
        {
            Received++;
            if (failed) Failed++;
        }
    }

    private static async Task Reply(NetworkStream stream, string status, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n");
        await stream.WriteAsync(head.Concat(body).ToArray());
    }

    /// <summary>Checks the form and gives its reference, or null (and a problem) when it is not a withdrawal form.</summary>
    private string? Examine(string body)
    {
        var fields = Form.Parse(body);
        var reference = Form.Reference(fields);
        if (reference == null)
        {
            problems.Enqueue("the relay received a form without a withdrawal reference: " + body);
            return null;
        }
        lock (gate)
        {
            if (acceptedBodies.TryGetValue(reference, out var first) && first != body)
                problems.Enqueue($"a repeat of {reference} differs from the form first accepted:\n  {first}\n  {body}");
        }
        return reference;
    }

    public void Dispose() => listener.Stop();
}

/// <summary>The withdrawal form as the app sends it and keeps it in its outbox.</summary>
public static partial class Form
{
    public static readonly string[] FieldNames = ["apps", "uid", "coins", "address", "miner"];

    [GeneratedRegex(@"^SN: (RFR[0-9]{18})<br>N1: [0-9]+<br>N2: [0-9]+<br>N5: [0-9]+<br>N9: [0-9]+<br>$")]
    private static partial Regex MinerSummary();

    public static List<KeyValuePair<string, string>> Parse(string body) => FormFields.Parse(body);

    /// <summary>The reference of a well-formed withdrawal form of 10 QMX, else null.</summary>
    public static string? Reference(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        if (!fields.Select(f => f.Key).SequenceEqual(FieldNames)) return null;
        if (fields[1].Value != "Brindlewick : Quillmoor" || fields[2].Value != "10 QMX") return null;
        var m = MinerSummary().Match(fields[4].Value);
        return m.Success ? m.Groups[1].Value : null;
    }
}
