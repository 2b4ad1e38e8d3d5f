/*
 * Tests the name tag above a figure: how its plate is sized from the text and which way the tag
 * faces. Each test adds a SmallFigure to a Stage; the size tests call SetNickname and read the
 * plate's local scale at once, while the facing tests place cameras and let frames run first.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Game.Tests.Figure;

public class NameTagTests
{
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("<color=#FFEB04></color>")]
    [InlineData("<color=#FFFFFF> </color>")]
    public void A_blank_nickname_leaves_no_plate(string? nickname)
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        // A real name comes first, so the zero scale at the end has to come from the blank name
        // and not from a plate that was never sized.
        stage.Host.Do(() => f.Figure.SetNickname("Somebody"));
        Assert.NotEqual(Vector3.Zero, f.Plate.localScale);

        stage.Host.Do(() => f.Figure.SetNickname(nickname));

        Assert.Equal(Vector3.Zero, f.Plate.localScale);
    }

    [Theory]
    [InlineData("Ana", 3, 1)]
    [InlineData("<color=#FFEB04>Ana</color>", 3, 1)]   // the tags are not text
    [InlineData("Two\nlines!", 6, 2)]
    public void The_plate_is_the_text_plus_the_padding_on_every_side(string nickname, float chars, float lines)
    {
        using var stage = new Stage();
        // One unit per character and per line, at a line height of 1.
        stage.Host.Do(() => TextRenderer3D.Measure = s =>
        {
            // Tags are stripped before counting, so the coloured "Ana" measures 3 characters like
            // the plain one.
            var plain = TextRenderer3D.StripTags(s).Split('\n');
            return new Vector2(plain.Max(l => l.Length), plain.Length);
        });
        var f = new SmallFigure(); // line height 0.5, padding 0.1
        stage.Add(f.Figure);

        stage.Host.Do(() => f.Figure.SetNickname(nickname));

        // The padding counts twice, once for each side. "Two\nlines!" is 6 characters wide and 2
        // lines high, so the plate is 6 × 0.5 + 0.2 = 3.2 by 2 × 0.5 + 0.2 = 1.2.
        Near.Equal(new Vector3(chars * 0.5f + 0.2f, lines * 0.5f + 0.2f, 1f), f.Plate.localScale);
    }

    [Fact]
    public void Without_a_measurer_the_plate_follows_the_fallback_metrics()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        stage.Add(f.Figure);
        // Expected size: 1.4 wide and 0.7 high.
        stage.Host.Do(() => f.Figure.SetNickname("Nico"));
        // Four characters of 0.6 line heights, one line, at a line height of 0.5.
        Near.Equal(new Vector3(4 * 0.6f * 0.5f + 0.2f, 0.5f + 0.2f, 1f), f.Plate.localScale);
    }

    [Fact]
    public void The_tag_turns_parallel_to_the_screen_after_the_camera_has_moved()
    {
        using var stage = new Stage();
        var f = new SmallFigure();
        f.Figure.localEulerAngles = new Vector3(0, 70, 0); // the figure faces elsewhere; the tag must not care
        stage.Add(f.Figure);
        var cam = stage.Add(new Camera3D("Cam") { localPosition = new Vector3(0, 4, -6) });
        // A camera that moves in its late update, after the tag's own turn would have run in tree order.
        var rig = new LateMover(cam, new Vector3(3, 5, -5));
        stage.Add(rig);
        stage.Host.Do(() => cam.LookAt(Vector3.Zero));

        stage.Host.Frames(2);

        // Compared with the camera's direction, not with the line to its position: a tag off to
        // the side must still lie parallel to the screen. Checking up as well catches a roll.
        Near.Equal(-cam.forward, f.Tag.forward);
        Near.Equal(cam.up, f.Tag.up);
    }

    [Fact]
    public void The_tag_faces_the_camera_its_figure_was_given_rather_than_the_main_one()
    {
        using var stage = new Stage();
        var main = stage.Add(new Camera3D("Main") { depth = 5, localPosition = new Vector3(0, 2, -8) });
        var side = stage.Add(new Camera3D("Side") { localPosition = new Vector3(8, 2, 0) });
        stage.Host.Do(() => { main.LookAt(Vector3.Zero); side.LookAt(Vector3.Zero); });
        var f = new SmallFigure();
        // Given before the figure is added, so the very first frame already uses the side camera.
        f.Figure.MainCamera = side;
        stage.Add(f.Figure);

        stage.Host.Step();

        // The two cameras look along different axes, so facing the main one would be 90° off and
        // fail.
        Near.Equal(-side.forward, f.Tag.forward);
    }

    private sealed class LateMover(Camera3D camera, Vector3 to) : Tessel.Engine.Node
    {
        /// <summary>
        /// Moves the camera late in the frame, so a tag that had turned earlier in the same frame
        /// would be left with the old direction.
        /// </summary>
        protected override void LateUpdate()
        {
            camera.localPosition = to;
            camera.LookAt(Vector3.Zero);
        }
    }
}
