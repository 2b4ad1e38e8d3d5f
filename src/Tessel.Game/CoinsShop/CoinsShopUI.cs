using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Coins;
using Tessel.Game.Equipment;
using Tessel.Game.Presentation;
using TesselNet;

namespace Tessel.Game.CoinsShop;

/// <summary>
/// The coins shop: the offers of its list in two rows, the ones that give coins and the ones that give gems,
/// rebuilt from the list every time the screen opens. Offers paid by watching a video show only where rewarded
/// videos exist; pressing one plays a video and gives its amount when it pays out.
/// </summary>
public class CoinsShopUI : UINode
{
    public const string COINS_AREA = "Coins Offers";
    public const string GEMS_AREA = "Gems Offers";

    public const float REWARD_VOLUME = 1f;

    private readonly ItemCoinsShopListSO _itemShopList;
    private readonly HorizontalLayout _coinsArea;
    private readonly HorizontalLayout _gemsArea;
    private Func<ItemCoinsShopUI> _itemTemplate = static () => new ItemCoinsShopUI();
    private CoinsManager? _coins;

    public CoinsShopUI(ItemCoinsShopListSO? itemShopList = null) : base(nameof(CoinsShopUI))
    {
        _itemShopList = itemShopList ?? ItemCoinsShopListSO.Game();
        this.Stretch();
        var panel = Theme.Panel("Coins Shop Panel", Vector2.Zero);
        panel.Stretch();
        Add(panel);
        _coinsArea = Row(COINS_AREA, ItemCoinsShopUI.COINS_KEY, ThemeShapes.COIN, top: true);
        _gemsArea = Row(GEMS_AREA, ItemCoinsShopUI.GEMS_KEY, ThemeShapes.GEM, top: false);
    }

    public ItemCoinsShopListSO ItemShopList => _itemShopList;

    /// <summary>Where the offers that give coins go.</summary>
    public UINode CoinsArea => _coinsArea;

    /// <summary>Where the offers that give gems go.</summary>
    public UINode GemsArea => _gemsArea;

    /// <summary>Makes the card of each offer.</summary>
    public Func<ItemCoinsShopUI> ItemTemplate
    {
        get => _itemTemplate;
        set => _itemTemplate = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The balances the offers use; the game's coins manager when not set.</summary>
    public CoinsManager? Coins
    {
        get => _coins is { IsDestroyed: false } coins ? coins : CoinsManager.Instance;
        set => _coins = value;
    }

    /// <summary>The cards now shown, coins first.</summary>
    public IEnumerable<ItemCoinsShopUI> Items =>
        _coinsArea.Children.Concat(_gemsArea.Children).OfType<ItemCoinsShopUI>().Where(i => !i.IsDestroyQueued);

    protected override void Awake() => Theme.Install(Context);

    protected override void OnEnable() => Build();

    /// <summary>Empties both rows and fills them again from the list.</summary>
    public void Build()
    {
        using var scope = this.EnterOwn();
        Empty(_coinsArea);
        Empty(_gemsArea);
        var ads = PresentationServices.Advertising;
        foreach (var offer in _itemShopList.ItemShopList)
        {
            if (offer.IsAdsExchange && ads is null) continue;
            var area = offer.OutputCoinType == CoinType.Gem ? _gemsArea : _coinsArea;
            var item = _itemTemplate().SetItemShopSO(offer);
            if (_coins is not null) item.Wallet = _coins;
            area.Add(item);
            item.UpdateItem();
            if (offer.IsAdsExchange && ads is not null) item.ItemButton.onClick.AddListener(() => WatchForCoins(item, ads));
        }
    }

    private static void Empty(UINode area)
    {
        for (var i = area.Children.Count - 1; i >= 0; i--) area.Children[i].Destroy();
    }

    /// <summary>An offer paid by a video: the backend pays it when the video has run, and the balances shown are the
    /// ones it answers with.</summary>
    private void WatchForCoins(ItemCoinsShopUI item, IAdvertising ads)
    {
        if (item.ItemShopSO is not { } offer) return;
        ads.WatchForReward(AdRewardPurpose.ShopOffer, (Tessel.Protocol.Catalog.CoinType)(int)offer.OutputCoinType, offer.OutputCoins, result =>
        {
            if (result.Paid) AudioManager.Instance?.PlaySound(ActionType.Reward, withPitch: true, volume: REWARD_VOLUME);
        });
    }

    /// <summary>One row: a well with the currency's picture and name at its left and the offers beside it.</summary>
    private HorizontalLayout Row(string name, string titleKey, string icon, bool top)
    {
        var row = Theme.Card(name + " Row");
        row.SetAnchors(new Vector2(0, top ? 0.5f : 0f), new Vector2(1, top ? 1f : 0.5f));
        row.SetOffsets(new Vector2(Theme.SPACE_L, top ? Theme.SPACE_S : Theme.SPACE_L), new Vector2(-Theme.SPACE_L, top ? -Theme.SPACE_L : -Theme.SPACE_S));
        Add(row);

        var heading = new UINode(name + " Heading");
        heading.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        heading.pivot = new Vector2(0, 0.5f);
        heading.SetOffsets(new Vector2(Theme.SPACE_M, 0), new Vector2(Theme.SPACE_M + HEADING_WIDTH, 0));
        row.Add(heading);
        var picture = new Image(Color.White, "Icon") { raycastTarget = false, spriteName = icon, preserveAspect = true };
        picture.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        picture.anchoredPosition = new Vector2(0, 26);
        picture.sizeDelta = new Vector2(76, 76);
        heading.Add(picture);
        var title = Theme.Heading(titleKey, name + " Title");
        title.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        title.pivot = new Vector2(0.5f, 1);
        title.SetOffsets(new Vector2(-8, -54), new Vector2(8, -16));
        heading.Add(title);

        var area = new HorizontalLayout(name)
        {
            spacing = Theme.SPACE_M,
            padding = new Padding(0, Theme.SPACE_M, Theme.SPACE_M, Theme.SPACE_M),
            childAlignment = LayoutAlignment.MiddleCenter,
            controlChildWidth = false,
            controlChildHeight = true,
        };
        area.Stretch(Theme.SPACE_M * 2 + HEADING_WIDTH, 0, 0, 0);
        row.Add(area);
        return area;
    }

    private const float HEADING_WIDTH = 150f;
}
