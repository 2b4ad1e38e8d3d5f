using Tessel.Engine.Audio;

namespace Tessel.Game.Audio;

/// <summary>What plays in one scene: a fixed track, or the next track of the shuffled playlist.</summary>
public sealed class SceneMusic
{
    private readonly bool _randomTrack;
    private readonly AudioClip? _musicClip;

    public SceneMusic(string sceneName, bool randomTrack, AudioClip? musicClip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        this.sceneName = sceneName;
        _randomTrack = randomTrack;
        _musicClip = musicClip;
    }

    public string sceneName { get; }

    /// <summary>True: the scene takes the next track of the playlist.</summary>
    public bool randomTrack => _randomTrack;

    /// <summary>The fixed track when <see cref="randomTrack"/> is false.</summary>
    public AudioClip? musicClip => _musicClip;

    public static SceneMusic Fixed(string sceneName, AudioClip musicClip) => new(sceneName, false, musicClip);

    public static SceneMusic FromPlaylist(string sceneName) => new(sceneName, true);

    public override string ToString() => _randomTrack ? $"{sceneName}: playlist" : $"{sceneName}: {_musicClip?.name ?? "nothing"}";
}

/// <summary>The music playlist.</summary>
public sealed class MusicTrackSO
{
    private readonly List<AudioClip> _musicTracks;

    public MusicTrackSO(IEnumerable<AudioClip> musicTracks)
    {
        ArgumentNullException.ThrowIfNull(musicTracks);
        _musicTracks = [.. musicTracks];
    }

    public IReadOnlyList<AudioClip> MusicTracks => _musicTracks;

    /// <summary>One of the tracks at random; null for an empty playlist.</summary>
    public AudioClip? RandomMusicTrack => _musicTracks.Count == 0 ? null : _musicTracks[Random.Shared.Next(_musicTracks.Count)];
}

/// <summary>The settings a new effect voice starts from.</summary>
public sealed class AudioSourceTemplate
{
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
}
