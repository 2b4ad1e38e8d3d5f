namespace Tessel.Game.Audio;

/// <summary>What a sound effect means; the audio manager picks one of that meaning's clips.</summary>
public enum ActionType
{
    /// <summary>Small confirmations: revealed positions, votes, sent words, selections.</summary>
    Pop = 0,

    /// <summary>Panels and buttons appearing or disappearing, the own mob shown.</summary>
    HideShow_Color = 1,

    /// <summary>Errors, losses, wrong guesses, not enough coins, disconnection.</summary>
    Error = 2,

    /// <summary>A colour coincidence in Guess Color.</summary>
    Coincidence_Color = 3,

    /// <summary>Correct guesses and wins.</summary>
    Correct = 4,

    /// <summary>A player removed from the table, the start of a Telepathy play phase.</summary>
    Teleport = 5,

    /// <summary>Account actions, blocks spawning.</summary>
    Plop = 6,

    /// <summary>Coin rain and coins received.</summary>
    CountCoins = 7,

    /// <summary>A purchase.</summary>
    Buy = 8,

    /// <summary>Fire effects on losing.</summary>
    Fire = 9,

    /// <summary>Equipping an item.</summary>
    Equip = 10,

    /// <summary>A rewarded advertisement paid out.</summary>
    Reward = 11,

    /// <summary>A player's tower falling out of a Tower Words match.</summary>
    TowerFalling = 12,

    /// <summary>The arrival wait panel closing.</summary>
    GameStarted = 13,

    /// <summary>Tab changes.</summary>
    Swish = 14,
}

/// <summary>The three volume controls.</summary>
public enum AudioType
{
    Music = 0,
    Sfx = 1,
    Master = 2,
}
