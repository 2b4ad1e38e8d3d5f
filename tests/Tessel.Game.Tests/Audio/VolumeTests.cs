/*
 * Checks the path of a volume setting from the audio manager to the mixer, in decibels, and to the
 * stored preferences, as a plain 0 to 1 value. Both use the same key for a given type. Muting
 * changes only the mixer and blocks further changes, so the stored values are what unmuting goes
 * back to. The last two tests reopen a preferences file to show when changes reach the disk: after
 * a short delay, or when the game quits.
 */
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Audio;
using Xunit;

namespace Tessel.Game.Audio.Tests.Audio;

public class VolumeTests
{
    [Theory]
    [InlineData(AudioType.Master, "MasterMixer")]
    [InlineData(AudioType.Music, "MusicMixer")]
    [InlineData(AudioType.Sfx, "SfxMixer")]
    public void A_volume_goes_to_its_mixer_parameter_in_decibels_and_is_stored_under_the_same_key(AudioType type, string key)
    {
        using var rig = new AudioRig();
        // Levels follow 20 * log10(volume): 0.5 gives about -6.02 and 0.001 gives -60. Zero has no
        // logarithm, so it maps to the floor of -80.
        foreach (var (volume, dB) in new[] { (1f, 0f), (0.5f, -6.0206f), (0.1f, -20f), (0.001f, -60f), (0f, -80f) })
        {
            rig.Do(m => m.SetAudioVolume(type, volume));
            Assert.Equal(dB, rig.Db(key), 3);
            // The fallback of -1 is no valid volume, so a missing key cannot pass for a stored
            // value, not even for zero.
            Assert.Equal(volume, rig.Host.Do(() => PlayerPrefs.GetFloat(key, -1f)));
            Assert.Equal(volume, rig.Manager.GetAudioVolume(type));
        }
    }

