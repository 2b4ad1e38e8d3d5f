using Tessel.Protocol.Telepathy;

namespace Tessel.Server.Minigames.Telepathy;

/// <summary>
/// The coins of a Telepathy match. The game is cooperative, so every player still in the room gets the same:
/// <see cref="PARTICIPATION"/> plus <see cref="PER_ROUND"/> for every round played to its result; a win adds
/// <see cref="WIN_BONUS"/> and <see cref="EARLY_BONUS"/> for every round left unplayed, so a win always pays more
/// than a loss, and an earlier win more than a later one (round 1: 107, round 8: 51; a loss: 26).
/// </summary>
public static class TelepathyRewards
{
    public const int PARTICIPATION = 10;
    public const int PER_ROUND = 2;
    public const int WIN_BONUS = 25;
    public const int EARLY_BONUS = 10;

    /// <summary>Each player's coins after <paramref name="roundsPlayed"/> rounds with a result;
    /// <paramref name="wonInRound"/> is the round that was won, or −1 when none was.</summary>
    public static Dictionary<int, int> Compute(IEnumerable<int> players, int roundsPlayed, int wonInRound)
    {
        ArgumentNullException.ThrowIfNull(players);
        var rounds = Math.Clamp(roundsPlayed, 0, TelepathyRules.MAX_ROUNDS);
        var coins = PARTICIPATION + (PER_ROUND * rounds);
        if (wonInRound is >= 1 and <= TelepathyRules.MAX_ROUNDS)
        {
            coins += WIN_BONUS + (EARLY_BONUS * (TelepathyRules.MAX_ROUNDS - wonInRound));
        }

        return players.ToDictionary(a => a, _ => coins);
    }
}
