/*
 * Builds one dialog tree in the constructor and refills it for each popup instead of creating new
 * dialogs. A caller's chain runs from ResetValues through a preset lookup, which returns the old
 * elements to a pool and fetches and fills new ones, to Show, which waits for any delay and plays
 * the animation. Presets override just the designs they define, so the reset has to come before
 * the setup, and individual adjustments after it. Sources of texts are kept beside the nodes so
 * that a language change can rewrite them in place. Click handlers outlive a reset and stay until
 * they are replaced.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Popup;

/// <summary>
/// The one dialog of a scene, assembled on demand: reset it, pick a preset by name and give the values of its
/// elements by key, choose which of the four buttons show and what they do, then show it. Every configuring
/// operation returns the manager, so calls chain:
/// <code>
/// PopupManager.Instance!.ResetValues()
///     .SetupPopup("MSG", new LocalizedString("_ERROR"), new Dictionary&lt;string, object?&gt; { ["CONTENT"] = new LocalizedString("_UNABLETOCONNECT") })
///     .SetButtonsVisibility(false, true, false, false)
///     .OnCancel()
///     .Show();
/// </code>
/// Texts given as <see cref="LocalizedString"/> (title, button labels, element values) are translated again when
/// the player changes the language; plain strings are shown as given.
/// </summary>
public class PopupManager : Canvas
{
    /// <summary>
    /// Used both as the canvas order and as the layer registered with EscapeLayers, so drawing
    /// order and Escape order change together.
    /// </summary>
    public const int SORTING_ORDER = 500;
    public const string ACCEPT_KEY = "_ACCEPT";
    public const string CANCEL_KEY = "_CANCEL";
    public const string COINS_BUTTON_KEY = "_DOUBLECOINS";

    /// <summary>The popup body's size (canvas units).</summary>
    public static readonly Vector2 BodySize = new(760, 480);

    /// <summary>
    /// Distance from the body's top edge to the bottom of the header. With the padding below, the
    /// title gets 82 - 12 = 70 units of height, and the content starts 4 units lower, at 86.
    /// </summary>
    private const float HEADER_HEIGHT = 82f;
    // Keeps a large auto-sized title off the body's rounded top edge.
    private const float HEADER_TOP_PADDING = 12f;
    /// <summary>
    /// Height of the button band's top above the body's bottom edge. The band starts at 8, so it is
    /// 88 high, and the content ends 4 units above it, at 100.
    /// </summary>
    private const float FOOTER_HEIGHT = 96f;
    /// <summary>
    /// Inset at both sides of the content, and also below it when no footer button shows.
    /// </summary>
    private const float CONTENT_SIDE = 36f;

    /// <summary>
    /// Everything visible hangs under this node, and hiding deactivates it rather than the manager.
    /// The manager thus stays active while hidden and can still run the delayed show.
    /// </summary>
    private readonly UINode _layout;
    private readonly UINode _contentGroup;
    private readonly BetterTweenerHandler _popupTweener;
    private readonly TweenPreset _defaultPreset;
    private readonly UINode _content;
    private readonly List<PopupPreset> _presets = [];
    private readonly Image _backgroundDesign;
    /// <summary>
    /// The default designs are kept so that ResetValues can undo what a preset applied.
    /// </summary>
    private readonly ImageDesign _defaultBackgroundDesign = new(ThemeShapes.Rounded(Theme.RADIUS_LARGE), Palette.Paper);
    private readonly UIElementPool _elementPool = new();
    private readonly Label _titleText;
    private readonly ThemeButton _closeButton;
    private readonly UINode _top;
    private readonly Image _topDesign;
    private readonly ThemeButton _primaryButton;
    /// <summary>
    /// The text colour is given explicitly, so Design uses it and does not choose one from the
    /// face's brightness.
    /// </summary>
    private readonly ImageDesign _defaultPrimaryImage = new(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM), Theme.PrimaryStyle.face, textColor: Theme.PrimaryStyle.text);
    private readonly ThemeButton _secondaryButton;
    private readonly ImageDesign _defaultSecondaryImage = new(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM), Theme.SecondaryStyle.face, textColor: Theme.SecondaryStyle.text);
    private readonly ThemeButton _coinsButton;
    private readonly Image _coinsButtonIcon;
    private float _delayOnShow;
    private float _delayOnHide;

    // What the current popup shows, kept so its texts can be rebuilt in another language.
    private readonly List<(UINode Element, UIElementConfig Config, object? Value)> _built = [];
    /// <summary>
    /// These sources hold either a string or a LocalizedString, and TextOf turns them into text. A
    /// further kind of source needs a case there, or it is shown as empty text.
    /// </summary>
    private object _titleSource = "";
    private object _primarySource = new LocalizedString(ACCEPT_KEY);
    private object _secondarySource = new LocalizedString(CANCEL_KEY);
    private object _coinsSource = new LocalizedString(COINS_BUTTON_KEY);
    /// <summary>
    /// Set only while a show or hide delay is waiting; null once the animation starts or when there
    /// was no delay.
    /// </summary>
    private Routine? _visibilityRoutine;

    /// <summary>
    /// Builds all nodes first, then sets the default click handlers, and resets last, because
    /// ResetValues touches nearly every node made here. The popup is not hidden until Awake.
    /// </summary>
    public PopupManager() : base(nameof(PopupManager))
    {
        referenceResolution = Theme.ReferenceResolution;
        sortingOrder = SORTING_ORDER;
        this.Stretch();

        _layout = new UINode("Popup Layout");
        _layout.Stretch();
        // SetVisibleState reads this group without a null check, so it has to be created here. The
        // same goes for the body's group, which ResetValues reads.
        _layout.GetOrAddCanvasGroup();
        _layout.Add(Theme.Dim("Popup Dim"));
        Add(_layout);

        _contentGroup = new UINode("Popup Body") { sizeDelta = BodySize };
        _contentGroup.GetOrAddCanvasGroup();
        _layout.Add(_contentGroup);
        var blur = ThemeShapes.SHADOW_BLUR;
        var shadow = new Image(Palette.Shadow, "Popup Shadow") { raycastTarget = false }.Sliced(ThemeShapes.Shadow(Theme.RADIUS_LARGE));
        // The insets are left, top, right and bottom, and negative ones reach outside the body.
        // The shadow extends 4 units less at the top and 10 more at the bottom, so it appears to
        // fall downwards.
        shadow.Stretch(-blur, -blur + 4, -blur, -blur - 10);
        _contentGroup.Add(shadow);
        _backgroundDesign = new Image(Palette.Paper, "Popup Background").Sliced(ThemeShapes.Rounded(Theme.RADIUS_LARGE));
        _backgroundDesign.Stretch();
        _contentGroup.Add(_backgroundDesign);

        // A badge standing on the top edge, shown by presets that celebrate (or console).
        _top = new UINode("Popup Top");
        _top.Place(new Vector2(0.5f, 1f), new Vector2(0, 118), new Vector2(124, 124));
        _top.Add(new Image(Palette.Shadow, "Top Shadow") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }.Stretch(-2, 2, -2, -8));
        _top.Add(new Image(Palette.Paper, "Top Badge") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }.Stretch());
        _top.Add(new Image(Palette.Cloud, "Top Ring") { raycastTarget = false, spriteName = ThemeShapes.RING_CIRCLE }.Stretch(6, 6, 6, 6));
        _topDesign = new Image(Palette.Gold, "Top Design") { raycastTarget = false, spriteName = ThemeShapes.STAR, preserveAspect = true };
        _topDesign.Stretch(16, 14, 16, 18);
        _top.Add(_topDesign);
        _contentGroup.Add(_top);

        var header = new UINode("Popup Header");
        header.SetAnchors(new Vector2(0, 1), Vector2.One);
        // Both offsets count down from the top edge: the header runs from 82 to 12 units below it,
        // over the full width.
        header.SetOffsets(new Vector2(0, -HEADER_HEIGHT), new Vector2(0, -HEADER_TOP_PADDING));
        _contentGroup.Add(header);
        _titleText = Theme.TitleText.Apply(new Label("", "Popup Title"));
        header.Add(_titleText);

        _content = new UINode("Popup Content");
        _content.Stretch(CONTENT_SIDE, HEADER_HEIGHT + 4, CONTENT_SIDE, FOOTER_HEIGHT + 4);
        _contentGroup.Add(_content);

        var footer = new UINode("Popup Buttons");
        footer.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        // With 20 units free at each side, the band is 760 - 40 = 720 wide. The button anchors are
        // fractions of this width.
        footer.SetOffsets(new Vector2(20, 8), new Vector2(-20, FOOTER_HEIGHT));
        _contentGroup.Add(footer);
        _secondaryButton = new ThemeButton(null, Theme.SecondaryStyle, "Popup Cancel");
        _primaryButton = new ThemeButton(null, Theme.PrimaryStyle, "Popup Confirm");
        _coinsButton = new ThemeButton(null, Theme.FunStyle, "Popup Coins");
        foreach (var button in new[] { _secondaryButton, _primaryButton, _coinsButton })
        {
            var label = Theme.ButtonText.Apply(new Label("", "Label"));
            label.Stretch();
            button.face.Add(label);
            // The button received its style before this label was on its face, so the style is set
            // again now that the label is there.
            button.SetStyle(button.style);
            footer.Add(button);
        }
        _coinsButtonIcon = new Image(Color.White, "Coins Icon") { raycastTarget = false, spriteName = ThemeShapes.COIN, preserveAspect = true };
        // The icon starts at 0.77 of the face, just right of the label, which ResetValues ends at
        // 0.75. Moving one usually means moving the other.
        _coinsButtonIcon.SetAnchors(new Vector2(0.77f, 0.16f), new Vector2(0.95f, 0.84f));
        _coinsButtonIcon.SetOffsets(Vector2.Zero, Vector2.Zero);
        _coinsButton.face.Add(_coinsButtonIcon);

        _closeButton = Theme.CloseButton(name: "Popup Close");
        _closeButton.Place(Vector2.One, new Vector2(-18, -18), _closeButton.sizeDelta);
        _contentGroup.Add(_closeButton);

        _defaultPreset = Theme.DialogPreset();
        _popupTweener = new BetterTweenerHandler(_defaultPreset, "Popup Tweener");
        _contentGroup.Add(_popupTweener);

        // The pool gets functions instead of finished nodes, so no toggle or input field is built
        // at this point.
        _elementPool.toggleTemplate = () => Theme.Checkbox(null, "Toggle");
        _elementPool.inputFieldTemplate = () => Theme.InputField(null, "Input Field");
        _presets.AddRange(PopupPresets.Create());

        // ResetValues leaves click handling and the coins label alone, so both need their first
        // values here. Without them a button would do nothing until a caller configured it.
        OnConfirm().OnCancel().OnClose().OnCoins();
        WriteLabel(_coinsButton, _coinsSource);
        ResetValues();
    }

    /// <summary>The popup of the current scene, or null when it has none.</summary>
    public static PopupManager? Instance => SceneInstance<PopupManager>.Current;

    /// <summary>The presets by which popups are set up (the game's own by default; scenes may add more).</summary>
    public List<PopupPreset> presets => _presets;

    public UIElementPool elementPool => _elementPool;

    /// <summary>Whether the popup is (being) shown.</summary>
    public bool IsVisible => _layout.Active;

    /// <summary>
    /// Text written straight to this label is lost at the next language change, which writes the
    /// stored title source again. Titles go through SetupPopup to last.
    /// </summary>
    public Label titleText => _titleText;

    public ThemeButton primaryButton => _primaryButton;

    public ThemeButton secondaryButton => _secondaryButton;

    public ThemeButton coinsButton => _coinsButton;

    public ThemeButton closeButton => _closeButton;

    /// <summary>
    /// Its children are exchanged by each successful SetupPopup, so a reference to one of them is
    /// good only until the next setup.
    /// </summary>
    public UINode content => _content;

    public UINode body => _contentGroup;

    public Image topDesign => _topDesign;

    public BetterTweenerHandler popupTweener => _popupTweener;

    /// <summary>The current popup's element for <paramref name="key"/>, or null.</summary>
    public UINode? GetContentElement(string key) =>
        _built.Where(b => b.Config._key == key).Select(b => b.Element).FirstOrDefault();

    protected override void Awake()
    {
        base.Awake();
        SceneInstance<PopupManager>.Claim(this);
        Theme.Install(Context);
        // Subscribing and the matching removal in OnDestroy both happen inside the popup's own
        // scope. Keep the two in step, or the handler may be removed somewhere other than where it
        // was added.
        using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged += RefreshTexts;
        // Visibility is passed as a function, so it is asked for when needed and the popup can
        // stay registered while hidden.
        EscapeLayers.Of(Context!).Add(this, SORTING_ORDER, () => IsVisible, Dismiss);
        // The constructor leaves the tree active, so the popup is hidden here, without an
        // animation.
        SetPopupVisibility(false, false);
    }

    /// <summary>Escape on a popup: its close button, else its cancel button, as if clicked. A popup offering
    /// neither (a choice the player must make) stays.</summary>
    private void Dismiss()
    {
        // Right after ResetValues both buttons are on, and the close button wins. With
        // SetButtonsVisibility(false, true, false, false) it is the cancel button, and with only
        // the confirm button showing the result is null and nothing is pressed.
        var button = _closeButton.ActiveInHierarchy ? _closeButton : _secondaryButton.ActiveInHierarchy ? _secondaryButton : null;
        button?.Press();
    }

    /// <summary>
    /// Undoes the registrations of Awake. The context may already be null here, and the Escape
    /// layer is then skipped.
    /// </summary>
    protected override void OnDestroy()
    {
        using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged -= RefreshTexts;
        SceneInstance<PopupManager>.Release(this);
        if (Context is { } context) EscapeLayers.Of(context).Remove(this);
        base.OnDestroy();
    }

    // ---- reset and content --------------------------------------------------------------------------------------

    /// <summary>Back to the defaults. The coins button's label and the buttons' click handling stay as they are.</summary>
    public PopupManager ResetValues()
    {
        // Passing keys rather than finished texts also resets the stored sources, so a label that
        // the last popup set to a plain string follows the language again.
        ConfigurePrimaryButton(new LocalizedString(ACCEPT_KEY));
        ConfigureSecondaryButton(new LocalizedString(CANCEL_KEY));
        // A preset without a design of its own leaves the current one in place, so the previous
        // popup's look would carry over if it were not reset here.
        SetBackgroundDesign(_defaultBackgroundDesign);
        SetPrimaryButtonDesign(_defaultPrimaryImage);
        SetSecondaryButtonDesign(_defaultSecondaryImage);
        _contentGroup.canvasGroup!.alpha = 1f;
        _contentGroup.anchoredPosition = Vector2.Zero;
        _popupTweener.preset = _defaultPreset;
        // Only hides the badge. Its picture and tint stay until SetTopDesign or SetTopSprite
        // changes them.
        ToggleTop(false);
        SetTitleParams(18f, 72f, true);
        // Of the 760 units of width the title takes the middle 456, which leaves 152 at each side
        // and keeps it away from the close button's corner.
        SetAnchorTitle(new Vector2(0.2f, 0f), new Vector2(0.8f, 1f));
        // In the 720 wide footer the confirm button spans 396 to 684 and the cancel button 36 to
        // 324, with 72 units between them.
        SetAnchorPrimaryButton(new Vector2(0.55f, 0.1f), new Vector2(0.95f, 0.9f));
        SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.45f, 0.9f));
        // The coins button spans 288 to 684 and so covers the confirm button's place. A popup that
        // shows both gives at least one of them other anchors.
        SetAnchorCoinsButton(new Vector2(0.4f, 0.1f), new Vector2(0.95f, 0.9f));
        SetAnchorCoinsButtonText(new Vector2(0.28f, 0.16f), new Vector2(0.75f, 0.84f));
        SetButtonsVisibility(true, true, true, false);
        SetCoinsButtonIconVisibility(true);
        DelayOnShow(0f);
        DelayOnHide(0f);
        // The last popup's fields are still under the content node here. Filling an element does
        // not touch its typed text, so it is cleared now, without calling the listeners.
        foreach (var field in _content.FindAll<InputField>()) field.SetTextWithoutNotify("");
        return this;
    }

    /// <summary>
    /// Both dictionaries are looked up by the _key of the preset's elements. Keys that match no
    /// element are ignored, and an element without an entry shows what its config says.
    /// </summary>
    public PopupManager SetupPopup(string presetName, string title,
        IReadOnlyDictionary<string, object?>? dynamicOutput = null, IReadOnlyDictionary<string, Action<object>>? dynamicCallbacks = null) =>
        Setup(presetName, title, dynamicOutput, dynamicCallbacks);

    /// <summary>As the other overload, with a title that follows language changes.</summary>
    public PopupManager SetupPopup(string presetName, LocalizedString title,
        IReadOnlyDictionary<string, object?>? dynamicOutput = null, IReadOnlyDictionary<string, Action<object>>? dynamicCallbacks = null) =>
        Setup(presetName, title, dynamicOutput, dynamicCallbacks);

    /// <summary>
    /// Both overloads end here. The title is an object, but the public signatures admit only a
    /// string or a LocalizedString.
    /// </summary>
    private PopupManager Setup(string presetName, object title, IReadOnlyDictionary<string, object?>? dynamicOutput,
        IReadOnlyDictionary<string, Action<object>>? dynamicCallbacks)
    {
        using var scope = this.EnterOwn();
        // The first preset of that name wins, so one added later under a name already in the list
        // is not reached.
        var preset = _presets.FirstOrDefault(p => p._presetName == presetName);
        // Returns before anything is changed: the previous title and elements stay, and the rest
        // of the caller's chain still runs, including a Show.
        if (preset is null)
        {
            Log.Error($"Popup preset \"{presetName}\" not found");
            return this;
        }
        _titleSource = title;
        _titleText.text = TextOf(title) ?? "";
        // Applies the badge's picture but does not show the badge; that takes ToggleTop(true).
        if (preset._topDesign is { } top) SetTopDesign(top);
        if (preset._backgroundDesign is { } background) SetBackgroundDesign(background);
        if (preset._primaryButtonDesign is { } primary) SetPrimaryButtonDesign(primary);
        if (preset._secondaryButtonDesign is { } secondary) SetSecondaryButtonDesign(secondary);
        if (preset._animationPreset is { } animation) _popupTweener.preset = animation;
        // Building happens between two frames, so no half-built popup is ever drawn.
        foreach (var child in _content.Children.ToArray())
            if (child is UINode element) _elementPool.ReleaseElement(element);
        // The listed elements have gone back to the pool. If they stayed listed, a language change
        // could write into them and GetContentElement could return them.
        _built.Clear();
        var map = new Dictionary<UINode, UIElementConfig>();
        foreach (var config in preset._popupElements)
        {
            var element = _elementPool.GetElement(config, _content, autoEnable: true);
            // An element the pool cannot supply is left out of the map and the list, and the
            // others are still built.
            if (element is null) continue;
            object? value = null;
            // Value and callback start as null because the lookup is skipped when there is no
            // dictionary. An entry holding null therefore counts the same as no entry.
            dynamicOutput?.TryGetValue(config._key, out value);
            Action<object>? callback = null;
            dynamicCallbacks?.TryGetValue(config._key, out callback);
            map[element] = config;
            _built.Add((element, config, value));
            CreateUIElement(element, config, value, callback);
        }
        // Runs after the loop because it takes the configs of all the elements together.
        UIElementPool.UpdateHierarchy(_content, map);
        return this;
    }

    /// <summary>Fills one element from its config, the caller's value for its key and its callback.</summary>
    private static void CreateUIElement(UINode element, UIElementConfig config, object? value, Action<object>? callback)
    {
        // An element from the pool may still have the transform of its last use, so scale,
        // rotation, pivot and anchors are all set again.
        element.localScale = Vector3.One;
        element.rotation = 0f;
        element.pivot = new Vector2(0.5f);
        if (config._overrideType == OverrideType.Size)
        {
            // Size mode centres the element: its position counts from the middle of the content,
            // so (0, 40) puts its centre 40 units above it. The other mode takes fractions of the
            // content and fills them exactly.
            element.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            element.sizeDelta = config._size;
            element.anchoredPosition = config._position;
        }
        else
        {
            element.SetAnchors(config._anchorMin, config._anchorMax);
            element.SetOffsets(Vector2.Zero, Vector2.Zero);
        }
        // Each case also checks the node's type. An element that does not match its config is
        // placed but not filled.
        switch (config._elementType)
        {
            case ElementType.Label when element is Label label:
                label.text = LabelText(config, value);
                ApplyFont(label, config);
                break;
            case ElementType.Image when element is Image image:
                image.color = config._color;
                // A Sprite value replaces the picture and keeps the config's colour; a Color value
                // keeps the picture and replaces the colour. Other values change neither. One of
                // sprite and spriteName is always cleared, since a reused image may hold either.
                if (value is Sprite sprite)
                {
                    image.sprite = sprite;
                    image.spriteName = null;
                }
                else
                {
                    image.sprite = null;
                    image.spriteName = config._image;
                    if (value is Color tint) image.color = tint;
                }
                image.type = config._imageType;
                image.preserveAspect = config._preserveAspect;
                image.pixelsPerUnitMultiplier = config._pixelPerUnit;
                break;
            case ElementType.Button when element is Button button:
                // A button takes only its picture here; value and callback are not read.
                // GetContentElement gives access to the node for anything more.
                button.sprite = null;
                button.spriteName = config._image;
                break;
            case ElementType.Toggle when element is Toggle toggle:
                // Old listeners go first, and the switch is then turned off without notifying, so
                // neither the previous popup's callback nor the new one hears of the reset.
                toggle.onValueChanged.RemoveAllListeners();
                toggle.SetIsOnWithoutNotify(false);
                if (callback is not null) toggle.onValueChanged.AddListener(v => callback(v));
                break;
            case ElementType.InputField when element is InputField field:
                field.characterLimit = config._characterLimit;
                FieldFeedback.For(field).Configure(config._showCharacterCount, config._refuseEmoji);
                field.placeholder.text = PlaceholderText(config, value);
                ApplyFont(field.textComponent, config);
                // Sets the colour afresh, so the fade below has to follow it and does not add up
                // on reuse: an alpha of 1 becomes 0.55 each time.
                ApplyFont(field.placeholder, config);
                // The placeholder wears the field's font, faded so it never reads as typed text.
                field.placeholder.color = field.placeholder.color.WithAlpha(field.placeholder.color.a * 0.55f);
                // A reused field must not call the previous popup's callback.
                field.onEndEdit.RemoveAllListeners();
                if (callback is not null) field.onEndEdit.AddListener(t => callback(t));
                break;
        }
    }

    /// <summary>
    /// The value's type decides. Anything but a string or a LocalizedString falls back to the
    /// config's text, so a boxed 5 is not shown, while the string "5" is. RefreshTexts calls this
    /// again with the same stored value.
    /// </summary>
    private static string LabelText(UIElementConfig config, object? value) => value switch
    {
        // Already a key of its own: translated once, never looked up again.
        LocalizedString localized => localized.value,
        string text => config._isLocalizedKey ? LocalizationSystem.GetLocalizedText(text) : text,
        _ => config._isLocalizedKey ? LocalizationSystem.GetLocalizedText(config._text) : config._text,
    };

    /// <summary>
    /// Follows the same rules as LabelText, with the config's placeholder as the fallback.
    /// </summary>
    private static string PlaceholderText(UIElementConfig config, object? value) => value switch
    {
        LocalizedString localized => localized.value,
        string text => config._isLocalizedKey ? LocalizationSystem.GetLocalizedText(text) : text,
        _ => config._isLocalizedKey ? LocalizationSystem.GetLocalizedText(config._inputFieldPlaceholder) : config._inputFieldPlaceholder,
    };

    /// <summary>
    /// Writes each property whatever the config holds, so a pooled label keeps nothing from its
    /// last use. Without a font material the text is ink coloured.
    /// </summary>
    private static void ApplyFont(Label label, UIElementConfig config)
    {
        var material = config._fontMaterialPreset ?? new FontMaterial(Palette.Ink);
        label.color = material.color;
        label.fontStyle = material.fontStyle;
        label.autoSize = config._autoSizeFont;
        label.fontSizeMin = config._fontSizeMin;
        label.fontSizeMax = config._fontSizeMax;
        label.fontSize = config._fontSize;
        label.alignment = config._textAlignmentOptions;
        // Auto-sized text that is still too long at the smallest size ends in an ellipsis; text of
        // a fixed size may run past its box.
        label.overflow = config._autoSizeFont ? TextOverflow.Ellipsis : TextOverflow.Overflow;
    }

    /// <summary>
    /// Gives null for any other source, which the callers turn into empty text.
    /// </summary>
    private static string? TextOf(object? source) => source switch
    {
        string s => s,
        LocalizedString l => l.value,
        _ => null,
    };

    /// <summary>The player changed the language: every text given as a key is translated again.</summary>
    private void RefreshTexts()
    {
        using var scope = this.EnterOwn();
        _titleText.text = TextOf(_titleSource) ?? "";
        WriteLabel(_primaryButton, _primarySource);
        WriteLabel(_secondaryButton, _secondarySource);
        WriteLabel(_coinsButton, _coinsSource);
        // Labels and placeholders are rewritten in place from their stored config and value.
        // Nothing is rebuilt, so typed text and toggle states survive a language change.
        foreach (var (element, config, value) in _built)
        {
            if (element is Label label && config._elementType == ElementType.Label) label.text = LabelText(config, value);
            else if (element is InputField field && config._elementType == ElementType.InputField) field.placeholder.text = PlaceholderText(config, value);
        }
    }

    // ---- buttons ------------------------------------------------------------------------------------------------

    public PopupManager SetButtonsVisibility(bool showConfirm, bool showCancel, bool showClose, bool showCoins)
    {
        _primaryButton.Active = showConfirm;
        _secondaryButton.Active = showCancel;
        _closeButton.Active = showClose;
        _coinsButton.Active = showCoins;
        // Without a footer button the content takes the footer's room instead of leaving an empty band.
        var footer = showConfirm || showCancel || showCoins;
        // The content is 480 - 86 - 100 = 294 high above a footer, and 480 - 86 - 36 = 358 without
        // one. The close button does not count, because it stands at the top corner.
        _content.Stretch(CONTENT_SIDE, HEADER_HEIGHT + 4, CONTENT_SIDE, footer ? FOOTER_HEIGHT + 4 : CONTENT_SIDE);
        return this;
    }

    public PopupManager ConfigurePrimaryButton(string title) => SetLabel(_primaryButton, ref _primarySource, title);

    public PopupManager ConfigurePrimaryButton(LocalizedString title) => SetLabel(_primaryButton, ref _primarySource, title);

    public PopupManager ConfigureSecondaryButton(string title) => SetLabel(_secondaryButton, ref _secondarySource, title);

    public PopupManager ConfigureSecondaryButton(LocalizedString title) => SetLabel(_secondaryButton, ref _secondarySource, title);

    public PopupManager ConfigureCoinsButton(string title) => SetLabel(_coinsButton, ref _coinsSource, title);

    public PopupManager ConfigureCoinsButton(LocalizedString title) => SetLabel(_coinsButton, ref _coinsSource, title);

    /// <summary>
    /// The source is passed by reference so that one method can update the field belonging to
    /// whichever button is given.
    /// </summary>
    private PopupManager SetLabel(ThemeButton button, ref object source, object title)
    {
        source = title;
        WriteLabel(button, title);
        return this;
    }

    private void WriteLabel(ThemeButton button, object source)
    {
        using var scope = this.EnterOwn();
        // A button without a label is left as it is, although its source has already been stored.
        if (button.label is { } label) label.text = TextOf(source) ?? "";
    }

    /// <summary>
    /// The action may be null. With autoHideOnClick false the popup stays open after the click
    /// until something else hides it.
    /// </summary>
    public PopupManager OnConfirm(Action? onConfirm, bool autoHideOnClick) => Handle(_primaryButton, onConfirm, autoHideOnClick);

    public PopupManager OnCancel(Action? onCancel, bool autoHideOnClick) => Handle(_secondaryButton, onCancel, autoHideOnClick);

    public PopupManager OnCoins(Action? onComplete, bool autoHideOnClick) => Handle(_coinsButton, onComplete, autoHideOnClick);

    public PopupManager OnClose(Action? onClose, bool autoHideOnClick) => Handle(_closeButton, onClose, autoHideOnClick);

    /// <summary>The confirm button just hides the popup.</summary>
    public PopupManager OnConfirm() => Handle(_primaryButton, null, true);

    public PopupManager OnCancel() => Handle(_secondaryButton, null, true);

    public PopupManager OnCoins() => Handle(_coinsButton, null, true);

    public PopupManager OnClose() => Handle(_closeButton, null, true);

    /// <summary>
    /// Replaces all earlier click listeners, including a sound from OnConfirmSound, which therefore
    /// has to be added after OnConfirm.
    /// </summary>
    private PopupManager Handle(Button button, Action? action, bool autoHide)
    {
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            // The action runs before the hide. One that shows another popup on this manager needs
            // autoHide false, or the hide that follows would replace its show.
            action?.Invoke();
            if (autoHide) HideUIElement();
        });
        return this;
    }

    /// <summary>Adds a sound to the confirm button's click (its other handling stays); <see cref="ActionType.Pop"/>
    /// adds nothing.</summary>
    public PopupManager OnConfirmSound(ActionType actionType, float volume)
    {
        if (actionType == ActionType.Pop) return this;
        // Each call adds a further listener, so two calls play two sounds per click. ResetValues
        // does not remove them; the next OnConfirm does.
        _primaryButton.onClick.AddListener(() => PlaySound(actionType, volume));
        return this;
    }

    /// <summary>Plays a sound now, at a random pitch.</summary>
    public PopupManager PlaySoundOnShow(ActionType actionType, float volume)
    {
        // Does not wait for the show delay, so with DelayOnShow set the sound comes before the
        // popup.
        PlaySound(actionType, volume);
        return this;
    }

    private void PlaySound(ActionType actionType, float volume)
    {
        using var scope = this.EnterOwn();
        // Silent when there is no audio manager.
        AudioManager.Instance?.PlaySound(actionType, withPitch: true, volume: volume);
    }

    // ---- placement and looks ------------------------------------------------------------------------------------

    public PopupManager SetAnchorTitle(Vector2 anchorMin, Vector2 anchorMax) => Anchor(_titleText, anchorMin, anchorMax);

    public PopupManager SetAnchorPrimaryButton(Vector2 anchorMin, Vector2 anchorMax) => Anchor(_primaryButton, anchorMin, anchorMax);

    public PopupManager SetAnchorSecondaryButton(Vector2 anchorMin, Vector2 anchorMax) => Anchor(_secondaryButton, anchorMin, anchorMax);

    public PopupManager SetAnchorCoinsButton(Vector2 anchorMin, Vector2 anchorMax) => Anchor(_coinsButton, anchorMin, anchorMax);

    public PopupManager SetAnchorCoinsButtonText(Vector2 anchorMin, Vector2 anchorMax) =>
        _coinsButton.label is { } label ? Anchor(label, anchorMin, anchorMax) : this;

    private PopupManager Anchor(UINode node, Vector2 min, Vector2 max)
    {
        node.SetAnchors(min, max);
        // Zero offsets make the node fill the anchored rectangle exactly, so its size follows its
        // parent and any earlier size or shift is dropped.
        node.SetOffsets(Vector2.Zero, Vector2.Zero);
        return this;
    }

    /// <summary>
    /// The bounds matter for auto-sizing. The label's fontSize itself is not set here.
    /// </summary>
    public PopupManager SetTitleParams(float minSize, float maxSize, bool autoSize)
    {
        _titleText.fontSizeMin = minSize;
        _titleText.fontSizeMax = maxSize;
        _titleText.autoSize = autoSize;
        return this;
    }

    public PopupManager ToggleTop(bool isActive)
    {
        _top.Active = isActive;
        return this;
    }

    public PopupManager SetTopDesign(ImageDesign design)
    {
        design.ApplyTo(_topDesign);
        return this;
    }

    /// <summary>Another picture on the top badge, in the tint the preset gave it (bright, or dimmed for an error).</summary>
    public PopupManager SetTopSprite(string spriteName)
    {
        // The direct sprite is cleared so that only the name is left to say which picture to show.
        _topDesign.sprite = null;
        _topDesign.spriteName = spriteName;
        return this;
    }

    public PopupManager SetBackgroundDesign(ImageDesign design)
    {
        design.ApplyTo(_backgroundDesign);
        // Set after the design is applied, so the background is sliced whatever the design did.
        _backgroundDesign.type = ImageType.Sliced;
        return this;
    }

    public PopupManager SetPrimaryButtonDesign(ImageDesign design) => Design(_primaryButton, design);

    public PopupManager SetSecondaryButtonDesign(ImageDesign design) => Design(_secondaryButton, design);

    private PopupManager Design(ThemeButton button, ImageDesign design)
    {
        // Without a given text colour, faces brighter than 0.6 get dark text and others the light
        // one. Pure green (0.7152) gets ink, pure blue (0.0722) does not, and exactly 0.6 counts
        // as dark.
        var text = design.textColor ?? (Luminance(design.color) > 0.6f ? Palette.Ink : Palette.OnColor);
        button.SetFaceSprite(design.spriteName, design.sprite);
        button.SetStyle(new ButtonStyle(design.color, text));
        return this;
    }

    /// <summary>
    /// The weights add up to 1, so channels from 0 to 1 give a result from 0 to 1. Alpha plays no
    /// part.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    /// <summary>
    /// Lasts until the next reset or a preset with its own animation, so it is called after
    /// SetupPopup.
    /// </summary>
    public PopupManager SetTweenPreset(TweenPreset preset)
    {
        _popupTweener.preset = preset;
        return this;
    }

    public PopupManager SetCoinsButtonIconVisibility(bool visible)
    {
        _coinsButtonIcon.Active = visible;
        return this;
    }

    /// <summary>
    /// Read when Show is called, so a later change does not affect a show already waiting. Zero or
    /// less means no delay.
    /// </summary>
    public PopupManager DelayOnShow(float delay)
    {
        _delayOnShow = delay;
        return this;
    }

    /// <summary>
    /// Read when the hide begins, such as at a button's click, so it can still be set while the
    /// popup is showing.
    /// </summary>
    public PopupManager DelayOnHide(float delay)
    {
        _delayOnHide = delay;
        return this;
    }

    // ---- visibility ---------------------------------------------------------------------------------------------

    /// <summary>Shows the popup with its animation, after the show delay (real time).</summary>
    public PopupManager Show() => SetPopupVisibility(true, true);

    /// <summary>Hides the popup with its animation, after the hide delay (real time).</summary>
    public PopupManager HideUIElement() => SetPopupVisibility(false, true);

    /// <summary>
    /// Without animation the popup appears or disappears at once. With it, after the show or hide delay in real
    /// time: showing makes it visible and plays the show animation; hiding plays the hide animation and then
    /// makes it invisible. A newer call replaces a delayed one still waiting.
    /// </summary>
    public PopupManager SetPopupVisibility(bool isVisible, bool animateTweener)
    {
        // Cancels a waiting show or hide first, so that an older request cannot fire after this
        // one.
        StopRoutine(_visibilityRoutine);
        _visibilityRoutine = null;
        if (!animateTweener)
        {
            _popupTweener.Stop();
            // Stopping an animation part-way may leave the body at another scale, so it is put
            // back to full size before it appears.
            if (isVisible) _contentGroup.localScale = Vector3.One;
            SetVisibleState(isVisible);
            return this;
        }
        var delay = isVisible ? _delayOnShow : _delayOnHide;
        // An inactive manager skips the delay. Without a delay the animation starts within this
        // call, so IsVisible is already true when Show returns; with one it turns true only after
        // the wait.
        if (delay > 0f && ActiveInHierarchy) _visibilityRoutine = StartRoutine(AnimateAfter(delay, isVisible));
        else Animate(isVisible);
        return this;
    }

    private IEnumerator AnimateAfter(float delay, bool isVisible)
    {
        yield return Wait.Realtime(delay);
        // Cleared before animating, since this routine is no longer one that a later call has to
        // stop.
        _visibilityRoutine = null;
        Animate(isVisible);
    }

    private void Animate(bool isVisible)
    {
        if (isVisible)
        {
            // The layout has to be active and opaque before the animation starts, or its first
            // part would not be seen.
            SetVisibleState(true);
            _popupTweener.PlayAsShow();
        }
        else
        {
            // Deactivating waits for the end of the animation, so IsVisible remains true while the
            // popup is leaving.
            _popupTweener.PlayAsHide(() => SetVisibleState(false));
        }
    }

    /// <summary>
    /// Changes opacity, input and activity together. IsVisible reads only the activity, so changing
    /// one without the others would make it misleading.
    /// </summary>
    private void SetVisibleState(bool isVisible)
    {
        var group = _layout.canvasGroup!;
        group.alpha = isVisible ? 1f : 0f;
        group.blocksRaycasts = isVisible;
        group.interactable = isVisible;
        _layout.Active = isVisible;
    }

    /// <summary>
    /// Turns a number into a string that LabelText accepts as a value. The invariant culture gives
    /// the same digits in every language, such as 1250 without a separator.
    /// </summary>
    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
