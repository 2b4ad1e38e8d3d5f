/*
 * Checks how UI nodes turn anchors, offsets, pivot, scale and rotation into screen pixels, and how
 * tweens and canvas sorting act on the result. Apart from the test of a lone node, the tests build
 * a tree in the callback given to UIFixture.Host, keep its nodes in captured locals, and then read
 * or change them inside host.Do. Anchors and offsets have y pointing up, while screen rectangles
 * have y pointing down from the top left. Expected numbers rest on a 1280 by 720 reference window,
 * at which one canvas unit is one pixel.
 */
using System.Numerics;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The expected scale is the geometric mean of the window's ratios to 1280 by 720: 1920 by 1080
    /// gives 1.5 on both axes and so 1.5, while 640 by 720 gives √(0.5 × 1) ≈ 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1.41421356f)] // half-way between width (×2) and height (×1) matching, on a log scale
    [InlineData(640, 720, 0.70710678f)]
    public void Anchors_and_offsets_resolve_to_window_pixels_through_the_canvas_scale(float w, float h, float scale)
    {
        // The callback below fills these locals, so it has to run before the first host.Do reads
        // them; null! only satisfies the nullable check.
        UINode panel = null!, badge = null!;
        using var host = UIFixture.Host(canvas =>
        {
            panel = new Image(Color.White, "Panel");
            panel.SetAnchors(new Vector2(0.25f, 0.5f), new Vector2(0.75f, 1f));
            panel.SetOffsets(new Vector2(10, 20), new Vector2(-10, -20));
            badge = new Image(Color.Red, "Badge");
            // Anchored to the panel's bottom-right corner, so a negative x and a positive y both
            // point inward.
            badge.Place(new Vector2(1, 0), new Vector2(-5, 5), new Vector2(100, 40));
            panel.Add(badge);
            canvas.Add(panel);
        }, w, h);

        host.Do(() =>
        {
            Assert.Equal(scale, panel.CanvasScale, 4);
            // Anchor fractions apply to window pixels, while offsets are canvas units and get
            // multiplied by the scale. At 1280 by 720 this gives x = 320 + 10 = 330, y = 20, width
            // = 640 − 20 = 620 and height = 360 − 40 = 320. The upper offset of −20 shows up as y
            // = +20 because screen y runs downward.
            var expected = new Rect(0.25f * w + 10 * scale, 20 * scale, 0.5f * w - 20 * scale, h / 2 - 40 * scale);
            UIFixture.Near(expected, panel.ScreenRect, 0.02f);
            // Pivot (1, 0): the badge's bottom-right corner sits 5 units in from the panel's.
            var b = badge.ScreenRect;
            Assert.Equal(expected.xMax - 5 * scale, b.xMax, 2);
            Assert.Equal(expected.yMax - 5 * scale, b.yMax, 2);
            Assert.Equal(100 * scale, b.width, 2);
            Assert.Equal(40 * scale, b.height, 2);
        });
    }

    [Fact]
    public void Geometry_follows_window_resizes_anchor_changes_and_reparenting()
    {
        Image left = null!, right = null!, child = null!;
        Node holder = null!;
        using var host = UIFixture.Host(canvas =>
        {
            left = new Image(Color.White, "Left");
            left.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1));
            left.SetOffsets(Vector2.Zero, Vector2.Zero);
            right = new Image(Color.White, "Right");
            right.SetAnchors(new Vector2(0.5f, 0), Vector2.One);
            right.SetOffsets(Vector2.Zero, Vector2.Zero);
            // A plain node between UI nodes: the child is placed in the nearest UI ancestor.
            holder = new Node("Holder");
            child = new Image(Color.Red, "Child");
            child.Stretch(10, 10, 10, 10);
            holder.Add(child);
            left.Add(holder);
            canvas.Add(left);
            canvas.Add(right);
        });

        // Left covers half of 1280, and insets of 10 leave 620 by 700.
        host.Do(() => UIFixture.Near(new Rect(10, 10, 620, 700), child.ScreenRect));
        host.SetWindowSize(1920, 1080);
        // No node was touched, so the resize alone must refresh the geometry. At scale 1.5 the
        // insets are 15 pixels and Left is 960 wide: 960 − 30 = 930.
        host.Do(() => UIFixture.Near(new Rect(15, 15, 930, 1050), child.ScreenRect));
        host.Do(() => left.anchorMax = new Vector2(0.25f, 1));
        // A quarter of 1920 is 480, less two insets of 15. The child has to follow although only
        // its ancestor changed.
        host.Do(() => UIFixture.Near(new Rect(15, 15, 450, 1050), child.ScreenRect));
        host.Do(() => holder.SetParent(right));
        // Moving the plain node carries its child along: Right starts at 960, so the child starts
        // at 975 and is 930 wide again.
        host.Do(() => UIFixture.Near(new Rect(975, 15, 930, 1050), child.ScreenRect));
    }

    [Fact]
    public void Scale_and_rotation_turn_about_the_pivot_and_hits_follow_the_turned_shape()
    {
        Image bar = null!;
        using var host = UIFixture.Host(canvas =>
        {
            bar = new Image(Color.White, "Bar");
            bar.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));
            canvas.Add(bar);
        });

        host.Do(() =>
        {
            bar.localScale = new Vector3(2, 2, 1);
            // The centre stays at (640, 360) while the size doubles to 400 by 40, so the corner
            // moves to (440, 340). LayoutSize below stays in unscaled units; the factor appears in
            // LayoutScale instead.
            UIFixture.Near(new Rect(440, 340, 400, 40), bar.ScreenRect);
            Assert.Equal(new Vector2(2, 2), bar.LayoutScale);
            Assert.Equal(new Vector2(200, 20), bar.LayoutSize);

            bar.localScale = Vector3.One;
            bar.rotation = 90; // counter-clockwise: the bar now stands upright
            // The sign flips because a counter-clockwise turn is negative when y points down.
            Assert.Equal(-MathF.PI / 2, bar.ScreenRotation, 4);
            UIFixture.Near(new Rect(540, 350, 200, 20), bar.ScreenRect); // unrotated, about the pivot
            // ScreenBounds encloses the turned shape: 20 by 200 around (640, 360).
            UIFixture.Near(new Rect(630, 260, 20, 200), bar.ScreenBounds, 0.05f);
            // This point lies 80 pixels above the centre, inside only the upright bar. The next
            // lies 80 pixels to the left, inside only the unrotated rectangle, so a hit test on
            // ScreenRect would get both wrong.
            Assert.True(bar.ContainsScreenPoint(new Vector2(640, 280)));
            Assert.False(bar.ContainsScreenPoint(new Vector2(560, 360)));
        });
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_panel_slides_its_anchors_in_from_the_right_overshooting_with_out_back(float w, float h)
    {
        UINode panel = null!;
        using var host = UIFixture.Host(canvas =>
        {
            panel = new Image(Color.White, "Panel");
            // Anchors from 1 to 2 place the panel one full window width to the right, just out of
            // view at any window size.
            panel.SetAnchors(new Vector2(1, 0), new Vector2(2, 1));
            panel.SetOffsets(Vector2.Zero, Vector2.Zero);
            canvas.Add(panel);
        }, w, h);

        host.Do(() =>
        {
            UIFixture.Near(new Rect(w, 0, w, h), panel.ScreenRect);
            panel.TweenAnchors(Vector2.Zero, Vector2.One, 0.4f).SetEase(Ease.OutBack);
        });
        host.Advance(0.2);
        host.Do(() =>
        {
            // Half-way, out-back is past the end: 1 + 2.70158·(−0.5)³ + 1.70158·(−0.5)² ≈ 1.0877.
            var progress = Easing.Evaluate(Ease.OutBack, 0.5f);
            Assert.Equal(1.0877f, progress, 3);
            var x = panel.ScreenRect.x;
            Assert.True(x < 0, $"the panel should overshoot to the left, x = {x}");
            // The left anchor runs from 1 to 0, so x is (1 − progress) × w, about −112 pixels at a
            // width of 1280. Both x anchors travel the same distance, which keeps the width
            // constant during the overshoot.
            Assert.Equal((1 - progress) * w, x, 0.5f);
            Assert.Equal(w, panel.ScreenRect.width, 2);
        });
        // Brings the total to 0.45 s, past the 0.4 s duration, so the panel must rest exactly on
        // its end anchors.
        host.Advance(0.25);
        host.Do(() => UIFixture.Near(new Rect(0, 0, w, h), panel.ScreenRect));
    }

    [Fact]
    public void Setting_a_screen_position_moves_the_pivot_there_through_scaled_and_turned_parents()
    {
        UINode parent = null!, dot = null!;
        using var host = UIFixture.Host(canvas =>
        {
            // With the window at scale 1.5 as well, the position setter has to undo canvas scale,
            // parent scale, quarter turn and parent offset to land on the requested pixel.
            parent = new UINode("Parent") { localScale = new Vector3(2, 2, 1), rotation = 90 };
            parent.Place(new Vector2(0.5f), new Vector2(100, 0), new Vector2(200, 200));
            dot = new Image(Color.White, "Dot");
            dot.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            parent.Add(dot);
            canvas.Add(parent);
        }, 1920, 1080);
        host.Do(() =>
        {
            dot.position = new Vector2(300, 200);
            Assert.Equal(300f, dot.ScreenPivot.X, 2);
            Assert.Equal(200f, dot.ScreenPivot.Y, 2);
        });
    }

    [Fact]
    public void Ui_tweens_animate_their_node_and_die_with_it()
    {
        Image panel = null!;
        using var host = UIFixture.Host(canvas =>
        {
            panel = new Image(Color.White, "Panel");
            canvas.Add(panel);
        });
        host.Do(() =>
        {
            // Four linear one-second tweens, so the checks at 0.5 s expect the midpoints: alpha 1
            // to 0 gives 0.5, scale 1 to 2 gives 1.5, white to black gives 0.5 and x from 0 to 100
            // gives 50.
            panel.GetOrAddCanvasGroup().TweenAlpha(0, 1f).SetEase(Ease.Linear);
            panel.TweenScale(2f, 1f).SetEase(Ease.Linear);
            panel.TweenColor(Color.Black, 1f).SetEase(Ease.Linear);
            panel.TweenAnchoredPosition(new Vector2(100, 0), 1f).SetEase(Ease.Linear);
        });
        host.Advance(0.5);
        host.Do(() =>
        {
            Assert.Equal(0.5f, panel.canvasGroup!.alpha, 2);
            Assert.Equal(1.5f, panel.localScale.X, 2);
            Assert.Equal(0.5f, panel.color.r, 2);
            Assert.Equal(50f, panel.anchoredPosition.X, 1);
            Assert.Equal(4, host.Context.Tweens.Count);
            panel.Destroy();
        });
        // The tweens still had half a second to run, so a count of zero after this step comes from
        // the node's destruction, not from their finishing.
        host.Step();
        Assert.Equal(0, host.Do(() => host.Context.Tweens.Count));
    }

    [Fact]
    public void Offsets_anchored_position_and_size_delta_are_views_of_one_rectangle()
    {
        // Needs no host or canvas, since these properties depend only on the node's own values.
        var node = new UINode("N") { pivot = new Vector2(0.25f, 0.75f) };
        node.SetOffsets(new Vector2(10, 20), new Vector2(110, 70));
        Assert.Equal(new Vector2(100, 50), node.sizeDelta);
        // The pivot's place in the rectangle: 10 + 0.25 × 100 = 35 and 20 + 0.75 × 50 = 57.5.
        Assert.Equal(new Vector2(35, 57.5f), node.anchoredPosition);
        node.pivot = new Vector2(0.5f, 0.5f); // keeps position and size: the offsets move
        // From the kept position: 35 − 0.5 × 100 = −15 and 57.5 − 0.5 × 50 = 32.5.
        Assert.Equal(new Vector2(-15, 32.5f), node.offsetMin);
        // Moving one corner leaves the opposite one in place, so the size absorbs the change: 200
        // + 15 = 215 and 100 − 32.5 = 67.5.
        node.offsetMax = new Vector2(200, 100);
        Assert.Equal(new Vector2(-15, 32.5f), node.offsetMin);
        Assert.Equal(new Vector2(215, 67.5f), node.sizeDelta);
    }

    [Fact]
    public void Overlay_canvases_with_a_higher_sorting_order_draw_above_and_take_clicks_first()
    {
        var overlayClicks = 0;
        var sceneClicks = 0;
        using var host = UIFixture.Host(canvas =>
        {
            var b = new Button("Scene") { Name = "SceneButton" };
            b.Stretch();
            b.onClick.AddListener(() => sceneClicks++);
            canvas.Add(b);
        });
        host.Do(() =>
        {
            var overlay = new Canvas("Overlay") { sortingOrder = 10 };
            var b = new Button("Overlay") { Name = "OverlayButton" };
            // Leaves a 480 by 320 button in the middle of the window, so the scene button stays
            // reachable around it.
            b.Stretch(400, 200, 400, 200);
            b.onClick.AddListener(() => overlayClicks++);
            overlay.Add(b);
            // Made before the scene's canvas would sort first in tree order; the sorting order wins.
            host.Context.PersistentRoot.InsertChild(0, overlay);
        });
        host.Step();
        var order = host.Do(() => host.UI().Canvases.Select(c => c.Name).ToList());
        // Canvases are listed from back to front.
        Assert.Equal(["Canvas", "Overlay"], order);
        var items = new List<UIDrawItem>();
        host.Do(() => host.UI().BuildDrawList(items));
        // Later items are drawn over earlier ones, so the last image is the topmost. Filtering by
        // kind keeps other draw items out of the comparison.
        Assert.Equal("OverlayButton", items.Last(i => i.Kind == UIDrawKind.Image).Node.Name);

        // The first point lies in both buttons and must reach only the overlay; the second lies
        // outside the overlay's button and must fall through to the scene.
        host.ClickAt(new Vector2(640, 360));
        host.ClickAt(new Vector2(100, 100));
        Assert.Equal(1, overlayClicks);
        Assert.Equal(1, sceneClicks);
    }
}
