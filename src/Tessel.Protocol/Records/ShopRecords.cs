using MessagePack;

/// <summary>The chosen minigame, sent to every member with <c>SetMinigame</c>.</summary>
[MessagePackObject]
public sealed class SetMinigameParams
{
    [Key(0)]
    public int MinigameIndex { get; set; }

    [Key(1)]
    public int MinPlayers { get; set; }

    [Key(2)]
    public int MaxPlayers { get; set; }
}

/// <summary>A skin (<c>BuySkin</c>) or accessory (<c>BuyAccessory</c>) purchase.</summary>
[MessagePackObject]
public sealed class BuyEquipmentParams
{
    [Key(0)]
    public int EquipmentId { get; set; }

    /// <summary>Price in coins.</summary>
    [Key(1)]
    public int Price { get; set; }
}

/// <summary>A gems-for-coins exchange (<c>BuyCoins</c>).</summary>
[MessagePackObject]
public sealed class BuyCoinsParams
{
    [Key(0)]
    public int GemsPrice { get; set; }

    [Key(1)]
    public int CoinsQuantity { get; set; }
}
