using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Tests.Faults;

/// <summary>
/// A misbehaving HTTP server on 127.0.0.1, on a plain socket: it reads each request and then never
/// answers, closes the connection without a word, resets it (as a server does that drops a
/// connection it will not serve, its request unread), breaks off its answer in the middle of the
/// body, answers with 10 MB, or answers "0" and keeps the connection open, to reset it when a
/// further request comes on it (as a server does whose time limit for an idle connection runs out
/// just as the client sends on it again).
/// </summary>
public sealed class FaultyServer : IDisposable
{
    public enum Fault { NeverAnswers, ClosesWithoutAnswer, ResetsWithoutAnswer, ClosesMidBody, TenMegabytes, ResetsKeptConnection }

    public const int Huge = 10 * 1024 * 1024;
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentBag<TcpClient> clients = new();
    private readonly ConcurrentQueue<string> targets = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Fault fault;
    private int requests;

    public FaultyServer(Fault fault)
    {
        this.fault = fault;
        listener.Start();
        Port = LoopbackPort.Of(listener);
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    /// <summary>Connections accepted.</summary>
    public int Connections => Volatile.Read(ref connections);
    private int connections;
    /// <summary>Requests whose head arrived.</summary>
    public int Requests => Volatile.Read(ref requests);
    /// <summary>The method and path of every request whose head arrived, in the order they came.</summary>
    public IReadOnlyList<string> Targets => targets.ToArray();

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { return; }
            clients.Add(client);
            Interlocked.Increment(ref connections);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            if (fault == Fault.ResetsWithoutAnswer)
            {
                // Once the request has arrived, and without reading a byte of it, as a server past its
                // connection limit does; with no linger the close is a reset.
                await client.Client.ReceiveAsync(new byte[1], SocketFlags.Peek, stop.Token);
                Interlocked.Increment(ref requests);
                client.Client.LingerState = new LingerOption(true, 0);
                client.Close();
                return;
            }
            var head = new List<byte>();
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            targets.Enqueue(string.Join(' ', lines[0].Split(' ').Take(2)));
            Interlocked.Increment(ref requests);
            // Reads a form body too, so that closing the connection later is a clean close, not a reset.
            var length = lines
                .Select(l => l.Split(':', 2)).Where(h => h.Length == 2 && h[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(h => int.Parse(h[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
            for (var read = 0; read < length; read++)
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
            switch (fault)
            {
                case Fault.NeverAnswers:
                    // Holds the connection open until the client gives up or the test ends.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                case Fault.ClosesWithoutAnswer:
                    client.Client.Shutdown(SocketShutdown.Both);
                    client.Close();
                    break;
                case Fault.ClosesMidBody:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 5000\r\n\r\n0 and then some"), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    client.Client.Shutdown(SocketShutdown.Both);
                    client.Close();
                    break;
                case Fault.ResetsKeptConnection:
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 1\r\n\r\n0"u8.ToArray(), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    await client.Client.ReceiveAsync(new byte[1], SocketFlags.Peek, stop.Token);
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Close();
                    break;
                case Fault.TenMegabytes:
                    // No length given: the body runs until the connection closes.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n"), stop.Token);
                    var block = Encoding.ASCII.GetBytes(new string('0', 64 * 1024));
                    for (var sent = 0; sent < Huge; sent += block.Length) await stream.WriteAsync(block, stop.Token);
                    client.Close();
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away (it stopped reading an answer that was too long) or the test ended.
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }
}
