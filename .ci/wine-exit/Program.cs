using System.Net;
using System.Net.Sockets;

// "plain": prints a line and ends with status 3. "io": first keeps socket reads and writes on
// loopback going on the thread pool, as a program with a web client has when it ends, then does the same.
if (args is ["io"])
{
    var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    var port = ((IPEndPoint)listener.LocalEndpoint).Port;
    for (var i = 0; i < 4; i++)
    {
        _ = Task.Run(async () =>
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            await Echo(client.GetStream(), first: true);
        });
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            await Echo(client.GetStream(), first: false);
        });
    }
    await Task.Delay(100);
}
Console.WriteLine("WineExit: done, exit status 3");
return 3;

static async Task Echo(NetworkStream stream, bool first)
{
    var b = new byte[1];
    while (true)
    {
        if (first) await stream.WriteAsync(b);
        await stream.ReadExactlyAsync(b);
        if (!first) await stream.WriteAsync(b);
    }
}
