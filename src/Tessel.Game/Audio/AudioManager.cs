using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.Tweens;
using Tessel.Game.Audio.Content;

namespace Tessel.Game.Audio;

/// <summary>
/// Plays the game's music and sound effects. Effects are asked for by meaning (<see cref="ActionType"/>); the
/// manager picks one of that meaning's clips and plays it on a free voice of a pool that grows as sounds overlap.
/// Music follows the scene. The three volumes go to the mixer in decibels and are remembered in the preferences.
/// </summary>
/// <remarks>
/// One per game: the first manager to wake becomes <see cref="Instance"/> and moves to the persistent root; a
/// later one destroys itself at once. <see cref="Instance"/> belongs to the current engine context, so games
/// running side by side each have their own.
/// </remarks>
public sealed class AudioManager : Node
{
    public const string MASTER_MIXER = AudioMixer.MASTER_MIXER;
    public const string MUSIC_MIXER = AudioMixer.MUSIC_MIXER;
    public const string SFX_MIXER = AudioMixer.SFX_MIXER;

    public const float MIN_RANDOM_PITCH = 0.85f;
    public const float MAX_RANDOM_PITCH = 1.2f;

    /// <summary>The mixer level that <see cref="MuteSounds"/> sets: 20 × log10(0.00001).</summary>
    public const float MUTED_DB = -100f;

    /// <summary>Seconds a volume change waits before it is written to disk, so dragging a slider writes once.</summary>
    public const float SAVE_DELAY = 0.5f;

    private readonly bool _withGameContent;
    private readonly Queue<AudioClip> _musicQueue = new();
    private readonly List<AudioSource> _audioSourceList = [];
    private readonly List<Voice> _voices = [];
    private readonly HashSet<AudioClip> _unloaded = [];

    private MusicTrackSO _musicTrackSO = new([]);
    private AudioClip? _lastQueuedTrack;
    private AudioMixer? _audioMixer;
    private AudioMixerGroup? _sfxMixer;
    private AudioMixerGroup? _musicMixer;
    private bool _isAudioMuted;
    private bool _isInstance;
    private bool _effectsPaused;
    private Node? _musicScene;
    private bool _volumesDirty;
    private double _volumesChangedAt;

    /// <param name="withGameContent">True: on waking, the manager takes the game's synthesised effects, playlist
    /// and scene music table (<see cref="GameAudioContent"/>). False leaves the lists for the caller to fill.</param>
    public AudioManager(bool withGameContent = true)
    {
        _withGameContent = withGameContent;
    }

    /// <summary>The manager of the current game, or null before one woke.</summary>
    public static AudioManager? Instance => EngineContext.Current.TryGetService<InstanceSlot>()?.Manager;

    /// <summary>The music voice (made on waking).</summary>
    public AudioSource? musicAudioSource { get; private set; }

    /// <summary>Which scene plays what; the game may change it at any time.</summary>
    public List<SceneMusic> sceneMusicList { get; } = [];

