using Tessel.Game.Minigames.TowerWords.Voting;
using Xunit;

namespace Tessel.Game.Tests.Minigames.TowerWords.Voting;

/// <summary>How the screen reads a word's vote array: whose each entry is and whether a false one is a rejection
/// or a vote that never came.</summary>
public sealed class VoteReadingTests
{
    private static bool[] Bools(string csv) => [.. csv.Split(',').Select(v => v == "T")];

    private static int[]? Ints(string? csv) => csv is null ? null : csv.Length == 0 ? [] : [.. csv.Split(',').Select(int.Parse)];

    [Theory]
    // author, word, entries, voters, voters the server heard (null: not said), local votes (author:agree), marks
    // The author's own entry is the author's; on an empty word there is nothing of theirs and nobody could reject.
    [InlineData(2, "", "F,F,F", "1,2,3", null, "", "missing,noword,missing")]
    [InlineData(2, "  ", "T,F,F", "1,2,3", "1", "", "agree,noword,missing")]
    [InlineData(2, "dog", "T,T,T", "1,2,3", null, "", "agree,author,agree")]
    // The server says who voted: a false entry of a voter it heard is a rejection, of one it did not, missing.
    [InlineData(1, "cat", "T,F,F", "1,2,3", "2", "", "author,disagree,missing")]
    [InlineData(1, "cat", "T,T,F", "1,2,3", "", "", "author,agree,missing")]
    // Without that word the screen knows its own votes (the local player is 1) and takes the others' as sent.
    [InlineData(2, "dog", "F,T,F", "1,2,3", null, "2:F", "disagree,author,disagree")]
    [InlineData(2, "dog", "F,T,F", "1,2,3", null, "", "missing,author,disagree")]
    [InlineData(2, "dog", "F,T,F", "1,2,3", null, "2:T", "missing,author,disagree")]
    [InlineData(3, "owl", "F,F,T", "1,2,3", null, "3:F", "disagree,disagree,author")]
    // Without voters the entries are what they say.
    [InlineData(2, "dog", "T,F", null, "1", "", "agree,disagree")]
    public void Each_entry_shows_its_voter_and_a_false_one_without_a_vote_behind_it_as_missing(int author, string word, string entries,
        string? voters, string? cast, string localVotes, string expected)
    {
        var votes = Bools(entries);
        var mine = localVotes.Length == 0 ? [] : localVotes.Split(',').Select(v => v.Split(':'))
            .ToDictionary(v => int.Parse(v[0], System.Globalization.CultureInfo.InvariantCulture), v => v[1] == "T");
        var marks = VoteReading.Marks(author, word, votes, Ints(voters), Ints(cast), local: 1, mine);

        Assert.Equal(expected, string.Join(',', marks.Select(m => m.Kind.ToString().ToLowerInvariant())));
        Assert.Equal(Ints(voters) ?? [.. votes.Select(_ => -1)], marks.Select(m => m.Voter));
    }

    [Fact]
    public void The_voters_are_the_authors_in_actor_order_only_when_every_array_has_one_entry_each()
    {
        Assert.Equal([1, 2, 4], VoteReading.Voters(new Dictionary<int, bool[]> { [4] = [true, true, true], [1] = [true, false, true], [2] = [false, false, false] })!);
        Assert.Null(VoteReading.Voters(new Dictionary<int, bool[]> { [1] = [true, true], [2] = [true, true, true] }));
        Assert.Null(VoteReading.Voters(new Dictionary<int, bool[]>()));
        Assert.Null(VoteReading.Voters(null));
    }
}
