using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Equipment;

/// <summary>Where an item of the equipment shop stands for the player.</summary>
public enum EquipmentItemState
{
    OnSale = 0,
    Bought = 1,
    Equipped = 2,
}

/// <summary>
/// One card of the equipment shop's grid: the item's icon and name over a button that shows its state — the price
/// while on sale, "equip" once bought, "equipped" (a character) or "take off" (an accessory) while worn — and acts
/// on it when pressed. Cards are named after their item ("Skin 3", "Hat 0"); the button is "&lt;card&gt; Button".
/// </summary>
public class EquipmentItem : UINode
{
    public const float EQUIP_VOLUME = 1f;

    private const float BUTTON_HEIGHT = 42f;
    private const float ICON_BOTTOM = BUTTON_HEIGHT + 34f;

    private readonly ThemeButton _button;
    private readonly Image _itemImage;
    private readonly Label _itemText;
    private readonly Label _nameText;
    private readonly Image _equippedOutline;
    private LocalizedText? _nameLocalized;
    private EquipmentUI? _equipmentUI;
    private EquipmentItemState _state;
    private ShopItemData? _shopItemData;
    private bool _listening;

    public EquipmentItem(string name = nameof(EquipmentItem)) : base(name)
    {
        sizeDelta = new Vector2(150, 176);
        Add(Theme.Card("Card", Palette.Cloud).Stretch());
        _equippedOutline = new Image(Palette.Green, "Equipped Outline") { raycastTarget = false }.Sliced(ThemeShapes.Ring(Theme.RADIUS_MEDIUM));
        _equippedOutline.Stretch();
        _equippedOutline.Active = false;
        Add(_equippedOutline);

        // Laid out from the bottom up in canvas units, so any card height keeps button and name readable and gives
        // the rest to the icon.
        var halo = new Image(Palette.Paper, "Icon Halo") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE, preserveAspect = true };
        halo.Stretch(10, 8, 10, ICON_BOTTOM + 2);
        Add(halo);
        _itemImage = new Image(Color.White, "Icon") { raycastTarget = false, preserveAspect = true };
        _itemImage.Stretch(8, 4, 8, ICON_BOTTOM);
        Add(_itemImage);

        _nameText = Theme.CaptionText.WithColor(Palette.Ink).Apply(new Label("", "Name"));
        _nameText.fontStyle = FontStyle.Bold;
        _nameText.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        _nameText.SetOffsets(new Vector2(6, BUTTON_HEIGHT + 10), new Vector2(-6, ICON_BOTTOM));
        Add(_nameText);

        _button = new ThemeButton(null, Theme.AccentStyle, "Button", depth: 4f);
        _button.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        _button.pivot = new Vector2(0.5f, 0);
        _button.SetOffsets(new Vector2(8, 8), new Vector2(-8, 8 + BUTTON_HEIGHT));
        _itemText = Theme.ButtonText.WithSize(22).Apply(new Label("", "Text"));
        _itemText.Stretch(8, 2, 8, 2);
        _button.face.Add(_itemText);
        Add(_button);
    }

    public EquipmentItemState State => _state;

    public ShopItemData? ShopItemData => _shopItemData;

    public ThemeButton Button => _button;

    /// <summary>The text on the button (the price, "equip"…), as shown.</summary>
    public Label ItemText => _itemText;

    public Image ItemImage => _itemImage;

    /// <summary>Shows <paramref name="shopItemData"/> in <paramref name="equipmentItemState"/> for
    /// <paramref name="equipmentUI"/>; may be called again to reuse the card.</summary>
    public void Init(EquipmentUI equipmentUI, ShopItemData shopItemData, EquipmentItemState equipmentItemState)
    {
        ArgumentNullException.ThrowIfNull(equipmentUI);
        ArgumentNullException.ThrowIfNull(shopItemData);
        _equipmentUI = equipmentUI;
        _shopItemData = shopItemData;
        var kind = shopItemData.ShopItemType == ShopItemData.ItemType.Skin ? "Skin" : "Hat";
        Name = $"{kind} {shopItemData.Id}";
        _button.Name = Name + " Button";
        _itemText.Name = Name + " Text";
        _itemImage.spriteName = shopItemData.VisualizeSprite();
        _itemImage.sprite = null;
        var nameKey = (shopItemData as PlayerSkinData)?.NameKey ?? "";
        if (_nameLocalized is null) _nameText.Add(_nameLocalized = new LocalizedText(nameKey));
        else if (_nameLocalized.key != nameKey) _nameLocalized.ChangeKeyOnRuntime(nameKey);
        SetState(equipmentItemState);
    }

    /// <summary>Stores the state and shows it on the button.</summary>
    public void SetState(EquipmentItemState equipmentItem)
    {
        _state = equipmentItem;
        if (_equipmentUI is not { } ui || _shopItemData is not { } data) return;
        using var scope = this.EnterOwn();
        var accessory = data.ShopItemType == ShopItemData.ItemType.Accessory;
        var (style, text) = equipmentItem switch
        {
            EquipmentItemState.OnSale => (ui.OnSaleEquipmentItemBG, PriceText(data.Price)),
            EquipmentItemState.Bought => (ui.BoughtEquipmentItemBG, LocalizationSystem.GetLocalizedText(EquipmentUI.EQUIP_KEY)),
            _ when accessory => (ui.UnequippedEquipmentItemBG, LocalizationSystem.GetLocalizedText(EquipmentUI.UNEQUIP_KEY)),
            _ => (ui.EquippedEquipmentItemBG, LocalizationSystem.GetLocalizedText(EquipmentUI.EQUIPPED_KEY)),
        };
        _button.SetStyle(style);
        _itemText.text = text;
        _equippedOutline.Active = equipmentItem == EquipmentItemState.Equipped;
    }

    /// <summary>"&lt;sprite name=coin&gt; 150": the price after the coin icon of the text sprites.</summary>
    public static string PriceText(int price) =>
        $"<sprite name={ThemeShapes.COIN}> " + price.ToString(CultureInfo.InvariantCulture);

    /// <summary>What pressing the card does in its state.</summary>
    public void ClickItem()
    {
        if (_equipmentUI is not { } ui || _shopItemData is not { } data) return;
        var skin = data.ShopItemType == ShopItemData.ItemType.Skin;
        switch (_state)
        {
            case EquipmentItemState.OnSale:
                ui.BuyItem(this);
                break;
            case EquipmentItemState.Bought:
                PlayEquip();
                if (skin) ui.EquipSkin(this);
                else ui.EquipAccessory(this);
                break;
            case EquipmentItemState.Equipped when !skin:
                PlayEquip();
                ui.EquipAccessory(this);
                break;
            // A worn character stays worn: there is always one.
        }
    }

    public void EnableButtonInteraction(bool value) => _button.interactable = value;

    private void PlayEquip()
    {
        using var scope = this.EnterOwn();
        AudioManager.Instance?.PlaySound(ActionType.Equip, withPitch: true, volume: EQUIP_VOLUME);
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        _button.onClick.AddListener(ClickItem);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _button.onClick.RemoveListener(ClickItem);
        _listening = false;
    }
}
