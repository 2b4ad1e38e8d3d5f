using Tessel.Protocol.GuessMob;
using Tessel.Server.Minigames.GuessMob;
using Tessel.Testing;
using TesselNet;
using TesselNet.Models;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Guess Mob on the real backend, played by raw wire players: a room of three starts minigame 2, everyone
/// picks, a wrong guess, a turn that runs out and a right guess, then the rewards in the store and the room back in
/// its lobby.</summary>
public sealed class GuessMobWireTests
{
    [Fact]
    public async Task Three_players_pick_guess_wrong_let_a_turn_run_out_and_the_right_guess_pays_the_winner_the_most()
    {
        await using var server = await LoopbackBackend.StartAsync();
        var players = new List<WireClient>();
        try
        {
            for (var i = 0; i < 3; i++) players.Add(await server.ConnectAsync());
            var code = await WireMatch.StartAsync(players, GuessMobMinigameServer.MINIGAME_INDEX);
            int[] actors = [0, 1, 2];

            server.Advance(GuessMobMinigameServer.StartBeat);
            Assert.Equal(GuessMobRules.PICKING_PHASE, await WireMatch.EachExpectsAsync<int>(players, EventCode.GuessMobTurn));

            // Two players on the same mob; each is told their own pick, and nobody hears of the others'.
            int[] mobs = [4, 4, 11];
            foreach (var actor in actors)
            {
                await players[actor].SendAsync(EventCode.GuessMobSelectPlayerMob, mobs[actor]);
                Assert.Equal(mobs[actor], await players[actor].ExpectAsync<int>(EventCode.GuessMobSelectPlayerMob));
            }

            foreach (var player in players) await player.IdleAsync();
            server.Advance(GuessMobMinigameServer.FirstTurnBeat);
            var mover = await WireMatch.EachExpectsAsync<int>(players, EventCode.GuessMobTurn);
            Assert.Contains(mover, actors);

            // A wrong guess (nobody has mob 17): everyone is told, and the next player's turn comes when the result
            // panel closes.
            await players[mover].SendAsync(EventCode.GuessMobSelectOtherMob, 17);
            var wrong = await WireMatch.EachExpectsAsync<GuessMobGuessedParams>(players, EventCode.GuessMobGuessed);
            Assert.Equal((17, false), (wrong.MobId, wrong.Correct));
            server.Advance(GuessMobMinigameServer.ShowTime);
            var second = await WireMatch.EachExpectsAsync<int>(players, EventCode.GuessMobTurn);
            Assert.Equal(GuessMobRules.NextInCycle(mover, actors), second);

            // The second mover lets the turn run out: it passes with nothing judged.
            server.Advance(GuessMobMinigameServer.TurnTime);
            var third = await WireMatch.EachExpectsAsync<int>(players, EventCode.GuessMobTurn);
            Assert.Equal(GuessMobRules.NextInCycle(second, actors), third);

            // The third mover names the mob of the next player in the cycle and wins.
            var target = GuessMobRules.TargetOf(third, actors);
            await players[third].SendAsync(EventCode.GuessMobSelectOtherMob, mobs[target]);
            var right = await WireMatch.EachExpectsAsync<GuessMobGuessedParams>(players, EventCode.GuessMobGuessed);
            Assert.Equal((mobs[target], mobs[third]), (right.MobId, right.GuesserMobId));

            foreach (var actor in actors)
            {
                var reward = GuessMobRewards.PARTICIPATION + (actor == third ? GuessMobRewards.WIN_BONUS : 0);
                Assert.Equal(reward, await players[actor].ExpectAsync<int>(EventCode.CoinReward));
                // Announced only once stored.
                Assert.Equal(server.Options.StartingCoins + reward, (await server.Store.FindByConnIdAsync(players[actor].ConnId))!.Coins);
            }

            var cleared = new HashSet<int>();
            for (var i = 0; i < actors.Length; i++)
            {
                var change = await WireMatch.EachExpectsAsync<SetCustomPropertiesParams>(players, EventCode.PlayerPropertiesChange);
                Assert.Equal(false, change.ChangedProps!["IsInScene"]);
                cleared.Add(change.ActorNumber);
            }

            Assert.Equal(actors, cleared.Order());
            foreach (var player in players) await player.IdleAsync();
            var room = server.Server.Core.Rooms.Find(code)!;
            Assert.False(room.MatchRunning);
            Assert.Equal(3, room.Snapshot.Count);
            Assert.All(room.Snapshot, m => Assert.False(m.IsReady || m.IsInScene, $"actor {m.ActorNumber} still ready or in the scene"));
        }
        finally
        {
            foreach (var player in players) await player.DisposeAsync();
        }
    }
}
