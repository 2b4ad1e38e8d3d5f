/*
 * Generates tones and seeded noise, and measures loudness and dominant pitch, for the audio tests.
 * The methods keep no state, so equal arguments give equal results.
 */
namespace Tessel.Voice.Tests;

/// <summary>Test signals and the measures the tests read off them.</summary>
internal static class Signals
{
    /// <summary>
    /// The offset shifts the sine by whole samples: a block of 320 with offset 320 continues
    /// exactly where one with offset 0 ended.
    /// </summary>
    public static float[] Tone(double hz, int rate, int samples, float amplitude = 0.3f, int offset = 0)
    {
        var tone = new float[samples];
        for (var i = 0; i < samples; i++)
        {
            tone[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * (i + offset) / rate);
        }

        return tone;
    }

    public static float[] Noise(int samples, int seed, float amplitude = 0.1f)
    {
        // The fixed seed makes the noise repeatable; values run from -amplitude up to +amplitude.
        var random = new Random(seed);
        var noise = new float[samples];
        for (var i = 0; i < samples; i++)
        {
            noise[i] = amplitude * ((float)random.NextDouble() * 2 - 1);
        }

        return noise;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        // Without the check an empty span would give 0 / 0, which is NaN.
        return samples.IsEmpty ? 0 : Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The frequency with the most energy between 50 Hz and half the rate, in steps of 5 Hz (Goertzel).</summary>
    public static double DominantFrequency(ReadOnlySpan<float> samples, int rate)
    {
        var best = 0.0;
        // Starting below zero lets silence win at the first step, so silent or empty input returns
        // 50, not 0.
        var bestPower = -1.0;
        for (double hz = 50; hz < rate / 2.0; hz += 5)
        {
            var coefficient = 2 * Math.Cos(2 * Math.PI * hz / rate);
            double s1 = 0, s2 = 0;
            foreach (var x in samples)
            {
                var s0 = x + (coefficient * s1) - s2;
                s2 = s1;
                s1 = s0;
            }

            // Energy at this frequency from the last two filter states. It is not scaled by
            // length, which is fine for comparing frequencies over the same samples.
            var power = (s1 * s1) + (s2 * s2) - (coefficient * s1 * s2);
            if (power > bestPower)
            {
                (best, bestPower) = (hz, power);
            }
        }

        return best;
    }
}
