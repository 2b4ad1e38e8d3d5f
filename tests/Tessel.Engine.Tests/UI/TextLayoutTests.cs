/*
 * Checks line breaking, alignment, auto-sizing, overflow and caret mapping of TextLayouter, then
 * how a Label caches its layout. Lay parses the source and lays it out at a fixed 20 px, and
 * LineTexts joins the runs of each line back into strings for comparison. The label tests go
 * through a host instead, because the cached layout depends on the canvas scale and the UI's
 * measurer. Line and caret positions count from the top left of the box, with y downward.
 */
using System.Numerics;
using Tessel.Engine.UI;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests.UI;

/// <summary>Layout with the fallback measurer: at 20 px every character is 12 px wide and lines are 24 px.</summary>
public class TextLayoutTests
{
    private static readonly ITextMeasurer M = FallbackTextMeasurer.Instance;

    /// <summary>
    /// A width of 0 sets no limit, so text then breaks only at explicit line breaks; the default
    /// height of 0 likewise leaves the height unlimited.
    /// </summary>
    private static TextLayout Lay(string text, float width, float height = 0, TextAlignment align = TextAlignment.TopLeft,
        bool wrap = true, TextOverflow overflow = TextOverflow.Overflow, SpriteRegistry? sprites = null) =>
        TextLayouter.Layout(RichText.Parse(text), new TextLayoutSettings(20, width, height, WordWrap: wrap, Alignment: align, Overflow: overflow), M, sprites);

