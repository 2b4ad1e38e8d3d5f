using System.Globalization;
using System.Text;

namespace Tessel.Engine.UI;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>Vertical metrics of a font at one size, in pixels.</summary>
public readonly record struct FontMetrics(float lineHeight, float ascent, float descent);

/// <summary>
/// What text layout needs to know about fonts. The desktop host implements it with the fonts it draws with, so
/// lines break where the drawn text actually ends; <see cref="FallbackTextMeasurer"/> serves headless games.
/// Sizes are pixels; <paramref name="font"/> names a family (null: the default one).
/// </summary>
public interface ITextMeasurer
{
    FontMetrics GetMetrics(string? font, float size, FontStyle style);

    /// <summary>The advance width of <paramref name="text"/> drawn in one piece.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string? font, float size, FontStyle style);
}

/// <summary>
/// A deterministic measurer with no font behind it: every character advances 0.6 em (East Asian wide characters
/// and emoji 1.2 em, combining marks nothing); lines are 1.2 em high with a 0.9 em ascent. Bold and italic do not
/// change widths. Headless games and tests lay out with it.
/// </summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public static readonly FallbackTextMeasurer Instance = new();

    public const float ADVANCE = 0.6f;
    public const float LINE_HEIGHT = 1.2f;
    public const float ASCENT = 0.9f;

    // Whole tenths of an em keep the arithmetic exact for round sizes.
    public FontMetrics GetMetrics(string? font, float size, FontStyle style) =>
        new(size * 12f / 10f, size * 9f / 10f, size * 3f / 10f);

    public float MeasureWidth(ReadOnlySpan<char> text, string? font, float size, FontStyle style)
    {
        var tenths = 0;
        foreach (var rune in text.EnumerateRunes()) tenths += Advance(rune);
        return tenths * size / 10f;
    }

    private static int Advance(Rune r)
    {
        var cat = Rune.GetUnicodeCategory(r);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format) return 0;
        return IsWide(r.Value) ? 12 : 6;
    }

    private static bool IsWide(int v) =>
        v is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x1F300 and <= 0x1FAFF
            or >= 0x20000 and <= 0x3FFFD;
}
