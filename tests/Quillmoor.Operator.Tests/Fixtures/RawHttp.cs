using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>
/// Sends a request exactly as written. HttpClient would resolve "." and ".." segments before
/// sending, and would not send a malformed chunk or a header it has normalised, so it cannot show
/// what the server does with them.
/// </summary>
public static class RawHttp
{
    public static Task<(int Status, string Response)> GetAsync(int port, string target) =>
        SendAsync(port, $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");

    /// <summary>
    /// Sends <paramref name="request"/> as ASCII and reads one response: up to its Content-Length,
    /// or until the server closes the connection. A server that answers before it has read the
    /// whole request may reset the connection after its answer; what came before counts.
    /// </summary>
    public static async Task<(int Status, string Response)> SendAsync(int port, string request)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port, timeout.Token);
        var stream = tcp.GetStream();
        var received = new List<byte>();
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
            var buffer = new byte[4096];
            int read;
            while (!IsComplete(received) && (read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                received.AddRange(buffer.AsSpan(0, read));
            }
        }
        catch (IOException) when (received.Count > 0)
        {
            // Reset after the answer.
        }

        var response = Encoding.UTF8.GetString(received.ToArray());
        var status = int.Parse(response.Split(' ', 3)[1], CultureInfo.InvariantCulture);
        return (status, response);
    }

    private static bool IsComplete(List<byte> received)
    {
        var text = Encoding.Latin1.GetString(received.ToArray());
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (headEnd < 0)
        {
            return false;
        }

        var length = text[..headEnd].Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        return length is not null && text.Length - headEnd - 4 >= int.Parse(length["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
    }
}
