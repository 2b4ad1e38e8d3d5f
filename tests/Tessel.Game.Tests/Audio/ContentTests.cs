/*
 * Checks the synthesized sound content and how AudioManager hands it out. The first tests measure
 * samples straight from SoundBank.Shared: level, length, quiet ends and loop seams. The later ones
 * put managers into headless hosts and check their clip copies and the music chosen per scene. The
 * bank is one instance for the whole process, so tests must treat its samples as read-only and
 * write only to a manager's clips.
 */
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Audio;
using Tessel.Game.Audio.Content;
using Tessel.Game.Audio.Synth;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Audio.Tests.Audio;

public class ContentTests
{
    /// <summary>
    /// Built from the enum, so a newly added ActionType is tested without editing this class and
    /// fails until the bank has at least two takes for it.
    /// </summary>
    public static TheoryData<ActionType> Actions() => [.. Enum.GetValues<ActionType>()];

    [Theory]
    [MemberData(nameof(Actions))]
    public void Every_meaning_has_at_least_two_takes_that_sound_clean(ActionType action)
    {
        var takes = SoundBank.Shared.EffectsFor(action).ToList();
        Assert.True(takes.Count >= 2, $"{action} has {takes.Count} takes");
        foreach (var take in takes)
        {
            var samples = take.Samples;
            Assert.Equal(1, take.Channels);
            Assert.Equal(AudioMixer.OUTPUT_SAMPLE_RATE, take.Rate);
            Assert.InRange(take.Seconds, 0.1f, 3f);
            Assert.False(HasNaN(samples), take.Name);
            var peak = Measure.Peak(samples);
            Assert.InRange(peak, 0.2f, 0.9f); // headroom left for overlaps
            // On the usual 20·log10 scale this allows an RMS of about 0.04 to 0.2. Peak alone
            // would not do, since a short spike can have a high peak and still sound quiet.
            Assert.InRange(SynthMath.GainToDb(Measure.Rms(samples)), -28f, -14f); // about equally loud
            // No click at either end: a sound starts and stops at (near) silence.
            Assert.InRange(MathF.Abs(samples[0]), 0f, 0.02f);
            Assert.InRange(MathF.Abs(samples[^1]), 0f, 0.02f);
        }

        // Names must be distinct within a meaning, because the failure messages tell takes apart
        // by name.
        Assert.Equal(takes.Count, takes.Select(t => t.Name).Distinct().Count());
    }

    [Fact]
    public void The_takes_of_a_meaning_really_differ()
    {
        foreach (var action in Enum.GetValues<ActionType>())
        {
            var takes = SoundBank.Shared.EffectsFor(action).ToList();
            for (var i = 1; i < takes.Count; i++)
            {
                // Compares sample data with the first take, since different names alone do not
                // prove different sounds.
                Assert.False(takes[0].Samples.SequenceEqual(takes[i].Samples), $"{takes[0].Name} and {takes[i].Name}");
            }
        }
    }

    [Fact]
    public void The_music_loops_are_stereo_loops_of_twenty_to_forty_seconds_that_join_without_a_click()
    {
        var music = SoundBank.Shared.Music;
        Assert.True(music.Count >= 3);
        foreach (var loop in music)
        {
            Assert.Equal(2, loop.Channels);
            Assert.InRange(loop.Seconds, 20f, 40f);
            var samples = loop.Samples;
            Assert.False(HasNaN(samples), loop.Name);
            Assert.InRange(Measure.Peak(samples), 0.3f, 0.6f); // under the effects
            Assert.InRange(SynthMath.GainToDb(Measure.Rms(samples)), -30f, -15f);

            // The jump from the last frame back to the first is no bigger than the loop's own steps.
            for (var c = 0; c < 2; c++)
            {
                var largestStep = 0f;
                // Samples are interleaved, so channel c sits at c, c + 2, c + 4 and so on.
                // Starting at c + 2 gives the first step a previous frame; for channel 1 that is
                // samples[3] minus samples[1].
                for (var i = c + 2; i < samples.Length; i += 2)
                {
                    largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 2]));
                }

