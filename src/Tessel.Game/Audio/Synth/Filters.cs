using System.Runtime.CompilerServices;

namespace Tessel.Game.Audio.Synth;

public enum FilterMode
{
    LowPass,
    BandPass,
    HighPass,
}

/// <summary>
/// A two-pole state-variable filter (topology-preserving form). It stays stable while its cutoff moves every
/// sample, which sweeps (whooshes, filter envelopes) need.
/// </summary>
public struct StateVariableFilter
{
    private float _ic1, _ic2;
    private float _g, _k, _a1, _a2, _a3;

    public StateVariableFilter(FilterMode mode, float cutoff, float resonance = 0.707f, int rate = SynthMath.SAMPLE_RATE)
    {
        Mode = mode;
        _ic1 = _ic2 = 0f;
        _g = _k = _a1 = _a2 = _a3 = 0f;
        Set(cutoff, resonance, rate);
    }

    public FilterMode Mode { get; set; }

    /// <summary>Moves the cutoff (Hz, kept below Nyquist) and the resonance Q (0.5 is soft, 5 rings).</summary>
    public void Set(float cutoff, float resonance = 0.707f, int rate = SynthMath.SAMPLE_RATE)
    {
        var fc = Math.Clamp(cutoff, 10f, rate * 0.49f);
        _g = MathF.Tan(MathF.PI * fc / rate);
        _k = 1f / MathF.Max(resonance, 0.05f);
        _a1 = 1f / (1f + (_g * (_g + _k)));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    /// <summary>Filters <paramref name="buffer"/> in place; the same as <see cref="Process"/> on each sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ProcessBlock(Span<float> buffer)
    {
        float ic1 = _ic1, ic2 = _ic2, a1 = _a1, a2 = _a2, a3 = _a3, k = _k;
        var mode = Mode;
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i];
            var v3 = x - ic2;
            var v1 = (a1 * ic1) + (a2 * v3);
            var v2 = ic2 + (a2 * ic1) + (a3 * v3);
            ic1 = (2f * v1) - ic1;
            ic2 = (2f * v2) - ic2;
            buffer[i] = mode == FilterMode.LowPass ? v2 : mode == FilterMode.BandPass ? v1 * k : x - (k * v1) - v2;
        }

        _ic1 = ic1;
        _ic2 = ic2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = (_a1 * _ic1) + (_a2 * v3);
        var v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        return Mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1 * _k, // unity gain at the centre
            _ => x - (_k * v1) - v2,
        };
    }
}

/// <summary>A gentle one-pole low- or high-pass (6 dB per octave) for taking the edge off or the mud out.</summary>
public struct OnePoleFilter
{
    private readonly bool _highPass;
    private float _a;
    private float _z;

    public OnePoleFilter(float cutoff, bool highPass = false, int rate = SynthMath.SAMPLE_RATE)
    {
        _highPass = highPass;
        _z = 0f;
        _a = 0f;
        Set(cutoff, rate);
    }

    public void Set(float cutoff, int rate = SynthMath.SAMPLE_RATE) =>
        _a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, rate * 0.49f) / rate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        _z += _a * (x - _z);
        return _highPass ? x - _z : _z;
    }
}

/// <summary>
/// A feedback echo. Run over a loop (<c>looped</c>), it first hears the loop's end, so the echoes of the end
/// sound at its start and the loop joins without a seam.
/// </summary>
public sealed class Echo(float seconds, float feedback, float mix, float damping = 4000f)
{
    public float Seconds { get; } = seconds;
    public float Feedback { get; } = Math.Clamp(feedback, 0f, 0.95f);
    public float Mix { get; } = mix;

    /// <summary>Cutoff of the low-pass in the feedback path: each repeat is a little darker, as in a room.</summary>
    public float Damping { get; } = damping;

    /// <summary>Adds the echo to <paramref name="buffer"/> in place; the tail past the end is lost unless looped.</summary>
    public void Apply(Span<float> buffer, int rate = SynthMath.SAMPLE_RATE, bool looped = false)
    {
        var wet = new float[buffer.Length];
        RenderWet(buffer, wet, rate, looped);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] += wet[i];
        }
    }

    /// <summary>Writes only the echoes of <paramref name="dry"/> (already scaled by <see cref="Mix"/>) into
    /// <paramref name="wet"/>, which must be as long and may be the same buffer (each sample is read before
    /// it is overwritten).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RenderWet(ReadOnlySpan<float> dry, Span<float> wet, int rate = SynthMath.SAMPLE_RATE, bool looped = false)
    {
        if (wet.Length != dry.Length)
        {
            throw new ArgumentException("The wet buffer must be as long as the dry one.", nameof(wet));
        }

        var delay = Math.Max(1, SynthMath.Samples(Seconds, rate));
        var line = new float[delay];
        var damp = new OnePoleFilter(Damping, false, rate);
        var at = 0;
        if (looped)
        {
            // Prime the line with the loop's end, as far back as its echoes stay audible (80 dB down), so the
            // start of the loop hears them.
            var repeats = Feedback <= 0f ? 1 : (int)MathF.Ceiling(MathF.Log(1e-4f) / MathF.Log(Feedback));
            var prime = (int)Math.Min(dry.Length, (long)delay * (repeats + 1));
            for (var i = dry.Length - prime; i < dry.Length; i++)
            {
                var delayed = line[at];
                line[at] = dry[i] + (damp.Process(delayed) * Feedback);
                at = at + 1 == delay ? 0 : at + 1;
            }

        }

        for (var i = 0; i < dry.Length; i++)
        {
            var delayed = line[at];
            line[at] = dry[i] + (damp.Process(delayed) * Feedback);
            at = at + 1 == delay ? 0 : at + 1;
            wet[i] = delayed * Mix;
        }
    }
}
