using System.Diagnostics;
using System.Globalization;

namespace Tessel.Desktop;

/// <summary>One frame as the host measured it: milliseconds in the engine's update, in drawing (3D scene, UI and the
/// blit to the window), in presenting, and the bytes the main thread allocated over the whole frame (and, of them, in the update).</summary>
public readonly record struct FrameSample(int Phase, double UpdateMs, double DrawMs, double PresentMs, long Bytes, long UpdateBytes, int Gen0)
{
    public double TotalMs => UpdateMs + DrawMs + PresentMs;
}

/// <summary>
/// Per-frame timings and main-thread allocations written by the desktop host while it runs. Samples go into an array
/// made up front, so recording allocates nothing of its own inside the frames it measures. <see cref="Phase"/> is a
/// number the driver moves (a rehearsal's moments), so the frames of one screen can be summarised apart.
/// </summary>
public sealed class FrameRecorder(int capacity = 200_000)
{
    private readonly FrameSample[] _samples = new FrameSample[capacity];
    private long _frameStart;
    private long _bytesAtStart;
    private int _gen0AtStart;
    private long _updateEnd;
    private long _updateBytes;
    private long _drawStart;
    private long _drawEnd;
    private bool _open;

    public int Count { get; private set; }

    /// <summary>The phase the next frames belong to.</summary>
    public int Phase { get; set; }

    public ReadOnlySpan<FrameSample> Samples => _samples.AsSpan(0, Count);

    internal void BeginFrame()
    {
        _open = true;
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        _gen0AtStart = GC.CollectionCount(0);
        _frameStart = Stopwatch.GetTimestamp();
    }

    internal void EndUpdate()
    {
        _updateEnd = Stopwatch.GetTimestamp();
        _updateBytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
    }

    internal void BeginDraw() => _drawStart = Stopwatch.GetTimestamp();

    internal void EndDraw() => _drawEnd = Stopwatch.GetTimestamp();

    internal void EndFrame()
    {
        if (!_open) return;
        _open = false;
        var end = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        if (Count == _samples.Length) return;
        _samples[Count++] = new FrameSample(Phase, Ms(_frameStart, _updateEnd), Ms(_drawStart, _drawEnd), Ms(_drawEnd, end),
            bytes, _updateBytes, GC.CollectionCount(0) - _gen0AtStart);
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Writes one line per frame: index, phase name, update, draw, present, total (ms), bytes, of them in the update, gen0.</summary>
    public void WriteCsv(TextWriter writer, Func<int, string> phaseName)
    {
        writer.WriteLine("frame,phase,update_ms,draw_ms,present_ms,total_ms,alloc_bytes,update_alloc_bytes,gen0");
        var i = 0;
        foreach (var s in Samples)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i++},{phaseName(s.Phase)},{s.UpdateMs:F4},{s.DrawMs:F4},{s.PresentMs:F4},{s.TotalMs:F4},{s.Bytes},{s.UpdateBytes},{s.Gen0}"));
        }
    }
}

/// <summary>Median, 99th percentile and allocation of a run of frames.</summary>
public readonly record struct FrameSummary(int Frames, double MedianMs, double P99Ms, double DrawShare, double MedianBytes,
    double MeanBytes, double Gen0Per1000)
{
    public static FrameSummary Of(IReadOnlyList<FrameSample> frames)
    {
        if (frames.Count == 0) return default;
        var totals = frames.Select(f => f.TotalMs).Order().ToArray();
        var bytes = frames.Select(f => (double)f.Bytes).Order().ToArray();
        var drawing = frames.Sum(f => f.DrawMs + f.PresentMs) / frames.Sum(f => f.TotalMs);
        return new FrameSummary(frames.Count, Percentile(totals, 0.5), Percentile(totals, 0.99), drawing,
            Percentile(bytes, 0.5), bytes.Average(), frames.Sum(f => f.Gen0) * 1000.0 / frames.Count);
    }

    private static double Percentile(double[] sorted, double q) => sorted[System.Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames, median {MedianMs:F2} ms, p99 {P99Ms:F2} ms, drawing {DrawShare:P0}, {MedianBytes:F0} B/frame median ({MeanBytes:F0} mean), {Gen0Per1000:F1} gen0/1000 frames");
}
