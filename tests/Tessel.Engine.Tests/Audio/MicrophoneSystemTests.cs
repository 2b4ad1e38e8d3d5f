/*
 * Exercises MicrophoneSystem against a synthetic backend whose sound advances with a fake clock,
 * so a test decides exactly how many samples have been heard. A typical test adds a device, queues
 * speech on the backend, starts a recording, advances the clock, then compares the write position
 * and the clip's samples with the speech it supplied. Refusals and failures are expected as a null
 * clip plus a warning, not as exceptions, so warnings are gathered in a list. Two tests bring
 * small nested backends instead: one delivers samples from a second thread, the other throws when
 * it is opened.
 */
using Microsoft.Extensions.Time.Testing;
using Tessel.Engine.Audio;
using Xunit;
using static Tessel.Engine.Tests.Audio.AudioTestSignals;

namespace Tessel.Engine.Tests.Audio;

public sealed class MicrophoneSystemTests : IDisposable
{
    private const string Mic = "Synthetic Mic";

    /// <summary>
    /// Time moves only when a test advances it, which is why positions can be asserted as exact
    /// sample counts.
    /// </summary>
    private readonly FakeTimeProvider _clock = new();
    private readonly SyntheticMicrophoneBackend _backend;
    private readonly MicrophoneSystem _microphone;
    private readonly List<string> _warnings = [];

    public MicrophoneSystemTests()
    {
        // The backend takes the clock and the system takes the backend, so this order is fixed.
        // The warning handler is attached before a test body runs, so a warning raised by the
        // first Start is caught too. xUnit builds a new instance per test case, so neither devices
        // nor warnings carry over.
        _backend = new SyntheticMicrophoneBackend(_clock);
        _microphone = new MicrophoneSystem(_backend);
        _microphone.Warning += _warnings.Add;
    }

    public void Dispose() => _microphone.Dispose();

    [Fact]
    public void The_write_position_follows_the_clock_and_the_clip_holds_what_was_heard()
    {
        _backend.AddDevice(Mic);
        // 90,000 samples last 1.875 s at 48,000 Hz, longer than the 1.25 s heard below, so no
        // trailing silence enters the compared ranges.
        var speech = Noise(90_000, seed: 11);
        _backend.Speak(Mic, speech, 48_000);

        var clip = _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: 48_000);

        Assert.NotNull(clip);
        Assert.Equal((48_000, 1, 48_000), (clip.samples, clip.channels, clip.frequency));
        Assert.True(_microphone.IsRecording(Mic));
        Assert.Equal(0, _microphone.GetPosition(Mic));

        _clock.Advance(TimeSpan.FromMilliseconds(250));
        // 0.25 s × 48,000 Hz = 12,000 samples.
        Assert.Equal(12_000, _microphone.GetPosition(Mic));
        Assert.Equal(speech[..12_000], Read(clip, 0, 12_000));

