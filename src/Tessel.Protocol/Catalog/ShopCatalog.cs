namespace Tessel.Protocol.Catalog;

/// <summary>The two balances a player owns.</summary>
public enum CoinType
{
    Coin = 0,
    Gem = 1,
}

/// <summary>What a catalogue item is worn as.</summary>
public enum CatalogItemKind
{
    Skin = 0,
    Accessory = 1,
}

/// <summary>One skin or accessory: its number on the wire and in the player record, the localization key of its name
/// (also the name of the hat object on a character), and its price in coins. Price 0 items are owned from the start.</summary>
public sealed record CatalogItem(int Id, string NameKey, int Price, CatalogItemKind Kind);

/// <summary>One currency exchange: pay <see cref="InGameCost"/> of <see cref="InputCoinType"/>, receive
/// <see cref="OutputCoins"/> of <see cref="OutputCoinType"/>. An advertisement exchange costs nothing and is paid for by
/// watching an advertisement, so the backend never honours it as a purchase.</summary>
public sealed record CoinOffer(int InGameCost, CoinType InputCoinType, int OutputCoins, CoinType OutputCoinType, bool IsAdsExchange = false)
{
    public bool IsInGameCost => InGameCost > 0 || IsAdsExchange;
}

/// <summary>The shop's content, read by the client to draw the shops and by the backend to judge every purchase, so
/// both sides agree on ids and prices.</summary>
public static class ShopCatalog
{
    /// <summary>The skin every new player wears.</summary>
    public const int DEFAULT_SKIN_ID = 0;

    /// <summary>No accessory.</summary>
    public const int NO_ACCESSORY_ID = -1;

    public static IReadOnlyList<CatalogItem> Skins { get; } =
    [
        new(0, "_SKIN_0", 0, CatalogItemKind.Skin),
        new(1, "_SKIN_1", 150, CatalogItemKind.Skin),
        new(2, "_SKIN_2", 250, CatalogItemKind.Skin),
        new(3, "_SKIN_3", 400, CatalogItemKind.Skin),
        new(4, "_SKIN_4", 500, CatalogItemKind.Skin),
        new(5, "_SKIN_5", 600, CatalogItemKind.Skin),
        new(6, "_SKIN_6", 800, CatalogItemKind.Skin),
        new(7, "_SKIN_7", 1000, CatalogItemKind.Skin),
        new(8, "_SKIN_8", 1200, CatalogItemKind.Skin),
        new(9, "_SKIN_9", 1500, CatalogItemKind.Skin),
        new(10, "_SKIN_10", 2000, CatalogItemKind.Skin),
        new(11, "_SKIN_11", 2500, CatalogItemKind.Skin),
    ];

    public static IReadOnlyList<CatalogItem> Accessories { get; } =
    [
        new(0, "_HAT_0", 100, CatalogItemKind.Accessory),
        new(1, "_HAT_1", 150, CatalogItemKind.Accessory),
        new(2, "_HAT_2", 200, CatalogItemKind.Accessory),
        new(3, "_HAT_3", 300, CatalogItemKind.Accessory),
        new(4, "_HAT_4", 450, CatalogItemKind.Accessory),
        new(5, "_HAT_5", 600, CatalogItemKind.Accessory),
        new(6, "_HAT_6", 750, CatalogItemKind.Accessory),
        new(7, "_HAT_7", 900, CatalogItemKind.Accessory),
        new(8, "_HAT_8", 1200, CatalogItemKind.Accessory),
        new(9, "_HAT_9", 1500, CatalogItemKind.Accessory),
    ];

    /// <summary>The coins shop, in display order.</summary>
    public static IReadOnlyList<CoinOffer> CoinOffers { get; } =
    [
        new(10, CoinType.Gem, 500, CoinType.Coin),
        new(25, CoinType.Gem, 1400, CoinType.Coin),
        new(60, CoinType.Gem, 3600, CoinType.Coin),
        new(0, CoinType.Gem, 100, CoinType.Coin, IsAdsExchange: true),
        new(1000, CoinType.Coin, 10, CoinType.Gem),
        new(2500, CoinType.Coin, 28, CoinType.Gem),
        new(0, CoinType.Coin, 2, CoinType.Gem, IsAdsExchange: true),
    ];

    public static IReadOnlyList<CatalogItem> Items(CatalogItemKind kind) =>
        kind == CatalogItemKind.Skin ? Skins : Accessories;

    /// <summary>The catalogue entry with that id, or null.</summary>
    public static CatalogItem? Find(CatalogItemKind kind, int id)
    {
        foreach (var item in Items(kind))
        {
            if (item.Id == id)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>The advertisement exchange that gives exactly <paramref name="outputCoins"/> of
    /// <paramref name="output"/>, or null.</summary>
    public static CoinOffer? FindVideoOffer(CoinType output, int outputCoins)
    {
        foreach (var offer in CoinOffers)
        {
            if (offer.IsAdsExchange && offer.OutputCoinType == output && offer.OutputCoins == outputCoins)
            {
                return offer;
            }
        }

        return null;
    }

    /// <summary>The paid offer that gives exactly <paramref name="outputCoins"/> of <paramref name="output"/>, or null.
    /// Advertisement exchanges never match.</summary>
    public static CoinOffer? FindOffer(CoinType output, int outputCoins)
    {
        foreach (var offer in CoinOffers)
        {
            if (!offer.IsAdsExchange && offer.OutputCoinType == output && offer.OutputCoins == outputCoins)
            {
                return offer;
            }
        }

        return null;
    }
}
