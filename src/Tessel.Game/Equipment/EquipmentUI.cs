using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Coins;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Figure;
using Tessel.Game.Lobby;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet;

namespace Tessel.Game.Equipment;

/// <summary>
/// The equipment shop: two tabs, characters and accessories, each a scrolling grid of cards built from its
/// catalogue. Buying spends coins at once and tells the backend; equipping changes the local player's look
/// properties and the menu character and tells the backend. What the player owns and wears comes from the player
/// record through <see cref="Initialise"/>; the owned lists are the record's own list objects, kept per game in
/// <see cref="BoughtSkins"/> and <see cref="BoughtAccessories"/> for the online panel to read back.
/// </summary>
public class EquipmentUI : UINode, IEquipmentRecord
{
    /// <summary>Coins the rewarded advertisement of the not-enough-coins popup gives.</summary>
    public const int REWARD_AD_COINS = 100;

    public const float BUY_VOLUME = 0.25f;
    public const float ERROR_VOLUME = 0.75f;
    public const float REWARD_VOLUME = 1f;

    public const string CHARACTERS_KEY = "_CHARACTERS";
    public const string ACCESSORIES_KEY = "_ACCESSORIES";
    public const string EQUIP_KEY = "_EQUIP";
    public const string EQUIPPED_KEY = "_EQUIPPED";
    public const string UNEQUIP_KEY = "_UNEQUIP";
    public const string NOT_ENOUGH_TITLE_KEY = "_NOTENOUGHCOINS_TITLE";
    public const string NOT_ENOUGH_DESC_KEY = "_NOTENOUGHCOINS_DESC";
    public const string NOT_ENOUGH_NO_ADS_KEY = "_NOTENOUGHCOINS_NOADS";
    public const string WATCH_AD_KEY = "_WATCHAD";
    public const string TOP_UP_LATER_KEY = "_AD_TOPUP_LATER";

    /// <summary>Node names tests and tools address.</summary>
    public const string CHARACTER_TAB = "Characters Tab";
    public const string ACCESSORY_TAB = "Accessories Tab";
    public const string TITLE = "Equipment Title";
    public const string COUNTER = "Equipment Counter";

    private readonly EquipmentTab _characterTab;
    private readonly EquipmentTab _accesoryTab;
    private readonly PlayerSkinsListData _playerSkinsListData;
    private readonly PlayerSkinsListData _playerAccessoriesListData;
    private PlayerSkin? _playerSkin;
    private readonly Label _equipmentText;
    private readonly Label _counterText;
    private Color _counterColor = Palette.Green;
    private Func<EquipmentItem> _itemTemplate = static () => new EquipmentItem();
    private ButtonStyle _onSaleEquipmentItemBG = Theme.AccentStyle;
    private ButtonStyle _boughtEquipmentItemBG = Theme.PrimaryStyle;
    private ButtonStyle _equippedEquipmentItemBG = Theme.SuccessStyle;
    private ButtonStyle _unequipEquipmentItemBG = Theme.DangerStyle;
    private EquipmentTab? _lastEquipmentTab;
    private CoinsManager? _coins;
    private PopupManager? _popups;
    private bool _subscribed;

