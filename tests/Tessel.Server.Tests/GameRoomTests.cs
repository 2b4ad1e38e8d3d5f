/*
 * Checks who may do what in a game room by sending raw events from three wire clients and reading
 * what each of them hears. Every test gets a fresh RoomOfThree, in which Master, B and C hold
 * actor numbers 0, 1 and 2, and the short members here only forward to it. A request that should
 * have no effect is followed by NothingElseAsync instead of an expected event. Most tests send the
 * refused forms first and the accepted one last, so the accepted one also shows that the refusals
 * left nothing behind.
 */
using Tessel.Server.Rooms;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

/// <summary>Ready states, the minigame choice, the match start and bans, with a room of three.</summary>
public sealed class GameRoomTests : IAsyncLifetime
{
    /// <summary>
    /// Used as the key of both the rule and the server below; the two entries have to share one
    /// index.
    /// </summary>
    private const int DUEL = 2;

    private RoomOfThree _room = null!;
    /// <summary>
    /// The room's own server, kept here for short access. Teardown disposes only the room.
    /// </summary>
    private LoopbackBackend _server = null!;

    private WireClient Master => _room.Master;
    private WireClient B => _room.B;
    private WireClient C => _room.C;
    private string Code => _room.Code;
    private WireClient[] All => _room.All;
    private List<PickGame> Games => _room.Games;

    public async ValueTask InitializeAsync()
    {
        _room = await RoomOfThree.StartAsync(o =>
        {
            // Minigame 2 is a duel with a server of its own here, so only the count can refuse it to three.
            o.Minigames[DUEL] = new MinigameRule("Duel", 2, 2);
            o.MinigameServers[DUEL] = () => new PickGame();
        });
        _server = _room.Server;
    }

    public async ValueTask DisposeAsync() => await _room.DisposeAsync();

    private Task ToggleAsync(WireClient who, int actor, bool expected) => _room.ToggleAsync(who, actor, expected);

    private Task ChooseAsync(int index) => _room.ChooseAsync(index);

    private Task NothingElseAsync() => _room.NothingElseAsync();

    [Fact]
    public async Task Ready_flips_and_is_announced_to_everyone()
    {
        // The same request gives true and then false, so the server flips the state it holds for
        // that actor.
        await ToggleAsync(B, 1, true);
        await ToggleAsync(B, 1, false);
        await ToggleAsync(Master, 0, true);
        await NothingElseAsync();
    }

    [Fact]
    public async Task Only_the_master_chooses_the_minigame_and_everyone_gets_its_limits()
    {
        // B's index is a valid one and fails only because of who sends it; the master's 99 and -1
        // fail because they name no minigame.
        await B.SendAsync(EventCode.SetMinigame, 2);
        await Master.SendAsync(EventCode.SetMinigame, 99);
        await Master.SendAsync(EventCode.SetMinigame, -1);
        await NothingElseAsync();

        await Master.SendAsync(EventCode.SetMinigame, 2);
        var rule = _server.Options.Minigames[2];
        foreach (var client in All)
        {
            var chosen = await client.ExpectAsync<SetMinigameParams>(EventCode.SetMinigame);
            Assert.Equal((2, rule.MinPlayers, rule.MaxPlayers), (chosen.MinigameIndex, chosen.MinPlayers, chosen.MaxPlayers));
        }

        // A newcomer hears no SetMinigame event and has to learn the choice from the room's
        // properties. The fourth client gets in although the duel's maximum is 2, so that limit
        // governs the start and not the joining.
        await using var late = await _server.ConnectAsync();
        var joined = await late.JoinRoomAsync(Code);
        Assert.Equal(2, joined.JoinedRoom!.RoomOptions!.CustomProperties["CurrentMinigame"]);
        Assert.Equal(rule.MinPlayers, joined.JoinedRoom.RoomOptions.CustomProperties["MinPlayers"]);
        Assert.Equal(rule.MaxPlayers, joined.JoinedRoom.RoomOptions.MaxPlayers);
    }

