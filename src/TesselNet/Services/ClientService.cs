using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using TesselNet.Models;

namespace TesselNet.Services;

/// <summary>Owns the one WebSocket connection to the backend: connects with the persistent connection id (kept by
/// <see cref="ConnectionIdStore"/>) and its HMAC, runs the receive loop that hands every binary message to the dispatcher, and closes with a status
/// description that says why. Every continuation resumes on the synchronization context that was current when the
/// connect started (the game's main thread), so handlers run there one at a time in arrival order.</summary>
public sealed class ClientService : IDisposable
{
    public const int BUFFER_SIZE = 6144;

    /// <summary>Longest message reassembled from several receives; a longer one ends the connection.</summary>
    public const int MAX_MESSAGE_SIZE = MessageLimits.MAX_SERVER_MESSAGE;

    public const string CONN_ID_KEY = ConnectionIdStore.CONN_ID_KEY;

    /// <summary>Where a stored id that cannot be read is moved, so it is not lost when a new guest id is made.</summary>
    public const string UNREADABLE_CONN_ID_KEY = ConnectionIdStore.UNREADABLE_CONN_ID_KEY;

    public const string CLOSED_BY_CLIENT = "_CLOSEDBYCLIENT";
    public const string LOGIN = "_LOGIN";
    public const string CLOSED_BY_QUIT = "_CLOSEDBYQUIT";
    public const string CLOSED_BY_SERVER = "_CLOSEDBYSERVER";
    public const string CLOSED_WEBSOCKET = "_CLOSEDWEBSOCKET";
    public const string CLOSED_UNEXPECTED = "_CLOSEDUNEXPECTED";

    private ClientState _state = ClientState.Disconnected;
    private WebSocket? _ws;
    private CancellationTokenSource _cts = new();
    private string? _connectionId;
    private readonly byte[] _buffer = new byte[BUFFER_SIZE];
    private readonly Player _localPlayer = new(-1, "", [], isLocal: true);
    private readonly RemoteEventService _remoteEventService;
    private readonly TesselNetSettings _settings;
    private readonly ConnectionIdStore _connectionIds;
    private readonly ITesselNetLog _log;

    // Reassembly of a message that arrives in more than one receive; allocated on first need.
    private byte[]? _messageBuffer;
    private int _messageLength;

    public ClientService(RemoteEventService remoteEventService, TesselNetSettings settings, IKeyValueStore preferences,
        ITesselNetLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(remoteEventService);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(preferences);
        settings.Validate();
        _remoteEventService = remoteEventService;
        _settings = settings;
        _log = log ?? ConsoleNetLog.Instance;
        _connectionIds = new ConnectionIdStore(preferences, settings.SecretKey, settings.Salt, _log);
    }

    /// <summary>The socket opened; the state is already <see cref="ClientState.Connected"/>.</summary>
    public event Action? OnConnected;

    /// <summary>The socket connect failed or was cancelled; the state is already <see cref="ClientState.Disconnected"/>.</summary>
    public event Action<Exception>? OnConnectFailed;

    /// <summary>A disconnect finished (status description, intentional); the state is already
    /// <see cref="ClientState.Disconnected"/>. Raised once per connection.</summary>
    public event Action<string, bool>? OnDisconnected;

    public Player LocalPlayer => _localPlayer;

    /// <summary>The id loaded by the last connect.</summary>
    public string? ConnectionId => _connectionId;

    public bool IsConnectedAndReady => _state is ClientState.Connected or ClientState.Joined;

    /// <summary>Connection state; the room service moves it between the room states.</summary>
    public ClientState State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>The socket of the current or last connection.</summary>
    public WebSocket? WebSocket => _ws;

    public string ServerAddress => _settings.ServerAddress;

    internal RemoteEventService RemoteEventService => _remoteEventService;

    internal ITesselNetLog Log => _log;

