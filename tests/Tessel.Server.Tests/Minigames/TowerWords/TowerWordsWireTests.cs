/*
 * Plays Tower Words matches between two connected clients and a server in the same process,
 * checking the events that reach the clients and the coins that end up in the store. Both tests
 * begin with StartAsync, which takes a room from creation to its first announced turn, and then
 * mix client messages with advances of the server's clock. Where an advance depends on a message
 * having been handled, IdleAsync must come before it. Clients receive their own copies of the
 * room's events, so the order of the reads has to follow the order in which the match sends them.
 */
using Tessel.Protocol.TowerWords;
using Tessel.Server.Minigames.TowerWords;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests.Minigames.TowerWords;

/// <summary>Tower Words through the real server: the room, the events on the wire, the stored rewards.</summary>
public sealed class TowerWordsWireTests
{
    /// <summary>
    /// Takes the event off each client in turn and returns the first client's payload. The other
    /// copies must arrive and deserialize as T, but their contents are not compared. The array must
    /// hold at least one client.
    /// </summary>
    private static async Task<T> EachExpectsAsync<T>(WireClient[] clients, EventCode code)
    {
        var first = await clients[0].ExpectAsync<T>(code);
        foreach (var client in clients.Skip(1))
        {
            await client.ExpectAsync<T>(code);
        }

        return first;
    }

    /// <summary>A room of two starts minigame 3; both arrive, and the first turn is announced.</summary>
    private static async Task<(string Code, TowerTurnParams Turn)> StartAsync(LoopbackBackend server, WireClient master, WireClient other)
    {
        WireClient[] both = [master, other];
        var code = await master.CreateRoomAsync();
        await other.JoinRoomAsync(code);
        // The master reads the join announcement here, so the second player is known to be in the
        // room before the minigame is chosen.
        await master.ExpectAsync<Player>(EventCode.PlayerJoinedRoom);
        await master.SendAsync(EventCode.SetMinigame, TowerWordsMinigameServer.MINIGAME_INDEX);
        await EachExpectsAsync<SetMinigameParams>(both, EventCode.SetMinigame);
        // Players get ready one at a time, and both clients read each change before the next one
        // is made. Each client therefore reads two property changes here, and two more in the
        // arrival loop below.
        foreach (var client in both)
        {
            await client.SendAsync(EventCode.ToggleReadyGameRoom);
            await EachExpectsAsync<SetCustomPropertiesParams>(both, EventCode.PlayerPropertiesChange);
        }

        await master.SendAsync(EventCode.PlayGameRoom);
        foreach (var client in both)
        {
            // The start event carries no data, so the raw payload is checked instead of a
            // deserialized value.
            Assert.Empty(await client.ExpectAsync(EventCode.PlayGameRoom));
        }

        foreach (var client in both)
        {
            await client.SendAsync(EventCode.ClientSceneArrive);
            await EachExpectsAsync<SetCustomPropertiesParams>(both, EventCode.PlayerPropertiesChange);
            // The match hears of the arrival after announcing it: wait for that before the clock moves.
            await client.IdleAsync();
        }

        // The arrivals alone do not announce a turn: the match waits StartBeat on the server's
        // clock first.
        server.Clock.Advance(TowerWordsMinigameServer.StartBeat);
        return (code, await EachExpectsAsync<TowerTurnParams>(both, EventCode.TowerTurn));
    }

