using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Localization;

namespace Tessel.Game.Presentation;

/// <summary>
/// The look every screen shares, written once: palette (<see cref="Palette"/>), type sizes, spacing, corner
/// radii, button states and the factories that build themed panels, texts, buttons, sliders, switches and
/// fields. Texts made from a key keep themselves translated (<see cref="LocalizedText"/>).
/// <para>Sizes are canvas units at the 1280×720 reference resolution of the game's canvases.</para>
/// </summary>
public static class Theme
{
    // ---- spacing and shapes ------------------------------------------------------------------------------------

    public const float SPACE_XS = 4f;
    public const float SPACE_S = 8f;
    public const float SPACE_M = 16f;
    public const float SPACE_L = 24f;
    public const float SPACE_XL = 32f;
    public const float SPACE_XXL = 48f;

    public const int RADIUS_SMALL = 8;
    public const int RADIUS_MEDIUM = 16;
    public const int RADIUS_LARGE = 24;

    /// <summary>How far a raised button's face stands above its base.</summary>
    public const float BUTTON_DEPTH = 6f;

    public const float BUTTON_HEIGHT = 68f;

    /// <summary>The reference resolution the game's canvases scale from.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    // ---- type ------------------------------------------------------------------------------------------------

    public static readonly TextStyle DisplayText = new(64, Palette.Ink, FontStyle.Bold);
    public static readonly TextStyle TitleText = new(42, Palette.Ink, FontStyle.Bold);
    public static readonly TextStyle HeadingText = new(30, Palette.Ink, FontStyle.Bold);
    public static readonly TextStyle BodyText = new(27, Palette.Ink);
    public static readonly TextStyle LabelText = new(23, Palette.InkSoft, FontStyle.Bold, TextAlignment.Left);
    public static readonly TextStyle CaptionText = new(19, Palette.InkSoft);
    public static readonly TextStyle ButtonText = new(27, Palette.OnColor, FontStyle.Bold);
    public static readonly TextStyle NumberText = new(48, Palette.Ink, FontStyle.Bold);

    // ---- buttons ---------------------------------------------------------------------------------------------

    public static readonly ButtonStyle PrimaryStyle = new(Palette.Blue, Palette.OnColor);
    public static readonly ButtonStyle SecondaryStyle = new(Palette.Cloud, Palette.Ink);
    public static readonly ButtonStyle SuccessStyle = new(Palette.Green, Palette.OnColor);
    public static readonly ButtonStyle DangerStyle = new(Palette.Red, Palette.OnColor);
    public static readonly ButtonStyle AccentStyle = new(Palette.Amber, Palette.Ink);
    public static readonly ButtonStyle FunStyle = new(Palette.Purple, Palette.OnColor);

    /// <summary>Button states: hover brightens, press darkens, disabled greys and fades.</summary>
    public static readonly ColorBlock ButtonColors = new(
        Color.White,
        new Color(1.1f, 1.1f, 1.1f),
        new Color(0.86f, 0.86f, 0.9f),
        Color.White,
        new Color(0.68f, 0.7f, 0.78f, 0.55f),
        fadeDuration: 0.08f);

    /// <summary>Buttons with a pale face (on white panels): brightening would turn them into the panel, so hover
    /// shades them a little instead.</summary>
    public static readonly ColorBlock PaleButtonColors = new(
        Color.White,
        new Color(0.93f, 0.95f, 1f),
        new Color(0.84f, 0.86f, 0.92f),
        Color.White,
        new Color(0.68f, 0.7f, 0.78f, 0.55f),
        fadeDuration: 0.08f);

    /// <summary>The state colours that suit a button of <paramref name="style"/>.</summary>
    public static ColorBlock ButtonColorsFor(ButtonStyle style) =>
        0.2126f * style.face.r + 0.7152f * style.face.g + 0.0722f * style.face.b > 0.85f ? PaleButtonColors : ButtonColors;

    /// <summary>Fields and switches: a gentler hover, a clear focus.</summary>
    public static readonly ColorBlock FieldColors = new(
        Color.White,
        new Color(0.97f, 0.98f, 1f),
        new Color(0.92f, 0.94f, 1f),
        new Color(1f, 1f, 1f),
        new Color(0.75f, 0.77f, 0.84f, 0.6f),
        fadeDuration: 0.08f);

    // ---- start-up ---------------------------------------------------------------------------------------------

    /// <summary>Registers the theme's pictures in the context's sprite registry (once; names a host already
    /// registered are kept).</summary>
    public static void Install(EngineContext? context = null)
    {
        var c = context ?? EngineContext.Current;
        if (c.TryGetService<Installed>() is not null) return;
        c.SetService(new Installed());
        ThemeShapes.Register(UISystem.Of(c).Sprites);
    }

