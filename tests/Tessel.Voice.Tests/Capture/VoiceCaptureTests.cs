/*
 * Follows the voice from raw samples to finished packets. Samples written to a capture are cut
 * into 20 ms frames, encoded and raised as events; a packetizer then groups encoded frames by six.
 * Without a thread of its own, the capture encodes only when the test calls its pump, which
 * returns the number of frames it made, so counts are exact. One test turns the worker thread on
 * and has to wait for it instead.
 */
using Tessel.Engine;
using Tessel.Testing;
using Tessel.Voice.Capture;
using Tessel.Voice.Codec;
using Xunit;

namespace Tessel.Voice.Tests.Capture;

public sealed class VoiceCaptureTests
{
    private readonly Logger _log = new() { WriteToConsole = false };

    /// <summary>
    /// A frame is 960 samples at 48 kHz. The writes of 300 and 700 give one frame and leave 40;
    /// 1,000 more give the second and leave 80; the last 880 complete the third exactly.
    /// </summary>
    [Fact]
    public void Uneven_writes_are_cut_into_whole_20_ms_frames_and_the_rest_waits()
    {
        using var capture = new VoiceCapture(48_000, denoise: false, ownThread: false, log: _log);
        var frames = new List<AudioFrame>();
        capture.OnEncodedFrame += frames.Add;

        capture.Write(new float[300]);
        capture.Write(new float[700]);
        Assert.Equal(1, capture.Pump());
        capture.Write(new float[1000]);
        Assert.Equal(1, capture.Pump());
        capture.Write(new float[880]);

        Assert.Equal(1, capture.Pump());
        Assert.Equal(3, frames.Count);
        Assert.Equal(0, capture.Overruns);
        Assert.All(frames, f => Assert.Equal((16_000, 1, 80), (f.frequency, f.channelCount, f.samples.Length)));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void The_volume_multiplier_passes_the_voice_or_silences_it(float volume, bool heard)
    {
        using var capture = new VoiceCapture(48_000, denoise: false, ownThread: false, log: _log) { VolumeMultiplier = volume };
        var decoder = OpusDecodeFilter.ForVoiceChat();
        var decoded = new List<float>();
        // One decoder takes all the frames in order, because Opus carries state from each frame to
        // the next.
        capture.OnEncodedFrame += f => decoded.AddRange(decoder.Decode(f.samples, f.frequency, f.channelCount).ToArray());

        var tone = Signals.Tone(300, 48_000, 48_000, amplitude: 0.3f);
        for (var at = 0; at < tone.Length; at += 4_800)
        {
            capture.Write(tone.AsSpan(at, 4_800));
            capture.Pump();
        }

        // Skips the first half second at 16 kHz, while the codec settles. A tone of amplitude 0.3
        // has an RMS of about 0.21, far above the 0.05 that counts as heard.
        var level = Signals.Rms(decoded.ToArray().AsSpan(8_000));
        Assert.True(heard == level > 0.05, $"level {level} of {decoded.Count} samples");
        if (!heard)
        {
            Assert.True(level < 0.001);
        }
    }

    [Fact]
    public void A_worker_that_falls_half_a_second_behind_drops_the_oldest_audio()
    {
        using var capture = new VoiceCapture(48_000, denoise: false, ownThread: false, log: _log);

        // A whole second goes in at once while half a second is kept: 24,000 samples are dropped,
        // and the other 24,000 make 25 frames of 960.
        capture.Write(new float[48_000]);

        Assert.Equal(24_000, capture.Overruns);
        Assert.Equal(25, capture.Pump());
    }

    [Fact]
    public async Task Frames_are_encoded_on_the_capture_worker_not_on_the_writing_thread()
    {
        using var capture = new VoiceCapture(48_000, denoise: true, ownThread: true, log: _log);
        // Continuations run asynchronously so that the rest of the test does not resume on the
        // capture worker, inside its event handler.
        var encodedOn = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        capture.OnEncodedFrame += _ => encodedOn.TrySetResult(Environment.CurrentManagedThreadId);

        capture.Write(new float[960]);

        // The left argument is evaluated before the await, so it is still the id of the thread
        // that called Write.
        Assert.NotEqual(Environment.CurrentManagedThreadId, await encodedOn.Task.Within());
    }

    [Fact]
    public void Six_frames_make_a_packet_oldest_first_and_a_clear_drops_a_packet_not_yet_full()
    {
        var packetizer = new VoicePacketizer(4);
        AudioFrame Frame(byte marker) => new(16_000, 1, [marker]);

        for (byte i = 0; i < 5; i++)
        {
            Assert.Null(packetizer.Add(Frame(i)));
        }

        Assert.True(VoicePacket.TryRead(packetizer.Add(Frame(5)), out var packet));
        Assert.Equal((4, 16_000, 1), (packet.playerActorNumber, packet.frequency, packet.channelCount));
        Assert.Equal([[0], [1], [2], [3], [4], [5]], packet.samples);

        // Had these three frames survived the clear, the third Add of the loop below would
        // complete a packet and its null check would fail.
        packetizer.Add(Frame(6));
        packetizer.Add(Frame(7));
        packetizer.Add(Frame(8));
        packetizer.Clear();
        for (byte i = 10; i < 15; i++)
        {
            Assert.Null(packetizer.Add(Frame(i)));
        }

        Assert.True(VoicePacket.TryRead(packetizer.Add(Frame(15)), out packet));
        Assert.Equal([[10], [11], [12], [13], [14], [15]], packet.samples);
    }
}
