using Tessel.Server.Minigames.TowerWords;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>A two-player Tower Words match whose second player goes (leaves the room or closes the game) at each
/// point of a turn: the one left always gets a final popup and a reward, stored and shown, and finds the way back to
/// the room.</summary>
public class TowerWordsDepartureTests
{
    private const string GAME_PROBE = "Tessel.Game.Minigames.TowerWords.TowerWordsProbe";
    private const string SCENE = "TowerWords";

    public enum When
    {
        Writing,
        Voting,
        /// <summary>A judged turn that decided nothing is growing.</summary>
        Growth,
        /// <summary>The second turn's lava took both towers and the staying player's, the longest, stays in: that
        /// player has won, and the other goes before the end shows.</summary>
        DecidedLoserGoes,
        /// <summary>The same, with the other player's tower the longest: the winner goes before the end shows.</summary>
        DecidedWinnerGoes,
    }

    /// <summary>Spikes, then a lava of 10, then spikes.</summary>
    private sealed class Plan : ITowerTurnPlan
    {
        private int _next;

        public (int CategoryIndex, int LavaIncreaser) Next(int tallestInPlay) => (_next, _next++ == 1 ? 10 : TowerTurnPlanner.SPIKES);
    }

    private static T Ask<T>(GameClient client, string method, params object?[] args) => (T)client.Driver.CallStatic(GAME_PROBE, method, args)!;

