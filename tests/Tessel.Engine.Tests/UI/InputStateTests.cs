/*
 * Checks how raw input becomes per-frame state. Calls such as SetKey, SetMouseButton and AddText
 * queue changes between frames, and BeginFrame, or a host step, publishes them as the events,
 * edges and held keys of the new frame. Some tests drive a bare InputState, others a headless host
 * with the static Input queries. The last test runs a whole user interface and checks that idle
 * frames allocate no memory.
 */
using System.Numerics;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class InputStateTests
{
    [Fact]
    public void A_key_tapped_between_frames_counts_as_down_and_up_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var input = host.Input();
        input.SetKey(KeyCode.Space, true);
        // Press and release both arrive before the frame. Keeping only the latest state would lose
        // the tap, so the edges are recorded apart from the held state, which ends up false.
        input.SetKey(KeyCode.Space, false);
        host.Step();
        host.Do(() =>
        {
            // The name is doubled because Input alone resolves to the Tessel.Engine.Input
            // namespace from here, not to the class inside it.
            Assert.True(Input.Input.GetKeyDown(KeyCode.Space));
            Assert.True(Input.Input.GetKeyUp(KeyCode.Space));
            Assert.False(Input.Input.GetKey(KeyCode.Space));
        });
        input.SetKey(KeyCode.W, true);
        host.Step();
        // The first step is the frame in which W goes down. The second shows that the key stays
        // held while the down edge is gone.
        host.Step();
        host.Do(() =>
        {
            Assert.True(Input.Input.GetKey(KeyCode.W));
            Assert.False(Input.Input.GetKeyDown(KeyCode.W)); // only in its first frame
            Assert.Equal(1f, Input.Input.GetAxisRaw("Vertical"));
            Assert.Equal(0f, Input.Input.GetAxisRaw("Horizontal"));
        });
    }

    [Fact]
    public void Polling_hosts_may_report_the_same_state_every_tick()
    {
        var input = new InputState();
        for (var i = 0; i < 3; i++)
        {
            input.SetKey(KeyCode.A, true);
            input.SetMouseButton(MouseButton.Left, true);
            input.SetPointerPosition(new Vector2(5, 5));
        }
        input.BeginFrame();
        // Nine calls leave three events, one each for the key, the button and the pointer, because
        // a report that changes nothing is dropped.
        Assert.Equal(3, input.FrameEvents.Count);
        input.SetKey(KeyCode.A, true);
        // Held state outlives the frame: no new event appears, yet the key and the button still
        // read as down.
        input.BeginFrame();
        Assert.Empty(input.FrameEvents);
        Assert.True(input.GetKey(KeyCode.A));
        Assert.True(input.GetMouseButton(0));
    }

    [Fact]
    public void Typed_text_loses_control_characters_and_keeps_its_order_among_keys()
    {
        var input = new InputState();
        input.AddText("¡Hola\r\b\u001b!");
        input.SetKey(KeyCode.LeftShift, true);
        input.SetKey(KeyCode.Backspace, true);
        input.RepeatKey(KeyCode.Backspace);
        input.AddText("Привет");
        // Nothing is left of this text once control characters are removed, so it adds no event:
        // the list below has five entries, not six.
        input.AddText("\n");
        input.BeginFrame();
        Assert.Equal("¡Hola!Привет", input.TextThisFrame);
        var kinds = input.FrameEvents.Select(e => (e.Kind, e.Key, e.IsRepeat, e.Modifiers)).ToList();
        Assert.Equal(
        [
            (InputEventKind.Text, KeyCode.None, false, KeyModifiers.None),
            (InputEventKind.KeyDown, KeyCode.LeftShift, false, KeyModifiers.Shift),
            (InputEventKind.KeyDown, KeyCode.Backspace, false, KeyModifiers.Shift),
            (InputEventKind.KeyDown, KeyCode.Backspace, true, KeyModifiers.Shift),
            (InputEventKind.Text, KeyCode.None, false, KeyModifiers.None),
        ], kinds);
        Assert.Equal(KeyModifiers.Shift, input.Modifiers);
    }

    [Fact]
    public void Releasing_everything_leaves_nothing_stuck_down()
    {
        var input = new InputState();
        input.SetKey(KeyCode.D, true);
        input.SetMouseButton(MouseButton.Right, true);
        input.BeginFrame();
        // The releases go through the normal path, so the next frame reports up edges and code
        // waiting for a release still gets it. Button 1 is the right one.
        input.ReleaseAll();
        input.BeginFrame();
        Assert.False(input.AnyKey);
        Assert.True(input.GetKeyUp(KeyCode.D));
        Assert.True(input.GetMouseButtonUp(1));
    }

    [Fact]
    public void A_static_interface_allocates_nothing_per_frame()
    {
        using var host = UIFixture.Host(canvas =>
        {
            var list = new ScrollView { Name = "List" };
            list.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
            for (var i = 0; i < 10; i++) list.Add(new Button($"Row <color=#FF0000>{i}</color>") { preferredHeight = 40 });
            canvas.Add(list);
            canvas.Add(new Toggle("Sound", true));
            canvas.Add(new Slider());
            canvas.Add(new InputField("Name"));
            canvas.Add(new Joystick());
        });
        // The list is created once and handed to BuildDrawList each frame. A new one per frame
        // would itself count as an allocation.
        var items = new List<UIDrawItem>();
        var ui = host.UI();
        var input = host.Input();
        void Frame()
        {
            input.SetPointerPosition(new Vector2(640, 360)); // the same every time: no event
            host.Step();
            // Queries made outside a step need the host's context entered by hand. The scope is
            // left again when Frame returns.
            using var scope = host.Context.Enter();
            ui.BuildDrawList(items);
            Span<SpriteQuad> quads = stackalloc SpriteQuad[9];
            foreach (var item in items)
            {
                _ = item.Node.ScreenRect;
                _ = item.Node.ClipRect;
                if (item.Node is Image image) image.GetQuads(quads);
                if (item.Node is Label label) _ = label.Layout.Runs.Count;
            }
            _ = ui.Raycast(new Vector2(640, 360));
        }
        // Warm-up: buffers and caches reach their final size here, so that one-time allocations
        // stay out of the measurement. The counter covers only the current thread, so the frames
        // must run on it.
        for (var i = 0; i < 50; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Frame(); // whole frames: routing, widget ticks, layout, drawing queries
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
