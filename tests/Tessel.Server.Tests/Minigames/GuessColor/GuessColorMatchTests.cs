/*
 * Plays the colour-guessing minigame through a match fixture whose clock moves only when a test
 * asks, and checks turns, scores and rewards. Most tests force who is team A, bring the players in
 * with ArriveAll, let team A set its row, then call NextTurn before a team B member guesses,
 * because a choice from anyone but the active player is dropped. Colours are written as indexes
 * into the match's own palette, so expectations hold whichever colours were drawn. UntilEnd has to
 * run before rewards are compared.
 */
using Tessel.Protocol.GuessColor;
using Tessel.Server.Matches;
using Tessel.Server.Minigames.GuessColor;
using TesselNet;
using Xunit;

namespace Tessel.Server.Tests.Minigames.GuessColor;

public class GuessColorMatchTests
{
    private const int COMPUTER = GuessColorMinigameServer.COMPUTER;

    /// <summary>
    /// Ignores the players and the random source, so the draw of team A gives this actor whatever
    /// the seed; COMPUTER may be passed as well.
    /// </summary>
    private static Func<IReadOnlyList<MatchPlayer>, Random, int> TeamA(int actor) => (_, _) => actor;

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_computer_is_team_A_for_two_and_a_drawn_player_for_more(int players)
    {
        // Forty fixed seeds give the draw enough chances to reach all of up to four players, and
        // the set drops repeats so only who was drawn matters.
        var teamA = Enumerable.Range(0, 40).Select(seed => new GuessColorMatch(players, seed: seed).Game.TeamA).ToHashSet();
        if (players == 2) Assert.Equal([COMPUTER], teamA);
        // Over many matches every player gets the row, and the computer never does.
        else Assert.Equal(Enumerable.Range(0, players).ToHashSet(), teamA);
    }

    [Fact]
    public void Every_arriving_player_gets_the_offered_colours_and_team_A_plays_first()
    {
        var match = new GuessColorMatch(3, TeamA(1));
        var palette = match.Game.Palette;
        Assert.Equal(GuessColorRules.PALETTE_SIZE, palette.Count);
        // The palette is ascending, so an index such as p[0] means the lowest offered colour.
        Assert.Equal(palette.Order(), palette);
        Assert.All(palette, c => Assert.InRange(c, 0, GuessColorRules.PALETTE_COLORS - 1));
        var turn = match.ArriveAll();
        // Exactly one palette message per player: a missing or repeated one changes the count. The
        // arrays are compared by content.
        Assert.Equal(3, match.Sent.Count(s => s.Code == EventCode.GuessColorPallette && ((int[])s.Payload!).SequenceEqual(palette)));
        Assert.Equal((1, true), (turn.ActorNumber, turn.IsEquipA));
    }

    [Fact]
    public void Only_the_active_players_choices_in_range_count_and_untouched_positions_keep_the_last_proposal()
    {
        var match = new GuessColorMatch(3, TeamA(1));
        var p = match.Game.Palette;
        match.ArriveAll();
        match.Choose(1, p[2], 0);
        match.Choose(0, p[3], 1);                        // not team A
        match.Choose(1, p[4], GuessColorRules.ROW_LENGTH); // no such position
        match.Choose(1, -1, 2);                          // no such colour
        // A real colour that this match does not offer, so it gets past a plain range check and
        // must be refused for not being in the palette. First would throw if the palette held all
        // the colours.
        var notOffered = Enumerable.Range(0, GuessColorRules.PALETTE_COLORS).First(c => !p.Contains(c));
        match.Choose(1, notOffered, 3);
        match.Confirm(0);                                // not team A's to confirm
        Assert.Equal(GuessColorMinigameServer.Phase.Composing, match.Game.Current);
        match.Confirm(1);
        // Only the choice for position 0 was accepted. The other three were left alone or refused
        // and keep the starting colour p[0].
        Assert.Equal([p[2], p[0], p[0], p[0]], match.Game.Secret);

        // Team B in actor order: 0 first. It changes position 1 only; the rest keep the first colour.
        var turn = match.NextTurn();
        Assert.Equal((0, false), (turn.ActorNumber, turn.IsEquipA));
        match.Choose(1, p[5], 0);                        // team A has no say now
        match.Choose(0, p[1], 1);
        match.Confirm(0);
        // Team B starts from p[0] in all positions, not from the secret, whose position 0 holds
        // p[2]; the late choice by team A left no trace.
        Assert.Equal([p[0], p[1], p[0], p[0]], match.LastScored().GuessingColors!);
        Assert.Equal(GuessColorRules.Score([p[0], p[1], p[0], p[0]], match.Game.Secret), match.LastScored().Coincidences!);

        // The next member starts from that proposal; a turn that runs out is scored as it stands.
        Assert.Equal(2, match.NextTurn().ActorNumber);
        match.Choose(2, p[3], 3);
        var before = match.Scored;
        // Stops one tick short of the limit to show that nothing is scored early; the next tick
        // lands exactly on it.
        match.Advance(GuessColorMinigameServer.TurnTime - GuessColorMatch.Tick);
        Assert.Equal(before, match.Scored);
        match.Advance(GuessColorMatch.Tick);
        Assert.Equal([p[0], p[1], p[0], p[3]], match.LastScored().GuessingColors!);
        // Actors 0 and 2 are all of team B, so their two failures finish round 1 and the index
        // returns to the first guesser.
        Assert.Equal((2, 0), (match.Game.Rounds.CurrentRound, match.Game.Rounds.PlayerIndex));
    }

