/*
 * Composes four looping tunes as step-sequenced Song objects; no audio is rendered here. Each
 * recipe points at a method that builds a new Song, adds its lead, bass and arpeggio, in two cases
 * a sustained pad, then drums, and returns it. The helpers share that Song and take bar positions
 * from its StepsPerBar, so it must exist before any track is filled. Melodies are written bar by
 * bar, while the other parts repeat a one-bar pattern, over a chord list or straight through, so
 * an edit must keep 16 bars of melody and 16 chord entries.
 */
using Tessel.Game.Audio.Synth;

namespace Tessel.Game.Audio.Content;

/// <summary>How to make one music loop.</summary>
public sealed record MusicRecipe(string Name, Func<Song> Compose);

/// <summary>
/// The game's music: short chip-style party loops (lead, bass, arpeggio, drums), each 16 bars, seamless, and
/// mixed soft enough to sit under speech-free play for a long time. <see cref="MENU_THEME"/> is the lobby's
/// tune; the others make up the shuffled playlist of the minigames.
/// </summary>
public static class MusicLoops
{
    /// <summary>
    /// Serves as both the recipe's name and the Song's own name, so the two cannot drift apart.
    /// </summary>
    public const string MENU_THEME = "Music_SunnyLobby";

    /// <summary>
    /// Holds the composing methods, not finished songs: nothing is built until Compose is called,
    /// and each call builds a fresh Song. The three literal names are repeated in their Song
    /// constructors, so a rename has to touch both places.
    /// </summary>
    public static IReadOnlyList<MusicRecipe> Recipes { get; } =
    [
        new(MENU_THEME, SunnyLobby),
        new("Music_PartyHop", PartyHop),
        new("Music_BlockBounce", BlockBounce),
        new("Music_ColorCarnival", ColorCarnival),
    ];

    // ---- instruments ---------------------------------------------------------------------------------------

    private static ToneInstrument Lead(float width = 0.25f) => new()
    {
        Wave = Waveform.Pulse,
        PulseWidth = width,
        PulseSweepRate = 0.6f,
        Envelope = new Adsr(0.006f, 0.22f, 0.5f, 0.06f),
        VibratoDepth = 0.16f,
        VibratoRate = 5.2f,
        VibratoDelay = 0.2f,
        Cutoff = 4200f,
        FilterEnvelope = 1.6f,
        FilterDecay = 0.08f,
        Level = 0.42f,
    };

    /// <summary>
    /// The square doubles the triangle at the same pitch, because its offset is 0; body sets how
    /// loud it is, from 0.2 in the lobby tune to 0.35 in BlockBounce.
    /// </summary>
    private static ToneInstrument Bass(float body = 0.25f) => new()
    {
        Wave = Waveform.Triangle,
        SecondWave = Waveform.Square,
        SecondOffset = 0f,
        SecondLevel = body,
        Envelope = new Adsr(0.003f, 0.16f, 0.55f, 0.04f),
        Cutoff = 900f,
        FilterEnvelope = 2.2f,
        FilterDecay = 0.05f,
        Level = 0.75f,
    };

    /// <summary>
    /// Level 0.2 is under half the lead's 0.42, which keeps the busy pattern behind the melody.
    /// </summary>
    private static ToneInstrument Arp(float width = 0.125f) => new()
    {
        Wave = Waveform.Pulse,
        PulseWidth = width,
        Envelope = Adsr.Pluck(0.07f),
        Cutoff = 2600f,
        FilterEnvelope = 2f,
        FilterDecay = 0.03f,
        Level = 0.2f,
    };

    /// <summary>
    /// The 0.12 s attack, against 0.003 s for the bass, lets each chord swell in rather than
    /// strike. The level is low because PadChords sounds three of these notes at once.
    /// </summary>
    private static ToneInstrument Pad() => new()
    {
        Wave = Waveform.Triangle,
        SecondWave = Waveform.Pulse,
        SecondOffset = 0.08f, // a slight detune: the two beat slowly, which sounds warm
        SecondLevel = 0.35f,
        PulseWidth = 0.3f,
        Envelope = new Adsr(0.12f, 0.6f, 0.6f, 0.18f),
        Cutoff = 1500f,
        Level = 0.1f,
    };

