using Tessel.Game.Audio.Synth;

namespace Tessel.Game.Audio.Content;

/// <summary>How to make one effect clip: the meaning it serves, its name, and the recipe.</summary>
public sealed record EffectRecipe(ActionType Action, string Name, Func<SampleBuffer> Make);

/// <summary>
/// The game's sound effects, all made from the synthesiser at start-up: two or three takes per meaning, so
/// repeated actions do not sound mechanical. Every take is deterministic (seeded noise), mono, 48 kHz, about
/// equally loud, and peaks at most at <see cref="PEAK"/>, leaving the mixer headroom for overlapping sounds.
/// </summary>
public static class SoundEffects
{
    public const float PEAK = 0.8f;

    /// <summary>The loudness (RMS, dBFS) every effect is brought to unless its peak reaches <see cref="PEAK"/> first.</summary>
    public const float TARGET_RMS_DB = -16f;

    private const int RATE = SynthMath.SAMPLE_RATE;

    public static IReadOnlyList<EffectRecipe> Recipes { get; } =
    [
        new(ActionType.Pop, "Pop_Bubble_High", () => Pop(760f, 2.4f, 0.030f)),
        new(ActionType.Pop, "Pop_Bubble_Mid", () => Pop(600f, 2.1f, 0.036f)),
        new(ActionType.Pop, "Pop_Bubble_Bright", () => Pop(900f, 1.8f, 0.026f)),

        new(ActionType.HideShow_Color, "HideShow_Rise", () => Bloop(rising: true, 0.13f)),
        new(ActionType.HideShow_Color, "HideShow_Fall", () => Bloop(rising: false, 0.13f)),
        new(ActionType.HideShow_Color, "HideShow_Chirp", Chirp),

        new(ActionType.Error, "Error_DoubleBuzz", () => Buzz(pulses: 2, 98f)),
        new(ActionType.Error, "Error_LongBuzz", () => Buzz(pulses: 1, 92f)),
        new(ActionType.Error, "Error_UhOh", UhOh),

        new(ActionType.Coincidence_Color, "Coincidence_Fifth", () => Coincidence(Note("C6"), 7, 0)),
        new(ActionType.Coincidence_Color, "Coincidence_Third", () => Coincidence(Note("D6"), 4, 1)),

        new(ActionType.Correct, "Correct_TaDa", TaDa),
        new(ActionType.Correct, "Correct_Arpeggio", () => Arpeggio([Note("C5"), Note("E5"), Note("G5"), Note("C6")], 0.07f)),
        new(ActionType.Correct, "Correct_DingDing", DingDing),

        new(ActionType.Teleport, "Teleport_Up", () => Teleport(up: true, seed: 11)),
        new(ActionType.Teleport, "Teleport_Down", () => Teleport(up: false, seed: 12)),

        new(ActionType.Plop, "Plop_Low", () => Plop(210f, 21)),
        new(ActionType.Plop, "Plop_Mid", () => Plop(270f, 22)),
        new(ActionType.Plop, "Plop_High", () => Plop(340f, 23)),

        new(ActionType.CountCoins, "Coins_Count", () => Coins(count: 5, spacing: 0.085f, seed: 31)),
        new(ActionType.CountCoins, "Coins_Cascade", () => Coins(count: 8, spacing: 0.055f, seed: 32)),
        new(ActionType.CountCoins, "Coins_Pair", () => Coins(count: 2, spacing: 0.11f, seed: 33)),

        new(ActionType.Buy, "Buy_Register", () => Register(Note("A6"), ratchet: false, seed: 41)),
        new(ActionType.Buy, "Buy_RegisterRoll", () => Register(Note("G6"), ratchet: true, seed: 42)),

        new(ActionType.Fire, "Fire_Crackle", () => Fire(1.4f, crackles: 28f, seed: 51)),
        new(ActionType.Fire, "Fire_Roar", () => Fire(1.6f, crackles: 18f, seed: 52)),
        new(ActionType.Fire, "Fire_Burst", () => Fire(1.1f, crackles: 40f, seed: 53)),

        new(ActionType.Equip, "Equip_Clank", () => Clank(410f, seed: 61)),
        new(ActionType.Equip, "Equip_ClankLow", () => Clank(330f, seed: 62)),
        new(ActionType.Equip, "Equip_Shing", Shing),

        new(ActionType.Reward, "Reward_Sparkle", () => Sparkle(Note("C6"), [0, 2, 4, 7, 9, 12, 14, 16], seed: 71)),
        new(ActionType.Reward, "Reward_SparkleHigh", () => Sparkle(Note("F6"), [0, 4, 7, 12, 16, 19], seed: 72)),
        new(ActionType.Reward, "Reward_Shimmer", () => Sparkle(Note("D6"), [0, 7, 4, 12, 9, 16, 14, 19], seed: 73)),

        new(ActionType.TowerFalling, "TowerFalling_Whistle", () => TowerFall(whistle: true, seed: 81)),
        new(ActionType.TowerFalling, "TowerFalling_Tumble", () => TowerFall(whistle: false, seed: 82)),

        new(ActionType.GameStarted, "GameStarted_Fanfare", () => Jingle("G4 C5 E5 G5 - E5 C6 - - - - -", "C3 - - - - - C3 - - - - -", "....oox.X...")),
        new(ActionType.GameStarted, "GameStarted_Climb", () => Jingle("C5 D5 E5 G5 A5 - G5 C6 - - - -", "C3 - - - F3 - G3 C3 - - - -", "......oxX...")),

        new(ActionType.Swish, "Swish_Up", () => Swish(500f, 5200f, 0.22f, 91)),
        new(ActionType.Swish, "Swish_Down", () => Swish(4800f, 600f, 0.22f, 92)),
        new(ActionType.Swish, "Swish_Quick", () => Swish(900f, 6500f, 0.15f, 93)),
    ];

