using Tessel.Protocol.GuessColor;
using Xunit;

namespace Tessel.Protocol.Tests.GuessColor;

public class GuessColorRulesTests
{
    /// <summary>Guess, secret and the expected score per position (0 miss, 1 colour elsewhere, 2 exact).</summary>
    public static TheoryData<int[], int[], int[]> Scores() => new()
    {
        // all exact, none at all
        { [1, 2, 3, 4], [1, 2, 3, 4], [2, 2, 2, 2] },
        { [5, 5, 5, 5], [1, 2, 3, 4], [0, 0, 0, 0] },
        // colours right, places wrong
        { [4, 3, 2, 1], [1, 2, 3, 4], [1, 1, 1, 1] },
        // exact and colour-only mixed
        { [1, 3, 2, 5], [1, 2, 3, 4], [2, 1, 1, 0] },
        // a colour guessed twice against one in the secret scores once; the exact match takes it first
        { [1, 1, 0, 0], [2, 1, 3, 4], [0, 2, 0, 0] },
        { [1, 1, 0, 0], [2, 3, 1, 4], [1, 0, 0, 0] },
        // a colour twice in the secret and once in the guess scores once
        { [2, 0, 0, 0], [1, 2, 2, 3], [1, 0, 0, 0] },
        // twice in both, one exact: the other guess uses the other secret position
        { [2, 2, 0, 0], [2, 1, 2, 3], [2, 1, 0, 0] },
        // three in the guess against two in the secret, none exact: only two score
        { [3, 3, 3, 1], [1, 2, 3, 3], [1, 0, 2, 1] },
        { [3, 3, 1, 3], [1, 2, 3, 3], [1, 0, 1, 2] },
        // every position the same colour
        { [4, 4, 4, 4], [4, 0, 4, 0], [2, 0, 2, 0] },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_proposal_is_scored_exact_first_then_by_colours_each_secret_position_used_once(int[] guess, int[] secret, int[] expected)
    {
        var scores = GuessColorRules.Score(guess, secret);
        Assert.Equal(expected, scores);
        // The standard count, whatever the positions: exact matches, then the colours the two rows share beyond them.
        var shared = guess.Concat(secret).Distinct().Sum(c => Math.Min(guess.Count(g => g == c), secret.Count(s => s == c)));
        var exact = guess.Zip(secret).Count(p => p.First == p.Second);
        Assert.Equal(exact, scores.Count(s => s == GuessColorRules.EXACT));
        Assert.Equal(shared - exact, scores.Count(s => s == GuessColorRules.COINCIDENCE));
    }

    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 2, 2, 2, 2 }, true)]
    [InlineData(new[] { 2, 2, 1, 2 }, false)]
    [InlineData(new[] { 0, 0, 0, 0 }, false)]
    public void Only_a_score_exact_everywhere_wins_and_an_empty_one_counts_as_exact(int[] coincidences, bool exact) =>
        Assert.Equal(exact, GuessColorRules.IsExact(coincidences));

    private static readonly int[] s_fail = [2, 1, 0, 2];
    private static readonly int[] s_exact = [2, 2, 2, 2];

    /// <summary>Rounds after a run of failed proposals with team B of the given size: round, proposals in it, outcome.</summary>
    [Theory]
    // The computer as team A with three humans: team B has three, the round grows after every third failure.
    [InlineData(3, 2, 1, 2, GuessColorOutcome.Continues)]
    [InlineData(3, 3, 2, 0, GuessColorOutcome.Continues)]
    // A human team A with the same three: team B has two.
    [InlineData(2, 3, 2, 1, GuessColorOutcome.Continues)]
    [InlineData(2, 9, 5, 1, GuessColorOutcome.Continues)]
    // The fifth round's last failure loses at once; the display stays at round 5.
    [InlineData(2, 10, 6, 0, GuessColorOutcome.TeamBLost)]
    [InlineData(3, 15, 6, 0, GuessColorOutcome.TeamBLost)]
    [InlineData(1, 5, 6, 0, GuessColorOutcome.TeamBLost)]
    public void Failed_proposals_advance_the_round_once_team_B_has_all_proposed(int teamB, int failures, int round, int index, GuessColorOutcome outcome)
    {
        var rounds = new GuessColorRounds();
        var last = GuessColorOutcome.Continues;
        for (var i = 0; i < failures; i++) last = rounds.Record(s_fail, teamB);
        Assert.Equal((round, index, outcome), (rounds.CurrentRound, rounds.PlayerIndex, last));
        Assert.Equal(Math.Min(round, GuessColorRules.MAX_ROUNDS), rounds.DisplayedRound);
    }

    [Fact]
    public void An_exact_proposal_in_the_last_round_wins_without_advancing_and_the_count_then_stands()
    {
        var rounds = new GuessColorRounds();
        for (var i = 0; i < 9; i++) Assert.Equal(GuessColorOutcome.Continues, rounds.Record(s_fail, 2));
        Assert.Equal(GuessColorOutcome.TeamBWon, rounds.Record(s_exact, 2));
        Assert.Equal((5, 1), (rounds.CurrentRound, rounds.PlayerIndex));
        // Proposals after the end change nothing.
        Assert.Equal(GuessColorOutcome.TeamBWon, rounds.Record(s_fail, 2));
        Assert.Equal((5, 1), (rounds.CurrentRound, rounds.PlayerIndex));
    }

    [Fact]
    public void A_departure_shortens_the_round_in_progress()
    {
        var rounds = new GuessColorRounds();
        rounds.Record(s_fail, 3);
        rounds.Record(s_fail, 3);
        // The third member left before proposing: the next failure, by the first member again, ends round 1.
        rounds.Record(s_fail, 2);
        Assert.Equal((2, 0), (rounds.CurrentRound, rounds.PlayerIndex));
    }
}
