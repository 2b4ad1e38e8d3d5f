namespace Tessel.Engine.Audio;

/// <summary>
/// The software mixer: 48 000 Hz, float, interleaved stereo. Groups Master ▸ Music and Master ▸ Sfx, whose volumes
/// are the exposed parameters "MasterMixer", "MusicMixer" and "SfxMixer" in decibels.
/// </summary>
/// <remarks>
/// Threads: sources are created, changed and disposed on the main thread while the device thread pulls
/// <see cref="Render"/>. Each source guards its state with its own lock, the source list is replaced whole on
/// add or remove, and group gains are single atomic floats, so a render never sees a half-made change and the
/// main thread never waits for more than one source's share of a render. Render allocates nothing.
/// </remarks>
public sealed class AudioMixer
{
    public const int OUTPUT_SAMPLE_RATE = 48_000;
    public const int OUTPUT_CHANNELS = 2;

    public const string MASTER_MIXER = "MasterMixer";
    public const string MUSIC_MIXER = "MusicMixer";
    public const string SFX_MIXER = "SfxMixer";

    /// <summary>At or below this a group is silent.</summary>
    public const float MIN_VOLUME_DB = -80f;

    /// <summary>The loudest a group may be set.</summary>
    public const float MAX_VOLUME_DB = 20f;

    // Sums below this pass untouched; above it they bend smoothly towards full scale instead of clipping hard.
    private const float LIMITER_KNEE = 0.8f;

    private const int ADVANCE_CHUNK_FRAMES = 1024;

    private readonly AudioMixerGroup[] _groups;
    private readonly Lock _sourcesWrite = new();
    private readonly Lock _advanceSync = new();
    private readonly float[] _advanceScratch = new float[ADVANCE_CHUNK_FRAMES * OUTPUT_CHANNELS];
    private AudioSource[] _sources = [];

    public AudioMixer()
    {
        master = new AudioMixerGroup(this, "Master", null, MASTER_MIXER);
        music = new AudioMixerGroup(this, "Music", master, MUSIC_MIXER);
        sfx = new AudioMixerGroup(this, "Sfx", master, SFX_MIXER);
        _groups = [master, music, sfx];
    }

    public int outputSampleRate => OUTPUT_SAMPLE_RATE;

    public AudioMixerGroup master { get; }

    public AudioMixerGroup music { get; }

    public AudioMixerGroup sfx { get; }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    internal int SourceCount => Volatile.Read(ref _sources).Length;

    /// <summary>The group called <paramref name="name"/> ("Master", "Music", "Sfx"), or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var group in _groups)
        {
            if (group.name == name)
            {
                return group;
            }
        }

        return null;
    }

    /// <summary>
    /// Sets an exposed volume in decibels, clamped to [−80, +20]; −∞ and NaN mean silence. False for an unknown
    /// parameter name.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        var group = GroupByParameter(name);
        if (group is null)
        {
            return false;
        }

        group.SetVolumeDb(ClampDecibels(value));
        return true;
    }

    /// <summary>The exposed volume in decibels as stored (after clamping); false for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        var group = GroupByParameter(name);
        value = group?.VolumeDb ?? 0f;
        return group is not null;
    }

    public AudioSource CreateSource() => new(this);

    /// <summary>0 at or below −80 dB (and for NaN), otherwise 10^(dB/20).</summary>
    public static float DecibelsToLinear(float dB) =>
        float.IsNaN(dB) || dB <= MIN_VOLUME_DB ? 0f : MathF.Pow(10f, dB / 20f);

    /// <summary>Fills <paramref name="interleavedStereo"/> (an even length: left, right, …) with the next mix.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        if (interleavedStereo.Length % OUTPUT_CHANNELS != 0)
        {
            throw new ArgumentException("Interleaved stereo needs an even number of samples.", nameof(interleavedStereo));
        }

        interleavedStereo.Clear();
        var sources = Volatile.Read(ref _sources);
        foreach (var source in sources)
        {
            source.MixInto(interleavedStereo, OUTPUT_SAMPLE_RATE);
        }

        for (var i = 0; i < interleavedStereo.Length; i++)
        {
            interleavedStereo[i] = Limit(interleavedStereo[i]);
        }
    }

    /// <summary>
    /// Moves every playing source on by <paramref name="frames"/> output frames and discards the sound: for a
    /// host without a sound device, so sources still reach their ends and stop.
    /// </summary>
    public void Advance(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        lock (_advanceSync)
        {
            while (frames > 0)
            {
                var n = Math.Min(frames, ADVANCE_CHUNK_FRAMES);
                Render(_advanceScratch.AsSpan(0, n * OUTPUT_CHANNELS));
                frames -= n;
            }
        }
    }

    internal void Add(AudioSource source)
    {
        lock (_sourcesWrite)
        {
            var old = _sources;
            var next = new AudioSource[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = source;
            Volatile.Write(ref _sources, next);
        }
    }

    internal void Remove(AudioSource source)
    {
        lock (_sourcesWrite)
        {
            var old = _sources;
            var index = Array.IndexOf(old, source);
            if (index < 0)
            {
                return;
            }

            var next = new AudioSource[old.Length - 1];
            Array.Copy(old, 0, next, 0, index);
            Array.Copy(old, index + 1, next, index, old.Length - index - 1);
            Volatile.Write(ref _sources, next);
        }
    }

    internal static float Limit(float x)
    {
        if (float.IsNaN(x))
        {
            return 0f;
        }

        var magnitude = MathF.Abs(x);
        if (magnitude <= LIMITER_KNEE)
        {
            return x;
        }

        const float headroom = 1f - LIMITER_KNEE;
        var bent = LIMITER_KNEE + (headroom * MathF.Tanh((magnitude - LIMITER_KNEE) / headroom));
        return x < 0 ? -bent : bent;
    }

    private static float ClampDecibels(float dB) =>
        float.IsNaN(dB) ? MIN_VOLUME_DB : Math.Clamp(dB, MIN_VOLUME_DB, MAX_VOLUME_DB);

    private AudioMixerGroup? GroupByParameter(string name)
    {
        foreach (var group in _groups)
        {
            if (group.volumeParameter == name)
            {
                return group;
            }
        }

        return null;
    }
}