    [Fact]
    public async Task A_start_needs_the_master_everyone_ready_a_fitting_count_and_a_minigame_server()
    {
        // The attempts run from nobody ready, to C alone missing, to all ready but asked by a
        // member, to a wrong count, to no server. From the second on just one condition fails, so
        // each refusal has a single cause.
        await ChooseAsync(1);
        await Master.SendAsync(EventCode.PlayGameRoom);
        await NothingElseAsync();

        await ToggleAsync(Master, 0, true);
        await ToggleAsync(B, 1, true);
        await Master.SendAsync(EventCode.PlayGameRoom);
        await NothingElseAsync();

        await ToggleAsync(C, 2, true);
        await B.SendAsync(EventCode.PlayGameRoom);
        await NothingElseAsync();

        // A duel: three players do not fit.
        await ChooseAsync(DUEL);
        await Master.SendAsync(EventCode.PlayGameRoom);
        await NothingElseAsync();

        // Tower Words fits three, but no server runs it in this test.
        await ChooseAsync(3);
        await Master.SendAsync(EventCode.PlayGameRoom);
        await NothingElseAsync();
        Assert.Empty(Games);

        // Nobody toggles again here: the ready marks outlast the two changes of minigame.
        await ChooseAsync(1);
        await Master.SendAsync(EventCode.PlayGameRoom);
        foreach (var client in All)
        {
            Assert.Empty(await client.ExpectAsync(EventCode.PlayGameRoom));
            await client.ExpectAsync(EventCode.TelepathyTurn);
        }

        // One game with one call, for all three actors: the refused starts created none.
        Assert.Equal(["start 0,1,2"], Assert.Single(Games).Calls);
        Assert.True(_server.Server.Core.Rooms.Find(Code)!.MatchRunning);
    }

    [Fact]
    public async Task A_ban_by_a_member_does_nothing()
    {
        // One attempt at another member and one at the master.
        await B.SendAsync(EventCode.BanPlayer, 2);
        await B.SendAsync(EventCode.BanPlayer, 0);
        await NothingElseAsync();
    }

    [Fact]
    public async Task A_ban_by_the_master_puts_the_player_out_for_good()
    {
        // The master's own number, then a number nobody in the room holds.
        await Master.SendAsync(EventCode.BanPlayer, 0);
        await Master.SendAsync(EventCode.BanPlayer, 7);
        await NothingElseAsync();

        await Master.SendAsync(EventCode.BanPlayer, 1);

        // A false marks a removal; a player who leaves by its own request gets true.
        Assert.False(await B.ExpectAsync<bool>(EventCode.LeaveRoom));
        foreach (var other in new[] { Master, C })
        {
            var left = await other.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom);
            // Actor 1 is gone and the master is still actor 0.
            Assert.Equal((1, 0), (left.PlayerActorNumber, left.NewMasterClientId));
        }

        await B.SendAsync(EventCode.JoinRoom, Code);
        Assert.Equal(RoomRefusals.BANNED, await B.ExpectAsync<string>(EventCode.JoinRoomFailed));

        // The ban belongs to the player, not to the connection.
        await B.CloseAsync();
        await using var sameAgain = await _server.ConnectAsync(B.ConnId);
        await sameAgain.SendAsync(EventCode.JoinRoom, Code);
        Assert.Equal(RoomRefusals.BANNED, await sameAgain.ExpectAsync<string>(EventCode.JoinRoomFailed));
    }

    [Fact]
    public async Task Game_room_requests_outside_a_room_change_nothing()
    {
        // The loner is connected but never joins a room. Its IdleAsync comes before the check of
        // the room, because that round trip shows its requests have been handled.
        await using var loner = await _server.ConnectAsync();
        await loner.SendAsync(EventCode.ToggleReadyGameRoom);
        await loner.SendAsync(EventCode.SetMinigame, 1);
        await loner.SendAsync(EventCode.PlayGameRoom);
        await loner.SendAsync(EventCode.BanPlayer, 0);
        await loner.SendAsync(EventCode.ClientSceneArrive);
        await loner.SendAsync(EventCode.TelepathySelect, 3);
        await loner.SendAsync(EventCode.TextMessage, new PlayerTCParams { playerActorNumber = 0, message = "hi" });
        await loner.IdleAsync();
        await NothingElseAsync();
    }

    [Fact]
    public async Task Scene_arrival_outside_a_match_is_ignored()
    {
        // The room exists but no match was started, so neither event has anything to act on.
        await B.SendAsync(EventCode.ClientSceneArrive);
        await B.SendAsync(EventCode.TelepathySelect, 4);
        await NothingElseAsync();
    }
}
