namespace Tessel.Protocol.GuessMob;

/// <summary>
/// What the server and every client of a Guess Mob match must agree on: the mob ids, the timings the clients show
/// and the cycle of turns and targets. Turns go round the players still in the room by actor number ascending; each
/// player's target, whose mob they guess, is the next player after them in that cycle, so with two players each
/// guesses the other's, and a departure re-chains both the turns and the targets. Pure: no clock, no network.
/// </summary>
public static class GuessMobRules
{
    /// <summary>Mobs a player can pick or guess; ids are 0 … <c>MOB_COUNT</c> − 1.</summary>
    public const int MOB_COUNT = 18;

    /// <summary>Seconds of the picking phase.</summary>
    public const int PICK_SECONDS = 15;

    /// <summary>Seconds of a turn; a turn whose time runs out passes without a guess.</summary>
    public const int TURN_SECONDS = 60;

    /// <summary>Seconds between a wrong guess and the next turn (the result panel's timer).</summary>
    public const int NEXT_TURN_SECONDS = 5;

    /// <summary><c>GuessMobTurn</c>'s actor that opens the picking phase.</summary>
    public const int PICKING_PHASE = -1;

    /// <summary><c>GuessMobGuessed</c>'s guesser mob for a wrong guess.</summary>
    public const int WRONG_GUESS = -1;

    public static bool IsMob(int id) => id is >= 0 and < MOB_COUNT;

    /// <summary>The player whose mob <paramref name="actor"/> guesses: the next of <paramref name="remainingActors"/>
    /// after them in the cycle. −1 when nobody else remains.</summary>
    public static int TargetOf(int actor, IReadOnlyList<int> remainingActors) => NextInCycle(actor, remainingActors);

    /// <summary>The player of <paramref name="remainingActors"/> who comes after <paramref name="actor"/> in the cycle
    /// of actor numbers: the smallest number above it, or else the smallest of all. <paramref name="actor"/> need not
    /// remain (a turn after a leaver's passes on from their place), and the list need not be sorted. −1 when nobody
    /// but <paramref name="actor"/> remains.</summary>
    public static int NextInCycle(int actor, IReadOnlyList<int> remainingActors)
    {
        ArgumentNullException.ThrowIfNull(remainingActors);
        var above = int.MaxValue;
        var lowest = int.MaxValue;
        foreach (var other in remainingActors)
        {
            if (other == actor) continue;
            if (other > actor && other < above) above = other;
            if (other < lowest) lowest = other;
        }

        return above != int.MaxValue ? above : lowest != int.MaxValue ? lowest : -1;
    }
}