    /// <summary>The receive loop of the current connection, for tests that wait for it to end.</summary>
    internal Task? ReceiveLoop { get; private set; }

    /// <summary>Wraps the socket once it is open; tests use it to make sends fail.</summary>
    internal Func<WebSocket, WebSocket>? SocketDecorator { get; set; }

    /// <summary>Starts a connect to <see cref="ServerAddress"/> and returns at once.</summary>
    public void Connect() => _ = AsyncConnect(ServerAddress);

    public async Task AsyncConnect(string serverAddress)
    {
        if (_state != ClientState.Disconnected)
        {
            _log.Info(string.Format(CultureInfo.InvariantCulture,
                "Client has to be disconnected to try to connect. Current State: {0}", _state));
            return;
        }

        _connectionId = LoadConnId() ?? throw new InvalidOperationException("No connection id could be loaded or stored.");
        var hmac = GenerateHMAC();
        var uri = TesselNetSettings.ParseServerAddress(serverAddress);
        var client = new ClientWebSocket();
        client.Options.SetRequestHeader("Conn-Id", _connectionId);
        client.Options.SetRequestHeader("HMAC", hmac);

        var previous = _ws;
        _ws = client;
        RetireSocket(previous);
        _messageLength = 0;
        _state = ClientState.Connecting;
        var token = ReplaceCancellation();

        try
        {
            await client.ConnectAsync(uri, token);
            if (_state != ClientState.Connecting || !ReferenceEquals(_ws, client))
            {
                // A disconnect arrived just as the handshake finished.
                throw new OperationCanceledException("The connect was cancelled by a disconnect.");
            }
        }
        catch (Exception e)
        {
            client.Abort();
            if (ReferenceEquals(_ws, client))
            {
                _state = ClientState.Disconnected;
            }

            OnConnectFailed?.Invoke(e);
            return;
        }

        var socket = SocketDecorator?.Invoke(client) ?? client;
        _ws = socket;
        ReceiveLoop = HandleConnectionAsync();
        _state = ClientState.Connected;
        OnConnected?.Invoke();
    }

    /// <summary>Closes the connection as intended by the player or the game.</summary>
    public Task Disconnect(string statusDesc) => AsyncDisconnect(statusDesc, true);

    public Task AsyncDisconnect(string statusDescription, bool intentional) =>
        Close(statusDescription, intentional, WebSocketCloseStatus.NormalClosure);

    /// <summary>Runs when the platform announces that the application quits.</summary>
    public void OnApplicationQuit()
    {
        if (_state is not (ClientState.Disconnected or ClientState.Disconnecting))
        {
            _ = AsyncDisconnect(CLOSED_BY_QUIT, true);
        }
    }

    public string? GetOrCreateConnectionId() => LoadConnId();

    /// <summary>The stored connection id; see <see cref="ConnectionIdStore.Load"/>.</summary>
    public string? LoadConnId() => _connectionIds.Load();

    /// <summary>Stores <paramref name="connId"/>; see <see cref="ConnectionIdStore.Save"/>.</summary>
    public string? SaveConnId(string connId) => _connectionIds.Save(connId);

    /// <summary>Forgets the stored id (sign-out); the next connect makes a new one.</summary>
    public void DeleteConnId() => _connectionIds.Delete();

    /// <summary>The AES-256 key of the connection-id store; see <see cref="ConnectionIdStore.DeriveKey"/>.</summary>
    public byte[] DeriveKey(string secretKey) => _connectionIds.DeriveKey(secretKey);

