/*
 * Checks the room life cycle on the client: creating, joining, leaving, banning, membership and
 * master changes, and room properties. Tests call a room method on the fixture's main thread, read
 * the request from the scripted peer, then send the server's answer and check events, ClientState
 * and CurrentRoom. A request moves the state to Joining or Leaving, and the server's answer
 * settles it. JoinedAsync and RejoinAsync bring the client into a room as actor 1 for tests that
 * start there. Handlers often record the state at the moment they run, because the order of state
 * change and event is part of what is tested.
 */
using MessagePack;
using TesselNet.Models;
using TesselNet.Services;
using TesselNet.Tests.Support;
using Xunit;
using Tessel.Testing;
using Tessel.Testing.Peers;

namespace TesselNet.Tests;

public class RoomServiceTests
{
    private static byte[] Msg<T>(EventCode code, T data) => RemoteEventService.Build(code, data);

    /// <summary>
    /// Checks the leading code byte first, since the payload has no type of its own and would
    /// otherwise be decoded as whatever T says. The rest of the message is decoded with the
    /// library's own options.
    /// </summary>
    private static T Read<T>(byte[] message, EventCode expected)
    {
        Assert.Equal((byte)expected, message[0]);
        return MessagePackSerializer.Deserialize<T>(message.AsMemory(1), MessagePackStartup.Options);
    }

    /// <summary>
    /// The room code has six characters, as JoinRoom demands. Actor numbers must differ, because
    /// ToDictionary throws on a repeated key. The master is just a number and need not be among the
    /// players.
    /// </summary>
    private static Room RoomWith(int master, params (int Actor, string Name)[] players) => new()
    {
        RoomId = "QWERTY",
        RoomName = "Sala",
        RoomOptions = new RoomOptions { MaxPlayers = 4, CustomProperties = new() { ["CurrentMinigame"] = 1 } },
        Players = players.ToDictionary(p => p.Actor, p => new Player { ActorNumber = p.Actor, NickName = p.Name, CustomProperties = new() { ["IsReady"] = false } }),
        MasterClientId = master,
    };

    /// <summary>Connects and joins a room in which this client is actor 1.</summary>
    private static async Task<PeerConnection> JoinedAsync(NetFixture net, int master = 0, params (int, string)[] others)
    {
        // Reading the join request takes it off the peer's queue, so the next read in a test gets
        // that test's own message. Actor 1 is placed ahead of the others, which fixes the map
        // order, so callers must not pass an actor 1 of their own.
        var peer = await net.ConnectAsync();
        Assert.True(await net.OnMain(() => net.Rooms.JoinRoom("QWERTY")));
        await peer.ReceiveBinaryAsync();
        await net.ServerSends(peer, Msg(EventCode.JoinRoom, new OnJoinedRoomParams
        {
            PlayerActorNumber = 1,
            JoinedRoom = RoomWith(master, [(1, "me on the server"), .. others]),
        }));
        // Fails here, and not later in a misleading place, if the join did not go through.
        Assert.Equal(ClientState.Joined, net.Client.State);
        return peer;
    }

    /// <summary>
    /// Trimming comes before cutting. "Una sala muy" is exactly twelve characters; cutting the
    /// padded name first would leave only "Una sala" after the trim. A blank or null name is still
    /// sent, as an empty string.
    /// </summary>
    [Theory]
    [InlineData("   Una sala muy larga!   ", "Una sala muy")]
    [InlineData("      ", "")]
    [InlineData(null, "")]
    [InlineData(" Corta ", "Corta")]
    public async Task Create_sends_the_trimmed_name_cut_to_twelve_characters(string? name, string sent)
    {
        await using var net = await NetFixture.StartAsync();
        var peer = await net.ConnectAsync();

        Assert.True(await net.OnMain(() => net.Rooms.CreateRoom(name, "ES", false)));
        var request = Read<CreateRoomParams>(await peer.ReceiveBinaryAsync(), EventCode.CreateRoom);

        // The language index 34 is not an argument of CreateRoom, so the client setup has to
        // supply it.
        Assert.Equal((sent, false, "ES", 34), (request.RoomName, request.IsVisible, request.CountryCode, request.SystemLanguageIndex));
        Assert.Equal(ClientState.Joining, net.Client.State);
    }

