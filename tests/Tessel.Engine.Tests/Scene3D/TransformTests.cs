/*
 * Checks the transform arithmetic of Node3D and the Rotation helpers: composing values down a
 * parent chain, refreshing cached world values, setters and inverse transforms, looking at a
 * point, Euler angles and re-parenting. The nodes are built and linked directly, without a
 * headless game, because world values are worked out on reading. Expected values are derived by
 * hand or by going there and back, then compared through Near with a small tolerance. Angles are
 * in degrees and forward is local −Z.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Engine.Tests.Scene3D;

public class TransformTests
{
    [Fact]
    public void World_values_compose_translation_rotation_and_scale_down_a_parent_chain()
    {
        var grand = new Node3D("G") { localPosition = new(10, 0, 0), localRotation = Rotation.Euler(0, 90, 0), localScale = new(2, 2, 2) };
        var parent = new Node3D("P") { localPosition = new(1, 0, 0) };
        var child = new Node3D("C") { localPosition = new(0, 3, 0), localRotation = Rotation.Euler(90, 0, 0) };
        grand.Add(parent);
        parent.Add(child);

        // +X turned 90° about +Y is −Z; scaled by 2 that is (0, 0, −2) from (10, 0, 0).
        Near.Equal(new Vector3(10, 0, -2), parent.position);
        // The local height of 3 is doubled by the grandparent's scale, and a yaw leaves Y alone,
        // so the child sits 6 above its parent.
        Near.Equal(new Vector3(10, 6, -2), child.position);
        // The ancestor's rotation stands on the left because, in a quaternion product, the right
        // factor is applied first.
        Near.Equal(Rotation.Euler(0, 90, 0) * Rotation.Euler(90, 0, 0), child.rotation);
        Near.Equal(new Vector3(2, 2, 2), child.lossyScale);
        // A point one unit along the child's local −Z: pitched up 90° that is +Y, then scaled by 2.
        Near.Equal(new Vector3(10, 8, -2), child.TransformPoint(new Vector3(0, 0, -1)));
        Near.Equal(child.localToWorldMatrix.Translation, child.position);
    }

    [Fact]
    public void Cached_world_values_follow_changes_above_them_even_through_plain_nodes()
    {
        var a = new Node3D("A");
        var group = new Node("Group"); // a plain node in between is transparent
        var b = new Node3D("B") { localPosition = new(0, 1, 0) };
        a.Add(group);
        group.Add(b);
        // This read matters: without a cached value, the later checks could not reveal a stale
        // one.
        Near.Equal(new Vector3(0, 1, 0), b.position); // fills the cache

        a.localPosition = new Vector3(5, 0, 0);
        Near.Equal(new Vector3(5, 1, 0), b.position);

        a.localRotation = Rotation.Euler(0, 0, 90); // +Y turned about +Z is −X
        // The local offset (0, 1, 0) becomes (-1, 0, 0) and is added to a's position (5, 0, 0).
        Near.Equal(new Vector3(4, 0, 0), b.position);

        // Re-parenting the plain group under another Node3D moves b without b being touched.
        var other = new Node3D("O") { localPosition = new(0, 0, 7) };
        group.SetParent(other);
        // Nothing of a's move or turn may remain: only b's offset (0, 1, 0) and the new ancestor's
        // (0, 0, 7) count.
        Near.Equal(new Vector3(0, 1, 7), b.position);

        group.SetParent(null);
        // With no Node3D above it, b's world position is its local position again.
        Near.Equal(new Vector3(0, 1, 0), b.position);
    }

    [Fact]
    public void World_setters_and_inverse_transforms_round_trip_under_a_rotated_scaled_parent()
    {
        var parent = new Node3D { localPosition = new(3, -2, 1), localRotation = Rotation.Euler(20, 130, -15), localScale = new(2, 2, 2) };
        var child = new Node3D();
        parent.Add(child);

        child.position = new Vector3(-4, 5, 6);
        child.rotation = Rotation.Euler(10, 20, 30);
        // Checked after the rotation was set as well, so it also shows that turning the child did
        // not shift it.
        Near.Equal(new Vector3(-4, 5, 6), child.position);
        Near.Equal(Rotation.Euler(10, 20, 30), child.rotation);

        var p = new Vector3(0.3f, -7, 2);
        // Both orders are tried, because each transform has to undo the other under the parent's
        // turn and scale.
        Near.Equal(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near.Equal(p, child.TransformPoint(child.InverseTransformPoint(p)));
        // Unit length lets the assertions below read the scale factor straight from the result: 1
        // for a direction, 2 for a vector.
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        Near.Equal(d, child.InverseTransformDirection(child.TransformDirection(d)));
        Assert.Equal(1f, child.TransformDirection(d).Length(), 4);
        Assert.Equal(2f, child.TransformVector(d).Length(), 4); // vectors take the scale, directions do not
    }

    [Fact]
    public void Axes_follow_the_rotation_with_forward_along_minus_z()
    {
        var n = new Node3D();
        Near.Equal(-Vector3.UnitZ, n.forward);
        Near.Equal(Vector3.UnitY, n.up);
        Near.Equal(Vector3.UnitX, n.right);

        n.localRotation = Rotation.Euler(0, 90, 0); // a left turn seen from above
        Near.Equal(-Vector3.UnitX, n.forward);
        Near.Equal(-Vector3.UnitZ, n.right);
    }

    [Theory]
    [InlineData(0, 0, -5)]
    [InlineData(3, 0, 0)]
    [InlineData(-2, 4, 7)]
    [InlineData(0, 9, 0.001f)] // nearly straight up
    [InlineData(0, -9, 0)]     // straight down: up must be replaced, not give NaN
    public void LookAt_points_forward_at_the_target_and_keeps_up_as_upright_as_possible(float x, float y, float z)
    {
        // The node stands away from the origin, so an aim computed from the target's coordinates
        // alone would miss.
        var n = new Node3D { localPosition = new(1, 1, 1) };
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        n.LookAt(target);

        Near.Equal(Vector3.Normalize(target - n.position), n.forward);
        // Forward and up must stay perpendicular in the near-vertical rows too, where the usual up
        // is almost parallel to the view.
        Assert.Equal(0f, Vector3.Dot(n.forward, n.up), 4);
        Assert.False(float.IsNaN(n.rotation.W));
        // Unless looking along the vertical, right stays horizontal (no roll).
        if (MathF.Abs(Vector3.Normalize(target - n.position).Y) < 0.99f)
        {
            // Skipped for the rows with y = 9 and y = -9, whose direction has |Y| close to 1 and
            // leaves no preferred horizontal right.
            Assert.Equal(0f, n.right.Y, 4);
            Assert.True(n.up.Y > 0);
        }
    }

    [Fact]
    public void LookAt_under_a_turned_parent_still_aims_in_world_space()
    {
        var parent = new Node3D { localRotation = Rotation.Euler(0, 45, 30), localPosition = new(2, 0, 0) };
        var child = new Node3D { localPosition = new(0, 1, 0) };
        parent.Add(child);
        var target = new Vector3(-5, 2, 3);
        child.LookAt(target);
        // The parent's turn is applied on top of the child's local rotation, so the local value
        // has to cancel it for the world forward to hit the target.
        Near.Equal(Vector3.Normalize(target - child.position), child.forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 200, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 45, 120)]
    [InlineData(90, 40, 0)]  // pitch at the pole: roll folds into yaw
    [InlineData(270, 10, 0)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.ToEuler(q);
        // Rotations are compared, not angles, because different angle triples can describe the
        // same turn, above all at a pitch of 90° or 270°.
        Near.Equal(q, Rotation.Euler(back), 0.1f);
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Euler_yaw_turns_about_up_and_pitch_about_right()
    {
        Near.Equal(-Vector3.UnitX, Vector3.Transform(-Vector3.UnitZ, Rotation.Euler(0, 90, 0)));
        Near.Equal(Vector3.UnitY, Vector3.Transform(-Vector3.UnitZ, Rotation.Euler(90, 0, 0)));
        Near.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotation.Euler(0, 0, 90)));
    }

    [Fact]
    public void Re_parenting_while_keeping_the_world_place()
    {
        var a = new Node3D { localPosition = new(1, 2, 3), localRotation = Rotation.Euler(0, 30, 0) };
        var b = new Node3D { localPosition = new(-4, 0, 2), localRotation = Rotation.Euler(0, -70, 10), localScale = new(2, 2, 2) };
        var n = new Node3D { localPosition = new(0, 1, 0), localRotation = Rotation.Euler(5, 6, 7) };
        a.Add(n);
        // The world values must be saved before the move, since afterwards they are derived from
        // the new parent b.
        var pos = n.position;
        var rot = n.rotation;

        n.SetParentKeepWorld(b);
        Assert.Same(b, n.Parent);
        Near.Equal(pos, n.position);
        Near.Equal(rot, n.rotation);
        // b scales by 2, so the node's local scale has to become 0.5 for its world scale to stay
        // 1.
        Near.Equal(Vector3.One, n.lossyScale);
    }

    [Fact]
    public void Rotate_in_self_and_world_space_and_rotate_towards()
    {
        var n = new Node3D { localRotation = Rotation.Euler(0, 90, 0) };
        n.Rotate(Vector3.UnitX, 90, Space.Self); // pitch up about its own right (−Z in the world)
        Near.Equal(Vector3.UnitY, n.forward);

        // The same start and the same 90° as above, but about the world's X axis, so the two
        // spaces give different results.
        var m = new Node3D { localRotation = Rotation.Euler(0, 90, 0) };
        m.Rotate(Vector3.UnitX, 90, Space.World);
        Near.Equal(-Vector3.UnitX, m.forward); // forward −X lies on the world X axis: unchanged
        Near.Equal(Vector3.UnitZ, m.up);

        var q = Rotation.RotateTowards(Quaternion.Identity, Rotation.Euler(0, 90, 0), 30);
        // The gap is 90°, so a step limited to 30° stops a third of the way.
        Assert.Equal(30f, Rotation.Angle(Quaternion.Identity, q), 2);
        // A limit of 360° exceeds the 90° gap, and the result must stop at the goal without
        // overshooting.
        Near.Equal(Rotation.Euler(0, 90, 0), Rotation.RotateTowards(Quaternion.Identity, Rotation.Euler(0, 90, 0), 360));
    }
}
