using Tessel.Engine;
using Tessel.Game.Minigames.TowerWords;
using Xunit;

namespace Tessel.Desktop.Tests;

/// <summary>
/// Frames that show a still scene allocate nothing on the main thread: update, 3D draw list, scene and UI renderers
/// together, measured by the host itself on the real renderer. A garbage-free frame is what keeps gen0 collections
/// (and their pauses) out of play, so any allocation that creeps back into the draw path fails here.
/// </summary>
public class FrameAllocationTests
{
    /// <summary>Screens of the match that hold still before their picture: the lava notice, the death message, the
    /// final popup over the winner's tower. Each is given well over a second before its picture, so its last frames
    /// are the steady state of that screen (the towers stand, the popups have landed).</summary>
    private static readonly string[] StillScreens = ["lava", "death", "final"];

    private const int SETTLED_FRAMES = 20;

    [Fact]
    public void Still_screens_of_a_word_tower_match_allocate_nothing_per_frame()
    {
        var frames = new FrameRecorder();
        var clock = new SteppedClock();
        var context = new EngineContext(clock) { Random = new Random(5230) };
        context.Logger.WriteToConsole = false;
        TowerWordsRehearsal.Start(context, _ => frames.Phase++);
        Run(context, new DesktopOptions { Sound = false, VSync = false, SteppedClock = clock, Frames = frames });

        var samples = frames.Samples.ToArray();
        var problems = new List<string>();
        foreach (var screen in StillScreens)
        {
            // A phase is the frames leading up to its moment's picture.
            var phase = Array.IndexOf(TowerWordsRehearsal.Moments, screen);
            var settled = samples.Where(f => f.Phase == phase).TakeLast(SETTLED_FRAMES).ToArray();
            if (settled.Length < SETTLED_FRAMES) problems.Add($"{screen}: only {settled.Length} frames");
            else if (settled.Any(f => f.Bytes != 0))
                problems.Add($"{screen}: {string.Join(", ", settled.Select(f => f.Bytes))} bytes in its last {SETTLED_FRAMES} frames");
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    private static void Run(EngineContext context, DesktopOptions options)
    {
        Exception? failure = null;
        var drawn = 0;
        var thread = new Thread(() =>
        {
            try
            {
                // The window's thread is the context's own, as `tessel play` makes it: entering it each frame then
                // finds it current already and sets no async-local.
                context.MakeCurrent();
                using var host = new DesktopHost(context, options);
                host.Run();
                drawn = host.FramesDrawn;
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "frame allocation window" };
        // Without the test runner's async-locals, as on the game's own main thread.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(600)), "the rehearsal did not finish in time");
        if (failure is not null && drawn == 0)
        {
            var why = $"no display and no offscreen video driver here ({failure.GetType().Name}: {failure.Message})";
            if (Environment.GetEnvironmentVariable("TESSEL_REQUIRE_DISPLAY") == "1") Assert.Fail(why);
            Assert.Skip(why);
        }
        Assert.Null(failure);
    }
}
