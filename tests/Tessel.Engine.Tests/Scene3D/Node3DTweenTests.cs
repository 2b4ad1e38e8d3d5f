/*
 * Checks tweens started on Node3D objects: world position, scale, rotation, shake, and what
 * becomes of a tween whose node is destroyed. Tweens are started inside Host.Do and the host is
 * advanced by a chosen part of their duration. Linear easing is used where a midpoint is compared,
 * so that half the time means half the way.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Xunit;

namespace Tessel.Engine.Tests.Scene3D;

public class Node3DTweenTests
{
    [Fact]
    public void Position_scale_and_height_tweens_move_the_node_over_time()
    {
        using var w = new World3D(100);
        var parent = w.Add(new Node3D { localPosition = new(0, 10, 0) });
        var n = new Node3D();
        w.Host.Do(() => parent.Add(n));
        w.Host.Do(() =>
        {
            n.TweenPosition(new Vector3(4, 10, 0), 1f).SetEase(Ease.Linear);
            n.TweenScale(new Vector3(1, 1.2f, 1), 0.5f).SetEase(Ease.Linear);
        });
        w.Host.Advance(0.5);
        // n starts at world (0, 10, 0) through its parent, so half of the one-second move to x = 4
        // gives x = 2.
        Near.Equal(new Vector3(2, 10, 0), n.position, 1e-3f);
        // The tween's goal is a world position; the parent's height of 10 drops out of the local
        // value.
        Near.Equal(new Vector3(0, 0, 0) + new Vector3(2, 0, 0), n.localPosition, 1e-3f);
        Near.Equal(new Vector3(1, 1.2f, 1), n.localScale, 1e-3f);

        w.Host.Advance(0.5); // n's own world tween is over: from now on it rides on its parent
        w.Host.Do(() => parent.TweenPositionY(-5, 1f).SetEase(Ease.Linear));
        w.Host.Advance(1);
        Near.Equal(new Vector3(0, -5, 0), parent.position, 1e-3f);
        // The parent falls from 10 to -5 and n keeps its local (4, 0, 0), which gives (4, -5, 0).
        Near.Equal(new Vector3(4, -5, 0), n.position, 1e-3f);
    }

    [Fact]
    public void Height_and_width_scale_tweens_run_side_by_side_for_a_squash_and_stretch()
    {
        using var w = new World3D(100);
        var block = w.Add(new Node3D { localScale = new(1.3f, 0, 1.3f) });
        w.Host.Do(() =>
        {
            block.TweenScaleY(1.2f, 0.1f).SetEase(Ease.OutQuad);
            block.TweenScaleXZ(0.8f, 0.1f).SetEase(Ease.OutBack);
        });
        w.Host.Advance(0.1);
        // Both tweens write the same scale, so each must leave the other's axes alone for this
        // result.
        Near.Equal(new Vector3(0.8f, 1.2f, 0.8f), block.localScale, 1e-3f);
    }

    [Fact]
    public void A_rotation_tween_slerps_from_where_the_node_is_when_it_starts()
    {
        using var w = new World3D(100);
        var n = w.Add(new Node3D());
        w.Host.Do(() => n.TweenRotation(Rotation.Euler(0, 90, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f));
        w.Host.Advance(0.2);
        w.Host.Do(() => n.rotation = Rotation.Euler(0, 10, 0)); // changed before the delay ends
        w.Host.Advance(0.8);
        // One second in, half of the tween has run after the 0.5 s delay: from 10° to 90° that is
        // 50°. A start captured at creation would give 45°.
        Near.Equal(Rotation.Euler(0, 50, 0), n.rotation, 0.1f);
        w.Host.Advance(0.6);
        Near.Equal(Rotation.Euler(0, 90, 0), n.rotation);
    }

    [Fact]
    public void A_shake_moves_the_node_and_puts_it_back_and_tweens_die_with_their_node()
    {
        using var w = new World3D(100);
        var pivot = w.Add(new Node3D { localPosition = new(1, 2, 3) });
        // Latched with |= because the node may pass close to its rest position on the frame that
        // is checked last.
        var moved = false;
        w.Host.Do(() => pivot.ShakePosition(2f, new Vector3(0.2f, 0, 0.2f), vibrato: 15, seed: 4)
            .OnUpdate(() => moved |= Vector3.Distance(pivot.localPosition, new Vector3(1, 2, 3)) > 0.05f));
        w.Host.Advance(1);
        Assert.True(moved);
        Assert.Equal(2f, pivot.localPosition.Y); // no vertical strength, no vertical motion
        w.Host.Advance(1.2);
        Near.Equal(new Vector3(1, 2, 3), pivot.localPosition);

        var gone = w.Add(new Node3D());
        var t = w.Host.Do(() => gone.TweenLocalPosition(new Vector3(9, 9, 9), 1f));
        w.Host.Step();
        w.Host.Do(gone.Destroy);
        w.Host.Advance(1.5);
        Assert.False(t.IsActive);
        // The 1.5 s outlast the one-second tween, so inactive but not complete means that it ended
        // with its node and not by arriving.
        Assert.False(t.IsComplete);
    }
}
