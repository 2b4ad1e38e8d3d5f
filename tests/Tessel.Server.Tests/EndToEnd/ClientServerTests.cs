/*
 * Runs TesselNet's own client services against a loopback server, from connecting and joining
 * rooms to ready states, a master switch, signing in and the room list. Tests get their clients
 * from NewPlayer, which records them so that teardown closes them before the server they talk to.
 * Client state is read and requests are sent through OnMain, on that client's own pump thread.
 * Events are awaited in a fixed order: Once or NextEventAsync registers a handler, then the
 * request goes out, then the returned task is awaited. Sending first could let the answer pass
 * before anyone listens.
 */
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests.EndToEnd;

/// <summary>The real server driven through the real TesselNet client services.</summary>
public sealed class ClientServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit runs before the test method. Each test has its own
    /// instance of this class, so servers and player lists are not shared between tests.
    /// </summary>
    private LoopbackBackend _server = null!;
    private readonly List<NetPlayer> _players = [];

    public async ValueTask InitializeAsync() => _server = await LoopbackBackend.StartAsync();

    public async ValueTask DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }

        await _server.DisposeAsync();
    }

    /// <summary>
    /// The player comes back unconnected. Adding it to the list leaves its disposal to teardown, so
    /// a test that disposes one earlier has to take it off the list.
    /// </summary>
    private NetPlayer NewPlayer(MemoryKeyValueStore? preferences = null)
    {
        var player = new NetPlayer(_server, preferences);
        _players.Add(player);
        return player;
    }

    /// <summary>
    /// Blocks until the subscription is in place on the client's thread, so the caller may send its
    /// request right after. The handler stays subscribed, and TrySetResult keeps the first value
    /// and ignores later ones. The ten seconds run from this call, not from the await.
    /// </summary>
    private static Task<T> Once<T>(NetPlayer player, Action<Action<T>> subscribe)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        player.OnMain(() => subscribe(v => result.TrySetResult(v))).GetAwaiter().GetResult();
        return result.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_guest_connects_creates_a_room_and_a_second_client_joins_it()
    {
        var host = NewPlayer();
        var record = await host.ConnectAsync();
        Assert.True(record.isGuest);
        Assert.Equal(ClientState.Connected, await host.OnMain(() => host.Client.State));

        var created = Once<bool>(host, done => host.Rooms.OnJoinedRoom += () => done(true));
        // The padded name must show up trimmed, as "Friday", in the guest's copy of the room
        // below.
        Assert.True(await host.OnMain(() => host.Rooms.CreateRoom("  Friday  ", "ES", isVisible: true)));
        await created;
        var code = await host.OnMain(() => host.Rooms.CurrentRoom!.RoomId!);

        var guest = NewPlayer();
        await guest.ConnectAsync();
        var announced = Once<Player>(host, done => host.Rooms.OnPlayerJoinedRoom += done);
        var joined = Once<bool>(guest, done => guest.Rooms.OnJoinedRoom += () => done(true));
        // The code goes out in upper case and the join must still succeed.
        Assert.True(await guest.OnMain(() => guest.Rooms.JoinRoom(code.ToUpperInvariant())));
        await joined;

        // Actor numbers count from 0 in order of joining: the host is 0, the guest 1.
        Assert.Equal(1, (await announced).ActorNumber);
        (var name, var count, var master, var local, var isMaster) = await guest.OnMain(() =>
            (guest.Rooms.CurrentRoom!.RoomName, guest.Rooms.PlayersCount, guest.Rooms.CurrentRoom.MasterClientId,
             guest.Client.LocalPlayer.ActorNumber, guest.Rooms.IsMasterClient));
        Assert.Equal(("Friday", 2, 0, 1, false), (name, count, master, local, isMaster));
        Assert.True(await host.OnMain(() => host.Rooms.IsMasterClient));
    }

    [Fact]
    public async Task Ready_state_and_a_master_switch_reach_the_client_models()
    {
        var host = NewPlayer();
        await host.ConnectAsync();
        var created = Once<bool>(host, done => host.Rooms.OnJoinedRoom += () => done(true));
        await host.OnMain(() => host.Rooms.CreateRoom("Ready", "ES", true));
        await created;
        var code = await host.OnMain(() => host.Rooms.CurrentRoom!.RoomId!);
        var guest = NewPlayer();
        await guest.ConnectAsync();
        var joined = Once<bool>(guest, done => guest.Rooms.OnJoinedRoom += () => done(true));
        await guest.OnMain(() => guest.Rooms.JoinRoom(code));
        await joined;

        // A property change can concern something other than readiness, so only one that carries
        // IsReady completes the wait.
        var seen = Once<Player>(host, done => host.Players.OnPlayerPropertiesChanged += (p, changes) =>
        {
            if (changes.ContainsKey("IsReady"))
            {
                done(p);
            }
        });
        await guest.OnMain(() => TesselNetworkless.Fire(guest, EventCode.ToggleReadyGameRoom));
        var readyOne = await seen;
        Assert.Equal(1, readyOne.ActorNumber);
        // Reads the host's own copy of actor 1: the change must be kept in the model, not only
        // announced.
        Assert.Equal(true, await host.OnMain(() => host.Rooms.GetPlayer(1)!.CustomProperties!["IsReady"]));

        // One LeaveRoom call sets off both events, so both handlers are registered before it. The
        // guest keeps actor number 1 when it becomes master.
        var newMaster = Once<Player>(guest, done => guest.Rooms.OnMasterClientSwitched += done);
        var left = Once<bool>(host, done => host.Rooms.OnLeftRoom += done);
        await host.OnMain(() => host.Rooms.LeaveRoom());
        Assert.True(await left);
        Assert.Equal(1, (await newMaster).ActorNumber);
        Assert.True(await guest.OnMain(() => guest.Rooms.IsMasterClient));
    }

    [Fact]
    public async Task Signing_in_switches_the_client_to_the_account_id()
    {
        var owner = NewPlayer();
        await owner.ConnectAsync();
        // The outer await ends once the handler is registered, the inner task when the answer
        // arrives. The answer to registering comes under GetDBPlayer, although the request goes
        // out as SetDBPlayer.
        var registered = await owner.NextEventAsync<string>(EventCode.GetDBPlayer);
        await owner.OnMain(() => TesselNetworkless.Fire(owner, EventCode.SetDBPlayer, new AccountBaseParams { NickName = "Traveler", Email = "", Password = "secret99" }));
        Assert.Equal("REGISTER_SUCCESS", await registered);
        var accountId = (await owner.OnMain(() => owner.Client.ConnectionId))!;
        // Closed before another client signs in to the same account, and taken off the list so
        // that teardown does not dispose it a second time.
        await owner.DisposeAsync();
        _players.Remove(owner);

        var phone = NewPlayer();
        var asGuest = await phone.ConnectAsync();
        Assert.True(asGuest.isGuest);
        var answer = await phone.NextEventAsync<string>(EventCode.GetDBPlayer);
        // The nickname is typed in lower case here and must still find the account registered as
        // "Traveler".
        await phone.OnMain(() => TesselNetworkless.Fire(phone, EventCode.GetDBPlayer, new AccountBaseParams { NickName = "traveler", Email = "", Password = "secret99" }));
        var fields = (await answer).Split(',');
        Assert.Equal(["LOGIN_SUCCESS", accountId], fields);

        // The id is saved between the two connections, and the next ConnectAsync must then return
        // the account's record, with the name as registered rather than as typed at sign-in.
        await phone.OnMainAsync(() => phone.Client.Disconnect("_LOGIN"));
        await phone.OnMain(() => phone.Client.SaveConnId(fields[1]));
        var asAccount = await phone.ConnectAsync();
        Assert.False(asAccount.isGuest);
        Assert.Equal("Traveler", asAccount.NickName);
    }

    [Fact]
    public async Task The_room_list_reaches_the_client_cache()
    {
        var host = NewPlayer();
        await host.ConnectAsync();
        var created = Once<bool>(host, done => host.Rooms.OnJoinedRoom += () => done(true));
        await host.OnMain(() => host.Rooms.CreateRoom("Listed", "AR", true));
        await created;

        var browser = NewPlayer();
        await browser.ConnectAsync();
        var all = Once<List<RoomSummary>>(browser, done => browser.Rooms.OnAllRooms += (list, _) => done(list));
        await browser.OnMain(() => browser.Rooms.RequestAllRooms());
        var listed = Assert.Single(await all);
        // The browser is connected but in no room, so the count is 1. The language index 10 is the
        // value NetPlayer's constructor hands to RoomService.
        Assert.Equal(("Listed", 1, "AR", 10), (listed.RoomName, listed.CurrentPlayers, listed.CountryCode, listed.SystemLanguageIndex));
    }
}

/// <summary>Sends through a client's own services, as the facade would for the one client of a game process.</summary>
internal static class TesselNetworkless
{
    /// <summary>
    /// Callers wrap this in OnMain. The socket is read anew at each call.
    /// </summary>
    public static void Fire(NetPlayer player, EventCode code) => player.Events.FireServer(code, player.Client.WebSocket);

    public static void Fire<T>(NetPlayer player, EventCode code, T data) => player.Events.FireServer(code, player.Client.WebSocket, data);
}
