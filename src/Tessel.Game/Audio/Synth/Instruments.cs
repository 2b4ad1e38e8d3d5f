using System.Runtime.CompilerServices;

namespace Tessel.Game.Audio.Synth;

/// <summary>Something the sequencer can play a note on.</summary>
public interface IInstrument
{
    /// <summary>Seconds the instrument rings on after a note's key is let go.</summary>
    float TailSeconds { get; }

    /// <summary>
    /// How many different takes of one note the instrument has. A take always sounds the same, so a sequencer
    /// renders each note once per take and reuses it; drums have several, so repeated hits do not sound like
    /// one sample.
    /// </summary>
    int Takes { get; }

    /// <summary>
    /// Adds one note to <paramref name="output"/>, which begins where the note begins and is at least
    /// gate + tail long. <paramref name="velocity"/> is 0…1-ish loudness; drums may ignore the frequency.
    /// <paramref name="take"/> is 0 … <see cref="Takes"/> − 1.
    /// </summary>
    void Play(Span<float> output, float frequency, float velocity, float gateSeconds, int rate, int take = 0);
}

/// <summary>
/// A pitched voice: one oscillator (optionally a second, detuned or an octave off, for body), an amplitude
/// envelope, delayed vibrato, a low-pass whose cutoff follows a decaying envelope (bright attack, mellow
/// body), and an optional pitch blip at the start (the chip "plink").
/// </summary>
public sealed record ToneInstrument : IInstrument
{
    public Waveform Wave { get; init; } = Waveform.Pulse;
    public float PulseWidth { get; init; } = 0.25f;

    /// <summary>Slow sweep of the pulse width (Hz); 0 keeps it fixed. Gives the chip lead its chorus-like motion.</summary>
    public float PulseSweepRate { get; init; }

    public Adsr Envelope { get; init; } = new(0.005f, 0.2f, 0.6f, 0.08f);

    /// <summary>A second oscillator's waveform, or null for none.</summary>
    public Waveform? SecondWave { get; init; }

    /// <summary>The second oscillator's offset in semitones (12 an octave up, 0.1 a slight detune).</summary>
    public float SecondOffset { get; init; }

    public float SecondLevel { get; init; } = 0.5f;

    public float VibratoDepth { get; init; }   // semitones
    public float VibratoRate { get; init; } = 5.5f;
    public float VibratoDelay { get; init; } = 0.18f;

    public float Cutoff { get; init; } = 6000f;

    /// <summary>How far (as a factor) above <see cref="Cutoff"/> the filter starts, decaying with <see cref="FilterDecay"/>.</summary>
    public float FilterEnvelope { get; init; } = 1f;

    public float FilterDecay { get; init; } = 0.1f;
    public float Resonance { get; init; } = 0.707f;

    /// <summary>Semitones the pitch starts above the note, falling away over <see cref="BlipTime"/>.</summary>
    public float Blip { get; init; }

    public float BlipTime { get; init; } = 0.02f;
    public float Level { get; init; } = 1f;

    public float TailSeconds => Envelope.Tail;

    public int Takes => 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Play(Span<float> output, float frequency, float velocity, float gateSeconds, int rate, int take = 0)
    {
        var osc = new Oscillator(Wave, PulseWidth);
        var osc2 = new Oscillator(SecondWave ?? Waveform.Sine, PulseWidth, 0.25);
        var filter = new StateVariableFilter(FilterMode.LowPass, Cutoff, Resonance, rate);
        var secondRatio = MathF.Pow(2f, SecondOffset / 12f);
        var n = Math.Min(output.Length, SynthMath.Samples(gateSeconds + TailSeconds, rate));
        var gain = velocity * Level;
        var amp = Envelope.Level(0f, gateSeconds);
        Span<float> voice = stackalloc float[CONTROL_BLOCK];
        Span<float> voice2 = stackalloc float[CONTROL_BLOCK];

        // Pitch, envelope and filter move at a control rate of one value per block (1.5 kHz), far above what
        // the ear follows; the amplitude is ramped across each block so it never steps.
        for (var block = 0; block < n; block += CONTROL_BLOCK)
        {
            var count = Math.Min(CONTROL_BLOCK, n - block);
            var t = (float)block / rate;
            var ampEnd = Envelope.Level((float)(block + count) / rate, gateSeconds);
            if (t > gateSeconds && amp < SILENT && ampEnd < SILENT)
            {
                break;
            }

            var f = frequency * Bend(t);
            if (PulseSweepRate > 0f)
            {
                osc.PulseWidth = PulseWidth + (0.12f * MathF.Sin(2f * MathF.PI * PulseSweepRate * t));
            }

            var v = voice[..count];
            osc.Render(v, Oscillator.Increment(f, rate));
            if (SecondWave is not null)
            {
                var v2 = voice2[..count];
                osc2.Render(v2, Oscillator.Increment(f * secondRatio, rate));
                for (var i = 0; i < count; i++)
                {
                    v[i] += SecondLevel * v2[i];
                }
            }

            filter.Set(Cutoff * (1f + ((FilterEnvelope - 1f) * MathF.Exp(-t / FilterDecay))), Resonance, rate);
            filter.ProcessBlock(v);
            var stepAmp = (ampEnd - amp) / count;
            var target = output.Slice(block, count);
            for (var i = 0; i < count; i++)
            {
                target[i] += v[i] * amp * gain;
                amp += stepAmp;
            }

            amp = ampEnd;
        }
    }

