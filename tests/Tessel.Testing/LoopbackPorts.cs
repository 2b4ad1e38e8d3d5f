using System.Net;
using System.Net.Sockets;

namespace Tessel.Testing;

/// <summary>Loopback ports free at the moment of asking, for a server the test starts in another process (one in
/// the test's own process binds port 0 instead, see <see cref="LoopbackBackend"/>).</summary>
public static class LoopbackPorts
{
    /// <summary>A TCP port of 127.0.0.1 free now.</summary>
    public static int FreeTcp()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A UDP port of 127.0.0.1 free now.</summary>
    public static int FreeUdp()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
