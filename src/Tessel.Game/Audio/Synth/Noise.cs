using System.Runtime.CompilerServices;

namespace Tessel.Game.Audio.Synth;

/// <summary>
/// Seeded noise: the same seed gives the same sound on every machine, so a clip made at start-up is always the
/// clip that was listened to. White, pink (−3 dB per octave, softer) and brown (−6 dB per octave, rumble).
/// </summary>
public struct Noise
{
    private uint _state;
    private float _b0, _b1, _b2, _brown;
    private float _held;
    private double _holdPhase;

    public Noise(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
        _b0 = _b1 = _b2 = _brown = _held = 0f;
        _holdPhase = 1;
    }

    /// <summary>Uniform in −1…1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float White()
    {
        // xorshift32: tiny, fast, and good enough for sound.
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x / (float)uint.MaxValue * 2f) - 1f;
    }

    /// <summary>Uniform in 0…1.</summary>
    public float Unit() => (White() + 1f) * 0.5f;

    /// <summary>Uniform in <paramref name="min"/>…<paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + ((max - min) * Unit());

    /// <summary>Pink noise by a three-pole approximation; about the loudness of <see cref="White"/>.</summary>
    public float Pink()
    {
        var w = White();
        _b0 = (0.99765f * _b0) + (w * 0.0990460f);
        _b1 = (0.96300f * _b1) + (w * 0.2965164f);
        _b2 = (0.57000f * _b2) + (w * 1.0526913f);
        return (_b0 + _b1 + _b2 + (w * 0.1848f)) * 0.25f;
    }

    /// <summary>Brown noise: leaky integrated white, the rumble of falling things and fire.</summary>
    public float Brown()
    {
        _brown = (_brown * 0.995f) + (White() * 0.1f);
        return _brown * 1.8f;
    }

    /// <summary>White noise held for 1/<paramref name="frequency"/> s at a time: the gritty noise of old
    /// sound chips, pitched by its hold rate.</summary>
    public float Held(float frequency, int rate = SynthMath.SAMPLE_RATE)
    {
        _holdPhase += frequency / rate;
        if (_holdPhase >= 1)
        {
            _holdPhase -= Math.Floor(_holdPhase);
            _held = White();
        }

        return _held;
    }
}
