/*
 * Runs a two-player match over loopback connections and has one client go at a chosen moment,
 * either by closing its connection or by asking to leave the room. The test first steers the match
 * to that moment with messages and manual clock moves, then reads what the stayer receives in
 * order: the departure, the coins, the scene property. Stored balances are compared along the way,
 * and a late guess at the end shows that the match is really over.
 */
using Tessel.Protocol.GuessMob;
using Tessel.Server.Minigames.GuessMob;
using TesselNet;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests.Minigames.GuessMob;

/// <summary>Guess Mob through the real server's match host: what a departure does on the wire.</summary>
public sealed class GuessMobWireTests
{
    /// <summary>
    /// The moment at which actor 1 goes; the later ones need both picks and the first turn to have
    /// happened.
    /// </summary>
    public enum When
    {
        Picking,
        LeaversTurn,
        StayersTurn,
        AfterWrongGuess,
    }

    [Theory]
    [InlineData(When.Picking, true)]
    [InlineData(When.LeaversTurn, false)]
    [InlineData(When.StayersTurn, true)]
    [InlineData(When.AfterWrongGuess, false)]
    public async Task A_departure_that_leaves_one_player_calls_the_match_off_and_pays_taking_part_stored_before_it_is_told(When when, bool drops)
    {
        // Actor 0 moves first; actor 1 leaves.
        await using var server = await LoopbackBackend.StartAsync(o =>
            o.MinigameServers[GuessMobMinigameServer.MINIGAME_INDEX] = () => new GuessMobMinigameServer((actors, _) => actors[when == When.LeaversTurn ? 1 : 0]));
        // The stayer connects and is listed first, and the checks below rely on it being actor 0
        // and the leaver actor 1.
        await using var stayer = await server.ConnectAsync();
        await using var leaver = await server.ConnectAsync();
        WireClient[] both = [stayer, leaver];
        var code = await WireMatch.StartAsync(both, GuessMobMinigameServer.MINIGAME_INDEX);
        server.Advance(GuessMobMinigameServer.StartBeat);
        Assert.Equal(GuessMobRules.PICKING_PHASE, await WireMatch.EachExpectsAsync<int>(both, EventCode.GuessMobTurn));
        await stayer.SendAsync(EventCode.GuessMobSelectPlayerMob, 2);
        Assert.Equal(2, await stayer.ExpectAsync<int>(EventCode.GuessMobSelectPlayerMob));
        // In the Picking case the leaver goes without a pick, so the phase is still open when the
        // match is called off.
        if (when != When.Picking)
        {
            await leaver.SendAsync(EventCode.GuessMobSelectPlayerMob, 9);
            Assert.Equal(9, await leaver.ExpectAsync<int>(EventCode.GuessMobSelectPlayerMob));
            await leaver.IdleAsync();
            server.Advance(GuessMobMinigameServer.FirstTurnBeat);
            Assert.Equal(when == When.LeaversTurn ? 1 : 0, await WireMatch.EachExpectsAsync<int>(both, EventCode.GuessMobTurn));
        }

        if (when == When.AfterWrongGuess)
        {
            // The leaver picked 9, so 3 is wrong and the departure falls while that result is
            // being shown.
            await stayer.SendAsync(EventCode.GuessMobSelectOtherMob, 3);
            Assert.False((await WireMatch.EachExpectsAsync<GuessMobGuessedParams>(both, EventCode.GuessMobGuessed)).Correct);
        }

        if (drops)
        {
            await leaver.CloseAsync();
        }
        else
        {
            await leaver.SendAsync(EventCode.LeaveRoom);
            Assert.True(await leaver.ExpectAsync<bool>(EventCode.LeaveRoom));
        }

        Assert.Equal(1, (await stayer.ExpectAsync<OnPlayerLeftRoomParams>(EventCode.PlayerLeftRoom)).PlayerActorNumber);
        Assert.Equal(GuessMobRewards.PARTICIPATION, await stayer.ExpectAsync<int>(EventCode.CoinReward));
        // Read right after the coin message arrives, so the balance must already have been stored
        // by then.
        Assert.Equal(server.Options.StartingCoins + GuessMobRewards.PARTICIPATION, (await server.Store.FindByConnIdAsync(stayer.ConnId))!.Coins);
        var change = await stayer.ExpectAsync<SetCustomPropertiesParams>(EventCode.PlayerPropertiesChange);
        Assert.Equal((0, false), (change.ActorNumber, change.ChangedProps!["IsInScene"]));
        Assert.False(server.Server.Core.Rooms.Find(code)!.MatchRunning);

        // The match is over: its clock and a late guess change nothing.
        server.Advance(GuessMobMinigameServer.TurnTime);
        // 9 is the leaver's mob wherever one was picked, so a match still running could take this
        // as a winning guess.
        await stayer.SendAsync(EventCode.GuessMobSelectOtherMob, 9);
        await stayer.IdleAsync();
        // The leaver's balance is unchanged: going first forfeits even the reward for taking part.
        Assert.Equal(server.Options.StartingCoins, (await server.Store.FindByConnIdAsync(leaver.ConnId))!.Coins);
    }
}
