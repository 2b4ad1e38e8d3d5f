/*
 * Checks text placed in the 3D scene, from its markup to the entry that the draw list makes of it.
 * The first tests call the static parsing and measuring functions directly, without a stage. The
 * later ones put TextRenderer3D nodes on a stage and read their sizes, or build a DrawList3D and
 * look at its Texts. A draw entry's World matrix is checked by transforming the origin and the
 * unit axes, which shows position, direction and scale at once. The measurer belongs to a running
 * game, so it is set and used inside that stage's Host.Do.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Game.Tests.Figure;

public class TextRenderer3DTests
{
    /// <summary>
    /// Tags other than colour, such as b, are removed too, and a colour value may stand in quotes.
    /// Null gives an empty string, so callers get text back either way.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#FFEB04>Lia</color>", "Lia")]
    [InlineData("a <b>bold</b> <color=\"#FF0000\">red</color>", "a bold red")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]     // a lone '<' opens no tag
    [InlineData("<3 you", "<3 you")]
    [InlineData("<color=#FFF", "<color=#FFF")]             // never closed: text
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Tags_are_taken_out_of_the_visible_text(string? text, string visible)
    {
        Assert.Equal(visible, TextRenderer3D.StripTags(text));
    }

    [Fact]
    public void Colour_tags_split_the_text_into_runs_and_nest()
    {
        var white = Color.White;
        // Each closing tag returns to the colour outside it: white, yellow, half-transparent red,
        // back to yellow, then white. The third closing tag has nothing left to close.
        var runs = TextRenderer3D.ParseRuns("Hi <color=#FFEB04>Lia <color=#FF000080>x</color>!</color> ok</color>", white);
        Assert.Equal(
        [
            new TextRun("Hi ", white),
            new TextRun("Lia ", Color.Html("#FFEB04")),
            new TextRun("x", Color.Html("#FF000080")),
            new TextRun("!", Color.Html("#FFEB04")),
            new TextRun(" ok", white), // an extra closing tag changes nothing
        ], runs);
        // A colour that is not one leaves the colour as it was.
        Assert.Equal([new TextRun("x", white)], TextRenderer3D.ParseRuns("<color=nope>x", white));
    }

    /// <summary>
    /// Narrow characters count 0.6 and the two wide ones 1.2 each, so "Ana" is 3 × 0.6 = 1.8. With
    /// several lines the longest sets the width: "cdef" gives 4 × 0.6 = 2.4. Empty text has no
    /// lines at all, not one.
    /// </summary>
    [Theory]
    [InlineData("Ana", 1.8f, 1f)]
    [InlineData("<color=#FFEB04>Ana</color>", 1.8f, 1f)]
    [InlineData("ab\ncdef", 2.4f, 2f)]
    [InlineData("日本", 2.4f, 1f)]
    [InlineData("e\u0301", 0.6f, 1f)]   // a combining accent takes no room
    [InlineData("", 0f, 0f)]
    public void The_fallback_measures_characters_and_lines(string text, float width, float lines)
    {
        var size = TextRenderer3D.FallbackMeasure(text);
        Assert.Equal(width, size.X, 4);
        Assert.Equal(lines, size.Y, 4);
    }

    [Fact]
    public void Each_game_measures_with_its_own_measurer_and_a_new_text_is_measured_again()
    {
        using var a = new Stage();
        using var b = new Stage();
        // Two units per visible character, a width the fallback would not give: "abc" becomes 6
        // here and stays 3 × 0.6 = 1.8 in the other stage.
        a.Host.Do(() => TextRenderer3D.Measure = s => new Vector2(TextRenderer3D.StripTags(s).Length * 2f, 1f));
        var inA = a.Add(new TextRenderer3D("T", "abc") { lineHeight = 0.5f });
        var inB = b.Add(new TextRenderer3D("T", "abc") { lineHeight = 0.5f });

        Assert.Equal(new Vector2(6f, 1f), a.Host.Do(() => inA.textSize));
        Assert.Equal(1.8f, b.Host.Do(() => inB.textSize.X), 4);
        // The size in the scene is the text size times lineHeight: 6 × 0.5 and 1 × 0.5.
        Assert.Equal(new Vector2(3f, 0.5f), a.Host.Do(() => inA.size));

        // Changing the text is enough to have it measured anew, without a call to RefreshLayout: 4
        // × 2 = 8.
        a.Host.Do(() => inA.text = "abcd");
        Assert.Equal(new Vector2(8f, 1f), a.Host.Do(() => inA.textSize));

        // A measurer set later is used from the next layout on.
        b.Host.Do(() =>
        {
            // The text itself does not change here, so RefreshLayout is what brings the new
            // measurer into use.
            TextRenderer3D.Measure = _ => new Vector2(1f, 1f);
            inB.RefreshLayout();
        });
        Assert.Equal(new Vector2(1f, 1f), b.Host.Do(() => inB.textSize));
    }

    [Fact]
    public void A_billboard_text_lies_on_the_screen_at_its_node_scaled_by_line_height()
    {
        using var stage = new Stage();
        var cam = stage.Add(new Camera3D("Cam") { localPosition = new Vector3(3, 4, -6) });
        stage.Host.Do(() => cam.LookAt(Vector3.Zero));
        // The parent is moved, scaled and turned at once: position and scale must reach the text,
        // while the 50° turn must not.
        var holder = stage.Add(new Node3D("Holder") { localPosition = new Vector3(1, 2, 0), localScale = new Vector3(2f), localEulerAngles = new Vector3(0, 50, 0) });
        var text = new TextRenderer3D("Name", "Lia") { lineHeight = 0.25f, backgroundColor = Color.Black, backgroundPadding = 0.1f };
        stage.Host.Do(() => holder.Add(text));

        // Assert.Single checks that there is exactly one entry and returns it.
        var draw = Assert.Single(new DrawList3D().Build(stage.Host.Context, 1f).Texts);

        Assert.Same(text, draw.Source);
        Assert.Equal("Lia", draw.Text);
        Assert.Equal(1.8f, draw.Size.X, 4);
        Assert.Equal(1f, draw.Size.Y);
        Near.Equal(new Vector3(1, 2, 0), Vector3.Transform(Vector3.Zero, draw.World));
        // One text unit is a line: 0.25 × the node's scale of 2, along the camera's right and up, whatever the
        // node's own rotation.
        Near.Equal(new Vector3(1, 2, 0) + cam.right * 0.5f, Vector3.Transform(Vector3.UnitX, draw.World));
        Near.Equal(new Vector3(1, 2, 0) + cam.up * 0.5f, Vector3.Transform(Vector3.UnitY, draw.World));
        // The text's Z axis points back at the viewer, against the camera's forward.
        Near.Equal(new Vector3(1, 2, 0) - cam.forward * 0.5f, Vector3.Transform(Vector3.UnitZ, draw.World));
        Assert.Equal(Color.Black, draw.Background);
        // The parent's scale of 2 does not enter the padding, as padding and line height grow with
        // it alike.
        Assert.Equal(0.4f, draw.BackgroundPadding, 4); // 0.1 world units in lines of 0.25
    }

    [Fact]
    public void A_fixed_text_reads_from_the_front_of_its_node()
    {
        using var stage = new Stage();
        stage.Add(new Camera3D("Cam") { localPosition = new Vector3(0, 0, -10) });
        var text = stage.Add(new TextRenderer3D("Sign", "ABC") { billboard = false, lineHeight = 0.5f, localPosition = new Vector3(0, 1, 0) });

        var draw = Assert.Single(new DrawList3D().Build(stage.Host.Context, 1f).Texts);

        // Seen from the front (the camera at −Z looking +Z), the reader's right is world −X.
        Near.Equal(new Vector3(-0.5f, 1, 0), Vector3.Transform(Vector3.UnitX, draw.World));
        Near.Equal(new Vector3(0, 1.5f, 0), Vector3.Transform(Vector3.UnitY, draw.World));
        Near.Equal(new Vector3(0, 1, -0.5f), Vector3.Transform(Vector3.UnitZ, draw.World)); // toward the reader

        // Turned half round, it reads from the other side.
        stage.Host.Do(() => text.localEulerAngles = new Vector3(0, 180, 0));
        // The list is built again to take in the new rotation. The half turn flips the reading
        // direction from −X to +X.
        draw = new DrawList3D().Build(stage.Host.Context, 1f).Texts[0];
        Near.Equal(new Vector3(0.5f, 1, 0), Vector3.Transform(Vector3.UnitX, draw.World));
    }

    [Fact]
    public void Only_texts_with_something_to_show_are_listed_far_ones_first()
    {
        using var stage = new Stage();
        // The mask has every bit set but bit 3, which leaves out layer 3. From z = 10 the two
        // visible texts are 5 and 15 units away.
        stage.Add(new Camera3D("Cam") { localPosition = new Vector3(0, 0, 10), cullingMask = ~(1u << 3) });
        stage.Add(new TextRenderer3D("Near", "near") { localPosition = new Vector3(0, 0, 5) });
        stage.Add(new TextRenderer3D("Far", "far") { localPosition = new Vector3(0, 0, -5) });
        // Once the tags are gone just spaces remain, which count as nothing to show. Each of the
        // six texts from here on has a single reason to be left out, so a failure points to its
        // cause.
        stage.Add(new TextRenderer3D("Blank", "<color=#FFFFFF>  </color>"));
        stage.Add(new TextRenderer3D("Hidden", "x") { visible = false });
        stage.Add(new TextRenderer3D("Faded", "x") { alpha = 0f });
        stage.Add(new TextRenderer3D("Culled", "x") { layer = 3 });
        stage.Add(new TextRenderer3D("Off", "x") { Active = false });
        // The text below is active itself; its inactive parent is what keeps it off the list.
        var under = stage.Add(new Node3D("Parent") { Active = false });
        stage.Host.Do(() => under.Add(new TextRenderer3D("Under", "x")));

        var texts = new DrawList3D().Build(stage.Host.Context, 1f).Texts;

        // Near was added first, so this order comes from the distance and not from the order of
        // adding.
        Assert.Equal(["Far", "Near"], texts.Select(t => t.Source.Name));
    }
}
