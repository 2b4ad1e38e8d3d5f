namespace Tessel.Server.Minigames.GuessColor;

/// <summary>
/// The coins of a Guess Color match. Everybody still in the room gets <see cref="PARTICIPATION"/>. When team B
/// cracks the row, every member of team B gets <see cref="TEAM_WIN"/> more and the one whose proposal was exact also
/// <see cref="CRACK_BONUS"/>. When team A's row holds and team A is a player, that player gets
/// <see cref="HOLD_BONUS"/>, more than any member of a winning team B, since team A stood alone; when the computer
/// held it, nobody gets more than taking part.
/// </summary>
public static class GuessColorRewards
{
    public const int PARTICIPATION = 10;
    public const int TEAM_WIN = 20;
    public const int CRACK_BONUS = 20;
    public const int HOLD_BONUS = 60;

    /// <param name="players">The players still in the room.</param>
    /// <param name="teamA">Team A's actor, −1 for the computer.</param>
    /// <param name="teamBWon">Team B cracked the row.</param>
    /// <param name="guesser">The actor whose proposal was exact (when team B won).</param>
    public static Dictionary<int, int> Compute(IEnumerable<int> players, int teamA, bool teamBWon, int guesser)
    {
        ArgumentNullException.ThrowIfNull(players);
        var coins = new Dictionary<int, int>();
        foreach (var actor in players)
        {
            var earned = PARTICIPATION;
            if (teamBWon && actor != teamA) earned += TEAM_WIN + (actor == guesser ? CRACK_BONUS : 0);
            if (!teamBWon && actor == teamA) earned += HOLD_BONUS;
            coins[actor] = earned;
        }

        return coins;
    }
}
