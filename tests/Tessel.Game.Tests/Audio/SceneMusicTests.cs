/*
 * Drives an audio manager through scene changes on a headless host and checks which track ends up
 * on its music source. Each test builds a rig that registers empty scenes and fills the manager's
 * scene table. It then wakes the manager by adding it to the persistent root and loads scenes one
 * frame at a time. Table entries may be added before or after waking, but the music source is read
 * only once the manager is in the tree.
 */
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Audio;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Audio.Tests.Audio;

public class SceneMusicTests
{
    /// <summary>
    /// Order matters: the slice 1..5 used below takes the four names from TowerWords to Telepathy
    /// as playlist scenes, leaving out Menu and Credits. Inserting a name shifts that slice.
    /// </summary>
    private static readonly string[] s_scenes = ["Menu", "TowerWords", "GuessColor", "GuessMob", "Telepathy", "Credits"];

    /// <summary>A game with the scenes above, a manager whose table says Menu plays <c>theme</c> and the
    /// minigames take the playlist of <c>tracks</c>; "Credits" has no entry.</summary>
    private sealed class MusicRig : IDisposable
    {
        /// <summary>
        /// The fixed seed makes each shuffle repeatable. A length of 0 gives an empty playlist, not
        /// a null one.
        /// </summary>
        public MusicRig(int playlistLength = 3, int seed = 7)
        {
            Host = new HeadlessHost();
            Theme = AudioRig.Tone("Theme", 2f);
            Tracks = [.. Enumerable.Range(0, playlistLength).Select(i => AudioRig.Tone($"Track{i}", 2f))];
            for (var i = 0; i < s_scenes.Length; i++)
            {
                // The lambda captures the shared loop variable, so Do has to run it before the
                // loop moves on.
                Host.Do(() => SceneManager.Register(s_scenes[i], i, _ => { }));
            }

            Manager = new AudioManager(withGameContent: false) { Rng = new Random(seed), musicTrackSO = new MusicTrackSO(Tracks) };
            Manager.sceneMusicList.Add(SceneMusic.Fixed("Menu", Theme));
            foreach (var game in s_scenes[1..5])
            {
                Manager.sceneMusicList.Add(SceneMusic.FromPlaylist(game));
            }
        }

        public HeadlessHost Host { get; }
        public AudioManager Manager { get; }
        public AudioClip Theme { get; }
        public AudioClip[] Tracks { get; }
        public AudioSource Music => Manager.musicAudioSource!;

        /// <summary>
        /// Kept out of the constructor so that a test can open a scene first, or let a scene add
        /// the manager itself.
        /// </summary>
        public void Wake() => Host.Do(() => Host.Context.PersistentRoot.Add(Manager));