    private sealed class Installed;

    /// <summary>A canvas scaled from the game's reference resolution, halfway between width and height.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0) => new(name)
    {
        referenceResolution = ReferenceResolution,
        matchWidthOrHeight = 0.5f,
        sortingOrder = sortingOrder,
    };

    // ---- animations -------------------------------------------------------------------------------------------

    /// <summary>A quick squeeze and spring back, for buttons.</summary>
    public static TweenPreset PressPopPreset() => new()
    {
        new ScaleTween { startScale = Vector3.One, endScale = new Vector3(0.93f, 0.93f, 1f), duration = 0.06f, easeType = Ease.OutQuad },
        new ScaleTween { startScale = new Vector3(0.93f, 0.93f, 1f), endScale = Vector3.One, duration = 0.22f, easeType = Ease.OutBack },
    };

    /// <summary>Dialogs: grow in with a little overshoot (show), shrink away (hide).</summary>
    public static TweenPreset DialogPreset() => new TweenPreset
    {
        { new ScaleTween { startScale = new Vector3(0.75f, 0.75f, 1f), endScale = Vector3.One, duration = 0.3f, easeType = Ease.OutBack }, true },
        { new ScaleTween { startScale = Vector3.One, endScale = new Vector3(0.8f, 0.8f, 1f), duration = 0.16f, easeType = Ease.InQuad }, true },
    }.AsShowAndHide();

    /// <summary>Overlays: fade in (show) and out (hide) on the target's canvas group.</summary>
    public static TweenPreset FadePreset(float duration = 0.2f) => new TweenPreset
    {
        new FadeTween { startValue = 0f, endValue = 1f, duration = duration, easeType = Ease.OutQuad },
        new FadeTween { startValue = 1f, endValue = 0f, duration = duration, easeType = Ease.OutQuad },
    }.AsShowAndHide();

    private static TweenPreset AsShowAndHide(this TweenPreset preset)
    {
        preset.useAsShowAndHide = true;
        return preset;
    }

    // ---- surfaces ---------------------------------------------------------------------------------------------

