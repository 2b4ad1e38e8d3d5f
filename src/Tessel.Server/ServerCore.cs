/*
 * Takes a WebSocket upgrade through its checks, runs the connection for its whole life inside that
 * request, and routes incoming messages to the room, account, economy, chat and voice services
 * built in the constructor. AcceptAsync gives every connection the same three callbacks: OpenAsync
 * registers it and loads the player, HandleAsync looks up the first byte of a message in s_routes,
 * and EndedAsync undoes the registration. The connection table and the counters are shared between
 * concurrent requests, so they change only through atomic operations. Start sets the background
 * work going; on shutdown, CloseAllAsync belongs before DisposeAsync, because open connections
 * still use the services that disposal ends.
 */
using System.Collections.Concurrent;
using System.Collections.Frozen;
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
    /// <summary>
    /// Holds at most one connection per Conn-Id, compared byte for byte, so ids that differ only in
    /// case are different players. OpenAsync adds or replaces the entry and EndedAsync removes it.
    /// </summary>
    private readonly ConcurrentDictionary<string, ClientConnection> _connections = new(StringComparer.Ordinal);
    private readonly ConnectionAuth _auth;
    private readonly ILogger _log;
    private readonly PasswordHasher _hasher;
    private readonly Func<ClientConnection, ReadOnlyMemory<byte>, Task> _onMessage;
    private readonly Func<ClientConnection, Task> _onEnded;
    private readonly Func<ClientConnection, Task> _onOpened;
    /// <summary>
    /// Counts the connections open now per address; the slot taken in AcceptAsync is given back
    /// when that request ends.
    /// </summary>
    private readonly SourceCounts _perSource;
    /// <summary>
    /// Counts new guests per address over a window of time, so closing a connection gives nothing
    /// back, unlike the count above.
    /// </summary>
    private readonly SourceWindows _newGuests;
    /// <summary>
    /// 0 while running, 1 once CloseAllAsync has begun; it is never set back, so a stopped core
    /// takes no more upgrades.
    /// </summary>
    private int _stopping;
    /// <summary>
    /// Upgrades that hold a place against MaxConnections, from before the handshake until RunAsync
    /// returns. It can exceed ConnectionCount, since a replaced connection keeps its place until it
    /// has ended.
    /// </summary>
    private int _upgraded;
    /// <summary>
    /// 1 after the full-server warning was logged, so a run of refusals logs it once. It returns to
    /// 0 when a closing connection brings the count below the limit.
    /// </summary>
    private int _refusing;

    /// <summary>
    /// The order of the assignments matters: _log, _hasher and Rooms are passed to objects built
    /// further down, which would receive null if they were built first. Nothing runs in the
    /// background until Start is called.
    /// </summary>
    internal ServerCore(ServerOptions options, IPlayerStore store, ILoggerFactory loggers, int maxConnections)
    {
        MaxConnections = maxConnections;
        // Made once rather than per connection, which would keep three delegates alive for each.
        _onMessage = HandleAsync;
        _onEnded = EndedAsync;
        _onOpened = OpenAsync;
        Options = options;
        Store = store;
        _log = loggers.CreateLogger("Tessel.Server");
        _auth = new ConnectionAuth(options.AppKey);
        _hasher = new PasswordHasher(options.PasswordIterations, options.MaxHashesPerSource, options.MaxQueuedHashes);
        Rooms = new RoomManager(options, store, loggers.CreateLogger("Tessel.Server.Rooms"));
        Accounts = new AccountService(store, _hasher,
            new SignInThrottle(options.Time, options.SignInLimits),
            loggers.CreateLogger("Tessel.Server.Accounts"), new LogThrottle(loggers.CreateLogger("Tessel.Server.Accounts"), options.Time, options.RefusalLogInterval),
            options.Time, options.MaxRenamesPerMinute);
        Economy = new EconomyService(store, Rooms, options.Time, options.TopUpCoins, options.TopUpInterval,
            new RewardTokens(options.RewardedAdMinWatch, options.RewardTokenLifetime), options.AdsEnabled, loggers.CreateLogger("Tessel.Server.Economy"),
            options.RefusalLogInterval);
        Chat = new ChatRelay(Rooms, options.Time, options.ChatInterval, loggers.CreateLogger("Tessel.Server.Chat"), options.RefusalLogInterval);
        Voice = new VoiceRelay(Rooms, options, loggers.CreateLogger("Tessel.Server.Voice"));
        Refusals = new LogThrottle(_log, options.Time, options.RefusalLogInterval);
        _perSource = new SourceCounts(options);
        // The one-hour window matches MaxNewGuestsPerSourcePerHour, the limit OpenAsync checks
        // against it; change the two together.
        _newGuests = new SourceWindows(options, TimeSpan.FromHours(1));
        Sweep = new StoreSweep(options, store, loggers.CreateLogger("Tessel.Server.Storage"));
    }

    public ServerOptions Options { get; }
    public IPlayerStore Store { get; }
    public RoomManager Rooms { get; }
    public AccountService Accounts { get; }
    public EconomyService Economy { get; }
    public ChatRelay Chat { get; }
    public VoiceRelay Voice { get; }

    /// <summary>Deletes stored rows that outlived their retention.</summary>
    internal StoreSweep Sweep { get; }

    /// <summary>Where refused requests are noted, once per kind and interval.</summary>
    public LogThrottle Refusals { get; }

    /// <summary>
    /// Counts registered ids, not sockets: a connection enters the table only in OpenAsync, after
    /// its upgrade. The limit in MaxConnections is checked against _upgraded instead.
    /// </summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>WebSockets held at once; one more is refused with 503.</summary>
    public int MaxConnections { get; }

    internal void Start()
    {
        Voice.Start();
        Sweep.Start();
    }

    /// <summary>The WebSocket endpoint: 401 without a valid "Conn-Id"/"HMAC" pair, then one connection per id.</summary>
    internal async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        // Checked before any slot or place is taken, so a request without valid credentials never
        // uses up the limits of its address or of the server.
        var connId = _auth.Check(context.Request.Headers);
        if (connId is null)
        {
            Refusals.Note(LogLevel.Information, "Upgrade refused: missing or wrong Conn-Id/HMAC", $"from {context.Connection.RemoteIpAddress}");
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        if (Volatile.Read(ref _stopping) != 0)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        // A request with no known remote address counts as loopback, so all such requests share
        // one allowance.
        var source = context.Connection.RemoteIpAddress ?? IPAddress.Loopback;
        // The using declaration ties the slot to this method, so it is released on every way out,
        // including the 503 below and an exception from the handshake. A null slot means the
        // address is at its limit, and using skips null.
        using var slot = _perSource.TryTake(source, Options.MaxConnectionsPerSource);
        if (slot is null)
        {
            Refusals.Note(LogLevel.Information, "Upgrade refused: too many connections from one address", $"from {source}");
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            context.Response.Headers.RetryAfter = "10";
            return;
        }

        // Raising the count first and then comparing makes the check atomic: two requests racing
        // for the last place get different numbers. With a limit of 100 and 99 held, one gets 100
        // and passes, the other gets 101, takes its increment back and is refused.
        if (Interlocked.Increment(ref _upgraded) > MaxConnections)
        {
            Interlocked.Decrement(ref _upgraded);
            // Exchange returns the old value, so of several requests refused at the same moment
            // only the one that saw 0 logs the warning.
            if (Interlocked.Exchange(ref _refusing, 1) == 0)
            {
                _log.LogWarning("Holding {Limit} connections, the most allowed; refusing new ones until some close", MaxConnections);
            }

            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "10";
            return;
        }

        // From here the place is held, and the finally block returns it even when the handshake or
        // the connection throws.
        try
        {
            var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new ClientConnection(connId, context.Connection.RemoteIpAddress ?? IPAddress.Loopback, socket, _log,
                context.Features.Get<BatchingStream.Upgrade>()?.Stream)
            {
                Refusals = Refusals,
                MessageTimeout = Options.MessageTimeout,
                Time = Options.Time,
            };
            // The upgrade request's headers are read; the connection holds on to nothing of them for its life.
            context.Request.Headers.Clear();
            // Must be awaited: ASP.NET Core ends the WebSocket when the request finishes, and the
            // slot and the place are held only while this method runs.
            await connection.RunAsync(_onMessage, _onEnded, _onOpened);
        }
        finally
        {
            // With a limit of 100, the first close from a full server gives 99 and rearms the
            // warning for the next time the server fills up.
            if (Interlocked.Decrement(ref _upgraded) < MaxConnections)
            {
                Volatile.Write(ref _refusing, 0);
            }
        }
    }

    /// <summary>Replaces an older connection of the same id, then loads or creates the player and sends its record.</summary>
    private async Task OpenAsync(ClientConnection connection)
    {
        ClientConnection? previous = null;
        // The dictionary may call the update delegate again if another thread changes the entry
        // meanwhile, so the delegate only notes the old connection; closing it waits until the
        // swap is done.
        _connections.AddOrUpdate(connection.ConnId, connection, (_, old) =>
        {
            previous = old;
            return connection;
        });
        if (previous is not null)
        {
            _log.LogInformation("Connection {ConnId} replaced by a newer one", connection.ConnId);
            previous.Close(WebSocketCloseStatus.NormalClosure, "_CLOSEDBYSERVER");
            // The player is read only after the older connection has finished, so whatever that
            // one stored before finishing is in the record loaded below.
            await previous.Finished;
        }

        var record = await Store.FindByConnIdAsync(connection.ConnId);
        // The order of the operands matters: TryCount runs only when no record was found, so
        // returning players never use up the address's allowance of new guests.
        if (record is null && !_newGuests.TryCount(connection.RemoteAddress, Options.MaxNewGuestsPerSourcePerHour))
        {
            // Each new id is a row kept for good; an address minting them by the thousand gets none.
            Refusals.Note(LogLevel.Information, "Connection closed: too many new guests from one address", $"from {connection.RemoteAddress}");
            connection.Close(WebSocketCloseStatus.PolicyViolation, "Too many new players from this address");
            return;
        }

        record ??= await Store.GetOrCreateAsync(new NewPlayer(connection.ConnId, Options.GuestNames(),
            Options.StartingCoins, Options.StartingGems));
        // The guest expiry counts from the last connection, so a guest who only comes back to look is kept.
        await Store.MarkSeenAsync(record.Id, Options.Time.GetUtcNow());
        // The connection's copy of the player is filled in before the record is sent, so by the
        // time the client can react to it the identity is in place.
        connection.Player.PlayerId = record.Id;
        connection.Player.NickName = record.NickName;
        connection.Player.IsGuest = record.IsGuest;
        connection.Player.SkinIndex = record.SkinIndex;
        connection.Player.AccessoryId = record.AccessoryId;
        // SetDBPlayer is used in both directions: here it carries the player's record to the
        // client, while from a client it is a registration routed to Accounts.
        connection.Send(Wire.Build(EventCode.SetDBPlayer, AccountService.ToWire(record)));
        _log.LogInformation("Player {PlayerId} ({NickName}) connected from {Address}", record.Id, record.NickName, connection.RemoteAddress);
    }

    private async Task EndedAsync(ClientConnection connection)
    {
        await Rooms.DropAsync(connection);
        // Removes the entry only if it still holds this very connection. When a newer one has
        // taken over the id, the pair no longer matches and the newer entry stays.
        _connections.TryRemove(new KeyValuePair<string, ClientConnection>(connection.ConnId, connection));
        _log.LogInformation("Player {PlayerId} disconnected", connection.Player.PlayerId);
    }

    /// <summary>One message: a known client event with a payload of the right shape, or the connection ends.</summary>
    internal async Task HandleAsync(ClientConnection c, ReadOnlyMemory<byte> message)
    {
        // The first byte is read below as the event code, so there must be at least one.
        if (message.IsEmpty)
        {
            c.Violation("Empty message");
            return;
        }

        // The cast accepts any byte, defined in the enum or not; membership in s_routes decides
        // what is a client event.
        var code = (EventCode)message.Span[0];
        // The allowance is kept per connection and event code. Unknown codes skip it and fall
        // through to the violation at the end, so they end the connection rather than being
        // dropped.
        if (IsClientEvent(code) && !c.Rates.Allow((byte)code, Options.Time, Options.MaxEventsPerSecond, Options.EventBurst))
        {
            // Dropped, not answered: a person never gets here, and a flood must not reach the room.
            Refusals.Note(LogLevel.Information, code + " over the rate", $"from {c.RemoteAddress}");
            return;
        }

        // The route gets the bytes after the code; a one-byte message gives it an empty payload. A
        // null task means the payload could not be read and no service was called, so control
        // falls through to the violation.
        if (s_routes.TryGetValue(code, out var route) && route(this, c, code, message[1..]) is { } handled)
        {
            await handled;
            return;
        }

        // A known code gets here only when its route returned null, which is why the first text
        // speaks of the payload and the second of the event.
        c.Violation(IsClientEvent(code) ? $"Unreadable {code} payload" : $"Unknown event {(byte)code}");
    }

    /// <summary>Codes a client may send: those the dispatch routes.</summary>
    internal static bool IsClientEvent(EventCode code) => s_routes.ContainsKey(code);

    /// <summary>Hands a payload to the service that owns the event; null when the payload is not of the event's shape.</summary>
    private delegate Task? Route(ServerCore server, ClientConnection connection, EventCode code, ReadOnlyMemory<byte> payload);

    /// <summary>Every event a client may send, the payload it carries and the service that takes it.</summary>
    private static readonly FrozenDictionary<EventCode, Route> s_routes = new Dictionary<EventCode, Route>
    {
        [EventCode.CreateRoom] = Read<CreateRoomParams>((s, c, create) => s.Rooms.CreateAsync(c, create)),
        [EventCode.JoinRoom] = Read<string>((s, c, roomCode) => s.Rooms.JoinAsync(c, roomCode)),
        [EventCode.LeaveRoom] = Bare((s, c) => s.Rooms.LeaveAsync(c)),
        [EventCode.PaginateRooms] = Read<int>((s, c, page) => Done(() => s.Rooms.SendPage(c, page))),
        [EventCode.SendAllRooms] = Bare((s, c) => Done(() => s.Rooms.SendAll(c))),
        [EventCode.BanPlayer] = Read<int>((s, c, banned) => s.Rooms.BanAsync(c, banned)),
        [EventCode.ClientSceneArrive] = Bare((s, c) => s.Rooms.SceneArriveAsync(c)),
        [EventCode.ToggleReadyGameRoom] = Bare((s, c) => s.Rooms.ToggleReadyAsync(c)),
        [EventCode.PlayGameRoom] = Bare((s, c) => s.Rooms.PlayAsync(c)),
        [EventCode.SetMinigame] = Read<int>((s, c, minigame) => s.Rooms.SetMinigameAsync(c, minigame)),
        [EventCode.SetDBPlayer] = Read<AccountBaseParams>((s, c, register) => s.Accounts.RegisterAsync(c, register)),
        [EventCode.GetDBPlayer] = Read<AccountBaseParams>((s, c, signIn) => s.Accounts.SignInAsync(c, signIn)),
        [EventCode.DeletePlayer] = Read<string>((s, c, password) => s.Accounts.DeleteAsync(c, password)),
        [EventCode.ChangeUsername] = Read<string>((s, c, newName) => s.Accounts.ChangeUserNameAsync(c, newName)),
        [EventCode.ChangePassword] = Read<AccountBaseParams>((s, c, change) => s.Accounts.ChangePasswordAsync(c, change)),
        [EventCode.BuySkin] = Read<BuyEquipmentParams>((s, c, skin) => s.Economy.BuyAsync(c, CatalogItemKind.Skin, skin)),
        [EventCode.BuyAccessory] = Read<BuyEquipmentParams>((s, c, accessory) => s.Economy.BuyAsync(c, CatalogItemKind.Accessory, accessory)),
        [EventCode.EquipSkin] = Read<int>((s, c, skinId) => s.Economy.EquipAsync(c, CatalogItemKind.Skin, skinId)),
        [EventCode.EquipAccessory] = Read<int>((s, c, accessoryId) => s.Economy.EquipAsync(c, CatalogItemKind.Accessory, accessoryId)),
        [EventCode.CoinReward] = Read<int>((s, c, coins) => s.Economy.ClaimCoinsAsync(c, coins)),
        [EventCode.BuyGems] = Read<int>((s, c, gems) => s.Economy.BuyGemsAsync(c, gems)),
        [EventCode.BuyCoins] = Read<BuyCoinsParams>((s, c, exchange) => s.Economy.BuyCoinsAsync(c, exchange)),
        [EventCode.AdRewardToken] = Read<AdRewardTokenRequest>((s, c, request) => s.Economy.RequestTokenAsync(c, request)),
        [EventCode.AdRewardRedeem] = Read<AdRewardRedeem>((s, c, redeem) => s.Economy.RedeemAsync(c, redeem)),
        [EventCode.TextMessage] = Read<PlayerTCParams>((s, c, line) => s.Chat.RelayAsync(c, line)),
        [EventCode.VoiceToken] = Bare((s, c) => Done(() => s.Voice.IssueToken(c))),
        [EventCode.GuessColorChoose] = Minigame<GuessColorChooseParams>(),
        [EventCode.GuessColorConfirm] = Minigame<bool>(),
        [EventCode.TowerVote] = Minigame<TowerVoteParams>(),
        [EventCode.TowerSendWord] = Minigame<string>(),
        [EventCode.TelepathySelect] = Minigame<int>(),
        [EventCode.GuessMobSelectPlayerMob] = Minigame<int>(),
        [EventCode.GuessMobSelectOtherMob] = Minigame<int>(),
    }.ToFrozenDictionary();

    /// <summary>An event that carries one value of <typeparamref name="T"/>.</summary>
    private static Route Read<T>(Func<ServerCore, ClientConnection, T, Task> handle) =>
        (server, c, _, payload) => Wire.TryRead(payload, out T value) ? handle(server, c, value) : null;

    /// <summary>An event that carries nothing.</summary>
    private static Route Bare(Func<ServerCore, ClientConnection, Task> handle) =>
        (server, c, _, payload) => Wire.IsEmpty(payload) ? handle(server, c) : null;

    /// <summary>A minigame's event: it goes to the running match of the sender's room as it was read.</summary>
    private static Route Minigame<T>()
        where T : notnull =>
        (server, c, code, payload) => Wire.TryRead(payload, out T value) ? server.Rooms.MinigameEventAsync(c, code, value) : null;

    /// <summary>
    /// Lets a synchronous service call stand in the route table. The action has run to its end
    /// before the completed task is returned, and an exception from it surfaces through
    /// HandleAsync, which called the route.
    /// </summary>
    private static Task Done(Action action)
    {
        action();
        return Task.CompletedTask;
    }

    /// <summary>Closes every connection with status 1000 and waits (up to <paramref name="timeout"/>) for them to end.</summary>
    public async Task CloseAllAsync(TimeSpan timeout)
    {
        // Set before the connections are listed, so upgrades that check the flag from now on get
        // 503 instead of adding to the set being closed.
        Interlocked.Exchange(ref _stopping, 1);
        // One fixed list serves the closing, the waiting and the logged count, while EndedAsync
        // removes entries from the table as connections end.
        List<ClientConnection> open = [.. _connections.Values];
        foreach (var connection in open)
        {
            connection.Close(WebSocketCloseStatus.NormalClosure, "_CLOSEDBYSERVER");
        }

        var all = Task.WhenAll(open.Select(c => c.Finished));
        // WhenAny returns when either task completes and does not throw for a failed connection or
        // a timeout. After a timeout some connections may still be running, and the count logged
        // below is of those asked to close, not those that ended.
        await Task.WhenAny(all, Task.Delay(timeout));
        _log.LogInformation("Closed {Count} connections", open.Count);
    }

    /// <summary>
    /// Closes no connections itself. The hasher goes last, after the sweep and voice have stopped;
    /// Store was handed in by the caller and is not disposed here.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Sweep.DisposeAsync();
        await Voice.DisposeAsync();
        _hasher.Dispose();
    }
}
