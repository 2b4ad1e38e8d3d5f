/*
 * Checks the course of a match as its clients see it: arrival, picks, rewards, departures, the
 * time limit, a failing minigame and the requests refused meanwhile. xUnit makes a new instance
 * for each test, and InitializeAsync gives it a fresh room whose PickGame match has just started,
 * with the opening messages already read. A test then sends events and reads each client's
 * messages in the order they are due. What clients cannot see is checked through Game.Calls, the
 * server's room list, its log and its store.
 */
using Tessel.Server.Rooms;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

/// <summary>The plumbing every minigame shares, driven through <see cref="PickGame"/>.</summary>
public sealed class MatchTests : IAsyncLifetime
{
    private RoomOfThree _room = null!;

    private WireClient Master => _room.Master;
    private WireClient B => _room.B;
    private WireClient C => _room.C;
    /// <summary>
    /// Also asserts that exactly one match has been started in the room so far.
    /// </summary>
    private PickGame Game => Assert.Single(_room.Games);

    public async ValueTask InitializeAsync()
    {
        _room = await RoomOfThree.StartAsync();
        await _room.StartPickGameAsync();
    }

    public async ValueTask DisposeAsync() => await _room.DisposeAsync();

    /// <summary>
    /// PickGame announces who picked, not what, so the actor number is compared. A pick of 13
    /// cannot go through here, because it throws before the announcement.
    /// </summary>
    private async Task PickAsync(WireClient who, int actor, int pick)
    {
        await who.SendAsync(EventCode.TelepathySelect, pick);
        foreach (var client in _room.All)
        {
            Assert.Equal(actor, await client.ExpectAsync<int>(EventCode.TelepathySelect));
        }
    }

    private static async Task ExpectInSceneAsync(WireClient client, int actor, bool inScene)
    {
        var change = await client.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
        Assert.Equal(actor, change.ActorNumber);
        Assert.Equal(inScene, change.ChangedProps!["IsInScene"]);
    }

    [Fact]
    public async Task Arrival_sets_IsInScene_once_and_the_minigame_hears_it()
    {
        await B.SendAsync(EventCode.ClientSceneArrive);
        foreach (var client in _room.All)
        {
            await ExpectInSceneAsync(client, 1, true);
        }

        // The repeat must neither be broadcast nor reach the minigame, so Calls still holds a
        // single "arrived 1".
        await B.SendAsync(EventCode.ClientSceneArrive);
        await _room.NothingElseAsync();
        Assert.Equal(["start 0,1,2", "arrived 1"], Game.Calls);
    }

    [Fact]
    public async Task The_end_stores_each_reward_then_tells_each_player_and_returns_the_room_to_its_lobby()
    {
        // Everyone arrives first so that the end has three IsInScene flags to reset, which the
        // last loop reads as false for each actor.
        foreach ((var client, var actor) in new[] { (Master, 0), (B, 1), (C, 2) })
        {
            await client.SendAsync(EventCode.ClientSceneArrive);
            foreach (var everyone in _room.All)
            {
                await ExpectInSceneAsync(everyone, actor, true);
            }
        }

        await PickAsync(Master, 0, 3);
        await PickAsync(B, 1, 5);
        // The third pick completes the match, so it is sent directly and the whole ending is read
        // client by client: announcement, reward, then the resets. At ten coins a point, picks of
        // 3, 5 and 7 pay 30, 50 and 70.
        await C.SendAsync(EventCode.TelepathySelect, 7);
        foreach ((var client, var coins) in new[] { (Master, 30), (B, 50), (C, 70) })
        {
            Assert.Equal(2, await client.ExpectAsync<int>(EventCode.TelepathySelect));
            Assert.Equal(coins, await client.ExpectAsync<int>(EventCode.CoinReward));
            // Looked up as soon as the reward message is read, so the balance must have been
            // stored before the message went out.
            Assert.Equal(coins + _room.Server.Options.StartingCoins,
                (await _room.Server.Store.FindByConnIdAsync(client.ConnId))!.Coins);
            for (var actor = 0; actor < 3; actor++)
            {
                await ExpectInSceneAsync(client, actor, false);
            }
        }

        Assert.False(_room.Server.Server.Core.Rooms.Find(_room.Code)!.MatchRunning);
        // B was ready when the match started, so a toggle that gives true shows that readiness was
        // cleared since. Toggling and joining are both turned down during a match, so their
        // success shows the room is a lobby again.
        await _room.ToggleAsync(B, 1, true);
        await using var late = await _room.Server.ConnectAsync();
        await late.JoinRoomAsync(_room.Code);
    }