    /// <summary>Base64 of HMAC-SHA256 over the connection id, keyed with the application key.</summary>
    public string GenerateHMAC()
    {
        var connId = _connectionId ?? throw new InvalidOperationException("No connection id is loaded.");
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(_settings.SecretKey), Encoding.UTF8.GetBytes(connId));
        return Convert.ToBase64String(mac);
    }

    /// <summary>The receive loop of the socket that is current when it starts.</summary>
    public async Task HandleConnectionAsync()
    {
        var ws = _ws ?? throw new InvalidOperationException("No socket to receive from.");
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var result = await ws.ReceiveAsync(_buffer.AsMemory(), CancellationToken.None);
                if (!ReferenceEquals(ws, _ws))
                {
                    // Read just before a newer connection replaced this socket (typically the server's answer to
                    // our close): it must not act on the new connection.
                    return;
                }

                await HandleWebSocketResult(ws, result);
            }
        }
        catch (Exception) when (!ReferenceEquals(ws, _ws))
        {
            // A socket replaced by a newer connection ends quietly.
        }
        catch (WebSocketException e)
        {
            _log.Error("WebSocket error: " + e.Message);
            await AsyncDisconnect(CLOSED_WEBSOCKET, false);
        }
        catch (MessageTooLongException e)
        {
            _log.Error(e.Message);
            await Close(CLOSED_UNEXPECTED, false, WebSocketCloseStatus.ProtocolError);
        }
        catch (Exception)
        {
            await AsyncDisconnect(CLOSED_UNEXPECTED, false);
        }
    }

    private async Task HandleWebSocketResult(WebSocket ws, ValueWebSocketReceiveResult result)
    {
        if (result.MessageType == WebSocketMessageType.Close || ws.State == WebSocketState.Closed)
        {
            await AsyncDisconnect(CLOSED_BY_SERVER, false);
            return;
        }

        if (result.MessageType != WebSocketMessageType.Binary)
        {
            return;
        }

        if (_messageLength == 0 && result.EndOfMessage)
        {
            // The common case: the whole message is in the buffer, dispatched without a copy.
            _remoteEventService.ProcessEvent(new ArraySegment<byte>(_buffer, 0, result.Count));
            return;
        }

        if (_messageLength + result.Count > MAX_MESSAGE_SIZE)
        {
            _messageLength = 0;
            throw new MessageTooLongException();
        }

        _messageBuffer ??= new byte[MAX_MESSAGE_SIZE];
        Buffer.BlockCopy(_buffer, 0, _messageBuffer, _messageLength, result.Count);
        _messageLength += result.Count;
        if (result.EndOfMessage)
        {
            var length = _messageLength;
            _messageLength = 0;
            _remoteEventService.ProcessEvent(new ArraySegment<byte>(_messageBuffer, 0, length));
        }
    }

    private async Task Close(string statusDescription, bool intentional, WebSocketCloseStatus closeStatus)
    {
        if (_state is ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }

        _state = ClientState.Disconnecting;
        ReplaceCancellation();

        var ws = _ws;
        if (ws is not null && ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                await ws.CloseOutputAsync(closeStatus, statusDescription, CancellationToken.None);
            }
            catch (Exception e)
            {
                // The connection ends all the same: a close that cannot be sent must not leave us Disconnecting.
                _log.Warning("Failed to send the close frame: " + e.Message);
                ws.Abort();
            }
        }

        _state = ClientState.Disconnected;
        OnDisconnected?.Invoke(statusDescription, intentional);
    }

    private CancellationToken ReplaceCancellation()
    {
        var old = _cts;
        _cts = new CancellationTokenSource();
        old.Cancel();
        old.Dispose();
        return _cts.Token;
    }

    private static void RetireSocket(WebSocket? old)
    {
        // A socket whose close is still under way must not keep its loop writing into the shared buffer; its loop
        // sees that it is no longer current and ends quietly.
        if (old is not null && old.State is not (WebSocketState.Closed or WebSocketState.Aborted))
        {
            old.Abort();
        }

        old?.Dispose();
    }

    public void Dispose()
    {
        _cts.Cancel();
        _cts.Dispose();
        _ws?.Abort();
        _ws?.Dispose();
    }

    private sealed class MessageTooLongException()
        : Exception($"A message longer than {MAX_MESSAGE_SIZE} bytes ends the connection as a protocol error.");
}