    /// <summary>
    /// Adds three drum tracks, or four when openHats is given. A fill changes the snare track
    /// alone; the other drums keep their pattern in every bar.
    /// </summary>
    private static void Drums(Song song, string kick, string snare, string hats, string? openHats = null, string? fill = null,
        float hatLevel = 0.5f, DrumKind backbeat = DrumKind.Snare)
    {
        // The null text makes the kick play its normal pattern in fill bars too.
        song.AddTrack("Kick", new DrumInstrument(DrumKind.Kick) { Level = 0.6f }).Add(EveryBar(song, kick, fill is null ? null : (4, null)));
        // With 16 bars, the fill lands on bars 4, 8, 12 and 16, so the last one leads back into
        // the loop's start. It replaces the whole bar, so its text must restate the backbeat:
        // "....x.......x.oo" keeps the hits on steps 4 and 12 and adds 14 and 15.
        song.AddTrack("Snare", new DrumInstrument(backbeat, 5) { Level = backbeat == DrumKind.Clap ? 1.7f : 1.3f }).Add(EveryBar(song, snare, fill is null ? null : (4, fill)));
        song.AddTrack("Hats", new DrumInstrument(DrumKind.ClosedHat, 9) { Level = hatLevel }, pan: -0.25f).Add(EveryBar(song, hats, null));
        if (openHats is not null)
        {
            // Scaled from hatLevel so both hats move together: 0.4 gives 0.24 here. The pan
            // mirrors the closed hat's.
            song.AddTrack("OpenHats", new DrumInstrument(DrumKind.OpenHat, 13) { Level = hatLevel * 0.6f }, pan: 0.25f).Add(EveryBar(song, openHats, null));
        }
    }

    // One bar's pattern in every bar; every n-th bar may take a fill instead (null leaves the bar as it is).
    private static IEnumerable<NoteEvent> EveryBar(Song song, string pattern, (int Every, string? Fill)? fill)
    {
        for (var bar = 0; bar < song.Bars; bar++)
        {
            // Bars count from 0, hence the + 1: with Every = 4, bar 3 gives 4 % 4 = 0 and is a
            // fill, while bar 0 is not.
            var isFill = fill is { } f && (bar + 1) % f.Every == 0;
            var p = isFill && fill!.Value.Fill is { } text ? text : pattern;
            // The second argument shifts the pattern to its bar: with 16 steps per bar, bar 3
            // starts at step 48.
            foreach (var note in Notation.Hits(p, bar * song.StepsPerBar))
            {
                yield return note;
            }
        }
    }

    /// <summary>
    /// Each string is one bar. Eight tokens of two steps fill 16 steps; a string with more or fewer
    /// would no longer match the bar, since the next one starts at its own fixed offset.
    /// </summary>
    private static void Melody(Song song, Track track, string[] bars, int stepsPerToken = 2, float velocity = 0.8f)
    {
        // Runs over the strings, not song.Bars, so a short array leaves the closing bars without
        // melody.
        for (var bar = 0; bar < bars.Length; bar++)
        {
            track.Add(Notation.Parse(bars[bar], bar * song.StepsPerBar, stepsPerToken, velocity));
        }
    }

    private static void PadChords(Song song, IReadOnlyList<string> chords, int floor)
    {
        var pad = song.AddTrack("Pad", Pad(), pan: 0.1f);
        var hold = "1 - - - - - - - - - - - - - - -";
        // A pattern carries one note at a time, so the triad is stacked in three passes over the
        // same track. The replacement works because "1" occurs just once in hold.
        foreach (var degree in new[] { 1, 3, 5 })
        {
            pad.Add(ChordPattern.Over(chords, hold.Replace("1", degree.ToString(System.Globalization.CultureInfo.InvariantCulture)), floor, song.StepsPerBar, velocity: 0.7f));
        }
    }

    // ---- songs ---------------------------------------------------------------------------------------------

