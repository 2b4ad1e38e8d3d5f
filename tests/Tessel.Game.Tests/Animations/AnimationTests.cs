/*
 * Tween presets are played on a box in a headless game and the box's scale, rotation, colour or
 * position is read back after a set stretch of game time. Most tests build their scene through
 * Rig, with entries put together by Preset and Scale. The box is the handler's parent and the node
 * that gets animated. Tests touch nodes inside host.Do and move the clock with host.Advance, so a
 * check is valid just for the time advanced so far. Expected values come from the entries'
 * durations laid end to end or side by side, so changing a duration means working out the checks
 * again.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Animations;

public class AnimationTests
{
    /// <summary>A box with a canvas group under a canvas, and a handler on it playing <paramref name="preset"/>.</summary>
    private static (HeadlessHost Host, Image Box, BetterTweenerHandler Handler) Rig(TweenPreset? preset, Action<Image, BetterTweenerHandler>? more = null)
    {
        // Both locals are filled inside the CanvasHost callback, and the return statement relies
        // on that callback having run by the time CanvasHost returns.
        Image box = null!;
        BetterTweenerHandler handler = null!;
        var host = PresentationFixture.CanvasHost(canvas =>
        {
            box = new Image(Color.White, "Box");
            box.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            box.GetOrAddCanvasGroup();
            handler = new BetterTweenerHandler(preset, "Handler");
            box.Add(handler);
            // The hook runs once the handler hangs under the box but before the box joins the
            // canvas, so next handlers and flags are in place when the nodes enter the running
            // scene.
            more?.Invoke(box, handler);
            canvas.Add(box);
        });
        // At 100 frames a second a frame lasts 10 ms, so a duration such as 0.25 s is 25 whole
        // frames and the checks can keep narrow ranges.
        host.FrameRate = 100;
        return (host, box, handler);
    }

    private static TweenPreset Preset(params (TweenAction Action, bool Append)[] entries)
    {
        // Entry order is play order. An entry with Append true starts after those before it, one
        // with false runs together with the previous entry.
        var preset = new TweenPreset();
        foreach (var (action, append) in entries) preset.Add(action, append);
        return preset;
    }

    /// <summary>
    /// Scales X and Y alike and holds Z at 1. Scale(1, 3) therefore runs from (1, 1, 1) to (3, 3,
    /// 1) in half a second unless told otherwise.
    /// </summary>
    private static ScaleTween Scale(float from, float to, float seconds = 0.5f) => new()
    {
        startScale = new Vector3(from, from, 1), endScale = new Vector3(to, to, 1), duration = seconds,
    };

    [Fact]
    public void Appended_entries_wait_for_the_ones_before_and_joined_ones_run_with_the_previous()
    {
        // Timeline: A runs from 0 to 0.5 s, B joins it and ends at 0.25 s, and C is appended, so
        // it runs from 0.5 to 1 s.
        var a = Scale(1, 2, 0.5f);
        var b = new RotateTween { startRotation = Vector3.Zero, endRotation = new Vector3(0, 0, 90), duration = 0.25f };
        var c = new ColorTween { startColor = Color.White, endColor = Color.Black, duration = 0.5f };
        var (host, box, handler) = Rig(Preset((a, true), (b, false), (c, true)));
        using var _ = host;
        var completions = 0;
        host.Do(() => handler.Play(() => completions++));

        // At 0.255 s A is about half done, which is near 1 + 0.51 = 1.51, while B has just passed
        // its end at 0.25 s.
        host.Advance(0.255);
        Assert.InRange(host.Do(() => box.localScale.X), 1.45f, 1.55f);
        Assert.Equal(90f, host.Do(() => box.rotation), 2);
        Assert.Equal(1f, host.Do(() => box.color.r), 3); // C has not started

        // Now 0.755 s have passed: A rests at its end and C is 0.255 s into its 0.5 s, so red is
        // near 0.49. The callback must still be waiting, because it belongs to the whole preset
        // and not to its first group.
        host.Advance(0.5);
        Assert.Equal(2f, host.Do(() => box.localScale.X), 3);
        Assert.InRange(host.Do(() => box.color.r), 0.4f, 0.6f);
        Assert.Equal(0, completions);

        // 1.055 s is past the 1 s total, so the last entry has ended and the callback has run
        // exactly once.
        host.Advance(0.3);
        Assert.Equal(0f, host.Do(() => box.color.r), 3);
        Assert.Equal(1, completions);
        Assert.False(handler.IsPlaying);
    }

    [Fact]
    public void Show_on_a_preset_without_show_and_hide_completes_at_once_with_callbacks_and_next_handlers()
    {
        BetterTweenerHandler next = null!;
        var (host, box, handler) = Rig(Preset((Scale(1, 3), true)), (b, h) =>
        {
            // The fade takes 0.2 s and the appended scale would follow it. Marking the preset as
            // show and hide is what lets PlayAsShow pick the fade alone.
            var nextPreset = Preset((new FadeTween { startValue = 1, endValue = 0.2f, duration = 0.2f }, true), (Scale(1, 5), true));
            nextPreset.useAsShowAndHide = true;
            next = new BetterTweenerHandler(nextPreset, "Next");
            b.Add(next);
            // The flag turns the hand-over on and _nextTweener names the target. This test leaves
            // _useList alone, unlike the one that fills _nextTweeners.
            h._animateOtherTweenerOnComplete = true;
            h._nextTweener = next;
        });
        using var _ = host;
        var order = new List<string>();
        host.Do(() =>
        {
            // The listener is registered before the play call, yet the expected order puts the
            // callback passed to PlayAsShow ahead of the event.
            handler.OnCompleteCallback.AddListener(() => order.Add("event"));
            handler.PlayAsShow(() => order.Add("callback"));
        });

        // Nothing of the handler's own preset played, and its callbacks ran before any frame.
        Assert.Equal(["callback", "event"], order);
        // The handler's own entry would have moved the scale towards 3, so a scale of exactly 1
        // shows that it was skipped.
        Assert.Equal(1f, host.Do(() => box.localScale.X));
        // The next handler was asked for its show animation: only its first entry (the fade) plays.
        Assert.True(next.IsPlaying);
        // Half a second reaches well beyond the fade. Had the scale entry followed, it would be
        // 0.3 s into its 0.5 s by now and clearly away from 1.
        host.Advance(0.5);
        Assert.Equal(0.2f, host.Do(() => box.color.a), 3); // the box's own graphic, before its canvas group
        Assert.Equal(1f, host.Do(() => box.localScale.X));
    }

    /// <summary>
    /// Each row gives the box's scale and alpha after the second handler ran. A full play applies
    /// both of its entries (5 and 0.2), show applies the fade alone (1 and 0.2), and hide applies
    /// the scale alone (5 and 1).
    /// </summary>
    [Theory]
    [InlineData("Play", 5f, 0.2f)]
    [InlineData("PlayChained", 5f, 0.2f)]
    [InlineData("PlayAsShow", 1f, 0.2f)]
    [InlineData("PlayAsHide", 5f, 1f)]
    public void Next_handlers_are_played_the_way_the_first_one_was(string how, float scale, float alpha)
    {
        BetterTweenerHandler second = null!;
        // The first handler animates colour between two opaque ends, so any change in scale or
        // alpha must come from the second one.
        var firstPreset = Preset((new ColorTween { startColor = Color.White, endColor = Color.Black, duration = 0.1f }, true));
        firstPreset.useAsShowAndHide = true;
        var (host, box, first) = Rig(firstPreset, (b, h) =>
        {
            var nextPreset = Preset((new FadeTween { startValue = 1, endValue = 0.2f, duration = 0.1f }, true), (Scale(1, 5, 0.1f), true));
            nextPreset.useAsShowAndHide = true;
            second = new BetterTweenerHandler(nextPreset, "Second");
            b.Add(second);
            h._animateOtherTweenerOnComplete = true;
            h._useList = true;
            // The null comes first on purpose: the list has to be walked past an empty slot for
            // the second handler to play at all.
            h._nextTweeners.Add(null);
            h._nextTweeners.Add(second);
        });
        using var _ = host;
        host.Do(() =>
        {
            switch (how)
            {
                case "Play": first.Play(); break;
                case "PlayChained": first.PlayChained(); break;
                case "PlayAsShow": first.PlayAsShow(); break;
                default: first.PlayAsHide(); break;
            }
        });
        // The longest row needs 0.1 s for the first handler and 0.2 s for both entries of the
        // second, so 0.5 s covers them all.
        host.Advance(0.5);
        Assert.Equal(scale, host.Do(() => box.localScale.X), 3);
        Assert.Equal(alpha, host.Do(() => box.color.a), 3);
    }

    [Fact]
    public void A_new_play_kills_the_running_one_without_its_callbacks()
    {
        var (host, box, handler) = Rig(Preset((Scale(1, 2), true)));
        using var _ = host;
        var first = 0;
        var second = 0;
        var events = 0;
        host.Do(() =>
        {
            handler.OnCompleteCallback.AddListener(() => events++);
            handler.Play(() => first++);
        });
        // The scale lasts 0.5 s, so after 0.2 s the first play is still running when the second
        // replaces it.
        host.Advance(0.2);
        host.Do(() => handler.Play(() => second++));
        host.Advance(1);
        // The replaced play reports nothing, neither to its own callback nor to the shared event,
        // which fires once for the second play.
        Assert.Equal((0, 1, 1), (first, second, events));
        // Reuses the counter that is still 0: if Stop completed the tween instead of dropping it,
        // the counter would become 1.
        host.Do(() => handler.Play(() => first++));
        host.Advance(0.1);
        host.Do(handler.Stop);
        host.Advance(1);
        Assert.Equal(0, first);
        Assert.False(handler.IsPlaying);
    }

    [Fact]
    public void A_looping_preset_keeps_going_and_never_completes()
    {
        var preset = Preset((new RotateTween { endRotation = new Vector3(0, 0, 360), duration = 1f }, true));
        preset.loop = true;
        var (host, box, handler) = Rig(preset);
        using var _ = host;
        var completions = 0;
        host.Do(() => handler.Play(() => completions++));
        // Five full turns of 360 degrees take 5 s and the remaining 0.25 s adds 90 degrees, the
        // middle of the accepted range from 60 to 120.
        host.Advance(5.25);
        Assert.Equal(0, completions);
        Assert.True(handler.IsPlaying);
        Assert.InRange(host.Do(() => box.rotation), 60f, 120f); // a quarter into the sixth turn
    }

    [Fact]
    public void Starting_with_init_applies_each_action_initial_state_and_play_on_start_plays()
    {
        var fade = new FadeTween { startValue = 0.25f, endValue = 1f, duration = 0.2f };
        // A relative position counts in sizes of the node: -1 in Y on a box 100 high is 100 below
        // the resting Y of 40, so the move starts at -60 and ends at 40.
        var move = new MoveRectTween { isRelative = true, startPosition = new Vector2(0, -1), endPosition = Vector2.Zero, duration = 0.2f };
        Image box = null!;
        BetterTweenerHandler handler = null!;
        using var host = PresentationFixture.CanvasHost(canvas =>
        {
            // The box rests at (30, 40) and not at Rig's zero offset, so a move that forgot the
            // cached position would end in a visibly different place.
            box = new Image(Color.White, "Box");
            box.Place(new Vector2(0.5f), new Vector2(30, 40), new Vector2(200, 100));
            box.GetOrAddCanvasGroup();
            handler = new BetterTweenerHandler(Preset((fade, true), (move, false)), "Handler") { _initStart = true };
            box.Add(handler);
            canvas.Add(box);
        });
        // The fade's start opacity is applied; the move rests at its end, the cached position.
        Assert.Equal(0.25f, host.Do(() => box.color.a), 3);
        Assert.Equal(new Vector2(30, 40), host.Do(() => box.anchoredPosition));
        host.Do(() => handler.Play());
        // 0.02 s is a tenth of the move. Steady motion would put Y at -60 + 10 = -50, the middle
        // of the range below.
        host.Advance(0.02);
        // Relative start: one height below the cached position.
        Assert.InRange(host.Do(() => box.anchoredPosition.Y), -60f, -40f);
        host.Advance(0.5);
        Assert.Equal(new Vector2(30, 40), host.Do(() => box.anchoredPosition));
        Assert.Equal(1f, host.Do(() => box.color.a), 3);
    }

    /// <summary>
    /// A kind added here needs its own arm in both switches of the test. The default arms stand for
    /// "scale", so a name without an arm would run as a second scale case.
    /// </summary>
    public static TheoryData<string> Kinds => ["color", "fade", "anchors", "rect", "rectY", "move", "rotate", "scale"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_action_takes_a_UI_node_to_its_end(string kind)
    {
        // No durations are set, so the default one has to end within the 0.5 s advanced below.
        TweenAction action = kind switch
        {
            "color" => new ColorTween { startColor = Color.White, endColor = new Color(1, 0, 0) },
            "fade" => new FadeTween { startValue = 1, endValue = 0.5f },
            "anchors" => new MoveAnchorsTween { endPosition = new Vector4(0.1f, 0.2f, 0.3f, 0.4f) },
            "rect" => new MoveRectTween { startPosition = new Vector2(5, 5), endPosition = new Vector2(50, 60) },
            "rectY" => new MoveYRectTween { startY = 5, endY = 70 },
            "move" => new MoveTween { startPosition = new Vector3(100, 100, 0), endPosition = new Vector3(300, 200, 0) },
            "rotate" => new RotateTween { endRotation = new Vector3(0, 0, 45) },
            _ => new ScaleTween { startScale = Vector3.One, endScale = new Vector3(2, 3, 1) },
        };
        var (host, box, handler) = Rig(Preset((action, true)));
        using var _ = host;
        // This offset differs from all the targets. It matters most for "rectY", which must
        // replace the 9 with 70 and keep the X of 7.
        host.Do(() => box.anchoredPosition = new Vector2(7, 9));
        host.Do(() => handler.Play());
        host.Advance(0.5);
        host.Do(() =>
        {
            switch (kind)
            {
                case "color": Assert.Equal(new Color(1, 0, 0), box.color); break;
                case "fade": Assert.Equal(0.5f, box.color.a, 3); break;
                case "anchors":
                    // The Vector4 holds the lower anchor in its first two numbers and the upper
                    // one in the last two. Distances allow for float rounding.
                    Assert.True(Vector2.Distance(new Vector2(0.1f, 0.2f), box.anchorMin) < 1e-4f && Vector2.Distance(new Vector2(0.3f, 0.4f), box.anchorMax) < 1e-4f);
                    // Zero offsets mean the box's edges sit right on its anchors once the move is
                    // done.
                    Assert.Equal((Vector2.Zero, Vector2.Zero), (box.offsetMin, box.offsetMax));
                    break;
                case "rect": Assert.Equal(new Vector2(50, 60), box.anchoredPosition); break;
                case "rectY": Assert.Equal(new Vector2(7, 70), box.anchoredPosition); break;
                case "move": Assert.Equal(new Vector2(300, 200), box.position); break;
                case "rotate": Assert.Equal(45f, box.rotation, 3); break;
                default: Assert.Equal(new Vector3(2, 3, 1), box.localScale); break;
            }
        });
        PresentationFixture.AssertNoErrors(host);
    }

    [Fact]
    public void Rectangle_moves_refuse_a_node_that_is_not_a_UI_rectangle()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var plain = new Node("Plain");
            // Refusal is a null tween plus a logged error, not an exception. The two calls account
            // for the count of 2 checked at the end.
            Assert.Null(new MoveRectTween { endPosition = Vector2.One }.CreateTween(plain));
            Assert.Null(new MoveYRectTween { endY = 1 }.CreateTween(plain));
            // A fade on a node with neither a graphic nor a canvas group animates nothing; with a group, the group.
            var bare = new UINode("Bare");
            Assert.Null(new FadeTween().CreateTween(bare));
            var group = bare.GetOrAddCanvasGroup();
            // Once the group exists, the start value reaches it without a tween being created or a
            // frame run.
            new FadeTween { startValue = 0.3f }.ApplyInitialState(bare);
            Assert.Equal(0.3f, group.alpha);
        });
        Assert.Equal(2, host.Logs.Count(l => l.Level == LogLevel.Error && l.Message.Contains("'Plain' is not a UI rectangle", StringComparison.Ordinal)));
    }
}
