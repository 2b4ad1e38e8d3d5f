/*
 * Checks how game time, routines and awaited code move on when a test drives the frames itself:
 * Step runs one frame, Frames runs several, and Advance runs a span of time. Routines are started
 * on an owner node and leave marks or frame numbers in local lists, which show when each part ran.
 * Work that must begin inside a frame goes through the Starter node. Awaited continuations and
 * posted work wait in the main thread's queue until a frame drains it.
 */
using System.Collections;
using Tessel.Engine;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests;

public class RoutineAndTimeTests
{
    private static (HeadlessHost, Node) Game()
    {
        var host = new HeadlessHost();
        Node owner = new("Owner");
        host.Do(() =>
        {
            // The owner is part of the scene and active, so routines can be started on it straight
            // away.
            SceneManager.Register("S", 0, r => r.Add(owner));
            SceneManager.LoadScene(0);
        });
        return (host, owner);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_but_not_real_time()
    {
        var (host, _) = Game();
        host.Step(0.1);
        // Scaled time has reached 0.1 s and stops there, while the unscaled clocks go on to 0.2 s
        // with the next step.
        host.Do(() => Time.timeScale = 0);
        host.Step(0.1);
        host.Do(() =>
        {
            Assert.Equal(0f, Time.deltaTime);
            Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
            Assert.Equal(0.1f, Time.time, 4);
            Assert.Equal(0.2f, Time.unscaledTime, 4);
            Assert.Equal(0.2f, Time.realtimeSinceStartup, 4);
            Assert.Equal(2, Time.frameCount);
            Time.timeScale = 2;
        });
        // The new scale applies to the next frame: 0.1 s × 2 = 0.2 s.
        host.Step(0.1);
        host.Do(() => Assert.Equal(0.2f, Time.deltaTime, 4));
    }

    [Fact]
    public void Scaled_waits_freeze_with_time_scale_zero_and_real_waits_do_not()
    {
        var (host, owner) = Game();
        var marks = new List<string>();
        IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.5);
            marks.Add("scaled");
        }
        IEnumerator Real()
        {
            yield return Wait.Realtime(0.5);
            marks.Add("real");
        }
        host.Do(() =>
        {
            owner.StartRoutine(Scaled());
            owner.StartRoutine(Real());
            // Set after both routines have reached their waits, so the two begin together and
            // differ only in the clock they follow.
            Time.timeScale = 0;
        });
        // A full real second is twice the wait, yet none of it counts for the scaled one.
        host.Advance(1.0);
        Assert.Equal(["real"], marks);
        host.Do(() => Time.timeScale = 1);
        host.Advance(0.4);
        Assert.Equal(["real"], marks);
        // Scaled time comes to 0.4 + 0.2 = 0.6 s, clearly past 0.5, so the result does not depend
        // on how the frames round.
        host.Advance(0.2);
        Assert.Equal(["real", "scaled"], marks);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_per_frame_and_nested_routines_return_to_their_parent()
    {
        var (host, owner) = Game();
        var marks = new List<string>();
        IEnumerator Child()
        {
            marks.Add("child-1");
            yield return null;
            marks.Add("child-2");
        }
        IEnumerator Parent()
        {
            marks.Add("parent-1");
            yield return Child();
            marks.Add("parent-2");
            // The list has four entries at this point, so the condition stays false and the
            // routine is still running when the test stops it.
            yield return Wait.Until(() => marks.Count > 10);
            marks.Add("never");
        }
        Routine handle = null!;
        host.Do(() => handle = owner.StartRoutine(Parent()));
        // No frame has run yet: starting the parent also runs the nested routine up to its first
        // yield.
        Assert.Equal(["parent-1", "child-1"], marks);
        host.Step();
        // When the child ends, the parent goes on in the same frame; nesting costs no extra frame.
        Assert.Equal(["parent-1", "child-1", "child-2", "parent-2"], marks);
        Assert.True(handle.IsRunning);
        owner.StopRoutine(handle);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_routine_started_during_update_resumes_from_null_in_the_next_frame()
    {
        var (host, owner) = Game();
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }
        var starter = new Starter(() => owner.StartRoutine(Body()));
        host.Do(() => owner.Add(starter));
        host.Frames(4);
        // The routine starts in frame 1 and resumes in frame 2, not later in frame 1. Running four
        // frames also shows that it does not run again.
        Assert.Equal([1, 2], frames);
    }

