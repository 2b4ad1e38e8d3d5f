/*
 * Checks the synthesizer from text to sound: note, drum and chord notation, then oscillators,
 * noise, filters and envelopes, then whole rendered songs, echo and WAV output. Parsing tests
 * compare exact events, while signal tests measure peaks, averages, levels or zero crossings,
 * mostly within tolerances. Loop tests rely on time wrapping, so sound that runs past the end must
 * reappear at the start.
 */
using Tessel.Game.Audio.Synth;
using Xunit;

namespace Tessel.Game.Audio.Tests.Audio;

public class SynthTests
{
    private const int RATE = SynthMath.SAMPLE_RATE;

    /// <summary>
    /// Numbers follow 12 * (octave + 1) + semitone: Bb3 is 48 + 10 = 58 and C-1 is 0. Sharp and
    /// flat spellings of one key, C#4 and Db4, must agree.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("C#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("Bb3", 58)]
    [InlineData("G#5", 80)]
    [InlineData("C-1", 0)]
    public void Note_names_give_their_midi_numbers(string name, int midi) => Assert.Equal(midi, Notation.ParseNote(name));

    /// <summary>
    /// One case each for an unknown letter, a missing octave and an unknown accidental.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cx4")]
    public void A_name_that_is_no_note_is_refused(string name) => Assert.Throws<FormatException>(() => Notation.ParseNote(name));

    [Fact]
    public void A_line_of_notation_becomes_notes_with_holds_rests_and_accents()
    {
        // Each token covers two steps from step 16. C4 and its hold fill 16 to 19, the rest takes
        // 20 and 21, and E4 lands on 22. The bar line takes no time, so G4 starts at 24 and its
        // two holds make it 6 long. The accent lifts 0.8 to 1, and the question mark scales it by
        // 0.55.
        var notes = Notation.Parse("C4 - . E4! | G4? - -", firstStep: 16, stepsPerToken: 2, velocity: 0.8f).ToList();
        Assert.Equal(
        [
            new NoteEvent(16, 4, 60, 0.8f),
            new NoteEvent(22, 2, 64, 1f),
            new NoteEvent(24, 6, 67, 0.8f * 0.55f),
        ], notes);
    }

    [Fact]
    public void Drum_lines_give_hits_accents_and_ghosts()
    {
        // The space takes no step, so the ghost after it is step 4, not 5.
        var hits = Notation.Hits("x.X. o...").ToList();
        Assert.Equal([0, 2, 4], hits.Select(h => h.Step));
        Assert.True(hits[1].Velocity > hits[0].Velocity && hits[2].Velocity < hits[0].Velocity);
    }

    /// <summary>
    /// The root is the lowest one at or above the floor of 53, so A gives 57 and F# gives 54.
    /// Degrees above 7 add an octave: 10 on Bb is its third, 58 + 12 + 4. Degree 7 of a plain triad
    /// has no seventh to give and lands on the octave root.
    /// </summary>
    [Theory]
    [InlineData("Am", 1, 57)]
    [InlineData("Am", 3, 60)]
    [InlineData("Am", 5, 64)]
    [InlineData("Am", 8, 69)]
    [InlineData("G7", 7, 65)]
    [InlineData("C", 7, 60 + 12)]
    [InlineData("F#m", 1, 54)]
    [InlineData("Bb", 10, 58 + 12 + 4)]
    public void Chord_degrees_sit_above_the_floor(string chord, int degree, int midi) =>
        Assert.Equal(midi, Chord.Parse(chord).Tone(degree, 53));

