using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tessel.Protocol.Catalog;
using Tessel.Server.Accounts;
using Tessel.Server.Chat;
using Tessel.Server.Connections;
using Tessel.Server.Economy;
using Tessel.Server.Rooms;
using Tessel.Server.Storage;
using Tessel.Server.Voice;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Server;

/// <summary>The game backend behind the WebSocket endpoint: accepts connections, identifies players, and hands
/// each event to the service that owns it.</summary>
public sealed class ServerCore : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, ClientConnection> _connections = new(StringComparer.Ordinal);
    private readonly ConnectionAuth _auth;
    private readonly ILogger _log;
    private readonly PasswordHasher _hasher;
    private int _stopping;

    internal ServerCore(ServerOptions options, IPlayerStore store, ILoggerFactory loggers)
    {
        Options = options;
        Store = store;
        _log = loggers.CreateLogger("Tessel.Server");
        _auth = new ConnectionAuth(options.AppKey);
        _hasher = new PasswordHasher(options.PasswordIterations);
        Rooms = new RoomManager(options, store, loggers.CreateLogger("Tessel.Server.Rooms"));
        Accounts = new AccountService(store, _hasher,
            new SignInThrottle(options.Time, options.MaxFailedSignIns, options.SignInLockout, options.MaxSignInLockout),
            loggers.CreateLogger("Tessel.Server.Accounts"));
        Economy = new EconomyService(store, Rooms, options.Time, options.TopUpCoins, options.TopUpInterval, loggers.CreateLogger("Tessel.Server.Economy"));
        Chat = new ChatRelay(Rooms, options.Time, options.ChatInterval, loggers.CreateLogger("Tessel.Server.Chat"));
        Voice = new VoiceRelay(Rooms, options, loggers.CreateLogger("Tessel.Server.Voice"));
    }

    public ServerOptions Options { get; }
    public IPlayerStore Store { get; }
    public RoomManager Rooms { get; }
    public AccountService Accounts { get; }
    public EconomyService Economy { get; }
    public ChatRelay Chat { get; }
    public VoiceRelay Voice { get; }

    public int ConnectionCount => _connections.Count;

    internal void Start() => Voice.Start();

    /// <summary>The WebSocket endpoint: 401 without a valid "Conn-Id"/"HMAC" pair, then one connection per id.</summary>
    internal async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        string? connId = _auth.Check(context.Request.Headers);
        if (connId is null)
        {
            _log.LogInformation("Upgrade from {Address} refused: missing or wrong Conn-Id/HMAC", context.Connection.RemoteIpAddress);
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        if (Volatile.Read(ref _stopping) != 0)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new ClientConnection(connId, context.Connection.RemoteIpAddress ?? IPAddress.Loopback, socket, _log);
        await connection.RunAsync(HandleAsync, EndedAsync, () => OpenAsync(connection));
    }

    /// <summary>Replaces an older connection of the same id, then loads or creates the player and sends its record.</summary>
    private async Task OpenAsync(ClientConnection connection)
    {
        ClientConnection? previous = null;
        _connections.AddOrUpdate(connection.ConnId, connection, (_, old) =>
        {
            previous = old;
            return connection;
        });
        if (previous is not null)
        {
            _log.LogInformation("Connection {ConnId} replaced by a newer one", connection.ConnId);
            previous.Close(WebSocketCloseStatus.NormalClosure, "_CLOSEDBYSERVER");
            await previous.Finished;
        }

        PlayerRecord record = await Store.GetOrCreateAsync(new NewPlayer(connection.ConnId, AccountService.GuestName(),
            Options.StartingCoins, Options.StartingGems));
        connection.Player.PlayerId = record.Id;
        connection.Player.NickName = record.NickName;
        connection.Player.IsGuest = record.IsGuest;
        connection.Player.SkinIndex = record.SkinIndex;
        connection.Player.AccessoryId = record.AccessoryId;
        connection.Send(Wire.Build(EventCode.SetDBPlayer, AccountService.ToWire(record)));
        _log.LogInformation("Player {PlayerId} ({NickName}) connected from {Address}", record.Id, record.NickName, connection.RemoteAddress);
    }

    private async Task EndedAsync(ClientConnection connection)
    {
        await Rooms.DropAsync(connection);
        _connections.TryRemove(new KeyValuePair<string, ClientConnection>(connection.ConnId, connection));
        _log.LogInformation("Player {PlayerId} disconnected", connection.Player.PlayerId);
    }

    /// <summary>One message: a known client event with a payload of the right shape, or the connection ends.</summary>
    internal async Task HandleAsync(ClientConnection c, ReadOnlyMemory<byte> message)
    {
        if (message.IsEmpty)
        {
            c.Violation("Empty message");
            return;
        }

        var code = (EventCode)message.Span[0];
        ReadOnlyMemory<byte> p = message[1..];
        switch (code)
        {
            case EventCode.CreateRoom when Wire.TryRead(p, out CreateRoomParams create):
                await Rooms.CreateAsync(c, create);
                break;
            case EventCode.JoinRoom when Wire.TryRead(p, out string roomCode):
                await Rooms.JoinAsync(c, roomCode);
                break;
            case EventCode.LeaveRoom when Wire.IsEmpty(p):
                await Rooms.LeaveAsync(c);
                break;
            case EventCode.PaginateRooms when Wire.TryRead(p, out int page):
                Rooms.SendPage(c, page);
                break;
            case EventCode.SendAllRooms when Wire.IsEmpty(p):
                Rooms.SendAll(c);
                break;
            case EventCode.BanPlayer when Wire.TryRead(p, out int banned):
                await Rooms.BanAsync(c, banned);
                break;
            case EventCode.ClientSceneArrive when Wire.IsEmpty(p):
                await Rooms.SceneArriveAsync(c);
                break;
            case EventCode.ToggleReadyGameRoom when Wire.IsEmpty(p):
                await Rooms.ToggleReadyAsync(c);
                break;
            case EventCode.PlayGameRoom when Wire.IsEmpty(p):
                await Rooms.PlayAsync(c);
                break;
            case EventCode.SetMinigame when Wire.TryRead(p, out int minigame):
                await Rooms.SetMinigameAsync(c, minigame);
                break;
            case EventCode.SetDBPlayer when Wire.TryRead(p, out AccountBaseParams register):
                await Accounts.RegisterAsync(c, register);
                break;
            case EventCode.GetDBPlayer when Wire.TryRead(p, out AccountBaseParams signIn):
                await Accounts.SignInAsync(c, signIn);
                break;
            case EventCode.DeletePlayer when Wire.TryRead(p, out string password):
                await Accounts.DeleteAsync(c, password);
                break;
            case EventCode.ChangeUsername when Wire.TryRead(p, out string newName):
                await Accounts.ChangeUserNameAsync(c, newName);
                break;
            case EventCode.ChangePassword when Wire.TryRead(p, out AccountBaseParams change):
                await Accounts.ChangePasswordAsync(c, change);
                break;
            case EventCode.BuySkin when Wire.TryRead(p, out BuyEquipmentParams skin):
                await Economy.BuyAsync(c, CatalogItemKind.Skin, skin);
                break;
            case EventCode.BuyAccessory when Wire.TryRead(p, out BuyEquipmentParams accessory):
                await Economy.BuyAsync(c, CatalogItemKind.Accessory, accessory);
                break;
            case EventCode.EquipSkin when Wire.TryRead(p, out int skinId):
                await Economy.EquipAsync(c, CatalogItemKind.Skin, skinId);
                break;
            case EventCode.EquipAccessory when Wire.TryRead(p, out int accessoryId):
                await Economy.EquipAsync(c, CatalogItemKind.Accessory, accessoryId);
                break;
            case EventCode.CoinReward when Wire.TryRead(p, out int coins):
                await Economy.ClaimCoinsAsync(c, coins);
                break;
            case EventCode.BuyGems when Wire.TryRead(p, out int gems):
                await Economy.BuyGemsAsync(c, gems);
                break;
            case EventCode.BuyCoins when Wire.TryRead(p, out BuyCoinsParams exchange):
                await Economy.BuyCoinsAsync(c, exchange);
                break;
            case EventCode.TextMessage when Wire.TryRead(p, out PlayerTCParams line):
                await Chat.RelayAsync(c, line);
                break;
            case EventCode.GuessColorChoose when Wire.TryRead(p, out GuessColorChooseParams choose):
                await Rooms.MinigameEventAsync(c, code, choose);
                break;
            case EventCode.TowerVote when Wire.TryRead(p, out TowerVoteParams vote):
                await Rooms.MinigameEventAsync(c, code, vote);
                break;
            case EventCode.TowerSendWord when Wire.TryRead(p, out string word):
                await Rooms.MinigameEventAsync(c, code, word);
                break;
            case EventCode.TelepathySelect or EventCode.GuessMobSelectPlayerMob or EventCode.GuessMobSelectOtherMob
                when Wire.TryRead(p, out int choice):
                await Rooms.MinigameEventAsync(c, code, choice);
                break;
            default:
                c.Violation(Enum.IsDefined(code) && IsClientEvent(code) ? $"Unreadable {code} payload" : $"Unknown event {(byte)code}");
                break;
        }
    }

    /// <summary>Codes a client may send.</summary>
    internal static bool IsClientEvent(EventCode code) => code is EventCode.CreateRoom or EventCode.JoinRoom or EventCode.LeaveRoom
        or EventCode.PaginateRooms or EventCode.SendAllRooms or EventCode.BanPlayer or EventCode.ClientSceneArrive
        or EventCode.ToggleReadyGameRoom or EventCode.PlayGameRoom or EventCode.SetMinigame or EventCode.SetDBPlayer
        or EventCode.GetDBPlayer or EventCode.DeletePlayer or EventCode.ChangeUsername or EventCode.ChangePassword
        or EventCode.BuySkin or EventCode.EquipSkin or EventCode.BuyAccessory or EventCode.EquipAccessory
        or EventCode.CoinReward or EventCode.BuyGems or EventCode.BuyCoins or EventCode.TextMessage
        or EventCode.GuessColorChoose or EventCode.TelepathySelect or EventCode.GuessMobSelectPlayerMob
        or EventCode.GuessMobSelectOtherMob or EventCode.TowerSendWord or EventCode.TowerVote;

    /// <summary>Closes every connection with status 1000 and waits (up to <paramref name="timeout"/>) for them to end.</summary>
    public async Task CloseAllAsync(TimeSpan timeout)
    {
        Interlocked.Exchange(ref _stopping, 1);
        List<ClientConnection> open = [.. _connections.Values];
        foreach (ClientConnection connection in open)
        {
            connection.Close(WebSocketCloseStatus.NormalClosure, "_CLOSEDBYSERVER");
        }

        Task all = Task.WhenAll(open.Select(c => c.Finished));
        await Task.WhenAny(all, Task.Delay(timeout));
        _log.LogInformation("Closed {Count} connections", open.Count);
    }

    public async ValueTask DisposeAsync()
    {
        await Voice.DisposeAsync();
        _hasher.Dispose();
    }
}