    private static float Note(string name) => SynthMath.MidiToHz(Notation.ParseNote(name));

    // ---- recipes -------------------------------------------------------------------------------------------

    // A bubble that pops: a sine whose pitch leaps up as it dies, with a tiny click on top.
    private static SampleBuffer Pop(float f0, float rise, float decay)
    {
        var b = new SampleBuffer(0.14f);
        var osc = new Oscillator(Waveform.Sine);
        var noise = new Noise((uint)f0);
        var click = new StateVariableFilter(FilterMode.HighPass, 3000f);
        var d = b.Data;
        for (var i = 0; i < d.Length; i++)
        {
            var t = (float)i / RATE;
            var f = SynthMath.ExpLerp(f0, f0 * rise, t / 0.03f);
            d[i] = (osc.Next(f) * Shape.Perc(t, 0.002f, decay)) + (0.25f * click.Process(noise.White()) * Shape.Perc(t, 0.0003f, 0.002f));
        }

        return Finish(b);
    }

    // A soft UI bloop: a triangle that glides up (showing) or down (hiding) under a swell.
    private static SampleBuffer Bloop(bool rising, float length)
    {
        var b = new SampleBuffer(length + 0.02f);
        var osc = new Oscillator(Waveform.Triangle);
        var sine = new Oscillator(Waveform.Sine);
        var lp = new StateVariableFilter(FilterMode.LowPass, 3500f);
        var d = b.Data;
        var from = rising ? 420f : 980f;
        var to = rising ? 980f : 420f;
        for (var i = 0; i < d.Length; i++)
        {
            var t = (float)i / RATE;
            var f = SynthMath.ExpLerp(from, to, t / length);
            var amp = Shape.Swell(t / length, rising ? 0.35f : 0.15f);
            d[i] = lp.Process((0.6f * osc.Next(f)) + (0.5f * sine.Next(f))) * amp;
        }

        return Finish(b);
    }

    // Two quick rising pips, like a panel snapping into place.
    private static SampleBuffer Chirp()
    {
        var b = new SampleBuffer(0.2f);
        Tone(b, 0f, 0.09f, Waveform.Triangle, _ => Note("E6"), t => Shape.Perc(t, 0.003f, 0.03f), 0.8f, 6000f);
        Tone(b, 0.06f, 0.13f, Waveform.Triangle, _ => Note("B6"), t => Shape.Perc(t, 0.003f, 0.04f), 0.7f, 6000f);
        return Finish(b);
    }

