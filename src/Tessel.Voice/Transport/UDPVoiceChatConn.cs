using System.Net;
using System.Net.Sockets;

namespace Tessel.Voice.Transport;

/// <summary>The game's one voice connection. Its address is set from the settings before a stay in a room starts
/// (<see cref="serverIP"/>: an IPv4 address or a host name resolving to one; <see cref="serverPort"/>).</summary>
public static class UDPVoiceChatConn
{
    private static readonly Lazy<VoiceConnection> s_connection = new(() => new VoiceConnection(ResolveServer));

    public static string serverIP { get; set; } = "127.0.0.1";

    public static int serverPort { get; set; } = 1920;

    public static VoiceConnection Connection => s_connection.Value;

    public static bool IsConnected => s_connection.IsValueCreated && Connection.IsConnected;

    public static event Action<byte[]>? OnAudioDataReceived
    {
        add => Connection.OnAudioDataReceived += value;
        remove => Connection.OnAudioDataReceived -= value;
    }

    public static Task<bool> ConnectToServerAsync(string clientId, string groupId, string? voiceToken = null) =>
        Connection.ConnectToServerAsync(clientId, groupId, voiceToken);

    public static Task DisconnectFromServerAsync() => Connection.DisconnectFromServerAsync();

    public static Task<bool> SendAudioDataAsync(ReadOnlyMemory<byte> audioData) => Connection.SendAudioDataAsync(audioData);

    internal static IPEndPoint ResolveServer()
    {
        if (!IPAddress.TryParse(serverIP, out var address))
        {
            address = Dns.GetHostAddresses(serverIP).First(a => a.AddressFamily == AddressFamily.InterNetwork);
        }

        return new IPEndPoint(address, serverPort);
    }
}
