/*
 * Checks the camera's conversions between world points, screen pixels and rays, how the main
 * camera is chosen, and picking boxes with a ray. The conversions are tested on a camera alone, by
 * known pixels and by going one way and back. The tests of camera choice and picking need a
 * World3D, because Camera3D.main and Scene3DWorld.Current depend on the host in whose Do they are
 * read. Pixels are measured from the top left with y growing downward, and a point's third screen
 * value is its depth in front of the camera.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Engine.Tests.Scene3D;

public class CameraTests
{
    /// <summary>
    /// The centre is (400, 300) and the aspect 4/3, on which the expected pixels below are based.
    /// </summary>
    private static readonly Vector2 Screen = new(800, 600);

    [Theory]
    // An unturned camera at the origin with a 90° vertical field: tan(45°) = 1, aspect 4/3.
    [InlineData(0, 0, -10, 400, 300)]
    [InlineData(0, 5, -10, 400, 150)]    // half-way up: a quarter of the height above the centre
    [InlineData(0, -10, -10, 400, 600)]  // at the bottom edge
    [InlineData(10, 0, -10, 700, 300)]   // x/(z·aspect) = 0.75 of the half-width to the right
    [InlineData(-5, 2.5f, -5, 100, 150)]
    public void A_point_in_front_lands_on_the_expected_pixel(float x, float y, float z, float sx, float sy)
    {
        var cam = new Camera3D { fieldOfView = 90 };
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), Screen);
        // Take (-5, 2.5, -5): x gives -5 / (5 · 4/3) = -0.75, so 400 - 300 = 100, and y gives 2.5
        // / 5 = 0.5, so 300 - 150 = 150.
        Near.Equal(new Vector2(sx, sy), new Vector2(p.X, p.Y), 0.01f);
        // An unturned camera looks along negative z, so depth is the negated z and is positive in
        // front.
        Assert.Equal(-z, p.Z, 4);
    }

    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        var cam = new Camera3D();
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 4), Screen).Z < 0);
    }

    [Fact]
    public void A_camera_that_looks_at_a_target_sees_it_in_the_middle_and_the_matrices_agree()
    {
        var cam = new Camera3D { localPosition = new(7, 9, 12), fieldOfView = 50 };
        var target = new Vector3(-2, 1, 0);
        cam.LookAt(target);
        var p = cam.WorldToScreenPoint(target, Screen);
        Near.Equal(new Vector2(400, 300), new Vector2(p.X, p.Y), 0.01f);
        // Depth is measured along the view direction. It equals the straight distance here because
        // the target lies exactly on that axis.
        Assert.Equal(Vector3.Distance(cam.position, target), p.Z, 3);

        // The view-projection matrix the renderer uses maps the point to the same place in clip space.
        var clip = Vector4.Transform(new Vector4(target, 1), cam.GetViewProjectionMatrix(Screen.X / Screen.Y));
        // Dividing by W turns clip space into a range where the middle of the screen is (0, 0),
        // whatever the screen size.
        Assert.Equal(0f, clip.X / clip.W, 4);
        Assert.Equal(0f, clip.Y / clip.W, 4);
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
        // The view matrix takes the camera to the origin.
        Near.Equal(Vector3.Zero, Vector3.Transform(cam.position, cam.ViewMatrix));
    }

    [Theory]
    [InlineData(400, 300)]
    [InlineData(0, 0)]
    [InlineData(799, 12)]
    [InlineData(150, 580)]
    public void Screen_ray_round_trips_to_the_same_pixel_at_any_distance(float sx, float sy)
    {
        var cam = new Camera3D { localPosition = new(1, 6, 9), fieldOfView = 65 };
        cam.LookAt(new Vector3(0, 0, 0));
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy), Screen);
        // Several distances test the direction of the ray as well as its origin: a slight slant
        // would move the pixel as the distance changes.
        foreach (var d in new[] { 0.5f, 3f, 40f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d), Screen);
            Near.Equal(new Vector2(sx, sy), new Vector2(back.X, back.Y), 0.02f);
        }
        // The 10 is a depth along the view direction and not a distance along the ray, so it comes
        // back unchanged even for pixels near a corner.
        var at = cam.ScreenToWorldPoint(new Vector2(sx, sy), Screen, 10f);
        Assert.Equal(10f, cam.WorldToScreenPoint(at, Screen).Z, 3);
    }

    [Fact]
    public void The_centre_ray_runs_along_forward_from_the_near_plane()
    {
        var cam = new Camera3D { localPosition = new(0, 2, 0), localRotation = Rotation.Euler(-30, 45, 0), nearClipPlane = 0.5f };
        var ray = cam.ScreenPointToRay(Screen / 2, Screen);
        Near.Equal(cam.forward, ray.direction);
        Near.Equal(cam.position + cam.forward * 0.5f, ray.origin);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_highest_depth_per_context()
    {
        using var w = new World3D();
        using var other = new World3D();
        // Low is added first and keeps the default depth, so High has to win by its depth of 5.
        var low = w.Add(new Camera3D("Low"));
        var high = w.Add(new Camera3D("High") { depth = 5 });
        var elsewhere = other.Add(new Camera3D("Elsewhere"));

        Assert.Same(high, w.Host.Do(() => Camera3D.main));
        Assert.Same(elsewhere, other.Host.Do(() => Camera3D.main));

        // The choice follows the current state: switching High off brings Low back, and once Low
        // is destroyed there is no main camera at all.
        w.Host.Do(() => high.SetActive(false));
        Assert.Same(low, w.Host.Do(() => Camera3D.main));

        w.Host.Do(() => low.Destroy());
        Assert.Null(w.Host.Do(() => Camera3D.main));
    }

    [Fact]
    public void A_screen_point_over_a_box_picks_it_and_the_nearest_one_wins()
    {
        using var w = new World3D();
        var cam = w.Add(new Camera3D { localPosition = new(0, 0, 10) });
        var near = w.Add(new BoxRenderer("Near", Vector3.One, Color.Red) { localPosition = new(0, 0, 2) });
        var far = w.Add(new BoxRenderer("Far", new Vector3(4, 4, 4), Color.Blue) { localPosition = new(0, 0, -5), localRotation = Rotation.Euler(0, 45, 0) });
        // Stands between the camera and the near box on the centre ray, so it would be hit first
        // if invisible boxes could be picked.
        w.Add(new BoxRenderer("Hidden", Vector3.One, Color.Red) { localPosition = new(0, 0, 5), visible = false });

        w.Host.Do(() =>
        {
            var world = Scene3DWorld.Current;
            Assert.True(world.Raycast(cam.ScreenPointToRay(Screen / 2, Screen), out var hit));
            Assert.Same(near, hit.renderer);
            Assert.Equal(10f - 0.1f - 2.5f, hit.distance, 2); // from the near plane to the face at z = 2.5

            // Off to the side of the small box but over the big turned one.
            var p = cam.WorldToScreenPoint(new Vector3(1.5f, 0, -5), Screen);
            // The camera is 15 units from the aimed point, so the ray is 1.5 / 15 = 0.1 sideways
            // per unit of depth. It passes the small box at x between 0.75 and 0.85, outside its
            // half-width of 0.5.
            Assert.True(world.Raycast(cam.ScreenPointToRay(new Vector2(p.X, p.Y), Screen), out hit));
            Assert.Same(far, hit.renderer);

            Assert.False(world.Raycast(cam.ScreenPointToRay(new Vector2(5, 5), Screen), out _));
        });
    }
}
