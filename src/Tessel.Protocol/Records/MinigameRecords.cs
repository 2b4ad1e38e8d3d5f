using MessagePack;

/// <summary>Guess Color: whose turn begins.</summary>
[MessagePackObject]
public sealed class GuessColorTurnParams
{
    /// <summary>−1 for the computer-controlled side.</summary>
    [Key(0)]
    public int ActorNumber { get; set; }

    [Key(1)]
    public bool IsEquipA { get; set; }
}

/// <summary>Guess Color: a scored guess.</summary>
[MessagePackObject]
public sealed class GuessColorRecieveParams
{
    /// <summary>Palette index per position.</summary>
    [Key(0)]
    public int[]? GuessingColors { get; set; }

    /// <summary>Per position: 0 miss, 1 colour present elsewhere, 2 exact.</summary>
    [Key(1)]
    public int[]? Coincidences { get; set; }
}

/// <summary>Guess Color: one colour placed by the local player.</summary>
[MessagePackObject]
public sealed class GuessColorChooseParams
{
    /// <summary>Palette index.</summary>
    [Key(0)]
    public int Color { get; set; }

    /// <summary>Position index.</summary>
    [Key(1)]
    public int Order { get; set; }
}

/// <summary>Guess Mob: the outcome of a guess.</summary>
[MessagePackObject]
public sealed class GuessMobGuessedParams
{
    [Key(0)]
    public int MobId { get; set; }

    /// <summary>−1 for a wrong guess; otherwise the guesser's own mob.</summary>
    [Key(1)]
    public int GuesserMobId { get; set; }

    [IgnoreMember]
    public bool Correct => GuesserMobId != -1;
}

/// <summary>Tower Words: a new turn.</summary>
[MessagePackObject]
public sealed class TowerTurnParams
{
    [Key(0)]
    public int CategoryIndex { get; set; }

    /// <summary>−1 selects the spikes mode; any other value is the lava increment of a lava turn.</summary>
    [Key(1)]
    public int LavaIncreaser { get; set; }
}

/// <summary>Tower Words: one vote on another player's word.</summary>
[MessagePackObject]
public sealed class TowerVoteParams
{
    /// <summary>The player whose word is voted on.</summary>
    [Key(0)]
    public int ActorNumber { get; set; }

    [Key(1)]
    public bool Agree { get; set; }
}