    [Fact]
    public async Task Requests_in_the_wrong_state_are_refused_with_their_log_lines()
    {
        await using var net = await NetFixture.StartAsync();
        var peer = await net.ConnectAsync();
        // Joining is neither Connected nor Joined, so one state is enough to have all three
        // requests refused.
        await net.OnMain(() => net.Client.State = ClientState.Joining);

        Assert.False(await net.OnMain(() => net.Rooms.CreateRoom("x", "ES", true)));
        Assert.False(await net.OnMain(() => net.Rooms.JoinRoom("ABCDEF")));
        Assert.False(await net.OnMain(net.Rooms.LeaveRoom));

        // The whole log is compared, so connecting must not write any line and each refusal writes
        // exactly one, in call order.
        Assert.Equal(
        [
            "info: Client has to be connected to create a room. Current State: Joining",
            "info: Client has to be connected to join a room. Current State: Joining",
            "info: Player has to be joined in a room to leave.",
        ], net.Log.Lines);
        Assert.Equal(ClientState.Joining, net.Client.State);
        await net.AssertNothingSent(peer);
    }

    [Fact]
    public async Task The_creator_becomes_actor_zero_and_master()
    {
        await using var net = await NetFixture.StartAsync();
        var events = new List<string>();
        // The created event has to come before the joined event, and the state must already be
        // Joined when the second one runs.
        net.Rooms.OnCreatedRoom += () => events.Add("created");
        net.Rooms.OnJoinedRoom += () => events.Add($"joined {net.Client.State}");
        var peer = await net.ConnectAsync();
        await net.OnMain(() => net.Rooms.CreateRoom("Sala", "ES", true));
        await peer.ReceiveBinaryAsync();

        // [code "ABCDEF", name "Sala", visible true, {"MinPlayers": 2}]
        await net.ServerSends(peer, "00 94 A6414243444546 A453616C61 C3 81 AA4D696E506C6179657273 02");

        var room = net.Rooms.CurrentRoom!;
        Assert.Equal(["created", "joined Joined"], events);
        // The answer carries code, name, visibility and properties but no player limit, so the 4
        // is filled in on the client.
        Assert.Equal(("ABCDEF", "Sala", true, 4), (room.RoomId, room.RoomName, room.RoomOptions!.IsVisible, room.RoomOptions.MaxPlayers));
        Assert.Equal(2, room.RoomOptions.CustomProperties["MinPlayers"]);
        // The room holds the very LocalPlayer object, not a copy, so changes made through either
        // are seen by both. The creator takes actor 0 and is master at once, though the message
        // names neither.
        Assert.Same(net.Client.LocalPlayer, Assert.Single(room.Players!).Value);
        Assert.Equal(0, net.Client.LocalPlayer.ActorNumber);
        Assert.True(net.Rooms.IsMasterClient);
        Assert.Equal(1, net.Rooms.PlayersCount);
    }

    [Fact]
    public async Task A_created_room_without_properties_starts_with_an_empty_map()
    {
        await using var net = await NetFixture.StartAsync();
        var peer = await net.ConnectAsync();
        await net.OnMain(() => net.Rooms.CreateRoom("Sala", "ES", false));
        await peer.ReceiveBinaryAsync();

        // An array of three (93) leaves out the property map. The client must supply an empty one,
        // as later property messages merge into it.
        await net.ServerSends(peer, "00 93 A6414243444546 A453616C61 C2");

        Assert.NotNull(net.Rooms.CurrentRoom!.RoomOptions!.CustomProperties);
        Assert.Empty(net.Rooms.CurrentRoom.RoomOptions.CustomProperties);
    }