                // The last frame starts at Length - 2. With 8 samples, channel 1 compares index 1
                // with index 7.
                var seam = MathF.Abs(samples[c] - samples[samples.Length - 2 + c]);
                Assert.True(seam <= largestStep, $"{loop.Name} channel {c}: seam {seam}, largest step {largestStep}");
            }
        }
    }

    [Fact]
    public void The_bank_is_made_once_per_process_whoever_asks_first()
    {
        var banks = new SoundBank[8];
        // Eight callers may ask at the same moment and must all get the same instance. Each writes
        // only its own slot, so the array needs no lock.
        Parallel.For(0, banks.Length, i => banks[i] = SoundBank.Shared);
        Assert.All(banks, b => Assert.Same(banks[0], b));
        Assert.True(SoundBank.IsSharedBuilt);
    }

    [Fact]
    public void Each_game_gets_its_own_copies_of_the_clips()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var ma = new AudioManager();
        var mb = new AudioManager();
        a.Do(() => a.Context.PersistentRoot.Add(ma));
        b.Do(() => b.Context.PersistentRoot.Add(mb));

        var clipA = ma.GetAudioClips(ActionType.Pop)[0];
        var clipB = mb.GetAudioClips(ActionType.Pop)[0];
        Assert.NotSame(clipA, clipB);
        // A snapshot taken before the other game's clip is overwritten, to compare with
        // afterwards.
        var before = new float[clipB.samples];
        clipB.GetData(before, 0);

        // Writes silence over the first game's clip. Neither the second game's clip nor the shared
        // bank may change, which the last two assertions check separately.
        clipA.SetData(new float[clipA.samples], 0); // one game scribbling on its clip
        var after = new float[clipB.samples];
        clipB.GetData(after, 0);
        Assert.Equal(before, after);
        Assert.True(SoundBank.Shared.EffectsFor(ActionType.Pop).First().Samples.SequenceEqual(before));
    }

    [Fact]
    public void The_game_content_gives_every_meaning_its_takes_and_each_scene_its_music()
    {
        using var host = new HeadlessHost();
        foreach (var (name, index) in new[] { ("Menu", 0), ("TowerWords", 1), ("GuessColor", 2), ("GuessMob", 3), ("Telepathy", 4) })
        {
            // The scenes have empty builders, because only their names and the act of loading them
            // matter here.
            host.Do(() => SceneManager.Register(name, index, _ => { }));
        }

        // Menu is loaded before the manager joins the tree, so the manager has to pick up the
        // scene that is already active and start its music.
        host.Do(() => SceneManager.LoadScene("Menu"));
        var manager = new AudioManager();
        host.Do(() => host.Context.PersistentRoot.Add(manager));

        foreach (var action in Enum.GetValues<ActionType>())
        {
            Assert.Equal(SoundBank.Shared.EffectsFor(action).Count(), manager.GetAudioClips(action).Count);
            Assert.NotNull(host.Do(() => manager.PlaySound(action, true, 0.75f)));
        }

        Assert.Equal(MusicLoops.MENU_THEME, manager.musicAudioSource!.clip!.name);
        // Compares names in playlist order.
        Assert.Equal(GameAudioContent.PlaylistTrackNames, manager.musicTrackSO.MusicTracks.Select(t => t.name));

        var heard = new HashSet<string>();
        foreach (var game in new[] { "TowerWords", "GuessColor", "GuessMob", "Telepathy" })
        {
            host.Do(() => SceneManager.LoadScene(game));
            heard.Add(manager.musicAudioSource.clip!.name);
        }

        // The first argument is the allowed set: each track heard must come from the playlist,
        // though not all of the playlist need be heard.
        Assert.Subset(GameAudioContent.PlaylistTrackNames.ToHashSet(), heard);
        // One repeat among the four scenes is allowed.
        Assert.True(heard.Count >= 3); // four minigames in a row never stick on one track
    }

    [Fact]
    public void A_game_may_change_which_scene_plays_what()
    {
        using var host = new HeadlessHost();
        host.Do(() => SceneManager.Register("Menu", 0, _ => { }));
        host.Do(() => SceneManager.Register("Shop", 1, _ => { }));
        var manager = new AudioManager();
        host.Do(() => host.Context.PersistentRoot.Add(manager));
        // Taken from the manager's own track list, so the later checks can compare by reference.
        var calm = manager.musicTrackSO.MusicTracks[1];
        // The existing Menu entry goes first, so the new one is the only entry for that scene.
        manager.sceneMusicList.RemoveAll(e => e.sceneName == "Menu");
        manager.sceneMusicList.Add(SceneMusic.Fixed("Menu", calm));
        manager.sceneMusicList.Add(SceneMusic.Fixed("Shop", calm));

        // Unlike the test above, the manager is already in the tree here, so the edited list has
        // to take effect when a scene loads.
        host.Do(() => SceneManager.LoadScene("Menu"));
        Assert.Same(calm, manager.musicAudioSource!.clip);
        host.Do(() => SceneManager.LoadScene("Shop"));
        // Moving to Shop keeps the same clip, as both scenes name it.
        Assert.Same(calm, manager.musicAudioSource.clip);
    }

    private static bool HasNaN(ReadOnlySpan<float> samples)
    {
        foreach (var v in samples)
        {
            // Infinities count as well as NaN, so one overflowing sample is enough to fail a take
            // or loop.
            if (!float.IsFinite(v))
            {
                return true;
            }
        }

        return false;
    }
}