    [Fact]
    public async Task Minigame_3_plays_turns_on_the_wire_to_the_end_and_stores_the_rewards_the_outcome_earns()
    {
        await using var server = await LoopbackBackend.StartAsync();
        await using var master = await server.ConnectAsync();
        await using var other = await server.ConnectAsync();
        WireClient[] both = [master, other];
        (var code, var turn) = await StartAsync(server, master, other);
        // The opening turn brings no lava, which the payload shows as -1.
        Assert.Equal(-1, turn.LavaIncreaser);

        // The first turn: one word, and the other player agrees with it.
        await master.SendAsync(EventCode.TowerSendWord, "  Montaña\u0000 ");
        // The word must reach the match before the writing time runs out. Without this wait the
        // clock could win the race, and the vote would open with an empty word for actor 0.
        await master.IdleAsync();
        server.Clock.Advance(TowerWordsMinigameServer.WriteTime);
        var words = await EachExpectsAsync<Dictionary<int, string>>(both, EventCode.TowerVotation);
        // Spaces and the NUL character are gone from the word while the ñ is kept. The player who
        // wrote nothing is still listed, with an empty string.
        Assert.Equal(new Dictionary<int, string> { [0] = "Montaña", [1] = "" }, words);
        // ActorNumber names the writer of the word, not the voter: actor 1 votes here on the word
        // of actor 0.
        await other.SendAsync(EventCode.TowerVote, new TowerVoteParams { ActorNumber = 0, Agree = true });
        var cast = await EachExpectsAsync<Dictionary<int, int[]>>(both, EventCode.TowerVotesCast);
        // Keys are writers and values are the actors who agreed, so actor 0 has [1] and actor 1
        // has nobody. Sorting by key keeps the check independent of dictionary order.
        Assert.Equal([[1], []], cast.OrderBy(v => v.Key).Select(v => v.Value));
        var votes = await EachExpectsAsync<Dictionary<int, bool[]>>(both, EventCode.TowerEndVotation);
        // Actor 0's word counts as agreed for both players although only actor 1 sent a vote; the
        // empty word gets false twice. The vote ended without the clock moving.
        Assert.Equal([[true, true], [false, false]], votes.OrderBy(v => v.Key).Select(v => v.Value));

        // From then on nobody writes: lava turns sink both towers until the match is decided. A client's view of
        // the events decides who won; the rewards must agree with it.
        var replica = new ClientReplica();
        replica.AddPlayers([0, 1]);
        // The replica has missed the first turn, so the events already read are replayed in wire
        // order before the loop adds later ones.
        replica.Apply(EventCode.TowerTurn, turn);
        replica.Apply(EventCode.TowerVotation, words);
        replica.Apply(EventCode.TowerVotesCast, cast);
        replica.Apply(EventCode.TowerEndVotation, votes);
        // Starts at 1 because the turn above has been played already.
        var turns = 1;
        while (true)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(10));
            (var next, var payload) = await master.NextAsync();
            if (next == EventCode.CoinReward)
            {
                break;
            }

