/*
 * Checks pixel heights, widths and fallback fonts on FontLibrary, both directly and through the
 * two text measurers built on it. xUnit creates the class anew for each test case, so a system
 * font loaded by one case does not change the counts seen by another.
 */
using Tessel.Desktop.Fonts;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Desktop.Tests;

/// <summary>The real fonts, measured without a graphics device.</summary>
public sealed class FontLibraryTests : IDisposable
{
    private readonly FontLibrary _fonts;

    public FontLibraryTests()
    {
        var bundle = FontBundle.LoadEmbeddedInter();
        _fonts = new FontLibrary(bundle.Read("Inter-Regular.ttf")!, bundle.Read("Inter-Bold.ttf")!, SystemFonts.Candidates());
    }

    public void Dispose() => _fonts.Dispose();

    [Fact]
    public void Em_sizes_become_whole_pixel_heights_with_consistent_metrics()
    {
        // Inter's ascent-to-descent span is about 1.21 em.
        Assert.Equal(24, _fonts.PixelHeight(20));
        // 24 * 1.21 is 29.04, which gives 29; for 20 it is 24.2, which gives 24.
        Assert.Equal(29, _fonts.PixelHeight(24));
        var (line, ascent, descent) = _fonts.GetMetrics(24);
        Assert.Equal(29f, ascent + descent, 3);
        Assert.True(line >= ascent + descent);
        Assert.True(ascent > 3 * descent);
        // Sizes that give no usable height, zero and NaN, end at one pixel instead of failing.
        Assert.Equal(1, _fonts.PixelHeight(0));
        Assert.Equal(1, _fonts.PixelHeight(float.NaN));
    }

    [Fact]
    public void Widths_grow_with_text_and_size_and_bold_is_wider()
    {
        var m = new FontTextMeasurer(_fonts);
        var w1 = m.MeasureWidth("Tessel", null, 24, FontStyle.Normal);
        Assert.True(w1 > 40 && w1 < 120, $"width {w1}");
        Assert.True(m.MeasureWidth("Tessel Party", null, 24, FontStyle.Normal) > w1);
        // The factor stays below 2 because heights are whole pixels, so doubling the size need not
        // double the width exactly.
        Assert.True(m.MeasureWidth("Tessel", null, 48, FontStyle.Normal) > 1.8f * w1);
        Assert.True(m.MeasureWidth("Tessel", null, 24, FontStyle.Bold) > w1);
        Assert.Equal(0f, m.MeasureWidth("", null, 24, FontStyle.Normal));
    }

    [Theory]
    [InlineData("¡Hola, señor! ¿Qué tal?")]
    [InlineData("Привет, мир")]
    [InlineData("tabs\tand\u0007bells")]
    [InlineData("😀👍🏽 emoji")]
    [InlineData("漢字かな한글")]
    [InlineData("\u0301\u200D\uFEFF")]
    public void Anything_a_player_can_type_measures_without_failing(string text)
    {
        var w = _fonts.MeasureWidth(text, 22, bold: false);
        Assert.True(float.IsFinite(w) && w >= 0);
    }

    [Fact]
    public void Scene_texts_measure_in_lines_without_their_tags()
    {
        var measure = Tessel.Desktop.Graphics.SceneRenderer.CreateTextMeasure(_fonts);
        var plain = measure("Ana 1250");
        Assert.Equal(1f, plain.Y);
        Assert.InRange(plain.X, 2f, 6f); // eight characters of about half a line each
        // Both width and line count must match, so the tag may add nothing to either.
        Assert.Equal(plain, measure("Ana <color=#FFD23F>1250</color>"));
        var two = measure("Ana 1250\nwins");
        // The width is that of the longest line, here still the first, and the height counts
        // lines.
        Assert.Equal((plain.X, 2f), (two.X, two.Y));
    }

    [Fact]
    public void A_lone_surrogate_half_measures_without_failing()
    {
        // The half is made by a cast and tested apart from the theory above, since attribute
        // strings are stored as UTF-8, which cannot hold a lone surrogate.
        Assert.True(_fonts.MeasureWidth("lone " + (char)0xD800 + " half", 22, bold: true) > 0);
    }

    [Fact]
    public void Typed_characters_Inter_lacks_pull_in_a_system_font_when_one_has_them()
    {
        var dejavu = SystemFonts.Candidates().FirstOrDefault(p => Path.GetFileName(p) == "DejaVuSans.ttf");
        if (dejavu is null) Assert.Skip("DejaVu Sans is not installed on this machine");
        // Fonts load on demand: one missing character must add exactly one font, placed last in
        // the list.
        var before = _fonts.LoadedCount;
        var snowman = _fonts.MeasureWidth("☃", 24, bold: false);
        Assert.Equal(before + 1, _fonts.LoadedCount);
        Assert.True(snowman > 5f);
        Assert.True(_fonts.Loaded[^1].HasGlyph('☃'));
    }
}
