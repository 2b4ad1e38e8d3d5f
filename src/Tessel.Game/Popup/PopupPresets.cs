using Tessel.Engine;
using Tessel.Engine.UI;
using TesselNet.Services;
using Tessel.Game.Presentation;

namespace Tessel.Game.Popup;

/// <summary>
/// The game's popup presets, one per <see cref="PopupType"/>. Element keys callers fill: "CONTENT" (every
/// preset), "COINS" (the game-over and purchase presets), "ITEM_NAME", "ITEM_FRAME" and "COINS_SPR" (the
/// purchase presets), "ROOM_FIELD" and "PRIVATE_TOGGLE" (room creation). The other elements are decoration.
/// Positions are fractions of the popup's content area (about 690 × 260 canvas units).
/// </summary>
public static class PopupPresets
{
    public const string CONTENT = "CONTENT";
    public const string COINS = "COINS";
    public const string ITEM_NAME = "ITEM_NAME";
    public const string ITEM_FRAME = "ITEM_FRAME";
    public const string COINS_SPR = "COINS_SPR";
    public const string ROOM_FIELD = "ROOM_FIELD";
    public const string PRIVATE_TOGGLE = "PRIVATE_TOGGLE";

    public const string ROOM_NAME_KEY = "_ROOMNAME";
    public const string ROOM_NAME_HINT_KEY = "_ROOMNAME_HINT";
    public const string PRIVATE_ROOM_KEY = "_PRIVATEROOM";
    public const string CREATE_ROOM_HINT_KEY = "_CREATEROOM_DESC";

    public static List<PopupPreset> Create() => [Message(), GameOver(PopupType.WIN), GameOver(PopupType.LOSE), Purchase(PopupType.BUY), Purchase(PopupType.BUY_ERROR), CreateRoom()];

    private static readonly FontMaterial Ink = new(Palette.Ink);
    private static readonly FontMaterial InkBold = new(Palette.Ink, FontStyle.Bold);
    private static readonly FontMaterial Soft = new(Palette.InkSoft, FontStyle.Bold);

    private static UIElementConfig Label(string key, int order, FontMaterial material, float max, float min = 18f,
        TextAlignment alignment = TextAlignment.Center) => new()
    {
        _key = key,
        _elementType = ElementType.Label,
        _sortingOrder = order,
        _fontMaterialPreset = material,
        _autoSizeFont = true,
        _fontSizeMin = min,
        _fontSizeMax = max,
        _fontSize = max,
        _textAlignmentOptions = alignment,
    };

    private static UIElementConfig Picture(string key, int order, string? sprite, Color color, bool sliced = false,
        bool keepAspect = false) => new()
    {
        _key = key,
        _elementType = ElementType.Image,
        _sortingOrder = order,
        _image = sprite,
        _color = color,
        _imageType = sliced ? ImageType.Sliced : ImageType.Simple,
        _preserveAspect = keepAspect,
    };

    /// <summary>A message on a soft well.</summary>
    private static PopupPreset Message()
    {
        var preset = new PopupPreset(nameof(PopupType.MSG));
        preset._popupElements.Add(Picture("WELL", 0, ThemeShapes.Rounded(Theme.RADIUS_MEDIUM), Palette.Cloud, sliced: true).Anchored(0, 0.02f, 1, 0.98f));
        preset._popupElements.Add(Label(CONTENT, 1, Ink, 34f).Anchored(0.04f, 0.08f, 0.96f, 0.92f));
        return preset;
    }

    /// <summary>The result of a match: a star on the top badge (gold for a win, slate for a loss), the result text
    /// and the coins earned on a pill with a coin.</summary>
    private static PopupPreset GameOver(PopupType type)
    {
        var win = type == PopupType.WIN;
        var preset = new PopupPreset(type.ToString())
        {
            _topDesign = new ImageDesign(ThemeShapes.STAR, win ? Palette.Gold : Palette.Slate),
        };
        var pill = win ? Palette.Lighter(Palette.Gold, 0.55f) : Palette.Cloud;
        preset._popupElements.Add(Label(CONTENT, 0, Ink, 34f).Anchored(0.02f, 0.5f, 0.98f, 0.98f));
        preset._popupElements.Add(Picture("COINS_BG", 1, ThemeShapes.PILL, pill, sliced: true).Anchored(0.29f, 0.04f, 0.71f, 0.42f));
        preset._popupElements.Add(Picture("COINS_ICON", 2, ThemeShapes.COIN, Color.White, keepAspect: true).Anchored(0.31f, 0.08f, 0.41f, 0.38f));
        preset._popupElements.Add(Label(COINS, 2, InkBold, 52f, 24f, TextAlignment.Left).Anchored(0.43f, 0.05f, 0.69f, 0.41f));
        return preset;
    }