    /// <param name="skins">The characters' catalogue; the game's own, priced by the shop catalogue, when null.</param>
    /// <param name="accessories">The accessories' catalogue, likewise.</param>
    public EquipmentUI(PlayerSkinsListData? skins = null, PlayerSkinsListData? accessories = null) : base(nameof(EquipmentUI))
    {
        _playerSkinsListData = skins ?? GameSkins();
        _playerAccessoriesListData = accessories ?? GameAccessories();
        this.Stretch();

        var panel = Theme.Panel("Equipment Panel", Vector2.Zero);
        panel.Stretch();
        Add(panel);

        var header = new UINode("Equipment Header");
        header.SetAnchors(new Vector2(0, 1), Vector2.One);
        header.pivot = new Vector2(0.5f, 1);
        header.SetOffsets(new Vector2(Theme.SPACE_L, -80), new Vector2(-Theme.SPACE_L, -Theme.SPACE_S - 4));
        Add(header);

        var characterButton = TabButton(CHARACTER_TAB, _playerSkinsListData, 0, out var characterPicture);
        var accessoryButton = TabButton(ACCESSORY_TAB, _playerAccessoriesListData, 76, out var accessoryPicture);
        header.Add(characterButton);
        header.Add(accessoryButton);

        _equipmentText = Theme.HeadingText.WithAlignment(TextAlignment.Left).Apply(new Label("", TITLE));
        _equipmentText.SetAnchors(Vector2.Zero, Vector2.One);
        _equipmentText.SetOffsets(new Vector2(168, 0), new Vector2(-150, 0));
        header.Add(_equipmentText);

        var counterPill = new Image(Palette.Cloud, "Counter Pill").Sliced(ThemeShapes.PILL);
        counterPill.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        counterPill.pivot = new Vector2(1, 0.5f);
        counterPill.anchoredPosition = Vector2.Zero;
        counterPill.sizeDelta = new Vector2(136, 52);
        header.Add(counterPill);
        _counterText = Theme.HeadingText.WithSize(26).Apply(new Label("", COUNTER));
        _counterText.Stretch(12, 4, 12, 4);
        counterPill.Add(_counterText);

        _characterTab = Tab("Characters", characterButton, characterPicture);
        _accesoryTab = Tab("Accessories", accessoryButton, accessoryPicture);
        Instances.Of(EngineContext.Current).Latest = this;
    }

    // ---- what the scene gives -------------------------------------------------------------------------------

    /// <summary>The shop of the current game: the last one made there.</summary>
    public static EquipmentUI? Instance =>
        EngineContext.Current.TryGetService<Instances>()?.Latest is { IsDestroyed: false } live ? live : null;

    /// <summary>The ids of the characters the player owns: the player record's list.</summary>
    public static List<int> BoughtSkins => Owned.Of(EngineContext.Current).Skins;

    /// <summary>The ids of the accessories the player owns: the player record's list.</summary>
    public static List<int> BoughtAccessories => Owned.Of(EngineContext.Current).Accessories;

    List<int> IEquipmentRecord.BoughtSkins => BoughtSkinsOf();

    List<int> IEquipmentRecord.BoughtAccessories => BoughtAccessoriesOf();

    /// <summary>The menu character the shop dresses: the one set, else the one <see cref="PlayerSkinSource"/> gives,
    /// else the scene's local figure.</summary>
    public PlayerSkin? PlayerSkin
    {
        get => _playerSkin is { IsDestroyed: false } skin ? skin : _playerSkin = PlayerSkinSource?.Invoke() ?? FindLocalFigure();
        set => _playerSkin = value;
    }

    /// <summary>Finds the menu character when it is first needed (it may be made after the shop).</summary>
    public Func<PlayerSkin?>? PlayerSkinSource { get; set; }

    /// <summary>Where the balance is checked and spent; the game's coins manager when not set.</summary>
    public CoinsManager? Coins
    {
        get => _coins is { IsDestroyed: false } coins ? coins : CoinsManager.Instance;
        set => _coins = value;
    }

    /// <summary>The popup for the not-enough-coins message; the scene's when not set.</summary>
    public PopupManager? Popups
    {
        get => _popups is { IsDestroyed: false } popups ? popups : PopupManager.Instance;
        set => _popups = value;
    }

    /// <summary>Makes the card for each catalogue entry.</summary>
    public Func<EquipmentItem> ItemTemplate
    {
        get => _itemTemplate;
        set => _itemTemplate = value ?? throw new ArgumentNullException(nameof(value));
    }

    public PlayerSkinsListData PlayerSkinsListData => _playerSkinsListData;

