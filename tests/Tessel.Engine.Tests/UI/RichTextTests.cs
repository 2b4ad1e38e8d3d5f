/*
 * Pins down how RichText turns tagged source into plain text and styled spans. Parse yields a
 * document whose spans carry text, start index, colour, strike, font style, size or sprite; Strip
 * yields the plain text alone. Understood tags vanish from the text and malformed ones stay in it
 * literally. Sizes remain relative in the span until Resolve gets a base size and a canvas scale.
 */
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class RichTextTests
{
    [Fact]
    public void Nested_colour_strike_and_sprite_tags_give_styled_spans()
    {
        var doc = RichText.Parse(
            "<color=#FF0000>red <s>struck <color=#00FF0080>green</color> back</s><sprite=0> end</color> plain<sprite name=\"Gem\">");
        var red = Color.Html("#FF0000");
        // The fourth hex pair is alpha: 80 hex is 128 of 255.
        var green = new Color(0, 1, 0, 128 / 255f);
        Assert.Equal("red struck green back end plain", doc.PlainText);
        var s = doc.Spans;
        // A new span starts wherever the style changes, and a sprite takes a span of its own.
        Assert.Equal(8, s.Count);
        Assert.Equal(("red ", red, false), (s[0].Text, s[0].Color!.Value, s[0].Strikethrough));
        Assert.Equal(("struck ", red, true), (s[1].Text, s[1].Color!.Value, s[1].Strikethrough));
        Assert.Equal(("green", green, true), (s[2].Text, s[2].Color!.Value, s[2].Strikethrough));
        Assert.Equal((" back", red, true), (s[3].Text, s[3].Color!.Value, s[3].Strikethrough));
        Assert.True(s[4].IsSprite);
        // A sprite given by number has an index and no name; the strike tag was closed before it.
        Assert.Equal((0, (string?)null, false), (s[4].SpriteIndex, s[4].SpriteName, s[4].Strikethrough));
        Assert.Equal((" end", red), (s[5].Text, s[5].Color!.Value));
        Assert.Equal(" plain", s[6].Text);
        // Outside a colour tag the span has no colour of its own, which leaves the choice to the
        // label.
        Assert.Null(s[6].Color);
        Assert.True(s[7].IsSprite);
        Assert.Equal("Gem", s[7].SpriteName);
        // Each span knows where its text sits in the plain text.
        foreach (var span in s.Where(x => !x.IsSprite))
            Assert.Equal(span.Text, doc.PlainText.Substring(span.Start, span.Text.Length));
        // Sprites add no characters: 4 + 7 + 5 + 5 = 21 precede this one, and the following text
        // starts at 21 too.
        Assert.Equal(21, s[4].Start);
    }

    /// <summary>
    /// An opening tag with a bad value stays, yet its closing tag is still dropped, as is a stray
    /// closer. In "&lt;&lt;b&gt;x" the first bracket is literal and parsing resumes at the second.
    /// Tag names ignore case, br becomes a line feed, and noparse shields the tags inside it.
    /// </summary>
    [Theory]
    [InlineData("<foo>bar", "<foo>bar")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("<color=>x", "<color=>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<size=abc>x</size>", "<size=abc>x")]
    [InlineData("<size=0>x", "<size=0>x")]
    [InlineData("<sprite=x>", "<sprite=x>")]
    [InlineData("<sprite name=>", "<sprite name=>")]
    [InlineData("<sprite shape=3>", "<sprite shape=3>")]
    [InlineData("1 <2", "1 <2")]
    [InlineData("<<b>x", "<x")]
    [InlineData("<>", "<>")]
    [InlineData("<b>bold</b></b>", "bold")]
    [InlineData("</color>stray", "stray")]
    [InlineData("<noparse><b>raw</b></noparse>", "<b>raw</b>")]
    [InlineData("line<br>break", "line\nbreak")]
    [InlineData("<COLOR=red>loud</Color>", "loud")]
    [InlineData("<#FFEB04>Ana</color>", "Ana")]
    [InlineData("<size=150%>big</size><size=+4>bigger</size><size=12>small</size>", "bigbiggersmall")]
    public void Tags_that_are_not_understood_stay_as_typed(string source, string plain) =>
        Assert.Equal(plain, RichText.Strip(source));

    [Fact]
    public void Highlighted_nicknames_keep_their_colour_and_unclosed_tags_run_to_the_end()
    {
        var doc = RichText.Parse("Turn of <color=#FFEB04>Ana</color>, then <b>Bo");
        Assert.Equal("Turn of Ana, then Bo", doc.PlainText);
        // The spans are "Turn of ", "Ana", ", then " and "Bo", so index 1 is the nickname.
        Assert.Equal(Color.Html("#FFEB04"), doc.Spans[1].Color);
        Assert.Null(doc.Spans[2].Color);
        Assert.Equal(FontStyle.Bold, doc.Spans[3].FontStyle);
    }

    [Fact]
    public void Sizes_resolve_against_the_label_and_the_canvas_scale()
    {
        var doc = RichText.Parse("<size=150%>a</size><size=+4>b</size><size=12>c</size><size=-2>d</size>");
        // Percentages scale the base: 40 × 1.5 = 60. Signed values are units added to it: 40 + 4 ×
        // 2 = 48 and 40 − 2 × 2 = 36. A bare number replaces it: 12 × 2 = 24.
        var sizes = doc.Spans.Select(s => s.Size.Resolve(basePixels: 40, pixelsPerUnit: 2)).ToArray();
        Assert.Equal([60f, 48f, 24f, 36f], sizes);
    }

    [Fact]
    public void Plain_text_mode_takes_tags_literally()
    {
        var doc = RichText.Parse("<b>x</b>", enabled: false);
        Assert.Equal("<b>x</b>", doc.PlainText);
        Assert.Single(doc.Spans);
    }
}