    [Fact]
    public void The_computer_composes_a_row_of_offered_colours_after_its_turn_and_a_crack_pays_team_B()
    {
        var match = new GuessColorMatch(3, TeamA(COMPUTER));
        var turn = match.ArriveAll();
        Assert.Equal((COMPUTER, true), (turn.ActorNumber, turn.IsEquipA));
        // Nobody chooses or confirms for the computer; the passing of its turn time alone produces
        // the row.
        match.Advance(GuessColorMinigameServer.ComputerTurnTime);
        Assert.All(match.Game.Secret, c => Assert.Contains(c, match.Game.Palette));
        var secret = match.Game.Secret.ToArray();

        // Three guessers: the round advances after the third failure only.
        Assert.Equal(0, match.NextTurn().ActorNumber);
        // Takes, for each position, the first offered colour that differs from the secret there,
        // so this guess is wrong everywhere and cannot crack the row.
        match.Play(0, [.. secret.Select(c => match.Game.Palette.First(o => o != c))]);
        Assert.Equal(1, match.NextTurn().ActorNumber);
        match.Play(1, secret);
        Assert.Equal([2, 2, 2, 2], match.LastScored().Coincidences!);
        Assert.True(match.Game.IsDecided);
        // The result is known at once, but rewards are paid only later, when the match ends.
        Assert.Null(match.Rewards);
        match.UntilEnd();
        // Actor 2 never got to guess in this round and still shares the team win; only actor 1,
        // who cracked the row, gets the bonus.
        Assert.Equal(new Dictionary<int, int>
        {
            [0] = GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN,
            [1] = GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN + GuessColorRewards.CRACK_BONUS,
            [2] = GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN,
        }, match.Rewards);
        Assert.DoesNotContain(match.Broadcasts, b => b.Code == EventCode.GuessColorLoseGame);
    }

    [Fact]
    public void Five_failed_rounds_reveal_the_row_at_once_and_pay_team_A_the_most()
    {
        var match = new GuessColorMatch(3, TeamA(2));
        var p = match.Game.Palette;
        match.ArriveAll();
        // The secret is p[5] four times and the guesses below use only p[0] to p[4], so none of
        // them can crack it.
        match.Play(2, [p[5], p[5], p[5], p[5]]);
        // Two guessers over five rounds make ten turns, and i % 2 gives the expected actor: 0, 1,
        // 0, 1 and so on.
        for (var i = 0; i < 10; i++)
        {
            var turn = match.NextTurn();
            Assert.Equal(i % 2, turn.ActorNumber);
            match.Play(turn.ActorNumber, [p[i % 5], p[1], p[2], p[3]]);
        }

        Assert.Equal(GuessColorOutcome.TeamBLost, match.Game.Rounds.Outcome);
        // Checked before the clock moves again: the last failure itself must broadcast the row.
        Assert.Equal((EventCode.GuessColorLoseGame, (object?)match.Game.Secret), (match.Broadcasts[^1].Code, match.Broadcasts[^1].Payload));
        match.UntilEnd();
        Assert.Equal(new Dictionary<int, int>
        {
            [0] = GuessColorRewards.PARTICIPATION,
            [1] = GuessColorRewards.PARTICIPATION,
            [2] = GuessColorRewards.PARTICIPATION + GuessColorRewards.HOLD_BONUS,
        }, match.Rewards);
    }

