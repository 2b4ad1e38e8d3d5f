using System.Buffers;
using System.Net.WebSockets;
using MessagePack;
using Tessel.Server.Connections;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.Testing;

/// <summary>A raw WebSocket client of a <see cref="LoopbackBackend"/> that writes and reads the bytes of events itself:
/// a player stripped to the wire, for tests of the server and for players who only need to make rooms.</summary>
public sealed class WireClient : IAsyncDisposable
{
    /// <summary>The page the idle check asks for (see <see cref="Net.IdleWatch"/>).</summary>
    public const int PROBE_PAGE = Net.IdleWatch.PROBE_PAGE;

    private static readonly TimeSpan Wait = Eventually.Limit;
    private readonly ClientWebSocket _socket;

    private WireClient(ClientWebSocket socket, string connId)
    {
        _socket = socket;
        ConnId = connId;
    }

    public string ConnId { get; }

    /// <summary>The player record the server sent right after the upgrade.</summary>
    public SetDBPlayerParams Record { get; private set; } = null!;

    public WebSocketState State => _socket.State;

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public static async Task<WireClient> ConnectAsync(LoopbackBackend server, string? connId = null)
    {
        connId ??= Guid.NewGuid().ToString();
        var socket = NewSocket(connId, ConnectionAuth.Sign(LoopbackBackend.APP_KEY, connId));
        using var timeout = new CancellationTokenSource(Wait);
        await socket.ConnectAsync(server.WebSocketUri, timeout.Token);
        var client = new WireClient(socket, connId);
        client.Record = await client.ExpectAsync<SetDBPlayerParams>(EventCode.SetDBPlayer);
        return client;
    }

    /// <summary>A socket with the two upgrade headers as given (null leaves a header out).</summary>
    public static ClientWebSocket NewSocket(string? connId, string? hmac)
    {
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        if (connId is not null)
        {
            socket.Options.SetRequestHeader(ConnectionAuth.CONN_ID_HEADER, connId);
        }

        if (hmac is not null)
        {
            socket.Options.SetRequestHeader(ConnectionAuth.HMAC_HEADER, hmac);
        }

        return socket;
    }

    public Task SendAsync(EventCode code) => SendRawAsync([(byte)code]);

    public Task SendAsync<T>(EventCode code, T payload) => SendRawAsync(Message(code, payload));

    public static byte[] Message<T>(EventCode code, T payload)
    {
        var buffer = new ArrayBufferWriter<byte>();
        buffer.Write([(byte)code]);
        MessagePackSerializer.Serialize(buffer, payload, MessagePackStartup.Options);
        return buffer.WrittenSpan.ToArray();
    }

    public async Task SendRawAsync(byte[] message, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(message, type, true, timeout.Token);
    }

    /// <summary>Sends the first part of a binary message and leaves it open: more parts are announced, none follow.</summary>
    public async Task SendUnfinishedAsync(byte[] part)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(part, WebSocketMessageType.Binary, false, timeout.Token);
    }

    /// <summary>The next message; fails on a close or after the wait.</summary>
    public async Task<(EventCode Code, byte[] Payload)> NextAsync()
    {
        var buffer = new byte[70_000];
        var length = 0;
        using var timeout = new CancellationTokenSource(Wait);
        WebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), timeout.Token);
            length += result.Count;
            if (result.MessageType == WebSocketMessageType.Close)
            {
                Assert.Fail($"The server closed the connection ({_socket.CloseStatus} '{_socket.CloseStatusDescription}') instead of sending a message");
            }
        }
        while (!result.EndOfMessage);

        Assert.True(length >= 1, "an event message has at least its code byte");
        return ((EventCode)buffer[0], buffer[1..length]);
    }

    public async Task<T> ExpectAsync<T>(EventCode code)
    {
        (var got, var payload) = await NextAsync();
        Assert.Equal(code, got);
        return MessagePackSerializer.Deserialize<T>(payload, MessagePackStartup.Options);
    }

    public async Task<byte[]> ExpectAsync(EventCode code)
    {
        (var got, var payload) = await NextAsync();
        Assert.Equal(code, got);
        return payload;
    }

    /// <summary>The idle check: asks for a page nobody else asks for and checks that its answer is the next message.
    /// The server handles one connection's messages in order and sends in order, so whatever this client asked before
    /// has been handled and whatever the server had queued for it has been seen: "nothing else came" is proven.</summary>
    public async Task IdleAsync()
    {
        await SendAsync(EventCode.PaginateRooms, PROBE_PAGE);
        var page = await ExpectAsync<OnPaginatedRoomParams>(EventCode.PaginateRooms);
        Assert.Equal(PROBE_PAGE, page.CurrentPage);
    }

    /// <summary>The idle check for a client others send to: whatever arrives before the probe's answer is passed over.</summary>
    public async Task IdleAsyncSkipping()
    {
        await SendAsync(EventCode.PaginateRooms, PROBE_PAGE);
        while ((await NextAsync()).Code != EventCode.PaginateRooms)
        {
        }
    }

    /// <summary>Reads until the server's close frame and answers it; returns its status.</summary>
    public async Task<WebSocketCloseStatus?> ExpectCloseAsync()
    {
        var buffer = new byte[70_000];
        using var timeout = new CancellationTokenSource(Wait);
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (_socket.State == WebSocketState.CloseReceived)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
                }

                return result.CloseStatus;
            }
        }
    }

    public async Task CloseAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(Wait);
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "_CLOSEDBYCLIENT", timeout.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await CloseAsync();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }

        _socket.Dispose();
    }

    // ---- room helpers ----

    /// <summary>Creates a room and returns its code, consuming the answer and the minigame limits that follow it.</summary>
    public async Task<string> CreateRoomAsync(string name = "Room", bool visible = true, string country = "ES", int language = 34)
    {
        await SendAsync(EventCode.CreateRoom, new CreateRoomParams { RoomName = name, IsVisible = visible, CountryCode = country, SystemLanguageIndex = language });
        var created = await ExpectAsync<OnCreatedRoomParams>(EventCode.CreateRoom);
        await ExpectAsync<SetMinigameParams>(EventCode.SetMinigame);
        return created.RoomCode!;
    }

    /// <summary>Asks for a single-use voice token of the room this client is in ("" when it is in none).</summary>
    public async Task<string> VoiceTokenAsync()
    {
        await SendAsync(EventCode.VoiceToken);
        return await ExpectAsync<string>(EventCode.VoiceToken);
    }

    public async Task<OnJoinedRoomParams> JoinRoomAsync(string code)
    {
        await SendAsync(EventCode.JoinRoom, code);
        return await ExpectAsync<OnJoinedRoomParams>(EventCode.JoinRoom);
    }
}