    [Fact]
    public void A_chord_pattern_follows_each_bar_and_half_bar_chord()
    {
        // The pattern restarts in each bar. In the second bar F covers steps 4 and 5 and G covers
        // 6 and 7, so degree 5 at step 6 is the fifth of G: 55 + 7 = 62.
        var notes = ChordPattern.Over(["C", "F:G"], "1 - 5 .", floor: 48, stepsPerBar: 4).ToList();
        Assert.Equal(
        [
            new NoteEvent(0, 2, 48, 0.8f), new NoteEvent(2, 1, 55, 0.8f),
            new NoteEvent(4, 2, 53, 0.8f), new NoteEvent(6, 1, 62, 0.8f),
        ], notes);
        // Two tokens cannot fill a bar of four steps. ToList forces the enumeration, so the
        // exception appears even if the sequence is lazy.
        Assert.Throws<ArgumentException>(() => ChordPattern.Over(["C"], "1 5", 48, 4).ToList());
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Pulse)]
    public void Oscillators_run_at_their_frequency_within_range_and_centred(Waveform wave)
    {
        var osc = new Oscillator(wave, 0.25f);
        // One second of samples, so the number of cycles counted equals the frequency in hertz.
        var samples = new float[RATE];
        osc.Render(samples, Oscillator.Increment(440f));
        // Rising zero crossings count the cycles.
        var cycles = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0f && samples[i] >= 0f)
            {
                cycles++;
            }
        }

        // The margin of two allows for a cycle cut off at either end of the buffer.
        Assert.InRange(cycles, 438, 442);
        // The upper bound exceeds 1 because a quarter-width pulse with a swing of 2 must sit at
        // 1.5 and -0.5 to average zero.
        Assert.InRange(samples.Max(), 0.5f, 1.6f);
        Assert.InRange(samples.Average(), -0.01f, 0.01f);
    }

    [Fact]
    public void Rendering_a_block_gives_the_same_samples_as_one_at_a_time()
    {
        // Two oscillators with equal settings start at the same phase. Each keeps its own running
        // phase, so one cannot serve both passes.
        var a = new Oscillator(Waveform.Pulse, 0.3f);
        var b = new Oscillator(Waveform.Pulse, 0.3f);
        var block = new float[1000];
        a.Render(block, Oscillator.Increment(523f));
        for (var i = 0; i < block.Length; i++)
        {
            Assert.Equal(block[i], b.Next(523f));
        }

        var f1 = new StateVariableFilter(FilterMode.BandPass, 1200f, 2f);
        // Taken before f1 processes anything, so both passes begin from the same state. This
        // relies on assignment copying the filter.
        var f2 = f1;
        var copy = block.ToArray();
        f1.ProcessBlock(copy);
        for (var i = 0; i < block.Length; i++)
        {
            Assert.Equal(copy[i], f2.Process(block[i]), 5);
        }
    }

    /// <summary>
    /// The cutoff is 1000 Hz, so 8000 and 125 lie three octaves away. A two-pole filter falls about
    /// 12 dB per octave there, roughly -36 dB, while the band-pass falls half as steeply and gets a
    /// looser range.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.LowPass, 200f, -1f, 0.5f)]
    [InlineData(FilterMode.LowPass, 8000f, -60f, -30f)]
    [InlineData(FilterMode.HighPass, 8000f, -1f, 0.5f)]
    [InlineData(FilterMode.HighPass, 125f, -60f, -30f)]
    [InlineData(FilterMode.BandPass, 1000f, -1f, 0.5f)]
    [InlineData(FilterMode.BandPass, 8000f, -40f, -12f)]
    public void The_filter_passes_and_stops_what_its_mode_says(FilterMode mode, float tone, float minDb, float maxDb)
    {
        var filter = new StateVariableFilter(mode, 1000f, 0.707f);
        var osc = new Oscillator(Waveform.Sine);
        var input = new float[RATE / 2];
        osc.Render(input, Oscillator.Increment(tone));
        // ProcessBlock overwrites its buffer, so the dry input is kept apart for the gain ratio.
        var output = input.ToArray();
        filter.ProcessBlock(output);
        // Skip the first 50 ms while the filter settles.
        var gain = Measure.Rms(output.AsSpan(RATE / 20)) / Measure.Rms(input.AsSpan(RATE / 20));
        Assert.InRange(SynthMath.GainToDb(gain), minDb, maxDb);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_bounded()
    {
        var a = new Noise(42);
        var b = new Noise(42);
        var c = new Noise(43);
        var sa = Enumerable.Range(0, 10_000).Select(_ => a.White()).ToArray();
        var sb = Enumerable.Range(0, 10_000).Select(_ => b.White()).ToArray();
        var sc = Enumerable.Range(0, 10_000).Select(_ => c.White()).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        Assert.All(sa, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(sa.Average(), -0.03f, 0.03f);
    }

    /// <summary>
    /// Level takes the time since the note began and the gate length, and Tail is how long after
    /// the gate the sound may still ring.
    /// </summary>
    [Fact]
    public void The_envelope_rises_holds_and_dies_away_within_its_tail()
    {
        var env = new Adsr(0.01f, 0.05f, 0.5f, 0.1f);
        Assert.Equal(0f, env.Level(0f, 1f));
        Assert.Equal(1f, env.Level(0.01f, 1f), 3);
        Assert.Equal(0.5f, env.Level(0.9f, 1f), 3);
        Assert.True(env.Level(0.5f + env.Tail, 0.5f) < 0.001f);
        // Let go early, the release starts from wherever the level had got to.
        Assert.Equal(0.5f * MathF.Exp(-1f), env.Level(0.105f, 0.005f), 3);
    }

    [Fact]
    public void A_note_ringing_past_the_loop_s_end_continues_at_its_start()
    {
        var song = new Song("Test", 120f, bars: 1);
        var bell = new ToneInstrument { Wave = Waveform.Sine, Envelope = new Adsr(0.001f, 0.1f, 0f, 0.1f), Cutoff = 20000f };
        // At 120 beats per minute a sixteenth lasts 0.125 s, so step 15 starts at 1.875 s and its
        // tail crosses the loop's end at 2 s.
        song.AddTrack("Bell", bell).Add([new NoteEvent(15, 1, 69, 1f)]); // the last sixteenth of the bar
        var loop = song.Render();

        Assert.Equal(2 * RATE * 2, loop.Length); // one 4/4 bar at 120 = 2 s, stereo
        // Samples are interleaved stereo, so this span is the first 100 ms of the loop.
        var headOfLoop = Measure.Peak(loop.AsSpan(0, 2 * RATE / 10));
        var justBefore = Measure.Peak(loop.AsSpan(2 * RATE, 2 * RATE / 10)); // a second in: silent
        Assert.True(headOfLoop > 0.05f, $"tail at the start {headOfLoop}");
        Assert.Equal(0f, justBefore);
    }

    [Fact]
    public void A_looped_echo_of_the_end_sounds_at_the_start()
    {
        var dry = new float[RATE];
        // The impulse sits 10 samples before the end. One delay of RATE / 10 later it passes the
        // end and wraps to RATE / 10 - 10, inside the range checked below.
        dry[^10] = 1f;
        var wet = new float[RATE];
        new Echo(0.1f, 0.5f, 0.5f, 20000f).RenderWet(dry, wet, RATE, looped: true);

        var first = Array.FindIndex(wet, v => MathF.Abs(v) > 0.01f);
        Assert.InRange(first, (RATE / 10) - 20, (RATE / 10) + 5); // one delay after the impulse, wrapped round
        var once = new float[RATE];
        new Echo(0.1f, 0.5f, 0.5f, 20000f).RenderWet(dry, once, RATE, looped: false);
        Assert.All(once, v => Assert.Equal(0f, v)); // not looped, the echo falls past the end
    }

    [Fact]
    public void Repeated_notes_render_the_same_as_notes_rendered_one_by_one()
    {
        // The sequencer renders each distinct note once; the loop must sound as if every note were played.
        var lead = new ToneInstrument { Wave = Waveform.Pulse, PulseWidth = 0.25f, VibratoDepth = 0.2f };
        var song = new Song("Repeat", 120f, bars: 1);
        // Three of the four notes are the same C5, so a cached render is reused at different
        // places in the loop.
        song.AddTrack("Lead", lead).Add(Notation.Parse("C5 . C5 . E5 . C5 ."));
        var loop = song.Render();

        var expected = new float[loop.Length / 2];
        var scratch = new float[expected.Length];
        foreach (var note in song.Tracks[0].Notes)
        {
            // Play gets a silent buffer for each note, so nothing of the previous one can leak
            // into the sum.
            Array.Clear(scratch);
            var gate = (float)(note.Length * song.StepSeconds);
            lead.Play(scratch, SynthMath.MidiToHz(note.Midi), note.Velocity, gate, RATE);
            var at = (int)Math.Round(note.Step * song.StepSeconds * RATE);
            for (var i = 0; i < scratch.Length; i++)
            {
                // The modulo folds a tail past the end back onto the start, as the rendered loop
                // does.
                expected[(at + i) % expected.Length] += scratch[i];
            }
        }

        // Render brings the mix to MasterPeak, so the hand-made sum needs the same scaling before
        // samples can be compared.
        var scale = song.MasterPeak / Measure.Peak(expected);
        for (var i = 0; i < expected.Length; i += 97)
        {
            // The loop is stereo, so the left sample of frame i is at 2 * i. The stride of 97
            // samples a spread of frames.
            Assert.Equal(expected[i] * scale, loop[2 * i], 4);
        }
    }

    [Fact]
    public void A_wav_file_has_the_header_players_expect()
    {
        using var stream = new MemoryStream();
        Wav.Write(stream, [0f, 1f, -1f, 0.5f], channels: 2, rate: 48000);
        var bytes = stream.ToArray();
        // Four 16-bit samples take 8 bytes after the 44-byte header. The same 8 is the data size
        // stored at offset 40.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(bytes, 46));
        // Scaling is symmetric: -1 becomes -32767, not the lowest short, -32768.
        Assert.Equal(-short.MaxValue, BitConverter.ToInt16(bytes, 48));
    }
}