    // "Bzzt": detuned saws and a sub square, low-passed, in one or two pulses with a slight sag in pitch.
    private static SampleBuffer Buzz(int pulses, float f0)
    {
        var pulse = pulses == 1 ? 0.34f : 0.13f;
        var gap = 0.055f;
        var b = new SampleBuffer((pulses * (pulse + gap)) + 0.03f);
        for (var p = 0; p < pulses; p++)
        {
            var start = p * (pulse + gap);
            var a = new Oscillator(Waveform.Saw);
            var c = new Oscillator(Waveform.Saw, phase: 0.37);
            var sub = new Oscillator(Waveform.Square);
            var lp = new StateVariableFilter(FilterMode.LowPass, 1700f, 1.1f);
            var span = b.Slice(start, pulse + 0.02f);
            for (var i = 0; i < span.Length; i++)
            {
                var t = (float)i / RATE;
                var f = f0 * (1f - (0.06f * t / pulse));
                var v = (0.5f * a.Next(f)) + (0.5f * c.Next(f * 1.06f)) + (0.35f * sub.Next(f * 0.5f));
                span[i] += lp.Process(v) * Shape.Window(t, pulse, 0.008f);
            }
        }

        return Finish(b);
    }

    // A falling two-note "uh-oh" on a soft square.
    private static SampleBuffer UhOh()
    {
        var b = new SampleBuffer(0.5f);
        Tone(b, 0f, 0.16f, Waveform.Square, t => Note("D#4") * (1f + (0.02f * MathF.Exp(-t / 0.02f))), t => Shape.Window(t, 0.16f, 0.01f), 0.8f, 1500f);
        Tone(b, 0.19f, 0.3f, Waveform.Square, t => Note("A3") * (1f - (0.03f * t)), t => Shape.Window(t, 0.3f, 0.012f) * MathF.Exp(-t / 0.25f), 0.85f, 1200f);
        return Finish(b);
    }

    // A colour match: two bell notes struck together, then a sparkle an octave up.
    private static SampleBuffer Coincidence(float root, int interval, int seed)
    {
        var b = new SampleBuffer(0.8f);
        var upper = root * MathF.Pow(2f, interval / 12f);
        Bell(b, 0f, root, 0.35f, 0.6f);
        Bell(b, 0f, upper, 0.35f, 0.5f);
        Bell(b, 0.09f, root * 2f, 0.22f, 0.35f, index: 1.2f);
        Bell(b, 0.15f, upper * 2f, 0.2f, 0.25f + (0.05f * seed), index: 1.2f);
        return Finish(b);
    }

    // "Ta-da": a short pickup into a held, vibrato note, with a fifth below for body.
    private static SampleBuffer TaDa()
    {
        var b = new SampleBuffer(0.7f);
        Tone(b, 0f, 0.09f, Waveform.Pulse, _ => Note("G5"), t => Shape.Window(t, 0.09f, 0.005f), 0.5f, 5000f, 0.25f);
        Tone(b, 0.1f, 0.55f, Waveform.Pulse, t => Note("C6") * Vibrato(t, 0.12f, 6f, 0.1f), t => Shape.Window(t, 0.55f, 0.008f) * MathF.Exp(-t / 0.35f), 0.55f, 5000f, 0.25f);
        Tone(b, 0.1f, 0.55f, Waveform.Triangle, _ => Note("F5"), t => Shape.Window(t, 0.55f, 0.008f) * MathF.Exp(-t / 0.3f), 0.35f);
        Tone(b, 0.1f, 0.55f, Waveform.Triangle, _ => Note("C5"), t => Shape.Window(t, 0.55f, 0.008f) * MathF.Exp(-t / 0.3f), 0.3f);
        return Finish(b);
    }