    /// <summary>
    /// Spaces around the code are trimmed before its length is checked, so "  ABCDEF " passes with
    /// six characters. Case is left as typed. A null code counts as a wrong length and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("ABCDE", null)]
    [InlineData("ABCDEFG", null)]
    [InlineData(null, null)]
    [InlineData("  ABCDEF ", "ABCDEF")]
    [InlineData("abcdef", "abcdef")]
    public async Task Join_sends_only_a_six_character_code(string? code, string? sent)
    {
        await using var net = await NetFixture.StartAsync();
        var peer = await net.ConnectAsync();

        var asked = await net.OnMain(() => net.Rooms.JoinRoom(code));

        Assert.Equal(sent is not null, asked);
        // A bad code is refused silently: no message, no log line and no state change, unlike a
        // request made in the wrong state.
        if (sent is null)
        {
            Assert.Equal(ClientState.Connected, net.Client.State);
            Assert.Empty(net.Log.Lines);
            await net.AssertNothingSent(peer);
        }
        else
        {
            Assert.Equal(sent, Read<string>(await peer.ReceiveBinaryAsync(), EventCode.JoinRoom));
            Assert.Equal(sent, net.Rooms.LastAttemptedRoomId);
            Assert.Equal(ClientState.Joining, net.Client.State);
        }
    }

    [Fact]
    public async Task A_joined_room_holds_the_local_player_object_under_its_actor_number()
    {
        await using var net = await NetFixture.StartAsync();
        var joined = 0;
        net.Rooms.OnJoinedRoom += () => joined++;
        // Set before joining, to show below that the local map survives the join.
        net.Client.LocalPlayer.CustomProperties!["SkinIndex"] = 3;

        await JoinedAsync(net, 0, (0, "Host"));

        var local = net.Rooms.GetPlayer(1)!;
        // The server's entry for actor 1 is replaced by the LocalPlayer object. That is why the
        // name stays empty instead of "me on the server" and SkinIndex is still 3, while the actor
        // number is taken from the answer.
        Assert.Same(net.Client.LocalPlayer, local);
        Assert.True(local.IsLocal);
        Assert.Equal(1, local.ActorNumber);
        Assert.Equal("", local.NickName);
        Assert.Equal(3, local.CustomProperties!["SkinIndex"]);
        Assert.Equal("Host", net.Rooms.GetPlayer(0)!.NickName);
        Assert.False(net.Rooms.GetPlayer(0)!.IsLocal);
        // The room names actor 0 as master, so the host is master and the local actor 1 is not.
        Assert.False(net.Rooms.IsMasterClient);
        Assert.True(net.Rooms.IsPlayerMasterClient(net.Rooms.GetPlayer(0)!));
        // In the order of the map as the server sent it.
        Assert.Equal([1, 0], net.Rooms.GetPlayers().Select(p => p.ActorNumber));
        Assert.Equal(1, joined);
    }

    /// <summary>
    /// Each refusal code belongs to one request, and both bring the client from Joining back to
    /// Connected so that it can try again.
    /// </summary>
    [Theory]
    [InlineData(EventCode.CreateRoom, EventCode.CreateRoomFailed)]
    [InlineData(EventCode.JoinRoom, EventCode.JoinRoomFailed)]
    public async Task A_refusal_returns_to_connected_with_the_server_reason(EventCode request, EventCode refusal)
    {
        await using var net = await NetFixture.StartAsync();
        var reasons = new List<string>();
        net.Rooms.OnCreateRoomFailed += r => reasons.Add("create " + r);
        net.Rooms.OnJoinRoomFailed += r => reasons.Add("join " + r);
        var peer = await net.ConnectAsync();
        await net.OnMain(() => request == EventCode.CreateRoom ? net.Rooms.CreateRoom("x", "ES", true) : net.Rooms.JoinRoom("ABCDEF"));
        await peer.ReceiveBinaryAsync();

        await net.ServerSends(peer, Msg(refusal, "_ROOMFULL"));

        // Both handlers write to the same list, so a single entry also shows that the event of the
        // other request stayed silent.
        Assert.Equal([(request == EventCode.CreateRoom ? "create" : "join") + " _ROOMFULL"], reasons);
        Assert.Equal(ClientState.Connected, net.Client.State);
        Assert.False(net.Rooms.InRoom);
    }

