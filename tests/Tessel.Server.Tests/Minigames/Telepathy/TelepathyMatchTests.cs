using Tessel.Protocol.Telepathy;
using Tessel.Server.Minigames.Telepathy;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.Telepathy;

public sealed class TelepathyMatchTests
{
    private static readonly TimeSpan Showing = TimeSpan.FromSeconds(TelepathyRules.RevealDuration) + TelepathyMinigameServer.DisplayMargin;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_round_waits_for_every_arrival_or_the_arrival_limit(bool everyoneArrives)
    {
        var match = new TelepathyMatch(3);
        match.Game.OnPlayerArrived(0);
        match.Game.OnPlayerArrived(1);
        if (everyoneArrives) match.Game.OnPlayerArrived(2);
        var waited = match.AdvanceUntil(EventCode.TelepathyTurn);
        var expected = TelepathyMinigameServer.StartBeat + (everyoneArrives ? TimeSpan.Zero : TelepathyMinigameServer.ArrivalLimit + TelepathyMinigameServer.ArrivalMargin);
        Assert.InRange(waited, expected - TelepathyMatch.Tick, expected);
        Assert.Equal(1, match.Game.Round);
    }

    /// <summary>One round of three players: each step "actor:block" is a pick, "-actor" a departure; then the round
    /// closes (at once or at the choice time) and the map is as given.</summary>
    [Theory]
    // Every pick in: the round closes at once.
    [InlineData("0:5 1:5 2:5", "0:5 1:5 2:5", true)]
    // A silent player: the round waits out the choice time and carries −1.
    [InlineData("0:5 1:5", "0:5 1:5 2:-1", false)]
    // Only the first pick of a player counts; a second one is dropped.
    [InlineData("0:5 0:6 1:5 2:5", "0:5 1:5 2:5", true)]
    // Blocks outside the row count as no choice, and the player may still pick a real one.
    [InlineData("0:-1 0:32 0:5 1:5 2:5", "0:5 1:5 2:5", true)]
    [InlineData("0:99 1:5 2:5", "0:-1 1:5 2:5", false)]
    // A departure never holds the round: once everyone left has picked, it closes without the one who went.
    [InlineData("0:7 1:7 -2", "0:7 1:7", true)]
    [InlineData("0:7 -2 1:7", "0:7 1:7", true)]
    // A pick from someone who left counts for nobody.
    [InlineData("0:3 -1 1:3", "0:3 2:-1", false)]
    public void A_round_takes_the_first_valid_pick_of_each_player_still_in_the_room(string steps, string map, bool won)
    {
        var match = new TelepathyMatch(3);
        match.Begin();
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith('-'))
            {
                match.Leave(int.Parse(step[1..]));
                continue;
            }

