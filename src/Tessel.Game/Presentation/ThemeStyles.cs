using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Game.Presentation;

/// <summary>How a kind of text looks: size in canvas units (at the 1280×720 reference), colour, weight and
/// alignment. With <see cref="autoSize"/> the size is the largest fitting one between <see cref="minSize"/> and
/// <see cref="size"/>.</summary>
public readonly record struct TextStyle(
    float size,
    Color color,
    FontStyle fontStyle = FontStyle.Normal,
    TextAlignment alignment = TextAlignment.Center,
    bool autoSize = true,
    float minSize = 14f)
{
    public TextStyle WithColor(Color c) => this with { color = c };

    public TextStyle WithAlignment(TextAlignment a) => this with { alignment = a };

    public TextStyle WithSize(float s) => this with { size = s };

    public T Apply<T>(T label) where T : Label
    {
        label.color = color;
        label.fontStyle = fontStyle;
        label.alignment = alignment;
        label.fontSize = size;
        label.autoSize = autoSize;
        label.fontSizeMin = MathF.Min(minSize, size);
        label.fontSizeMax = size;
        label.overflow = autoSize ? TextOverflow.Ellipsis : TextOverflow.Overflow;
        return label;
    }
}

/// <summary>A raised button's colours: the face, its text, and the darker base it sits on.</summary>
public readonly record struct ButtonStyle(Color face, Color text)
{
    public Color baseColor => Palette.Darker(face);
}