    public PlayerSkinsListData PlayerAccessoriesListData => _playerAccessoriesListData;

    public EquipmentTab CharacterTab => _characterTab;

    public EquipmentTab AccesoryTab => _accesoryTab;

    /// <summary>The tab now shown.</summary>
    public EquipmentTab? LastEquipmentTab => _lastEquipmentTab;

    public Label EquipmentText => _equipmentText;

    public Label CounterText => _counterText;

    public Color CounterColor
    {
        get => _counterColor;
        set => _counterColor = value;
    }

    public ButtonStyle OnSaleEquipmentItemBG => _onSaleEquipmentItemBG;

    public ButtonStyle BoughtEquipmentItemBG => _boughtEquipmentItemBG;

    public ButtonStyle EquippedEquipmentItemBG => _equippedEquipmentItemBG;

    public ButtonStyle UnequippedEquipmentItemBG => _unequipEquipmentItemBG;

    /// <summary>The card of a catalogue entry, or null before the grids are built.</summary>
    public EquipmentItem? GetItem(ShopItemData.ItemType kind, int id) =>
        (kind == ShopItemData.ItemType.Skin ? _characterTab : _accesoryTab).EquipmentItems?.GetValueOrDefault(id);

    // ---- the player record ------------------------------------------------------------------------------------

    /// <summary>
    /// Shows what the player wears and owns; the owned lists given become the game's owned lists. May be called
    /// again with a newer record: the cards are reused and take the new states.
    /// </summary>
    public void Initialise(int equippedCharacterId, List<int> boughtSkins, int equippedAccessoryId, List<int> boughtAccessories)
    {
        ArgumentNullException.ThrowIfNull(boughtSkins);
        ArgumentNullException.ThrowIfNull(boughtAccessories);
        using var scope = this.EnterOwn();
        _lastEquipmentTab = _characterTab;
        _characterTab.Init(true, ShowCharacter);
        _accesoryTab.Init(false, ShowAccesory);
        var owned = Owned.Of(EngineContext.Current);
        owned.Skins = boughtSkins;
        owned.Accessories = boughtAccessories;
        BuildGrid(_characterTab, _playerSkinsListData, equippedCharacterId, boughtSkins);
        BuildGrid(_accesoryTab, _playerAccessoriesListData, equippedAccessoryId, boughtAccessories);
        RefreshCharacterCounter();
    }

    private void BuildGrid(EquipmentTab tab, PlayerSkinsListData catalogue, int equippedId, List<int> owned)
    {
        var items = tab.EquipmentItems!;
        tab.LastEquippedItem = null;
        foreach (var entry in catalogue.PlayerSkins)
        {
            if (!items.TryGetValue(entry.Id, out var item))
            {
                item = _itemTemplate();
                tab.EquipmentContainer.Add(item);
                items[entry.Id] = item;
            }
            EquipmentItemState state;
            if (entry.Id == equippedId)
            {
                state = EquipmentItemState.Equipped;
                tab.LastEquippedItem = item;
            }
            else
            {
                state = owned.Contains(entry.Id) ? EquipmentItemState.Bought : EquipmentItemState.OnSale;
            }
            item.Init(this, entry, state);
        }
    }

    // ---- tabs and counters -----------------------------------------------------------------------------------

    public void ShowCharacter() => ShowTab(_characterTab, RefreshCharacterCounter);

    public void ShowAccesory() => ShowTab(_accesoryTab, RefreshAccesoryCounter);

    private void ShowTab(EquipmentTab tab, Action refresh)
    {
        if (_lastEquipmentTab == tab) return;
        _lastEquipmentTab?.Hide();
        tab.Show();
        _lastEquipmentTab = tab;
        refresh();
    }

    /// <summary>"Characters" and how many of them the player owns (at least the one worn).</summary>
    public void RefreshCharacterCounter() =>
        WriteCounter(CHARACTERS_KEY, Math.Max(1, BoughtSkinsOf().Count), _playerSkinsListData.SkinsCount);