            var (actor, block) = (int.Parse(step.Split(':')[0]), int.Parse(step.Split(':')[1]));
            var at = match.Sent.Count;
            var offered = match.Game.Rules.IsOffered(block) && match.Players.Any(p => p.ActorNumber == actor);
            match.Pick(actor, block);
            // An accepted pick is told to each of the others, never to the picker; a refused one to nobody.
            var told = match.SelectsSince(at);
            if (told.Length > 0) Assert.True(offered, $"{step} was accepted");
            Assert.All(told, t => Assert.EndsWith("<-" + actor, t));
            Assert.DoesNotContain($"{actor}<-{actor}", told);
        }

        if (match.Count(EventCode.TelepathyRecieve) == 0)
        {
            var waited = match.AdvanceUntil(EventCode.TelepathyRecieve);
            Assert.InRange(waited, TelepathyMinigameServer.ChoiceTime - TelepathyMatch.Tick, TelepathyMinigameServer.ChoiceTime);
        }

        Assert.Equal(map, match.LastMap());
        Assert.Equal(won, match.Game.IsDecided);
    }

    [Fact]
    public void An_accepted_pick_is_told_to_every_other_player_once()
    {
        var match = new TelepathyMatch(3);
        match.Begin();
        var at = match.Sent.Count;
        match.Pick(1, 4);
        match.Pick(1, 5);
        Assert.Equal(["0<-1", "2<-1"], match.SelectsSince(at));
    }

    [Fact]
    public void A_failed_round_blocks_its_picks_and_the_next_round_waits_for_the_reveal()
    {
        var match = new TelepathyMatch(3);
        match.Begin();
        match.Pick(0, 5);
        match.Pick(1, 5);
        match.AdvanceUntil(EventCode.TelepathyRecieve);
        Assert.Equal("0:5 1:5 2:-1", match.LastMap());
        Assert.False(match.Game.IsDecided);

        var waited = match.AdvanceUntil(EventCode.TelepathyTurn);
        Assert.InRange(waited, Showing - TelepathyMatch.Tick, Showing);
        var selects = match.Count(EventCode.TelepathySelect);
        // Block 5 again is as if not sent: nobody hears of it and the round waits for a real pick.
        match.Pick(0, 5);
        Assert.Equal(selects, match.Count(EventCode.TelepathySelect));
        match.Pick(1, 6);
        match.Pick(2, 6);
        match.Pick(0, 6);
        Assert.Equal("0:6 1:6 2:6", match.LastMap());
        Assert.True(match.Game.IsDecided);

        // The win ends the match once the clients have shown it, paying the round-2 win to everyone.
        var end = TimeSpan.Zero;
        while (match.Rewards is null)
        {
            match.Advance(TelepathyMatch.Tick);
            end += TelepathyMatch.Tick;
        }

        Assert.InRange(end, Showing + TelepathyMinigameServer.WinShowTime - TelepathyMatch.Tick, Showing + TelepathyMinigameServer.WinShowTime);
        Assert.Equal(TelepathyRewards.Compute([0, 1, 2], 2, 2), match.Rewards);
        Assert.Equal(0, match.Count(EventCode.TelepathyLoseGame));
    }

    [Fact]
    public void After_the_eighth_failed_round_the_match_is_lost_and_paid_as_a_loss()
    {
        var match = new TelepathyMatch(2);
        match.Begin();
        for (var round = 1; round <= TelepathyRules.MAX_ROUNDS; round++)
        {
            Assert.Equal(round, match.Game.Round);
            Assert.Equal(0, match.Count(EventCode.TelepathyLoseGame));
            match.Pick(0, 2 * round);
            match.Pick(1, (2 * round) + 1);
            Assert.Equal($"0:{2 * round} 1:{(2 * round) + 1}", match.LastMap());
            Assert.Equal(round == TelepathyRules.MAX_ROUNDS, match.Game.IsDecided);
            if (round < TelepathyRules.MAX_ROUNDS) match.AdvanceUntil(EventCode.TelepathyTurn);
        }

        var waited = match.AdvanceUntil(EventCode.TelepathyLoseGame);
        Assert.InRange(waited, Showing - TelepathyMatch.Tick, Showing);
        Assert.Equal(TelepathyRules.MAX_ROUNDS, match.Count(EventCode.TelepathyTurn));
        Assert.Equal(TelepathyRewards.Compute([0, 1], TelepathyRules.MAX_ROUNDS, -1), match.Rewards);
    }

    [Fact]
    public void A_departure_after_the_win_changes_neither_the_outcome_nor_the_reward()
    {
        var match = new TelepathyMatch(3);
        match.Begin();
        match.Pick(0, 1);
        match.Pick(1, 1);
        match.Pick(2, 1);
        match.Leave(2);
        match.Advance(Showing + TelepathyMinigameServer.WinShowTime);
        Assert.Equal(TelepathyRewards.Compute([0, 1], 1, 1), match.Rewards);
    }

    [Fact]
    public void An_abandoned_match_pays_the_rounds_played_without_a_bonus()
    {
        var match = new TelepathyMatch(2);
        match.Begin();
        match.Pick(0, 1);
        match.Pick(1, 2);
        match.AdvanceUntil(EventCode.TelepathyTurn);
        var players = match.Players.Take(1).ToList();
        Assert.Equal(new Dictionary<int, int> { [0] = TelepathyRewards.PARTICIPATION + TelepathyRewards.PER_ROUND },
            match.Game.ParticipationRewards(players));
    }

    [Theory]
    [InlineData(0, -1, 10)]
    [InlineData(3, -1, 16)]
    [InlineData(8, -1, 26)]
    [InlineData(1, 1, 107)]
    [InlineData(2, 2, 99)]
    [InlineData(8, 8, 51)]
    public void The_reward_is_the_same_for_everyone_and_rewards_an_early_win(int rounds, int wonIn, int coins) =>
        Assert.Equal([coins, coins, coins], TelepathyRewards.Compute([0, 1, 2], rounds, wonIn).Values);

    [Fact]
    public void Every_win_pays_more_than_any_loss_and_an_earlier_win_more_than_a_later_one()
    {
        var loss = TelepathyRewards.Compute([0], TelepathyRules.MAX_ROUNDS, -1)[0];
        var wins = Enumerable.Range(1, TelepathyRules.MAX_ROUNDS).Select(r => TelepathyRewards.Compute([0], r, r)[0]).ToList();
        Assert.All(wins, w => Assert.True(w > loss));
        Assert.Equal(wins.OrderDescending(), wins);
        Assert.Equal(wins.Count, wins.Distinct().Count());
    }
}
