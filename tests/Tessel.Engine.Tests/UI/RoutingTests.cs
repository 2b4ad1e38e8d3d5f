/*
 * Checks which node receives pointer and keyboard input, and what happens on the way there. Tests
 * build a small canvas, mostly from overlapping full-size nodes, send clicks, drags or keys
 * through a headless host, and compare recorded events or click counters. A probe image that logs
 * the pointer events it handles shows both who got an event and in which order. Counts add up over
 * a test, so an unchanged count of three after another click means that the click went elsewhere.
 * Screen positions have their origin at the top left, with y growing downwards.
 */
using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class RoutingTests
{
    /// <summary>Records every pointer event it gets.</summary>
    private sealed class Probe : Image, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
        IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Grows over the whole test and is never cleared. A complete click adds three entries,
        /// "down", "up" and "click", which is why later assertions compare counts with 3.
        /// </summary>
        public readonly List<string> Events = [];
        public Probe(string name) : base(name) { }
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin-drag");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end-drag");
    }

    /// <summary>
    /// Stretches the probe over its parent, so when several of these overlap, the order in which
    /// they were added and their groups decide who is hit, not their position.
    /// </summary>
    private static Probe Full(string name)
    {
        var p = new Probe(name);
        p.Stretch();
        return p;
    }

    /// <summary>
    /// Later siblings lie on top, so adding Back before Front is part of the setup. Front covers
    /// 540 to 740 by 310 to 410, which leaves the point (50, 50) to Back.
    /// </summary>
    [Fact]
    public void A_click_reaches_the_topmost_raycast_blocking_node_only()
    {
        Probe back = null!, front = null!;
        Label caption = null!;
        using var host = UIFixture.Host(canvas =>
        {
            back = Full("Back");
            front = new Probe("Front");
            front.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            // A label over the front probe does not take the click (labels are not raycast targets).
            caption = new Label("Caption");
            caption.Stretch();
            front.Add(caption);
            canvas.Add(back);
            canvas.Add(front);
        });

        host.Click("Front");
        Assert.Equal(["down", "up", "click"], front.Events);
        Assert.Empty(back.Events);

        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(["down", "up", "click"], back.Events);

        // A transparent image still blocks: it is a raycast target.
        host.Do(() => canvas(host).Add(new Image(Color.Clear, "Glass").Stretch()));
        host.Click("Front");
        // The count is still 3 from the first click, so the second one stopped at the glass pane
        // that was added last.
        Assert.Equal(3, front.Events.Count);
    }

    /// <summary>
    /// Finds the canvas by name once the host is running, when the parameter of the setup callback
    /// is out of reach.
    /// </summary>
    private static Canvas canvas(HeadlessHost host) => host.Get<Canvas>("Canvas");

    /// <summary>
    /// At the centre just Inside and Under overlap, and the click falls through to Under. At (50,
    /// 50) Rescued lies on top as well and takes the click, although it is a descendant of the same
    /// overlay.
    /// </summary>
    [Fact]
    public void Nothing_under_a_group_that_lets_rays_through_is_ever_clicked()
    {
        Probe under = null!, inside = null!, rescued = null!;
        using var host = UIFixture.Host(canvas =>
        {
            under = Full("Under");
            var overlay = new UINode("Overlay");
            overlay.Stretch();
            overlay.GetOrAddCanvasGroup().blocksRaycasts = false;
            inside = Full("Inside");          // topmost, but its group lets rays through
            var nested = new UINode("Nested");
            nested.Stretch();
            rescued = new Probe("Rescued");   // a group below that ignores its parents blocks again
            rescued.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
            // The group's own blocksRaycasts keeps its default, which blocks, so ignoring the
            // parents is enough to cancel the overlay's setting.
            var restore = nested.GetOrAddCanvasGroup();
            restore.ignoreParentGroups = true;
            nested.Add(rescued);
            overlay.Add(inside);
            overlay.Add(nested);
            canvas.Add(under);
            canvas.Add(overlay);
        });

        host.ClickAt(new Vector2(640, 360));
        Assert.Empty(inside.Events);
        Assert.Equal(["down", "up", "click"], under.Events);

        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(["down", "up", "click"], rescued.Events);
        Assert.Empty(inside.Events);
        Assert.Equal(3, under.Events.Count);
        // Reads the value combined from the groups above the node. Inside has no group of its own,
        // so this is the overlay's false.
        Assert.False(host.Do(() => inside.GroupsBlockRaycasts));
    }

    /// <summary>
    /// Clicks the same point twice and changes just the switch in between. The first click stops at
    /// the invisible panel. After the switch the panel's count stays at 3 and the node below goes
    /// from 0 to 3.
    /// </summary>
    [Fact]
    public void A_faded_out_panel_blocks_until_the_ui_is_told_invisible_groups_pass()
    {
        Probe under = null!, faded = null!;
        using var host = UIFixture.Host(canvas =>
        {
            canvas.Add(under = Full("Under"));
            faded = Full("Faded");
            faded.GetOrAddCanvasGroup().alpha = 0;
            canvas.Add(faded);
        });
        host.ClickAt(new Vector2(10, 10));
        Assert.Equal(3, faded.Events.Count);
        host.UI().invisibleGroupsPassRaycasts = true;
        host.ClickAt(new Vector2(10, 10));
        Assert.Equal(3, faded.Events.Count);
        Assert.Equal(3, under.Events.Count);
    }

    /// <summary>
    /// Being interactable and blocking rays are independent settings of a group. The disabled
    /// button still absorbs the click, so neither its own handler nor the probe behind it hears of
    /// it.
    /// </summary>
    [Fact]
    public void A_group_that_is_not_interactable_disables_its_buttons_but_still_blocks()
    {
        var clicks = 0;
        Button button = null!;
        Probe behind = null!;
        using var host = UIFixture.Host(canvas =>
        {
            behind = Full("Behind");
            var panel = new UINode("Panel");
            panel.Stretch();
            panel.GetOrAddCanvasGroup().interactable = false;
            button = new Button("Ok");
            button.Stretch();
            button.onClick.AddListener(() => clicks++);
            panel.Add(button);
            canvas.Add(behind);
            canvas.Add(panel);
        });
        host.Click(button);
        Assert.Equal(0, clicks);
        Assert.Empty(behind.Events);
        Assert.Equal(SelectionState.Disabled, host.Do(() => button.currentState));

        // The group sits on the panel, the button's parent. Switching it back on there is enough
        // for the next click to count; the button itself is not touched.
        host.Do(() => button.ParentUI!.canvasGroup!.interactable = true);
        host.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_show_hover_and_pressed_states_and_a_release_elsewhere_is_no_click()
    {
        var clicks = 0;
        Button button = null!;
        using var host = UIFixture.Host(canvas =>
        {
            button = new Button("Go");
            button.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
            button.onClick.AddListener(() => clicks++);
            canvas.Add(button);
        });
        var centre = host.CenterOf(button);
        host.MovePointer(centre);
        Assert.Equal(SelectionState.Highlighted, host.Do(() => button.currentState));
        host.PointerDown(centre);
        Assert.Equal(SelectionState.Pressed, host.Do(() => button.currentState));
        // The tint moves towards the pressed colour over time, so reading it right after the press
        // would give a colour in between.
        host.Advance(0.2); // past the colour fade
        Assert.Equal(ColorBlock.Default.pressedColor, host.Do(() => button.tint));

        // The pointer leaves with the button still held and is released where it is, over empty
        // canvas. The press therefore yields no click, but it has selected the button, which now
        // shows Selected rather than Normal.
        host.MovePointer(new Vector2(5, 5));
        host.PointerUp();
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Selected, host.Do(() => button.currentState));
        Assert.True(host.IsPointerOverUI() == false);
    }

    [Fact]
    public void Dragging_a_scroll_view_over_a_button_scrolls_and_cancels_the_click()
    {
        var clicks = 0;
        ScrollView view = null!;
        using var host = UIFixture.Host(canvas =>
        {
            // Without inertia the offset is the dragged distance and nothing more, so the value
            // below can be exact.
            view = new ScrollView { Name = "List", inertia = false };
            view.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
            for (var i = 0; i < 20; i++)
            {
                // The name has no space and the caption does; the host looks nodes up by name,
                // "Row1".
                var b = new Button($"Row {i}") { Name = $"Row{i}", preferredHeight = 50 };
                b.onClick.AddListener(() => clicks++);
                view.Add(b);
            }
            canvas.Add(view);
        });
        // Steps of 20 px pass the drag threshold at once. The scroll view takes the drag over from
        // the pressed button, and the press is dropped. Dragging up by 120 raises the offset by
        // the full 120, with nothing lost to the threshold.
        host.Drag("Row1", new Vector2(0, -120), steps: 6);
        Assert.Equal(0, clicks);
        Assert.Equal(120f, host.Do(() => view.scrollOffset.Y), 1);

        // An ordinary click must still work after the drag, so the cancelled press leaves nothing
        // behind.
        host.Click("Row5");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_and_end_where_released()
    {
        Probe probe = null!;
        using var host = UIFixture.Host(canvas => canvas.Add(probe = Full("Pad")));
        host.PointerDown(new Vector2(100, 100));
        host.MovePointer(new Vector2(104, 100)); // under the 10-pixel threshold
        Assert.Equal(["down"], probe.Events);
        // The distance counts from the press, here 30 px. This one move raises both "begin-drag"
        // and the first "drag"; the next adds the second "drag". On release the order is "up",
        // "click", "end-drag".
        host.MovePointer(new Vector2(130, 100));
        host.MovePointer(new Vector2(160, 100));
        host.PointerUp();
        // The probe is both the press and the drag handler, so the press is not cancelled.
        Assert.Equal(["down", "begin-drag", "drag", "drag", "up", "click", "end-drag"], probe.Events);
    }

    [Fact]
    public void Pointer_over_UI_is_known_for_three_dimensional_drags()
    {
        using var host = UIFixture.Host(canvas =>
        {
            var panel = new Image(Color.White, "Panel");
            panel.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 200));
            canvas.Add(panel);
            // Covers the whole canvas, but a plain node is not a raycast target. If it were, the
            // check at (900, 500) below would report UI there.
            var hole = new UINode("NotATarget");
            hole.Stretch();
            canvas.Add(hole);
        });
        host.MovePointer(new Vector2(100, 100));
        Assert.True(host.IsPointerOverUI());
        // The static query is asked inside host.Do and must agree with the host's own answer.
        host.Do(() => Assert.True(EventSystem.IsPointerOverUI()));
        host.MovePointer(new Vector2(900, 500));
        Assert.False(host.IsPointerOverUI());
    }

    [Fact]
    public void Esc_raises_back_even_from_a_field_and_Enter_submit_only_when_no_field_has_the_keyboard()
    {
        var back = 0;
        var submit = 0;
        InputField field = null!;
        using var host = UIFixture.Host(canvas =>
        {
            field = new InputField("Name") { Name = "Field" };
            canvas.Add(field);
        });
        host.Do(() =>
        {
            EventSystem.back += () => back++;
            EventSystem.submit += () => submit++;
        });
        host.Press(KeyCode.Escape);
        host.Press(KeyCode.Return);
        Assert.Equal((1, 1), (back, submit));

        host.Click("Field");
        Assert.True(host.Do(() => field.isFocused));
        host.Press(KeyCode.Return); // the field's own submit
        Assert.Equal(1, submit);
        // Enter ended the edit, so the field needs a new click before Escape can be tried with the
        // focus in it.
        host.Click("Field");
        host.Press(KeyCode.Escape); // leaves the field and is still a "back"
        Assert.False(host.Do(() => field.isFocused));
        Assert.Equal(2, back);
        host.Press(KeyCode.Escape);
        Assert.Equal(3, back);
    }

    /// <summary>
    /// Both points lie inside Inner's own 600 by 600 rectangle, but (400, 400) is outside the 200
    /// by 200 port. The single set of events shows that hit testing respects the clip and not just
    /// drawing.
    /// </summary>
    [Fact]
    public void Clipped_content_cannot_be_clicked_outside_its_viewport()
    {
        Probe inner = null!;
        using var host = UIFixture.Host(canvas =>
        {
            var port = new UINode("Port") { clipChildren = true };
            port.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200));
            inner = new Probe("Inner");
            inner.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(600, 600)); // runs past the port
            port.Add(inner);
            canvas.Add(port);
        });
        host.ClickAt(new Vector2(100, 100));
        host.ClickAt(new Vector2(400, 400));
        Assert.Equal(["down", "up", "click"], inner.Events);
        host.Do(() => UIFixture.Near(new Rect(0, 0, 200, 200), inner.ClipRect!.Value));
    }

    /// <summary>
    /// Both hosts are alive at once, which would expose input state shared between games.
    /// </summary>
    [Fact]
    public void Two_games_route_their_own_input()
    {
        var clicksA = 0;
        var clicksB = 0;
        using var a = UIFixture.Host(c =>
        {
            var b = new Button("A");
            b.Stretch();
            b.onClick.AddListener(() => clicksA++);
            c.Add(b);
        });
        using var b = UIFixture.Host(c =>
        {
            var btn = new Button("B");
            btn.Stretch();
            btn.onClick.AddListener(() => clicksB++);
            c.Add(btn);
        });
        a.ClickAt(new Vector2(10, 10));
        // Lets the second game run two frames after the click in the first, so input that leaked
        // across would have had time to arrive.
        b.Frames(2);
        Assert.Equal((1, 0), (clicksA, clicksB));
        Assert.NotSame(a.UI(), b.UI());
    }
}