    [Theory]
    [InlineData(When.Writing, false)]
    [InlineData(When.Voting, true)]
    [InlineData(When.Growth, false)]
    [InlineData(When.DecidedLoserGoes, true)]
    [InlineData(When.DecidedWinnerGoes, false)]
    public async Task The_player_left_in_a_two_player_match_gets_a_final_popup_and_a_reward(When when, bool leavesTheRoom)
    {
        await using var backend = await Backend.StartAsync(o =>
            o.MinigameServers[TowerWordsMinigameServer.MINIGAME_INDEX] = () => new TowerWordsMinigameServer(_ => new Plan()));
        var (stays, goes) = await PairAsync(backend);
        var closed = false;
        try
        {
            var goesName = goes.Nickname!;
            var decided = when is When.DecidedLoserGoes or When.DecidedWinnerGoes;
            (string Stays, string Goes)[] turns = decided
                ? [("mar", "pan"), when == When.DecidedLoserGoes ? ("luna", "sol") : ("sol", "luna")]
                : [("mar", "pan")];
            for (var turn = 0; turn < turns.Length; turn++)
            {
                var (staysWord, goesWord) = turns[turn];
                await DriveUntil(backend, [stays, goes], c => Ask<bool>(c, "IsWordFieldOpen"), "an open word field");
                if (when == When.Writing) break;
                await SendAsync(stays, staysWord);
                await SendAsync(goes, goesWord);
                await stays.Until(() => stays.IsActive("Vote Agree 1"), "the vote screen");
                if (when == When.Voting) break;
                foreach (var voter in new[] { stays, goes }) await AcceptAllAsync(voter);
                await stays.Until(() => Ask<bool>(stays, "IsJudging"), "the vote arrays");
                if (turn < turns.Length - 1)
                {
                    await goes.Until(() => Ask<bool>(goes, "IsJudging"), "the vote arrays");
                    await DriveUntil(backend, [stays, goes], c => !Ask<bool>(c, "IsJudging"), "the end of the first turn");
                }
            }

            if (leavesTheRoom)
            {
                Assert.True((bool)goes.Driver.CallStatic("Tessel.EndToEnd.Tests.TowerWordsProbe", nameof(TowerWordsProbe.LeaveRoom))!);
                await goes.Until(() => goes.SceneName == "Menu" && goes.RoomCode is null, "the leaver out of the room");
            }
            else
            {
                goes.Dispose();
                closed = true;
            }

            // The one left is told who went, and the figure leaves the tower.
            await stays.Until(() => Ask<string>(stays, "NoticeText") == stays.Localized("_PLAYERLEFT", goesName), "the departure notice");
            Assert.False(Ask<bool>(stays, "IsFigureShown", 1));
            Assert.True(Ask<bool>(stays, "IsFigureShown", 0));

            var (content, coins) = when switch
            {
                When.Writing or When.Voting => (stays.Localized("_NOTENOUGHPLAYERS"), TowerRewards.PARTICIPATION),
                When.Growth => (stays.Localized("_NOTENOUGHPLAYERS"), TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED),
                When.DecidedLoserGoes => (stays.Localized("_TOWERWORDWIN", stays.Nickname!),
                    TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED) + TowerRewards.WIN_BONUS),
                _ => (stays.Localized("_TOWERWORDWIN_ONE", goesName), TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED),
            };
            await DriveUntil(backend, [stays], c => c.PopupVisible && Ask<int>(c, "CoinReward") >= 0, "the final popup with the reward");
            stays.Settle(3.5);
            Assert.Equal(stays.Localized("_GAMEOVER"), stays.PopupTitle);
            Assert.Equal(content, stays.PopupContent);
            Assert.Equal(coins, Ask<int>(stays, "CoinReward"));
            Assert.Equal(backend.Options.StartingCoins + coins, stays.Coins);
            var connId = (string)stays.Driver.CallStatic("Tessel.EndToEnd.Tests.AccountProbe", nameof(AccountProbe.ConnectionId))!;
            Assert.Equal(backend.Options.StartingCoins + coins, (await backend.Server.Store.FindByConnIdAsync(connId))!.Coins);
            // Nothing opens again over the end: no vote screen, no second popup.
            await DriveUntil(backend, [stays], _ => false, "", serverSeconds: 30, failOnTimeout: false);
            Assert.False(Ask<bool>(stays, "IsVoteScreenOpen"));
            Assert.Equal(content, stays.PopupContent);

            var code = stays.RoomCode!;
            Assert.False(backend.Server.Core.Rooms.Find(code)!.MatchRunning);
            stays.Click("Popup Cancel");
            await stays.Until(() => stays.SceneName == "Menu" && stays.MenuPanel == "GameRoomPanel" && !stays.PopupVisible,
                $"back in the room (scene {stays.SceneName}, panel {stays.MenuPanel}, popup '{stays.PopupTitle}')");
            Assert.Equal(code, stays.RoomCode);
            await stays.Until(() => stays.RoomReadiness == (1, 1), $"alone in the room and ready (sees {stays.RoomReadiness})");
        }
        finally
        {
            stays.Dispose();
            if (!closed) goes.Dispose();
        }
    }

    /// <summary>Two players in one room (the first is its master), in the Tower Words scene.</summary>
    private static async Task<(GameClient Master, GameClient Other)> PairAsync(Backend backend)
    {
        var master = GameClient.Start(backend, "pair-a");
        var other = GameClient.Start(backend, "pair-b");
        try
        {
            await master.ConnectAsync();
            await other.ConnectAsync();
            master.Click("Create Room Button");
            await master.Until(() => master.PopupVisible, "the create-room popup");
            master.Settle(0.5);
            master.Click("Popup Confirm");
            await master.Until(() => master.RoomCode is not null && master.MenuPanel == "GameRoomPanel", "the master's room");
            other.Click("Room Code Field");
            other.Type(master.RoomCode!);
            other.Click("Join Room Button");
            await other.Until(() => other.RoomCode == master.RoomCode && other.MenuPanel == "GameRoomPanel", "the join");
            other.Settle();
            await master.Until(() => master.RoomReadiness.Players == 2, "the master sees the other player");
            master.Settle();
            // A room opens on Tower Words.
            foreach (var player in new[] { master, other })
                await player.Until(() => player.Text("Game Room Minigame Name") == player.Localized("_TOWERWORDS_NAME"), "Tower Words shown");
            await other.Until(() => other.IsActive("Game Room Ready"), "the ready button");
            other.Click("Game Room Ready");
            await master.Until(() => master.RoomReadiness.Ready == 2 && master.IsActive("Game Room Start"), "everyone ready");
            master.Click("Game Room Start");
            foreach (var player in new[] { master, other }) await player.Until(() => player.SceneName == SCENE, "the Tower Words scene");
            return (master, other);
        }
        catch
        {
            master.Dispose();
            other.Dispose();
            throw;
        }
    }

    /// <summary>Moves the server's clock in small steps, letting the clients run frames in between, until
    /// <paramref name="done"/> holds for all of them.</summary>
    private static async Task DriveUntil(Backend backend, GameClient[] clients, Func<GameClient, bool> done, string what,
        double serverSeconds = 60, bool failOnTimeout = true)
    {
        for (var moved = 0.0; ; moved += 0.25)
        {
            foreach (var client in clients) await client.WaitFor(() => done(client), TimeSpan.FromMilliseconds(40));
            if (clients.All(done)) return;
            if (moved > serverSeconds)
            {
                if (!failOnTimeout) return;
                var stuck = clients.First(c => !done(c));
                throw new TimeoutException($"{stuck.Profile}: no {what} after {moved} s of server time\n--- client log ---\n" +
                    string.Join('\n', stuck.Log.TakeLast(30)) + "\n--- server log ---\n" + string.Join('\n', backend.Logs.TakeLast(20)));
            }
            backend.Advance(TimeSpan.FromSeconds(0.25));
        }
    }

    private static async Task SendAsync(GameClient player, string word)
    {
        // The field slides in and the arrival panel may still be fading over it.
        player.Settle(1);
        player.Click("Tower Word Field");
        player.Type(word);
        player.Click("Tower Send Button");
        await player.Until(() => Ask<bool>(player, "AlreadySent"),
            $"'{word}' sent (the field holds '{player.Text("Tower Word Field")}')");
    }

    private static async Task AcceptAllAsync(GameClient voter)
    {
        await voter.Until(() => voter.IsActive("Vote Accept All"), "the accept-all button");
        voter.Settle(1);
        voter.Click("Vote Accept All");
        await voter.Until(() => !voter.IsActive("Vote Accept All"), "accept-all pressed");
    }
}