    // A quick rising arpeggio of chip plucks ending on a longer note.
    private static SampleBuffer Arpeggio(float[] notes, float spacing)
    {
        var b = new SampleBuffer((spacing * notes.Length) + 0.45f);
        for (var n = 0; n < notes.Length; n++)
        {
            var last = n == notes.Length - 1;
            var f = notes[n];
            var len = last ? 0.4f : spacing + 0.05f;
            Tone(b, n * spacing, len, Waveform.Pulse, _ => f, t => Shape.Perc(t, 0.003f, last ? 0.18f : 0.06f) * Shape.Window(t, len, 0.004f), 0.45f, 5500f, 0.25f);
            Tone(b, n * spacing, len, Waveform.Triangle, _ => f * 0.5f, t => Shape.Perc(t, 0.003f, last ? 0.2f : 0.07f) * Shape.Window(t, len, 0.004f), 0.35f);
        }

        return Finish(b);
    }

    // Two bright bell strikes a major sixth apart.
    private static SampleBuffer DingDing()
    {
        var b = new SampleBuffer(0.75f);
        Bell(b, 0f, Note("E6"), 0.2f, 0.7f, ratio: 2f, index: 1.5f);
        Bell(b, 0.13f, Note("C#7"), 0.35f, 0.6f, ratio: 2f, index: 1.5f);
        return Finish(b);
    }

    // A sci-fi sweep: a warbling sine racing up (or down) an octave range, with breathy noise that follows it.
    private static SampleBuffer Teleport(bool up, uint seed)
    {
        const float length = 0.65f;
        var b = new SampleBuffer(length + 0.02f);
        var osc = new Oscillator(Waveform.Sine);
        var osc2 = new Oscillator(Waveform.Triangle);
        var noise = new Noise(seed);
        var band = new StateVariableFilter(FilterMode.BandPass, 1000f, 3f);
        var d = b.Data;
        var from = up ? 260f : 2200f;
        var to = up ? 2200f : 220f;
        for (var i = 0; i < d.Length; i++)
        {
            var t = (float)i / RATE;
            var x = t / length;
            var warble = 1f + (0.06f * x * MathF.Sin(2f * MathF.PI * 22f * t));
            var f = SynthMath.ExpLerp(from, to, Ease(x)) * warble;
            band.Set(f * 1.5f, 3f);
            var env = Shape.Swell(x, up ? 0.7f : 0.2f);
            d[i] = ((0.55f * osc.Next(f)) + (0.25f * osc2.Next(f * 1.5f)) + (0.5f * band.Process(noise.White()))) * env;
        }

        return Finish(b);
    }

    // A round plop: a sine whose pitch rises fast (a bubble's resonance) over a soft low thump.
    private static SampleBuffer Plop(float f0, uint seed)
    {
        var b = new SampleBuffer(0.2f);
        var osc = new Oscillator(Waveform.Sine);
        var thump = new Oscillator(Waveform.Sine);
        var noise = new Noise(seed);
        var lp = new StateVariableFilter(FilterMode.LowPass, 900f);
        var d = b.Data;
        for (var i = 0; i < d.Length; i++)
        {
            var t = (float)i / RATE;
            var f = SynthMath.ExpLerp(f0, f0 * 2.6f, t / 0.06f);
            var body = osc.Next(f) * Shape.Perc(t, 0.004f, 0.045f);
            var low = thump.Next(110f * (1f + MathF.Exp(-t / 0.01f))) * Shape.Perc(t, 0.002f, 0.03f);
            var air = lp.Process(noise.White()) * Shape.Perc(t, 0.001f, 0.008f);
            d[i] = body + (0.6f * low) + (0.3f * air);
        }

        return Finish(b);
    }

    // Coins being counted onto a pile: clinks of small metal discs, each a little higher and never identical.
    private static SampleBuffer Coins(int count, float spacing, uint seed)
    {
        var b = new SampleBuffer((count * spacing) + 0.35f);
        var rand = new Noise(seed);
        for (var c = 0; c < count; c++)
        {
            var start = (c * spacing) + rand.Range(-0.008f, 0.008f);
            var f = 2100f * MathF.Pow(2f, c * 0.045f) * rand.Range(0.97f, 1.03f);
            var gain = c == count - 1 ? 0.8f : rand.Range(0.5f, 0.7f);
            Clink(b, MathF.Max(0f, start), f, gain, seed + (uint)c);
        }

        return Finish(b);
    }