    [Fact]
    public async Task Server_answers_that_do_not_match_the_state_are_ignored()
    {
        await using var net = await NetFixture.StartAsync();
        var events = new List<string>();
        net.Rooms.OnJoinedRoom += () => events.Add("joined");
        net.Rooms.OnJoinRoomFailed += r => events.Add(r);
        net.Rooms.OnLeftRoom += i => events.Add("left");
        var peer = await net.ConnectAsync();

        // The client is connected but has asked for nothing, so none of these answers may create a
        // room, change the state or raise one of the subscribed events. Without the state check,
        // the first message would put the client into a room it never requested.
        await net.ServerSends(peer,
            Msg(EventCode.JoinRoom, new OnJoinedRoomParams { PlayerActorNumber = 2, JoinedRoom = RoomWith(0, (0, "a")) }),
            Msg(EventCode.CreateRoom, new OnCreatedRoomParams { RoomCode = "ABCDEF" }),
            Msg(EventCode.JoinRoomFailed, "_NOPE"),
            Msg(EventCode.LeaveRoom, true),
            Msg(EventCode.PlayerJoinedRoom, new Player { ActorNumber = 3, NickName = "x", CustomProperties = [] }));

        Assert.Empty(events);
        Assert.False(net.Rooms.InRoom);
        Assert.Equal(ClientState.Connected, net.Client.State);
        // -1 is the actor number of the local player while it is in no room.
        Assert.Equal(-1, net.Client.LocalPlayer.ActorNumber);
    }

    [Fact]
    public async Task A_joining_player_is_added_once_and_announced_each_time()
    {
        await using var net = await NetFixture.StartAsync();
        var announced = new List<Player>();
        net.Rooms.OnPlayerJoinedRoom += announced.Add;
        var peer = await JoinedAsync(net, 0, (0, "Host"));

        // [2, "Eva", {}] then the same actor under another name.
        await net.ServerSends(peer, "04 93 02 A3457661 80", "04 93 02 A3456C69 80");

        Assert.Equal(["Eva", "Eli"], announced.Select(p => p.NickName));
        Assert.Equal("Eva", net.Rooms.GetPlayer(2)!.NickName);
        Assert.Equal(3, net.Rooms.PlayersCount);
    }

    [Fact]
    public async Task A_player_without_a_property_map_gets_an_empty_one()
    {
        await using var net = await NetFixture.StartAsync();
        var peer = await JoinedAsync(net, 0, (0, "Host"));

        // An array of two (92) holds only the actor number and the name, so the map is absent
        // here, not empty.
        await net.ServerSends(peer, "04 92 02 A3457661");

        Assert.NotNull(net.Rooms.GetPlayer(2)!.CustomProperties);
    }

    [Fact]
    public async Task When_the_master_leaves_the_departure_comes_before_the_switch()
    {
        await using var net = await NetFixture.StartAsync();
        var events = new List<string>();
        // Reads the master id inside the handler, to record whether it has been updated by the
        // time the departure is announced.
        net.Rooms.OnPlayerLeftRoom += p => events.Add($"left {p.ActorNumber} master={net.Rooms.CurrentRoom!.MasterClientId}");
        net.Rooms.OnMasterClientSwitched += p => events.Add($"master {p.ActorNumber}");
        var peer = await JoinedAsync(net, 0, (0, "Host"), (2, "Eva"));

        // Actor 0 leaves and actor 2 is the new master. The id is already 2 when the departure
        // event runs, but the switch event follows only after it, so a handler for the departure
        // sees the new master before any switch is announced.
        await net.ServerSends(peer, "07 92 00 02");

        Assert.Equal(["left 0 master=2", "master 2"], events);
        Assert.Null(net.Rooms.GetPlayer(0));
    }

