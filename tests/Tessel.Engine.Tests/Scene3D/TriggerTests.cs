/*
 * Drives trigger volumes and bodies through a World3D host and checks which enter and exit events
 * come out, and when. A test adds volumes and bodies, subscribes its handlers before the first
 * step that could produce an overlap, changes the scene and then steps the host, since overlaps
 * are evaluated as frames run. Results are read from three places: a Journal of event lines, the
 * body's Touching list, and the TriggerWorld that belongs to the host's context. Mover and Killer
 * are small nodes whose Update makes the change in the middle of a frame instead of between
 * frames.
 */
using System.Numerics;
using Tessel.Engine.Scene3D;
using Xunit;

namespace Tessel.Engine.Tests.Scene3D;

public class TriggerTests
{
    /// <summary>Records both sides' events as "enter V B" / "exit V B".</summary>
    private sealed class Journal
    {
        /// <summary>
        /// Lines are appended in the order the handlers run, so comparing the whole list checks
        /// order and count together, and a duplicate or stray event fails the test as surely as a
        /// missing one.
        /// </summary>
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Subscribing does not replay earlier events: an overlap that began before this call
        /// leaves no enter line. Tests therefore watch before stepping.
        /// </summary>
        public void Watch(TriggerVolume v)
        {
            v.Entered += b => Lines.Add($"enter {v.Name} {b.Name}");
            v.Exited += b => Lines.Add($"exit {v.Name} {b.Name}");
        }

        public void Watch(TriggerBody b)
        {
            b.Entered += v => Lines.Add($"body-enter {b.Name} {v.Name}");
            b.Exited += v => Lines.Add($"body-exit {b.Name} {v.Name}");
        }
    }

    [Fact]
    public void A_body_walking_through_a_box_enters_once_stays_quiet_inside_and_exits_once()
    {
        using var w = new World3D();
        var journal = new Journal();
        var box = w.Add(new BoxTrigger("Pad", new Vector3(2, 2, 2)));
        var body = w.Add(new TriggerBody("Avatar") { localPosition = new(-5, 0, 0) });
        journal.Watch(box);
        journal.Watch(body);

        // The box reaches 1 unit either side of the origin, so the walk starts and ends well
        // outside it and spends several steps within. A step of 0.25 is exact in binary, so x does
        // not drift and the loop really ends on 5. One frame runs per position, which would expose
        // an enter repeated while the body is inside.
        for (var x = -5f; x <= 5f; x += 0.25f)
        {
            w.Host.Do(() => body.localPosition = new Vector3(x, 0, 0));
            w.Host.Step();
        }
        // The order is part of the expectation: for both enter and exit, the volume's handlers run
        // before the body's.
        Assert.Equal(["enter Pad Avatar", "body-enter Avatar Pad", "exit Pad Avatar", "body-exit Avatar Pad"], journal.Lines);
    }

    [Fact]
    public void Entering_and_leaving_are_seen_at_the_end_of_the_frame_in_which_the_body_moved()
    {
        using var w = new World3D();
        var box = w.Add(new BoxTrigger("Pad", new Vector3(2, 2, 2)));
        var body = w.Add(new TriggerBody("Avatar") { localPosition = new(0, 10, 0) });
        // The move has to happen inside Update here. Setting the position through Host.Do, as the
        // walking test does, would not show that overlaps are evaluated after the nodes have
        // updated in the same frame.
        var mover = w.Add(new Mover(body));
        w.Host.Step();
        Assert.Empty(body.Touching);

        mover.Next = new Vector3(0.5f, 0, 0); // moved during this frame's Update
        w.Host.Step();
        Assert.Equal([box], body.Touching);

        mover.Next = new Vector3(0, 10, 0); // "moves away": the sensor is lifted out of reach
        w.Host.Step();
        Assert.Empty(body.Touching);
    }

    private sealed class Mover(Node3D who) : Node
    {
        public Vector3? Next;

        /// <summary>
        /// Applies a requested position once and clears it, so a later frame leaves the body where
        /// it is until the test sets Next again.
        /// </summary>
        protected override void Update()
        {
            if (Next is { } p) who.localPosition = p;
            Next = null;
        }
    }

    [Fact]
    public void A_body_destroyed_or_deactivated_inside_exits_exactly_once()
    {
        using var w = new World3D();
        var journal = new Journal();
        var box = w.Add(new BoxTrigger("Pad", new Vector3(2, 2, 2)));
        var a = w.Add(new TriggerBody("A"));
        var b = w.Add(new TriggerBody("B"));
        journal.Watch(box);
        w.Host.Step();
        Assert.Equal(["enter Pad A", "enter Pad B"], journal.Lines);

        journal.Lines.Clear();
        // The two bodies leave in different ways, one destroyed and one deactivated, yet both must
        // give one exit line. Running three frames afterwards would reveal an exit repeated on a
        // later frame.
        w.Host.Do(a.Destroy);
        w.Host.Do(() => b.SetActive(false));
        w.Host.Frames(3);
        Assert.Equal(["exit Pad A", "exit Pad B"], journal.Lines);

        // Back on, still inside: a fresh enter.
        journal.Lines.Clear();
        w.Host.Do(() => b.SetActive(true));
        w.Host.Step();
        Assert.Equal(["enter Pad B"], journal.Lines);
    }