    /// <summary>
    /// A line stores only its first run and a run count, so its text has to be gathered from the
    /// layout's shared run list.
    /// </summary>
    private static string[] LineTexts(TextLayout l) =>
        l.Lines.Select(line => string.Concat(Enumerable.Range(line.FirstRun, line.RunCount).Select(r => l.Runs[r].Text))).ToArray();

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Top, 8f, 32f)]
    [InlineData(TextAlignment.TopRight, 16f, 64f)]
    public void Words_wrap_at_the_width_and_hanging_spaces_do_not_shift_alignment(TextAlignment align, float x0, float x1)
    {
        // Eight characters take 96 of the 100 pixels and a ninth would not fit. The trailing space
        // stays in the line's text but not in its width, so 7 × 12 = 84; centring gives (100 − 84)
        // / 2 = 8 and (100 − 36) / 2 = 32.
        var l = Lay("aaa bbb ccc", 100, align: align);
        Assert.Equal(["aaa bbb ", "ccc"], LineTexts(l));
        Assert.Equal([84f, 36f], l.Lines.Select(x => x.Width).ToArray());
        Assert.Equal([x0, x1], l.Lines.Select(x => x.X).ToArray());
        Assert.Equal([0f, 24f], l.Lines.Select(x => x.Top).ToArray());
        Assert.Equal(18f, l.Lines[0].Baseline, 3); // 0.9 em ascent
        Assert.True(l.Fits);
    }

    [Fact]
    public void A_word_wider_than_the_box_breaks_between_characters_and_does_not_fit()
    {
        // Four characters take 48 of 50 pixels. Having to split a word makes Fits false even
        // though no line is too wide.
        var l = Lay("abcdefghij", 50);
        Assert.Equal(["abcd", "efgh", "ij"], LineTexts(l));
        Assert.False(l.Fits);
        Assert.Equal([0, 4, 8], l.Lines.Select(x => x.Start).ToArray());
    }

    [Fact]
    public void Line_breaks_make_lines_even_empty_ones()
    {
        var l = Lay("a\r\n\nb", 0);
        Assert.Equal(3, l.Lines.Count);
        // The carriage return and line feed form one break of length 2, so the empty line starts
        // at index 3. Three lines of 24 px make the height of 72.
        Assert.Equal((0, 1, 2), (l.Lines[0].Start, l.Lines[0].End, l.Lines[0].BreakLength));
        Assert.Equal((3, 3, 1), (l.Lines[1].Start, l.Lines[1].End, l.Lines[1].BreakLength));
        Assert.Equal((4, 5), (l.Lines[2].Start, l.Lines[2].End));
        Assert.Equal(72f, l.Size.Y);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f)]
    [InlineData(TextAlignment.Left, 26f)]
    [InlineData(TextAlignment.BottomRight, 52f)]
    public void The_block_aligns_vertically_in_the_box(TextAlignment align, float top)
    {
        // Two lines take 48 of 100 pixels, leaving 52: none above for top, half for middle and the
        // whole rest for bottom alignment.
        var l = Lay("one\ntwo", 200, 100, align);
        Assert.Equal(top, l.Lines[0].Top, 3);
    }

    [Fact]
    public void Runs_carry_colours_strikes_and_inline_sprites_sized_by_their_aspect()
    {
        var sprites = new SpriteRegistry();
        // The index in a sprite tag follows the order of registration, so this one answers to 0.
        sprites.Register(new Sprite("Coin", 32, 32));
        sprites.Register(new Sprite("Gem", 64, 32));
        var l = Lay("<color=#FF0000>ab<s>cd</s></color><sprite=0>e<sprite name=Gem>", 0, sprites: sprites);
        var r = l.Runs;
        Assert.Equal(5, r.Count);
        Assert.Equal(("ab", 0f, 24f, false), (r[0].Text, r[0].X, r[0].Width, r[0].Strikethrough));
        Assert.Equal(("cd", 24f, true), (r[1].Text, r[1].X, r[1].Strikethrough));
        Assert.True(r[2].IsSprite);
        Assert.Equal("Coin", r[2].Sprite!.name);
        // A sprite is as high as the 20 px font and as wide as its aspect demands: 20 for the
        // square one and 40 for the 64 by 32 one.
        Assert.Equal((48f, 20f), (r[2].X, r[2].Width));
        Assert.Equal(("e", 68f), (r[3].Text, r[3].X));
        Assert.Equal(("Gem", 80f, 40f), (r[4].Sprite!.name, r[4].X, r[4].Width));
        var labelColour = new Color(0, 0, 1, 0.5f);
        // A tag's colour replaces the label's red, green and blue, but the label's alpha still
        // applies, so faded labels fade their coloured runs too.
        Assert.Equal(new Color(1, 0, 0, 0.5f), r[0].ResolveColor(labelColour));
        Assert.Equal(labelColour, r[3].ResolveColor(labelColour));
        // With y downward, the strike lies above the baseline and below the top of the ascent.
        Assert.True(r[1].StrikeY < r[1].Baseline && r[1].StrikeY > r[1].Baseline - r[1].Ascent);
    }

    [Fact]
    public void Unknown_sprites_keep_their_place_with_no_picture()
    {
        var l = Lay("a<sprite=7>b", 0, sprites: new SpriteRegistry());
        Assert.True(l.Runs[1].IsSprite);
        Assert.Null(l.Runs[1].Sprite);
        // The missing sprite takes a square of the font size: 12 + 20 = 32.
        Assert.Equal(32f, l.Runs[2].X);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var doc = RichText.Parse("Hello world");
        var l = TextLayouter.LayoutAutoSize(doc, new TextLayoutSettings(0, 200, 30), 10, 40, M);
        // One line needs 6.6 em ≤ 200 and 1.2 em ≤ 30: at most 25 px.
        Assert.InRange(l.FontSize, 24.75f, 25f);
        Assert.Single(l.Lines);
        Assert.True(l.Fits);
        var tiny = TextLayouter.LayoutAutoSize(doc, new TextLayoutSettings(0, 20, 5), 10, 40, M);
        // Even the minimum overflows, as "Hello" needs 30 of 20 pixels; the search stops at the
        // lower bound and reports the misfit through Fits.
        Assert.Equal(10f, tiny.FontSize);
        Assert.False(tiny.Fits);
    }

    [Fact]
    public void Truncate_drops_lines_past_the_box_and_ellipsis_marks_the_cut()
    {
        // Five characters fit in a line and two lines fit in 50 px, so "three" would be the third
        // line, ending at 72.
        var truncated = Lay("one two three", 60, 50, overflow: TextOverflow.Truncate);
        Assert.Equal(["one ", "two "], LineTexts(truncated));
        Assert.True(truncated.Truncated);

        var single = Lay("Hello wonderful world", 120, wrap: false, overflow: TextOverflow.Ellipsis);
        // Room for ten characters: nine of text and the ellipsis, exactly 120 px.
        Assert.Equal(["Hello won…"], LineTexts(single));
        Assert.True(single.Runs[^1].X + single.Runs[^1].Width <= 120);

        var cut = Lay("one two three", 60, 50, overflow: TextOverflow.Ellipsis);
        // The mark replaces the trailing space of the last line that fits.
        Assert.Equal(["one ", "two…"], LineTexts(cut));
    }

    [Fact]
    public void Caret_positions_indices_and_selections_map_both_ways()
    {
        var l = Lay("aaa bbb ccc", 100);
        Assert.Equal(36f, l.GetCaretRect(3).x);
        Assert.Equal((0, 84f), (l.LineOf(7), l.CaretX(7, 0)));
        Assert.Equal(1, l.LineOf(8)); // at a wrap the caret starts the next line
        Assert.Equal(new Rect(0, 24, 1, 24), l.GetCaretRect(8));
        // The caret stops at 36 and 48 have their midpoint at 42, so x = 41 goes to index 3 and x
        // = 43 to index 4.
        Assert.Equal(3, l.GetIndexAt(new Vector2(41, 5)));
        Assert.Equal(4, l.GetIndexAt(new Vector2(43, 5)));
        // Far right of the second line the index is held to the end of the text.
        Assert.Equal(11, l.GetIndexAt(new Vector2(500, 30)));
        var rects = new List<Rect>();
        l.GetSelectionRects(4, 10, rects);
        // One rectangle per line: "bbb " from 48 to 96, trailing space included, and "cc" from 0
        // to 24.
        Assert.Equal([new Rect(48, 0, 48, 24), new Rect(0, 24, 24, 24)], rects);
    }

    [Fact]
    public void A_label_lays_out_once_until_something_it_depends_on_changes()
    {
        Label label = null!;
        using var host = UIFixture.Host(canvas =>
        {
            label = new Label("<b>Hola</b>, señor") { fontSize = 20 };
            label.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 50));
            canvas.Add(label);
        });
        var first = host.Do(() => label.Layout);
        host.Frames(3);
        // Assert.Same compares references, so a layout rebuilt with equal contents would fail
        // here.
        Assert.Same(first, host.Do(() => label.Layout));
        host.Do(() => label.color = Color.Red); // colour is applied when drawing
        Assert.Same(first, host.Do(() => label.Layout));
        host.SetWindowSize(1920, 1080);
        var bigger = host.Do(() => label.Layout);
        Assert.NotSame(first, bigger);
        // The window is now at scale 1.5, and the layout works in pixels: 20 × 1.5 = 30.
        Assert.Equal(30f, bigger.FontSize, 3);
        Assert.Equal("Hola, señor", host.Text(label.Name));
        host.Do(() => label.text = "x");
        Assert.NotSame(bigger, host.Do(() => label.Layout));
    }

    [Fact]
    public void A_custom_measurer_changes_where_lines_break()
    {
        Label label = null!;
        using var host = UIFixture.Host(canvas =>
        {
            label = new Label("aa aa aa") { fontSize = 10 };
            label.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(48, 100));
            canvas.Add(label);
        });
        Assert.Single(host.Do(() => label.Layout.Lines)); // 8 × 6 px = 48 px: just fits
        host.Do(() => host.UI().TextMeasurer = new WideMeasurer());
        // Replacing the measurer must discard the cached layout. At 10 px per character "aa aa"
        // needs 50 of 48 pixels, so every word gets its own line.
        Assert.Equal(3, host.Do(() => label.Layout.Lines.Count));
    }

    private sealed class WideMeasurer : ITextMeasurer
    {
        public FontMetrics GetMetrics(string? font, float size, FontStyle style) => new(size, size * 0.8f, size * 0.2f);
        /// <summary>
        /// One em per character where the fallback uses 0.6, which makes the same text wider
        /// without changing the font size.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, string? font, float size, FontStyle style) => text.Length * size;
    }
}