    [Fact]
    public async Task No_switch_when_the_master_stays_and_nothing_for_an_unknown_actor()
    {
        await using var net = await NetFixture.StartAsync();
        var events = new List<string>();
        net.Rooms.OnPlayerLeftRoom += p => events.Add($"left {p.ActorNumber}");
        net.Rooms.OnMasterClientSwitched += p => events.Add($"master {p.ActorNumber}");
        var peer = await JoinedAsync(net, 0, (0, "Host"), (2, "Eva"));

        // First actor 2 leaves and the master stays 0, so there is no switch event. Then unknown
        // actor 9 is said to leave with 1 as master; the message is dropped whole, so the master
        // id stays 0 too. Of three players, two remain.
        await net.ServerSends(peer, "07 92 02 00", "07 92 09 01");

        Assert.Equal(["left 2"], events);
        Assert.Equal(0, net.Rooms.CurrentRoom!.MasterClientId);
        Assert.Equal(2, net.Rooms.PlayersCount);
    }

    [Fact]
    public async Task A_switch_to_the_local_player_makes_it_master()
    {
        await using var net = await NetFixture.StartAsync();
        Player? newMaster = null;
        net.Rooms.OnMasterClientSwitched += p => newMaster = p;
        var peer = await JoinedAsync(net, 0, (0, "Host"));

        // The host leaves and names actor 1, the local player. The event hands out the LocalPlayer
        // object itself, so handlers can compare by reference.
        await net.ServerSends(peer, "07 92 00 01");

        Assert.Same(net.Client.LocalPlayer, newMaster);
        Assert.True(net.Rooms.IsMasterClient);
    }

    [Fact]
    public async Task Leaving_sends_one_byte_and_the_server_answer_leaves_locally()
    {
        await using var net = await NetFixture.StartAsync();
        var left = new List<(bool, ClientState, bool)>();
        // Captures what a handler sees: the state is already Connected and the room is already
        // gone when OnLeftRoom runs.
        net.Rooms.OnLeftRoom += i => left.Add((i, net.Client.State, net.Rooms.InRoom));
        var peer = await JoinedAsync(net, 0, (0, "Host"));

        // LeaveRoom only asks. The client stays in Leaving until the server answers, and the
        // payload true (C3) in that answer becomes the event's argument.
        Assert.True(await net.OnMain(net.Rooms.LeaveRoom));
        Assert.Equal("05", Convert.ToHexString(await peer.ReceiveBinaryAsync()));
        Assert.Equal(ClientState.Leaving, net.Client.State);
        await net.ServerSends(peer, "05 C3");

        Assert.Equal([(true, ClientState.Connected, false)], left);
        Assert.Equal(-1, net.Client.LocalPlayer.ActorNumber);
    }

    [Fact]
    public async Task Being_put_out_arrives_as_a_leave_that_was_not_intended()
    {
        await using var net = await NetFixture.StartAsync();
        var left = new List<bool>();
        net.Rooms.OnLeftRoom += left.Add;
        var peer = await JoinedAsync(net, 0, (0, "Host"));

        // No LeaveRoom call came before this, so the client must accept a leave message while
        // Joined. The payload false (C2) tells handlers that the player was put out.
        await net.ServerSends(peer, "05 C2");

        Assert.Equal([false], left);
        Assert.False(net.Rooms.InRoom);
    }

    [Fact]
    public async Task A_refused_leave_keeps_the_room()
    {
        await using var net = await NetFixture.StartAsync();
        var reasons = new List<string>();
        net.Rooms.OnLeaveRoomFailed += reasons.Add;
        var peer = await JoinedAsync(net, 0, (0, "Host"));
        await net.OnMain(net.Rooms.LeaveRoom);
        await peer.ReceiveBinaryAsync();

        await net.ServerSends(peer, Msg(EventCode.LeaveRoomFailed, "_MATCHRUNNING"));

        Assert.Equal(["_MATCHRUNNING"], reasons);
        // State and room are separate here: after the refusal the state reads Connected while
        // InRoom stays true. Code that needs to know about the room has to ask InRoom, not the
        // state.
        Assert.Equal(ClientState.Connected, net.Client.State);
        Assert.True(net.Rooms.InRoom);
    }