    // A cash register: the lever's mechanical "ka", an optional drawer roll, then the bell's "ching" and a
    // couple of coins.
    private static SampleBuffer Register(float bell, bool ratchet, uint seed)
    {
        var b = new SampleBuffer(1.0f);
        var noise = new Noise(seed);
        var bellAt = ratchet ? 0.2f : 0.07f;
        NoiseHit(b, 0f, 0.05f, seed, 1800f, 0.9f, 0.012f);
        Tone(b, 0f, 0.06f, Waveform.Square, t => 180f * (1f - (2f * t)), t => Shape.Perc(t, 0.001f, 0.012f), 0.5f, 1500f);
        if (ratchet)
        {
            for (var k = 0; k < 7; k++)
            {
                NoiseHit(b, 0.05f + (k * 0.021f), 0.02f, seed + 100 + (uint)k, 3000f + (k * 120f), 1.5f, 0.003f, 0.45f);
            }
        }

        Bell(b, bellAt, bell, 0.45f, 0.8f, ratio: 2.76f, index: 1.1f);
        Bell(b, bellAt, bell * 1.5f, 0.3f, 0.35f, ratio: 2.76f, index: 0.8f);
        Clink(b, bellAt + 0.12f + noise.Range(0f, 0.02f), 2600f, 0.35f, seed + 7);
        Clink(b, bellAt + 0.2f + noise.Range(0f, 0.02f), 2900f, 0.3f, seed + 8);
        return Finish(b);
    }

    // Fire: a low roar of filtered brown noise that flickers, under random crackles and pops.
    private static SampleBuffer Fire(float length, float crackles, uint seed)
    {
        var b = new SampleBuffer(length);
        var noise = new Noise(seed);
        var lp = new StateVariableFilter(FilterMode.LowPass, 700f, 0.8f);
        var flickerLp = new OnePoleFilter(6f);
        var d = b.Data;
        for (var i = 0; i < d.Length; i++)
        {
            var t = (float)i / RATE;
            var flicker = 0.6f + (0.8f * MathF.Abs(flickerLp.Process(noise.White() * 4f)));
            // A "whoomph" as the fire catches: the roar opens up over the first tenth of a second.
            lp.Set(400f + (900f * Shape.Perc(t, 0.08f, 0.25f)), 0.8f);
            d[i] = lp.Process(noise.Brown()) * flicker * 0.9f;
        }

        var count = (int)(crackles * length);
        for (var k = 0; k < count; k++)
        {
            var at = noise.Range(0.02f, length - 0.05f);
            var size = noise.Unit();
            NoiseHit(b, at, 0.03f, seed + 1000 + (uint)k, noise.Range(1500f, 6000f), 1.2f, 0.0015f + (0.004f * size), 0.3f + (0.9f * size * size));
        }

        b.FadeIn(0.06f).FadeOut(0.45f);
        return Finish(b);
    }

    // Metal on metal: the inharmonic partials of a struck bar, struck twice ("cl-ank"), with a click.
    private static SampleBuffer Clank(float f0, uint seed)
    {
        var b = new SampleBuffer(0.55f);
        Metal(b, 0f, f0, 0.09f, 0.8f);
        NoiseHit(b, 0f, 0.03f, seed, 3500f, 1f, 0.004f, 0.6f);
        Metal(b, 0.065f, f0 * 1.18f, 0.16f, 0.9f);
        NoiseHit(b, 0.065f, 0.03f, seed + 1, 4200f, 1f, 0.004f, 0.5f);
        return Finish(b);
    }

