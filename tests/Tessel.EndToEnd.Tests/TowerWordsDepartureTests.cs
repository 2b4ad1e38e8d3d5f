using Tessel.Game.Minigames.TowerWords;
using Tessel.Server.Minigames.TowerWords;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>A two-player Tower Words match whose second player goes (leaves the room or closes the game) at each
/// point of a turn: the one left always gets a final popup and a reward, stored and shown, and finds the way back to
/// the room.</summary>
public class TowerWordsDepartureTests
{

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

    [Theory]
    [InlineData(When.Writing, false)]
    [InlineData(When.Voting, true)]
    [InlineData(When.Growth, false)]
    [InlineData(When.DecidedLoserGoes, true)]
    [InlineData(When.DecidedWinnerGoes, false)]
    public async Task The_player_left_in_a_two_player_match_gets_a_final_popup_and_a_reward(When when, bool leavesTheRoom)
    {
        await using var party = await Party.StartAsync(o =>
            o.MinigameServers[TowerWordsMinigameServer.MINIGAME_INDEX] = () => new TowerWordsMinigameServer(_ => new Plan()));
        var players = await party.InMatchAsync(TowerWordsTests.SCENE, "pair-a", "pair-b");
        var (stays, goes) = (players[0], players[1]);
        var goesName = goes.Nickname!;
        var decided = when is When.DecidedLoserGoes or When.DecidedWinnerGoes;
        (string Stays, string Goes)[] turns = decided
            ? [("mar", "pan"), when == When.DecidedLoserGoes ? ("luna", "sol") : ("sol", "luna")]
            : [("mar", "pan")];
        for (var turn = 0; turn < turns.Length; turn++)
        {
            var (staysWord, goesWord) = turns[turn];
            await party.DriveUntil([stays, goes], c => c.Ask(() => TowerWordsProbe.IsWordFieldOpen()), "an open word field");
            if (when == When.Writing) break;
            await SendAsync(stays, staysWord);
            await SendAsync(goes, goesWord);
            await stays.Until(() => stays.IsActive("Vote Agree 1"), "the vote screen");
            if (when == When.Voting) break;
            foreach (var voter in new[] { stays, goes }) await AcceptAllAsync(voter);
            await stays.Until(() => stays.Ask(() => TowerWordsProbe.IsJudging()), "the vote arrays");
            if (turn < turns.Length - 1)
            {
                await goes.Until(() => goes.Ask(() => TowerWordsProbe.IsJudging()), "the vote arrays");
                await party.DriveUntil([stays, goes], c => !c.Ask(() => TowerWordsProbe.IsJudging()), "the end of the first turn");
            }
        }

        if (leavesTheRoom)
        {
            Assert.True(goes.Ask(() => GameProbe.LeaveRoom()));
            await goes.Until(() => goes.SceneName == "Menu" && goes.RoomCode is null, "the leaver out of the room");
        }
        else
        {
            goes.Dispose();
        }

        // The one left is told who went, and the figure leaves the tower.
        await stays.Until(() => stays.Ask(() => TowerWordsProbe.NoticeText()) == stays.Localized("_PLAYERLEFT", goesName), "the departure notice");
        Assert.False(stays.Ask(() => TowerWordsProbe.IsFigureShown(1)));
        Assert.True(stays.Ask(() => TowerWordsProbe.IsFigureShown(0)));

        var (content, coins) = when switch
        {
            When.Writing or When.Voting => (stays.Localized("_NOTENOUGHPLAYERS"), TowerRewards.PARTICIPATION),
            When.Growth => (stays.Localized("_NOTENOUGHPLAYERS"), TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED),
            When.DecidedLoserGoes => (stays.Localized("_TOWERWORDWIN", stays.Nickname!),
                TowerRewards.PARTICIPATION + (2 * TowerRewards.PER_TURN_SURVIVED) + TowerRewards.WIN_BONUS),
            _ => (stays.Localized("_TOWERWORDWIN_ONE", goesName), TowerRewards.PARTICIPATION + TowerRewards.PER_TURN_SURVIVED),
        };
        await party.DriveUntil([stays], c => c.PopupVisible && c.Ask(() => TowerWordsProbe.CoinReward()) >= 0, "the final popup with the reward");
        stays.Settle(3.5);
        Assert.Equal(stays.Localized("_GAMEOVER"), stays.PopupTitle);
        Assert.Equal(content, stays.PopupContent);
        Assert.Equal(coins, stays.Ask(() => TowerWordsProbe.CoinReward()));
        Assert.Equal(party.Backend.Options.StartingCoins + coins, stays.Coins);
        Assert.Equal(party.Backend.Options.StartingCoins + coins, (await party.Backend.Store.FindByConnIdAsync(stays.ConnectionId!))!.Coins);
        // Nothing opens again over the end: no vote screen, no second popup, however long both clocks run.
        for (var moved = TimeSpan.Zero; moved < TimeSpan.FromSeconds(30); moved += Party.Step) party.Backend.Advance(Party.Step);
        stays.Settle(10);
        await party.IdleAsync(stays);
        Assert.False(stays.Ask(() => TowerWordsProbe.IsVoteScreenOpen()));
        Assert.Equal(content, stays.PopupContent);

        var code = stays.RoomCode!;
        Assert.False(party.Backend.Server.Core.Rooms.Find(code)!.MatchRunning);
        stays.Click("Popup Cancel");
        await stays.Until(() => stays.SceneName == "Menu" && stays.MenuPanel == "GameRoomPanel" && !stays.PopupVisible,
            $"back in the room (scene {stays.SceneName}, panel {stays.MenuPanel}, popup '{stays.PopupTitle}')");
        Assert.Equal(code, stays.RoomCode);
        await stays.Until(() => stays.RoomReadiness == (1, 1), $"alone in the room and ready (sees {stays.RoomReadiness})");
    }

    private static async Task SendAsync(GameClient player, string word)
    {
        // The field slides in and the arrival panel may still be fading over it.
        player.Settle(1);
        player.Click("Tower Word Field");
        player.Type(word);
        player.Click("Tower Send Button");
        await player.Until(() => player.Ask(() => TowerWordsProbe.AlreadySent()),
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