    [Fact]
    public async Task Only_the_master_client_may_ban()
    {
        await using var net = await NetFixture.StartAsync();
        var peer = await JoinedAsync(net, 0, (0, "Host"), (2, "Eva"));

        // The master is actor 0 and the client is actor 1, so the call returns false and nothing
        // reaches the server.
        Assert.False(await net.OnMain(() => net.Rooms.BanPlayer(net.Rooms.GetPlayer(2)!)));
        await net.AssertNothingSent(peer);

        // The host leaves and actor 1 takes over, which makes the same call succeed. It sends code
        // 0D with the actor number 02.
        await net.ServerSends(peer, "07 92 00 01");
        Assert.True(await net.OnMain(() => net.Rooms.BanPlayer(net.Rooms.GetPlayer(2)!)));
        Assert.Equal("0D02", Convert.ToHexString(await peer.ReceiveBinaryAsync()));
        // Asking for a ban does not remove the player locally, so actor 2 is still listed after
        // the request.
        Assert.NotNull(net.Rooms.GetPlayer(2));
    }

    [Fact]
    public async Task Room_properties_merge_and_an_empty_map_clears_without_an_event()
    {
        await using var net = await NetFixture.StartAsync();
        var updates = new List<Dictionary<string, object?>>();
        net.Rooms.OnRoomPropertiesUpdate += updates.Add;
        var peer = await net.ConnectAsync();

        // A property change, {"x": 1}, that arrives outside a room has nothing to merge into and
        // must raise no event.
        await net.ServerSends(peer, "09 81 A178 01");
        Assert.Empty(updates);

        // JoinedAsync would open a second connection, so the helper that joins over the existing
        // one is used.
        peer = await RejoinAsync(net, peer);
        // {"MinPlayers": 3}
        await net.ServerSends(peer, "09 81 AA4D696E506C6179657273 03");
        // The reference is kept across the clear below, so the final check also shows that the map
        // is emptied in place and not swapped for a new one.
        var props = net.Rooms.CurrentRoom!.RoomOptions!.CustomProperties;
        // CurrentMinigame comes from RoomWith and survives the merge; MinPlayers is added by the
        // message.
        Assert.Equal((1, 3), ((int)props["CurrentMinigame"]!, (int)props["MinPlayers"]!));
        // The event carries only the changed entry, not the merged map of two.
        Assert.Equal(3, Assert.Single(Assert.Single(updates)).Value);

        // An empty map (80) means clear, and the list still holding one update shows that handlers
        // are not told about it.
        await net.ServerSends(peer, "09 80");
        Assert.Empty(props);
        Assert.Single(updates);
    }

    /// <summary>
    /// Joins over a connection that is already open; the client must be Connected and in no room,
    /// or JoinRoom returns false. As in JoinedAsync, the request is read off the peer before the
    /// answer is sent.
    /// </summary>
    private static async Task<PeerConnection> RejoinAsync(NetFixture net, PeerConnection peer)
    {
        Assert.True(await net.OnMain(() => net.Rooms.JoinRoom("QWERTY")));
        await peer.ReceiveBinaryAsync();
        await net.ServerSends(peer, Msg(EventCode.JoinRoom, new OnJoinedRoomParams { PlayerActorNumber = 1, JoinedRoom = RoomWith(0, (0, "Host"), (1, "me")) }));
        return peer;
    }

    [Fact]
    public async Task A_disconnect_in_a_room_leaves_it_with_the_disconnect_intention()
    {
        await using var net = await NetFixture.StartAsync();
        var left = new List<(bool, ClientState)>();
        net.Rooms.OnLeftRoom += i => left.Add((i, net.Client.State));
        var peer = await JoinedAsync(net, 0, (0, "Host"));

        await peer.CloseAsync("");
        // The receive loop has to end first, and only then is the main-thread queue drained;
        // checking earlier could miss the event.
        await net.Client.ReceiveLoop!.Within();
        await net.Drain();

        // The client did not ask for this, so the intention is false. The state is already
        // Disconnected when the handler runs, whereas after a normal leave it is Connected, which
        // lets a handler tell the two apart.
        Assert.Equal([(false, ClientState.Disconnected)], left);
        Assert.False(net.Rooms.InRoom);
        Assert.Equal(-1, net.Client.LocalPlayer.ActorNumber);
    }
}
