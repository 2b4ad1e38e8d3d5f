/*
 * Exercises how a player model turns: the idle spin, dragging, and keeping the facing when the
 * skin is swapped. Most tests call Menu for a running stage with a figure and a rotator, change
 * things inside Host.Do, let time pass with Host.Advance, and compare poses taken before and
 * after. Angles go through Yaw, where negative means clockwise from above. Drags reach the rotator
 * directly through RotateWithDrag or by way of a CharacterSpinner, which turns pointer positions
 * into movements.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Game.Tests.Figure;

using Tessel.Game.Figure;

public class RotatorTests
{
    /// <summary>
    /// The stage runs at 50 frames a second, so one frame is 0.02 s, the factor behind the drag
    /// angles below. The rotator sits under the figure's node and is given no PlayerSkin, unlike in
    /// the last test.
    /// </summary>
    private static (Stage Stage, SmallFigure Figure, PlayerSkinRotator Rotator) Menu(float speed = 20f, float dragSpeed = 20f)
    {
        var stage = new Stage(frameRate: 50);
        var f = new SmallFigure();
        var rotator = new PlayerSkinRotator("Rotator") { RotationSpeed = speed, DragRotationSpeed = dragSpeed };
        f.Figure.Add(rotator);
        stage.Add(f.Figure);
        stage.Host.Frames(2); // past the first update
        return (stage, f, rotator);
    }

    /// <summary>Signed turn about +Y from <paramref name="from"/> to <paramref name="to"/>, in degrees.</summary>
    private static float Yaw(Quaternion from, Quaternion to)
    {
        // Atan2 of the cross product's vertical part and the dot product gives a signed angle
        // between −180° and 180°. A larger turn would wrap, so the tests keep their measured turns
        // below half a circle.
        var a = Vector3.Transform(Rotation.Forward, from);
        var b = Vector3.Transform(Rotation.Forward, to);
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(a, b), Vector3.UnitY), Vector3.Dot(a, b)) * Mathf.Rad2Deg;
    }

    [Theory]
    [InlineData(20f, 1.0, -20f)]
    [InlineData(20f, 2.5, -50f)]
    [InlineData(45f, 1.0, -45f)]
    public void The_idle_spin_turns_by_speed_times_time_clockwise_from_above(float speed, double seconds, float expected)
    {
        var (stage, f, rotator) = Menu(speed);
        using var _ = stage;
        var before = f.Models[0].localRotation;

        stage.Host.Advance(seconds);

        Assert.Equal(expected, Yaw(before, f.Models[0].localRotation), 2);
        // The rotator's own record has to match the model exactly, because the facing after a swap
        // is checked against it too.
        Assert.Equal(f.Models[0].localRotation, rotator.LastSkinRotation);
        Near.Equal(Vector3.UnitY, f.Models[0].up); // only about the vertical
    }

    [Fact]
    public void Nothing_turns_while_a_drag_is_going_on_or_while_the_skin_is_hidden()
    {
        var (stage, f, rotator) = Menu();
        using var _ = stage;
        var pose = f.Models[0].localRotation;

        stage.Host.Do(() => rotator.SetDragging(true));
        stage.Host.Advance(1.0);
        Assert.Equal(pose, f.Models[0].localRotation);

        // Both changes go into one call, so there is no moment at which the skin is visible and
        // undragged and could begin to spin.
        stage.Host.Do(() => { rotator.SetDragging(false); f.Figure.HideSkin(0); });
        stage.Host.Advance(1.0);
        Assert.Equal(pose, f.Models[0].localRotation);

        stage.Host.Do(() => f.Figure.ShowSkin(0));
        stage.Host.Advance(0.5);
        // The angle is taken from the very first pose: 0.5 s × 20 °/s = 10°. Had the two blocked
        // seconds been caught up, it would be 50°.
        Assert.Equal(-10f, Yaw(pose, f.Models[0].localRotation), 2);
    }

    [Fact]
    public void Swapping_the_skin_while_turned_keeps_the_facing_on_the_new_model()
    {
        var (stage, f, rotator) = Menu();
        using var _ = stage;
        stage.Host.Advance(3.0); // about 60 degrees round
        var pose = f.Models[0].localRotation;
        // Guards the test itself: with a pose near identity, a new model that simply started
        // unturned would pass the comparison below.
        Assert.True(Rotation.Angle(Quaternion.Identity, pose) > 50f);

        stage.Host.Do(() => f.Figure.SwapSkin(5));

        Near.Equal(pose, f.Models[5].localRotation);
        // And the spin carries on from there on the new model.
        stage.Host.Advance(0.5);
        Assert.Equal(-10f, Yaw(pose, f.Models[5].localRotation), 2);
        Assert.Equal(f.Models[5].localRotation, rotator.LastSkinRotation);
    }

    [Fact]
    public void A_drag_turns_about_the_world_vertical_by_speed_times_pixels_times_frame_time()
    {
        var (stage, f, rotator) = Menu(speed: 0f, dragSpeed: 20f);
        using var _ = stage;
        // The figure's own axes are tilted; a drag still turns about the world's vertical.
        stage.Host.Do(() => f.Models[0].localRotation = Rotation.Euler(20, 0, 0));
        // World rotation, not local, since the turn is expected about the world's vertical.
        var before = f.Models[0].rotation;
        var up = f.Models[0].up;

        stage.Host.Do(() => rotator.RotateWithDrag(50f)); // 20 °/px/s × 50 px × 0.02 s = 20°

        // Quaternion products apply the right factor first, so after × inverse(before) is the turn
        // in world space. The other order would give it in the model's own tilted axes.
        var turn = f.Models[0].rotation * Quaternion.Inverse(before);
        Near.Equal(Rotation.AngleAxis(20f, Vector3.UnitY), turn);
        Near.Equal(Vector3.Transform(up, Rotation.AngleAxis(20f, Vector3.UnitY)), f.Models[0].up);
        Assert.Equal(f.Models[0].localRotation, rotator.LastSkinRotation);
    }

    [Fact]
    public void A_drag_to_the_right_moves_the_front_to_the_right_of_a_camera_in_front()
    {
        // An idle speed of 0 leaves the drag as the sole source of turning.
        var (stage, f, rotator) = Menu(speed: 0f);
        using var _ = stage;
        var cam = stage.Add(new Camera3D("Cam") { localPosition = new Vector3(0, 1, -5) });
        stage.Host.Do(() => cam.LookAt(new Vector3(0, 1, 0)));

        stage.Host.Do(() => rotator.RotateWithDrag(10f));

        // A point one unit ahead of the model moves sideways as it turns, whereas the model's
        // origin would stay at the middle of the screen.
        var nose = f.Models[0].TransformPoint(Rotation.Forward);
        var screen = stage.Host.Do(() => cam.WorldToScreenPoint(nose, new Vector2(800, 600)));
        // The screen is 800 wide, so 400 is its centre. The drag turns the model by 20 × 10 × 0.02
        // = 4°.
        Assert.True(screen.X > 400f, $"the front went to x = {screen.X}");
    }

    [Fact]
    public void The_spinner_feeds_horizontal_pointer_movement_between_drag_events()
    {
        var (stage, f, rotator) = Menu(speed: 20f, dragSpeed: 10f);
        using var _ = stage;
        var spinner = stage.Add(new CharacterSpinner("Spinner") { Rotator = rotator });
        var start = f.Models[0].localRotation;

        stage.Host.Do(() =>
        {
            // Each drag event is measured from the previous position, not from the start: 130 −
            // 100 gives 6° and 120 − 130 gives −2°, 4° together.
            spinner.OnBeginDrag(new Vector2(100, 300));
            spinner.OnDrag(new Vector2(130, 320)); // +30 px; vertical movement is ignored
            spinner.OnDrag(new Vector2(120, 280)); // −10 px
        });
        // 10 °/px/s × 20 px × 0.02 s = 4°, anticlockwise from above.
        Assert.Equal(4f, Yaw(start, f.Models[0].localRotation), 2);
        Assert.True(rotator.IsDragging);

        // No idle spin while the finger is down.
        var held = f.Models[0].localRotation;
        stage.Host.Advance(1.0);
        Assert.Equal(held, f.Models[0].localRotation);

        // The release is 280 px away from the last drag event; counted as movement it would add
        // 56°.
        stage.Host.Do(() => spinner.OnEndDrag(new Vector2(400, 280)));
        Assert.Equal(held, f.Models[0].localRotation); // the release itself turns nothing
        Assert.False(rotator.IsDragging);
        stage.Host.Advance(0.5);
        Assert.Equal(-10f, Yaw(held, f.Models[0].localRotation), 2);

        // Drag events without a begin are not drags.
        var now = f.Models[0].localRotation;
        stage.Host.Do(() => spinner.OnDrag(new Vector2(900, 0)));
        Assert.Equal(now, f.Models[0].localRotation);
    }

    [Fact]
    public void Hiding_the_spinner_in_the_middle_of_a_drag_lets_the_character_spin_again()
    {
        var (stage, f, rotator) = Menu();
        using var _ = stage;
        var spinner = stage.Add(new CharacterSpinner("Spinner") { Rotator = rotator });
        stage.Host.Do(() => spinner.OnBeginDrag(Vector2.Zero));
        Assert.True(rotator.IsDragging);

        // No OnEndDrag arrives here, so hiding the spinner has to end the drag on both objects; a
        // rotator left dragging would keep its idle spin stopped.
        stage.Host.Do(() => spinner.SetActive(false));

        Assert.False(rotator.IsDragging);
        Assert.False(spinner.IsDragging);
    }

    [Fact]
    public void A_rotator_pointed_at_another_figure_follows_that_figure_swaps()
    {
        using var stage = new Stage();
        var a = new SmallFigure();
        var b = new SmallFigure();
        stage.Add(a.Figure);
        stage.Add(b.Figure);
        var rotator = stage.Add(new PlayerSkinRotator { PlayerSkin = a.Figure, RotationSpeed = 0f });
        stage.Host.Do(() => rotator.PlayerSkin = b.Figure);
        // A drag of zero pixels adds no angle, but a drag also updates LastSkinRotation, so the
        // pose set by hand becomes the one to carry over.
        stage.Host.Do(() => { b.Models[0].localRotation = Rotation.Euler(0, 90, 0); rotator.RotateWithDrag(0f); });

        stage.Host.Do(() => { a.Figure.SwapSkin(5); b.Figure.SwapSkin(5); });

        // The first figure is swapped as well, to show that the rotator let go of it: still
        // attached, it would hand the 90° to this model.
        Assert.Equal(Quaternion.Identity, a.Models[5].localRotation);
        Near.Equal(Rotation.Euler(0, 90, 0), b.Models[5].localRotation);
    }
}
