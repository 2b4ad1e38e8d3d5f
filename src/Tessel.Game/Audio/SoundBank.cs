using System.Collections.Concurrent;
using System.Diagnostics;
using Tessel.Engine.Audio;
using Tessel.Game.Audio.Content;
using Tessel.Game.Audio.Synth;

namespace Tessel.Game.Audio;

/// <summary>
/// One synthesised sound: finished samples that never change once made. Clips are cut from it per game
/// (<see cref="ToClip"/>) because an <see cref="AudioClip"/> is writable and belongs to one game's mixer.
/// </summary>
public sealed class SynthSound
{
    private readonly float[] _samples;

    internal SynthSound(string name, ActionType? action, float[] samples, int channels, int rate)
    {
        Name = name;
        Action = action;
        _samples = samples;
        Channels = channels;
        Rate = rate;
    }

    public string Name { get; }

    /// <summary>The meaning an effect serves; null for music.</summary>
    public ActionType? Action { get; }

    /// <summary>Interleaved samples, read-only: every game shares them.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public int Channels { get; }

    public int Rate { get; }

    public int Frames => _samples.Length / Channels;

    public float Seconds => (float)Frames / Rate;

    /// <summary>A new clip holding a copy of the samples.</summary>
    public AudioClip ToClip() => AudioClip.FromSamples(Name, _samples, Channels, Rate);
}

/// <summary>
/// Every effect and music loop of the game, synthesised once per process, in parallel, the first time anything
/// asks for <see cref="Shared"/>. The samples are immutable, so all games in the process share them.
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> s_shared = new(() => Build(), LazyThreadSafetyMode.ExecutionAndPublication);

    private SoundBank(IReadOnlyList<SynthSound> effects, IReadOnlyList<SynthSound> music, TimeSpan buildTime)
    {
        Effects = effects;
        Music = music;
        BuildTime = buildTime;
    }

    /// <summary>The process's bank, made on first use.</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>True once <see cref="Shared"/> has been made.</summary>
    public static bool IsSharedBuilt => s_shared.IsValueCreated;

    /// <summary>Effect takes in recipe order.</summary>
    public IReadOnlyList<SynthSound> Effects { get; }

    /// <summary>Music loops in recipe order; the first is the lobby's theme.</summary>
    public IReadOnlyList<SynthSound> Music { get; }

    /// <summary>Wall time the synthesis took.</summary>
    public TimeSpan BuildTime { get; }

    public IEnumerable<SynthSound> EffectsFor(ActionType action) => Effects.Where(e => e.Action == action);

    public SynthSound? FindMusic(string name) => Music.FirstOrDefault(m => m.Name == name);

    /// <summary>Synthesises everything now, on as many cores as there are.</summary>
    public static SoundBank Build()
    {
        var watch = Stopwatch.StartNew();
        var effectRecipes = SoundEffects.Recipes;
        var musicRecipes = MusicLoops.Recipes;
        var effects = new SynthSound[effectRecipes.Count];
        var music = new SynthSound[musicRecipes.Count];

        // One flat list of jobs for every core: each music track, then each effect. The tracks are the long
        // jobs, so they go first and the short effects fill the gaps; one job is taken at a time.
        var renders = musicRecipes.Select(r => r.Compose().BeginRender()).ToArray();
        var jobs = new List<Action>();
        foreach (var render in renders)
        {
            for (var t = 0; t < render.Song.Tracks.Count; t++)
            {
                var track = t;
                jobs.Add(() => render.RenderTrack(track));
            }
        }

        for (var i = 0; i < effectRecipes.Count; i++)
        {
            var index = i;
            jobs.Add(() =>
            {
                var recipe = effectRecipes[index];
                var buffer = recipe.Make();
                effects[index] = new SynthSound(recipe.Name, recipe.Action, buffer.Data, 1, buffer.Rate);
            });
        }

        Parallel.ForEach(Partitioner.Create(jobs, EnumerablePartitionerOptions.NoBuffering), job => job());
        Parallel.For(0, renders.Length, i =>
            music[i] = new SynthSound(musicRecipes[i].Name, null, renders[i].Finish(), 2, SynthMath.SAMPLE_RATE));

        return new SoundBank(effects, music, watch.Elapsed);
    }
}
