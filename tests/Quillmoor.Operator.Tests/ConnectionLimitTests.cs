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

    private async Task OpenIdleAsync(int port, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var connection = new TcpClient();
            await connection.ConnectAsync("127.0.0.1", port);
            idle.Add(connection);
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
