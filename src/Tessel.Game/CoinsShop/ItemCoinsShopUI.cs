/*
 * Draws one exchange offer as a card and carries the exchange through when its button is pressed.
 * SetItemShopSO must come before UpdateItem, which fills the labels, picture and colours and does
 * nothing without an offer. A press goes through OnClick and CallPurchasePopup to CoinValidation,
 * which leads either to the question in PurchaseCoins or to the refusal in NotEnoughCoins. A
 * confirmed question runs OnSuccessfulPurchase, which takes the price, and then
 * GiveAndSaveOutputCoins, which adds the amount, sends the event and opens the result. Balances
 * are read and changed through Wallet, and the three popups share the manager that Popups returns.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Coins;
using Tessel.Game.Equipment;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet;

namespace Tessel.Game.CoinsShop;

/// <summary>
/// One offer of the coins shop: its picture and amount on a panel, its name ("500 Coins"), and a button with the
/// price that asks for confirmation, checks the balance, exchanges both currencies at once, tells the backend and
/// shows the result — or says how much is missing. Cards are named "Offer Coin 500" (the currency and amount
/// received); the button is "&lt;card&gt; Button".
/// </summary>
public class ItemCoinsShopUI : UINode
{
    /// <summary>
    /// The _KEY constants are lookup keys for the localization, not display text, so their exact
    /// spelling matters. The shop also uses this one and GEMS_KEY for the titles of its two rows.
    /// </summary>
    public const string COINS_KEY = "_COINS";
    public const string GEMS_KEY = "_GEMS";
    public const string WATCH_AD_KEY = "_WATCHAD";
    public const string PURCHASE_CONFIRM_KEY = "_PURCHASECONFIRM";
    public const string PURCHASE_ITEM_KEY = "_PURCHASEITEM";
    public const string CONFIRM_KEY = "_CONFIRM";
    public const string PURCHASED_KEY = "_PURCHASED";
    public const string PURCHASE_COMPLETED_KEY = "_PUCHASECOMPLETED";
    public const string FAILED_PURCHASE_KEY = "_FAILEDPURCHASE";
    public const string INSUFFICIENT_KEY = "_INSUFFICIENTCOINS";

    public const float SOUND_VOLUME = 0.75f;

    /// <summary>
    /// Fixes the stack at the card's lower edge: the button spans 12 to 58 units, the name 62 to
    /// 90, and the panel starts at 92 (46 + 46). The constructor's offsets all build on it, so a
    /// change here moves the three together.
    /// </summary>
    private const float BUTTON_HEIGHT = 46f;

    /// <summary>Sprite names of the currencies in rich text, as in "&lt;sprite name=gem&gt;10".</summary>
    public static string SpriteNameOf(CoinType coinType) => coinType switch
    {
        CoinType.Coin => ThemeShapes.COIN,
        CoinType.Gem => ThemeShapes.GEM,
        _ => "",
    };

    private readonly Image _background;
    private readonly Image _outline;
    private readonly Image _panel;
    private readonly Image _itemImage;
    private readonly Label _itemQuantityText;
    private readonly Label _itemNameText;
    private readonly ThemeButton _itemButton;
    private readonly Label _itemCostText;
    /// <summary>
    /// Null until SetItemShopSO is called; the methods that need an offer return early while it is.
    /// </summary>
    private ItemCoinsShopSO? _itemShopSO;
    /// <summary>
    /// An explicit override only. Read it through Wallet, which skips a destroyed manager.
    /// </summary>
    private CoinsManager? _coins;
    private PopupManager? _popups;
    /// <summary>
    /// Keeps the language handler attached once, however often the card is enabled.
    /// </summary>
    private bool _subscribed;

    /// <summary>
    /// Builds the fixed tree with empty texts and neutral colours; nothing here depends on an
    /// offer, so a template can create the card first and receive its offer later.
    /// </summary>
    public ItemCoinsShopUI(string name = nameof(ItemCoinsShopUI)) : base(name)
    {
        sizeDelta = new Vector2(210, 230);
        _background = new Image(Palette.Cloud, "Background").Sliced(ThemeShapes.Rounded(Theme.RADIUS_LARGE));
        _background.Stretch();
        Add(_background);
        _outline = new Image(Palette.Line, "Outline") { raycastTarget = false }.Sliced(ThemeShapes.Ring(Theme.RADIUS_LARGE));
        _outline.Stretch();
        Add(_outline);

        _panel = new Image(Palette.Paper, "Panel") { raycastTarget = false }.Sliced(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM));
        // From the bottom up in canvas units: button, name, then the panel takes what is left.
        _panel.Stretch(12, 12, 12, BUTTON_HEIGHT + 46);
        Add(_panel);
        _itemImage = new Image(Color.White, "Picture") { raycastTarget = false, preserveAspect = true };
        // The picture ends at 42% of the panel's width and the amount begins at 44%, so the two
        // stay apart at any panel width.
        _itemImage.SetAnchors(new Vector2(0.04f, 0.1f), new Vector2(0.42f, 0.9f));
        _itemImage.SetOffsets(Vector2.Zero, Vector2.Zero);
        _panel.Add(_itemImage);
        _itemQuantityText = Theme.NumberText.WithSize(38).WithAlignment(TextAlignment.Left).Apply(new Label("", "Quantity"));
        _itemQuantityText.SetAnchors(new Vector2(0.44f, 0), Vector2.One);
        _itemQuantityText.SetOffsets(Vector2.Zero, new Vector2(-6, 0));
        // Four-digit amounts would run past the panel at the full size.
        _itemQuantityText.autoSize = true;
        _itemQuantityText.fontSizeMin = 22;
        _itemQuantityText.fontSizeMax = 38;
        _panel.Add(_itemQuantityText);

        _itemNameText = Theme.CaptionText.WithColor(Palette.Ink).Apply(new Label("", "Name"));
        _itemNameText.fontStyle = FontStyle.Bold;
        _itemNameText.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        _itemNameText.SetOffsets(new Vector2(8, BUTTON_HEIGHT + 16), new Vector2(-8, BUTTON_HEIGHT + 44));
        Add(_itemNameText);

        _itemButton = new ThemeButton(null, Theme.SuccessStyle, "Button", depth: 4f);
        _itemButton.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        _itemButton.pivot = new Vector2(0.5f, 0);
        _itemButton.SetOffsets(new Vector2(12, 12), new Vector2(-12, 12 + BUTTON_HEIGHT));
        _itemCostText = Theme.ButtonText.WithSize(24).Apply(new Label("", "Cost"));
        _itemCostText.Stretch(8, 2, 8, 2);
        _itemButton.face.Add(_itemCostText);
        // Attached for video offers too, where OnClick does nothing and the listener added by the
        // shop does the work.
        _itemButton.onClick.AddListener(OnClick);
        Add(_itemButton);
    }

    public ItemCoinsShopSO? ItemShopSO => _itemShopSO;

    public ThemeButton ItemButton => _itemButton;

    public Label ItemNameText => _itemNameText;

    public Label ItemCostText => _itemCostText;

    public Label ItemQuantityText => _itemQuantityText;

    public Image ItemImage => _itemImage;

    /// <summary>Where balances are checked and changed; the game's coins manager when not set.</summary>
    public CoinsManager? Wallet
    {
        // A destroyed override counts as not set, so a card that outlives its manager falls back
        // to the current game's one. The result can still be null, and callers check for that.
        get => _coins is { IsDestroyed: false } coins ? coins : CoinsManager.Instance;
        set => _coins = value;
    }

    /// <summary>The popup used for confirmation and results; the scene's when not set.</summary>
    public PopupManager? Popups
    {
        get => _popups is { IsDestroyed: false } popups ? popups : PopupManager.Instance;
        set => _popups = value;
    }

    /// <summary>The translated name of the coins.</summary>
    public string COINS => Translate(COINS_KEY);

    /// <summary>The translated name of the gems.</summary>
    public string GEMS => Translate(GEMS_KEY);

    /// <summary>
    /// Stores the offer and renames the card and its button, but redraws nothing; call UpdateItem
    /// afterwards. An offer of 10 gems gives "Offer Gem 10" and "Offer Gem 10 Button". Returns the
    /// card so that the call can be chained onto the template.
    /// </summary>
    public ItemCoinsShopUI SetItemShopSO(ItemCoinsShopSO itemShopSO)
    {
        _itemShopSO = itemShopSO ?? throw new ArgumentNullException(nameof(itemShopSO));
        Name = $"Offer {itemShopSO.OutputCoinType} {itemShopSO.OutputCoins.ToString(CultureInfo.InvariantCulture)}";
        _itemButton.Name = Name + " Button";
        return this;
    }

    /// <summary>Shows the offer: name, picture, colours, amount and price.</summary>
    public void UpdateItem()
    {
        if (_itemShopSO is not { } offer) return;
        _itemNameText.text = GetItemName();
        _itemImage.spriteName = offer.VisualizeSprite();
        _itemImage.sprite = null;
        // Without a preset the card keeps the colours it already has, which on a new card are
        // those of the constructor.
        if (offer.PresetCoin is { } preset)
        {
            _background.color = preset.BackgroundColor;
            _outline.color = preset.OutlineColor;
            _panel.color = preset.PanelColor;
        }
        _itemQuantityText.text = offer.OutputCoins.ToString(CultureInfo.InvariantCulture);
        if (!offer.IsAdsExchange)
        {
            _itemCostText.Active = true;
            // The icon shows the currency paid, not the one received, and the number follows it
            // without a space.
            _itemCostText.text = string.Format(CultureInfo.InvariantCulture, "<sprite name={0}>{1}", SpriteNameOf(offer.InputCoinType), offer.InGameCost);
        }
        else
        {
            // The price of a video offer is the video: say so, or its button reads as a blank bar.
            _itemCostText.Active = true;
            _itemCostText.text = Translate(WATCH_AD_KEY);
        }
    }

    /// <summary>"500 Coins": the amount received and the name of its currency.</summary>
    public string GetItemName()
    {
        // The language handler also comes here, possibly before an offer is set, so a missing
        // offer gives an empty name instead of failing.
        if (_itemShopSO is not { } offer) return "";
        var currency = offer.OutputCoinType switch
        {
            CoinType.Coin => COINS,
            CoinType.Gem => GEMS,
            _ => "",
        };
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", offer.OutputCoins, currency);
    }

    /// <summary>The button: paid offers go to the purchase; an advertisement exchange is bound by the shop.</summary>
    public void OnClick()
    {
        // The pattern fails both for a missing offer and for a video offer, so one test stops
        // both.
        if (_itemShopSO is not { IsAdsExchange: false }) return;
        CallPurchasePopup();
    }

    public void CallPurchasePopup()
    {
        // The balance is checked before the question is asked, so a player who cannot pay goes
        // straight to the refusal. With no offer the check also fails, and NotEnoughCoins then
        // returns without showing anything.
        if (CoinValidation(out var notEnoughCoins)) PurchaseCoins();
        else NotEnoughCoins(notEnoughCoins);
    }

    /// <summary>Whether the balance of the paid currency covers the price; when not, how much is missing.</summary>
    public bool CoinValidation(out int notEnoughCoins)
    {
        notEnoughCoins = 0;
        // Without an offer the answer is false with 0 missing, so a false result does not by
        // itself mean that the balance is short.
        if (_itemShopSO is not { } offer) return false;
        if (Wallet is not { } coins)
        {
            Log.Warning("No coins manager: nothing can be exchanged");
            // With no wallet the whole price is reported as missing.
            notEnoughCoins = offer.InGameCost;
            return false;
        }
        // A balance equal to the price is enough. A currency that is neither coins nor gems passes
        // unchecked.
        var enough = offer.InputCoinType switch
        {
            CoinType.Gem => coins.HasEnoughGems(offer.InGameCost),
            CoinType.Coin => coins.HasEnoughCoins(offer.InGameCost),
            _ => true,
        };
        // With a price of 10 gems and 4 held, 6 are missing. Balances may be negative, so at -5
        // held the figure is 15, more than the price.
        if (!enough) notEnoughCoins = offer.InGameCost - coins.GetCoins(offer.InputCoinType);
        return enough;
    }

    /// <summary>Asks the player to confirm the exchange.</summary>
    public void PurchaseCoins()
    {
        // The offer is tested first, so Manager logs a missing popup only when there was something
        // to show. No balance changes here; that waits for the confirmation.
        if (_itemShopSO is not { } offer || Manager() is not { } popup) return;
        using var scope = this.EnterOwn();
        // The popup is shared with the result and refusal messages, so each chain starts from a
        // reset to keep the previous setup from carrying over. The first two flags of
        // SetButtonsVisibility are the primary and the secondary button; this question shows both.
        popup.ResetValues()
            .ToggleTop(true)
            .SetAnchorTitle(new Vector2(0.05f, 0.15f), new Vector2(0.95f, 1f))
            .SetupPopup(nameof(PopupType.BUY), new LocalizedString(PURCHASE_CONFIRM_KEY), new Dictionary<string, object?>
            {
                [PopupPresets.CONTENT] = new LocalizedString(PURCHASE_ITEM_KEY),
                [PopupPresets.ITEM_NAME] = Number(offer.OutputCoins),
                [PopupPresets.ITEM_FRAME] = SpriteOf(offer.VisualizeSprite()),
                [PopupPresets.COINS] = Number(offer.InGameCost),
                [PopupPresets.COINS_SPR] = CurrencySprite(offer.InputCoinType),
            })
            .SetTopSprite(SpriteNameOf(offer.OutputCoinType))
            .SetButtonsVisibility(true, true, false, false)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.377f, 0.9f))
            .SetAnchorPrimaryButton(new Vector2(0.4f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigurePrimaryButton(new LocalizedString(CONFIRM_KEY))
            .OnCancel()
            .OnConfirm(OnSuccessfulPurchase, false)
            .Show();
    }

    /// <summary>The player confirmed: the price is paid and the amount given.</summary>
    public void OnSuccessfulPurchase()
    {
        // Without a wallet nothing is taken, given or sent.
        if (_itemShopSO is not { } offer || Wallet is not { } coins) return;
        // The balance may have changed while the question was open.
        if (!CoinValidation(out var missing))
        {
            NotEnoughCoins(missing);
            return;
        }
        // The price is taken before the amount is given, and each change notifies the balance
        // labels. With 12 gems and 100 coins, an offer of 500 coins for 10 gems leaves 2 gems and
        // then 600 coins.
        if (offer.InputCoinType == CoinType.Gem) coins.AddGems(-offer.InGameCost);
        else coins.AddCoins(-offer.InGameCost);
        PlaySound(ActionType.Buy);
        GiveAndSaveOutputCoins();
    }

    /// <summary>Adds the amount received, tells the backend, and shows what was received.</summary>
    public void GiveAndSaveOutputCoins()
    {
        // Adds the amount without taking the price, so the caller must have done that already, as
        // OnSuccessfulPurchase does. A missing wallet stops it before the event is sent.
        if (_itemShopSO is not { } offer || Wallet is not { } coins) return;
        using var scope = this.EnterOwn();
        if (offer.OutputCoinType == CoinType.Gem)
        {
            coins.AddGems(offer.OutputCoins);
            // This event carries the bare amount of gems, while the one for coins carries a price
            // and an amount.
            ShopEvents.FireServer(EventCode.BuyGems, offer.OutputCoins);
        }
        else
        {
            coins.AddCoins(offer.OutputCoins);
            ShopEvents.FireServer(EventCode.BuyCoins, new BuyCoinsParams { GemsPrice = offer.InGameCost, CoinsQuantity = offer.OutputCoins });
        }
        // Comes after the balance change and the event, so a missing popup manager costs only the
        // message; the exchange stands.
        if (Manager() is not { } popup) return;
        popup.ResetValues()
            .ToggleTop(true)
            .SetAnchorTitle(new Vector2(0.05f, 0.15f), new Vector2(0.95f, 1f))
            .SetupPopup(nameof(PopupType.BUY), new LocalizedString(PURCHASED_KEY), new Dictionary<string, object?>
            {
                [PopupPresets.CONTENT] = new LocalizedString(PURCHASE_COMPLETED_KEY),
                [PopupPresets.COINS] = Number(offer.OutputCoins),
                [PopupPresets.ITEM_FRAME] = SpriteOf(offer.VisualizeSprite()),
                [PopupPresets.COINS_SPR] = CurrencySprite(offer.OutputCoinType),
            })
            .SetTopSprite(SpriteNameOf(offer.OutputCoinType))
            .SetButtonsVisibility(true, false, false, false)
            .SetAnchorPrimaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigurePrimaryButton(new LocalizedString(CONFIRM_KEY))
            .OnConfirm()
            .PlaySoundOnShow(ActionType.CountCoins, SOUND_VOLUME)
            .Show();
    }

    /// <summary>Says how much of the paid currency is missing; nothing changes.</summary>
    public void NotEnoughCoins(int notEnoughCoins)
    {
        // The number shown is the caller's shortfall beside the icon of the currency paid, while
        // the top sprite is that of the currency the player wanted.
        if (_itemShopSO is not { } offer || Manager() is not { } popup) return;
        using var scope = this.EnterOwn();
        popup.ResetValues()
            .ToggleTop(true)
            .SetAnchorTitle(new Vector2(0.1f, 0.15f), new Vector2(0.9f, 1f))
            .SetupPopup(nameof(PopupType.BUY_ERROR), new LocalizedString(FAILED_PURCHASE_KEY), new Dictionary<string, object?>
            {
                [PopupPresets.CONTENT] = new LocalizedString(INSUFFICIENT_KEY),
                [PopupPresets.COINS] = Number(notEnoughCoins),
                [PopupPresets.ITEM_FRAME] = SpriteOf(offer.VisualizeSprite()),
                [PopupPresets.COINS_SPR] = CurrencySprite(offer.InputCoinType),
            })
            .SetTopSprite(SpriteNameOf(offer.OutputCoinType))
            .SetButtonsVisibility(false, true, false, false)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigureSecondaryButton(new LocalizedString(PopupSystem.CLOSE_KEY))
            .OnCancel()
            .PlaySoundOnShow(ActionType.Error, SOUND_VOLUME)
            .Show();
    }

    protected override void OnEnable()
    {
        // The handler stays attached while the card is disabled and goes only in OnDestroy, so a
        // hidden card still gets its name in the new language.
        if (_subscribed) return;
        using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged += OnLanguageChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // The shop destroys and rebuilds its cards each time it opens. A handler left behind would
        // keep the old card reachable and go on writing to its label.
        if (_subscribed)
            using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged -= OnLanguageChanged;
        _subscribed = false;
    }

    private void OnLanguageChanged() => _itemNameText.text = GetItemName();

    /// <summary>
    /// Prefers the icon name set on the wallet, which can be changed at run time, and uses the
    /// built-in name when there is no wallet or it has none.
    /// </summary>
    private Sprite? CurrencySprite(CoinType coinType) => SpriteOf(Wallet?.GetCoinsSprite(coinType) ?? SpriteNameOf(coinType));

    /// <summary>
    /// Falls back to the current engine context while the card has none of its own.
    /// </summary>
    private Sprite? SpriteOf(string? name) => name is null ? null : UISystem.Of(Context ?? EngineContext.Current).Sprites.Find(name);

    private string Translate(string key)
    {
        // The scope is entered before the static lookup, so the text is looked up on behalf of
        // this card and not whichever context the caller was in.
        using var scope = this.EnterOwn();
        return LocalizationSystem.GetLocalizedText(key);
    }

    /// <summary>
    /// Reads Popups once and returns that same instance, so what the caller uses is what was
    /// checked. Null has already been logged, and callers just stop.
    /// </summary>
    private PopupManager? Manager()
    {
        var popup = Popups;
        if (popup is null) Log.Error("No PopupManager in the scene to show a popup");
        return popup;
    }

    private void PlaySound(ActionType sound)
    {
        using var scope = this.EnterOwn();
        // Without an audio manager the purchase goes on silently.
        AudioManager.Instance?.PlaySound(sound, withPitch: true, volume: SOUND_VOLUME);
    }

    /// <summary>
    /// Popup values are passed as finished text, with digits that do not vary with the machine's
    /// culture.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
