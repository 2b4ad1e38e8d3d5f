using System.Globalization;
using Tessel.Testing;
using Xunit;

namespace Tessel.App.Tests;

/// <summary>
/// <c>tessel bench frames</c> on the real renderer (SDL's offscreen driver), in a process of its own as a player's
/// game is: frames of a still screen allocate nothing on the main thread, through update, 3D draw list, scene and UI
/// renderers. Garbage per frame is what brings gen0 collections, and their pauses, into play; any allocation that
/// creeps back into the frame fails here.
/// </summary>
public sealed class FrameBenchTests : IDisposable
{
    /// <summary>Screens of the word-tower match that hold still for over a second before their picture: the lava
    /// notice, the death message, the final popup over the winner's tower. The last frames of each are its steady
    /// state (the towers stand, the popups have landed).</summary>
    private static readonly string[] StillScreens = ["lava", "death", "final"];

    private const int SETTLED_FRAMES = 20;

    private readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public async Task Still_screens_of_a_word_tower_match_allocate_nothing_per_frame()
    {
        var csv = Path.Combine(_data.Data, "frames.csv");
        using var run = await TesselProcess.RunAsync(_data, ["bench", "frames", "--scene", "tower", "--out", csv],
            new Dictionary<string, string?> { ["SDL_VIDEODRIVER"] = "offscreen" }, timeoutSeconds: 600);
        Assert.True(run.ExitCode == 0, run.Transcript);

        var header = File.ReadLines(csv).First().Split(',');
        int phase = Array.IndexOf(header, "phase"), bytes = Array.IndexOf(header, "alloc_bytes");
        var frames = File.ReadLines(csv).Skip(1).Select(l => l.Split(','))
            .Select(f => (Phase: f[phase], Bytes: long.Parse(f[bytes], CultureInfo.InvariantCulture))).ToArray();
        var problems = new List<string>();
        foreach (var screen in StillScreens)
        {
            // A phase is the frames leading up to its moment's picture.
            var settled = frames.Where(f => f.Phase == screen).TakeLast(SETTLED_FRAMES).ToArray();
            if (settled.Length < SETTLED_FRAMES) problems.Add($"{screen}: only {settled.Length} frames");
            else if (settled.Any(f => f.Bytes != 0))
                problems.Add($"{screen}: {string.Join(", ", settled.Select(f => f.Bytes))} bytes in its last {SETTLED_FRAMES} frames");
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems) + "\n" + run.Transcript);
    }
}
