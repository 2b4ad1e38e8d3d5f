using Tessel.Engine.Audio;

namespace Tessel.Engine.Tests.Audio;

/// <summary>Small signals and helpers for audio tests.</summary>
internal static class AudioTestSignals
{
    /// <summary>Mono samples rising linearly from <paramref name="start"/> by <paramref name="step"/> per sample.</summary>
    public static float[] Ramp(int count, float start = 0.001f, float step = 0.0001f)
    {
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = start + (i * step);
        }

        return samples;
    }

    public static float[] Constant(int count, float value)
    {
        var samples = new float[count];
        Array.Fill(samples, value);
        return samples;
    }

    public static float[] Tone(int count, float hz, int rate, float amplitude = 0.5f)
    {
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }

        return samples;
    }

    /// <summary>Seeded white noise in [−amplitude, amplitude]; every value distinct enough to locate a sample.</summary>
    public static float[] Noise(int count, int seed, float amplitude = 0.5f)
    {
        var random = new Random(seed);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = amplitude * ((2f * random.NextSingle()) - 1f);
        }

        return samples;
    }

    public static AudioClip MonoClip(float[] samples, int frequency = AudioMixer.OUTPUT_SAMPLE_RATE) =>
        AudioClip.FromSamples("test", samples, 1, frequency);

    /// <summary>Renders <paramref name="frames"/> stereo frames.</summary>
    public static float[] Render(this AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer);
        return buffer;
    }

    public static float Left(this float[] stereo, int frame) => stereo[2 * frame];

    public static float Right(this float[] stereo, int frame) => stereo[(2 * frame) + 1];
}