    [Fact]
    public void A_volume_of_zero_is_silence_in_the_mix_and_one_is_untouched()
    {
        using var rig = new AudioRig(actions: (ActionType.Pop, [1f]));
        var mixer = rig.Mixer;
        rig.Do(m => m.PlaySound(ActionType.Pop, false, 1f));
        // Room for 480 stereo frames. Rendering the mixer directly tests the sound itself and not
        // just the parameter.
        var buffer = new float[2 * 480];

        rig.Do(m => m.SetAudioVolume(AudioType.Sfx, 1f));
        mixer.Render(buffer);
        Assert.InRange(buffer.Max(), 0.45f, 0.5f); // the test tone's own peak

        rig.Do(m => m.SetAudioVolume(AudioType.Sfx, 0f));
        // This output is thrown away so that the glide is over before silence is measured. The
        // three renders total 5760 frames, a small part of the one-second clip at usual audio
        // rates, so the silence comes from the volume and not from the clip ending.
        mixer.Render(new float[2 * 4800]); // the level glides down over a few ms
        mixer.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s, 6));
    }

    [Fact]
    public void A_fresh_install_reads_full_volume_for_every_type()
    {
        using var rig = new AudioRig();
        Assert.Equal(1f, rig.Manager.GetAudioVolume(AudioType.Master));
        Assert.Equal(1f, rig.Manager.GetAudioVolume(AudioType.Music));
        Assert.Equal(1f, rig.Manager.GetAudioVolume(AudioType.Sfx));
        // The value 7 is no defined type, and it also reads as full volume.
        Assert.Equal(1f, rig.Manager.GetAudioVolume((AudioType)7));
        Assert.Equal(0f, rig.Db("MasterMixer"));
        Assert.Equal(0f, rig.Db("MusicMixer"));
        Assert.Equal(0f, rig.Db("SfxMixer"));
        rig.Do(m => m.SetAudioVolume((AudioType)7, 0.3f)); // an unknown type changes nothing
        // An undefined enum value turns into its number as text, so "7" is the key that a careless
        // store would create.
        Assert.False(rig.Host.Do(() => PlayerPrefs.HasKey("7")));
    }

    [Fact]
    public void Reset_puts_every_volume_back_to_full()
    {
        using var rig = new AudioRig();
        rig.Do(m =>
        {
            m.SetAudioVolume(AudioType.Master, 0.2f);
            m.SetAudioVolume(AudioType.Music, 0f);
            m.SetAudioVolume(AudioType.Sfx, 0.6f);
            m.ResetAllAudioVolume();
        });

        foreach (var key in new[] { "MasterMixer", "MusicMixer", "SfxMixer" })
        {
            Assert.Equal(0f, rig.Db(key));
            // The reset writes an explicit 1 to the preferences; removed keys would give -1 here.
            Assert.Equal(1f, rig.Host.Do(() => PlayerPrefs.GetFloat(key, -1f)));
        }
    }

    [Fact]
    public void While_muted_volume_changes_touch_neither_the_mixer_nor_the_stored_value()
    {
        using var rig = new AudioRig();
        rig.Do(m =>
        {
            m.SetAudioVolume(AudioType.Music, 0.5f);
            m.SetAudioVolume(AudioType.Sfx, 0.25f);
            m.SetAudioVolume(AudioType.Master, 0.8f);
            m.MuteSounds();
        });
        Assert.True(rig.Manager.isAudioMuted);
        Assert.Equal(AudioMixer.MIN_VOLUME_DB, rig.Db("MusicMixer")); // −100 dB is below the mixer's floor
        Assert.Equal(AudioMixer.MIN_VOLUME_DB, rig.Db("SfxMixer"));
        // Read after muting and only compared with itself later, so the test does not depend on
        // what muting does to the master level.
        var master = rig.Db("MasterMixer");

        rig.Do(m =>
        {
            m.SetAudioVolume(AudioType.Music, 1f);
            m.SetAudioVolume(AudioType.Master, 0.1f);
        });
        Assert.Equal(AudioMixer.MIN_VOLUME_DB, rig.Db("MusicMixer"));
        Assert.Equal(master, rig.Db("MasterMixer"));
        // The getter returns the stored volume even while muted, not the silent level on the
        // mixer.
        Assert.Equal(0.5f, rig.Manager.GetAudioVolume(AudioType.Music));
        Assert.Equal(0.8f, rig.Manager.GetAudioVolume(AudioType.Master));

        // Levels come back from the stored values, so Music returns to 0.5 and not to the 1 that
        // was asked for while muted.
        rig.Do(m => m.UnMuteSounds());
        Assert.False(rig.Manager.isAudioMuted);
        Assert.Equal(AudioManager.ToDecibels(0.5f), rig.Db("MusicMixer"), 4);
        Assert.Equal(AudioManager.ToDecibels(0.25f), rig.Db("SfxMixer"), 4);
        // Shows that changes get through again once the mute is lifted.
        rig.Do(m => m.SetAudioVolume(AudioType.Music, 1f));
        Assert.Equal(0f, rig.Db("MusicMixer"));
    }

    [Fact]
    public void Stored_volumes_survive_a_restart_and_are_on_the_mixer_when_the_manager_wakes()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-audio-");
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            // The block disposes the first rig before the second opens the same file, which stands
            // for quitting and starting again.
            using (var first = new AudioRig(prefs))
            {
                first.Do(m =>
                {
                    m.SetAudioVolume(AudioType.Master, 0.5f);
                    m.SetAudioVolume(AudioType.Music, 0f);
                    m.SetAudioVolume(AudioType.Sfx, 0.25f);
                });
                // Changes are written once the slider has been still for a moment, not on every step.
                Assert.False(File.Exists(prefs));
                // Goes just past the delay, so the write comes from the timer while the rig is
                // still running and not from its disposal.
                first.Host.Advance(AudioManager.SAVE_DELAY + 0.1);
                Assert.True(File.Exists(prefs));
            }

            // No volume is set on this rig, so the levels checked below can only come from the
            // file. Being declared inside the try, it is disposed before the finally block deletes
            // the folder.
            using var second = new AudioRig(prefs);
            Assert.Equal(0.5f, second.Manager.GetAudioVolume(AudioType.Master));
            Assert.Equal(0f, second.Manager.GetAudioVolume(AudioType.Music));
            Assert.Equal(0.25f, second.Manager.GetAudioVolume(AudioType.Sfx));
            Assert.Equal(AudioManager.ToDecibels(0.5f), second.Db("MasterMixer"), 4);
            Assert.Equal(AudioMixer.MIN_VOLUME_DB, second.Db("MusicMixer"));
            Assert.Equal(AudioManager.ToDecibels(0.25f), second.Db("SfxMixer"), 4);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_change_not_yet_written_is_written_when_the_game_quits()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-audio-");
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            using (var rig = new AudioRig(prefs))
            {
                // No time is advanced after the change, so the delayed write is still pending when
                // the rig is disposed.
                rig.Do(m => m.SetAudioVolume(AudioType.Sfx, 0.3f));
            }

            // Reads the file through a separate store, so the value must have reached the disk and
            // not just the first store's memory.
            Assert.Equal(0.3f, new PrefsStore(prefs).GetFloat("SfxMixer", -1f));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
