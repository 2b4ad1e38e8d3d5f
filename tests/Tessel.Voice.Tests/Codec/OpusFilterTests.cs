/*
 * Runs the Opus encode and decode filters directly, without capture or transport. The voice chat
 * pair takes 48 kHz audio down to 16 kHz packets and back to 16 kHz PCM. Both filters carry codec
 * state between frames, so each test builds its own and feeds them in order.
 */
using Tessel.Voice.Codec;
using Xunit;

namespace Tessel.Voice.Tests.Codec;

public sealed class OpusFilterTests
{
    /// <summary>
    /// The rows show bitrate held between 16,000 and 256,000, complexity between 1 and 10, and
    /// resampler quality to at most 10.
    /// </summary>
    [Theory]
    [InlineData(8_000, 3, 3, 16_000, 3, 3)]
    [InlineData(16_000, 3, 3, 16_000, 3, 3)]
    [InlineData(300_000, 3, 3, 256_000, 3, 3)]
    [InlineData(32_000, 3, 0, 32_000, 3, 1)]
    [InlineData(32_000, 12, 11, 32_000, 10, 10)]
    public void The_encoder_settings_are_held_to_their_ranges(int bitrate, int quality, int complexity, int expectedBitrate, int expectedQuality, int expectedComplexity)
    {
        var filter = new OpusEncodeFilter(16_000, quality, complexity, bitrate, 46_080);

        Assert.Equal((expectedBitrate, expectedQuality, expectedComplexity), (filter.EncoderBitrate, filter.ResamplerQuality, filter.EncoderComplexity));
    }

    [Fact]
    public void A_20_ms_frame_at_48_kHz_becomes_one_16_kHz_packet_of_320_samples_that_keeps_its_tone()
    {
        var encode = OpusEncodeFilter.ForVoiceChat();
        var decode = OpusDecodeFilter.ForVoiceChat();
        var heard = new List<float>();
        for (var f = 0; f < 50; f++)
        {
            // The offset makes each frame continue the tone where the last one ended; restarting
            // the phase would add clicks at the frame borders. Fifty frames make one second.
            var input = new AudioFrameFloat(48_000, 1, Signals.Tone(440, 48_000, 960, offset: f * 960)).ToAudioFrame();
            var packet = encode.Run(input);
            Assert.Equal((16_000, 1), (packet.frequency, packet.channelCount));

            // 32 kbit/s at a constant rate: 80 bytes per 20 ms.
            Assert.Equal(80, packet.samples.Length);
            var pcm = decode.Run(packet);
            var floats = VCUtils.Bytes.BytesToFloats(pcm.samples);
            Assert.Equal(320, floats.Length);
            heard.AddRange(floats);
        }

        // After the codec has settled, the tone is there at its pitch and most of its level.
        var tail = heard.ToArray().AsSpan(16_000 / 2);
        Assert.InRange(Signals.DominantFrequency(tail, 16_000), 435, 445);
        // A sine of amplitude 0.3 has an RMS of 0.3/√2, about 0.212, so levels from about 0.148 to
        // 0.276 pass.
        Assert.InRange(Signals.Rms(tail), 0.3 / Math.Sqrt(2) * 0.7, 0.3 / Math.Sqrt(2) * 1.3);
    }

    [Fact]
    public void Fewer_samples_than_one_frame_encode_to_nothing_and_an_empty_packet_decodes_to_nothing()
    {
        var encode = OpusEncodeFilter.ForVoiceChat();

        Assert.True(encode.Run(new AudioFrameFloat(48_000, 1, new float[10]).ToAudioFrame()).IsEmpty);
        Assert.True(OpusDecodeFilter.ForVoiceChat().Run(new AudioFrame(16_000, 1, [])).IsEmpty);
    }

    [Fact]
    public void A_packet_Opus_rejects_throws_from_the_decoder()
    {
        var decode = OpusDecodeFilter.ForVoiceChat();

        // Only the failure is fixed here, not the exception's type.
        Assert.ThrowsAny<Exception>(() => decode.Run(new AudioFrame(16_000, 1, [0xFF, 0xFF, 0xFF])));
    }
}
