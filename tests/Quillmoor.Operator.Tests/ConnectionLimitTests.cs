using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>Connections that send nothing, attacked from loopback as a stranger on the network would.</summary>
public sealed class ConnectionLimitTests : IDisposable
{
    private const int Limit = 20;
    private readonly OperatorFolders folders = new();
    private readonly List<TcpClient> idle = [];

    public void Dispose()
    {
        foreach (var connection in idle)
        {
            connection.Dispose();
        }

        folders.Dispose();
    }

    private Task<OperatorInstance> StartAsync(string keepAlive)
    {
        var settings = OperatorInstance.Settings(folders);
        settings["Operator:Connections:MaxConnections"] = Limit.ToString(CultureInfo.InvariantCulture);
        settings["Operator:Connections:KeepAliveTimeout"] = keepAlive;
        settings["Operator:Connections:RequestHeadersTimeout"] = keepAlive;
        return OperatorInstance.StartAsync(settings);
    }

    private async Task OpenIdleAsync(int port, int count, string from = "127.0.0.1")
    {
        for (var i = 0; i < count; i++)
        {
            idle.Add(await ConnectFromAsync(from, port));
        }
    }

    /// <summary>A connection that leaves from <paramref name="from"/>, so that the service sees the client of that address.</summary>
    private static async Task<TcpClient> ConnectFromAsync(string from, int port)
    {
        var connection = new TcpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
        try
        {
            await connection.ConnectAsync("127.0.0.1", port);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Sends one GET on an open connection and reads the whole response, leaving the connection
    /// open; the status, or null when the server closed the connection instead.
    /// </summary>
    private static async Task<int?> GetOnAsync(TcpClient connection, string path = "/quillmoor/supply.txt")
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            var stream = connection.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"), timeout.Token);
            var response = new StringBuilder();
            var buffer = new byte[1024];
            while (true)
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0)
                {
                    return null;
                }

                response.Append(Encoding.UTF8.GetString(buffer, 0, read));
                var text = response.ToString();
                var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headEnd >= 0 && Encoding.UTF8.GetByteCount(text[(headEnd + 4)..]) >= Encoding.UTF8.GetByteCount(OperatorFolders.Texts[path]))
                {
                    return int.Parse(text.Split(' ')[1], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            return null; // reset by the server
        }
    }

