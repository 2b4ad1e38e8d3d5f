namespace Tessel.Game.Audio.Content;

/// <summary>A row of the scene music table: a scene and its fixed track, or null for the playlist.</summary>
public sealed record SceneMusicEntry(string SceneName, string? TrackName);

/// <summary>
/// The game's audio content: the synthesised takes of every meaning, the playlist, and which scene plays what.
/// Each game gets its own clips, cut from the process's shared <see cref="SoundBank"/>.
/// </summary>
public static class GameAudioContent
{
    public const string MENU_SCENE = "Menu";
    public const string TOWER_WORDS_SCENE = "TowerWords";
    public const string GUESS_COLOR_SCENE = "GuessColor";
    public const string GUESS_MOB_SCENE = "GuessMob";
    public const string TELEPATHY_SCENE = "Telepathy";

    /// <summary>The lobby has its own tune; each minigame takes the next track of the shuffled playlist, so
    /// consecutive matches sound different.</summary>
    public static IReadOnlyList<SceneMusicEntry> SceneMusicTable { get; } =
    [
        new(MENU_SCENE, MusicLoops.MENU_THEME),
        new(TOWER_WORDS_SCENE, null),
        new(GUESS_COLOR_SCENE, null),
        new(GUESS_MOB_SCENE, null),
        new(TELEPATHY_SCENE, null),
    ];

    /// <summary>The loops of the playlist: every loop but the lobby's.</summary>
    public static IReadOnlyList<string> PlaylistTrackNames { get; } =
        [.. MusicLoops.Recipes.Select(r => r.Name).Where(n => n != MusicLoops.MENU_THEME)];

    /// <summary>
    /// Gives <paramref name="manager"/> the game's content: one entry per meaning with all its takes, the
    /// playlist and the scene table (<paramref name="sceneMusic"/>, or <see cref="SceneMusicTable"/>).
    /// </summary>
    public static void Fill(AudioManager manager, SoundBank? bank = null, IEnumerable<SceneMusicEntry>? sceneMusic = null)
    {
        ArgumentNullException.ThrowIfNull(manager);
        bank ??= SoundBank.Shared;
        foreach (var action in Enum.GetValues<ActionType>())
        {
            manager.audioActionList.Add(new AudioManager.AudioActions(action, bank.EffectsFor(action).Select(e => e.ToClip())));
        }

        var tracks = bank.Music.ToDictionary(m => m.Name, m => m.ToClip());
        manager.musicTrackSO = new MusicTrackSO(PlaylistTrackNames.Select(n => tracks[n]));
        foreach (var entry in sceneMusic ?? SceneMusicTable)
        {
            manager.sceneMusicList.Add(entry.TrackName is null
                ? SceneMusic.FromPlaylist(entry.SceneName)
                : SceneMusic.Fixed(entry.SceneName, tracks[entry.TrackName]));
        }
    }
}
