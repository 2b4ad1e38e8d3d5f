/*
 * Steps a headless game to check how a FollowCamera attached to a Camera3D glides to its target
 * plus an offset, turns towards an aim point, and behaves once its targets are dropped or
 * destroyed. Setup builds the shared arrangement, and each test disposes the world it gets back.
 * Nodes are changed inside Host.Do, and Advance then lets the camera react before its position is
 * compared.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Engine.Tests.Scene3D;

public class FollowCameraTests
{
    /// <summary>
    /// Target (3, 0, -4) plus follow offset (0, 5, 8) puts the resting place at (3, 5, 4), and the
    /// aim point is (3, 1, -4); the numbers in the tests derive from these.
    /// </summary>
    private static (World3D W, Camera3D Cam, FollowCamera Follow, Node3D Target) Setup(double fps = 60)
    {
        var w = new World3D(fps);
        var target = w.Add(new Node3D("Target") { localPosition = new(3, 0, -4) });
        var follow = new FollowCamera { follow = target, lookAt = target, followOffset = new(0, 5, 8), aimOffset = new(0, 1, 0) };
        var cam = w.Add(new Camera3D { follow });
        return (w, cam, follow, target);
    }

    [Fact]
    public void Converges_on_the_target_plus_offset_and_looks_at_the_aim_point()
    {
        var (w, cam, _, target) = Setup();
        // A deconstructed variable cannot carry using itself, so this second name disposes the
        // world.
        using var _w = w;
        w.Host.Advance(0.1);
        var early = Vector3.Distance(cam.position, new Vector3(3, 5, 4));
        Assert.True(early > 0.5f, "smoothing should not snap");

        w.Host.Advance(2.0);
        Near.Equal(new Vector3(3, 5, 4), cam.position, 1e-3f);
        Near.Equal(Vector3.Normalize(new Vector3(3, 1, -4) - cam.position), cam.forward, 1e-3f);

        // The target walks away: the camera keeps up.
        w.Host.Do(() => target.position = new Vector3(-10, 2, 0));
        w.Host.Advance(2.0);
        Near.Equal(new Vector3(-10, 7, 8), cam.position, 1e-3f);
        // The aim point is the new target position plus (0, 1, 0); being looked at, it must land
        // in the middle of a 1280 by 720 screen.
        var seen = cam.WorldToScreenPoint(new Vector3(-10, 3, 0), new Vector2(1280, 720));
        Near.Equal(new Vector2(640, 360), new Vector2(seen.X, seen.Y), 0.5f);
    }

    [Fact]
    public void Smoothing_does_not_depend_on_the_frame_rate()
    {
        var (slow, slowCam, _, _) = Setup(30);
        var (fast, fastCam, _, _) = Setup(144);
        using var _s = slow;
        using var _f = fast;
        slow.Host.Advance(0.3);
        fast.Host.Advance(0.3);
        Near.Equal(slowCam.position, fastCam.position, 0.05f);
        // Both cameras must still be gliding here, since two that had already arrived would agree
        // whatever the smoothing did.
        Assert.True(Vector3.Distance(slowCam.position, new Vector3(3, 5, 4)) > 0.5f);
    }

    [Fact]
    public void Game_code_can_drag_the_offsets_snap_and_let_go_of_the_targets()
    {
        var (w, cam, follow, target) = Setup();
        using var _w = w;
        w.Host.Do(follow.Snap);
        Near.Equal(new Vector3(3, 5, 4), cam.position);

        // A quarter orbit to the right swings the offset from +Z to +X.
        w.Host.Do(() => follow.orbit = new Vector2(90, 0));
        w.Host.Advance(2);
        // The offset (0, 5, 8) turns into (8, 5, 0) and is added to the target at (3, 0, -4).
        Near.Equal(new Vector3(3 + 8, 5, -4), cam.position, 1e-3f);

        // Dropping the follow target leaves the camera where game code puts it; look-at still turns it.
        w.Host.Do(() =>
        {
            follow.follow = null;
            cam.position = new Vector3(0, 20, 0);
        });
        w.Host.Advance(1);
        Near.Equal(new Vector3(0, 20, 0), cam.position);
        Near.Equal(Vector3.Normalize(target.position + new Vector3(0, 1, 0) - cam.position), cam.forward, 1e-3f);

        // Without a look-at target the rotation is left alone.
        var rot = cam.rotation;
        w.Host.Do(() => follow.lookAt = null);
        w.Host.Advance(0.5);
        Near.Equal(rot, cam.rotation);

        // A destroyed target is treated as none.
        w.Host.Do(() => { follow.follow = target; target.Destroy(); });
        // Following a live target would pull the camera away from (0, 20, 0) during this half
        // second.
        w.Host.Advance(0.5);
        Near.Equal(new Vector3(0, 20, 0), cam.position);
    }
}
