using Tessel.Engine;
using Tessel.Game.Content;
using Tessel.Game.Presentation;
using Tessel.Protocol.Catalog;
using CoinType = Tessel.Game.Coins.CoinType;

namespace Tessel.Game.CoinsShop;

/// <summary>The colours of an offer's card: its background, outline and inner panel.</summary>
public sealed class PresetCoinSO
{
    public PresetCoinSO(Color backgroundColor, Color outlineColor, Color panelColor)
    {
        _backgroundColor = backgroundColor;
        _outlineColor = outlineColor;
        _panelColor = panelColor;
    }

    private readonly Color _backgroundColor;
    private readonly Color _outlineColor;
    private readonly Color _panelColor;

    public Color BackgroundColor => _backgroundColor;

    public Color OutlineColor => _outlineColor;

    public Color PanelColor => _panelColor;

    /// <summary>Offers that give coins: warm gold.</summary>
    public static PresetCoinSO Coins { get; } =
        new(Palette.Lighter(Palette.Gold, 0.78f), Palette.Amber, Palette.Lighter(Palette.Gold, 0.5f));

    /// <summary>Offers that give gems: cool violet.</summary>
    public static PresetCoinSO Gems { get; } =
        new(Palette.Lighter(Palette.Purple, 0.86f), Palette.Purple, Palette.Lighter(Palette.Purple, 0.62f));
}

/// <summary>
/// One exchange of the coins shop: pay <see cref="InGameCost"/> of <see cref="InputCoinType"/>, receive
/// <see cref="OutputCoins"/> of <see cref="OutputCoinType"/>. An advertisement exchange is paid by watching a
/// video instead.
/// </summary>
public sealed class ItemCoinsShopSO : VisualizerSO
{
    public int InGameCost { get; init; }

    public CoinType InputCoinType { get; init; }

    public int OutputCoins { get; init; }

    public CoinType OutputCoinType { get; init; }

    /// <summary>The offer's picture, a sprite name.</summary>
    public string? ItemSprite { get; init; }

    public PresetCoinSO? PresetCoin { get; init; }

    public bool IsAdsExchange { get; init; }

    public bool IsInGameCost => InGameCost > 0 || IsAdsExchange;

    public override string? VisualizeSprite() => ItemSprite;

    /// <summary>The offer of the shop catalogue, with the picture and colours of the currency it gives.</summary>
    public static ItemCoinsShopSO From(CoinOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        var output = (CoinType)(int)offer.OutputCoinType;
        return new ItemCoinsShopSO
        {
            InGameCost = offer.InGameCost,
            InputCoinType = (CoinType)(int)offer.InputCoinType,
            OutputCoins = offer.OutputCoins,
            OutputCoinType = output,
            ItemSprite = output == CoinType.Gem ? ThemeShapes.GEM : ThemeShapes.COIN,
            PresetCoin = output == CoinType.Gem ? PresetCoinSO.Gems : PresetCoinSO.Coins,
            IsAdsExchange = offer.IsAdsExchange,
        };
    }

    public override string ToString() => IsAdsExchange
        ? $"{OutputCoins} {OutputCoinType} for a video"
        : $"{OutputCoins} {OutputCoinType} for {InGameCost} {InputCoinType}";
}

/// <summary>The offers of the coins shop, in display order.</summary>
public sealed class ItemCoinsShopListSO
{
    public ItemCoinsShopListSO(IEnumerable<ItemCoinsShopSO> itemShopList)
    {
        ArgumentNullException.ThrowIfNull(itemShopList);
        ItemShopList = itemShopList.ToArray();
    }

    public IReadOnlyList<ItemCoinsShopSO> ItemShopList { get; }

    /// <summary>The game's offers: the shop catalogue's, which the backend also judges purchases by.</summary>
    public static ItemCoinsShopListSO Game() => new(ShopCatalog.CoinOffers.Select(ItemCoinsShopSO.From));
}
