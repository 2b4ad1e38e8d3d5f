using Tessel.Engine.UI;

namespace Tessel.Desktop.Fonts;

/// <summary>The engine's text measurer over the host's real fonts, so lines break where drawn text ends.
/// Every family name maps to Inter (with its fallbacks); italic draws upright, as Inter ships no italic here.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;

    public FontTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public FontMetrics GetMetrics(string? font, float size, FontStyle style)
    {
        var (lineHeight, ascent, descent) = _fonts.GetMetrics(size);
        return new FontMetrics(lineHeight, ascent, descent);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, string? font, float size, FontStyle style) =>
        text.IsEmpty ? 0f : _fonts.MeasureWidth(text.ToString(), size, (style & FontStyle.Bold) != 0);
}
