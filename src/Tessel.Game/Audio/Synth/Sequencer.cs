using System.Runtime.CompilerServices;
using System.Globalization;

namespace Tessel.Game.Audio.Synth;

/// <summary>One note of a track: where it starts and how long it is held, in steps of the song's grid.</summary>
public readonly record struct NoteEvent(int Step, int Length, float Midi, float Velocity);

/// <summary>One instrument's line of a song, with its level, place in the stereo field and echo.</summary>
public sealed class Track(string name, IInstrument instrument)
{
    public string Name { get; } = name;
    public IInstrument Instrument { get; } = instrument;
    public List<NoteEvent> Notes { get; } = [];

    public float Gain { get; set; } = 1f;

    /// <summary>−1 left … 1 right.</summary>
    public float Pan { get; set; }

    public Echo? Echo { get; set; }

    /// <summary>Where the echoes sit; opposite the dry sound by default, which widens the mix.</summary>
    public float? EchoPan { get; set; }

    public Track Add(IEnumerable<NoteEvent> notes)
    {
        Notes.AddRange(notes);
        return this;
    }
}

/// <summary>
/// A tiny sequencer: tracks of notes on a grid of steps (sixteenths by default) at a tempo. A song renders as a
/// seamless stereo loop: whatever rings past the end (note tails, echoes) is folded onto the start, so the loop
/// joins without a click or a gap.
/// </summary>
public sealed class Song(string name, float bpm, int bars, int beatsPerBar = 4, int stepsPerBeat = 4)
{
    public string Name { get; } = name;
    public float Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    public int BeatsPerBar { get; } = beatsPerBar;
    public int StepsPerBeat { get; } = stepsPerBeat;
    public List<Track> Tracks { get; } = [];

    public int StepsPerBar => BeatsPerBar * StepsPerBeat;
    public int TotalSteps => Bars * StepsPerBar;
    public double StepSeconds => 60.0 / Bpm / StepsPerBeat;
    public double LengthSeconds => TotalSteps * StepSeconds;

    /// <summary>Peak level the finished mix is scaled to (music sits under the effects); 0 leaves the mix as it
    /// was rendered.</summary>
    public float MasterPeak { get; set; } = 0.5f;

    public Track AddTrack(string trackName, IInstrument instrument, float gain = 1f, float pan = 0f)
    {
        var track = new Track(trackName, instrument) { Gain = gain, Pan = pan };
        Tracks.Add(track);
        return track;
    }

    /// <summary>Sample frames of the loop at <paramref name="rate"/>.</summary>
    public int LengthSamples(int rate = SynthMath.SAMPLE_RATE) => (int)Math.Round(LengthSeconds * rate);

    /// <summary>Renders the loop as interleaved stereo (left, right, …).</summary>
    /// <remarks>
    /// Tracks render side by side. Loops repeat themselves (a bass line or an arpeggio plays the same few notes
    /// over and over), so each distinct note is rendered once and added wherever it falls; only a track with an
    /// echo keeps a buffer of its own. Fresh memory is slow to touch, so the renderer allocates little.
    /// </remarks>
    public float[] Render(int rate = SynthMath.SAMPLE_RATE)
    {
        var render = BeginRender(rate);
        Parallel.For(0, Tracks.Count, render.RenderTrack);
        return render.Finish();
    }

    /// <summary>
    /// A render whose tracks the caller schedules (<see cref="SongRender.RenderTrack"/>, from any threads, each
    /// track once), so many songs' tracks can share one pool of workers; then <see cref="SongRender.Finish"/>.
    /// </summary>
    public SongRender BeginRender(int rate = SynthMath.SAMPLE_RATE) => new(this, rate);

    /// <summary>One render of a song under way.</summary>
    public sealed class SongRender
    {
        private readonly Song _song;
        private readonly int _rate;
        private readonly int _length;
        private readonly StereoMix _mix;

        internal SongRender(Song song, int rate)
        {
            _song = song;
            _rate = rate;
            _length = song.LengthSamples(rate);
            _mix = new StereoMix(_length, rate);
        }