    // A blade sliding home: a rising band of noise that ends on a high metallic ring.
    private static SampleBuffer Shing()
    {
        var b = new SampleBuffer(0.6f);
        var noise = new Noise(63);
        var band = new StateVariableFilter(FilterMode.BandPass, 2000f, 4f);
        var span = b.Slice(0f, 0.16f);
        for (var i = 0; i < span.Length; i++)
        {
            var t = (float)i / RATE;
            band.Set(SynthMath.ExpLerp(2500f, 7000f, t / 0.16f), 4f);
            span[i] += band.Process(noise.White()) * Shape.Swell(t / 0.16f, 0.8f) * 0.9f;
        }

        Metal(b, 0.13f, 1250f, 0.14f, 0.6f);
        return Finish(b);
    }

    // A reward's sparkle: a fast rising run of bells with an echo, and a dusting of high twinkles.
    private static SampleBuffer Sparkle(float root, int[] steps, uint seed)
    {
        var b = new SampleBuffer(1.3f);
        var rand = new Noise(seed);
        for (var n = 0; n < steps.Length; n++)
        {
            var f = root * MathF.Pow(2f, steps[n] / 12f);
            Bell(b, n * 0.05f, f, 0.22f, 0.5f, ratio: 2f, index: 0.9f);
        }

        for (var k = 0; k < 10; k++)
        {
            var f = root * 2f * MathF.Pow(2f, rand.Range(0f, 1f));
            Bell(b, rand.Range(0.05f, 0.75f), f, 0.06f, rand.Range(0.08f, 0.18f), ratio: 3f, index: 0.5f);
        }

        new Echo(0.11f, 0.35f, 0.4f, 6000f).Apply(b.Data);
        b.FadeOut(0.2f);
        return Finish(b);
    }

    // A tower falling: a low rumble that darkens as it goes, under a tumble of block thuds, with a cartoon
    // whistle falling away in one take.
    private static SampleBuffer TowerFall(bool whistle, uint seed)
    {
        const float length = 1.8f;
        var b = new SampleBuffer(length);
        var noise = new Noise(seed);
        var lp = new StateVariableFilter(FilterMode.LowPass, 900f, 0.9f);
        var d = b.Data;
        for (var i = 0; i < d.Length; i++)
        {
            var t = (float)i / RATE;
            lp.Set(SynthMath.ExpLerp(900f, 140f, t / length), 0.9f);
            d[i] = lp.Process(noise.Brown()) * Shape.Swell(t / length, 0.3f) * 0.8f;
        }

        if (whistle)
        {
            Tone(b, 0f, 1.0f, Waveform.Sine, t => SynthMath.ExpLerp(1400f, 260f, t / 1.0f) * Vibrato(t, 0.25f, 7f, 0f), t => Shape.Swell(t / 1.0f, 0.15f), 0.6f);
        }

        var at = whistle ? 0.85f : 0.1f;
        var gap = 0.09f;
        for (var k = 0; k < (whistle ? 5 : 8) && at < length - 0.3f; k++)
        {
            var f = 150f * MathF.Pow(0.9f, k) * noise.Range(0.9f, 1.1f);
            Thud(b, at, f, noise.Range(0.55f, 0.85f), seed + (uint)k);
            at += gap;
            gap *= 1.18f;
        }

        b.FadeOut(0.3f);
        return Finish(b);
    }

    // A short chip fanfare: lead, a triangle bass on the chord roots and a snare roll into the last note.
    private static SampleBuffer Jingle(string melody, string bassLine, string snare)
    {
        var song = new Song("Jingle", 150f, bars: 1, beatsPerBar: 3, stepsPerBeat: 4);
        var lead = new ToneInstrument
        {
            Wave = Waveform.Pulse,
            PulseWidth = 0.25f,
            Envelope = new Adsr(0.004f, 0.3f, 0.55f, 0.12f),
            VibratoDepth = 0.15f,
            VibratoDelay = 0.12f,
            Cutoff = 5000f,
            Level = 0.6f,
        };
        var harmony = lead with { PulseWidth = 0.5f, VibratoDepth = 0f, Level = 0.3f, Cutoff = 3000f };
        var bass = new ToneInstrument { Wave = Waveform.Triangle, Envelope = new Adsr(0.003f, 0.2f, 0.6f, 0.08f), Cutoff = 2000f, Level = 0.8f };
        song.AddTrack("Lead", lead).Add(Notation.Parse(melody));
        song.AddTrack("Harmony", harmony).Add(Notation.Parse(melody, transpose: -5f));
        song.AddTrack("Bass", bass).Add(Notation.Parse(bassLine));
        song.AddTrack("Snare", new DrumInstrument(DrumKind.Snare, 7) { Level = 0.35f }).Add(Notation.Hits(snare));
        song.AddTrack("Kick", new DrumInstrument(DrumKind.Kick) { Level = 0.5f }).Add(Notation.Hits("x.....X....."));

        // Played once, not looped: render with room for the last note to ring, then fade.
        var b = RenderOnce(song, tail: 0.6f);
        b.FadeOut(0.25f);
        return Finish(b);
    }

