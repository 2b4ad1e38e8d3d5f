namespace Tessel.Protocol.TowerWords;

/// <summary>One player's tower as the rules count it. The client's view and the server read the same numbers.</summary>
public sealed class TowerState
{
    public TowerState(int actorNumber) => ActorNumber = actorNumber;

    public int ActorNumber { get; }

    /// <summary>The length in blocks as the rules count it; a negative lava penalty can take it below the blocks standing.</summary>
    public int TowerLength { get; internal set; }

    /// <summary>The length before the turn being judged.</summary>
    public int PreviousTowerLength { get; internal set; }

    /// <summary>The accepted word of the judged turn with its blanks removed, or "".</summary>
    public string LastFinalWord { get; internal set; } = "";

    /// <summary>Penalty blocks of the judged turn (zero or negative adds none), or 0.</summary>
    public int LastPenaltyBlocks { get; internal set; }

    /// <summary>Out by the rules.</summary>
    public bool GameOver { get; internal set; }

    /// <summary>Counted out of <see cref="TowerRules.PlayersLeft"/>.</summary>
    public bool OutOfGame { get; internal set; }

    /// <summary>The view has played this tower's death; kept here so every query sees it.</summary>
    public bool HasPlayDeathEffect { get; set; }

    /// <summary>Blocks standing once the growth of every judged turn has started (<see cref="TowerRules.CommitGrowth"/>).</summary>
    public int BlockCount { get; internal set; }

    /// <summary>Blocks the growth of the last judged turn adds; 0 once committed.</summary>
    public int PendingBlocks { get; internal set; }

    public bool HasBlocks => BlockCount > 0;

    public override string ToString() =>
        $"tower {ActorNumber}: length {TowerLength}, blocks {BlockCount}+{PendingBlocks}{(GameOver ? ", out" : "")}{(OutOfGame ? ", counted out" : "")}";
}
