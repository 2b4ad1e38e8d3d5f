namespace Tessel.Game.Audio.Synth;

/// <summary>Shared numbers of the synthesiser: the render rate and pitch and level conversions.</summary>
public static class SynthMath
{
    /// <summary>Clips are made at the mixer's own rate, so playing them needs no resampling.</summary>
    public const int SAMPLE_RATE = 48_000;

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz); fractions bend the pitch.</summary>
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Whole samples in <paramref name="seconds"/> at <paramref name="rate"/>, never negative.</summary>
    public static int Samples(float seconds, int rate = SAMPLE_RATE) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static float DbToGain(float dB) => MathF.Pow(10f, dB / 20f);

    /// <summary>Level in decibels of a linear gain; silence gives −∞.</summary>
    public static float GainToDb(float gain) => gain <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(gain);

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> at position 0…1, which
    /// sounds even for pitch sweeps where a linear one rushes through the low end.</summary>
    public static float ExpLerp(float from, float to, float t) => from * MathF.Pow(to / from, Math.Clamp(t, 0f, 1f));

    /// <summary>A smooth saturation that keeps small signals as they are and rounds peaks off below 1.</summary>
    public static float SoftClip(float x) => MathF.Tanh(x);
}
