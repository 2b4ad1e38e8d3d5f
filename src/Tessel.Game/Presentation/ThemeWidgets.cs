using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Localization;

namespace Tessel.Game.Presentation;

/// <summary>
/// A raised panel: a soft drop shadow and a rounded background. Children added after it is made draw over the
/// background. The background takes the pointer, so clicks never fall through a panel.
/// </summary>
public class ThemePanel : UINode
{
    public ThemePanel(string name, Vector2 size, Color? color = null, int radius = Theme.RADIUS_LARGE) : base(name)
    {
        sizeDelta = size;
        var blur = ThemeShapes.SHADOW_BLUR;
        shadow = new Image(Palette.Shadow, "Shadow") { raycastTarget = false }.Sliced(ThemeShapes.Shadow(Theme.RADIUS_LARGE));
        shadow.Stretch(-blur, -blur + 4, -blur, -blur - 8);
        background = new Image(color ?? Palette.Paper, "Background").Sliced(ThemeShapes.Rounded(radius));
        background.Stretch();
        Add(shadow);
        Add(background);
    }

    public Image shadow { get; }

    public Image background { get; }

    protected override void Awake() => Theme.Install(Context);
}

/// <summary>
/// A raised button: a coloured rounded face standing on a darker base, with a gloss and a bold label. Hover
/// brightens it, pressing sinks the face into the base and squeezes the button, a disabled one greys out.
/// </summary>
public class ThemeButton : TweenerButton
{
    private readonly float _depth;
    private ButtonStyle _style;
    private SelectionState _shown = (SelectionState)(-1);

    /// <param name="key">The label's localization key; null for a button without text.</param>
    public ThemeButton(string? key, ButtonStyle style, string? name = null, string? sprite = null, float depth = Theme.BUTTON_DEPTH)
    {
        Name = name ?? key ?? nameof(ThemeButton);
        _depth = depth;
        sizeDelta = new Vector2(240, Theme.BUTTON_HEIGHT);
        var shape = sprite ?? ThemeShapes.Rounded(Theme.RADIUS_MEDIUM);
        this.Sliced(shape);
        if (sprite == ThemeShapes.CIRCLE) type = ImageType.Simple;

        face = new Image(style.face, "Face") { raycastTarget = false, type = type, spriteName = shape };
        Add(face);
        var sheen = new Image(Color.White.WithAlpha(0.28f), "Sheen") { raycastTarget = false, spriteName = ThemeShapes.SHEEN };
        sheen.SetAnchors(new Vector2(0, 0.5f), Vector2.One);
        sheen.SetOffsets(new Vector2(10, 0), new Vector2(-10, -4));
        if (sprite != ThemeShapes.CIRCLE) face.Add(sheen);
        if (key is not null)
        {
            var label = Theme.ButtonText.WithColor(style.text).Apply(new Label("", "Label"));
            label.Stretch(16, 6, 16, 6);
            label.Add(new LocalizedText(key));
            face.Add(label);
        }
        targetGraphic = face;
        var pop = new BetterTweenerHandler(Theme.PressPopPreset(), "Press Pop");
        Add(pop);
        _betterTweenerHandler = pop;
        SetStyle(style);
        LayFace(pressed: false);
    }

    /// <summary>The coloured top of the button; icons and labels live on it.</summary>
    public Image face { get; }

    public ButtonStyle style => _style;

    /// <summary>Puts <paramref name="content"/> on the face, in order, and returns the button, so a button with
    /// its own label or icon is declared in one expression:
    /// <c>new ThemeButton(null, Theme.FunStyle, "Code").WithFace(_codeLabel = ...)</c>.</summary>
    public ThemeButton WithFace(params Node[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        foreach (var node in content) face.Add(node);
        return this;
    }

    /// <summary>Recolours the button (face, base and label).</summary>
    public void SetStyle(ButtonStyle newStyle)
    {
        _style = newStyle;
        colors = Theme.ButtonColorsFor(newStyle);
        face.color = newStyle.face;
        color = newStyle.baseColor;
        if (label is { } l) l.color = newStyle.text;
        _shown = (SelectionState)(-1);
    }

    /// <summary>A picture for the face instead of the rounded one (popup designs swap it).</summary>
    public void SetFaceSprite(string? spriteName, Sprite? sprite = null)
    {
        var name = spriteName ?? ThemeShapes.Rounded(Theme.RADIUS_MEDIUM);
        face.sprite = sprite;
        face.spriteName = name;
        this.sprite = sprite;
        this.spriteName = name;
    }

    protected override void Awake()
    {
        base.Awake();
        Theme.Install(Context);
    }

    protected override void Update()
    {
        var state = currentState;
        if (state == _shown) return;
        _shown = state;
        LayFace(state == SelectionState.Pressed);
        // The base follows the face's disabled look, so a greyed button does not keep a bright edge; the face loses
        // its colour, since a faded colour (amber, green) reads as a muddy shade of itself rather than as "off".
        var disabled = state == SelectionState.Disabled;
        var tint = disabled ? colors.disabledColor : Color.White;
        face.color = disabled ? Greyed(_style.face) : _style.face;
        color = (disabled ? Greyed(_style.baseColor) : _style.baseColor) * tint;
    }

    private static Color Greyed(Color c)
    {
        var luminance = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        return new Color(luminance, luminance, luminance * 1.04f, c.a);
    }

    private void LayFace(bool pressed)
    {
        face.SetAnchors(Vector2.Zero, Vector2.One);
        face.SetOffsets(new Vector2(0, pressed ? _depth * 0.25f : _depth), new Vector2(0, pressed ? -_depth * 0.75f : 0));
    }
}

/// <summary>A pill-shaped choice: pale when off, coloured with white text when on. A click switches it on
/// (groups keep one chosen).</summary>
public class ThemeChip : Toggle
{
    private readonly Image _fill;
    private readonly Label _label;
    private bool _shownOn;

    public ThemeChip(string key, string name) : base(null, name: name)
    {
        sizeDelta = new Vector2(200, 56);
        colors = Theme.FieldColors;
        color = Palette.Cloud;
        this.Sliced(ThemeShapes.PILL);
        // The engine toggle's default box is not used: the chip is its own background.
        if (FindPath("Background") is { } box) box.Destroy();
        var outline = new Image(Palette.Line, "Outline") { raycastTarget = false }.Sliced(ThemeShapes.RING_PILL);
        outline.Stretch();
        Add(outline);
        _fill = new Image(Palette.Blue, "Fill") { raycastTarget = false }.Sliced(ThemeShapes.PILL);
        _fill.Stretch(3, 3, 3, 3);
        Add(_fill);
        graphic = _fill;
        targetGraphic = this;
        _label = Theme.ButtonText.WithColor(Palette.Ink).WithSize(24).Apply(new Label("", "Label"));
        _label.Stretch(12, 4, 12, 4);
        _label.Add(new LocalizedText(key));
        Add(_label);
        Paint();
    }

    protected override void Awake()
    {
        base.Awake();
        Theme.Install(Context);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Paint();
    }

    protected override void Update()
    {
        if (isOn != _shownOn) Paint();
    }

    private void Paint()
    {
        _shownOn = isOn;
        _label.color = isOn ? Palette.OnColor : Palette.Ink;
    }
}