    /// <summary>The playlist; replacing it starts a new shuffle.</summary>
    public MusicTrackSO musicTrackSO
    {
        get => _musicTrackSO;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _musicTrackSO = value;
            _musicQueue.Clear();
            _lastQueuedTrack = null;
        }
    }

    /// <summary>Tracks of the current shuffle still to come.</summary>
    public IReadOnlyCollection<AudioClip> musicQueue => _musicQueue;

    public AudioSourceTemplate audioSourceSfxTemplate { get; set; } = new();

    /// <summary>The clips of each meaning; the first entry of a meaning is the one used.</summary>
    public List<AudioActions> audioActionList { get; } = [];

    /// <summary>The pool of effect voices; it only grows.</summary>
    public IReadOnlyList<AudioSource> audioSourceList => _audioSourceList;

    /// <summary>True between <see cref="MuteSounds"/> and <see cref="UnMuteSounds"/>: volume changes are ignored.</summary>
    public bool isAudioMuted => _isAudioMuted;

    /// <summary>Where clip and pitch choices come from; tests may seed it.</summary>
    public Random Rng { get; set; } = new();

    private EngineContext Ctx => Context ?? EngineContext.Current;

    private AudioMixer Mixer => _audioMixer ?? AudioSystemOf(Ctx).Mixer;

    /// <summary>The clips for one meaning.</summary>
    public sealed class AudioActions(ActionType actionType, IEnumerable<AudioClip>? audioClips = null)
    {
        public ActionType actionType { get; } = actionType;

        public List<AudioClip> audioClips { get; } = audioClips is null ? [] : [.. audioClips];
    }

    // ---- lifecycle -----------------------------------------------------------------------------------------

    protected override void Awake()
    {
        var context = Context!;
        var slot = context.GetOrAddService(_ => new InstanceSlot());
        if (slot.Manager is { IsDestroyed: false } other && other != this)
        {
            Destroy();
            return;
        }

        slot.Manager = this;
        _isInstance = true;
        using var _ = context.Enter();
        if (Parent != context.PersistentRoot)
        {
            SetParent(context.PersistentRoot);
        }

        var system = AudioSystemOf(context);
        _audioMixer = system.Mixer;
        _sfxMixer = _audioMixer.sfx;
        _musicMixer = _audioMixer.music;
        musicAudioSource = _audioMixer.CreateSource();
        musicAudioSource.outputAudioMixerGroup = _musicMixer;
        musicAudioSource.loop = true;

        if (_withGameContent)
        {
            GameAudioContent.Fill(this);
        }

        ApplyStoredVolumes();
        context.Scenes.SceneLoaded += OnSceneLoaded;
        context.Application.Quitting += SaveVolumesNow;
        if (context.Scenes.Active is { } open)
        {
            _musicScene = open.Root;
            PlayMusicForScene(open.name);
        }
    }

    protected override void Update()
    {
        var now = Ctx.TimeState.UnscaledTime;
        for (var i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            // A voice is freed once its clip has had time to finish and has stopped (a looping one, once it is
            // stopped), never while the manager holds it paused.
            if (voice.AutoFree && now >= voice.FreeAt && !voice.Paused && !voice.Source.isPlaying)
            {
                Release(voice);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_volumesDirty && Ctx.TimeState.UnscaledTime - _volumesChangedAt >= SAVE_DELAY)
        {
            SaveVolumesNow();
        }
    }

    protected override void OnDestroy()
    {
        if (!_isInstance)
        {
            return;
        }

        var context = Ctx;
        context.Scenes.SceneLoaded -= OnSceneLoaded;
        context.Application.Quitting -= SaveVolumesNow;
        SaveVolumesNow();
        foreach (var source in _audioSourceList)
        {
            source.Dispose();
        }

        musicAudioSource?.Dispose();
        if (context.TryGetService<InstanceSlot>() is { } slot && slot.Manager == this)
        {
            slot.Manager = null;
        }
    }

    // ---- effects -------------------------------------------------------------------------------------------

    /// <summary>A random clip of <paramref name="actionType"/>; with <paramref name="withPitch"/> at a random pitch
    /// in [0.85, 1.2]. Returns the voice, or null when nothing played.</summary>
    public AudioSource? PlaySound(ActionType actionType, bool withPitch = false, float volume = 1f, bool looping = false,
        bool isSfx = true, bool removeClip = true) =>
        Play(GetAudioClip(actionType), withPitch ? RandomPitch() : 1f, volume, looping, isSfx, removeClip);

    /// <summary>A random clip of <paramref name="actionType"/> at exactly <paramref name="pitch"/>.</summary>
    public AudioSource? PlaySound(ActionType actionType, float pitch, float volume = 1f, bool looping = false,
        bool isSfx = true, bool removeClip = true) =>
        Play(GetAudioClip(actionType), pitch, volume, looping, isSfx, removeClip);

    /// <summary>The clip of <paramref name="actionType"/> at <paramref name="index"/>; nothing for an index out of
    /// range.</summary>
    public AudioSource? PlaySound(ActionType actionType, int index, bool withPitch, float volume = 1f, bool looping = false,
        bool isSfx = true, bool removeClip = true)
    {
        var clips = GetAudioClips(actionType);
        return index < 0 || index >= clips.Count
            ? null
            : Play(clips[index], withPitch ? RandomPitch() : 1f, volume, looping, isSfx, removeClip);
    }

    /// <summary>A given clip; nothing for null.</summary>
    public AudioSource? PlaySound(AudioClip? audioClip, bool withPitch = false, float volume = 1f, bool looping = false,
        bool isSfx = true, bool removeClip = true) =>
        Play(audioClip, withPitch ? RandomPitch() : 1f, volume, looping, isSfx, removeClip);

    /// <summary>A random one of the given clips; nothing for null or an empty list.</summary>
    public AudioSource? PlaySound(IReadOnlyList<AudioClip>? audioClips, bool withPitch = false, float volume = 1f,
        bool looping = false, bool isSfx = true, bool removeClip = true) =>
        audioClips is null || audioClips.Count == 0
            ? null
            : Play(audioClips[Rng.Next(audioClips.Count)], withPitch ? RandomPitch() : 1f, volume, looping, isSfx, removeClip);

    /// <summary>Stops every voice playing a clip of <paramref name="actionType"/>.</summary>
    public void StopSound(ActionType actionType)
    {
        foreach (var clip in GetAudioClips(actionType))
        {
            StopSound(clip);
        }
    }

    /// <summary>Stops the voices playing <paramref name="audioClip"/>.</summary>
    public void StopSound(AudioClip? audioClip)
    {
        if (audioClip is null)
        {
            return;
        }

        foreach (var voice in _voices)
        {
            if (voice.Source.clip == audioClip)
            {
                voice.Source.Stop();
                voice.Paused = false;
            }
        }
    }

    /// <summary>Fades the voice playing <paramref name="audioClip"/> to silence over <paramref name="duration"/>
    /// seconds of real time, easing out quadratically, then stops it.</summary>
    public void DecreaseUntilStop(AudioClip? audioClip, float duration)
    {
        var source = GetAudioSourceByClip(audioClip);
        if (source is null)
        {
            return;
        }

        var voice = _voices[_audioSourceList.IndexOf(source)];
        var generation = voice.Generation;
        if (duration <= 0f || Context is null)
        {
            source.Stop();
            return;
        }

        using var _ = Context.Enter();
        // The voice may be freed and reused before the fade ends; the fade then leaves the new sound alone.
        Tween.To(() => source.volume, v =>
            {
                if (voice.Generation == generation)
                {
                    source.volume = v;
                }
            }, 0f, duration)
            .SetEase(Ease.OutQuad)
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (voice.Generation == generation)
                {
                    source.Stop();
                }
            });
    }

    /// <summary>Pauses (true) or resumes (false) every effect voice.</summary>
    public void TogglePauseAudios(bool pause)
    {
        _effectsPaused = pause;
        foreach (var voice in _voices)
        {
            if (pause && voice.Source.isPlaying)
            {
                voice.Source.Pause();
                voice.Paused = true;
            }
            else if (!pause && voice.Paused)
            {
                voice.Source.UnPause();
                voice.Paused = false;
            }
        }
    }

    /// <summary>True while <see cref="TogglePauseAudios"/> holds the effects paused.</summary>
    public bool effectsPaused => _effectsPaused;

    // ---- loading -------------------------------------------------------------------------------------------

    /// <summary>Marks the clip's audio data as wanted again. The synthesised clips live in memory, so this cannot
    /// fail; a clip that is played is loaded anyway.</summary>
    public bool LoadSound(AudioClip? audioClip)
    {
        if (audioClip is null)
        {
            return false;
        }

        _unloaded.Remove(audioClip);
        return true;
    }

    /// <summary>Loads every clip of <paramref name="actionType"/>; false when it has none.</summary>
    public bool LoadSound(ActionType actionType)
    {
        var clips = GetAudioClips(actionType);
        foreach (var clip in clips)
        {
            LoadSound(clip);
        }

        return clips.Count > 0;
    }

    /// <summary>Releases the clip: the voices holding it stop and are freed at once, so nothing reads it.</summary>
    public void UnloadSound(AudioClip? audioClip)
    {
        if (audioClip is null)
        {
            return;
        }

        _unloaded.Add(audioClip);
        foreach (var voice in _voices)
        {
            if (voice.Source.clip == audioClip)
            {
                voice.Source.Stop();
                Release(voice);
            }
        }
    }

    /// <summary>Releases every clip of <paramref name="actionType"/>.</summary>
    public void UnloadSound(ActionType actionType)
    {
        foreach (var clip in GetAudioClips(actionType))
        {
            UnloadSound(clip);
        }
    }

    /// <summary>False after <see cref="UnloadSound(AudioClip)"/> until the clip is loaded or played again.</summary>
    public bool IsSoundLoaded(AudioClip audioClip) => !_unloaded.Contains(audioClip);

    // ---- lookups -------------------------------------------------------------------------------------------

    /// <summary>The first entry of <see cref="audioActionList"/> for that meaning, or null.</summary>
    public AudioActions? GetAudioActionByName(ActionType actionType)
    {
        foreach (var action in audioActionList)
        {
            if (action.actionType == actionType)
            {
                return action;
            }
        }

        return null;
    }

    /// <summary>The clips of that meaning; empty when it has none.</summary>
    public IReadOnlyList<AudioClip> GetAudioClips(ActionType actionType) =>
        GetAudioActionByName(actionType)?.audioClips ?? (IReadOnlyList<AudioClip>)[];

    /// <summary>One of that meaning's clips chosen uniformly, or null.</summary>
    public AudioClip? GetAudioClip(ActionType actionType)
    {
        var clips = GetAudioClips(actionType);
        return clips.Count == 0 ? null : clips[Rng.Next(clips.Count)];
    }

    /// <summary>The effect voice holding <paramref name="audioClip"/> (a playing one first), or null.</summary>
    public AudioSource? GetAudioSourceByClip(AudioClip? audioClip)
    {
        if (audioClip is null)
        {
            return null;
        }

        AudioSource? holding = null;
        foreach (var source in _audioSourceList)
        {
            if (source.clip == audioClip)
            {
                if (source.isPlaying)
                {
                    return source;
                }

                holding ??= source;
            }
        }

        return holding;
    }

    // ---- music ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Plays the music of <paramref name="sceneName"/>: its fixed track, or the next track of the shuffle. A scene
    /// without an entry, or whose track is the one already on, leaves the music as it is.
    /// </summary>
    public void PlayMusicForScene(string sceneName)
    {
        if (musicAudioSource is null)
        {
            return;
        }

        SceneMusic? entry = null;
        foreach (var candidate in sceneMusicList)
        {
            if (candidate.sceneName == sceneName)
            {
                entry = candidate;
                break;
            }
        }

        if (entry is null)
        {
            return;
        }

        var track = entry.randomTrack ? NextPlaylistTrack() : entry.musicClip;
        if (track is null || track == musicAudioSource.clip)
        {
            return;
        }

        musicAudioSource.Stop();
        musicAudioSource.clip = track;
        musicAudioSource.Play();
    }

    private AudioClip? NextPlaylistTrack()
    {
        if (_musicQueue.Count == 0)
        {
            var shuffled = _musicTrackSO.MusicTracks.ToArray();
            Rng.Shuffle(shuffled);
            // A new round should not open with the track the last one ended on.
            if (shuffled.Length > 1 && shuffled[0] == _lastQueuedTrack)
            {
                (shuffled[0], shuffled[^1]) = (shuffled[^1], shuffled[0]);
            }

            foreach (var clip in shuffled)
            {
                _musicQueue.Enqueue(clip);
            }
        }

        if (_musicQueue.Count == 0)
        {
            return null;
        }

        _lastQueuedTrack = _musicQueue.Dequeue();
        return _lastQueuedTrack;
    }

    private void OnSceneLoaded(Scene scene)
    {
        // The manager may have woken while this very scene was being built, and started its music then.
        if (scene.Root == _musicScene)
        {
            return;
        }

        _musicScene = scene.Root;
        PlayMusicForScene(scene.name);
    }

    // ---- volumes -------------------------------------------------------------------------------------------

    /// <summary>
    /// Sets a volume (0…1) on the mixer, as 20 × log10(volume) dB (0 is silence), and stores it under the
    /// parameter's key. Nothing happens while muted or for an unknown type.
    /// </summary>
    public void SetAudioVolume(AudioType audioType, float volume)
    {
        if (_isAudioMuted || KeyOf(audioType) is not { } key)
        {
            return;
        }

        var level = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        Mixer.SetFloat(key, ToDecibels(level));
        Ctx.Prefs.Set(key, PrefValue.Of(level));
        MarkVolumesChanged();
    }

    /// <summary>The stored volume of that type; 1 when none is stored or for an unknown type.</summary>
    public float GetAudioVolume(AudioType audioType) =>
        KeyOf(audioType) is { } key ? Ctx.Prefs.GetFloat(key, 1f) : 1f;

    /// <summary>All three volumes back to full: 0 dB on the mixer, 1 stored.</summary>
    public void ResetAllAudioVolume()
    {
        foreach (var key in (string[])[MASTER_MIXER, MUSIC_MIXER, SFX_MIXER])
        {
            Mixer.SetFloat(key, 0f);
            Ctx.Prefs.Set(key, PrefValue.Of(1f));
        }

        MarkVolumesChanged();
    }

    /// <summary>Silences music and effects (−100 dB, which the mixer takes as silence) until
    /// <see cref="UnMuteSounds"/>; volume changes meanwhile are ignored.</summary>
    public void MuteSounds()
    {
        Mixer.SetFloat(MUSIC_MIXER, MUTED_DB);
        Mixer.SetFloat(SFX_MIXER, MUTED_DB);
        _isAudioMuted = true;
    }

    /// <summary>Restores music and effects to their stored volumes.</summary>
    public void UnMuteSounds()
    {
        _isAudioMuted = false;
        Mixer.SetFloat(MUSIC_MIXER, ToDecibels(GetAudioVolume(AudioType.Music)));
        Mixer.SetFloat(SFX_MIXER, ToDecibels(GetAudioVolume(AudioType.Sfx)));
    }

    /// <summary>Sets the mixer to the three stored volumes (done on waking, so a restart sounds as the player
    /// left it).</summary>
    public void ApplyStoredVolumes()
    {
        foreach (var type in (AudioType[])[AudioType.Master, AudioType.Music, AudioType.Sfx])
        {
            Mixer.SetFloat(KeyOf(type)!, ToDecibels(GetAudioVolume(type)));
        }
    }

    /// <summary>Decibels for a volume of 0…1: 20 × log10(volume), and the mixer's silence for 0 (where the
    /// logarithm would be −∞).</summary>
    public static float ToDecibels(float volume) =>
        float.IsNaN(volume) || volume <= 0f ? AudioMixer.MIN_VOLUME_DB : MathF.Max(AudioMixer.MIN_VOLUME_DB, 20f * MathF.Log10(MathF.Min(volume, 1f)));

    private static string? KeyOf(AudioType audioType) => audioType switch
    {
        AudioType.Music => MUSIC_MIXER,
        AudioType.Sfx => SFX_MIXER,
        AudioType.Master => MASTER_MIXER,
        _ => null,
    };

    private void MarkVolumesChanged()
    {
        _volumesDirty = true;
        _volumesChangedAt = Ctx.TimeState.UnscaledTime;
        if (!_isInstance)
        {
            // No frames will come to write it later.
            SaveVolumesNow();
        }
    }

    private void SaveVolumesNow()
    {
        if (!_volumesDirty)
        {
            return;
        }

        _volumesDirty = false;
        Ctx.Prefs.Save();
    }

    // ---- voices --------------------------------------------------------------------------------------------

    private AudioSource? Play(AudioClip? clip, float pitch, float volume, bool looping, bool isSfx, bool removeClip)
    {
        if (clip is null || _audioMixer is null || IsDestroyed)
        {
            return null;
        }

        _unloaded.Remove(clip);
        var voice = FreeVoice();
        var source = voice.Source;
        source.outputAudioMixerGroup = isSfx ? _sfxMixer : _musicMixer;
        source.pitch = pitch;
        source.volume = volume;
        source.clip = clip;
        source.loop = looping;
        source.Play();
        voice.Generation++;
        voice.Paused = false;
        voice.AutoFree = removeClip;
        // The clip lasts longer when played slower; a voice is never freed before its sound has ended.
        voice.FreeAt = Ctx.TimeState.UnscaledTime + (clip.length / Math.Max(source.pitch, 0.01f));
        return source;
    }

    private Voice FreeVoice()
    {
        foreach (var voice in _voices)
        {
            if (!voice.Source.isPlaying && voice.Source.clip is null)
            {
                return voice;
            }
        }

        var source = _audioMixer!.CreateSource();
        source.volume = audioSourceSfxTemplate.volume;
        source.pitch = audioSourceSfxTemplate.pitch;
        source.loop = audioSourceSfxTemplate.loop;
        source.outputAudioMixerGroup = _sfxMixer;
        var made = new Voice(source);
        _voices.Add(made);
        _audioSourceList.Add(source);
        return made;
    }

    private static void Release(Voice voice)
    {
        voice.Source.clip = null;
        voice.AutoFree = false;
        voice.Paused = false;
        voice.Generation++;
    }

    private float RandomPitch() => MIN_RANDOM_PITCH + ((MAX_RANDOM_PITCH - MIN_RANDOM_PITCH) * Rng.NextSingle());

    private static AudioSystem AudioSystemOf(EngineContext context)
    {
        using var _ = context.Enter();
        return AudioSystem.Current;
    }

    private sealed class Voice(AudioSource source)
    {
        public AudioSource Source { get; } = source;
        public bool AutoFree { get; set; }
        public double FreeAt { get; set; }
        public bool Paused { get; set; }
        public int Generation { get; set; }
    }

    private sealed class InstanceSlot
    {
        public AudioManager? Manager { get; set; }
    }
}