        public Song Song => _song;

        public void RenderTrack(int index) => _song.RenderTrack(_song.Tracks[index], _mix, _length, _rate);

        /// <summary>Scales the finished mix to the song's <see cref="MasterPeak"/> and hands it over.</summary>
        public float[] Finish()
        {
            var mix = _mix.Data;
            var peak = Measure.Peak(mix);
            if (peak > 1e-9f && _song.MasterPeak > 0f)
            {
                var scale = _song.MasterPeak / peak;
                for (var i = 0; i < mix.Length; i++)
                {
                    mix[i] *= scale;
                }
            }

            return mix;
        }
    }

    private void RenderTrack(Track track, StereoMix mix, int length, int rate)
    {
        var instrument = track.Instrument;
        var takes = Math.Max(1, instrument.Takes);
        // Where each distinct note (and take) falls, in order of first appearance.
        var starts = new Dictionary<(float Midi, int Length, float Velocity, int Take), List<int>>();
        var seen = new Dictionary<(float, int, float), int>();
        foreach (var note in track.Notes)
        {
            var sound = (note.Midi, note.Length, note.Velocity);
            seen[sound] = seen.TryGetValue(sound, out var count) ? count + 1 : 1;
            var key = (note.Midi, note.Length, note.Velocity, (seen[sound] - 1) % takes);
            if (!starts.TryGetValue(key, out var list))
            {
                starts[key] = list = [];
            }

            list.Add((int)Math.Round(note.Step * StepSeconds * rate));
        }

        var dry = track.Echo is null ? null : new SampleBuffer(length, rate);
        var (gl, gr) = PanGains(track.Pan, track.Gain);
        float[] scratch = [];
        foreach (var ((midi, steps, velocity, take), at) in starts)
        {
            var gate = (float)(steps * StepSeconds);
            var n = SynthMath.Samples(gate + instrument.TailSeconds, rate) + 1;
            if (scratch.Length < n)
            {
                scratch = new float[n];
            }

            var samples = scratch.AsSpan(0, n);
            samples.Clear();
            instrument.Play(samples, SynthMath.MidiToHz(midi), velocity, gate, rate, take);
            foreach (var start in at)
            {
                mix.Add(start, samples, gl, gr);
            }

            foreach (var start in at)
            {
                dry?.MixIn(samples, start, 1f, wrap: true);
            }
        }

        if (dry is not null && track.Echo is { } echo)
        {
            var (el, er) = PanGains(track.EchoPan ?? -track.Pan, track.Gain);
            // The echoes are written over the dry track's own buffer, then added to the mix.
            echo.RenderWet(dry.Data, dry.Data, rate, looped: true);
            mix.Add(0, dry.Data, el, er);
        }
    }