    /// <summary>"Accessories" and how many of them the player owns.</summary>
    public void RefreshAccesoryCounter() =>
        WriteCounter(ACCESSORIES_KEY, BoughtAccessoriesOf().Count, _playerAccessoriesListData.SkinsCount);

    private void WriteCounter(string titleKey, int owned, int total)
    {
        using var scope = this.EnterOwn();
        _equipmentText.text = LocalizationSystem.GetLocalizedText(titleKey);
        var count = string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", _counterColor.ToHtmlRgb(), owned);
        _counterText.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", count, total);
    }

    private List<int> BoughtSkinsOf() => Owned.Of(Context ?? EngineContext.Current).Skins;

    private List<int> BoughtAccessoriesOf() => Owned.Of(Context ?? EngineContext.Current).Accessories;

    // ---- buying and wearing ----------------------------------------------------------------------------------

    /// <summary>Buys the card's item when the player can pay for it, else offers coins.</summary>
    public void BuyItem(EquipmentItem equipmentItem)
    {
        ArgumentNullException.ThrowIfNull(equipmentItem);
        if (equipmentItem.ShopItemData is not { } data) return;
        using var scope = this.EnterOwn();
        var price = data.Price;
        if (Coins is not { } coins || !coins.HasEnoughCoins(price))
        {
            if (Coins is null) Log.Warning("No coins manager: nothing can be bought");
            ShowNotEnoughCoinsPopUp();
            PlaySound(ActionType.Error, ERROR_VOLUME);
            return;
        }
        PlaySound(ActionType.Buy, BUY_VOLUME);
        coins.AddCoins(-price);
        equipmentItem.SetState(EquipmentItemState.Bought);
        var skin = data.ShopItemType == ShopItemData.ItemType.Skin;
        if (skin)
        {
            BoughtSkinsOf().Add(data.Id);
            RefreshCharacterCounter();
        }
        else
        {
            BoughtAccessoriesOf().Add(data.Id);
            RefreshAccesoryCounter();
        }
        ShopEvents.FireServer(skin ? EventCode.BuySkin : EventCode.BuyAccessory,
            new BuyEquipmentParams { EquipmentId = data.Id, Price = price });
    }

    /// <summary>Wears the card's character.</summary>
    public void EquipSkin(EquipmentItem equipmentItem)
    {
        ArgumentNullException.ThrowIfNull(equipmentItem);
        if (equipmentItem.ShopItemData is not { } data) return;
        using var scope = this.EnterOwn();
        equipmentItem.SetState(EquipmentItemState.Equipped);
        ShopEvents.SetLocalProperty(PlayerProperties.SKIN_INDEX, data.Id);
        PlayerSkin?.SwapSkin(data.Id);
        ShopEvents.FireServer(EventCode.EquipSkin, data.Id);
        if (_characterTab.LastEquippedItem is { } previous && previous != equipmentItem) previous.SetState(EquipmentItemState.Bought);
        _characterTab.LastEquippedItem = equipmentItem;
    }

    /// <summary>Puts the card's accessory on, or takes it off when it is the one worn.</summary>
    public void EquipAccessory(EquipmentItem equipmentItem)
    {
        ArgumentNullException.ThrowIfNull(equipmentItem);
        if (equipmentItem.ShopItemData is not { } data) return;
        using var scope = this.EnterOwn();
        if (data.Id == PlayerProperties.GetAccessoryIndex(ShopEvents.LocalPlayer()))
        {
            UnequipAccessory(equipmentItem);
            return;
        }
        equipmentItem.SetState(EquipmentItemState.Equipped);
        ShopEvents.SetLocalProperty(PlayerProperties.ACCESSORY_INDEX, data.Id);
        PlayerSkin?.SwapAccessory(data.Id);
        ShopEvents.FireServer(EventCode.EquipAccessory, data.Id);
        if (_accesoryTab.LastEquippedItem is { } previous && previous != equipmentItem) previous.SetState(EquipmentItemState.Bought);
        _accesoryTab.LastEquippedItem = equipmentItem;
    }