            Assert.Equal(EventCode.TowerTurn, next);
            replica.Apply(next, MessagePack.MessagePackSerializer.Deserialize<TowerTurnParams>(payload, MessagePackStartup.Options));
            turns++;
            // One advance is enough for all three events below: with no words written, the vote
            // closes without waiting for anyone.
            server.Clock.Advance(TowerWordsMinigameServer.WriteTime);
            replica.Apply(EventCode.TowerVotation, await master.ExpectAsync<Dictionary<int, string>>(EventCode.TowerVotation));
            replica.Apply(EventCode.TowerVotesCast, await master.ExpectAsync<Dictionary<int, int[]>>(EventCode.TowerVotesCast));
            replica.Apply(EventCode.TowerEndVotation, await master.ExpectAsync<Dictionary<int, bool[]>>(EventCode.TowerEndVotation));
            // Stops the loop with a failure if the match never gets decided, instead of letting it
            // run on.
            Assert.True(turns < 8, "lava turns decide a silent match");
        }

        // Also fails on null, so an undecided replica cannot pass.
        var outcome = Assert.IsType<int>(replica.Outcome());
        // The loser survives every turn but the last. After 4 turns that is PARTICIPATION plus 3
        // times PER_TURN_SURVIVED; the winner gets a fourth survived turn and WIN_BONUS on top.
        var loser = TowerRewards.PARTICIPATION + (TowerRewards.PER_TURN_SURVIVED * (turns - 1));
        foreach ((var player, var actor) in new[] { (master, 0), (other, 1) })
        {
            var expected = actor == outcome ? loser + TowerRewards.PER_TURN_SURVIVED + TowerRewards.WIN_BONUS : loser;
            // An outcome that matches neither actor would leave both players on the loser's sum.
            // New players begin with StartingCoins, so the reward is added to that.
            Assert.Equal(expected + server.Options.StartingCoins, (await server.Store.FindByConnIdAsync(player.ConnId))!.Coins);
        }

        // The room outlives the match; only its running state ends.
        Assert.False(server.Server.Core.Rooms.Find(code)!.MatchRunning);
    }

    /// <summary>
    /// The point of the match at which the second player departs. The two Decided values differ in
    /// whose tower is longer when the lava comes.
    /// </summary>
    public enum When
    {
        Writing,
        Voting,
        Results,
        DecidedStayerWins,
        DecidedLeaverWins,
    }

    /// <summary>
    /// The flag picks the way out: true closes the connection, false sends LeaveRoom and waits for
    /// the answer. The player who stays must be paid by the same rules either way.
    /// </summary>
    [Theory]
    [InlineData(When.Writing, true)]
    [InlineData(When.Voting, false)]
    [InlineData(When.Results, true)]
    [InlineData(When.DecidedStayerWins, false)]
    [InlineData(When.DecidedLeaverWins, true)]
    public async Task The_player_left_alone_is_always_paid_at_once_for_taking_part_or_at_the_end_for_a_decided_match(When when, bool drops)
    {
        // A scripted plan fixes the course of the match, so the deciding turn is known in advance.
        await using var server = await LoopbackBackend.StartAsync(o => o.MinigameServers[TowerWordsMinigameServer.MINIGAME_INDEX] =
            () => new TowerWordsMinigameServer(_ => new ScriptedPlan((0, -1), (1, 10))));
        await using var master = await server.ConnectAsync();
        await using var other = await server.ConnectAsync();
        WireClient[] both = [master, other];
        (var code, _) = await StartAsync(server, master, other);

        // Spikes first, then a lava of 10 that takes both towers: the single longest stays in and wins.
        var turns = when is When.DecidedStayerWins or When.DecidedLeaverWins
            ? new[] { ("mar", "pan"), when == When.DecidedStayerWins ? ("luna", "sol") : ("sol", "luna") }
            : [("mar", "pan")];
        foreach (((var mine, var theirs), var turn) in turns.Select((t, i) => (t, i)))
        {
            if (turn > 0)
            {
                // The last vote closes the vote: once both connections are answered again, the match has set the
                // results' wait, and the clock may move past it.
                await master.IdleAsync();
                await other.IdleAsync();
                server.Clock.Advance(TimeSpan.FromSeconds(10));
                await EachExpectsAsync<TowerTurnParams>(both, EventCode.TowerTurn);
            }

            // The turn has been announced but no word sent, so the departure falls within the
            // writing time.
            if (when == When.Writing)
            {
                break;
            }

            // Once both words are in, the vote opens without the clock having to reach WriteTime.
            await master.SendAsync(EventCode.TowerSendWord, mine);
            await other.SendAsync(EventCode.TowerSendWord, theirs);
            await EachExpectsAsync<Dictionary<int, string>>(both, EventCode.TowerVotation);
            if (when == When.Voting)
            {
                break;
            }

            await master.SendAsync(EventCode.TowerVote, new TowerVoteParams { ActorNumber = 1, Agree = true });
            await other.SendAsync(EventCode.TowerVote, new TowerVoteParams { ActorNumber = 0, Agree = true });
            await EachExpectsAsync<Dictionary<int, int[]>>(both, EventCode.TowerVotesCast);
            await EachExpectsAsync<Dictionary<int, bool[]>>(both, EventCode.TowerEndVotation);
        }

        if (drops)
        {
            await other.CloseAsync();
        }
        else
        {
            await other.SendAsync(EventCode.LeaveRoom);
            Assert.True(await other.ExpectAsync<bool>(EventCode.LeaveRoom));
        }

        Assert.Equal(1, (await master.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom)).PlayerActorNumber);
        // What the master earns. A turn counts once its vote has ended, so Results pays for one
        // turn and Writing and Voting for none. In the last case the master sank in the second
        // turn and keeps only the first.
        var coins = when switch
        {
            When.Writing or When.Voting => TowerRewards.PARTICIPATION,
            When.Results => TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED,
            When.DecidedStayerWins => TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED) + TowerRewards.WIN_BONUS,
            _ => TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED,
        };
        if (when is When.DecidedStayerWins or When.DecidedLeaverWins)
        {
            // Decided before the departure: paid in full once the clients have shown the deciding turn.
            await master.IdleAsync();
            // A decided match is not cut short by the departure, so it must still be running
            // before the clock moves. In the other cases the reward below comes without any
            // advance.
            Assert.True(server.Server.Core.Rooms.Find(code)!.MatchRunning);
            server.Clock.Advance(TimeSpan.FromSeconds(TowerRules.WAIT_NEXT_TURN_TIME) + TowerWordsMinigameServer.LavaRiseTime
                + TowerWordsMinigameServer.DisplayMargin + TimeSpan.FromSeconds(1));
        }

        Assert.Equal(coins, await master.ExpectAsync<int>(EventCode.CoinReward));
        var change = await master.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
        // After the payout the remaining player, actor 0, is marked as out of the scene.
        Assert.Equal((0, false), (change.ActorNumber, change.ChangedProps!["IsInScene"]));
        await master.IdleAsync();
        Assert.False(server.Server.Core.Rooms.Find(code)!.MatchRunning);
        Assert.Equal(server.Options.StartingCoins + coins, (await server.Store.FindByConnIdAsync(master.ConnId))!.Coins);
        // The one who left keeps only the starting coins, even where that player's tower had won.
        Assert.Equal(server.Options.StartingCoins, (await server.Store.FindByConnIdAsync(other.ConnId))!.Coins);
    }
}
