using System.Net;
using System.Net.Sockets;
using MessagePack;
using Tessel.Engine;

namespace Tessel.Voice.Transport;

/// <summary>
/// One UDP connection to the voice relay: joins a voice group with a connect, keeps the binding alive with a heartbeat,
/// sends voice packets and hands received ones to the thread that connected (through its synchronisation context, so
/// to the main thread in the game). Bad datagrams are dropped and counted, never thrown. The game uses one of these
/// through <see cref="UDPVoiceChatConn"/>; tools and tests may make several in one process.
/// </summary>
public sealed class VoiceConnection : IDisposable
{
    public const byte MESSAGE_TYPE_CONNECT = 1;
    public const byte MESSAGE_TYPE_DISCONNECT = 2;
    public const byte MESSAGE_TYPE_AUDIO_DATA = 3;
    public const byte MESSAGE_TYPE_HEARTBEAT = 4;
    public const int HEARTBEAT_INTERVAL_SECONDS = 15;

    /// <summary>The largest datagram taken in; the relay drops anything longer, so nothing honest is bigger.</summary>
    public const int MAX_DATAGRAM_BYTES = 4096;

    /// <summary>How long a connect waits for the relay's reply before it counts as refused.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    private readonly Func<IPEndPoint> _server;
    private readonly TimeProvider _time;
    private readonly Logger _log;
    private Socket? _udpClient;
    private IPEndPoint? _serverEndPoint;
    private volatile bool _isConnected;
    private CancellationTokenSource? _heartbeatCancellation;
    private MainThreadDispatcher? _dispatcher;
    private long _received;
    private long _dropped;
    private long _heartbeats;
    private readonly Lock _turns = new();
    private Task _lastTurn = Task.CompletedTask;
    private CancellationTokenSource? _connecting;

    /// <param name="server">Where the relay is, asked at each connect (settings may change between stays).</param>
    /// <param name="time">Drives the heartbeat and the connect time limit; tests pass a fake clock.</param>
    public VoiceConnection(Func<IPEndPoint> server, TimeProvider? time = null, Logger? log = null)
    {
        _server = server;
        _time = time ?? TimeProvider.System;
        _log = log ?? EngineContext.Current.Logger;
    }

    /// <summary>A voice packet from the relay, without its type byte; raised on the connecting thread's context.</summary>
    public event Action<byte[]>? OnAudioDataReceived;

    /// <summary>True when a connect is accepted, false after a disconnect.</summary>
    public event Action<bool>? OnConnectionStatusChanged;

    public bool IsConnected => _isConnected;

    public string CurrentClientId { get; private set; } = "";

    public string CurrentGroupId { get; private set; } = "";

    /// <summary>Voice packets handed on since this connection was made.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Datagrams thrown away: from anyone but the relay, of an unknown type, a voice body that does not read,
    /// or longer than <see cref="MAX_DATAGRAM_BYTES"/>.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Heartbeats sent since this connection was made.</summary>
    public long HeartbeatsSent => Interlocked.Read(ref _heartbeats);

    /// <summary>The local end of the socket while connecting or connected.</summary>
    public IPEndPoint? LocalEndPoint => _udpClient?.LocalEndPoint as IPEndPoint;

    /// <summary>Joins <paramref name="groupId"/> as <paramref name="clientId"/>. Connects and disconnects take turns
    /// in the order they are called: a connect started while the last stay's disconnect is still under way waits for
    /// it, so it never finds the old connection up and then loses it. Already joined to another group, it leaves that
    /// one first; joined to this one, it sends nothing. <paramref name="voiceToken"/> is the single-use token the
    /// server handed this member over the WebSocket; the relay refuses a connect without a live one.</summary>
    public Task<bool> ConnectToServerAsync(string clientId, string groupId, string? voiceToken = null)
    {
        // The context of the caller, not of whichever thread ends the operation ahead of this one.
        var context = SynchronizationContext.Current;
        lock (_turns)
        {
            var previous = _lastTurn;
            var turn = ConnectAfterAsync(previous, clientId, groupId, voiceToken, context);
            _lastTurn = turn;
            return turn;
        }
    }

    private async Task<bool> ConnectAfterAsync(Task previous, string clientId, string groupId, string? voiceToken, SynchronizationContext? context)
    {
        await previous.ConfigureAwait(false);
        if (_isConnected && (clientId != CurrentClientId || groupId != CurrentGroupId))
        {
            await DisconnectNowAsync().ConfigureAwait(false);
        }

        return await ConnectNowAsync(clientId, groupId, voiceToken, context).ConfigureAwait(false);
    }

