using Concentus;
using Concentus.Enums;

namespace Tessel.Voice.Codec;

/// <summary>
/// Float PCM in, one Opus packet out: resampled (Speex) to <see cref="SamplingFrequency"/> and encoded as voice over
/// IP at a constant bitrate. The resampler and encoder are reused between frames and remade only when the input
/// format changes. A frame too short for one Opus frame (the resampler still filling) gives an empty frame.
/// </summary>
public sealed class OpusEncodeFilter : IAudioFilter
{
    private readonly int _resamplerQuality;
    private readonly int _encoderComplexity;
    private readonly int _encoderBitrate;
    private readonly byte[] _encodeBuffer;
    private IResampler? _resampler;
    private int _resamplerIn;
    private int _resamplerOut;
    private int _resamplerChannelCount;
    private float[] _resampleBuffer = [];
    private float[] _bytesToFloats = [];
    private IOpusEncoder? _encoder;
    private int _encoderRate;
    private int _encoderChannels;

    public OpusEncodeFilter(int encodeFrequency, int resamplerQuality, int encoderComplexity, int encoderBitrate, int encodeBufferLength)
    {
        SamplingFrequency = encodeFrequency;
        _resamplerQuality = Math.Clamp(resamplerQuality, 1, 10);
        _encoderComplexity = Math.Clamp(encoderComplexity, 1, 10);
        _encoderBitrate = encoderBitrate < 16_001 ? 16_000 : Math.Min(encoderBitrate, 256_000);
        _encodeBuffer = new byte[encodeBufferLength];
    }

    /// <summary>The filter the voice chat uses: 16 kHz, resampler quality 3, complexity 3, 32 kbit/s.</summary>
    public static OpusEncodeFilter ForVoiceChat() => new(16_000, 3, 3, 32_000, 46_080);

    public int SamplingFrequency { get; set; }

    public int ResamplerQuality => _resamplerQuality;

    public int EncoderComplexity => _encoderComplexity;

    public int EncoderBitrate => _encoderBitrate;

    public AudioFrame Run(AudioFrame frame)
    {
        var floats = ReadFloats(frame.samples);
        return new AudioFrame(SamplingFrequency, frame.channelCount, Encode(floats, frame.frequency, frame.channelCount).ToArray());
    }

    /// <summary>Encodes one frame of interleaved PCM; the packet is valid until the next call. Allocates nothing once
    /// the format has settled.</summary>
    public ReadOnlySpan<byte> Encode(Span<float> samples, int inputFrequency, int inputChannels)
    {
        var divisor = inputChannels * inputFrequency;
        var inputDuration = divisor == 0 ? 0 : samples.Length * 1000 / divisor;
        if (inputDuration == 0)
        {
            return [];
        }

        var resampleLength = SamplingFrequency * inputDuration * inputChannels / 1000;
        if (_resampleBuffer.Length != resampleLength)
        {
            _resampleBuffer = new float[resampleLength];
        }

        if (_resampler is null || _resamplerIn != inputFrequency || _resamplerOut != SamplingFrequency || _resamplerChannelCount != inputChannels)
        {
            _resampler = ResamplerFactory.CreateResampler(inputChannels, inputFrequency, SamplingFrequency, _resamplerQuality);
            (_resamplerIn, _resamplerOut, _resamplerChannelCount) = (inputFrequency, SamplingFrequency, inputChannels);
        }

        if (_encoder is null || _encoderRate != SamplingFrequency || _encoderChannels != inputChannels)
        {
            _encoder = OpusCodecFactory.CreateEncoder(SamplingFrequency, inputChannels, OpusApplication.OPUS_APPLICATION_VOIP);
            _encoder.Complexity = _encoderComplexity;
            _encoder.UseVBR = false;
            _encoder.Bitrate = _encoderBitrate;
            (_encoderRate, _encoderChannels) = (SamplingFrequency, inputChannels);
        }

        ReadOnlySpan<float> toEncode;
        if (inputFrequency == SamplingFrequency)
        {
            toEncode = samples;
        }
        else
        {
            var inLength = samples.Length / inputChannels;
            var outLength = inputDuration * SamplingFrequency / 1000;
            _resampler.ProcessInterleaved(samples, ref inLength, _resampleBuffer, ref outLength);
            toEncode = _resampleBuffer.AsSpan(0, outLength * inputChannels);
        }

        var frameSize = SamplingFrequency * inputDuration / 1000;
        if (toEncode.Length < frameSize * inputChannels)
        {
            return [];
        }

        var written = _encoder.Encode(toEncode, frameSize, _encodeBuffer, _encodeBuffer.Length);
        return written > 0 ? _encodeBuffer.AsSpan(0, written) : [];
    }

    private float[] ReadFloats(byte[] bytes)
    {
        var count = bytes.Length / 4;
        if (_bytesToFloats.Length != count)
        {
            _bytesToFloats = new float[count];
        }

        Buffer.BlockCopy(bytes, 0, _bytesToFloats, 0, count * 4);
        return _bytesToFloats;
    }
}
