using System.Net;
using System.Net.Sockets;
using Tessel.Testing;

namespace Tessel.Voice.Tests.Transport;

/// <summary>A UDP peer standing where the relay would: the test reads every datagram the client sends and writes the
/// replies itself.</summary>
internal sealed class FakeRelay : IDisposable
{
    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));

    public IPEndPoint EndPoint => (IPEndPoint)_socket.Client.LocalEndPoint!;

    public IPEndPoint? Client { get; private set; }

    public async Task<byte[]> ReceiveAsync()
    {
        var result = await _socket.ReceiveAsync().Within();
        Client = result.RemoteEndPoint;
        return result.Buffer;
    }

    public Task SendAsync(params byte[] datagram) => _socket.SendAsync(datagram, datagram.Length, Client).Within();

    public void Dispose() => _socket.Dispose();
}
