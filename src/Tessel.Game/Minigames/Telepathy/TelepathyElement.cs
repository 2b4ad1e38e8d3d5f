using Tessel.Game.Figure;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>One seat of the match: who sits on it (−1 for nobody), the tower it stands on this round and its
/// figure. Seat i stands on standing point i of its tower and its choice shows on box i.</summary>
public sealed class TelepathyElement(int seat, PlayerSkin figure)
{
    public int Seat { get; } = seat;

    private int _actorNumber = -1;

    /// <summary>The player on this seat; −1 for an empty seat.</summary>
    public int ActorNumber => _actorNumber;

    public bool IsEmpty => _actorNumber == -1;

    public TelepathyTower? assignedTelepathyTower { get; set; }

    public PlayerSkin assignedPlayerSkin { get; } = figure;

    public void Assign(int actorNumber) => _actorNumber = actorNumber;

    public void Empty() => _actorNumber = -1;
}
