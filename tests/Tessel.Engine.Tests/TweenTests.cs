/*
 * Runs tweens and sequences on a headless host and compares the animated values with what the
 * timeline predicts. A test creates its tweens inside host.Do, moves the clock with host.Advance,
 * and then reads the local variables that the tween setters write to. Most timing checks use
 * linear easing, so an expected value is simply elapsed time over duration. Easing curves are
 * checked directly through Easing.Evaluate, without a host.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Builds a host at 100 frames per second, so a frame lasts 0.01 s and the times used in the
    /// tests fall on or close to frame boundaries. An empty scene is registered and loaded, which
    /// gives the target test an active scene root to add its node to.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost { FrameRate = 100 };
        host.Do(() =>
        {
            SceneManager.Register("S", 0, _ => { });
            SceneManager.LoadScene(0);
        });
        return host;
    }

    [Fact]
    public void Sequence_append_join_append_runs_the_first_two_together_then_the_third()
    {
        using var host = Host();
        float a = 0, b = 0, c = 0;
        // Join starts b alongside a, so a runs from 0 to 1 s and b from 0 to 0.5 s. The next
        // Append waits for the longer of the two, which puts c at 1 to 2 s and not at 0.5 s.
        host.Do(() => Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1, 1f).SetEase(Ease.Linear))
            .Join(Tween.To(() => b, v => b = v, 1, 0.5f).SetEase(Ease.Linear))
            .Append(Tween.To(() => c, v => c = v, 1, 1f).SetEase(Ease.Linear)));

        host.Advance(0.25);
        Assert.Equal(0.25f, a, 2);
        Assert.Equal(0.5f, b, 2);
        Assert.Equal(0f, c);

        host.Advance(0.5);
        Assert.Equal(0.75f, a, 2);
        Assert.Equal(1f, b, 2);
        Assert.Equal(0f, c);

        host.Advance(0.75); // 1.5 s in: the third is half-way
        Assert.Equal(1f, a, 2);
        Assert.Equal(0.5f, c, 2);

        // This brings the clock to 2.5 s, past the sequence's end at 2 s, so c must rest on its
        // end value.
        host.Advance(1);
        Assert.Equal(1f, c, 2);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_calls_back_and_without_it_stays_put()
    {
        using var host = Host();
        float x = 0, y = 0;
        var completed = new List<string>();
        Tween tx = null!, ty = null!;
        host.Do(() =>
        {
            tx = Tween.To(() => x, v => x = v, 10, 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("x"));
            ty = Tween.To(() => y, v => y = v, 10, 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("y"));
        });
        host.Advance(0.5);
        // Both tweens stand at 5 here. The jump to 10 is immediate, since x is checked before the
        // clock moves again.
        tx.Kill(complete: true);
        ty.Kill();
        Assert.Equal(10f, x);
        Assert.Equal(5f, y, 1);
        // Runs past the time at which both tweens would have ended. A tween still alive would move
        // y on to 10 or add another entry to completed.
        host.Advance(1);
        Assert.Equal(5f, y, 1);
        Assert.Equal(["x"], completed);
        Assert.False(ty.IsActive);
    }

    [Fact]
    public void Sequence_callbacks_and_intervals_fire_in_timeline_order()
    {
        using var host = Host();
        var marks = new List<string>();
        float v = 0;
        // The first callback fires at 0 s, the second at 0.5 s, and the tween fills 0.5 to 0.7 s.
        // Checks at about 0.3, 0.6 and 0.9 s fall between these points, away from any boundary.
        // The sequence's own OnComplete comes after its last callback.
        host.Do(() => Tween.Sequence()
            .AppendCallback(() => marks.Add("start"))
            .AppendInterval(0.5f)
            .AppendCallback(() => marks.Add("after-interval"))
            .Append(Tween.To(() => v, n => v = n, 1, 0.2f))
            .AppendCallback(() => marks.Add("end"))
            .OnComplete(() => marks.Add("complete")));
        host.Advance(0.3);
        Assert.Equal(["start"], marks);
        host.Advance(0.3);
        Assert.Equal(["start", "after-interval"], marks);
        host.Advance(0.3);
        Assert.Equal(["start", "after-interval", "end", "complete"], marks);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 0.5f)]
    [InlineData(LoopType.Yoyo, 0.5f, 0.5f)]
    [InlineData(LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.25f, 0.25f)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, float at, float expected)
    {
        using var host = Host();
        float v = 0;
        host.Do(() => Tween.To(() => v, n => v = n, 1, 1f).SetEase(Ease.Linear).SetLoops(-1, type));
        host.Advance(at);
        Assert.Equal(expected, v, 2);
    }

    [Fact]
    public void Unscaled_tweens_and_delayed_calls_run_while_time_scale_is_zero()
    {
        using var host = Host();
        float scaled = 0, unscaled = 0;
        var called = false;
        host.Do(() =>
        {
            Time.timeScale = 0;
            Tween.To(() => scaled, v => scaled = v, 1, 0.5f);
            Tween.To(() => unscaled, v => unscaled = v, 1, 0.5f).SetUpdate(true);
            // Unlike Tween.To, the delayed call needs no SetUpdate(true) to run at time scale
            // zero.
            Tween.DelayedCall(0.3f, () => called = true);
        });
        host.Advance(0.6);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.True(called);
    }

    [Fact]
    public void A_tween_dies_with_its_target()
    {
        using var host = Host();
        var node = new Node("T");
        host.Do(() => SceneManager.GetActiveScene()!.Root.Add(node));
        float v = 0;
        var completed = false;
        Tween t = null!;
        host.Do(() => t = Tween.To(() => v, n => v = n, 1, 1f).SetTarget(node).OnComplete(() => completed = true));
        host.Advance(0.3);
        host.Do(node.Destroy);
        // Taken after the destroy and compared without tolerance, so even one more setter call
        // that changed v would fail. The second that follows passes the tween's planned end, so a
        // missing completion is a real result.
        var at = v;
        host.Advance(1);
        Assert.Equal(at, v);
        Assert.False(t.IsActive);
        Assert.False(completed);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0877f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0998f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0998f)]
    public void Eases_have_their_textbook_shape(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);
        // The ends are compared exactly: a curve that only came close would leave a finished value
        // slightly off its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
    }

    [Fact]
    public void Shake_moves_within_its_strength_and_returns_to_the_origin()
    {
        using var host = Host();
        var origin = new Vector3(5, 5, 0);
        var p = origin;
        var strength = new Vector3(2, 1, 0);
        var maxX = 0f;
        var maxY = 0f;
        // The fixed seed makes the shake repeatable, so the ranges below give the same answer on
        // each run.
        host.Do(() => Tween.Shake(() => p, v => p = v, 1f, strength, vibrato: 20, randomness: 90, fadeOut: true, seed: 7)
            .OnUpdate(() =>
            {
                maxX = MathF.Max(maxX, MathF.Abs(p.X - origin.X));
                maxY = MathF.Max(maxY, MathF.Abs(p.Y - origin.Y));
            }));
        host.Advance(0.5);
        Assert.NotEqual(origin, p);
        host.Advance(0.6);
        Assert.Equal(origin, p);
        // The lower bounds prove that the value really moved, and the upper ones hold each axis to
        // its own strength, with a sliver of room for rounding.
        Assert.InRange(maxX, 0.3f, 2.0001f);
        Assert.InRange(maxY, 0.1f, 1.0001f);
        Assert.Equal(0f, p.Z - origin.Z);
    }
}
