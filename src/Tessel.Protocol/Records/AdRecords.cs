using MessagePack;

/// <summary>What a rewarded advertisement is watched for. The server decides the amount of each.</summary>
public enum AdRewardPurpose
{
    /// <summary>The player's last match reward, paid a second time, once.</summary>
    DoubleMatchReward = 0,

    /// <summary>The not-enough-coins popup's coins, at most once per window.</summary>
    TopUp = 1,

    /// <summary>One of the coins shop's video offers (named by its currency and amount), in the top-up's window.</summary>
    ShopOffer = 2,
}

/// <summary>Asks for a reward token (<c>AdRewardToken</c>). <see cref="OfferCoinType"/> and
/// <see cref="OfferAmount"/> name the offer of <see cref="AdRewardPurpose.ShopOffer"/> and are 0 otherwise.</summary>
[MessagePackObject]
public sealed class AdRewardTokenRequest
{
    [Key(0)]
    public int Purpose { get; set; }

    [Key(1)]
    public int OfferCoinType { get; set; }

    [Key(2)]
    public int OfferAmount { get; set; }
}

/// <summary>The server's answer to a token request: <see cref="Token"/> is empty when refused, and
/// <see cref="Refusal"/> then says why ("ads-off", "nothing-to-double", "window", "no-offer").</summary>
[MessagePackObject]
public sealed class AdRewardToken
{
    [Key(0)]
    public string Token { get; set; } = "";

    [Key(1)]
    public int Purpose { get; set; }

    /// <summary>How long after this answer the token may be redeemed.</summary>
    [Key(2)]
    public int MinWatchMillis { get; set; }

    [Key(3)]
    public string Refusal { get; set; } = "";
}

/// <summary>Redeems a token for the purpose it was asked for.</summary>
[MessagePackObject]
public sealed class AdRewardRedeem
{
    [Key(0)]
    public string Token { get; set; } = "";

    [Key(1)]
    public int Purpose { get; set; }
}

/// <summary>The outcome of a redemption. <see cref="Coins"/> and <see cref="Gems"/> are the stored balances after it
/// (also when refused, so a client can always show the server's figures); <see cref="Amount"/> of
/// <see cref="CoinType"/> is what was credited, 0 when refused.</summary>
[MessagePackObject]
public sealed class AdRewardResult
{
    [Key(0)]
    public string Token { get; set; } = "";

    [Key(1)]
    public int Purpose { get; set; }

    [Key(2)]
    public bool Paid { get; set; }

    [Key(3)]
    public int CoinType { get; set; }

    [Key(4)]
    public int Amount { get; set; }

    [Key(5)]
    public int Coins { get; set; }

    [Key(6)]
    public int Gems { get; set; }

    [Key(7)]
    public string Refusal { get; set; } = "";
}
