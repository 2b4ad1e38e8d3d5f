namespace Tessel.Game.Audio.Synth;

/// <summary>
/// An attack–decay–sustain–release envelope evaluated at a time, with no state: a note's level depends only on
/// how long it has sounded and how long its key was held. Attack is linear (a clean start); decay and release
/// are exponential, as real sounds fade. The times of decay and release are time constants (−8.7 dB each).
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plucked or struck sound: instant rise, exponential fall to nothing.</summary>
    public static Adsr Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, decay);

    /// <summary>Level 0…1 at <paramref name="t"/> seconds of a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t < gate)
        {
            return Held(t);
        }

        var atRelease = Held(gate);
        return Release <= 0f ? 0f : atRelease * MathF.Exp(-(t - gate) / Release);
    }

    /// <summary>Seconds after the key is let go until the sound is 60 dB down: how long a note rings on.</summary>
    public float Tail => Release * 6.9f;

    private float Held(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        var d = t - Attack;
        return Decay <= 0f ? Sustain : Sustain + ((1f - Sustain) * MathF.Exp(-d / Decay));
    }
}

/// <summary>Envelope shapes for one-shot effects, each 0…1 over a sound's life.</summary>
public static class Shape
{
    /// <summary>A hit: a short linear rise, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f)
        {
            return 0f;
        }

        return t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>A swell: sine-shaped rise to 1 at <paramref name="peak"/> (0…1 of the length) and fall to 0.</summary>
    public static float Swell(float position, float peak)
    {
        if (position <= 0f || position >= 1f)
        {
            return 0f;
        }

        var x = position < peak ? position / peak : (1f - position) / (1f - peak);
        return MathF.Sin(x * MathF.PI * 0.5f);
    }

    /// <summary>1 inside, with raised-cosine ramps of <paramref name="fade"/> seconds at both ends of
    /// <paramref name="length"/>; keeps a sound's edges from clicking.</summary>
    public static float Window(float t, float length, float fade)
    {
        if (t <= 0f || t >= length)
        {
            return 0f;
        }

        var edge = MathF.Min(t, length - t);
        return edge >= fade ? 1f : 0.5f - (0.5f * MathF.Cos(edge / fade * MathF.PI));
    }
}
