namespace Tessel.Server.Minigames.GuessMob;

/// <summary>
/// The coins of a Guess Mob match. Everybody still in the room at the end gets <see cref="PARTICIPATION"/>; the
/// player whose guess was right also gets <see cref="WIN_BONUS"/> (50 in all, as a Tower Words or Guess Color win
/// is worth about that). Nobody else earns more than taking part: there is one winner and nothing else to score.
/// </summary>
public static class GuessMobRewards
{
    public const int PARTICIPATION = 10;
    public const int WIN_BONUS = 40;

    /// <param name="players">The players still in the room.</param>
    /// <param name="winner">The actor whose guess was right, or −1 when nobody's was (an abandoned match).</param>
    public static Dictionary<int, int> Compute(IEnumerable<int> players, int winner)
    {
        ArgumentNullException.ThrowIfNull(players);
        return players.ToDictionary(a => a, a => PARTICIPATION + (a == winner ? WIN_BONUS : 0));
    }
}