    private async Task<bool> ConnectNowAsync(string clientId, string groupId, string? voiceToken, SynchronizationContext? context)
    {
        if (_isConnected)
        {
            _log.Write(LogLevel.Warning, "Already connected to server!");
            return true;
        }

        CurrentClientId = clientId;
        CurrentGroupId = groupId;
        _dispatcher = new MainThreadDispatcher(context, _log);
        var pending = new CancellationTokenSource();
        Volatile.Write(ref _connecting, pending);
        try
        {
            _udpClient = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            _serverEndPoint = _server();
            await _udpClient.SendToAsync(CreateControlMessage(MESSAGE_TYPE_CONNECT, clientId, groupId, voiceToken), SocketFlags.None, _serverEndPoint);
            var reply = new byte[MAX_DATAGRAM_BYTES];
            int length;
            using (var limit = new CancellationTokenSource(ConnectTimeout, _time))
            using (var either = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, pending.Token))
            {
                try
                {
                    length = await _udpClient.ReceiveAsync(reply, SocketFlags.None, either.Token);
                }
                catch (OperationCanceledException)
                {
                    length = 0;
                }
            }

            if (pending.IsCancellationRequested)
            {
                // Given up for a disconnect called meanwhile: the relay may have bound us already, so say goodbye.
                await TrySendAsync(CreateControlMessage(MESSAGE_TYPE_DISCONNECT, clientId, groupId)).ConfigureAwait(false);
                _log.Write(LogLevel.Information, "Voice connect given up for a disconnect");
                DropSocket();
                return false;
            }

            if (ParseServerResponse(reply.AsSpan(0, length)) != true)
            {
                _log.Write(LogLevel.Error, "Failed to connect to voice chat server!");
                DropSocket();
                return false;
            }

            _isConnected = true;
            OnConnectionStatusChanged?.Invoke(true);
            _log.Write(LogLevel.Information, "Connected to voice chat server successfully!");
            var socket = _udpClient;
            _ = Task.Run(() => ListenForMessagesAsync(socket));
            StartHeartbeat();
            return true;
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Error, "Error connecting to server: " + e.Message);
            DropSocket();
            return false;
        }
        finally
        {
            Interlocked.CompareExchange(ref _connecting, null, pending);
            pending.Dispose();
        }
    }

    /// <summary>Leaves the group, after whatever connect or disconnect was called before; a connect still waiting
    /// for the relay's answer is given up rather than waited out.</summary>
    public Task DisconnectFromServerAsync()
    {
        lock (_turns)
        {
            try
            {
                Volatile.Read(ref _connecting)?.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // That connect has just ended.
            }

            var previous = _lastTurn;
            var turn = DisconnectAfterAsync(previous);
            _lastTurn = turn;
            return turn;
        }
    }

    private async Task DisconnectAfterAsync(Task previous)
    {
        await previous.ConfigureAwait(false);
        await DisconnectNowAsync().ConfigureAwait(false);
    }

    private async Task TrySendAsync(byte[] message)
    {
        if (_udpClient is not { } socket || _serverEndPoint is not { } to)
        {
            return;
        }

        try
        {
            await socket.SendToAsync(message, SocketFlags.None, to).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            _log.Write(LogLevel.Warning, "Voice datagram not sent: " + e.Message);
        }
    }

    private async Task DisconnectNowAsync()
    {
        var socket = _udpClient;
        if (!_isConnected || socket is null || _serverEndPoint is null)
        {
            _log.Write(LogLevel.Warning, "Not connected to server!");
            return;
        }

        StopHeartbeat();
        try
        {
            await socket.SendToAsync(CreateControlMessage(MESSAGE_TYPE_DISCONNECT, CurrentClientId, CurrentGroupId), SocketFlags.None, _serverEndPoint);
            _isConnected = false;
            OnConnectionStatusChanged?.Invoke(false);
            DropSocket();
            _log.Write(LogLevel.Information, "Disconnected from voice chat server!");
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Error, "Error disconnecting from server: " + e.Message);
        }
    }

    /// <summary>Sends one voice datagram: the type byte and <paramref name="audioData"/> unchanged. Safe from any thread.</summary>
    public async Task<bool> SendAudioDataAsync(ReadOnlyMemory<byte> audioData)
    {
        var socket = _udpClient;
        var to = _serverEndPoint;
        if (!_isConnected || socket is null || to is null)
        {
            _log.Write(LogLevel.Warning, "Not connected to server!");
            return false;
        }

        try
        {
            await socket.SendToAsync(CreateAudioMessage(audioData.Span), SocketFlags.None, to);
            return true;
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Error, "Error sending audio data: " + e.Message);
            return false;
        }
    }

    public async Task<bool> SendHeartbeatAsync(string clientId, string groupId)
    {
        var socket = _udpClient;
        var to = _serverEndPoint;
        if (!_isConnected || socket is null || to is null)
        {
            _log.Write(LogLevel.Warning, "Not connected to server!");
            return false;
        }

        try
        {
            await socket.SendToAsync(CreateControlMessage(MESSAGE_TYPE_HEARTBEAT, clientId, groupId), SocketFlags.None, to);
            Interlocked.Increment(ref _heartbeats);
            return true;
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Error, "Error sending heartbeat: " + e.Message);
            return false;
        }
    }

    /// <summary>The type byte followed by the MessagePack <see cref="VCUDPConnectMessage"/> of the two ids and, on
    /// a connect, the voice token.</summary>
    internal static byte[] CreateControlMessage(byte type, string clientId, string groupId, string? voiceToken = null)
    {
        var record = MessagePackSerializer.Serialize(new VCUDPConnectMessage { ClientId = clientId, GroupId = groupId, VoiceToken = voiceToken },
            MessagePackStartup.Options);
        var message = new byte[record.Length + 1];
        message[0] = type;
        record.CopyTo(message, 1);
        return message;
    }

    internal static byte[] CreateAudioMessage(ReadOnlySpan<byte> audioData)
    {
        var message = new byte[audioData.Length + 1];
        message[0] = MESSAGE_TYPE_AUDIO_DATA;
        audioData.CopyTo(message.AsSpan(1));
        return message;
    }

    /// <summary>A connect reply: a type byte above 253 followed by a MessagePack boolean; null for anything else.</summary>
    internal static bool? ParseServerResponse(ReadOnlySpan<byte> data)
    {
        if (data.Length <= 1 || data[0] <= 253)
        {
            return null;
        }

        try
        {
            var reader = new MessagePackReader(data[1..].ToArray());
            return reader.NextMessagePackType == MessagePackType.Boolean ? reader.ReadBoolean() : null;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException)
        {
            return null;
        }
    }

    private async Task ListenForMessagesAsync(Socket socket)
    {
        // One spare byte shows an oversized datagram for what it is instead of a truncated one.
        var buffer = new byte[MAX_DATAGRAM_BYTES + 1];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (_isConnected && ReferenceEquals(_udpClient, socket))
        {
            int length;
            try
            {
                var received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any);
                length = received.ReceivedBytes;

                // Only the relay speaks to this socket; anything else on the port is not ours to play.
                if (!received.RemoteEndPoint.Equals(_serverEndPoint))
                {
                    Interlocked.Increment(ref _dropped);
                    continue;
                }
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.MessageSize or SocketError.ConnectionReset)
            {
                // A datagram too long for the buffer, or an ICMP "port unreachable" surfacing on Windows.
                Interlocked.Increment(ref _dropped);
                continue;
            }
            catch (Exception e)
            {
                if (_isConnected && ReferenceEquals(_udpClient, socket))
                {
                    _log.Write(LogLevel.Error, "Error listening for messages: " + e.Message);
                }

                return;
            }

            ProcessReceivedMessage(buffer.AsSpan(0, length));
        }
    }

    internal void ProcessReceivedMessage(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return;
        }

        if (data.Length > MAX_DATAGRAM_BYTES)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }

        if (data[0] != MESSAGE_TYPE_AUDIO_DATA)
        {
            Interlocked.Increment(ref _dropped);
            _log.Write(LogLevel.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown message type received: {0}", data[0]));
            return;
        }

        var body = data[1..].ToArray();
        if (body.Length > 0 && !VoicePacket.TryRead(body, out _))
        {
            Interlocked.Increment(ref _dropped);
            return;
        }

        Interlocked.Increment(ref _received);
        var dispatcher = _dispatcher;
        dispatcher?.Enqueue(() => OnAudioDataReceived?.Invoke(body));
    }

    private void StartHeartbeat()
    {
        StopHeartbeat();
        _heartbeatCancellation = new CancellationTokenSource();
        // Started inline, so its first wait is on the clock before the connect completes; it never resumes here.
        _ = HeartbeatLoopAsync(_heartbeatCancellation.Token);
    }

    private void StopHeartbeat()
    {
        var source = Interlocked.Exchange(ref _heartbeatCancellation, null);
        if (source is null)
        {
            return;
        }

        source.Cancel();
        source.Dispose();
    }

    private async Task HeartbeatLoopAsync(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested && _isConnected)
            {
                await Task.Delay(TimeSpan.FromSeconds(HEARTBEAT_INTERVAL_SECONDS), _time, token).ConfigureAwait(false);
                if (!token.IsCancellationRequested && _isConnected && !await SendHeartbeatAsync(CurrentClientId, CurrentGroupId).ConfigureAwait(false))
                {
                    _log.Write(LogLevel.Warning, "Failed to send heartbeat - connection may be lost");
                }
            }
        }
        catch (OperationCanceledException)
        {
            _log.Write(LogLevel.Information, "Heartbeat stopped");
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Error, "Error in heartbeat loop: " + e.Message);
        }
    }

    private void DropSocket()
    {
        var socket = Interlocked.Exchange(ref _udpClient, null);
        socket?.Dispose();
        _serverEndPoint = null;
        CurrentClientId = "";
        CurrentGroupId = "";
    }

    /// <summary>Closes the socket without telling the relay (the binding then expires there).</summary>
    public void Dispose()
    {
        StopHeartbeat();
        _isConnected = false;
        DropSocket();
    }
}
