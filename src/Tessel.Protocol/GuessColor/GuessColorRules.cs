namespace Tessel.Protocol.GuessColor;

/// <summary>What a scored proposal did to the match.</summary>
public enum GuessColorOutcome
{
    /// <summary>Not exact, and team B still has rounds left: the next turn comes.</summary>
    Continues,

    /// <summary>Exact at every position: team B cracked the row.</summary>
    TeamBWon,

    /// <summary>The last proposal of the last round failed: team A's row held.</summary>
    TeamBLost,
}

/// <summary>
/// The rules of a Guess Color match that server and clients must compute alike: the sizes of the palette and of a
/// row, the score of a proposal and the count of rounds. The server scores every proposal and sends the scores; the
/// clients count the rounds from those scores themselves, and so does the server, with the same
/// <see cref="GuessColorRounds"/> fed the same team B size, so both know the end without it being sent.
/// </summary>
public static class GuessColorRules
{
    /// <summary>Colours the game can show; every colour number on the wire is an index below this.</summary>
    public const int PALETTE_COLORS = 8;

    /// <summary>Colours a match offers: the server picks this many of the <see cref="PALETTE_COLORS"/>.</summary>
    public const int PALETTE_SIZE = 6;

    /// <summary>Positions of a row: team A's secret and every proposal.</summary>
    public const int ROW_LENGTH = 4;

    /// <summary>Rounds team B has; a round is one proposal by each member of team B.</summary>
    public const int MAX_ROUNDS = 5;

    /// <summary>Seconds of a player's turn as the clients show it.</summary>
    public const float WAIT_TURN_TIME = 20f;

    /// <summary>Seconds of the computer's turn as the clients show it.</summary>
    public const float WAIT_PC_TURN = 5f;

    /// <summary>Seconds the message after a failed proposal stays up.</summary>
    public const float WAIT_NEXT_TURN_TIME = 4f;

    /// <summary>Seconds between the steps of the reveal animations.</summary>
    public const float TIME_BETWEEN_TWEENER = 0.34f;

    public const int MISS = 0;
    public const int COINCIDENCE = 1;
    public const int EXACT = 2;

    /// <summary>
    /// The score of <paramref name="guess"/> against <paramref name="secret"/>, position by position: exact
    /// positions first (<see cref="EXACT"/>); then, from left to right, a remaining position whose colour is still
    /// among the remaining secret positions is a <see cref="COINCIDENCE"/> and uses up one of them; the rest are
    /// <see cref="MISS"/>. Each secret position is used at most once, so a colour guessed twice is not scored twice.
    /// Rows of different lengths are scored over the positions both have.
    /// </summary>
    public static int[] Score(IReadOnlyList<int> guess, IReadOnlyList<int> secret)
    {
        ArgumentNullException.ThrowIfNull(guess);
        ArgumentNullException.ThrowIfNull(secret);
        var length = Math.Min(guess.Count, secret.Count);
        var scores = new int[length];
        // How many of each colour the secret still has for coincidences once the exact positions are taken out.
        var unused = new Dictionary<int, int>();
        for (var i = 0; i < length; i++)
        {
            if (guess[i] == secret[i])
            {
                scores[i] = EXACT;
            }
            else
            {
                unused[secret[i]] = unused.GetValueOrDefault(secret[i]) + 1;
            }
        }

        for (var i = 0; i < length; i++)
        {
            if (scores[i] == EXACT || unused.GetValueOrDefault(guess[i]) == 0) continue;
            unused[guess[i]]--;
            scores[i] = COINCIDENCE;
        }

        return scores;
    }

    /// <summary>A proposal is exact when every position scored <see cref="EXACT"/>; an empty score counts as exact.</summary>
    public static bool IsExact(IReadOnlyList<int>? coincidences) => coincidences is null || coincidences.All(c => c == EXACT);

    /// <summary>Team B is everybody in the room but team A's player; when the computer is team A, everybody.</summary>
    public static int TeamBSize(int playersInRoom, bool teamAIsPlayer) => Math.Max(0, playersInRoom - (teamAIsPlayer ? 1 : 0));
}

/// <summary>
/// The round count of one match: <see cref="CurrentRound"/> from 1 and <see cref="PlayerIndex"/>, the failed
/// proposals already scored in it. A round ends when the proposals of the round reach the size of team B as it is
/// when the proposal is scored (so a departure shortens the round in progress); team B loses when the round after
/// the last one would begin. An exact proposal wins without advancing anything.
/// </summary>
public sealed class GuessColorRounds
{
    public int CurrentRound { get; private set; } = 1;

    public int PlayerIndex { get; private set; }

    public GuessColorOutcome? Outcome { get; private set; }

    /// <summary>The round as the round display shows it: clamped to 0 … <see cref="GuessColorRules.MAX_ROUNDS"/>.</summary>
    public int DisplayedRound => Math.Clamp(CurrentRound, 0, GuessColorRules.MAX_ROUNDS);

    /// <summary>Counts one scored proposal of team B, whose size is <paramref name="teamBSize"/> now.</summary>
    public GuessColorOutcome Record(IReadOnlyList<int>? coincidences, int teamBSize)
    {
        if (Outcome is { } done) return done;
        if (GuessColorRules.IsExact(coincidences))
        {
            Outcome = GuessColorOutcome.TeamBWon;
            return GuessColorOutcome.TeamBWon;
        }

        PlayerIndex++;
        if (PlayerIndex >= teamBSize)
        {
            CurrentRound++;
            PlayerIndex = 0;
        }

        if (CurrentRound > GuessColorRules.MAX_ROUNDS)
        {
            Outcome = GuessColorOutcome.TeamBLost;
            return GuessColorOutcome.TeamBLost;
        }

        return GuessColorOutcome.Continues;
    }
}