    /// <summary>Takes the accessory off: no hat (-1).</summary>
    public void UnequipAccessory(EquipmentItem equipmentItem)
    {
        ArgumentNullException.ThrowIfNull(equipmentItem);
        using var scope = this.EnterOwn();
        equipmentItem.SetState(EquipmentItemState.Bought);
        ShopEvents.SetLocalProperty(PlayerProperties.ACCESSORY_INDEX, -1);
        PlayerSkin?.SwapAccessory(-1);
        ShopEvents.FireServer(EventCode.EquipAccessory, -1);
        _accesoryTab.LastEquippedItem = null;
    }

    /// <summary>
    /// Tells the player the coins are not enough. Where rewarded videos exist it offers one worth
    /// <see cref="REWARD_AD_COINS"/> coins; without them it says how coins are earned and only closes.
    /// </summary>
    public void ShowNotEnoughCoinsPopUp()
    {
        if (Popups is not { } popup)
        {
            Log.Error("No PopupManager in the scene to show a popup");
            return;
        }
        using var scope = this.EnterOwn();
        var ads = PresentationServices.Advertising;
        popup.ResetValues()
            .SetAnchorTitle(new Vector2(0.2f, 0f), new Vector2(0.8f, 0.9f))
            .SetupPopup(nameof(PopupType.MSG), new LocalizedString(NOT_ENOUGH_TITLE_KEY), new Dictionary<string, object?>
            {
                [PopupPresets.CONTENT] = new LocalizedString(ads is null ? NOT_ENOUGH_NO_ADS_KEY : NOT_ENOUGH_DESC_KEY),
            })
            .SetCoinsButtonIconVisibility(false)
            .SetAnchorCoinsButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
            .SetAnchorCoinsButtonText(new Vector2(0.05f, 0.16f), new Vector2(0.75f, 0.84f))
            .ConfigureCoinsButton(new LocalizedString(WATCH_AD_KEY))
            .OnClose();
        if (ads is not null)
        {
            popup.SetButtonsVisibility(false, false, true, true)
                .OnCoins(() => ads.WatchForReward(AdRewardPurpose.TopUp, Tessel.Protocol.Catalog.CoinType.Coin, 0, result => TopUp(popup, result)), false);
        }
        else
        {
            // No videos to watch: a plain close button where the video button would be.
            popup.SetButtonsVisibility(false, true, true, false)
                .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
                .ConfigureSecondaryButton(new LocalizedString(PopupSystem.CLOSE_KEY))
                .OnCancel();
        }
        popup.Show();
    }

    /// <summary>The backend's answer to the video: paid, the balance it sent is already shown and the popup goes;
    /// refused for its window, the popup says when to come back; a video not watched to its end leaves the popup.</summary>
    private void TopUp(PopupManager popup, AdRewardResult result)
    {
        using var scope = this.EnterOwn();
        if (result.Paid)
        {
            PlaySound(ActionType.Reward, REWARD_VOLUME);
            popup.HideUIElement();
            return;
        }
        if (result.Refusal is "not-watched" or "busy") return;
        popup.SetupPopup(nameof(PopupType.MSG), new LocalizedString(NOT_ENOUGH_TITLE_KEY), new Dictionary<string, object?>
            {
                [PopupPresets.CONTENT] = new LocalizedString(TOP_UP_LATER_KEY),
            })
            .SetButtonsVisibility(false, false, true, false);
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        Theme.Install(Context);
        Instances.Of(Context!).Latest = this;
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged += OnLanguageChanged;
        _subscribed = true;
        OnLanguageChanged();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
            using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged -= OnLanguageChanged;
        _subscribed = false;
    }

