using System.Diagnostics;
using Tessel.Engine;
using Tessel.Voice.Capture;

namespace Tessel.Voice.Benchmarks;

/// <summary>Median and 99th percentile of the capture path per frame, which BenchmarkDotNet's columns do not give:
/// every frame of a long run timed on its own, after a warm-up.</summary>
internal static class FrameTimes
{
    public static void Run(int frames)
    {
        var speech = VoiceBenchmarks.Speech(48_000 * 10);
        using var capture = new VoiceCapture(48_000, denoise: true, ownThread: false, log: new Logger { WriteToConsole = false });
        capture.OnEncodedFrame += _ => { };
        var times = new double[frames];
        var at = 0;
        for (var i = -500; i < frames; i++)
        {
            speech.AsSpan(at, 960).CopyTo(capture.FrameBuffer);
            at = (at + 960) % (speech.Length - 960);
            var start = Stopwatch.GetTimestamp();
            capture.ProcessFrame();
            if (i >= 0)
            {
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        Array.Sort(times);
        // Where a frame's allocations come from, on a warmed-up denoiser and encoder.
        using var denoiser = new Tessel.Voice.Denoise.Denoiser();
        var encoder = Tessel.Voice.Codec.OpusEncodeFilter.ForVoiceChat();
        var frame = speech.AsSpan(0, 960).ToArray();
        for (var i = 0; i < 100; i++)
        {
            denoiser.Denoise(frame, false);
            encoder.Encode(frame, 48_000, 1);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        denoiser.Denoise(frame, false);
        var mid = GC.GetAllocatedBytesForCurrentThread();
        encoder.Encode(frame, 48_000, 1);
        var end = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"allocated per frame: denoise {mid - before} B, resample and encode {end - mid} B");
        var median = times[frames / 2];
        var p99 = times[(int)(frames * 0.99)];
        Console.WriteLine($"capture path over {frames} frames: median {median:F3} ms ({median / 20 * 100:F1} % of real time), p99 {p99:F3} ms ({p99 / 20 * 100:F1} %), max {times[^1]:F3} ms");
    }
}
