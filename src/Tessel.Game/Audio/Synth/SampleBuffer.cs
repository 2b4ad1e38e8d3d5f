using System.Runtime.CompilerServices;

namespace Tessel.Game.Audio.Synth;

/// <summary>
/// Mono samples being made, with the measurements and touch-ups a finished clip needs (peak and RMS, gain,
/// normalising, fades). <see cref="MixIn"/> can wrap round the end, which is how loops keep their tails.
/// </summary>
public sealed class SampleBuffer
{
    public SampleBuffer(int length, int rate = SynthMath.SAMPLE_RATE)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        Data = new float[length];
        Rate = rate;
    }

    public SampleBuffer(float seconds, int rate = SynthMath.SAMPLE_RATE)
        : this(Math.Max(1, SynthMath.Samples(seconds, rate)), rate)
    {
    }

    public float[] Data { get; }

    public int Rate { get; }

    public int Length => Data.Length;

    public float Seconds => (float)Length / Rate;

    /// <summary>Span of the samples from <paramref name="start"/> seconds for <paramref name="seconds"/> (clamped).</summary>
    public Span<float> Slice(float start, float seconds)
    {
        var from = Math.Clamp(SynthMath.Samples(start, Rate), 0, Length);
        var n = Math.Clamp(SynthMath.Samples(seconds, Rate), 0, Length - from);
        return Data.AsSpan(from, n);
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> from sample <paramref name="at"/>; with
    /// <paramref name="wrap"/> what runs past the end continues at the start, otherwise it is dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixIn(ReadOnlySpan<float> source, int at, float gain = 1f, bool wrap = false)
    {
        if (wrap)
        {
            at %= Length;
            if (at < 0)
            {
                at += Length;
            }

            // Whole laps of the buffer at a time: no per-sample modulo.
            while (!source.IsEmpty)
            {
                var n = Math.Min(source.Length, Length - at);
                var target = Data.AsSpan(at, n);
                for (var i = 0; i < n; i++)
                {
                    target[i] += source[i] * gain;
                }

                source = source[n..];
                at = 0;
            }

            return;
        }

        for (var i = Math.Max(0, -at); i < source.Length && at + i < Length; i++)
        {
            Data[at + i] += source[i] * gain;
        }
    }

    public float Peak()
    {
        var peak = 0f;
        foreach (var v in Data)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        return peak;
    }

    public float Rms() => Measure.Rms(Data);

    public SampleBuffer Gain(float gain)
    {
        for (var i = 0; i < Data.Length; i++)
        {
            Data[i] *= gain;
        }

        return this;
    }

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public SampleBuffer Normalize(float peak)
    {
        var current = Peak();
        return current <= 1e-9f ? this : Gain(peak / current);
    }

    /// <summary>Raised-cosine fade-in over the first <paramref name="seconds"/>.</summary>
    public SampleBuffer FadeIn(float seconds)
    {
        var n = Math.Min(Length, SynthMath.Samples(seconds, Rate));
        for (var i = 0; i < n; i++)
        {
            Data[i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / n));
        }

        return this;
    }

    /// <summary>Raised-cosine fade-out over the last <paramref name="seconds"/>, ending at exact silence.</summary>
    public SampleBuffer FadeOut(float seconds)
    {
        var n = Math.Min(Length, SynthMath.Samples(seconds, Rate));
        for (var i = 0; i < n; i++)
        {
            Data[Length - 1 - i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / n));
        }

        return this;
    }

    /// <summary>Takes out any DC offset and sub-audio drift (a 20 Hz high-pass), which would waste headroom.</summary>
    public SampleBuffer RemoveDc()
    {
        var hp = new OnePoleFilter(20f, highPass: true, Rate);
        for (var i = 0; i < Data.Length; i++)
        {
            Data[i] = hp.Process(Data[i]);
        }

        return this;
    }
}

/// <summary>Loudness measurements of finished samples.</summary>
public static class Measure
{
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var v in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
        {
            return 0f;
        }

        double sum = 0;
        foreach (var v in samples)
        {
            sum += v * (double)v;
        }

        return (float)Math.Sqrt(sum / samples.Length);
    }
}
