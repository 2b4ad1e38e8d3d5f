using Concentus;

namespace Tessel.Voice.Codec;

/// <summary>One Opus packet in, float PCM out at the packet's rate. The decoder is remade only when the rate or channel
/// count changes; one filter serves every speaker in turn (a voice packet holds whole frames, so a speaker's frames
/// never lean on another speaker's state beyond the decoder's smoothing).</summary>
public sealed class OpusDecodeFilter(int decodeBufferLength) : IAudioFilter
{
    private readonly float[] _decodeBuffer = new float[decodeBufferLength];
    private IOpusDecoder? _decoder;
    private int _inputFrequency;
    private int _inputChannelCount;

    /// <summary>The filter the voice chat uses: room for 120 ms of 48 kHz stereo, the longest Opus frame.</summary>
    public static OpusDecodeFilter ForVoiceChat() => new(11_520);

    public AudioFrame Run(AudioFrame frame)
    {
        var decoded = Decode(frame.samples, frame.frequency, frame.channelCount);
        return new AudioFrame(frame.frequency, frame.channelCount, decoded.IsEmpty ? [] : VCUtils.Bytes.FloatsToBytes(decoded));
    }

    /// <summary>Decodes one packet; the samples are valid until the next call. Throws for a packet Opus rejects.</summary>
    public ReadOnlySpan<float> Decode(ReadOnlySpan<byte> packet, int frequency, int channelCount)
    {
        if (packet.IsEmpty)
        {
            return [];
        }

        if (_decoder is null || _inputFrequency != frequency || _inputChannelCount != channelCount)
        {
            _decoder = OpusCodecFactory.CreateDecoder(frequency, channelCount);
            (_inputFrequency, _inputChannelCount) = (frequency, channelCount);
        }

        var n = _decoder.Decode(packet, _decodeBuffer, _decodeBuffer.Length / channelCount, false);
        return n > 0 ? _decodeBuffer.AsSpan(0, n * channelCount) : [];
    }
}