    // The lobby: relaxed, F major, a swaying bass and a gentle lead.
    private static Song SunnyLobby()
    {
        // The peak of 0.45, the same in all four songs, stays well below the 0.8 that sound
        // effects may reach.
        var song = new Song(MENU_THEME, 112f, bars: 16) { MasterPeak = 0.45f };
        // One entry per bar. The closing C7 is the dominant seventh of F, so it resolves into the
        // first chord when the loop restarts.
        string[] chords = ["F", "C", "Dm", "Bb", "F", "C", "Bb", "C", "Dm", "Bb", "F", "C", "Gm", "Bb", "C", "C7"];
        var lead = song.AddTrack("Lead", Lead(0.25f), pan: -0.15f);
        // The delay is counted in steps so that repeats stay on the grid if the tempo changes: at
        // 112 bpm a step is about 0.134 s, so three make about 0.4 s.
        lead.Echo = new Echo((float)(song.StepSeconds * 3), 0.3f, 0.35f, 3500f);
        Melody(song, lead,
        [
            "C5 - A4 C5 F5 - E5 D5", "E5 - - C5 G4 - . .", "D5 - F5 - A5 - G5 F5", "F5 - D5 - Bb4 - . .",
            "C5 - A4 C5 F5 - G5 A5", "G5 - E5 - C5 - D5 E5", "F5 - D5 - Bb4 - D5 F5", "E5 - - - C5 - . .",
            "A5 - - G5 F5 - D5 -", "F5 - - E5 D5 - Bb4 -", "C5 - F5 - A5 - C6 -", "C6 - G5 - E5 - - .",
            "G5 - Bb5 - D6 - C6 Bb5", "Bb5 - F5 - D5 - F5 -", "G5 - - - E5 - G5 -", "Bb5 - A5 - G5 - E5 -",
        ]);
        song.AddTrack("Bass", Bass(0.2f)).Add(ChordPattern.Over(chords, "1 - - . 5 - . 1 - . 8 - 5 - . .", 36, song.StepsPerBar));
        song.AddTrack("Arp", Arp(0.25f), pan: 0.35f).Add(ChordPattern.Over(chords, "1 . 5 . 8 . 5 . 10 . 5 . 8 . 5 .", 60, song.StepsPerBar, velocity: 0.7f));
        PadChords(song, chords, 53);
        Drums(song,
            kick: "x.......x.x.....",
            snare: "....x.......x...",
            hats: "x.o.x.o.x.o.x.o.",
            fill: "....x.......x.oo");
        return song;
    }

    // Bright and bouncy, C major, four on the floor.
    private static Song PartyHop()
    {
        var song = new Song("Music_PartyHop", 132f, bars: 16) { MasterPeak = 0.45f };
        // "Dm:G" puts two chords into one bar, keeping the list at 16 entries; the lead follows
        // with D6 F6, then B5 D6.
        string[] chords = ["C", "G", "Am", "F", "C", "G", "F", "G", "Am", "F", "C", "G", "Am", "F", "Dm:G", "G"];
        var lead = song.AddTrack("Lead", Lead(0.25f), pan: -0.1f);
        lead.Echo = new Echo((float)(song.StepSeconds * 3), 0.28f, 0.3f, 3500f);
        Melody(song, lead,
        [
            "E5 G5 C6 - G5 - E5 G5", "D6 - B5 - G5 - . D5", "C6 - A5 - E5 - A5 C6", "A5 - - G5 F5 - . .",
            "E5 G5 C6 - G5 - E6 -", "D6 - B5 - D6 - G5 -", "F5 - A5 - C6 - A5 -", "B5 - - - D6 - . .",
            "A5 - C6 - E6 - C6 A5", "C6 - - A5 F5 - A5 C6", "E6 - D6 - C6 - G5 -", "B5 - D6 - G5 - . .",
            "A5 - B5 C6 - - E6 -", "F6 - E6 - C6 - A5 -", "D6 - F6 - B5 - D6 -", "D6 - B5 - G5 - A5 B5",
        ]);
        song.AddTrack("Bass", Bass(0.3f)).Add(ChordPattern.Over(chords, "1 . 8 . 1 . 8 . 1 . 8 . 5 . 8 .", 36, song.StepsPerBar));
        song.AddTrack("Arp", Arp(0.125f), pan: 0.35f).Add(ChordPattern.Over(chords, "8 . 5 3 8 . 5 3 8 . 5 3 8 . 5 3", 60, song.StepsPerBar, velocity: 0.6f));
        Drums(song,
            kick: "x...x...x...x...",
            snare: "....x.......x...",
            hats: "x.x.x.x.x.x.x.x.",
            openHats: "..x...x...x...x.",
            fill: "....x.......x.xx",
            hatLevel: 0.4f,
            backbeat: DrumKind.Clap);
        return song;
    }

