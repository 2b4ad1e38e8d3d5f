/*
 * Checks the software mixer by rendering interleaved stereo blocks and comparing them with values
 * worked out in the test. The usual path is to create a mixer, take a source from it, assign a
 * clip, call Play and render; the Render(int) helper allocates a buffer for that many frames, and
 * Left and Right pick a side. Sources keep their position between renders, so consecutive calls
 * form one continuous stream and their order matters. Most tests run on one thread, while the last
 * one renders on a second thread as the first changes sources.
 */
using Tessel.Engine.Audio;
using Xunit;
using static Tessel.Engine.Tests.Audio.AudioTestSignals;

namespace Tessel.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// A clip made at this rate and played at pitch 1 advances one clip frame per output frame,
    /// which is why many tests can compare samples exactly.
    /// </summary>
    private const int Rate = AudioMixer.OUTPUT_SAMPLE_RATE;

    [Theory]
    [InlineData(48_000, 1f, 4_800, 4_800)]
    [InlineData(48_000, 2f, 4_800, 2_400)] // twice the speed, half the time
    [InlineData(48_000, 0.5f, 2_400, 4_800)]
    [InlineData(24_000, 1f, 2_400, 4_800)] // a clip at half the mixer's rate lasts as long as it says
    [InlineData(24_000, 2f, 2_400, 2_400)]
    [InlineData(96_000, 1f, 9_600, 4_800)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(int clipRate, float pitch, int clipFrames, int expectedFrames)
    {
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(Ramp(clipFrames), clipRate);
        source.pitch = pitch;
        source.Play();

        // Stopping one frame short pins the end to a single output frame: the source must still
        // play here and be finished after the next. At 24,000 Hz and pitch 1 the position moves
        // half a clip frame per output frame, so 2,400 clip frames last 4,800.
        var before = mixer.Render(expectedFrames - 1);
        Assert.True(source.isPlaying);
        var last = mixer.Render(1);
        Assert.False(source.isPlaying);
        var after = mixer.Render(16);

        // The ramp starts above zero, so a zero sample would mean that the source fell silent
        // early.
        Assert.All(Enumerable.Range(0, expectedFrames - 1), f => Assert.NotEqual(0f, before.Left(f)));
        Assert.NotEqual(0f, last.Left(0));
        Assert.All(after, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(48_000, 2f)]
    [InlineData(48_000, 0.5f)]
    [InlineData(24_000, 1f)]
    [InlineData(44_100, 1f)]
    [InlineData(16_000, 1.1f)]
    public void Resampling_interpolates_linearly_between_clip_samples(int clipRate, float pitch)
    {
        // On a ramp, linear interpolation is exact, so each output frame must equal the ramp at its position.
        var ramp = Ramp(4_000, start: 0.01f, step: 0.0001f);
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(ramp, clipRate);
        source.pitch = pitch;
        source.Play();

        var output = mixer.Render(1_000);

        // Clip frames travelled per output frame, for example 44,100 / 48,000 = 0.91875. The
        // fastest case reaches position 1,998 of 4,000, so the end of the clip does not come into
        // play.
        var step = pitch * (double)clipRate / Rate;
        for (var f = 0; f < 1_000; f++)
        {
            var position = f * step;
            var expected = 0.01f + (float)(position * 0.0001);
            Assert.Equal(expected, output.Left(f), 1e-5f);
            Assert.Equal(output.Left(f), output.Right(f));
        }
    }

    [Fact]
    public void A_looping_clip_written_while_it_plays_is_heard_as_written_across_the_wrap()
    {
        var mixer = new AudioMixer();
        var clip = AudioClip.Create("StreamedClip", 1_000, 1, Rate);
        using var source = mixer.CreateSource();
        source.clip = clip;
        source.loop = true;
        // Two writes of 600 frames overlap by 200 in a ring of 1,000. The second may only
        // overwrite frames the play head has already passed, which is why 500 frames are rendered
        // between them.
        var a = Noise(600, seed: 1);
        var b = Noise(600, seed: 2);

        clip.SetData(a, 0);
        source.Play();
        var first = mixer.Render(500); // plays 0..499 of A
        clip.SetData(b, 600); // 600..999, then wraps into 0..199, behind the play head
        var second = mixer.Render(500); // 500..599 of A, then 600..999 = B[0..400)
        var third = mixer.Render(200); // wrapped: 0..199 = B[400..600)

        for (var f = 0; f < 500; f++)
        {
            Assert.Equal(a[f], first.Left(f));
        }

        for (var f = 0; f < 100; f++)
        {
            Assert.Equal(a[500 + f], second.Left(f));
        }

        for (var f = 0; f < 400; f++)
        {
            Assert.Equal(b[f], second.Left(100 + f));
        }

        for (var f = 0; f < 200; f++)
        {
            Assert.Equal(b[400 + f], third.Left(f));
        }

        Assert.True(source.isPlaying);
        // 1,200 frames were rendered in total, and 1,200 - 1,000 leaves the head at 200.
        Assert.Equal(200, source.timeSamples);
    }

    [Fact]
    public void A_source_seeked_before_play_starts_there()
    {
        var ramp = Ramp(2_000);
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(ramp);
        source.time = 0.02f; // 960 frames

        source.Play();
        var output = mixer.Render(10);

        // The position is read after the render, so the 10 rendered frames are taken off to
        // recover the start.
        Assert.Equal(960, source.timeSamples - 10);
        Assert.Equal(ramp[960], output.Left(0));
    }

    /// <summary>
    /// Rows hold the parameter, its value in decibels and the expected linear gain, 10^(dB / 20):
    /// -20 gives 0.1 and 3.0103 gives about 1.41421. From -80 downwards, and for NaN, the gain is
    /// zero, while -79.9 must still let a trace through.
    /// </summary>
    public static TheoryData<string, float, float> Volumes => new()
    {
        { AudioMixer.MASTER_MIXER, float.NegativeInfinity, 0f },
        { AudioMixer.MASTER_MIXER, -80f, 0f },
        { AudioMixer.MASTER_MIXER, -100f, 0f },
        { AudioMixer.MASTER_MIXER, float.NaN, 0f },
        { AudioMixer.MASTER_MIXER, 0f, 1f },
        { AudioMixer.MASTER_MIXER, -6.0206f, 0.5f },
        { AudioMixer.SFX_MIXER, float.NegativeInfinity, 0f },
        { AudioMixer.SFX_MIXER, -80f, 0f },
        { AudioMixer.SFX_MIXER, -20f, 0.1f },
        { AudioMixer.SFX_MIXER, 0f, 1f },
        { AudioMixer.MUSIC_MIXER, float.NegativeInfinity, 0f },
        { AudioMixer.MUSIC_MIXER, -79.9f, 0.0001012f },
        { AudioMixer.MUSIC_MIXER, 0f, 1f },
        { AudioMixer.MUSIC_MIXER, 3.0103f, 1.41421f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void An_exposed_volume_in_decibels_scales_the_sound(string parameter, float dB, float gain)
    {
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        // Only the music rows go through the music group. The master rows can use the sfx group,
        // because master scales whatever passes through its children.
        source.outputAudioMixerGroup = parameter == AudioMixer.MUSIC_MIXER ? mixer.music : mixer.sfx;
        source.clip = MonoClip(Constant(480, 0.25f));
        // Set before Play, so the gain must hold from the first frame; a change made while the
        // source sounds glides instead, and the early frames would not match.
        Assert.True(mixer.SetFloat(parameter, dB));

        source.Play();
        var output = mixer.Render(100);

        // The tolerance has to stay this small: at -79.9 dB the expected sample is only about
        // 0.000025, and a looser check could not tell it from silence.
        Assert.All(output, v => Assert.Equal(0.25f * gain, v, 1e-6f));
    }

    /// <summary>
    /// Stored values stay within -80 to 20 dB. NaN has no place in that range and reads back as the
    /// lower bound, which matches its silent gain.
    /// </summary>
    [Theory]
    [InlineData(float.NegativeInfinity, -80f)]
    [InlineData(float.NaN, -80f)]
    [InlineData(-100f, -80f)]
    [InlineData(-12.5f, -12.5f)]
    [InlineData(40f, 20f)]
    public void An_exposed_volume_reads_back_clamped(float set, float expected)
    {
        var mixer = new AudioMixer();

        mixer.SetFloat(AudioMixer.SFX_MIXER, set);

        Assert.True(mixer.GetFloat(AudioMixer.SFX_MIXER, out var read));
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Unknown_parameters_are_refused()
    {
        var mixer = new AudioMixer();

        Assert.False(mixer.SetFloat("Voices", -10f));
        Assert.False(mixer.GetFloat("Voices", out _));
        // Master still reads its default of 0 dB, so the refused write did not land on another
        // parameter.
        Assert.True(mixer.GetFloat(AudioMixer.MASTER_MIXER, out var master));
        Assert.Equal(0f, master);
    }

    [Fact]
    public void Group_volumes_multiply_down_from_master_and_stay_in_their_branch()
    {
        var mixer = new AudioMixer();
        mixer.SetFloat(AudioMixer.MASTER_MIXER, -6.0206f); // ×0.5
        mixer.SetFloat(AudioMixer.SFX_MIXER, -12.0412f); // ×0.25
        // Left carries the effect, right the music, so each path is measured alone.
        using var effect = mixer.CreateSource();
        effect.clip = AudioClip.FromSamples("sfx", [0.4f, 0f, 0.4f, 0f], 2, Rate);
        effect.outputAudioMixerGroup = mixer.FindGroup("Sfx");
        effect.volume = 0.5f;
        effect.loop = true;
        using var music = mixer.CreateSource();
        music.clip = AudioClip.FromSamples("music", [0f, 0.4f, 0f, 0.4f], 2, Rate);
        music.outputAudioMixerGroup = mixer.FindGroup("Music");
        music.loop = true;
        // Started only for the second render, so the difference between the two blocks is this
        // path alone: 0.1 × 0.5 = 0.05 on each side, untouched by the sfx volume.
        using var direct = mixer.CreateSource(); // no group: straight into Master
        direct.clip = MonoClip(Constant(2, 0.1f));
        direct.loop = true;

        effect.Play();
        music.Play();
        var both = mixer.Render(10);
        direct.Play();
        var all = mixer.Render(10);

        Assert.All(Enumerable.Range(0, 10), f =>
        {
            // Clip, source volume, master and sfx multiply to 0.4 × 0.5 × 0.5 × 0.25 = 0.025. The
            // music side meets only the master gain and gives 0.2.
            Assert.Equal(0.4f * 0.5f * 0.5f * 0.25f, both.Left(f), 1e-6f);
            Assert.Equal(0.4f * 0.5f, both.Right(f), 1e-6f);
            Assert.Equal((0.4f * 0.5f * 0.5f * 0.25f) + 0.05f, all.Left(f), 1e-6f);
            Assert.Equal((0.4f * 0.5f) + 0.05f, all.Right(f), 1e-6f);
        });
    }

    [Fact]
    public void Groups_are_found_by_name_and_belong_to_their_mixer()
    {
        var mixer = new AudioMixer();
        var other = new AudioMixer();
        using var source = mixer.CreateSource();

        Assert.Same(mixer.master, mixer.FindGroup("Master"));
        Assert.Same(mixer.master, mixer.FindGroup("Sfx")!.parent);
        Assert.Same(mixer.master, mixer.FindGroup("Music")!.parent);
        Assert.Null(mixer.FindGroup("Voice"));
        // Both mixers are built the same way, so the refusal must rest on which mixer owns the
        // group.
        Assert.Throws<ArgumentException>(() => source.outputAudioMixerGroup = other.sfx);
    }

    [Fact]
    public void A_non_looping_source_stops_at_its_end_and_rewinds()
    {
        var samples = Noise(1_000, seed: 3);
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(samples);
        source.Play();

        // The end falls inside this one block, so the mixer has to leave the remaining 500 frames
        // silent by itself.
        var output = mixer.Render(1_500);

        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
        for (var f = 0; f < 1_000; f++)
        {
            Assert.Equal(samples[f], output.Left(f));
        }

        for (var f = 1_000; f < 1_500; f++)
        {
            Assert.Equal(0f, output.Left(f));
        }
    }

    [Fact]
    public void A_looping_source_goes_round_until_stopped()
    {
        var samples = Noise(300, seed: 4);
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(samples);
        source.loop = true;
        source.Play();

        var output = mixer.Render(1_000);

        Assert.True(source.isPlaying);
        // Three laps of 300 and 100 frames more.
        Assert.Equal(1_000 % 300, source.timeSamples);
        for (var f = 0; f < 1_000; f++)
        {
            Assert.Equal(samples[f % 300], output.Left(f));
        }

        source.Stop();
        Assert.All(mixer.Render(50), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(44_100, 1f)]
    [InlineData(48_000, 1.37f)]
    [InlineData(22_050, 2.9f)] // more than one clip frame per output frame
    public void A_looping_source_keeps_time_across_laps(int clipRate, float pitch)
    {
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(Noise(997, seed: 5), clipRate);
        source.loop = true;
        source.pitch = pitch;
        source.Play();

        // Many short blocks rather than one long one, so that a fraction of a frame lost at a
        // block border or a wrap would add up and show.
        for (var i = 0; i < 40; i++)
        {
            mixer.Render(250);
        }

        // At 44,100 Hz and pitch 1 this is 9,187.5 clip frames: nine laps of 997 and 214.5 over.
        // timeSamples drops the fraction and reads 214.
        var travelled = 10_000 * (pitch * (double)clipRate / Rate);
        Assert.Equal((int)(travelled % 997), source.timeSamples);
        Assert.Equal(travelled % 997 / clipRate, source.time, 1e-4f);
    }

    [Fact]
    public void Pause_holds_the_position_play_restarts_a_playing_source_and_stop_rewinds()
    {
        var ramp = Ramp(10_000);
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(ramp);

        source.Play();
        mixer.Render(100);
        source.Pause();
        Assert.False(source.isPlaying);
        Assert.All(mixer.Render(100), v => Assert.Equal(0f, v));
        // The 100 silent frames rendered while paused must not move the position.
        Assert.Equal(100, source.timeSamples);

        source.UnPause();
        Assert.Equal(ramp[100], mixer.Render(1).Left(0));

        source.Pause();
        source.Play(); // a paused source resumes
        Assert.Equal(ramp[101], mixer.Render(1).Left(0));

        source.Play(); // a playing one restarts
        Assert.Equal(ramp[0], mixer.Render(1).Left(0));

        source.Stop();
        source.UnPause(); // nothing to resume
        // Stop discards the paused state as well as the position, so UnPause does not start the
        // source again.
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
    }

    [Fact]
    public void Changing_the_clip_stops_the_source()
    {
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(Ramp(1_000));
        source.Play();
        mixer.Render(10);

        // The new clip has the same content but is another object; assigning it is enough to stop
        // and rewind the source.
        source.clip = MonoClip(Ramp(1_000));

        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
        source.clip = null;
        // Without a clip, Play does nothing and does not throw.
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Mono_clips_feed_both_channels_and_stereo_clips_keep_their_sides()
    {
        var mixer = new AudioMixer();
        using var mono = mixer.CreateSource();
        mono.clip = MonoClip(Constant(100, 0.1f));
        using var stereo = mixer.CreateSource();
        // Samples are interleaved left, right, so this is a clip of two frames; looping stretches
        // it over the ten rendered.
        stereo.clip = AudioClip.FromSamples("stereo", [0.2f, -0.3f, 0.2f, -0.3f], 2, Rate);
        stereo.loop = true;

        mono.Play();
        var monoOnly = mixer.Render(10);
        mono.Stop();
        stereo.Play();
        var stereoOnly = mixer.Render(10);

        Assert.All(monoOnly, v => Assert.Equal(0.1f, v));
        Assert.All(Enumerable.Range(0, 10), f =>
        {
            Assert.Equal(0.2f, stereoOnly.Left(f));
            Assert.Equal(-0.3f, stereoOnly.Right(f));
        });
    }

    [Theory]
    [InlineData(1, 0.7f)]
    [InlineData(2, 0.7f)]
    [InlineData(8, 0.9f)]
    [InlineData(8, -0.9f)]
    public void A_loud_sum_is_bent_under_full_scale_and_keeps_its_order(int sources, float amplitude)
    {
        var mixer = new AudioMixer();
        var voices = Enumerable.Range(0, sources).Select(_ => mixer.CreateSource()).ToList();
        foreach (var voice in voices)
        {
            // The summed input climbs steadily from 0 towards sources × amplitude, up to 7.2 in
            // size with eight voices. Limiting may flatten the curve, but the output must not turn
            // back or leave full scale.
            voice.clip = MonoClip(Ramp(200, start: 0f, step: amplitude / 200f));
            voice.Play();
        }

        var output = mixer.Render(200);

        var previous = 0f;
        for (var f = 0; f < 200; f++)
        {
            var v = output.Left(f);
            Assert.InRange(Math.Abs(v), 0f, 1f);
            Assert.True(amplitude > 0 ? v >= previous : v <= previous, $"frame {f}: {v} after {previous}");
            previous = v;
        }

        // Quiet sums pass untouched.
        var quiet = Math.Min(199, (int)(0.7f * 200 / (sources * Math.Abs(amplitude))));
        Assert.Equal(sources * amplitude * quiet / 200f, output.Left(quiet), 1e-5f);
        voices.ForEach(v => v.Dispose());
    }

    [Fact]
    public void Broken_samples_never_reach_the_device()
    {
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip([float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.5f]);
        source.Play();

        var output = mixer.Render(4);

        // InRange also rejects NaN, which .NET orders below every number.
        Assert.All(output, v => Assert.InRange(v, -1f, 1f));
        // The valid sample comes through exactly, so broken ones before it leave nothing behind in
        // the mix.
        Assert.Equal(0.5f, output.Left(3));
    }

    [Fact]
    public void A_volume_change_while_sounding_glides_to_its_target()
    {
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(Constant(100, 0.5f));
        source.loop = true;
        source.Play();
        Assert.All(mixer.Render(10), v => Assert.Equal(0.5f, v));

        // Set while the source sounds, which is what calls for the glide.
        mixer.SetFloat(AudioMixer.MASTER_MIXER, float.NegativeInfinity);
        var fade = mixer.Render(Rate / 10);

        Assert.True(fade.Left(0) > 0.49f, "a volume change must not step");
        for (var f = 1; f < Rate / 10; f++)
        {
            Assert.True(fade.Left(f) <= fade.Left(f - 1));
        }

        // The fade has a tenth of a second to reach exactly zero; a curve that only approaches
        // silence would fail.
        Assert.Equal(0f, fade.Left((Rate / 10) - 1));
    }

    [Fact]
    public void A_disposed_source_leaves_the_mix()
    {
        var mixer = new AudioMixer();
        // No using here, because Dispose is the step under test and is called while the source
        // plays.
        var source = mixer.CreateSource();
        source.clip = MonoClip(Constant(100, 0.5f));
        source.Play();
        Assert.Equal(1, mixer.SourceCount);

        source.Dispose();

        Assert.Equal(0, mixer.SourceCount);
        Assert.All(mixer.Render(10), v => Assert.Equal(0f, v));
        Assert.Throws<ObjectDisposedException>(source.Play);
    }

    [Fact]
    public void Advance_moves_sources_on_without_a_device()
    {
        var mixer = new AudioMixer();
        using var source = mixer.CreateSource();
        source.clip = MonoClip(Constant(Rate, 0.5f)); // one second

        source.Play();
        // Advance moves positions as a render of the same length would, but needs no buffer. One
        // frame is left, so the next call must end the source.
        mixer.Advance(Rate - 1);
        Assert.True(source.isPlaying);
        mixer.Advance(1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Render_wants_whole_stereo_frames()
    {
        var mixer = new AudioMixer();

        // Calls the mixer's own Render with an array, not the helper that takes a frame count.
        // Three floats are one and a half stereo frames.
        Assert.Throws<ArgumentException>(() => mixer.Render(new float[3]));
    }

    [Fact]
    public void Render_allocates_nothing_in_the_steady_state()
    {
        var mixer = new AudioMixer();
        var voices = new List<AudioSource>();
        for (var i = 0; i < 8; i++)
        {
            var voice = mixer.CreateSource();
            // The voices differ in rate, pitch, looping and group so that several paths through
            // the mixer run. Odd ones do not loop and end within the warm-up, the longest after
            // about 9,300 of its 25,600 frames.
            voice.clip = AudioClip.FromSamples("v", Tone(2 * 4_000, 440, 22_050), 2, 22_050 + (i * 1_000));
            voice.loop = i % 2 == 0;
            voice.pitch = 0.85f + (i * 0.05f);
            voice.outputAudioMixerGroup = i % 3 == 0 ? mixer.music : mixer.sfx;
            voice.Play();
            voices.Add(voice);
        }

        var buffer = new float[2 * 512];
        // The warm-up gets one-time allocations out of the way before counting starts.
        for (var i = 0; i < 50; i++)
        {
            mixer.Render(buffer);
        }

        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it. The buffer is reused for the same reason the Render(int) helper is avoided: that one
        // allocates on each call.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // A new volume before each block, from 0 down to -39 dB, keeps the gain moving, so the
            // cost of volume changes is measured too.
            mixer.SetFloat(AudioMixer.SFX_MIXER, -(i % 40));
            mixer.Render(buffer);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        voices.ForEach(v => v.Dispose());
    }

    [Fact]
    public void The_main_thread_may_change_sources_while_the_device_thread_renders()
    {
        var mixer = new AudioMixer();
        // Four tones of 4,800 samples at falling rates, lasting 0.1 to 0.4 seconds. With 24 voices
        // at amplitude 0.3 the sum can go far beyond full scale, which puts the limiter under
        // load.
        var clips = Enumerable.Range(0, 4)
            .Select(i => MonoClip(Tone(4_800, 220 * (i + 1), Rate, 0.3f), Rate / (i + 1)))
            .ToArray();
        var sources = new List<AudioSource>();
        Exception? renderFault = null;
        var worst = 0f;
        const int Renders = 3_000;
        var rendered = 0;

        var device = new Thread(() =>
        {
            try
            {
                var buffer = new float[2 * 256];
                for (var i = 0; i < Renders; i++)
                {
                    mixer.Render(buffer);
                    foreach (var v in buffer)
                    {
                        if (!float.IsFinite(v))
                        {
                            throw new InvalidOperationException($"non-finite sample {v}");
                        }

                        worst = Math.Max(worst, Math.Abs(v));
                    }

                    // Published with a volatile write because the main loop polls it to learn when
                    // to stop.
                    Volatile.Write(ref rendered, i + 1);
                }
            }
            catch (Exception e)
            {
                // Kept for the main thread to assert on; an exception escaping a thread would end
                // the whole test process.
                renderFault = e;
            }
        });

        // The fixed seed repeats the sequence of actions, but how they interleave with the renders
        // is up to the scheduler.
        var random = new Random(7);
        device.Start();
        while (Volatile.Read(ref rendered) < Renders && renderFault is null)
        {
            // When a guard fails, for instance with no sources yet, no case matches and the round
            // does nothing.
            switch (random.Next(9))
            {
                case 0 when sources.Count < 24:
                    var created = mixer.CreateSource();
                    created.clip = clips[random.Next(clips.Length)];
                    created.Play();
                    sources.Add(created);
                    break;
                case 1 when sources.Count > 0:
                    var index = random.Next(sources.Count);
                    sources[index].Dispose();
                    // Removed at once, since a later round could pick it and Play throws on a
                    // disposed source.
                    sources.RemoveAt(index);
                    break;
                case 2 when sources.Count > 0:
                    sources[random.Next(sources.Count)].clip = clips[random.Next(clips.Length)];
                    break;
                case 3 when sources.Count > 0:
                    sources[random.Next(sources.Count)].pitch = random.NextSingle() * 3f;
                    break;
                case 4 when sources.Count > 0:
                    // Up to one second, while the longest clip lasts 0.4, so seeks beyond the end
                    // are part of the load.
                    sources[random.Next(sources.Count)].time = random.NextSingle();
                    break;
                case 5 when sources.Count > 0:
                    var s = sources[random.Next(sources.Count)];
                    s.loop = !s.loop;
                    // Also brings back sources that ended or were stopped by a clip change;
                    // without it the mix would thin out.
                    s.Play();
                    break;
                case 6:
                    // Covers -90 to 10 dB, so the sfx group passes through silence as well as
                    // through boosts.
                    mixer.SetFloat(AudioMixer.SFX_MIXER, (random.NextSingle() * 100f) - 90f);
                    break;
                case 7 when sources.Count > 0:
                    sources[random.Next(sources.Count)].outputAudioMixerGroup = random.Next(2) == 0 ? mixer.music : null;
                    break;
                case 8 when sources.Count > 0:
                    _ = sources[random.Next(sources.Count)].isPlaying;
                    _ = sources[random.Next(sources.Count)].timeSamples;
                    break;
            }
        }

        // Joining first guarantees that the device thread has finished and that its plain writes
        // to renderFault and worst are visible here.
        device.Join();
        Assert.Null(renderFault);
        Assert.InRange(worst, 0f, 1f);
        sources.ForEach(v => v.Dispose());
    }
}