        _clock.Advance(TimeSpan.FromMilliseconds(1_000)); // 1.25 s heard: the writes went round once
        // 60,000 samples have now gone into 48,000 slots, and 60,000 − 48,000 gives the same
        // position as before. Only the contents show the wrap: the first 12,000 slots hold the
        // second lap, the rest still hold the first.
        Assert.Equal(12_000, _microphone.GetPosition(Mic));
        Assert.Equal(speech[48_000..60_000], Read(clip, 0, 12_000));
        Assert.Equal(speech[12_000..48_000], Read(clip, 12_000, 36_000));
    }

    /// <summary>
    /// Steps of 7 and 33 ms do not add up to 1,500 ms, so the last timer tick and the elapsed time
    /// may differ. A remainder dropped at a step would accumulate and show in the final position.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(7)]
    [InlineData(33)]
    public void The_position_counts_every_sample_however_the_clock_is_stepped(int stepMs)
    {
        _backend.AddDevice(Mic);
        var clip = _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: 16_000)!;

        var elapsedMs = 0;
        // Stops before a step would pass 1,500 ms, so elapsedMs is the exact time advanced: 214
        // steps of 7 ms make 1,498.
        while (elapsedMs + stepMs <= 1_500)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(stepMs));
            elapsedMs += stepMs;
        }

        _backend.Pump(); // whatever fell due since the last timer tick
        // 16,000 Hz is 16 samples per millisecond. For 7 ms steps, 1,498 × 16 = 23,968, and modulo
        // the 16,000-sample clip the position is 7,968.
        Assert.Equal(elapsedMs * 16 % clip.samples, _microphone.GetPosition(Mic));
    }

    [Theory]
    [InlineData(16_000, 48_000)]
    [InlineData(48_000, 16_000)]
    [InlineData(44_100, 48_000)]
    public void Speech_at_another_rate_is_resampled_to_the_recording_rate(int speechRate, int recordRate)
    {
        _backend.AddDevice(Mic);
        // A straight ramp has a known value between its samples too, so the result can be checked
        // at fractional positions. It starts at 0.01, not 0, so that an unwritten slot cannot pass
        // for its first sample.
        var ramp = Ramp(speechRate, start: 0.01f, step: 0.2f / speechRate); // one second
        _backend.Speak(Mic, ramp, speechRate);

        var clip = _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: recordRate)!;
        _clock.Advance(TimeSpan.FromMilliseconds(500));

        var written = _microphone.GetPosition(Mic);
        Assert.Equal(recordRate / 2, written);
        var heard = Read(clip, 0, written);
        for (var i = 0; i < written; i++)
        {
            // Maps a recorded sample to its place in the speech. From 16,000 to 48,000 Hz,
            // recorded sample 3 falls on speech sample 1; from 48,000 to 16,000 Hz, recorded
            // sample 1 falls on speech sample 3.
            var atSpeechSample = (double)i * speechRate / recordRate;
            Assert.Equal(0.01f + (float)(atSpeechSample * 0.2 / speechRate), heard[i], 1e-5f);
        }
    }

    [Fact]
    public void Stereo_speech_is_heard_in_mono()
    {
        _backend.AddDevice(Mic);
        // Two interleaved frames of left 0.2 and right 0.4, looped so that they fill the 480
        // samples of 10 ms. Mixing by average gives 0.3, where a sum would give 0.6.
        _backend.Speak(Mic, AudioClip.FromSamples("stereo", [0.2f, 0.4f, 0.2f, 0.4f], 2, 48_000), loop: true);

        var clip = _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: 48_000)!;
        _clock.Advance(TimeSpan.FromMilliseconds(10));

        Assert.All(Read(clip, 0, 480), v => Assert.Equal(0.3f, v, 1e-6f));
    }

    [Fact]
    public void Silence_follows_speech_unless_it_loops()
    {
        _backend.AddDevice(Mic).AddDevice("Second");
        // 480 samples are 10 ms, so the 30 ms recorded below have room for three passes.
        var words = Noise(480, seed: 12);
        _backend.Speak(Mic, words, 48_000);
        _backend.Speak("Second", words, 48_000, loop: true);

        var once = _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: 48_000)!;
        var looped = _microphone.Start("Second", loop: true, lengthSec: 1, frequency: 48_000)!;
        _clock.Advance(TimeSpan.FromMilliseconds(30));

        Assert.Equal(words, Read(once, 0, 480));
        Assert.All(Read(once, 480, 960), v => Assert.Equal(0f, v));
        // The third pass of the looped words starts at 2 × 480 = 960, so a gap or a lost sample
        // between passes would shift it.
        Assert.Equal(words, Read(looped, 960, 480));
    }

    [Fact]
    public void Speaking_during_a_recording_starts_the_speech_at_that_moment()
    {
        _backend.AddDevice(Mic);
        var clip = _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: 48_000)!;
        _clock.Advance(TimeSpan.FromMilliseconds(15)); // 720 samples of silence, part of it not yet delivered

        var words = Noise(480, seed: 13);
        // The first 15 ms have to be counted as silence before the speech begins. If the speech
        // started at the last delivered block instead, it would land before sample 720.
        _backend.Speak(Mic, words, 48_000);
        _clock.Advance(TimeSpan.FromMilliseconds(15));

        Assert.Equal(1_440, _microphone.GetPosition(Mic));
        Assert.All(Read(clip, 0, 720), v => Assert.Equal(0f, v));
        Assert.Equal(words, Read(clip, 720, 480));
    }

    [Fact]
    public void A_recording_without_loop_ends_when_its_clip_is_full()
    {
        _backend.AddDevice(Mic);
        // 30,000 samples exceed the 16,000 the clip can hold, so the recording stops because the
        // clip is full and not because the speech ran out.
        var speech = Noise(30_000, seed: 14);
        _backend.Speak(Mic, speech, 16_000);

        var clip = _microphone.Start(Mic, loop: false, lengthSec: 1, frequency: 16_000)!;
        _clock.Advance(TimeSpan.FromMilliseconds(1_500));

        Assert.False(_microphone.IsRecording(Mic));
        // A finished recording reports position 0, not 16,000, so the position alone cannot tell a
        // full clip from one that has just started.
        Assert.Equal(0, _microphone.GetPosition(Mic));
        Assert.Equal(speech[..16_000], Read(clip, 0, 16_000));
        // Filling up is a normal end; unlike an unplugged device it raises no warning.
        Assert.Empty(_warnings);
    }

    [Fact]
    public void End_stops_the_writes_and_keeps_the_clip()
    {
        _backend.AddDevice(Mic);
        var speech = Noise(48_000, seed: 15);
        _backend.Speak(Mic, speech, 48_000);
        var clip = _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: 48_000)!;
        _clock.Advance(TimeSpan.FromMilliseconds(100));

        _microphone.End(Mic);
        // Both the timer and an explicit pump get a chance to write after End. The speech still
        // has 0.9 s left, so a late write would put noise into samples 4,800 to 9,599.
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        _backend.Pump();

        Assert.False(_microphone.IsRecording(Mic));
        Assert.Equal(0, _microphone.GetPosition(Mic));
        Assert.Equal(speech[..4_800], Read(clip, 0, 4_800));
        Assert.All(Read(clip, 4_800, 4_800), v => Assert.Equal(0f, v));
        _microphone.End(Mic); // twice is harmless
    }

    [Fact]
    public void Starting_again_replaces_the_recording_and_the_old_clip_stops_filling()
    {
        _backend.AddDevice(Mic);
        _backend.Speak(Mic, Constant(48_000, 0.25f), 48_000, loop: true);
        var first = _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: 48_000)!;
        _clock.Advance(TimeSpan.FromMilliseconds(10));

        // No End is called in between: starting on a busy device is itself enough to detach the
        // first clip.
        var second = _microphone.Start(Mic, loop: true, lengthSec: 2, frequency: 48_000)!;
        _clock.Advance(TimeSpan.FromMilliseconds(20));

        Assert.NotSame(first, second);
        Assert.Equal(96_000, second.samples);
        Assert.Equal(960, _microphone.GetPosition(Mic));
        // The first clip got 10 ms, or 480 samples. The 960 samples heard afterwards belong to the
        // second clip alone, so they must be missing here.
        Assert.All(Read(first, 480, 960), v => Assert.Equal(0f, v));
        Assert.All(Read(second, 0, 960), v => Assert.Equal(0.25f, v));
    }

    [Fact]
    public void Devices_and_their_rate_ranges_are_listed_default_first()
    {
        _backend.AddDevice("Built-in", 8_000, 16_000).AddDevice("Headset").AddDevice("Studio", 96_000, 192_000);

        Assert.Equal(["Built-in", "Headset", "Studio"], _microphone.devices);
        Assert.True(_microphone.GetDeviceCaps("Studio", out var min, out var max));
        Assert.Equal((96_000, 192_000), (min, max));
        // A device added without a range reports (0, 0). That sets no limit: other tests record at
        // 16,000 and 48,000 Hz on devices added this way.
        Assert.True(_microphone.GetDeviceCaps("Headset", out min, out max));
        Assert.Equal((0, 0), (min, max));
        // Null selects the first device in the list, and so does the empty string below; Start,
        // IsRecording and GetDeviceCaps have to agree on that.
        Assert.True(_microphone.GetDeviceCaps(null, out min, out max));
        Assert.Equal((8_000, 16_000), (min, max));

        var clip = _microphone.Start(null, loop: true, lengthSec: 1, frequency: 16_000);
        Assert.NotNull(clip);
        Assert.True(_microphone.IsRecording("Built-in"));
        Assert.True(_microphone.IsRecording(""));
        Assert.False(_microphone.IsRecording("Headset"));
    }

    /// <summary>
    /// Each case fails for one reason only: the length cases use 16,000 Hz, which lies in Narrow's
    /// range, and the rate cases use a valid length of 1.
    /// </summary>
    [Theory]
    [InlineData("Missing", 48_000, 1, "not found")]
    [InlineData(null, 48_000, 1, "No microphone")] // no device at all
    [InlineData("Narrow", 48_000, 1, "cannot record at 48000 Hz")]
    [InlineData("Narrow", 0, 1, "cannot record at 0 Hz")]
    [InlineData("Narrow", 16_000, 0, "length")]
    [InlineData("Narrow", 16_000, 3_601, "length")]
    public void A_recording_that_cannot_start_is_reported_not_thrown(string? device, int frequency, int lengthSec, string warning)
    {
        // A null device means the default, so the backend stays empty in that case; with Narrow
        // added, null would find a device and start.
        if (device is not null)
        {
            _backend.AddDevice("Narrow", 8_000, 16_000);
        }

        var clip = _microphone.Start(device, loop: true, lengthSec, frequency);

        Assert.Null(clip);
        Assert.Contains(_warnings, w => w.Contains(warning, StringComparison.Ordinal));
        // A refused start leaves the device as if nothing had been asked of it, and ending it is
        // still allowed.
        Assert.False(_microphone.IsRecording(device));
        Assert.Equal(0, _microphone.GetPosition(device));
        _microphone.End(device);
    }

    [Fact]
    public void Caps_of_a_missing_device_are_reported_not_thrown()
    {
        Assert.False(_microphone.GetDeviceCaps("Missing", out var min, out var max));
        Assert.Equal((0, 0), (min, max));
        Assert.Empty(_microphone.devices);
        // One matching warning is expected, with the name in quotes, and the ranges come back as
        // zeros.
        Assert.Single(_warnings, w => w.Contains("\"Missing\" not found", StringComparison.Ordinal));
    }

    [Fact]
    public void Unplugging_the_device_ends_the_recording_with_a_warning()
    {
        _backend.AddDevice(Mic);
        _microphone.Start(Mic, loop: true, lengthSec: 1, frequency: 48_000);
        _clock.Advance(TimeSpan.FromMilliseconds(10));

        Assert.True(_backend.RemoveDevice(Mic));

        // Checked without advancing the clock: the recording ends as part of the removal, not at
        // the next delivery.
        Assert.False(_microphone.IsRecording(Mic));
        Assert.Contains(_warnings, w => w.Contains("stopped recording", StringComparison.Ordinal));
        Assert.Empty(_microphone.devices);
    }

    [Fact]
    public void A_failing_backend_is_reported_not_thrown()
    {
        // A separate system and warning list are needed because the shared ones are tied to the
        // synthetic backend.
        var microphone = new MicrophoneSystem(new BrokenBackend());
        var warnings = new List<string>();
        microphone.Warning += warnings.Add;

        Assert.Null(microphone.Start("Broken", loop: true, lengthSec: 1, frequency: 48_000));
        Assert.Contains(warnings, w => w.Contains("failed to open: driver gone", StringComparison.Ordinal));
        Assert.False(microphone.IsRecording("Broken"));
    }

    /// <summary>
    /// Runs a writer and a reader at once. The main thread checks the samples behind the reported
    /// position while the capture thread pushes, then checks the whole clip when the writer is
    /// done.
    /// </summary>
    [Fact]
    public void Samples_pushed_from_another_thread_are_readable_up_to_the_reported_position()
    {
        var backend = new PushBackend();
        var microphone = new MicrophoneSystem(backend);
        var clip = microphone.Start(PushBackend.Name, loop: true, lengthSec: 1, frequency: 8_000)!;
        const int Chunks = 2_000;
        const int ChunkLength = 37; // not a divisor of the clip, so writes straddle the wrap

        var capture = new Thread(() =>
        {
            var chunk = new float[ChunkLength];
            for (var c = 0; c < Chunks; c++)
            {
                for (var i = 0; i < ChunkLength; i++)
                {
                    // Counting from 1 leaves 0 to mean a slot not yet written. The largest value,
                    // 74,000, is still exact as a float.
                    chunk[i] = (c * ChunkLength) + i + 1; // every sample names its place in the stream
                }

                // The same array is refilled in the next round, so the samples must have been
                // taken over by the time this returns.
                backend.Deliver(chunk);
            }
        });

        capture.Start();
        var window = new float[64];
        while (capture.IsAlive)
        {
            // The sample just behind the write head must be the newest one written.
            var position = microphone.GetPosition(PushBackend.Name);
            // Adding the clip length keeps the offset from going negative. At position 10 it is
            // (10 + 8,000 − 64) % 8,000 = 7,946, and the window then runs across the end of the
            // clip to its start.
            clip.GetData(window, (position + clip.samples - window.Length) % clip.samples);
            for (var i = 1; i < window.Length; i++)
            {
                // Zeros are slots the first lap has not reached. Otherwise the values must rise; a
                // fall would mean a sample of an older lap sits behind a position already reported
                // as written.
                Assert.True(window[i] == 0f || window[i] > window[i - 1] || window[i - 1] == 0f);
            }
        }

        capture.Join();
        var total = Chunks * ChunkLength;
        Assert.Equal(total % clip.samples, microphone.GetPosition(PushBackend.Name));
        var all = Read(clip, 0, clip.samples);
        // 2,000 chunks of 37 make 74,000 samples, so the write head ends at 2,000. Slot 2,000
        // holds the oldest kept stream index, 66,000; slot 0 holds 72,000 and slot 1,999 the last,
        // 73,999.
        for (var i = 0; i < all.Length; i++)
        {
            // The last lap of the stream: stream index s sits at s % length.
            var stream = total - clip.samples + ((i - (total % clip.samples) + clip.samples) % clip.samples);
            Assert.Equal(stream + 1, all[i]);
        }
    }

    private static float[] Read(AudioClip clip, int offset, int count)
    {
        // The array's length tells GetData how many samples to read, starting at the offset.
        var data = new float[count];
        clip.GetData(data, offset);
        return data;
    }

    /// <summary>A backend whose one device records whatever the test pushes, on the pushing thread.</summary>
    private sealed class PushBackend : IMicrophoneBackend
    {
        public const string Name = "Push";
        /// <summary>
        /// Set by Open, so a recording must have been started before Deliver is called.
        /// </summary>
        private MicrophoneSamplesCallback? _sink;

        public IReadOnlyList<MicrophoneDeviceInfo> GetDevices() => [new(Name, 0, 0)];

        public IMicrophoneCapture? Open(string deviceName, int frequency, MicrophoneSamplesCallback onSamples)
        {
            _sink = onSamples;
            return new OpenCapture();
        }

        public void Deliver(float[] samples) => _sink!(samples);

        private sealed class OpenCapture : IMicrophoneCapture
        {
            /// <summary>
            /// The capture never reports itself closed, so the recording goes on for as long as the
            /// test pushes.
            /// </summary>
            public bool IsOpen => true;

            public void Dispose()
            {
            }
        }
    }

    private sealed class BrokenBackend : IMicrophoneBackend
    {
        /// <summary>
        /// The device is listed so that Start gets past the name lookup and reaches Open, where the
        /// failure is wanted.
        /// </summary>
        public IReadOnlyList<MicrophoneDeviceInfo> GetDevices() => [new("Broken", 0, 0)];

        public IMicrophoneCapture? Open(string deviceName, int frequency, MicrophoneSamplesCallback onSamples) =>
            throw new InvalidOperationException("driver gone");
    }
}