    // Playful and syncopated, A minor, with a harmonic-minor turn back to the top.
    private static Song BlockBounce()
    {
        var song = new Song("Music_BlockBounce", 124f, bars: 16) { MasterPeak = 0.45f };
        // The two closing bars of E bring in G#, the raised seventh of A minor, which the lead
        // also plays there and which pulls back to the opening Am.
        string[] chords = ["Am", "F", "C", "G", "Am", "F", "G", "G", "F", "G", "Em", "Am", "F", "G", "E", "E"];
        var lead = song.AddTrack("Lead", Lead(0.125f) with { Level = 0.45f }, pan: -0.1f);
        // Four steps are one whole beat here, about 0.48 s at 124 bpm, where the other songs use
        // three.
        lead.Echo = new Echo((float)(song.StepSeconds * 4), 0.25f, 0.3f, 3000f);
        Melody(song, lead,
        [
            "A5 - E5 A5 - C6 B5 A5", "C6 - A5 F5 - A5 C6 -", "E6 - D6 C6 - G5 - .", "D6 - B5 G5 - - . .",
            "A5 - E5 A5 - C6 B5 A5", "F6 - E6 C6 - A5 C6 -", "D6 - B5 - G5 - B5 D6", "G6 - - - F6 - D6 -",
            "A5 - - C6 - - F6 -", "G6 - - F6 - - D6 -", "E6 - - D6 - - B5 -", "C6 - - B5 - - A5 -",
            "A5 - C6 - F6 - E6 F6", "G6 - F6 - D6 - B5 D6", "E6 - - - G#5 - B5 -", "E6 - D6 - B5 - G#5 -",
        ]);
        // Notes start on steps 0, 3, 6, 9, 12 and 14: four groups of three and two of two, which
        // add up to 16 and give the syncopation.
        song.AddTrack("Bass", Bass(0.35f)).Add(ChordPattern.Over(chords, "1 - . 1 - . 8 - . 1 - . 5 - 8 .", 33, song.StepsPerBar));
        song.AddTrack("Arp", Arp(0.25f), pan: 0.3f).Add(ChordPattern.Over(chords, "1 3 5 3 1 3 5 3 1 3 5 3 1 3 5 3", 57, song.StepsPerBar, velocity: 0.5f));
        Drums(song,
            kick: "x.....x...x.....",
            snare: "....x.......x...",
            hats: "x.xox.xox.xox.xo",
            fill: "....x.....x.x.xx",
            hatLevel: 0.45f);
        return song;
    }

    // The fastest: D major, driving eighths and a clap backbeat.
    private static Song ColorCarnival()
    {
        var song = new Song("Music_ColorCarnival", 140f, bars: 16) { MasterPeak = 0.45f };
        // "D:G" splits bar 15 in the same way as two half-bar chords, and the lead moves from D6
        // F#6 to G6 B5 with it.
        string[] chords = ["D", "Bm", "G", "A", "D", "Bm", "G", "A", "G", "A", "F#m", "Bm", "Em", "A", "D:G", "A"];
        var lead = song.AddTrack("Lead", Lead(0.25f), pan: -0.15f);
        lead.Echo = new Echo((float)(song.StepSeconds * 3), 0.3f, 0.3f, 3500f);
        Melody(song, lead,
        [
            "D6 - A5 F#5 A5 - D6 E6", "F#6 - D6 - B5 - A5 B5", "D6 - B5 G5 - B5 D6 -", "C#6 - - - E6 - - .",
            "D6 - A5 F#5 A5 - D6 E6", "F#6 - E6 D6 - - B5 -", "E6 - D6 - B5 - G5 -", "A5 - - - C#6 - E6 -",
            "D6 - - B5 D6 - G6 -", "E6 - - C#6 A5 - C#6 E6", "F#6 - - E6 C#6 - A5 -", "B5 - - - D6 - F#6 -",
            "G6 - F#6 - E6 - B5 -", "C#6 - E6 - A5 - C#6 -", "D6 - F#6 - G6 - B5 -", "A5 - C#6 - E6 - C#6 -",
        ]);
        // Floor 38 is D2 as a MIDI note, the song's keynote; the arpeggio's 62 and the pad's 50
        // are D as well, so a change of key should move all three.
        song.AddTrack("Bass", Bass(0.3f)).Add(ChordPattern.Over(chords, "1 . 1 8 1 . 1 8 1 . 1 8 5 . 8 .", 38, song.StepsPerBar));
        song.AddTrack("Arp", Arp(0.125f), pan: 0.35f).Add(ChordPattern.Over(chords, "1 5 8 5 1 5 8 5 1 5 8 5 1 5 8 5", 62, song.StepsPerBar, velocity: 0.45f));
        PadChords(song, chords, 50);
        Drums(song,
            kick: "x...x...x...x...",
            snare: "....x.......x...",
            hats: "x.x.x.x.x.x.x.x.",
            fill: "....x...x.x.xxxx",
            hatLevel: 0.4f,
            backbeat: DrumKind.Clap);
        return song;
    }
}
