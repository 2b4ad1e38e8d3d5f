/*
 * Sends Opus packets through a VoicePlayback and checks what reaches the mixer. Packet encodes a
 * running tone, Enqueue hands it over for one actor, and Pump does the decoding on the test's own
 * thread, so nothing plays until it is called. Loudness then renders the mix to tell sound from
 * silence.
 */
using Microsoft.Extensions.Time.Testing;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Voice.Codec;
using Tessel.Voice.Playback;
using Xunit;

namespace Tessel.Voice.Tests.Playback;

/// <summary>Received packets into per-speaker outputs, stepped by the test instead of the worker thread.</summary>
public sealed class VoicePlaybackTests : IDisposable
{
    private readonly FakeTimeProvider _clock = new();
    private readonly AudioMixer _mixer = new();
    private readonly Logger _log = new() { WriteToConsole = false };
    /// <summary>
    /// Collects the text of all entries the sink is given, not only errors.
    /// </summary>
    private readonly List<string> _errors = [];
    private readonly VoicePlayback _playback;
    private readonly OpusEncodeFilter _encoder = OpusEncodeFilter.ForVoiceChat();
    private int _frames;

    public VoicePlaybackTests()
    {
        _log.AddSink(e => _errors.Add(e.Message));
        _playback = new VoicePlayback(_mixer, _clock, ownThread: false, log: _log);
    }

    public void Dispose() => _playback.Dispose();

    /// <summary>
    /// Builds one packet of 20 ms frames. The shared frame count keeps the tone in phase from
    /// packet to packet. The input is 48 kHz although the packet declares 16 kHz, which works
    /// because Opus can decode at a rate other than the encoder's.
    /// </summary>
    private PlayerVCParams Packet(int speaker)
    {
        var frames = new byte[VoicePacket.FRAMES_PER_PACKET][];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = _encoder.Encode(Signals.Tone(500, 48_000, 960, offset: _frames++ * 960), 48_000, 1).ToArray();
        }

        return new PlayerVCParams { playerActorNumber = speaker, frequency = 16_000, channelCount = 1, samples = frames };
    }

    private double Loudness()
    {
        var output = new float[AudioMixer.OUTPUT_SAMPLE_RATE / 10 * 2];
        _mixer.Render(output);
        return Signals.Rms(output);
    }

    [Fact]
    public void A_speaker_who_leaves_frees_his_output_and_later_packets_are_dropped()
    {
        _playback.AddSpeaker(2);
        // Four packets of six frames make 24, above the 18 at which a jitter buffer starts to
        // play.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(_playback.Enqueue(Packet(2)));
        }

        _playback.Pump();
        Assert.True(_playback.Find(2)!.IsPlaying);
        Assert.True(Loudness() > 0.05);

        _playback.RemoveSpeaker(2);
        // Removal silences the output at once, without another Pump.
        Assert.Equal(0, Loudness());
        Assert.False(_playback.Enqueue(Packet(2)));
        Assert.Equal(0, _playback.SpeakerCount);
    }

    [Fact]
    public void Packets_of_an_actor_without_an_output_are_not_taken()
    {
        _playback.AddSpeaker(1);

        Assert.False(_playback.Enqueue(Packet(5)));
        // An actor who already has an output is refused a second one.
        Assert.False(_playback.AddSpeaker(1));
    }

    [Fact]
    public void A_frame_the_decoder_rejects_is_logged_and_the_rest_of_the_packet_still_plays()
    {
        _playback.AddSpeaker(1);
        var packet = Packet(1);
        // Only the third of six frames is spoilt, so one error and five decoded frames show that
        // the three after it were still handled.
        packet.samples![2] = [0xFF, 0xFF, 0xFF];

        _playback.Enqueue(packet);
        _playback.Pump();

        Assert.Equal((1, 5), (_playback.Errors, _playback.Decoded));
        Assert.Contains(_errors, e => e.StartsWith("ERROR DECODING AUDIO FRAME: ", StringComparison.Ordinal));
    }
}