    [Fact]
    public void A_body_destroyed_during_a_frame_exits_when_the_destroy_takes_effect()
    {
        using var w = new World3D();
        var journal = new Journal();
        var box = w.Add(new BoxTrigger("Pad", new Vector3(2, 2, 2)));
        var body = w.Add(new TriggerBody("A"));
        journal.Watch(box);
        w.Host.Step();
        // Added only after the first step, so that the enter is already recorded before the body
        // is destroyed.
        var killer = w.Add(new Killer(body));
        w.Host.Step(); // the killer starts and destroys in its Update: the destroy lands at the frame's end
        // The killer is still in the scene and calls Destroy on the same body again in this frame.
        // The single exit line below shows that the repeated call adds no event.
        w.Host.Step();
        Assert.Equal(["enter Pad A", "exit Pad A"], journal.Lines);
        Assert.True(body.IsDestroyed);
        Assert.Empty(TriggerWorld.Of(w.Host.Context).Overlaps);
        _ = killer;
    }

    private sealed class Killer(Node victim) : Node
    {
        protected override void Update() => victim.Destroy();
    }

    [Fact]
    public void A_deactivated_volume_ends_its_overlaps_and_a_destroyed_one_never_reports_again()
    {
        using var w = new World3D();
        var journal = new Journal();
        var pad = w.Add(new BoxTrigger("Pad", new Vector3(2, 2, 2)));
        var body = w.Add(new TriggerBody("A"));
        journal.Watch(body);
        w.Host.Step();
        // Only the body is watched, so the lines show what the surviving side hears. Deactivating
        // the pad must produce the exit, and destroying it afterwards must add nothing, because
        // the overlap has already ended.
        w.Host.Do(() => pad.SetActive(false));
        w.Host.Step();
        w.Host.Do(pad.Destroy);
        w.Host.Frames(2);
        Assert.Equal(["body-enter A Pad", "body-exit A Pad"], journal.Lines);
    }

    [Theory]
    // A box of 4 × 1 × 1 turned 90° about Y lies along Z.
    [InlineData(0, 0, 1.8f, true)]
    [InlineData(1.8f, 0, 0, false)]
    [InlineData(0, 0.6f, 0, false)]
    [InlineData(0, 0.6f, 0, true, 0.2f)] // a body with a radius reaches in from above
    public void A_turned_box_tests_points_in_its_own_axes(float x, float y, float z, bool inside, float radius = 0)
    {
        using var w = new World3D();
        var box = w.Add(new BoxTrigger("Long", new Vector3(4, 1, 1)) { localRotation = Rotation.Euler(0, 90, 0) });
        var body = w.Add(new TriggerBody("B", radius) { localPosition = new(x, y, z) });
        w.Host.Step();
        Assert.Equal(inside, TriggerWorld.Of(w.Host.Context).IsInside(body, box));
    }

    [Fact]
    public void Sphere_triggers_scale_with_their_node_and_count_the_body_radius()
    {
        using var w = new World3D();
        var holder = w.Add(new Node3D { localScale = new(2, 2, 2) });
        var sphere = new SphereTrigger("S", 1f);
        // The sphere hangs under the scaled holder and has no scale of its own, so its radius of 1
        // becomes 2 in the world. Near at 1.9 is inside, Touching reaches in to 2.4 - 0.5 = 1.9,
        // and Far only gets to 2.6 - 0.5 = 2.1.
        w.Host.Do(() => holder.Add(sphere));
        var near = w.Add(new TriggerBody("Near") { localPosition = new(1.9f, 0, 0) });
        var touching = w.Add(new TriggerBody("Touching", 0.5f) { localPosition = new(2.4f, 0, 0) });
        var far = w.Add(new TriggerBody("Far", 0.5f) { localPosition = new(2.6f, 0, 0) });
        w.Host.Step();
        var world = TriggerWorld.Of(w.Host.Context);
        Assert.True(world.IsInside(near, sphere));
        Assert.True(world.IsInside(touching, sphere));
        Assert.False(world.IsInside(far, sphere));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears()
    {
        using var w = new World3D();
        var box = w.Add(new BoxTrigger("Pad"));
        var body = w.Add(new TriggerBody("A"));
        var bodyHeard = 0;
        // The volume's side is raised first, so this exception comes before the body's handler has
        // run. Without isolation between handlers bodyHeard would stay 0.
        box.Entered += _ => throw new InvalidOperationException("boom");
        body.Entered += _ => bodyHeard++;
        w.Host.Step();
        Assert.Equal(1, bodyHeard);
        Assert.Contains(w.Host.LogLines(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));
        w.Host.Step(); // the overlap stands: no second enter
        Assert.Equal(1, bodyHeard);
    }

    [Fact]
    public void Triggers_in_two_games_never_see_each_other()
    {
        // Both hosts are alive at once, and the pad and the body both keep their default
        // positions, so overlap state shared between contexts would make them touch.
        using var a = new World3D();
        using var b = new World3D();
        a.Add(new BoxTrigger("Pad"));
        var body = b.Add(new TriggerBody("B"));
        a.Host.Step();
        b.Host.Step();
        Assert.Empty(body.Touching);
    }
}
