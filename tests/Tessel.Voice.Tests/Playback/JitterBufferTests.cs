/*
 * Drives a StreamedAudioSource by hand: Feed writes 20 ms frames, the mixer's Advance or Render
 * moves the play head, and Update lets the buffer react to both. The fake clock and the mixer are
 * separate, so a test can let silence pass without playing anything, or play without time passing.
 * Playback state, speed and speaking are then read from the buffer's properties. xUnit builds a
 * new instance per test case, so the buffer, clock and frame count start fresh.
 */
using Microsoft.Extensions.Time.Testing;
using Tessel.Engine.Audio;
using Tessel.Voice.Playback;
using Xunit;

namespace Tessel.Voice.Tests.Playback;

/// <summary>The jitter buffer on a real mixer that the test advances, with a fake clock for the silence timer.</summary>
public sealed class JitterBufferTests : IDisposable
{
    private const int RATE = 16_000;
    /// <summary>
    /// 320 samples at 16,000 Hz last 20 ms, so the 18 frames that start playback hold 0.36 s.
    /// </summary>
    private const int FRAME = 320;

    private readonly FakeTimeProvider _clock = new();
    private readonly AudioMixer _mixer = new();
    private readonly StreamedAudioSource _buffer;
    /// <summary>
    /// Frames fed so far in this test. Feed turns it into a sample offset, so the tone runs on in
    /// phase across calls instead of clicking at each new burst.
    /// </summary>
    private int _fed;

    private readonly DateTimeOffset _started;

    public JitterBufferTests()
    {
        _buffer = new StreamedAudioSource(_mixer, _clock);
        _started = _clock.GetUtcNow();
    }

    public void Dispose() => _buffer.Dispose();

