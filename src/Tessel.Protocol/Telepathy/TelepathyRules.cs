namespace Tessel.Protocol.Telepathy;

/// <summary>
/// What the server and every client must agree on in a Telepathy match: how many blocks the row has, how long a
/// round and its reveal last, which blocks are still offered and when a round's result map is a win. Pure and
/// single-threaded: no clock, no engine, no network.
/// </summary>
public sealed class TelepathyRules
{
    /// <summary>Rounds of a match; the group loses when the last one fails.</summary>
    public const int MAX_ROUNDS = 8;

    /// <summary>Blocks in the row. A full room of four failing seven rounds blocks at most 28, so the eighth round
    /// still offers a choice.</summary>
    public const int BLOCK_COUNT = 32;

    /// <summary>Seats a scene holds: the room's capacity. The reveal visits every seat, empty or not.</summary>
    public const int SEAT_COUNT = 4;

    /// <summary>Seconds on a round's timer bar.</summary>
    public const int TIMER_START_VALUE = 9;

    /// <summary>Seconds of real time after which a client confirms by itself (sending nothing without a choice).</summary>
    public const float AUTO_CONFIRM_TIME = 8.99f;

    /// <summary>Seconds between two seats' boxes in the reveal.</summary>
    public const float REVEAL_STEP = 0.5f;

    /// <summary>Seconds the clients check the revealed boxes before they say how the round went.</summary>
    public const float CHECK_TIME = 2f;

    /// <summary>The value of a player who chose nothing.</summary>
    public const int NO_CHOICE = -1;

    private readonly HashSet<int> _blocked = [];

    /// <summary>Seconds a result map takes to play on a client: every seat's box in turn, then the check.</summary>
    public static float RevealDuration => (SEAT_COUNT * REVEAL_STEP) + CHECK_TIME;

    /// <summary>Blocks picked by anybody in an earlier round; they are offered no more.</summary>
    public IReadOnlyCollection<int> Blocked => _blocked;

    public static bool InRange(int block) => block is >= 0 and < BLOCK_COUNT;

    /// <summary>A block a player may still pick: in the row and not picked in an earlier round.</summary>
    public bool IsOffered(int block) => InRange(block) && !_blocked.Contains(block);

    /// <summary>The round is won: the map is not empty, every value is the same block and none is
    /// <see cref="NO_CHOICE"/>.</summary>
    public static bool AllAreEqual(IReadOnlyDictionary<int, int> choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var first = NO_CHOICE;
        var seen = false;
        foreach (var value in choices.Values)
        {
            if (value == NO_CHOICE) return false;
            if (!seen)
            {
                first = value;
                seen = true;
            }
            else if (value != first)
            {
                return false;
            }
        }

        return seen;
    }

    /// <summary>Takes a round's result map: every block in it is offered no more. Returns whether it was a win.</summary>
    public bool Apply(IReadOnlyDictionary<int, int> choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        foreach (var value in choices.Values)
        {
            if (InRange(value)) _blocked.Add(value);
        }

        return AllAreEqual(choices);
    }
}