    private const int CONTROL_BLOCK = 32;
    private const float SILENT = 1e-3f; // −60 dB

    // The pitch factor at t: delayed vibrato fading in as a singer's does, plus the start blip.
    private float Bend(float t)
    {
        var bend = 0f;
        if (VibratoDepth > 0f && t > VibratoDelay)
        {
            var depth = VibratoDepth * MathF.Min(1f, (t - VibratoDelay) / 0.15f);
            bend += depth * MathF.Sin(2f * MathF.PI * VibratoRate * (t - VibratoDelay));
        }

        if (Blip != 0f)
        {
            bend += Blip * MathF.Exp(-t / BlipTime);
        }

        return bend == 0f ? 1f : MathF.Pow(2f, bend / 12f);
    }
}

public enum DrumKind
{
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
    Clap,
    Tom,
}

/// <summary>Synthesised drums: a pitch-dropping sine kick, a noise-and-tone snare, filtered-noise hats and a
/// three-burst clap. The note's frequency tunes the tom and nothing else.</summary>
public sealed record DrumInstrument(DrumKind Kind, uint Seed = 1) : IInstrument
{
    public float Level { get; init; } = 1f;

    public int Takes => Kind == DrumKind.Kick || Kind == DrumKind.Tom ? 1 : 4;

    public float TailSeconds => Kind switch
    {
        DrumKind.Kick => 0.45f,
        DrumKind.Snare => 0.3f,
        DrumKind.ClosedHat => 0.08f,
        DrumKind.OpenHat => 0.4f,
        DrumKind.Clap => 0.35f,
        _ => 0.4f,
    };

    public void Play(Span<float> output, float frequency, float velocity, float gateSeconds, int rate, int take = 0)
    {
        var hit = output[..Math.Min(output.Length, SynthMath.Samples(TailSeconds, rate))];
        var gain = velocity * Level;
        var noise = new Noise(Seed + ((uint)take * 7919u));
        switch (Kind)
        {
            case DrumKind.Kick:
                Kick(hit, gain, rate);
                break;
            case DrumKind.Snare:
                Snare(hit, gain, ref noise, rate);
                break;
            case DrumKind.ClosedHat:
            case DrumKind.OpenHat:
                Hat(hit, gain, Kind == DrumKind.OpenHat ? 0.12f : 0.022f, ref noise, rate);
                break;
            case DrumKind.Clap:
                Clap(hit, gain, ref noise, rate);
                break;
            default:
                Tom(hit, frequency, gain, rate);
                break;
        }
    }

    private static void Kick(Span<float> output, float gain, int rate)
    {
        var osc = new Oscillator(Waveform.Sine);
        for (var i = 0; i < output.Length; i++)
        {
            var t = (float)i / rate;
            var f = 48f + (110f * MathF.Exp(-t / 0.035f));
            var body = osc.Next(f, rate) * Shape.Perc(t, 0.001f, 0.13f);
            var click = t < 0.004f ? (1f - (t / 0.004f)) * 0.35f : 0f;
            output[i] += SynthMath.SoftClip(1.4f * (body + click)) * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Snare(Span<float> output, float gain, ref Noise noise, int rate)
    {
        var osc = new Oscillator(Waveform.Triangle);
        var band = new StateVariableFilter(FilterMode.BandPass, 3200f, 0.8f, rate);
        var hp = new OnePoleFilter(900f, highPass: true, rate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = (float)i / rate;
            var tone = osc.Next(190f * (1f + (0.3f * MathF.Exp(-t / 0.01f))), rate) * Shape.Perc(t, 0.001f, 0.045f);
            var rattle = hp.Process(band.Process(noise.White())) * Shape.Perc(t, 0.001f, 0.07f);
            output[i] += ((0.55f * tone) + (1.1f * rattle)) * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Hat(Span<float> output, float gain, float decay, ref Noise noise, int rate)
    {
        var hp = new StateVariableFilter(FilterMode.HighPass, 7500f, 0.9f, rate);
        var lp = new OnePoleFilter(14000f, false, rate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = (float)i / rate;
            output[i] += lp.Process(hp.Process(noise.White())) * Shape.Perc(t, 0.0005f, decay) * 0.6f * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Clap(Span<float> output, float gain, ref Noise noise, int rate)
    {
        var band = new StateVariableFilter(FilterMode.BandPass, 1400f, 1.2f, rate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = (float)i / rate;
            // Three quick bursts, then a short tail: hands that do not quite clap together.
            var env = 0f;
            for (var b = 0; b < 3; b++)
            {
                env = MathF.Max(env, Shape.Perc(t - (b * 0.011f), 0.0005f, 0.006f));
            }

            env = MathF.Max(env, 0.6f * Shape.Perc(t - 0.033f, 0.001f, 0.07f));
            output[i] += band.Process(noise.White()) * env * 1.4f * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Tom(Span<float> output, float frequency, float gain, int rate)
    {
        var osc = new Oscillator(Waveform.Sine);
        var f0 = frequency > 0f ? frequency : 140f;
        for (var i = 0; i < output.Length; i++)
        {
            var t = (float)i / rate;
            var f = f0 * (1f + (0.5f * MathF.Exp(-t / 0.03f)));
            output[i] += osc.Next(f, rate) * Shape.Perc(t, 0.001f, 0.12f) * gain;
        }
    }
}