    [Fact]
    public async Task Ticks_follow_the_injected_clock()
    {
        // With a single pick the match cannot finish by itself and has to wait for the time limit.
        await PickAsync(Master, 0, 2);
        _room.Server.Clock.Advance(PickGame.TimeLimit - TimeSpan.FromSeconds(1));
        await _room.NothingElseAsync();

        // This brings the match from 29 to exactly 30 seconds, which the minigame's >= comparison
        // counts as reached. The master's pick of 2 pays 20; B and C are absent from the
        // minigame's rewards and are still told 0.
        _room.Server.Clock.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(20, await Master.ExpectAsync<int>(EventCode.CoinReward));
        Assert.Equal(0, await B.ExpectAsync<int>(EventCode.CoinReward));
        Assert.Equal(0, await C.ExpectAsync<int>(EventCode.CoinReward));
        Assert.Contains("timeout", Game.Calls);
    }

    [Fact]
    public async Task Joins_are_refused_while_the_match_runs()
    {
        await using var late = await _room.Server.ConnectAsync();
        await late.SendAsync(EventCode.JoinRoom, _room.Code);
        Assert.Equal(RoomRefusals.MATCH_RUNNING, await late.ExpectAsync<string>(EventCode.JoinRoomFailed));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_departure_that_leaves_one_player_abandons_an_undecided_match_paying_participation_but_a_decided_one_ends_as_decided(bool decided)
    {
        // A pick of 7 makes IsDecided true and 3 leaves it false; the two cases differ in nothing
        // else until B is gone.
        await PickAsync(Master, 0, decided ? 7 : 3);
        await C.SendAsync(EventCode.LeaveRoom);
        Assert.True(await C.ExpectAsync<bool>(EventCode.LeaveRoom));
        await Master.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom);
        await B.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom);
        Assert.Equal("left 2", Game.Calls[^1]);
        // Two players remain, so the match goes on in both cases.
        Assert.True(_room.Server.Server.Core.Rooms.Find(_room.Code)!.MatchRunning);

