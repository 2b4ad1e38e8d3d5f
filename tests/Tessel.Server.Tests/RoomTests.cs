/*
 * Tests rooms through connected clients: creating, joining, leaving, listing, paging and the keys
 * sent with refusals. Each test gets a fresh server from InitializeAsync, so the room counts and
 * lists hold only what that test made; tests that need other options start a server of their own.
 * Members of a room are told of each join and departure, and a test reads those announcements as
 * they come so that a later read gets the event it means. The last test calls RoomManager.FitList
 * directly, without any client.
 */
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

public sealed class RoomTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so the tests can
    /// use it without a null check.
    /// </summary>
    private LoopbackBackend _server = null!;

    public async ValueTask InitializeAsync() => _server = await LoopbackBackend.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Creating_makes_a_six_character_code_and_the_creator_actor_0_with_the_minigame_properties()
    {
        await using var host = await _server.ConnectAsync();
        await host.SendAsync(EventCode.CreateRoom, new CreateRoomParams { RoomName = "  <b>Fun</b> room of friends  ", IsVisible = false, CountryCode = "AR", SystemLanguageIndex = 34 });

        var created = await host.ExpectAsync<OnCreatedRoomParams>(EventCode.CreateRoom);
        // The doubled braces are an escape in the interpolated string: the pattern ends in {6}.
        Assert.Matches($"^[{RoomManager.CODE_ALPHABET}]{{6}}$", created.RoomCode);
        // The name comes back trimmed, without its markup and shortened: the 19 characters of "Fun
        // room of friends" become 11, with no space left at the end.
        Assert.Equal("Fun room of", created.RoomName);
        Assert.False(created.IsVisible);
        // A new room opens on a minigame that can be started: Tower Words.
        var tower = _server.Options.Minigames[3];
        Assert.Equal(3, created.CustomProps!["CurrentMinigame"]);
        Assert.Equal(tower.MinPlayers, created.CustomProps["MinPlayers"]);
        // The creator also gets the limits as a separate event, without having chosen a minigame.
        var limits = await host.ExpectAsync<SetMinigameParams>(EventCode.SetMinigame);
        Assert.Equal((3, tower.MinPlayers, tower.MaxPlayers), (limits.MinigameIndex, limits.MinPlayers, limits.MaxPlayers));

        await using var guest = await _server.ConnectAsync();
        // Codes are made from CODE_ALPHABET but found in lower case too, so a player may type them
        // either way.
        var joined = await guest.JoinRoomAsync(created.RoomCode!.ToLowerInvariant());
        Assert.Equal(0, joined.JoinedRoom!.MasterClientId);
        Assert.Equal(host.Record.NickName, joined.JoinedRoom.Players![0].NickName);
    }

    [Fact]
    public async Task A_join_gets_the_whole_room_and_the_others_are_told()
    {
        await using var host = await _server.ConnectAsync();
        var code = await host.CreateRoomAsync("Lobby");
        await using var second = await _server.ConnectAsync();
        await second.JoinRoomAsync(code);
        // Takes the second player's announcement off the host; otherwise the loop at the end would
        // read it in place of the third player's.
        await host.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);

        await using var third = await _server.ConnectAsync();
        var joined = await third.JoinRoomAsync(code);

        // Numbers count up from 0 in order of joining, so the third player is 2.
        Assert.Equal(2, joined.PlayerActorNumber);
        var room = joined.JoinedRoom!;
        Assert.Equal((code, "Lobby", 0), (room.RoomId, room.RoomName, room.MasterClientId));
        Assert.Equal([0, 1, 2], room.Players!.Keys.Order());
        Assert.Equal(third.Record.NickName, room.Players[2].NickName);
        // A player who has set nothing still arrives with these starting properties, so the
        // newcomer finds them for everyone in the room.
        Assert.Equal(false, room.Players[1].CustomProperties!["IsReady"]);
        Assert.Equal(0, room.Players[1].CustomProperties!["SkinIndex"]);
        Assert.Equal(-1, room.Players[1].CustomProperties!["AccessoryIndex"]);
        Assert.Equal(_server.Options.DefaultMinigame, room.RoomOptions!.CustomProperties["CurrentMinigame"]);
        // Inside the room the limit is that of the chosen minigame, while the room lists give the
        // server's RoomCapacity.
        Assert.Equal(_server.Options.Minigames[_server.Options.DefaultMinigame].MaxPlayers, room.RoomOptions.MaxPlayers);
        foreach (var other in new[] { host, second })
        {
            var announced = await other.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
            Assert.Equal((2, third.Record.NickName), (announced.ActorNumber, announced.NickName));
            Assert.NotNull(announced.CustomProperties);
        }
    }

    [Fact]
    public async Task Leaving_answers_true_names_the_lowest_actor_as_master_and_numbers_are_never_reused()
    {
        await using var a = await _server.ConnectAsync();
        var code = await a.CreateRoomAsync();
        await using var b = await _server.ConnectAsync();
        await b.JoinRoomAsync(code);
        await a.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        await using var c = await _server.ConnectAsync();
        await c.JoinRoomAsync(code);
        await a.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        await b.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);

        await b.SendAsync(EventCode.LeaveRoom);
        Assert.True(await b.ExpectAsync<bool>(EventCode.LeaveRoom));
        foreach (var other in new[] { a, c })
        {
            var left = await other.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom);
            // Actor 1 was not the master, so the event names the unchanged master, 0.
            Assert.Equal((1, 0), (left.PlayerActorNumber, left.NewMasterClientId));
        }

        await a.SendAsync(EventCode.LeaveRoom);
        Assert.True(await a.ExpectAsync<bool>(EventCode.LeaveRoom));
        var masterLeft = await c.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom);
        // With 0 and 1 gone, 2 is the lowest number left and becomes master.
        Assert.Equal((0, 2), (masterLeft.PlayerActorNumber, masterLeft.NewMasterClientId));

        var rejoined = await b.JoinRoomAsync(code);
        // The player who was 1 comes back as 3, because 0 to 2 have been given out already. Coming
        // back does not change the master either.
        Assert.Equal(3, rejoined.PlayerActorNumber);
        Assert.Equal(2, rejoined.JoinedRoom!.MasterClientId);
    }

    [Fact]
    public async Task An_empty_room_is_removed()
    {
        await using var a = await _server.ConnectAsync();
        var code = await a.CreateRoomAsync();
        await a.SendAsync(EventCode.LeaveRoom);
        // The answer is awaited so that the leave has been handled before the second client asks
        // for the room.
        await a.ExpectAsync<bool>(EventCode.LeaveRoom);

        await using var b = await _server.ConnectAsync();
        await b.SendAsync(EventCode.JoinRoom, code);
        Assert.Equal(RoomRefusals.ROOM_NOT_FOUND, await b.ExpectAsync<string>(EventCode.JoinRoomFailed));
        // Looks at the server's own count as well, since a refused join does not prove that the
        // room is gone.
        Assert.Equal(0, _server.Server.Core.Rooms.Count);
    }

    [Fact]
    public async Task Joins_are_refused_with_localization_keys()
    {
        await using var host = await _server.ConnectAsync();
        var code = await host.CreateRoomAsync();

        await using var stranger = await _server.ConnectAsync();
        // An unknown code of the right length, one too short, one too long and an empty one all
        // get the same key.
        foreach (var wrong in new[] { "ZZZZZZ", "ABC", code + "X", "" })
        {
            await stranger.SendAsync(EventCode.JoinRoom, wrong);
            Assert.Equal(RoomRefusals.ROOM_NOT_FOUND, await stranger.ExpectAsync<string>(EventCode.JoinRoomFailed));
        }

        // Members are kept in a list because they must stay connected until the room is full, and
        // the finally block disposes them even when a check fails halfway.
        var members = new List<WireClient>();
        try
        {
            // Starts at 1 because the host already takes one place: a capacity of 4 would need
            // three joins.
            for (var i = 1; i < _server.Options.RoomCapacity; i++)
            {
                var member = await _server.ConnectAsync();
                await member.JoinRoomAsync(code);
                // Everyone already inside, the host included, reads the announcement before the
                // next member joins.
                foreach (var earlier in members.Prepend(host))
                {
                    await earlier.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
                }

                members.Add(member);
            }

            await stranger.SendAsync(EventCode.JoinRoom, code);
            Assert.Equal(RoomRefusals.ROOM_FULL, await stranger.ExpectAsync<string>(EventCode.JoinRoomFailed));

            await host.SendAsync(EventCode.CreateRoom, new CreateRoomParams { RoomName = "again", IsVisible = true });
            // Being in a room is enough to refuse both creating and joining, even when the code is
            // that of the player's own room.
            Assert.Equal(RoomRefusals.ALREADY_IN_ROOM, await host.ExpectAsync<string>(EventCode.CreateRoomFailed));
            await members[0].SendAsync(EventCode.JoinRoom, code);
            Assert.Equal(RoomRefusals.ALREADY_IN_ROOM, await members[0].ExpectAsync<string>(EventCode.JoinRoomFailed));
        }
        finally
        {
            foreach (var member in members)
            {
                await member.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Leaving_outside_a_room_is_refused()
    {
        await using var client = await _server.ConnectAsync();
        await client.SendAsync(EventCode.LeaveRoom);
        // A refusal comes under its own event code with a key as text, while a granted leave
        // answers LeaveRoom with a bool.
        Assert.Equal(RoomRefusals.NOT_IN_ROOM, await client.ExpectAsync<string>(EventCode.LeaveRoomFailed));
    }

    [Fact]
    public async Task Room_lists_hold_public_rooms_only_with_every_summary_field()
    {
        await using var a = await _server.ConnectAsync();
        var shown = await a.CreateRoomAsync("Shown", visible: true, country: "ES", language: 34);
        await using var b = await _server.ConnectAsync();
        await b.CreateRoomAsync("Hidden", visible: false);
        await using var c = await _server.ConnectAsync();
        // Neither the country nor the language is usable here. The room is created all the same,
        // and the list shows NOT_SET and Unknown in their place.
        var second = await c.CreateRoomAsync("Second", visible: true, country: "weird code!", language: 999);
        await using var d = await _server.ConnectAsync();
        // Brings the first room to two players, so that CurrentPlayers is seen to count members.
        await d.JoinRoomAsync(shown);

        await using var browser = await _server.ConnectAsync();
        await browser.SendAsync(EventCode.SendAllRooms);
        var all = await browser.ExpectAsync<List<RoomSummary>>(EventCode.SendAllRooms);

        // Rooms are listed in the order of their creation, and the hidden one is missing.
        Assert.Equal([shown, second], all.Select(r => r.RoomId));
        var first = all[0];
        Assert.Equal(("Shown", 2, _server.Options.RoomCapacity, "ES", 34), (first.RoomName, first.CurrentPlayers, first.MaxPlayers, first.CountryCode, first.SystemLanguageIndex));
        Assert.Equal(("NOT_SET", SystemLanguageIndex.Unknown), (all[1].CountryCode, all[1].SystemLanguageIndex));

        await browser.SendAsync(EventCode.PaginateRooms, 0);
        var page = await browser.ExpectAsync<OnPaginatedRoomParams>(EventCode.PaginateRooms);
        // Pages are numbered from 0, while MaxPages is a count: both rooms fit on page 0 of 1.
        Assert.Equal((0, 1), (page.CurrentPage, page.MaxPages));
        Assert.Equal([shown, second], page.RoomSummaries!.Select(r => r.RoomId));
    }

    [Fact]
    public async Task Pages_split_the_list_and_a_page_past_the_end_is_empty()
    {
        await using var server = await LoopbackBackend.StartAsync(o => o.RoomsPageSize = 2);
        var hosts = new List<WireClient>();
        try
        {
            for (var i = 0; i < 5; i++)
            {
                var host = await server.ConnectAsync();
                hosts.Add(host);
                await host.CreateRoomAsync("R" + i);
            }

            await using var browser = await server.ConnectAsync();
            var names = new List<string>();
            // Five rooms at two a page make three pages of 2, 2 and 1. The fourth request, page 3,
            // is past the end: it gets its own number back and adds no names.
            for (var p = 0; p < 4; p++)
            {
                await browser.SendAsync(EventCode.PaginateRooms, p);
                var page = await browser.ExpectAsync<OnPaginatedRoomParams>(EventCode.PaginateRooms);
                Assert.Equal((p, 3), (page.CurrentPage, page.MaxPages));
                names.AddRange(page.RoomSummaries!.Select(r => r.RoomName!));
            }

            // Joined together, the pages give each room once and in order, so nothing is lost or
            // repeated at a page border.
            Assert.Equal(["R0", "R1", "R2", "R3", "R4"], names);
        }
        finally
        {
            foreach (var host in hosts)
            {
                await host.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task The_full_list_holds_every_room_even_past_one_receive_buffer()
    {
        await using var server = await LoopbackBackend.StartAsync(o => o.RoomCapacity = 4);
        var hosts = new List<WireClient>();
        try
        {
            // Each room needs a host of its own, because a client that is in a room cannot create
            // another.
            for (var i = 0; i < 220; i++)
            {
                var host = await server.ConnectAsync();
                hosts.Add(host);
                // The remainder keeps the number to one digit, so all the names have the same
                // length.
                await host.CreateRoomAsync("Room number" + (i % 10), country: "NOT_SET");
            }

            await using var browser = await server.ConnectAsync();
            await browser.SendAsync(EventCode.SendAllRooms);
            var payload = await browser.ExpectAsync(EventCode.SendAllRooms);
            // The added 1 is the event code byte, which the payload does not include. The lower
            // bound makes sure the message is long enough to test what it should; the upper one is
            // the most the server may send.
            Assert.InRange(payload.Length + 1, 6145, MessageLimits.MAX_SERVER_MESSAGE);
            var list = MessagePack.MessagePackSerializer.Deserialize<List<RoomSummary>>(payload, MessagePackStartup.Options);
            Assert.Equal(220, list.Count);
            // This log line would mean that the list did not go out whole.
            Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("The room list holds", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var host in hosts)
            {
                await host.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// The rows are a list that fits with room to spare, one cut from 40 to 12, and a limit too
    /// small for a single room.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(40, 12, 12)]
    [InlineData(5, 0, 0)]
    public void A_list_longer_than_one_message_keeps_the_first_rooms_that_fit(int rooms, int roomFor, int listed)
    {
        // Two-digit numbers keep all entries equally long when serialized, so the length of the
        // first one below holds for each of them.
        var all = Enumerable.Range(0, rooms).Select(i => new RoomSummary
        {
            RoomName = $"Sala {i:00}", RoomId = $"ROOM{i:00}", CurrentPlayers = 1, MaxPlayers = 4, CountryCode = "ES", SystemLanguageIndex = 34,
        }).ToList();
        var entry = MessagePack.MessagePackSerializer.Serialize(all[0], Wire.Options).Length;
        // The code byte, the array header, room for `roomFor` entries and not quite one more.
        var limit = 1 + 5 + (roomFor * entry) + (entry - 1);

        // FitList has to allow the full 5 bytes for the array header, though a short list needs
        // only 1. For entries of E bytes and room for 12, the limit is 13E + 5: a thirteenth entry
        // would bring the count to 13E + 6, one byte over.
        var kept = RoomManager.FitList(all, limit);

        Assert.Equal(all.Take(listed).Select(r => r.RoomId), kept.Select(r => r.RoomId));
        // Measures the message as it would really be sent, code byte included, so the result does
        // not rest on FitList's own arithmetic.
        Assert.True(1 + MessagePack.MessagePackSerializer.Serialize(kept, Wire.Options).Length <= limit);
    }
}