    /// <summary>
    /// Runs its action once, at its first Update, for tests that need a call made during a frame
    /// and not between frames.
    /// </summary>
    private sealed class Starter(Action act) : Node
    {
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            act();
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routines_end_with_their_node(string how)
    {
        var (host, owner) = Game();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                // Counts each resumption, so an unchanged count proves that the routine no longer
                // runs.
                ticks++;
                yield return null;
            }
        }
        Routine r = null!;
        host.Do(() => r = owner.StartRoutine(Forever()));
        host.Frames(3);
        if (how == "deactivate") owner.Active = false;
        else host.Do(owner.Destroy);
        // Taken after the node was switched off or destroyed, so only ticks that come later would
        // make the comparison fail.
        var before = ticks;
        host.Frames(3);
        Assert.Equal(before, ticks);
        Assert.False(r.IsRunning);
        if (how == "deactivate")
        {
            owner.Active = true; // does not come back by itself
            host.Frames(2);
            Assert.Equal(before, ticks);
        }
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_node_warns_and_does_nothing()
    {
        var (host, owner) = Game();
        owner.Active = false;
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        // The caller still gets a handle, one that is not running, so it can be queried without a
        // null check.
        var r = host.Do(() => owner.StartRoutine(Body()));
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        var (host, owner) = Game();
        IEnumerator Bad()
        {
            // Yields first so that the exception comes while a frame resumes the routine, not
            // inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = host.Do(() => owner.StartRoutine(Bad()));
        host.Frames(2);
        Assert.False(r.IsRunning);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("routine broke"));
    }

    [Fact]
    public async Task Awaits_in_game_code_resume_on_the_game_thread_in_posting_order()
    {
        var (host, owner) = Game();
        var order = new List<string>();
        var resumedInFrame = new List<bool>();
        // The option keeps SetResult from running the continuations inline on the pool thread that
        // calls it.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async Task Worker(string name)
        {
            // The await captures the synchronization context in force here. The workers must
            // therefore be started during a frame, which is what the Starter is for.
            await gate.Task;
            // Resumed by the frame loop: inside a frame, with the game's context installed.
            resumedInFrame.Add(host.Context.InFrame && SynchronizationContext.Current == host.Context.MainThread);
            order.Add(name);
        }
        var starter = new Starter(() =>
        {
            _ = Worker("a");
            _ = Worker("b");
        });
        host.Do(() => owner.Add(starter));
        host.Step();
        // Completes the gate away from the game thread, so that resuming there needs the queue.
        await Task.Run(() => gate.SetResult());
        // Completing the gate posted both continuations to the game's queue (none ran on the pool thread), and
        // nothing runs until the game drains it.
        Assert.Equal(2, host.Context.MainThread.PendingCount);
        Assert.Empty(order);
        host.Step();
        host.Step();
        Assert.Equal(["a", "b"], order);
        Assert.Equal([true, true], resumedInFrame);
    }

    [Fact]
    public void Posted_work_that_throws_is_logged_and_the_rest_still_runs()
    {
        var (host, _) = Game();
        var ran = new List<int>();
        var ctx = host.Context.MainThread;
        // Four threads post at the same time; a queue that lost entries under contention would
        // leave fewer than 400 in the list.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++) ctx.Post(_ => { lock (ran) ran.Add(i); }, null);
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joined before the last two posts, so the failing item and the -1 are certain to be at
        // the end of the queue.
        threads.ForEach(t => t.Join());
        ctx.Post(_ => throw new InvalidOperationException("posted failure"), null);
        ctx.Post(_ => ran.Add(-1), null);
        host.Step();
        // 4 × 100 from the threads plus the -1 makes 401; the failing item adds nothing.
        Assert.Equal(401, ran.Count);
        // The -1 was queued behind the failing item, so its presence shows that draining went on
        // after the exception.
        Assert.Equal(-1, ran[^1]);
        Assert.Contains(host.Logs, l => l.Message.Contains("posted failure"));
    }
}