    [Fact]
    public void A_guesser_who_leaves_loses_the_turn_and_the_round_is_counted_with_those_left()
    {
        var match = new GuessColorMatch(4, TeamA(3));
        var p = match.Game.Palette;
        match.ArriveAll();
        match.Play(3, [p[5], p[5], p[5], p[5]]);
        Assert.Equal(0, match.NextTurn().ActorNumber);
        match.Play(0, [p[1], p[1], p[1], p[1]]);
        Assert.Equal(1, match.NextTurn().ActorNumber);
        // Remembers the number of scored proposals, so the check after the departure can tell that
        // the leaver's unfinished turn was not scored.
        var scored = match.Scored;
        match.Leave(1);
        // The next turn starts at once, without a proposal from the leaver.
        var turn = (GuessColorTurnParams)match.Broadcasts[^1].Payload!;
        Assert.Equal(2, turn.ActorNumber);
        Assert.Equal(scored, match.Scored);
        match.Play(2, [p[2], p[1], p[1], p[1]]);
        // Team B is now two: two failures make round 1.
        Assert.Equal((2, 0), (match.Game.Rounds.CurrentRound, match.Game.Rounds.PlayerIndex));
    }

    [Fact]
    public void Team_A_leaving_hands_the_row_to_the_computer_and_everyone_left_guesses()
    {
        var match = new GuessColorMatch(3, TeamA(0));
        var p = match.Game.Palette;
        match.ArriveAll();
        match.Play(0, [p[1], p[2], p[3], p[4]]);
        Assert.Equal(1, match.NextTurn().ActorNumber);
        match.Leave(0);
        Assert.Equal(COMPUTER, match.Game.TeamA);
        // The row was already confirmed, so it outlives its author and the computer merely holds
        // it.
        Assert.Equal([p[1], p[2], p[3], p[4]], match.Game.Secret);
        // p[0] is not in the row, so both remaining guessers fail and round 2 begins with actor 1
        // again.
        match.Play(1, [p[0], p[0], p[0], p[0]]);
        Assert.Equal(2, match.NextTurn().ActorNumber);
        match.Play(2, [p[0], p[0], p[0], p[0]]);
        Assert.Equal((2, 0), (match.Game.Rounds.CurrentRound, match.Game.Rounds.PlayerIndex));
        Assert.Equal(1, match.NextTurn().ActorNumber);
        match.Play(1, [p[1], p[2], p[3], p[4]]);
        match.UntilEnd();
        // The leaver, actor 0, has no entry at all, not even for taking part.
        Assert.Equal(new Dictionary<int, int>
        {
            [1] = GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN + GuessColorRewards.CRACK_BONUS,
            [2] = GuessColorRewards.PARTICIPATION + GuessColorRewards.TEAM_WIN,
        }, match.Rewards);
    }

    [Fact]
    public void Team_A_leaving_while_composing_gives_way_to_a_computer_row_and_the_first_guess()
    {
        var match = new GuessColorMatch(3, TeamA(2));
        match.ArriveAll();
        match.Leave(2);
        // No time passes after the departure: the latest broadcast must already be the first
        // guesser's turn, with no computer turn to wait for.
        var turn = (GuessColorTurnParams)match.Broadcasts[^1].Payload!;
        Assert.Equal((0, false), (turn.ActorNumber, turn.IsEquipA));
        Assert.Equal(COMPUTER, match.Game.TeamA);
        Assert.All(match.Game.Secret, c => Assert.Contains(c, match.Game.Palette));
    }

    [Fact]
    public void Taking_part_is_what_an_abandoned_match_pays()
    {
        var match = new GuessColorMatch(2);
        // Only the players handed in are paid: the match was made for two, but the list holds
        // actor 0 alone.
        Assert.Equal(new Dictionary<int, int> { [0] = GuessColorRewards.PARTICIPATION },
            match.Game.ParticipationRewards([new MatchPlayer(0, "P0", 100)]));
    }
}