    /// <summary>A 9-sliced picture for <paramref name="image"/>.</summary>
    public static T Sliced<T>(this T image, string sprite) where T : Image
    {
        image.spriteName = sprite;
        image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>A raised white panel with rounded corners and a soft shadow; add content after creating it.</summary>
    public static ThemePanel Panel(string name, Vector2 size, Color? color = null) => new(name, size, color);

    /// <summary>An inset surface inside a panel (rows, cards, wells).</summary>
    public static Image Card(string name, Color? color = null, int radius = RADIUS_MEDIUM) =>
        new Image(color ?? Palette.Cloud, name).Sliced(ThemeShapes.Rounded(radius));

    /// <summary>The full-screen veil behind a dialog; it also stops clicks reaching what is behind.</summary>
    public static Image Dim(string name = "Dim")
    {
        var dim = new Image(Palette.Dim, name);
        dim.Stretch();
        return dim;
    }

    /// <summary>The scenes' sky: a violet-to-blue gradient with a few soft bubbles.</summary>
    public static UINode Backdrop(string name = "Backdrop")
    {
        var root = new UINode(name);
        root.Stretch();
        root.Add(new Image(Palette.BackdropBottom, "Sky") { raycastTarget = false }.Stretch());
        var glow = new Image(Palette.BackdropTop, "Glow")
        {
            raycastTarget = false,
            spriteName = ThemeShapes.SHEEN,         // The sheen fades from its top: stretched over the upper part it blends the two sky colours.
            color = Palette.BackdropTop.WithAlpha(1f)
        };
        glow.SetAnchors(new Vector2(0, 0.15f), Vector2.One);
        glow.SetOffsets(Vector2.Zero, Vector2.Zero);
        root.Add(glow);
        (Vector2 At, float Size, float Alpha)[] bubbles =
        [
            (new(0.08f, 0.82f), 220, 0.10f), (new(0.92f, 0.18f), 300, 0.09f), (new(0.78f, 0.9f), 120, 0.12f),
            (new(0.18f, 0.12f), 160, 0.08f), (new(0.55f, 0.05f), 90, 0.10f),
        ];
        var i = 0;
        foreach (var (at, size, alpha) in bubbles)
        {
            var b = new Image(Color.White.WithAlpha(alpha), "Bubble " + ++i) { raycastTarget = false, spriteName = ThemeShapes.CIRCLE };
            b.Place(at, Vector2.Zero, new Vector2(size));
            b.pivot = new Vector2(0.5f);
            root.Add(b);
        }
        return root;
    }

    // ---- text ---------------------------------------------------------------------------------------------------

    /// <summary>A label showing the translation of <paramref name="key"/> in <paramref name="style"/>, kept in the
    /// player's language. Named after the key unless a name is given.</summary>
    public static Label Text(string key, TextStyle style, string? name = null, params object?[] args)
    {
        var label = style.Apply(new Label("", name ?? key));
        label.Add(new LocalizedText(key, args));
        return label;
    }

    /// <summary>A label with text that is not translated (numbers, names).</summary>
    public static Label Literal(string text, TextStyle style, string? name = null) =>
        style.Apply(new Label(text, name ?? "Text"));

    public static Label Title(string key, string? name = null) => Text(key, TitleText, name);

    public static Label Heading(string key, string? name = null) => Text(key, HeadingText, name);

    public static Label Body(string key, string? name = null) => Text(key, BodyText, name);

    public static Label Caption(string key, string? name = null) => Text(key, CaptionText, name);

    // ---- buttons ------------------------------------------------------------------------------------------------

    public static ThemeButton Button(string key, ButtonStyle style, Action? onClick = null, string? name = null)
    {
        var button = new ThemeButton(key, style, name);
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    public static ThemeButton PrimaryButton(string key, Action? onClick = null, string? name = null) => Button(key, PrimaryStyle, onClick, name);

    public static ThemeButton SecondaryButton(string key, Action? onClick = null, string? name = null) => Button(key, SecondaryStyle, onClick, name);

    public static ThemeButton SuccessButton(string key, Action? onClick = null, string? name = null) => Button(key, SuccessStyle, onClick, name);

    public static ThemeButton DangerButton(string key, Action? onClick = null, string? name = null) => Button(key, DangerStyle, onClick, name);

    public static ThemeButton AccentButton(string key, Action? onClick = null, string? name = null) => Button(key, AccentStyle, onClick, name);

    /// <summary>A small round button with a cross, for closing panels.</summary>
    public static ThemeButton CloseButton(Action? onClick = null, string name = "Close Button")
    {
        var button = new ThemeButton(null, new ButtonStyle(Palette.Red, Palette.OnColor), name, sprite: ThemeShapes.CIRCLE, depth: 4f)
        {
            sizeDelta = new Vector2(56, 60),
        };
        var face = button.face;
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = new Image(Palette.OnColor, angle > 0 ? "Cross A" : "Cross B") { raycastTarget = false }.Sliced(ThemeShapes.PILL);
            bar.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(28, 7));
            bar.pivot = new Vector2(0.5f);
            bar.rotation = angle;
            face.Add(bar);
        }
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round button with an icon picture.</summary>
    public static ThemeButton IconButton(string sprite, ButtonStyle style, Action? onClick = null, string name = "Icon Button")
    {
        var button = new ThemeButton(null, style, name, sprite: ThemeShapes.CIRCLE, depth: 4f) { sizeDelta = new Vector2(64, 68) };
        var icon = new Image(style.text, "Icon") { raycastTarget = false, spriteName = sprite, preserveAspect = true };
        icon.Stretch(14, 14, 14, 14);
        button.face.Add(icon);
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    // ---- inputs -------------------------------------------------------------------------------------------------

    /// <summary>A volume-style slider: a rounded track, a coloured fill and a round white knob.</summary>
    public static Slider Slider(string name, Color? fill = null)
    {
        var slider = new Slider { Name = name, colors = FieldColors };
        slider.Sliced(ThemeShapes.PILL).color = Palette.Line;
        slider.sizeDelta = new Vector2(360, 18);
        if (slider.fillRect is Image f)
        {
            f.Sliced(ThemeShapes.PILL).color = fill ?? Palette.Blue;
        }
        if (slider.handleRect is Image knob)
        {
            knob.spriteName = ThemeShapes.CIRCLE;
            knob.color = Palette.Paper;
            knob.sizeDelta = new Vector2(38, 20);
            var ring = new Image(fill ?? Palette.Blue, "Knob Ring") { raycastTarget = false, spriteName = ThemeShapes.RING_CIRCLE };
            ring.Stretch();
            knob.Add(ring);
        }
        return slider;
    }

    /// <summary>A check box with a translated label to its right (none for a null key).</summary>
    public static Toggle Checkbox(string? key, string name)
    {
        var toggle = new Toggle("", name: name) { colors = FieldColors, sizeDelta = new Vector2(360, 44) };
        if (toggle.FindPath("Background") is Image box)
        {
            box.Sliced(ThemeShapes.Rounded(RADIUS_SMALL)).color = Palette.Cloud;
            box.sizeDelta = new Vector2(36, 36);
            box.Add(new Image(Palette.Line, "Outline") { raycastTarget = false }.Sliced(ThemeShapes.Ring(RADIUS_SMALL)).Stretch());
        }
        if (toggle.graphic is Image check)
        {
            check.Sliced(ThemeShapes.Rounded(6)).color = Palette.Blue;
            check.Stretch(3, 3, 3, 3);
            check.Add(new Image(Palette.OnColor, "Check") { raycastTarget = false, spriteName = ThemeShapes.CHECK }.Stretch(2, 2, 2, 2));
        }
        if (toggle.FindFirst<Label>() is { } label)
        {
            LabelText.WithColor(Palette.Ink).Apply(label);
            label.Stretch(50, 0, 0, 0);
            if (key is not null) label.Add(new LocalizedText(key));
        }
        return toggle;
    }

    /// <summary>
    /// An on/off switch: a pill track that turns green with a knob that slides across, and an "on"/"off" label
    /// beside it. Built on <see cref="TweenerToggle"/>: the knob's handler plays the show animation when switched
    /// on and the hide animation when switched off, the track's handler its colour.
    /// </summary>
    public static TweenerToggle Switch(string name, bool isOn = false)
    {
        const float width = 112f, height = 56f, knobSize = 46f, inset = 5f;
        var toggle = new TweenerToggle(name) { sizeDelta = new Vector2(width, height), colors = FieldColors, _toggleOn = isOn };
        toggle.Sliced(ThemeShapes.PILL).color = isOn ? Palette.Green : Palette.Slate;
        var knob = new Image(Palette.Paper, "Knob") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE };
        knob.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        knob.pivot = new Vector2(0, 0.5f);
        knob.sizeDelta = new Vector2(knobSize);
        var off = new Vector2(inset, 0);
        var on = new Vector2(width - knobSize - inset, 0);
        knob.anchoredPosition = isOn ? on : off;
        toggle.Add(knob);
        var slide = new BetterTweenerHandler(new TweenPreset
        {
            new MoveRectTween { startPosition = off, endPosition = on, duration = 0.22f, easeType = Ease.OutBack },
            new MoveRectTween { startPosition = on, endPosition = off, duration = 0.22f, easeType = Ease.OutBack },
        }.AsShowAndHide(), "Knob Slide");
        knob.Add(slide);
        var paint = new BetterTweenerHandler(new TweenPreset
        {
            new ColorTween { startColor = Palette.Slate, endColor = Palette.Green, duration = 0.18f },
            new ColorTween { startColor = Palette.Green, endColor = Palette.Slate, duration = 0.18f },
        }.AsShowAndHide(), "Track Paint");
        toggle.Add(paint);
        var label = LabelText.WithColor(Palette.Ink).Apply(new Label("", "State"));
        label.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        label.pivot = new Vector2(0, 0.5f);
        label.sizeDelta = new Vector2(200, 0);
        label.anchoredPosition = new Vector2(16, 0);
        toggle.Add(label);
        toggle._betterTweenerHandler = slide;
        toggle._backgroundTweenerHandler = paint;
        toggle._toggleText = label;
        return toggle;
    }

    /// <summary>A pill that lights up when chosen, for picking one of a few options (languages).</summary>
    public static ThemeChip Chip(string key, string name) => new(key, name);

    /// <summary>A rounded text field whose placeholder is the translation of <paramref name="placeholderKey"/>
    /// (or left to the caller for a null key).</summary>
    public static InputField InputField(string? placeholderKey, string name)
    {
        var field = new InputField { Name = name, colors = FieldColors, sizeDelta = new Vector2(440, 60) };
        field.Sliced(ThemeShapes.Rounded(12)).color = Palette.Cloud;
        var outline = new Image(Palette.Line, "Outline") { raycastTarget = false }.Sliced(ThemeShapes.Ring(12));
        outline.Stretch();
        field.InsertChild(0, outline);
        field.textViewport.Stretch(18, 8, 18, 8);
        field.textComponent.fontSize = 26;
        field.textComponent.color = Palette.Ink;
        field.placeholder.fontSize = 26;
        field.placeholder.color = Palette.InkSoft.WithAlpha(0.8f);
        if (placeholderKey is not null) field.placeholder.Add(new LocalizedText(placeholderKey));
        field.caretColor = Palette.Blue;
        field.selectionColor = Palette.Blue.WithAlpha(0.3f);
        return field;
    }
}
