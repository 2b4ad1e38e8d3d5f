namespace Tessel.Server.Minigames.TowerWords;

/// <summary>
/// The coins of a finished match: every player still in the room gets <see cref="PARTICIPATION"/> plus
/// <see cref="PER_TURN_SURVIVED"/> for every judged turn after which they were still in play; the winner also gets
/// <see cref="WIN_BONUS"/>. The winner outlasted everybody, so the winner always earns the most. When everybody
/// is out at once nobody gets the bonus.
/// </summary>
public static class TowerRewards
{
    public const int PARTICIPATION = 10;
    public const int PER_TURN_SURVIVED = 4;
    public const int WIN_BONUS = 50;

    /// <param name="turnsSurvived">Judged turns survived, by actor.</param>
    /// <param name="players">The players still in the room.</param>
    /// <param name="winner">The winner's actor number, or −1 when everybody lost.</param>
    public static Dictionary<int, int> Compute(IEnumerable<int> players, IReadOnlyDictionary<int, int> turnsSurvived, int winner)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(turnsSurvived);
        var coins = new Dictionary<int, int>();
        foreach (var actor in players)
        {
            var survived = turnsSurvived.TryGetValue(actor, out var turns) ? turns : 0;
            coins[actor] = PARTICIPATION + (PER_TURN_SURVIVED * survived) + (actor == winner ? WIN_BONUS : 0);
        }

        return coins;
    }
}
