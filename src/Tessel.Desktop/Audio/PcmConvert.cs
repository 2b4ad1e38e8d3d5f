namespace Tessel.Desktop.Audio;

/// <summary>Sample format conversions between the engine (float −1…1) and the device (signed 16-bit little endian).</summary>
public static class PcmConvert
{
    /// <summary>Writes <paramref name="samples"/> as 16-bit PCM; values beyond full scale are clamped.</summary>
    public static void FloatToPcm16(ReadOnlySpan<float> samples, Span<byte> pcm)
    {
        if (pcm.Length < samples.Length * 2) throw new ArgumentException("the PCM buffer is too small", nameof(pcm));
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            var v = float.IsNaN(s) ? 0 : (int)MathF.Round(System.Math.Clamp(s, -1f, 1f) * 32767f);
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
    }

    public static void Pcm16ToFloat(ReadOnlySpan<byte> pcm, Span<float> samples)
    {
        var n = pcm.Length / 2;
        if (samples.Length < n) throw new ArgumentException("the float buffer is too small", nameof(samples));
        for (var i = 0; i < n; i++) samples[i] = (short)(pcm[2 * i] | pcm[2 * i + 1] << 8) / 32768f;
    }
}

/// <summary>
/// A streaming linear resampler for one mono channel: feed blocks of any size at the input rate, get the matching
/// output at the output rate, continuous across block boundaries.
/// </summary>
public sealed class LinearResampler
{
    private readonly double _step;   // input samples per output sample
    // Where the next output sample falls, in input samples, counted so that it lies between input[i-1] and
    // input[i] for i = floor(position); index −1 is the last sample of the previous block.
    private double _position;
    private float _previous;
    private bool _primed;
    private float[] _output = new float[256];

    public LinearResampler(int inputRate, int outputRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(inputRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputRate);
        InputRate = inputRate;
        OutputRate = outputRate;
        _step = inputRate / (double)outputRate;
    }

    public int InputRate { get; }
    public int OutputRate { get; }

    /// <summary>Resamples a block. The returned span is valid until the next call.</summary>
    public ReadOnlySpan<float> Process(ReadOnlySpan<float> input)
    {
        if (input.IsEmpty) return [];
        if (InputRate == OutputRate) return input;
        if (!_primed)
        {
            // The first output sample is the first input sample: start between input 0 and 1.
            _position = 1;
            _primed = true;
        }
        var max = (int)((input.Length - _position) / _step) + 2;
        if (_output.Length < max) _output = new float[System.Math.Max(max, _output.Length * 2)];
        var n = 0;
        while (_position < input.Length)
        {
            var i = (int)System.Math.Floor(_position);
            var frac = (float)(_position - i);
            var a = i - 1 < 0 ? _previous : input[i - 1];
            var b = input[i];
            _output[n++] = a + (b - a) * frac;
            _position += _step;
        }
        _position -= input.Length;
        _previous = input[^1];
        return _output.AsSpan(0, n);
    }
}
