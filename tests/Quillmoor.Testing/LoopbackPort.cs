using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Testing;

/// <summary>
/// Loopback ports for tests. A server that a test starts itself binds port 0 and reads the port back
/// (see <see cref="Of(TcpListener)"/>), so no two servers can race for a port. Only where a port must
/// be known before anything listens on it (a service restarted where its clients expect it) does a
/// test pick one with <see cref="Unused"/>.
/// </summary>
public static class LoopbackPort
{
    /// <summary>The port a started listener got from the system.</summary>
    public static int Of(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// A loopback port that nothing listened on a moment ago. Another process may take it before the
    /// caller binds it: use it only where the port must be named before the server starts.
    /// </summary>
    public static int Unused()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            return Of(listener);
        }
        finally
        {
            listener.Stop();
        }
    }
}

/// <summary>
/// A loopback port held by a socket that is bound but never listens: every connection to it is refused
/// at once. While it is held, the system hands the port to no socket that binds port 0, so no test
/// server started the usual way can land on it.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