    /// <summary>The current tab's counter and every card's button text in the new language.</summary>
    private void OnLanguageChanged()
    {
        if (_lastEquipmentTab == _characterTab) RefreshCharacterCounter();
        else if (_lastEquipmentTab == _accesoryTab) RefreshAccesoryCounter();
        foreach (var tab in new[] { _characterTab, _accesoryTab })
        {
            foreach (var item in tab.EquipmentItems?.Values ?? Enumerable.Empty<EquipmentItem>())
                item.SetState(item.State);
        }
    }

    // ---- building ---------------------------------------------------------------------------------------------

    /// <summary>The characters of the game, at the shop catalogue's prices.</summary>
    public static PlayerSkinsListData GameSkins() =>
        CosmeticsCatalog.CreateSkinsList(id => Tessel.Protocol.Catalog.ShopCatalog.Find(Tessel.Protocol.Catalog.CatalogItemKind.Skin, id)?.Price ?? 0);

    /// <summary>The accessories of the game, at the shop catalogue's prices.</summary>
    public static PlayerSkinsListData GameAccessories() =>
        CosmeticsCatalog.CreateAccessoriesList(id => Tessel.Protocol.Catalog.ShopCatalog.Find(Tessel.Protocol.Catalog.CatalogItemKind.Accessory, id)?.Price ?? 0);

    private static ThemeButton TabButton(string name, PlayerSkinsListData catalogue, float x, out Image picture)
    {
        var sprite = (catalogue.SkinsCount > 0 ? catalogue.PlayerSkins[0].VisualizeSprite() : null) ?? ThemeShapes.CIRCLE;
        var button = Theme.IconButton(sprite, Theme.SecondaryStyle, null, name);
        button.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        button.pivot = new Vector2(0, 0.5f);
        button.anchoredPosition = new Vector2(x, 0);
        picture = (Image)button.face.Find("Icon")!;
        picture.Stretch(6, 6, 6, 6);
        return button;
    }

    private EquipmentTab Tab(string name, Button button, Image picture)
    {
        var scroll = new ScrollView { Name = name + " Scroll" };
        scroll.Stretch(Theme.SPACE_L, 84, Theme.SPACE_M, 12);
        var grid = new GridLayout(name + " Grid")
        {
            cellSize = new Vector2(150, 176),
            cellSpacing = new Vector2(Theme.SPACE_M, Theme.SPACE_M),
            padding = new Padding(0, Theme.SPACE_XS, Theme.SPACE_S, Theme.SPACE_S),
            childAlignment = LayoutAlignment.UpperCenter,
            fitContent = true,
        };
        grid.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        grid.pivot = new Vector2(0.5f, 1);
        grid.SetOffsets(Vector2.Zero, Vector2.Zero);
        var defaultList = scroll.content;
        scroll.content = grid;
        defaultList.Destroy();
        Add(scroll);
        scroll.SetActive(false);
        return new EquipmentTab(button, picture, scroll, grid);
    }

    private PlayerSkin? FindLocalFigure()
    {
        if (Context is not { } context) return null;
        foreach (var root in context.Roots)
        {
            foreach (var node in root.Descendants())
                if (node is PlayerSkin { InitAsLocal: true, IsDestroyed: false } figure) return figure;
        }

        return null;
    }

    private void PlaySound(ActionType sound, float volume)
    {
        using var scope = this.EnterOwn();
        AudioManager.Instance?.PlaySound(sound, withPitch: true, volume: volume);
    }

    private sealed class Owned
    {
        public List<int> Skins = [];
        public List<int> Accessories = [];

        public static Owned Of(EngineContext context) => context.GetOrAddService(static _ => new Owned());
    }

    private sealed class Instances
    {
        public EquipmentUI? Latest;

        public static Instances Of(EngineContext context) => context.GetOrAddService(static _ => new Instances());
    }
}
