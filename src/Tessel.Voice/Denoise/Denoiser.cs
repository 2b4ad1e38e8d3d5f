namespace Tessel.Voice.Denoise;

/// <summary>
/// Noise suppression over RNNoise in blocks of 480 samples at 48 kHz. Whole blocks are denoised in place with no added
/// delay; input that does not fill a block is staged, which delays output by up to one block. One thread at a time.
/// </summary>
public sealed class Denoiser : IDisposable
{
    public const int FRAME_SIZE = RnnoiseModule.FRAME_SIZE;
    public const float SIGNAL_SCALE = 32767.0f;
    public const float SIGNAL_SCALE_INV = 1f / 32767f;

    private readonly RnnoiseModule _rnnoise = new();
    private readonly float[] _block = new float[FRAME_SIZE];
    private float[]? _processingBuffer = new float[FRAME_SIZE];
    private readonly float[] _processedData = new float[FRAME_SIZE];
    private int _processingBufferDataStart;
    private int _processedDataRemaining;

    /// <summary>The voice probability RNNoise gave for the last block (0…1).</summary>
    public float LastVoiceProbability { get; private set; }

    /// <summary>Denoises <paramref name="buffer"/> in place; returns how many denoised samples were written into it.
    /// With <paramref name="finish"/>, a partly staged block is padded with zeros and flushed.</summary>
    public int Denoise(Span<float> buffer, bool finish)
    {
        var processing = _processingBuffer ?? throw new ObjectDisposedException(nameof(Denoiser));
        var done = 0;
        var input = buffer;
        while (!input.IsEmpty || _processingBufferDataStart == FRAME_SIZE)
        {
            if (_processedDataRemaining > 0)
            {
                var k = Math.Min(_processedDataRemaining, input.Length);
                input[..k].CopyTo(processing.AsSpan(_processingBufferDataStart));
                _processingBufferDataStart += k;
                _processedData.AsSpan(FRAME_SIZE - _processedDataRemaining, k).CopyTo(input);
                input = input[k..];
                _processedDataRemaining -= k;
                done += k;
            }
            else if (_processingBufferDataStart > 0 || input.Length < FRAME_SIZE)
            {
                var e = Math.Min(input.Length, FRAME_SIZE - _processingBufferDataStart);
                input[..e].CopyTo(processing.AsSpan(_processingBufferDataStart));
                _processingBufferDataStart += e;
                if (_processingBufferDataStart == FRAME_SIZE || finish)
                {
                    processing.AsSpan(_processingBufferDataStart).Clear();
                    Scale(processing, SIGNAL_SCALE);
                    LastVoiceProbability = _rnnoise.ProcessFrame(processing, _processedData);
                    Scale(_processedData, SIGNAL_SCALE_INV);
                    _processedData.AsSpan(0, e).CopyTo(input);
                    _processedDataRemaining = finish ? 0 : FRAME_SIZE - e;
                    _processingBufferDataStart = 0;
                    done += e;
                }

                input = input[e..];
            }
            else
            {
                var block = input[..FRAME_SIZE];
                block.CopyTo(_block);
                Scale(_block, SIGNAL_SCALE);
                LastVoiceProbability = _rnnoise.ProcessFrame(_block, _block);
                Scale(_block, SIGNAL_SCALE_INV);
                _block.CopyTo(block);
                input = input[FRAME_SIZE..];
                done += FRAME_SIZE;
            }
        }

        return done;
    }

    public void Dispose()
    {
        if (_processingBuffer is null)
        {
            return;
        }

        _rnnoise.Dispose();
        _processingBuffer = null;
    }

    private static void Scale(Span<float> samples, float by)
    {
        foreach (ref var s in samples)
        {
            s *= by;
        }
    }
}