    // Air moving: white noise through a resonant band-pass that sweeps, under a swell.
    private static SampleBuffer Swish(float from, float to, float length, uint seed)
    {
        var b = new SampleBuffer(length + 0.02f);
        var noise = new Noise(seed);
        var band = new StateVariableFilter(FilterMode.BandPass, from, 1.6f);
        var d = b.Data;
        for (var i = 0; i < d.Length; i++)
        {
            var t = (float)i / RATE;
            var x = t / length;
            band.Set(SynthMath.ExpLerp(from, to, x), 1.6f);
            d[i] = band.Process((0.7f * noise.White()) + (0.5f * noise.Pink())) * Shape.Swell(x, 0.45f);
        }

        return Finish(b);
    }

    // ---- building blocks -----------------------------------------------------------------------------------

    private static void Tone(SampleBuffer b, float start, float length, Waveform wave, Func<float, float> frequency,
        Func<float, float> amplitude, float gain, float cutoff = 0f, float pulseWidth = 0.5f)
    {
        var osc = new Oscillator(wave, pulseWidth);
        var lp = new StateVariableFilter(FilterMode.LowPass, cutoff > 0f ? cutoff : 20000f);
        var span = b.Slice(start, length);
        for (var i = 0; i < span.Length; i++)
        {
            var t = (float)i / RATE;
            var v = osc.Next(frequency(t));
            if (cutoff > 0f)
            {
                v = lp.Process(v);
            }

            span[i] += v * amplitude(t) * gain;
        }
    }

    // An FM bell: a sine carrier whose brightness (modulation index) fades faster than its ring.
    private static void Bell(SampleBuffer b, float start, float frequency, float decay, float gain, float ratio = 3.5f, float index = 2.2f)
    {
        var length = decay * 6f;
        var span = b.Slice(start, length);
        double phase = 0, modPhase = 0;
        var dp = frequency / (double)RATE;
        var dm = frequency * ratio / (double)RATE;
        for (var i = 0; i < span.Length; i++)
        {
            var t = (float)i / RATE;
            var amp = Shape.Perc(t, 0.001f, decay) * Shape.Window(t, length, 0.004f);
            var mod = index * MathF.Exp(-t / (decay * 0.4f)) * MathF.Sin((float)(modPhase * 2 * Math.PI));
            span[i] += MathF.Sin((float)(phase * 2 * Math.PI) + mod) * amp * gain;
            phase += dp;
            modPhase += dm;
            if (phase > 1)
            {
                phase -= 1;
            }

            if (modPhase > 1)
            {
                modPhase -= 1;
            }
        }
    }

    // A struck metal bar: partials at the free-bar ratios, the high ones dying first.
    private static void Metal(SampleBuffer b, float start, float f0, float decay, float gain)
    {
        ReadOnlySpan<float> ratios = [1f, 2.756f, 5.404f, 8.933f];
        ReadOnlySpan<float> levels = [0.6f, 0.5f, 0.35f, 0.2f];
        for (var p = 0; p < ratios.Length; p++)
        {
            var f = f0 * ratios[p];
            var dk = decay / (1f + (0.6f * p));
            var level = levels[p] * gain;
            Tone(b, start, dk * 7f, Waveform.Sine, _ => f, t => Shape.Perc(t, 0.0008f, dk), level);
        }
    }

