using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Game.Gallery;

/// <summary>
/// Names of the shapes the desktop host generates at start-up (a headless host has none, and images then draw as
/// plain colour), and the gallery's palette and widget styling built on them.
/// </summary>
public static class UiSprites
{
    public static string Rounded(int radius) => $"rounded/{radius}";
    public static string Ring(int radius) => $"ring/{radius}";
    public static string Shadow(int radius) => $"shadow/{radius}";
    public const string PILL = "pill";
    public const string RING_PILL = "ring/pill";
    public const string CIRCLE = "circle";
    public const string RING_CIRCLE = "ring/circle";
    public const string SHEEN = "sheen";
    public const string CHECK = "check";
    public const string COIN = "coin";
}

internal static class GalleryLook
{
    public static readonly Color Ink = Color.Html("#27304A");
    public static readonly Color Muted = Color.Html("#6B7390");
    public static readonly Color PanelColor = Color.Html("#FFFFFF");
    public static readonly Color Grey = Color.Html("#AEB6CF");
    public static readonly Color Field = Color.Html("#F1F4FB");
    public static readonly Color Blue = Color.Html("#4F7CFF");
    public static readonly Color Yellow = Color.Html("#FFB020");
    public static readonly Color Green = Color.Html("#2EC27E");
    public static readonly Color Red = Color.Html("#FF5A5F");
    public static readonly Color Purple = Color.Html("#9B6BFF");

    /// <summary>Hover brightens, press darkens, disabled greys out.</summary>
    public static readonly ColorBlock Lively = new(
        Color.White,
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.8f, 0.8f, 0.84f),
        Color.White,
        new Color(0.75f, 0.75f, 0.78f, 0.55f),
        fadeDuration: 0.08f);

    public static T Sliced<T>(this T image, string sprite) where T : Image
    {
        image.spriteName = sprite;
        image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>A soft shadow under a panel, placed like it and a little lower.</summary>
    public static Image ShadowFor(UINode panel, int radius, float drop = 6f)
    {
        var s = new Image(new Color(0.1f, 0.12f, 0.25f, 0.28f), panel.Name + " Shadow") { raycastTarget = false }.Sliced(UiSprites.Shadow(radius));
        s.SetAnchors(panel.anchorMin, panel.anchorMax);
        s.pivot = panel.pivot;
        s.sizeDelta = panel.sizeDelta + new Vector2(28, 28);
        s.anchoredPosition = panel.anchoredPosition + new Vector2(0, -drop);
        return s;
    }

    /// <summary>A chunky button: a coloured rounded face over a darker base that it sinks into when pressed.</summary>
    public static UINode ChunkyButton(string text, Color color, Action onClick, out Button button, float width = 116, float height = 52)
    {
        var root = new UINode(text + " Button Root") { sizeDelta = new Vector2(width, height + 5) };
        var baseColor = new Color(color.r * 0.72f, color.g * 0.72f, color.b * 0.78f);
        var under = new Image(baseColor, "Base") { raycastTarget = false }.Sliced(UiSprites.Rounded(16));
        under.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        under.pivot = new Vector2(0.5f, 0);
        under.SetOffsets(Vector2.Zero, new Vector2(0, height));
        root.Add(under);
        button = new Button(text, text) { color = color, colors = Lively }.Sliced(UiSprites.Rounded(16));
        button.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        button.pivot = new Vector2(0.5f, 1);
        button.SetOffsets(new Vector2(0, -height), Vector2.Zero);
        var sheen = new Image(new Color(1, 1, 1, 0.35f), "Sheen") { raycastTarget = false, spriteName = UiSprites.SHEEN };
        sheen.Stretch(6, 3, 6, height * 0.5f);
        button.InsertChild(0, sheen);
        if (button.label is { } l)
        {
            l.color = Color.White;
            l.fontStyle = FontStyle.Bold;
            l.fontSize = 22;
        }
        button.onClick.AddListener(onClick);
        root.Add(button);
        root.Add(new PressDepth(button, under));
        return root;
    }

    /// <summary>A toggle restyled: a rounded light box, a blue rounded fill with a white check when on.</summary>
    public static Toggle Toggle(string text, bool isOn)
    {
        var t = new Toggle(text, isOn, text) { sizeDelta = new Vector2(360, 40), colors = Lively };
        if (t.FindPath("Background") is Image box)
        {
            box.Sliced(UiSprites.Rounded(8)).color = Field;
            box.Add(new Image(new Color(0.75f, 0.79f, 0.9f), "Outline") { raycastTarget = false }.Sliced(UiSprites.Ring(8)).Stretch());
        }
        if (t.graphic is Image fill)
        {
            fill.Sliced(UiSprites.Rounded(6)).color = Blue;
            fill.Stretch(3, 3, 3, 3);
            fill.Add(new Image(Color.White, "Check") { raycastTarget = false, spriteName = UiSprites.CHECK }.Stretch(2, 2, 2, 2));
        }
        if (t.FindFirst<Label>() is { } label)
        {
            label.color = Ink;
            label.fontSize = 21;
        }
        return t;
    }

    public static Label Text(string text, float size, Color color, FontStyle style = FontStyle.Normal,
        TextAlignment alignment = TextAlignment.Left) =>
        new(text) { fontSize = size, color = color, fontStyle = style, alignment = alignment };
}

/// <summary>Sinks a chunky button's face into its base while it is pressed.</summary>
internal sealed class PressDepth : Node
{
    private readonly Button _button;
    private readonly Image _base;
    private readonly Color _baseColor;
    private readonly Vector2 _up;

    public PressDepth(Button button, Image baseImage) : base("Press Depth")
    {
        _button = button;
        _base = baseImage;
        _baseColor = baseImage.color;
        _up = button.anchoredPosition;
    }

    protected override void Update()
    {
        var state = _button.currentState;
        _button.anchoredPosition = state == SelectionState.Pressed ? _up + new Vector2(0, -4) : _up;
        // The base fades with the face, so a disabled button does not show its base through.
        _base.color = _baseColor with { a = _baseColor.a * _button.colors.For(state).a };
    }
}
