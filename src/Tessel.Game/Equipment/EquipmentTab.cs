using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Presentation;

namespace Tessel.Game.Equipment;

/// <summary>
/// One tab of the equipment shop (characters or accessories): its button, its scrolling area and the grid that
/// holds its cards, the card worn last, and the cards by item id. A plain object: the nodes belong to the shop.
/// </summary>
public sealed class EquipmentTab
{
    public const float SWISH_VOLUME = 0.75f;

    /// <summary>The tint of the tab button's picture while its tab shows, and while it does not: faded, never
    /// black, so the other tab's picture still says what it holds.</summary>
    public static readonly Color ShownTint = new(1, 1, 1, 1);
    public static readonly Color HiddenTint = new(1, 1, 1, 0.45f);

    private readonly Button _tabButton;
    private readonly Image? _tabPicture;
    private readonly UINode _scrollObject;
    private readonly UINode _equipmentContainer;
    private EquipmentItem? _lastEquippedItem;
    private Dictionary<int, EquipmentItem>? _equipmentItems;

    /// <param name="tabButton">The button that shows the tab.</param>
    /// <param name="tabPicture">The picture on the button that is tinted by the tab's state (the button's own
    /// image when null).</param>
    /// <param name="scrollObject">The tab's scrolling area, shown only with the tab.</param>
    /// <param name="equipmentContainer">Where the tab's cards go.</param>
    public EquipmentTab(Button tabButton, Image? tabPicture, UINode scrollObject, UINode equipmentContainer)
    {
        _tabButton = tabButton ?? throw new ArgumentNullException(nameof(tabButton));
        _tabPicture = tabPicture;
        _scrollObject = scrollObject ?? throw new ArgumentNullException(nameof(scrollObject));
        _equipmentContainer = equipmentContainer ?? throw new ArgumentNullException(nameof(equipmentContainer));
    }

    public Button TabButton => _tabButton;

    public UINode ScrollObject => _scrollObject;

    public UINode EquipmentContainer => _equipmentContainer;

    public EquipmentItem? LastEquippedItem
    {
        get => _lastEquippedItem;
        set => _lastEquippedItem = value;
    }

    /// <summary>The cards by item id; null until the first <see cref="Init"/>.</summary>
    public Dictionary<int, EquipmentItem>? EquipmentItems => _equipmentItems;

    public bool IsShown => _scrollObject.Active;

    /// <summary>Shows or hides the tab; the first call also makes the card dictionary and wires the button.</summary>
    public void Init(bool show, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        if (show) Show();
        else Hide();
        if (_equipmentItems is not null) return;
        _equipmentItems = [];
        _tabButton.onClick.AddListener(() => ClickButton(onClick));
    }

    /// <summary>The tab button was pressed: a swish, then <paramref name="onClick"/>.</summary>
    public void ClickButton(Action onClick)
    {
        using (_tabButton.EnterOwn())
            AudioManager.Instance?.PlaySound(ActionType.Swish, withPitch: true, volume: SWISH_VOLUME);
        onClick();
    }

    public void Show()
    {
        _scrollObject.SetActive(true);
        Tint(ShownTint);
    }

    public void Hide()
    {
        _scrollObject.SetActive(false);
        Tint(HiddenTint);
    }

    private void Tint(Color color)
    {
        if (_tabPicture is not null) _tabPicture.color = color;
        else if (_tabButton is Image image) image.color = color;
    }
}