        /// <summary>
        /// Steps one frame after the load so the manager has reacted before the clip is read. The
        /// result is whatever clip is current, including one the scene left untouched.
        /// </summary>
        public AudioClip? Load(string scene)
        {
            Host.Do(() => SceneManager.LoadScene(scene));
            Host.Step();
            return Music.clip;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The scene opens before the manager exists in the tree, so the manager has to look up the
    /// open scene when it wakes instead of waiting for a load.
    /// </summary>
    [Fact]
    public void The_manager_starts_the_music_of_the_scene_already_open()
    {
        using var rig = new MusicRig();
        rig.Host.Do(() => SceneManager.LoadScene("Menu"));
        rig.Wake();

        Assert.Same(rig.Theme, rig.Music.clip);
        Assert.True(rig.Music.isPlaying);
        Assert.True(rig.Music.loop);
        Assert.Equal("Music", rig.Music.outputAudioMixerGroup!.name);
    }

    [Fact]
    public void A_manager_made_by_a_playlist_scene_takes_one_track_not_two()
    {
        using var rig = new MusicRig();
        rig.Host.Do(() => SceneManager.Register("Arcade", 40, root => root.Add(rig.Manager)));
        rig.Manager.sceneMusicList.Add(SceneMusic.FromPlaylist("Arcade"));
        rig.Load("Arcade");

        Assert.Contains(rig.Music.clip!, rig.Tracks);
        // Three tracks less one taken leaves two. If waking and the scene load each took a track,
        // only one would remain.
        Assert.Equal(2, rig.Manager.musicQueue.Count);
    }

    [Fact]
    public void Music_follows_scene_loads_and_a_scene_on_the_same_track_does_not_restart_it()
    {
        using var rig = new MusicRig();
        rig.Wake();
        Assert.Null(rig.Music.clip); // nothing open yet

        Assert.Same(rig.Theme, rig.Load("Menu"));
        rig.Host.Advance(0.5);
        var position = rig.Music.time;
        Assert.InRange(position, 0.4f, 0.6f);

        // Another scene naming the same fixed track: the theme plays on from where it was.
        rig.Manager.sceneMusicList.Add(SceneMusic.Fixed("Credits", rig.Theme));
        rig.Load("Credits");
        Assert.True(rig.Music.isPlaying);
        // Load steps a frame, so a theme that plays on has moved past the saved position, while a
        // restarted one would be back near zero.
        Assert.True(rig.Music.time > position);

        var track = rig.Load("GuessMob");
        Assert.Contains(track!, rig.Tracks);
        // A newly started track can have played only for the frame that Load steps.
        Assert.InRange(rig.Music.time, 0f, 0.05f);
    }

    [Fact]
    public void A_scene_without_an_entry_keeps_the_current_music()
    {
        using var rig = new MusicRig();
        rig.Wake();
        rig.Load("Menu");
        rig.Host.Advance(0.3);
        Assert.Same(rig.Theme, rig.Load("Credits"));
        Assert.True(rig.Music.time > 0.25f);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(2, 4)]
    public void A_playlist_plays_every_track_once_in_shuffled_order_before_any_repeats(int length, int seed)
    {
        using var rig = new MusicRig(length, seed);
        rig.Wake();
        var games = s_scenes[1..5];
        var played = new List<AudioClip>();
        // Six full rounds, for example 18 loads for three tracks. Cycling through four games makes
        // each load a change of scene, and each one takes a track.
        for (var i = 0; i < length * 6; i++)
        {
            played.Add(rig.Load(games[i % games.Length])!);
        }

        // Chunks line up with shuffle rounds because the first load starts a fresh queue. A repeat
        // within a chunk would leave its set one track short and fail the comparison.
        var rounds = played.Chunk(length).ToList();
        Assert.All(rounds, round => Assert.Equal(rig.Tracks.ToHashSet(), round.ToHashSet()));
        // A new round never opens with the track the previous one ended on, so no scene change is silent.
        for (var i = 1; i < played.Count; i++)
        {
            Assert.NotSame(played[i - 1], played[i]);
        }

        // Shuffled: not every round in the same order (two tracks can only alternate).
        if (length > 2)
        {
            Assert.True(rounds.Select(r => string.Join(",", r.Select(c => c.name))).Distinct().Count() > 1);
        }
    }

    [Fact]
    public void A_new_playlist_starts_a_new_shuffle()
    {
        using var rig = new MusicRig();
        rig.Wake();
        rig.Load("TowerWords");
        Assert.Equal(2, rig.Manager.musicQueue.Count);

        var other = AudioRig.Tone("Other", 1f);
        rig.Manager.musicTrackSO = new MusicTrackSO([other]);
        // Assigning the playlist empties the queue at once, before any load, so the two tracks
        // left from the old shuffle cannot play later.
        Assert.Empty(rig.Manager.musicQueue);
        Assert.Same(other, rig.Load("GuessColor"));
    }

    [Fact]
    public void An_empty_playlist_leaves_the_music_as_it_is()
    {
        using var rig = new MusicRig(playlistLength: 0);
        rig.Wake();
        rig.Load("Menu");
        Assert.Same(rig.Theme, rig.Load("Telepathy"));
        Assert.Null(rig.Manager.musicTrackSO.RandomMusicTrack);
    }
}