    // One coin clink: two close, high inharmonic partials that beat against each other, and a tick.
    private static void Clink(SampleBuffer b, float start, float f, float gain, uint seed)
    {
        Tone(b, start, 0.3f, Waveform.Sine, _ => f, t => Shape.Perc(t, 0.0005f, 0.05f), 0.5f * gain);
        Tone(b, start, 0.25f, Waveform.Sine, _ => f * 1.47f, t => Shape.Perc(t, 0.0005f, 0.035f), 0.35f * gain);
        Tone(b, start, 0.2f, Waveform.Sine, _ => f * 2.31f, t => Shape.Perc(t, 0.0005f, 0.02f), 0.25f * gain);
        NoiseHit(b, start, 0.01f, seed, 6000f, 1f, 0.0015f, 0.4f * gain);
    }

    // A short burst of band-passed noise: clicks, crackles, mechanism.
    private static void NoiseHit(SampleBuffer b, float start, float length, uint seed, float centre, float q, float decay, float gain = 1f)
    {
        var noise = new Noise(seed * 2654435761u);
        var band = new StateVariableFilter(FilterMode.BandPass, centre, q);
        var span = b.Slice(start, length);
        for (var i = 0; i < span.Length; i++)
        {
            var t = (float)i / RATE;
            span[i] += band.Process(noise.White()) * Shape.Perc(t, 0.0003f, decay) * gain;
        }
    }

    // A block landing: a pitch-dropping low sine and a dull noise knock.
    private static void Thud(SampleBuffer b, float start, float f0, float gain, uint seed)
    {
        Tone(b, start, 0.3f, Waveform.Sine, t => f0 * (1f + (0.8f * MathF.Exp(-t / 0.02f))), t => Shape.Perc(t, 0.001f, 0.07f), gain);
        var noise = new Noise(seed);
        var lp = new StateVariableFilter(FilterMode.LowPass, 600f);
        var span = b.Slice(start, 0.1f);
        for (var i = 0; i < span.Length; i++)
        {
            var t = (float)i / RATE;
            span[i] += lp.Process(noise.White()) * Shape.Perc(t, 0.001f, 0.02f) * gain * 0.8f;
        }
    }

    private static float Vibrato(float t, float semitones, float rate, float delay) =>
        t < delay ? 1f : MathF.Pow(2f, semitones / 12f * MathF.Sin(2f * MathF.PI * rate * (t - delay)) * MathF.Min(1f, (t - delay) / 0.1f));

    private static float Ease(float x) => x * x * (3f - (2f * x));

    private static SampleBuffer RenderOnce(Song song, float tail)
    {
        // A one-bar song rendered as a loop would fold its tail onto its start; pad it with silent bars
        // instead by rendering into a longer buffer.
        var padded = new Song(song.Name, song.Bpm, song.Bars + (int)MathF.Ceiling(tail / (float)(song.StepsPerBar * song.StepSeconds)), song.BeatsPerBar, song.StepsPerBeat)
        {
            MasterPeak = 0.8f,
        };
        padded.Tracks.AddRange(song.Tracks);
        var stereo = padded.Render();
        var frames = Math.Min(stereo.Length / 2, SynthMath.Samples((float)song.LengthSeconds + tail));
        var b = new SampleBuffer(frames);
        for (var i = 0; i < frames; i++)
        {
            b.Data[i] = 0.5f * (stereo[2 * i] + stereo[(2 * i) + 1]);
        }

        return b;
    }

    // Loudness first: dense sounds (a square "uh-oh") are brought down to the common RMS so they do not jump
    // out; sparse ones (a few coin clinks) stop at the peak ceiling instead.
    private static SampleBuffer Finish(SampleBuffer b)
    {
        b.RemoveDc();
        b.FadeIn(0.0005f);
        b.FadeOut(0.008f);
        var peak = b.Peak();
        var rms = b.Rms();
        if (peak <= 1e-9f)
        {
            return b;
        }

        return b.Gain(MathF.Min(PEAK / peak, SynthMath.DbToGain(TARGET_RMS_DB) / rms));
    }
}