    /// <summary>A purchase: a coin on the top badge (a shop puts the currency bought there instead), the item on a
    /// card at the left, its name, the text and the price with the currency. The error variant dims the badge, marks
    /// the price red and closes with a red button.</summary>
    private static PopupPreset Purchase(PopupType type)
    {
        var error = type == PopupType.BUY_ERROR;
        // The badge shows the currency: bright for a purchase, dimmed when the balance falls short.
        var preset = new PopupPreset(type.ToString())
        {
            _topDesign = new ImageDesign(ThemeShapes.COIN, error ? Palette.Slate : Color.White),
        };
        if (error) preset._secondaryButtonDesign = new ImageDesign(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM), Palette.Red, textColor: Palette.OnColor);
        else preset._primaryButtonDesign = new ImageDesign(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM), Palette.Green, textColor: Palette.OnColor);
        var accent = error ? Palette.Red : Palette.Ink;
        preset._popupElements.Add(Picture("ITEM_BG", 0, ThemeShapes.Rounded(Theme.RADIUS_LARGE), error ? Palette.Lighter(Palette.Red, 0.86f) : Palette.Cloud, sliced: true)
            .Anchored(0f, 0.02f, 0.34f, 0.98f));
        preset._popupElements.Add(Picture(ITEM_FRAME, 1, ThemeShapes.GEM, Color.White, keepAspect: true).Anchored(0.03f, 0.1f, 0.31f, 0.9f));
        preset._popupElements.Add(Label(ITEM_NAME, 1, InkBold, 34f, 20f, TextAlignment.Left).Anchored(0.39f, 0.72f, 1f, 0.98f));
        preset._popupElements.Add(Label(CONTENT, 1, new FontMaterial(error ? Palette.Red : Palette.InkSoft), 28f, 18f, TextAlignment.Left)
            .Anchored(0.39f, 0.36f, 1f, 0.72f));
        preset._popupElements.Add(Picture("PRICE_BG", 1, ThemeShapes.PILL, error ? Palette.Lighter(Palette.Red, 0.8f) : Palette.Cloud, sliced: true)
            .Anchored(0.39f, 0.04f, 0.8f, 0.32f));
        preset._popupElements.Add(Picture(COINS_SPR, 2, ThemeShapes.COIN, Color.White, keepAspect: true).Anchored(0.41f, 0.07f, 0.49f, 0.29f));
        preset._popupElements.Add(Label(COINS, 2, new FontMaterial(accent, FontStyle.Bold), 38f, 20f, TextAlignment.Left).Anchored(0.51f, 0.04f, 0.78f, 0.32f));
        return preset;
    }

    /// <summary>Room creation: a name field, a "private" switch and a hint about codes.</summary>
    private static PopupPreset CreateRoom()
    {
        var preset = new PopupPreset(nameof(PopupType.CREATE_ROOM));
        var caption = Label("ROOM_LABEL", 0, Soft, 24f, 16f, TextAlignment.Left).Anchored(0.02f, 0.8f, 0.98f, 1f);
        caption._text = ROOM_NAME_KEY;
        caption._isLocalizedKey = true;
        preset._popupElements.Add(caption);
        preset._popupElements.Add(new UIElementConfig
        {
            _key = ROOM_FIELD,
            _elementType = ElementType.InputField,
            _sortingOrder = 1,
            _isLocalizedKey = true,
            _inputFieldPlaceholder = ROOM_NAME_HINT_KEY,
            _characterLimit = RoomService.MAX_ROOM_NAME_LENGTH,
            _showCharacterCount = true,
            _refuseEmoji = true,
            _fontMaterialPreset = Ink,
            _fontSize = 26f,
            _fontSizeMax = 26f,
            _textAlignmentOptions = TextAlignment.Left,
        }.Anchored(0f, 0.52f, 1f, 0.78f));
        preset._popupElements.Add(new UIElementConfig
        {
            _key = PRIVATE_TOGGLE,
            _elementType = ElementType.Toggle,
            _sortingOrder = 1,
        }.Anchored(0f, 0.26f, 1f, 0.46f));
        var toggleLabel = Label("PRIVATE_LABEL", 2, InkBold, 26f, 16f, TextAlignment.Left).Anchored(0.09f, 0.26f, 1f, 0.46f);
        toggleLabel._text = PRIVATE_ROOM_KEY;
        toggleLabel._isLocalizedKey = true;
        preset._popupElements.Add(toggleLabel);
        var hint = Label(CONTENT, 2, new FontMaterial(Palette.InkSoft), 22f, 14f, TextAlignment.Left).Anchored(0.02f, 0f, 0.98f, 0.22f);
        hint._text = CREATE_ROOM_HINT_KEY;
        hint._isLocalizedKey = true;
        preset._popupElements.Add(hint);
        return preset;
    }
}