    // Equal-power pan: the sound keeps its loudness as it moves across.
    private static (float Left, float Right) PanGains(float pan, float gain)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle) * gain * MathF.Sqrt(2f), MathF.Sin(angle) * gain * MathF.Sqrt(2f));
    }

    /// <summary>
    /// The interleaved loop that every track adds into at once. It is locked a second at a time, so tracks
    /// writing different parts of the loop never wait for each other.
    /// </summary>
    private sealed class StereoMix
    {
        private readonly Lock[] _locks;
        private readonly int _segment;

        public StereoMix(int frames, int rate)
        {
            Frames = frames;
            Data = new float[frames * 2];
            _segment = Math.Max(1, rate);
            _locks = new Lock[(frames + _segment - 1) / _segment];
            for (var i = 0; i < _locks.Length; i++)
            {
                _locks[i] = new Lock();
            }
        }

        public int Frames { get; }

        public float[] Data { get; }

        /// <summary>Adds mono samples panned by the gains from frame <paramref name="at"/>, wrapping round the end.</summary>
        public void Add(int at, ReadOnlySpan<float> mono, float gl, float gr)
        {
            at %= Frames;
            while (!mono.IsEmpty)
            {
                var segment = at / _segment;
                var n = Math.Min(mono.Length, Math.Min(Frames, (segment + 1) * _segment) - at);
                lock (_locks[segment])
                {
                    AddStereo(Data.AsSpan(2 * at, 2 * n), mono[..n], gl, gr);
                }

                mono = mono[n..];
                at = at + n == Frames ? 0 : at + n;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void AddStereo(Span<float> target, ReadOnlySpan<float> mono, float gl, float gr)
        {
            for (var i = 0; i < mono.Length; i++)
            {
                target[2 * i] += mono[i] * gl;
                target[(2 * i) + 1] += mono[i] * gr;
            }
        }
    }
}

/// <summary>
/// Text notation for lines of notes, one token per step: a note ("C5", "F#4", "Bb3"), "-" to hold the previous
/// note one more step, "." for a rest. "|" (bar lines) is ignored. A note may end in "!" (accent) or "?" (soft).
/// </summary>
public static class Notation
{
    private static readonly int[] s_letterSemitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>The notes of <paramref name="text"/>, starting at <paramref name="firstStep"/>, each token
    /// <paramref name="stepsPerToken"/> steps long.</summary>
    public static IEnumerable<NoteEvent> Parse(string text, int firstStep = 0, int stepsPerToken = 1, float velocity = 0.8f, float transpose = 0f)
    {
        var result = new List<NoteEvent>();
        var step = firstStep;
        NoteEvent? open = null;
        foreach (var token in Tokens(text))
        {
            if (token == "-")
            {
                if (open is { } held)
                {
                    open = held with { Length = held.Length + stepsPerToken };
                }

                step += stepsPerToken;
                continue;
            }

            if (open is { } done)
            {
                result.Add(done);
                open = null;
            }

            if (token != ".")
            {
                var v = velocity;
                var name = token;
                if (name.EndsWith('!'))
                {
                    v = MathF.Min(1f, velocity * 1.25f);
                    name = name[..^1];
                }
                else if (name.EndsWith('?'))
                {
                    v = velocity * 0.55f;
                    name = name[..^1];
                }

                open = new NoteEvent(step, stepsPerToken, ParseNote(name) + transpose, v);
            }

            step += stepsPerToken;
        }

        if (open is { } last)
        {
            result.Add(last);
        }

        return result;
    }

    /// <summary>
    /// Hits for a drum line: "x" a hit, "X" an accent, "o" a ghost note, "." nothing; one token per character
    /// (spaces and "|" are ignored).
    /// </summary>
    public static IEnumerable<NoteEvent> Hits(string pattern, int firstStep = 0, float velocity = 0.8f, float midi = 60f)
    {
        var result = new List<NoteEvent>();
        var step = firstStep;
        foreach (var c in pattern)
        {
            var v = c switch
            {
                'x' => velocity,
                'X' => MathF.Min(1f, velocity * 1.25f),
                'o' => velocity * 0.45f,
                '.' => 0f,
                _ => -1f,
            };
            if (v < 0f)
            {
                continue;
            }

            if (v > 0f)
            {
                result.Add(new NoteEvent(step, 1, midi, v));
            }

            step++;
        }

        return result;
    }

    /// <summary>The MIDI number of a note name such as "C4" (60), "F#3" or "Bb5".</summary>
    public static int ParseNote(string name)
    {
        if (name.Length < 2)
        {
            throw new FormatException($"\"{name}\" is not a note.");
        }

        var letter = char.ToUpperInvariant(name[0]) - 'A';
        if (letter is < 0 or > 6)
        {
            throw new FormatException($"\"{name}\" is not a note.");
        }

        var semitone = s_letterSemitones[letter];
        var at = 1;
        while (at < name.Length && name[at] is '#' or 'b')
        {
            semitone += name[at] == '#' ? 1 : -1;
            at++;
        }

        if (!int.TryParse(name.AsSpan(at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
        {
            throw new FormatException($"\"{name}\" is not a note.");
        }

        return ((octave + 1) * 12) + semitone;
    }

    private static IEnumerable<string> Tokens(string text) =>
        text.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>A chord by name: "C", "Am", "G7", "Fmaj7", "Dm7", "Esus4", "Bdim".</summary>
public readonly record struct Chord(int Root, int[] Intervals)
{
    public static Chord Parse(string name)
    {
        var at = 1;
        if (name.Length > 1 && name[1] is '#' or 'b')
        {
            at = 2;
        }

        var root = Notation.ParseNote(name[..at] + "0") - 12; // pitch class 0…11
        int[] intervals = name[at..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            "sus2" => [0, 2, 7],
            "dim" => [0, 3, 6],
            "6" => [0, 4, 7, 9],
            "add9" => [0, 4, 7, 14],
            _ => throw new FormatException($"Unknown chord \"{name}\"."),
        };
        return new Chord((root + 12) % 12, intervals);
    }

    /// <summary>
    /// The MIDI note of a chord degree, with the root in the octave from <paramref name="floor"/> up: 1 root,
    /// 3 third, 5 fifth, 7 seventh (or the octave when the chord has none), 8 octave, 9 ninth, 10 the third and
    /// 12 the fifth an octave up; 0 is the root an octave down.
    /// </summary>
    public int Tone(int degree, int floor)
    {
        var root = floor + (((Root - floor) % 12) + 12) % 12;
        var third = Intervals.Length > 1 ? Intervals[1] : 4;
        var fifth = Intervals.Length > 2 ? Intervals[2] : 7;
        return degree switch
        {
            0 => root - 12,
            1 => root,
            3 => root + third,
            5 => root + fifth,
            7 => root + (Intervals.Length > 3 && Intervals[3] < 12 ? Intervals[3] : 12),
            8 => root + 12,
            9 => root + 14,
            10 => root + 12 + third,
            12 => root + 12 + fifth,
            _ => throw new ArgumentOutOfRangeException(nameof(degree), degree, "Not a chord degree."),
        };
    }
}

/// <summary>
/// Lines that follow a chord progression: a one-bar template of chord degrees ("1 . 5 . 8 . 5 ."; "-" holds,
/// "." rests) played over each bar's chord. This is how bass lines and arpeggios are written once and reused
/// across the song.
/// </summary>
public static class ChordPattern
{
    /// <param name="chords">One chord name per bar; "Am:F" splits a bar in two halves.</param>
    /// <param name="template">Degrees per step of one bar.</param>
    /// <param name="floor">The lowest MIDI note the chord roots may take.</param>
    public static IEnumerable<NoteEvent> Over(IReadOnlyList<string> chords, string template, int floor, int stepsPerBar,
        int firstBar = 0, float velocity = 0.8f)
    {
        var tokens = template.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != stepsPerBar)
        {
            throw new ArgumentException($"The template has {tokens.Length} steps, a bar has {stepsPerBar}.", nameof(template));
        }

        var result = new List<NoteEvent>();
        for (var bar = 0; bar < chords.Count; bar++)
        {
            var halves = chords[bar].Split(':');
            NoteEvent? open = null;
            for (var s = 0; s < stepsPerBar; s++)
            {
                var token = tokens[s];
                var chord = Chord.Parse(halves[Math.Min(halves.Length - 1, s * halves.Length / stepsPerBar)]);
                var step = ((firstBar + bar) * stepsPerBar) + s;
                if (token == "-")
                {
                    if (open is { } held)
                    {
                        open = held with { Length = held.Length + 1 };
                    }

                    continue;
                }

                if (open is { } done)
                {
                    result.Add(done);
                    open = null;
                }

                if (token == ".")
                {
                    continue;
                }

                var v = velocity;
                if (token.EndsWith('!'))
                {
                    v = MathF.Min(1f, velocity * 1.25f);
                    token = token[..^1];
                }
                else if (token.EndsWith('?'))
                {
                    v = velocity * 0.55f;
                    token = token[..^1];
                }

                open = new NoteEvent(step, 1, chord.Tone(int.Parse(token, CultureInfo.InvariantCulture), floor), v);
            }

            if (open is { } last)
            {
                result.Add(last);
            }
        }

        return result;
    }
}
