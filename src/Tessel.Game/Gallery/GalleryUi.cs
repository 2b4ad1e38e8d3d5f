/*
 * Builds its whole widget tree once, in Awake, and from then on only reacts. Each Add method
 * creates a group of widgets, styles them with GalleryLook's helpers and hooks their events to
 * SetStatus, which writes the one shared status line and fades it in. AddControls creates that
 * line, so until it has run SetStatus has nothing to write to and returns. The joystick is read
 * differently: Update polls its direction each frame and writes it to the readout that AddJoystick
 * made.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using static Tessel.Game.Gallery.GalleryLook;

namespace Tessel.Game.Gallery;

/// <summary>
/// The interface half of the gallery: a title, a panel of controls (buttons, toggles, a slider, an input field), a
/// panel of text (rich text in several scripts, auto-sized text, a scroll view of many rows) and an on-screen
/// joystick that also answers to WASD and the arrows. A status line says what the last interaction did.
/// </summary>
public sealed class GalleryUi : Canvas
{
    /// <summary>
    /// The nested colour tags test that closing the inner one returns to blue, not to the label's
    /// own colour. The sprite name is the value of UiSprites.COIN, written out, so the two must
    /// change together.
    /// </summary>
    public const string RICH_TEXT =
        "¡Hola, señor! ¿Qué tal?\n" +
        "Привет, мир\n" +
        "<color=#FF5A5F>Red</color>, <color=#2EC27E>green</color> and <color=#4F7CFF>blue <color=#9B6BFF>nested</color> again</color>, " +
        "<s>struck out</s>, <b>bold</b> and a coin <sprite name=\"coin\"> inline.";

    /// <summary>
    /// At 40 units a row, the rows alone come to 1600 units against a view 236 high, so there is
    /// plenty to scroll.
    /// </summary>
    public const int ROWS = 40;

    /// <summary>
    /// Null until AddControls has nearly finished, which is why Status and SetStatus both check it.
    /// </summary>
    private Label? _status;
    private Label? _sliderValue;
    private Label? _stick;
    private Joystick? _joystick;

    public GalleryUi() : base("Gallery UI")
    {
        // The fixed sizes below are laid out for this resolution: a panel starts 96 down and is
        // 600 high, ending at 696 of 720, and the two panels with their margins leave 432 of 1280
        // between them for the joystick.
        referenceResolution = new Vector2(1280, 720);
        matchWidthOrHeight = 0.5f;
    }

    /// <summary>What the last interaction did, as shown in the status line.</summary>
    public string Status => _status?.text ?? "";

    protected override void Awake()
    {
        base.Awake();
        // Set before any widget exists, so that events from building and settling fall inside the
        // quiet time. If Awake runs in frame 10, changes are ignored up to and including frame 13.
        _quietUntilFrame = Time.frameCount + 3;
        this.Stretch();
        AddTitle();
        AddControls();
        AddTexts();
        AddJoystick();
    }

    protected override void Update()
    {
        if (_joystick is not null && _stick is not null)
        {
            var d = _joystick.Direction;
            // The three format sections give a plus sign, a minus sign or no sign for zero: 0.5
            // reads +0.50. The invariant culture keeps the decimal point whatever the player's
            // language.
            _stick.text = string.Create(CultureInfo.InvariantCulture, $"Joystick  x {d.X:+0.00;-0.00;0.00}   y {d.Y:+0.00;-0.00;0.00}");
        }
    }

    /// <summary>
    /// Last frame in which SetStatus still ignores what it is told.
    /// </summary>
    private int _quietUntilFrame;

    /// <summary>
    /// Text equal to what is already shown is dropped, so a stream of identical events, as from a
    /// drag or a scroll, plays the fade once and does not restart it each time.
    /// </summary>
    private void SetStatus(string text)
    {
        // Widgets settle during the first frames (a scroll view finds its content size): that is not the player.
        if (_status is null || Time.frameCount <= _quietUntilFrame || _status.text == text) return;
        _status.text = text;
        // The line fades in through its canvas group, so a change catches the eye.
        var group = _status.GetOrAddCanvasGroup();
        group.alpha = 0.2f;
        Tween.To(() => group.alpha, a => group.alpha = a, 1f, 0.35f).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(_status);
    }

    private void AddTitle()
    {
        var title = new Image(Ink, "Title").Sliced(UiSprites.PILL);
        title.Place(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(520, 56));
        title.raycastTarget = false;
        var text = Text("Tessel Party  ·  <color=#FFB020>widget gallery</color>", 26, Color.White, FontStyle.Bold, TextAlignment.Center);
        text.Stretch(16, 4, 16, 4);
        title.Add(text);
        // ShadowFor copies the title's anchors, pivot, size and position, so it has to come after
        // Place; adding the shadow before the title keeps it behind.
        Add(ShadowFor(title, 24, 4));
        Add(title);
    }

    /// <summary>
    /// Returns a panel already placed and added to the canvas with its shadow behind it; the caller
    /// only fills it.
    /// </summary>
    private UINode Panel(string name, Vector2 anchor, Vector2 position)
    {
        var panel = new Image(PanelColor, name).Sliced(UiSprites.Rounded(24));
        panel.Place(anchor, position, new Vector2(400, 600));
        Add(ShadowFor(panel, 24));
        Add(panel);
        return panel;
    }

    private void AddControls()
    {
        var panel = Panel("Controls", new Vector2(0, 1), new Vector2(24, -96));
        // The side padding of 24 leaves 352 of the panel's 400 units, the width the children below
        // are given.
        var column = new VerticalLayout("Column") { spacing = 14, padding = new Padding(24, 22, 24, 22), controlChildWidth = true };
        column.Stretch();
        panel.Add(column);

        column.Add(Heading("Buttons"));
        // 57 is the height of a chunky button's root: a face of 52 plus the 5 of base showing
        // below it.
        var row = new HorizontalLayout("Button Row") { spacing = 10, sizeDelta = new Vector2(352, 57), controlChildHeight = false, preferredHeight = 57 };
        row.Add(ChunkyButton("Play", Blue, () => SetStatus("Play was clicked"), out _));
        row.Add(ChunkyButton("Shop", Yellow, () => SetStatus("Shop was clicked"), out var shop));
        // A tilted badge: rotation reaches images and text alike.
        var badge = new Image(Red, "New Badge") { raycastTarget = false, rotation = -14f }.Sliced(UiSprites.PILL);
        badge.Place(new Vector2(1, 1), new Vector2(10, 12), new Vector2(52, 24));
        badge.pivot = new Vector2(0.5f, 0.5f);
        var badgeText = Text("NEW", 14, Color.White, FontStyle.Bold, TextAlignment.Center);
        badgeText.Stretch();
        badge.Add(badgeText);
        // The badge hangs on the button's face, not on its root, so it sinks with the face when
        // the button is pressed.
        shop.Add(badge);
        row.Add(ChunkyButton("Locked", Grey, () => SetStatus("Locked cannot be clicked"), out var locked));
        // The disabled state's alpha of 0.55 also reaches the button's base, through PressDepth.
        locked.interactable = false;
        column.Add(row);

        column.Add(Heading("Toggles"));
        foreach (var (label, on) in new[] { ("Music", true), ("Sound effects", true), ("Voice chat", false) })
        {
            var toggle = Toggle(label, on);
            // Each pass of the loop has its own label, so each listener reports its own toggle. It
            // is added after the starting value is set, so that value is not reported.
            toggle.onValueChanged.AddListener(v => SetStatus($"{label}: {(v ? "on" : "off")}"));
            column.Add(toggle);
        }

        column.Add(Heading("Slider"));
        var sliderRow = new UINode("Slider Row") { sizeDelta = new Vector2(352, 32) };
        var slider = new Slider { color = Field, colors = Lively }.Sliced(UiSprites.PILL);
        slider.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        // The right inset of 76 holds the 64 wide percentage and a gap of 12.
        slider.SetOffsets(new Vector2(4, -7), new Vector2(-76, 7));
        if (slider.fillRect is Image fill) fill.Sliced(UiSprites.PILL).color = Blue;
        if (slider.handleRect is Image handle)
        {
            handle.Sliced(UiSprites.PILL).color = Color.White;
            handle.sizeDelta = new Vector2(30, 16);
            handle.Add(new Image(new Color(0.55f, 0.62f, 0.85f), "Rim") { raycastTarget = false }.Sliced(UiSprites.RING_PILL).Stretch());
        }
        _sliderValue = Text("70%", 22, Ink, FontStyle.Bold, TextAlignment.Right);
        _sliderValue.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(64, 32));
        slider.onValueChanged.AddListener(v =>
        {
            // Rounded to a whole percent: 0.456 reads 46%.
            _sliderValue!.text = string.Create(CultureInfo.InvariantCulture, $"{v * 100:0}%");
            SetStatus("Volume changed");
        });
        // Setting the value without notice skips the listener above, so the label's starting text
        // of 70% must be kept equal to this value by hand.
        slider.SetValueWithoutNotify(0.7f);
        sliderRow.Add(slider);
        sliderRow.Add(_sliderValue);
        column.Add(sliderRow);

        column.Add(Heading("Input field"));
        var field = new InputField("Type your name…", "Name Field") { characterLimit = 24, color = Field, colors = Lively }.Sliced(UiSprites.Rounded(12));
        field.sizeDelta = new Vector2(352, 48);
        field.Add(new Image(new Color(0.75f, 0.79f, 0.9f), "Outline") { raycastTarget = false }.Sliced(UiSprites.Ring(12)).Stretch());
        field.textComponent.color = Ink;
        field.textComponent.fontSize = 22;
        field.placeholder.fontSize = 22;
        field.caretColor = Blue;
        field.selectionColor = new Color(0.31f, 0.49f, 1f, 0.3f);
        field.onSubmit.AddListener(t => SetStatus($"Hello, {t}!"));
        // Finds the outline by name, so the outline must already have been added. The idle colour
        // repeats the one the outline was made with, so nothing changes until the field gets
        // focus.
        field.Add(new FocusRing(field, (Image)field.FindPath("Outline")!, new Color(0.75f, 0.79f, 0.9f), Blue));
        field.onValueChanged.AddListener(t => SetStatus($"Typing: {t}"));
        column.Add(field);

        _status = Text("Click, type, drag or scroll anything.", 19, Muted);
        _status.sizeDelta = new Vector2(352, 28);
        // One line with an ellipsis keeps long typed text from wrapping out of the line's fixed
        // height.
        _status.wordWrap = false;
        _status.overflow = TextOverflow.Ellipsis;
        column.Add(_status);
    }

    private void AddTexts()
    {
        var panel = Panel("Texts", new Vector2(1, 1), new Vector2(-24, -96));
        var column = new VerticalLayout("Column") { spacing = 12, padding = new Padding(24, 22, 24, 22), controlChildWidth = true };
        column.Stretch();
        panel.Add(column);

        column.Add(Heading("Rich text"));
        var rich = Text(RICH_TEXT, 22, Ink);
        rich.Name = "Rich Text";
        rich.lineSpacing = 1.05f;
        column.Add(rich);

        var autoBox = new Image(Field, "Auto Size Box") { sizeDelta = new Vector2(352, 56) }.Sliced(UiSprites.Rounded(12));
        var auto = Text("Auto size shrinks this long sentence until it fits in its box.", 28, Purple, FontStyle.Bold, TextAlignment.Center);
        auto.Name = "Auto Size";
        // The size is sought between 10 and 28, in the 328 by 44 units that the insets leave of
        // the box.
        auto.autoSize = true;
        auto.fontSizeMin = 10;
        auto.fontSizeMax = 28;
        auto.Stretch(12, 6, 12, 6);
        autoBox.Add(auto);
        column.Add(autoBox);

        column.Add(Heading("Scroll view"));
        var scroll = new ScrollView { color = Field, sizeDelta = new Vector2(352, 236) }.Sliced(UiSprites.Rounded(16));
        scroll.Name = "Rows";
        scroll.viewport.Stretch(6, 6, 6, 6);
        if (scroll.list is { } list)
        {
            list.spacing = 6;
            list.padding = new Padding(6, 6, 6, 6);
        }
        Color[] stripes = [Blue, Green, Yellow, Red, Purple];
        for (var i = 1; i <= ROWS; i++)
        {
            var rowImage = new Image(Color.White, $"Row {i}") { sizeDelta = new Vector2(320, 40) }.Sliced(UiSprites.Rounded(10));
            // Counting starts at 1, so row 1 takes the second colour, green, and row 5 wraps round
            // to the first, blue.
            var chip = new Image(stripes[i % stripes.Length], "Chip") { raycastTarget = false }.Sliced(UiSprites.PILL);
            chip.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(10, 24));
            rowImage.Add(chip);
            // Even and odd rows alternate between Cyrillic and Latin text, so both scripts are on
            // view at any scroll position.
            var name = Text(i % 2 == 0 ? $"Row {i}  ·  Игрок {i}" : $"Row {i}  ·  Jugador {i}", 19, Ink);
            name.Stretch(30, 0, 96, 0);
            name.alignment = TextAlignment.Left;
            name.wordWrap = false;
            rowImage.Add(name);
            var coins = Text($"{i * 25} <sprite name=\"coin\">", 19, Muted, FontStyle.Bold, TextAlignment.Right);
            coins.Stretch(220, 0, 12, 0);
            rowImage.Add(coins);
            scroll.Add(rowImage);
        }
        scroll.onValueChanged.AddListener(_ => SetStatus("Scrolled the rows"));
        column.Add(scroll);
    }

    private void AddJoystick()
    {
        _joystick = new Joystick { color = new Color(1, 1, 1, 0.45f), spriteName = UiSprites.CIRCLE };
        _joystick.Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(150, 150));
        // Inserted as the first child so that the rim lies beneath the handle.
        _joystick.InsertChild(0, new Image(new Color(1, 1, 1, 0.85f), "Rim") { raycastTarget = false, spriteName = UiSprites.RING_CIRCLE }.Stretch());
        if (_joystick.handle is Image knob)
        {
            knob.spriteName = UiSprites.CIRCLE;
            knob.color = Blue;
            knob.sizeDelta = new Vector2(64, 64);
            var shine = new Image(new Color(1, 1, 1, 0.3f), "Shine") { raycastTarget = false, spriteName = UiSprites.CIRCLE };
            shine.Place(new Vector2(0.5f, 1f), new Vector2(-8, -9), new Vector2(22, 16));
            knob.Add(shine);
        }
        _joystick.handleRange = 0.55f;
        Add(_joystick);

        var chip = new Image(new Color(0.15f, 0.19f, 0.29f, 0.75f), "Joystick Readout").Sliced(UiSprites.PILL);
        chip.raycastTarget = false;
        // The readout reaches from 14 to 48 above the bottom edge, just under the joystick, which
        // starts at 56.
        chip.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(300, 34));
        _stick = Text("Joystick", 18, Color.White, FontStyle.Bold, TextAlignment.Center);
        _stick.Stretch(8, 2, 8, 2);
        chip.Add(_stick);
        Add(chip);
    }

    /// <summary>Colours an input field's outline while it has the keyboard.</summary>
    private sealed class FocusRing(InputField field, Image outline, Color idle, Color focused) : Node("Focus Ring")
    {
        /// <summary>
        /// Focus is polled each frame, so the ring needs no focus events, but it must be in the
        /// node tree to be updated.
        /// </summary>
        protected override void Update() => outline.color = field.isFocused ? focused : idle;
    }

    private static Label Heading(string text)
    {
        var l = Text(text, 24, Ink, FontStyle.Bold);
        l.Name = text + " Heading";
        return l;
    }
}