        // B's connection is closed without a LeaveRoom request, and this must count as a departure
        // too.
        await B.CloseAsync();
        Assert.Equal(1, (await Master.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom)).PlayerActorNumber);
        var stored = _room.Server.Options.StartingCoins;
        if (decided)
        {
            // The minigame hears the departure, and its own end pays the whole reward.
            await Master.IdleAsync();
            Assert.Equal("left 1", Game.Calls[^1]);
            Assert.True(_room.Server.Server.Core.Rooms.Find(_room.Code)!.MatchRunning);
            // The clock has stood still since the start, so one full limit triggers the timeout,
            // which pays 7 * 10 = 70.
            _room.Server.Clock.Advance(PickGame.TimeLimit);
            Assert.Equal(70, await Master.ExpectAsync<int>(EventCode.CoinReward));
            stored += 70;
        }
        else
        {
            // At once, without the minigame: each player still in the room gets its participation reward.
            Assert.Equal(1, await Master.ExpectAsync<int>(EventCode.CoinReward));
            // The last call is still C's departure, so the minigame was not told of B's. The
            // master's one coin is for having made a pick.
            Assert.Equal("left 2", Game.Calls[^1]);
            stored += 1;
        }

        await Master.IdleAsync();
        Assert.False(_room.Server.Server.Core.Rooms.Find(_room.Code)!.MatchRunning);
        Assert.Equal(stored, (await _room.Server.Store.FindByConnIdAsync(Master.ConnId))!.Coins);
    }

    [Fact]
    public async Task A_reward_that_cannot_be_stored_is_announced_as_none_so_the_player_still_sees_the_end()
    {
        // Needs a room of its own, because the option has to be set before the server starts. The
        // balance is left 40 below the largest int.
        await using var room = await RoomOfThree.StartAsync(o => o.StartingCoins = int.MaxValue - 40);
        await room.StartPickGameAsync();
        foreach ((var client, var actor, var pick) in new[] { (room.Master, 0, 3), (room.B, 1, 5), (room.C, 2, 7) })
        {
            await client.SendAsync(EventCode.TelepathySelect, pick);
            foreach (var everyone in room.All)
            {
                Assert.Equal(actor, await everyone.ExpectAsync<int>(EventCode.TelepathySelect));
            }
        }

        // 30 coins fit the balance; 50 and 70 do not, and nothing of them is added.
        foreach ((var client, var coins) in new[] { (room.Master, 30), (room.B, 0), (room.C, 0) })
        {
            Assert.Equal(coins, await client.ExpectAsync<int>(EventCode.CoinReward));
            Assert.Equal(int.MaxValue - 40 + coins, (await room.Server.Store.FindByConnIdAsync(client.ConnId))!.Coins);
        }
    }

    [Fact]
    public async Task A_failing_minigame_ends_only_its_match()
    {
        // B alone arrives, so the abandoned match has one flag to reset, and each client reads a
        // single change after its reward.
        await B.SendAsync(EventCode.ClientSceneArrive);
        foreach (var client in _room.All)
        {
            await ExpectInSceneAsync(client, 1, true);
        }

        // PickGame throws before it records or announces the pick, so no TelepathySelect comes
        // back and participation is worth 0 to everyone.
        await Master.SendAsync(EventCode.TelepathySelect, 13);

        // Nobody is left waiting for an end: each is paid what taking part earned (nothing was picked).
        foreach (var client in _room.All)
        {
            Assert.Equal(0, await client.ExpectAsync<int>(EventCode.CoinReward));
            await ExpectInSceneAsync(client, 1, false);
        }

        await _room.NothingElseAsync();
        Assert.False(_room.Server.Server.Core.Rooms.Find(_room.Code)!.MatchRunning);
        Assert.Contains(_room.Server.Logs.Lines, l => l.Contains("the match is abandoned", StringComparison.Ordinal));
        // The room must be usable afterwards, with the master's readiness cleared, since the
        // toggle gives true.
        await _room.ToggleAsync(Master, 0, true);
    }

    [Fact]
    public async Task Game_room_requests_during_a_match_are_ignored()
    {
        await B.SendAsync(EventCode.ToggleReadyGameRoom);
        await Master.SendAsync(EventCode.SetMinigame, 0);
        await Master.SendAsync(EventCode.PlayGameRoom);
        await _room.NothingElseAsync();
        // A second game in the list would mean that PlayGameRoom had started another match.
        Assert.Single(_room.Games);
    }

    [Fact]
    public async Task Minigame_events_arrive_read_as_their_types()
    {
        await B.SendAsync(EventCode.TowerSendWord, "apple");
        await C.SendAsync(EventCode.GuessColorChoose, new GuessColorChooseParams { Color = 2, Order = 1 });
        // PickGame only logs these codes and broadcasts nothing, so the clients stay quiet; Calls
        // is read after this wait.
        await _room.NothingElseAsync();
        // Two connections are read side by side, so their events may reach the match in either order.
        Assert.Equal("start 0,1,2", Game.Calls[0]);
        // Strict equivalence ignores the order but allows no further entry, so each event must
        // have arrived exactly once.
        Assert.Equivalent(new[] { "event 1 TowerSendWord apple", "event 2 GuessColorChoose GuessColorChooseParams" }, Game.Calls.Skip(1).ToArray(), strict: true);
    }
}
