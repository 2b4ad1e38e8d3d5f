namespace Tessel.Game.Minigames.TowerWords.Voting;

/// <summary>What one entry of a word's vote array stands for on the screen.</summary>
public enum VoteKind
{
    Agree,
    Disagree,

    /// <summary>The voter never voted on the word; the rules count the entry as a disagree.</summary>
    Missing,

    /// <summary>The author's own entry: not a vote, the word counting for itself.</summary>
    Author,

    /// <summary>The author's own entry when the author wrote nothing.</summary>
    NoWord,
}

/// <summary>One mark of a row: who it belongs to (−1 when the arrays do not say) and what it shows.</summary>
public readonly record struct VoteMark(int Voter, VoteKind Kind);

/// <summary>
/// Reads the server's vote arrays for the screen. An array holds one entry per player in play, in actor order, and
/// the players in play are the authors of the map, so the authors in actor order are the voters of every entry.
/// A false entry is either a rejection or a vote that never came: the server tells which with the voters it heard
/// (<c>TowerVotesCast</c>); without that word, the screen still knows its own votes, and that nobody can reject an
/// empty word (it offers no buttons, only accept-all's agree).
/// </summary>
public static class VoteReading
{
    /// <summary>The voter of each entry: the authors in actor order, when every array has one entry per author;
    /// null otherwise (the arrays then say nothing of who voted what).</summary>
    public static int[]? Voters(IReadOnlyDictionary<int, bool[]>? votes)
    {
        if (votes is null || votes.Count == 0) return null;
        var count = votes.Count;
        return votes.Values.All(a => a is not null && a.Length == count) ? [.. votes.Keys.Order()] : null;
    }

    /// <summary>The marks of the word of <paramref name="author"/>.</summary>
    /// <param name="votes">The word's vote array.</param>
    /// <param name="voters">The voter of each entry (<see cref="Voters"/>), or null when not known.</param>
    /// <param name="cast">The voters the server heard on this word, or null when it did not say.</param>
    /// <param name="local">The local player's actor number.</param>
    /// <param name="localVotes">The words the local player voted on this turn (author → agree).</param>
    public static VoteMark[] Marks(int author, string? word, IReadOnlyList<bool> votes, IReadOnlyList<int>? voters,
        IReadOnlyCollection<int>? cast, int local, IReadOnlyDictionary<int, bool> localVotes)
    {
        ArgumentNullException.ThrowIfNull(votes);
        ArgumentNullException.ThrowIfNull(localVotes);
        var empty = string.IsNullOrWhiteSpace(word);
        var marks = new VoteMark[votes.Count];
        for (var i = 0; i < votes.Count; i++)
        {
            var voter = voters is not null && i < voters.Count ? voters[i] : -1;
            // Only a false entry can stand for a vote that never came.
            var kind = voter switch
            {
                -1 => votes[i] ? VoteKind.Agree : VoteKind.Disagree,
                _ when voter == author => empty ? VoteKind.NoWord : VoteKind.Author,
                _ when votes[i] => VoteKind.Agree,
                _ when cast is not null => cast.Contains(voter) ? VoteKind.Disagree : VoteKind.Missing,
                _ when empty => VoteKind.Missing,
                _ when voter == local => localVotes.TryGetValue(author, out var agreed) && !agreed ? VoteKind.Disagree : VoteKind.Missing,
                _ => VoteKind.Disagree,
            };
            marks[i] = new VoteMark(voter, kind);
        }
        return marks;
    }
}