    private void Feed(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _buffer.Feed(RATE, 1, Signals.Tone(300, RATE, FRAME, offset: _fed * FRAME));
            _fed++;
        }
    }

    [Fact]
    public void Playback_starts_on_the_18th_frame_from_the_oldest_buffered_frame()
    {
        Feed(17);
        Assert.True(_buffer.IsBuffering);
        Assert.False(_buffer.IsPlaying);

        // The 18th frame alone flips the state; no Update is needed. The clip holds 55,040
        // samples, which is 3.44 s or 172 frames.
        Feed(1);
        Assert.True(_buffer.IsPlaying);
        Assert.False(_buffer.IsBuffering);
        Assert.Equal(0f, _buffer.Source.time, 3);
        Assert.Equal(0.36f, _buffer.GetLatency(), 3);
        Assert.Equal(55_040, _buffer.BufferSamples);
    }

    /// <summary>Speed = 1 + 0.5 × (buffered − 0.36 s beyond a dead band of 0.06 s), within ±0.1.</summary>
    [Theory]
    [InlineData(0, 0.0, 1.0f)]
    [InlineData(0, 0.05, 1.0f)]
    [InlineData(0, 0.1, 0.98f)]
    [InlineData(0, 0.3, 0.9f)]
    [InlineData(7, 0.0, 1.04f)]
    [InlineData(12, 0.0, 1.09f)]
    public void The_speed_is_nudged_toward_the_target_by_at_most_a_tenth(int framesAfterStart, double playedSeconds, float pitch)
    {
        // Starting at 18 frames puts the fill on target. Playing 0.1 s leaves 0.26 s, which is
        // 0.04 s beyond the dead band, so 1 - 0.02 = 0.98. Seven extra frames make 0.50 s, 0.08 s
        // beyond it, so 1.04. Playing 0.3 s would give 0.88, and the limit holds it at 0.9.
        Feed(18 + framesAfterStart);
        _mixer.Advance((int)(playedSeconds * AudioMixer.OUTPUT_SAMPLE_RATE));
        _buffer.Update();

        Assert.Equal(pitch, _buffer.Pitch, 3);
    }

    /// <summary>Frames arrive in bursts of <paramref name="burstFrames"/> (six for one packet, twelve for a microphone
    /// that hands over a quarter second at once; bursts longer than the target itself would run it dry) while the output takes <paramref name="outputRate"/> of real time;
    /// after the first seconds the speed settles and stays put, and playback never runs dry.</summary>
    [Theory]
    [InlineData(6, 1.0, 1.0, 1.0)]
    [InlineData(12, 1.0, 0.97, 1.0)]
    [InlineData(6, 0.97, 1.02, 1.04)]
    [InlineData(6, 1.03, 0.96, 0.98)]
    public void Bursty_arrivals_and_a_slightly_wrong_output_rate_hold_a_steady_speed(int burstFrames, double outputRate, float low, float high)
    {
        var step = TimeSpan.FromMilliseconds(10);
        // A frame lasts two 10 ms steps, so a burst of six is followed by 12 steps and arrivals
        // keep pace with the clock.
        var stepsPerBurst = burstFrames * 2;
        var pitches = new List<float>();
        // 2500 steps are 25 s; with 12 or 24 steps per burst the division leaves 2496, or 24.96 s.
        for (var burst = 0; burst < 2500 / stepsPerBurst; burst++)
        {
            Feed(burstFrames);
            for (var i = 0; i < stepsPerBurst; i++)
            {
                _clock.Advance(step);
                // Only the output is skewed, not the clock. At 0.97 the mixer consumes too little,
                // so the speed has to settle near 1 / 0.97, about 1.03, to keep the fill level.
                _mixer.Advance((int)(outputRate * AudioMixer.OUTPUT_SAMPLE_RATE / 100));
                _buffer.Update();
                // Speeds from the first 10 s are left out, because the buffer is still settling
                // then.
                if (_clock.GetUtcNow() - _started > TimeSpan.FromSeconds(10)) pitches.Add(_buffer.Pitch);
            }
        }

        // A single start proves that playback never ran dry, since a stop would need a second
        // start to play on.
        Assert.Equal(1, _buffer.Starts);
        Assert.True(_buffer.IsPlaying);
        Assert.InRange(pitches.Min(), low - 0.005f, high + 0.005f);
        Assert.InRange(pitches.Max(), low - 0.005f, high + 0.005f);
        Assert.True(pitches.Max() - pitches.Min() < 0.02f, $"the speed wandered from {pitches.Min()} to {pitches.Max()}");
    }

    [Fact]
    public void Far_too_much_buffered_skips_the_play_head_ahead_to_the_target()
    {
        // 88 frames are 1.76 s. The mixer has not moved, so the head is still at 0, and leaving
        // 0.36 s buffered puts it at 1.40 s. The smoothed fill must follow the jump, or the speed
        // would go on reacting to the old surplus.
        Feed(88);
        _buffer.Update();

        Assert.Equal(1, _buffer.Skips);
        Assert.True(_buffer.IsPlaying);
        Assert.Equal(1.40f, _buffer.Source.time, 2);
        Assert.Equal(0.36f, _buffer.SmoothedFill, 2);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0f, false)]
    public void A_tone_playing_counts_as_speaking_unless_its_volume_makes_it_inaudible(float volume, bool speaking)
    {
        _buffer.Source.volume = volume;
        Feed(17);
        _buffer.Update();
        Assert.False(_buffer.Speaking.IsSpeaking, "nothing plays while buffering");

        Feed(1);
        _mixer.Advance(AudioMixer.OUTPUT_SAMPLE_RATE / 10);
        _buffer.Update();
        Assert.Equal(speaking, _buffer.Speaking.IsSpeaking);
        // A sine's RMS is its amplitude over the square root of two, so the 0.3 tone reads about
        // 0.212 at full volume and 0.021 at a tenth. The level therefore follows the source's
        // volume, and the quieter case still counts as speaking.
        Assert.Equal(0.3f / MathF.Sqrt(2) * volume, _buffer.Speaking.Level, 2);
    }

    [Fact]
    public void Speaking_is_held_a_moment_after_the_voice_goes_quiet_then_ends()
    {
        Feed(18);
        _mixer.Advance(AudioMixer.OUTPUT_SAMPLE_RATE / 10);
        _buffer.Update();
        Assert.True(_buffer.Speaking.IsSpeaking);

        // Silent frames follow; once the play head is in them the level drops, and the hold runs out.
        for (var i = 0; i < 40; i++) _buffer.Feed(RATE, 1, new float[FRAME]);
        // The tone ends at 0.36 s and the head has already played 0.1 s, so another half second
        // carries it well into the silence.
        _mixer.Advance(AudioMixer.OUTPUT_SAMPLE_RATE / 2);
        _buffer.Update();
        Assert.True(_buffer.Speaking.Level < Activity.SpeakingGate.DEFAULT_THRESHOLD);
        Assert.True(_buffer.Speaking.IsSpeaking, "held over a pause");
        // The hold runs on the clock and ends without another Update.
        _clock.Advance(Activity.SpeakingGate.DefaultHold);
        Assert.False(_buffer.Speaking.IsSpeaking);
    }

    [Theory]
    [InlineData(0.3f, 2f, 0.6f)]
    [InlineData(0.3f, 1.5f, 0.45f)]
    [InlineData(0.8f, 2f, 1f)]
    public void A_boost_raises_what_is_buffered_and_clips_at_full_scale(float amplitude, float boost, float peak)
    {
        // The boost is set before feeding because the test reads the clip itself, where the
        // samples are already boosted. For 0.8 × 2 = 1.6 the stored peak is 1.
        _buffer.Boost = boost;
        for (var i = 0; i < 18; i++) _buffer.Feed(RATE, 1, Signals.Tone(300, RATE, FRAME, amplitude, offset: i * FRAME));
        var clip = _buffer.Source.clip!;
        var written = new float[18 * FRAME];
        clip.GetData(written, 0);
        Assert.Equal(peak, written.Max(), 2);
        Assert.True(written.Min() >= -1f);
    }

    [Fact]
    public void Half_a_second_without_frames_stops_playback_and_the_next_frame_buffers_again()
    {
        Feed(18);
        // The mixer stands still here, so 0.36 s stays unplayed and only the silence timer can
        // stop playback. 0.49 s is just under its limit, and the further 0.02 s makes 0.51 s.
        _clock.Advance(TimeSpan.FromSeconds(0.49));
        _buffer.Update();
        Assert.True(_buffer.IsPlaying);

        _clock.Advance(TimeSpan.FromSeconds(0.02));
        _buffer.Update();
        Assert.False(_buffer.IsPlaying);

        Feed(1);
        Assert.True(_buffer.IsBuffering);
        // One frame after the stop plus these 17 make 18 again, so a restart needs the full
        // prebuffer.
        Feed(17);
        Assert.True(_buffer.IsPlaying);
        Assert.Equal(2, _buffer.Starts);
    }

    [Fact]
    public void A_play_head_that_overtakes_the_writes_stops_playback()
    {
        Feed(18);

        // 0.4 s of output plays past the 0.36 s written.
        _mixer.Advance(AudioMixer.OUTPUT_SAMPLE_RATE * 4 / 10);
        _buffer.Update();

        // The clock has not moved, so the silence timer plays no part. Buffering stays false too,
        // as it begins only with the next frame.
        Assert.False(_buffer.IsPlaying);
        Assert.False(_buffer.IsBuffering);
    }

    [Fact]
    public void A_frame_at_another_rate_rebuilds_the_clip()
    {
        Feed(3);
        // 960 samples at 48,000 Hz are again 20 ms. The clip keeps its length of 3.44 s, which is
        // now 165,120 samples.
        _buffer.Feed(48_000, 1, new float[960]);

        Assert.Equal((48_000, 165_120), (_buffer.SamplingFrequency, _buffer.BufferSamples));
    }

    [Fact]
    public void What_plays_is_what_was_written()
    {
        Feed(40);
        // A fifth of a second of stereo, with the two channels interleaved; the even indices
        // picked below are the left one.
        var output = new float[AudioMixer.OUTPUT_SAMPLE_RATE / 5 * 2];
        _mixer.Render(output);

        var left = output.Where((_, i) => i % 2 == 0).ToArray();
        Assert.InRange(Signals.DominantFrequency(left, AudioMixer.OUTPUT_SAMPLE_RATE), 295, 305);
    }
}
