using System.Runtime.CompilerServices;

namespace Tessel.Game.Audio.Synth;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,

    /// <summary>A square of adjustable duty cycle (<see cref="Oscillator.PulseWidth"/>): the chip lead's voice.</summary>
    Pulse,
}

/// <summary>
/// A phase-accumulating oscillator. The edges of square, pulse and saw are smoothed with polyBLEP steps, so high
/// notes do not fold back into inharmonic hiss the way naive ones do.
/// </summary>
public struct Oscillator
{
    private double _phase;

    public Oscillator(Waveform waveform, float pulseWidth = 0.5f, double phase = 0)
    {
        Waveform = waveform;
        PulseWidth = pulseWidth;
        _phase = phase - Math.Floor(phase);
    }

    public Waveform Waveform { get; set; }

    /// <summary>Duty cycle of <see cref="Waveform.Pulse"/>, 0…1 (0.5 is a square).</summary>
    public float PulseWidth { get; set; }

    /// <summary>Position in the cycle, 0…1.</summary>
    public readonly double Phase => _phase;

    /// <summary>The next sample, −1…1, advancing by one sample of <paramref name="frequency"/> Hz.</summary>
    public float Next(float frequency, int rate = SynthMath.SAMPLE_RATE) => Next(Math.Clamp(frequency / (double)rate, 0, 0.5));

    /// <summary>The cycle fraction one sample advances for <paramref name="frequency"/> Hz; pass it to
    /// <see cref="Next(double)"/> in loops whose pitch holds for a while.</summary>
    public static double Increment(float frequency, int rate = SynthMath.SAMPLE_RATE) => Math.Clamp(frequency / (double)rate, 0, 0.5);

    /// <summary>The next sample, advancing by <paramref name="dt"/> of a cycle (see <see cref="Increment"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double dt)
    {
        var t = _phase;
        var value = Waveform switch
        {
            Waveform.Sine => MathF.Sin((float)(t * 2 * Math.PI)),
            Waveform.Triangle => (float)(t < 0.5 ? (4 * t) - 1 : 3 - (4 * t)),
            Waveform.Saw => (float)((2 * t) - 1 - PolyBlep(t, dt)),
            Waveform.Square => PulseAt(t, dt, 0.5),
            Waveform.Pulse => PulseAt(t, dt, Math.Clamp(PulseWidth, 0.02f, 0.98f)),
            _ => 0f,
        };

        _phase = t + dt;
        if (_phase >= 1)
        {
            _phase -= 1;
        }

        return value;
    }

    /// <summary>
    /// Writes the next <c>output.Length</c> samples at a fixed pitch (<see cref="Increment"/>); the same as
    /// calling <see cref="Next(double)"/> for each, with the waveform chosen once instead of per sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> output, double dt)
    {
        var t = _phase;
        switch (Waveform)
        {
            case Waveform.Sine:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = MathF.Sin((float)(t * 2 * Math.PI));
                    t += dt;
                    if (t >= 1)
                    {
                        t -= 1;
                    }
                }

                break;
            case Waveform.Triangle:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = (float)(t < 0.5 ? (4 * t) - 1 : 3 - (4 * t));
                    t += dt;
                    if (t >= 1)
                    {
                        t -= 1;
                    }
                }

                break;
            case Waveform.Saw:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = (float)((2 * t) - 1 - PolyBlep(t, dt));
                    t += dt;
                    if (t >= 1)
                    {
                        t -= 1;
                    }
                }

                break;
            default:
                var width = Waveform == Waveform.Square ? 0.5 : Math.Clamp(PulseWidth, 0.02f, 0.98f);
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = PulseAt(t, dt, width);
                    t += dt;
                    if (t >= 1)
                    {
                        t -= 1;
                    }
                }

                break;
        }

        _phase = t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PulseAt(double t, double dt, double width)
    {
        double v = t < width ? 1 : -1;
        v += PolyBlep(t, dt);
        var falling = t - width;
        if (falling < 0)
        {
            falling += 1;
        }

        v -= PolyBlep(falling, dt);
        // A pulse's mean is 2w − 1; take it out so narrow pulses do not push the mix off centre.
        return (float)(v - ((2 * width) - 1));
    }

    // The band-limited step correction around a discontinuity at phase 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }
}