    private static async Task<bool> ClosedByServerAsync(TcpClient connection)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            return await connection.GetStream().ReadAsync(new byte[16], timeout.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    [Fact]
    public async Task Past_the_connection_limit_new_connections_are_refused_and_the_open_ones_are_served()
    {
        await using var service = await StartAsync(keepAlive: "00:01:00");
        // Each connection is answered once, so the service has surely counted it, and then sits idle.
        await OpenIdleAsync(service.Port, Limit);
        var first = await Task.WhenAll(idle.Select(c => GetOnAsync(c)));
        Assert.All(first, status => Assert.Equal(200, status));

        using var extra = new TcpClient();
        await extra.ConnectAsync("127.0.0.1", service.Port);
        var refused = await GetOnAsync(extra);
        var served = await GetOnAsync(idle[0]);

        Assert.Null(refused);
        Assert.Equal(200, served);
    }

    [Theory]
    [InlineData(null, 5)]
    [InlineData("127.0.0.2", 8)]
    public async Task One_address_holds_at_most_its_connections_and_another_address_is_still_served(string? trustedProxy, int served)
    {
        var settings = OperatorInstance.Settings(folders);
        settings["Operator:Connections:MaxConnections"] = Limit.ToString(CultureInfo.InvariantCulture);
        settings["Operator:Connections:MaxConnectionsPerClient"] = "5";
        settings["Operator:Connections:KeepAliveTimeout"] = "00:01:00";
        if (trustedProxy is not null)
        {
            settings["Operator:TrustedProxies:0"] = trustedProxy;
        }

        await using var service = await OperatorInstance.StartAsync(settings);

        await OpenIdleAsync(service.Port, 8, from: "127.0.0.2");
        var first = await Task.WhenAll(idle.Select(c => GetOnAsync(c)));
        await OpenIdleAsync(service.Port, 5, from: "127.0.0.3");
        var other = await Task.WhenAll(idle.Skip(8).Select(c => GetOnAsync(c)));

        // A trusted proxy carries many clients, so its address is not held to the limit.
        Assert.Equal(served, first.Count(status => status == 200));
        Assert.Equal(8 - served, first.Count(status => status is null));
        Assert.All(other, status => Assert.Equal(200, status));
    }

    [Fact]
    public async Task An_address_that_keeps_reopening_more_connections_than_the_server_allows_leaves_room_for_other_addresses()
    {
        // The shipped limits, 1,000 connections in all and 100 per address; idle ones kept for the
        // whole test, the wait for the flood to settle included.
        var settings = OperatorInstance.Settings(folders);
        settings["Operator:Connections:KeepAliveTimeout"] = "00:05:00";
        settings["Operator:Connections:RequestHeadersTimeout"] = "00:05:00";
        await using var service = await OperatorInstance.StartAsync(settings);
        using var reopening = new CancellationTokenSource();
        using var end = new CancellationTokenSource();
        var open = 0;
        var connections = new System.Collections.Concurrent.ConcurrentDictionary<TcpClient, bool>();
        // 1,100 connections from one address, each opened again 50 ms after the server has closed it.
        var flood = Enumerable.Range(0, 1_100).Select(_ => Task.Run(async () =>
        {
            while (!reopening.IsCancellationRequested)
            {
                using var connection = await ConnectFromAsync("127.0.0.2", service.Port);
                connections[connection] = true;
                Interlocked.Increment(ref open);
                try
                {
                    _ = await connection.GetStream().ReadAsync(new byte[16], end.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException)
                {
                    // Reset by the server, or the end of the test.
                }

                connections.TryRemove(connection, out var _);
                Interlocked.Decrement(ref open);
                await Task.Delay(50, CancellationToken.None);
            }
        })).ToList();

        // Another address, a fresh connection for each GET, while the flood goes on.
        await Task.Delay(1000);
        var statuses = new List<int?>();
        for (var i = 0; i < 40; i++)
        {
            using var connection = await ConnectFromAsync("127.0.0.3", service.Port);
            statuses.Add(await GetOnAsync(connection));
            await Task.Delay(50);
        }

        // No more reopening: once the last ones are closed, only the connections the service keeps are open.
        await reopening.CancelAsync();
        // The last ones reopened are closed by the server as it accepts them. A connection whose handshake the
        // client saw end while the server's accept queue was full can stay open on the client's side alone: the
        // server's kernel dropped the client's last ACK, and forgets the connection once its own retries run out.
        // Only sending on it tells: the server's kernel then answers with a reset, or, where it still holds the
        // connection, hands it to the server, which closes it as over the limit. The connections the server keeps
        // get a byte of a request line that never ends, and stay.
        var settled = DateTime.UtcNow.AddSeconds(60);
        while (Volatile.Read(ref open) > 100 && DateTime.UtcNow < settled)
        {
            foreach (var connection in connections.Keys)
            {
                try
                {
                    _ = connection.Client.Send("G"u8);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Closed meanwhile.
                }
            }

            await Task.Delay(1000);
        }
        await Task.Delay(500);
        var kept = Volatile.Read(ref open);
        await end.CancelAsync();
        await Task.WhenAll(flood);

        Assert.All(statuses, status => Assert.Equal(200, status));
        Assert.Equal(100, kept);
    }

    [Fact]
    public async Task Idle_connections_past_the_limit_are_dropped_after_the_keep_alive_time_and_a_get_is_then_answered()
    {
        await using var service = await StartAsync(keepAlive: "00:00:01");
        await OpenIdleAsync(service.Port, 3 * Limit);

        var dropped = await Task.WhenAll(idle.Select(ClosedByServerAsync));
        using var client = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        var text = await client.GetStringAsync("/quillmoor/supply.txt");

        Assert.All(dropped, Assert.True);
        Assert.Equal(OperatorFolders.Texts["/quillmoor/supply.txt"], text);
    }

    [Theory]
    [InlineData("headers")]
    [InlineData("body")]
    public async Task A_client_that_trickles_its_headers_or_body_is_cut_off(string slow)
    {
        var settings = OperatorInstance.Settings(folders);
        settings["Operator:Connections:RequestHeadersTimeout"] = "00:00:02";
        settings["Operator:Connections:MinBodyBytesPerSecond"] = "1000";
        settings["Operator:Connections:MinBodyRateGrace"] = "00:00:02";
        await using var service = await OperatorInstance.StartAsync(settings);
        using var connection = new TcpClient();
        await connection.ConnectAsync("127.0.0.1", service.Port);
        var stream = connection.GetStream();
        var head = "POST /mailulx/mail.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 16000\r\n";
        if (slow == "body")
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n"));
        }

        // Headers a byte at a time, or a body at 500 bytes a second: half the rate that is set
        // (and twice Kestrel's own default, which would let it run), for up to 30 s.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var cutOff = false;
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && !cutOff)
        {
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(slow == "body" ? new string('a', 50) : "X"));
                await Task.Delay(100);
                cutOff = connection.Client.Poll(0, SelectMode.SelectRead);
            }
            catch (IOException)
            {
                cutOff = true;
            }
        }

        Assert.True(cutOff, $"still connected after {clock.Elapsed}");
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(20));
        Assert.Empty(service.Store.All());
        Assert.Equal(OperatorFolders.Texts["/quillmoor/supply.txt"], await service.Client.GetStringAsync("/quillmoor/supply.txt"));
    }
}
