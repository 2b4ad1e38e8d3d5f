/*
 * Checks how the audio manager hands out voices for sound effects and when it takes them back.
 * Each test builds a rig whose action table gives clip lengths in seconds, plays sounds through
 * the manager and advances the host's clock. A voice counts as free only once its clip is null;
 * having stopped is not enough, which is what protects paused and kept voices. The voice list
 * grows when no voice is free, and freed voices stay in it for reuse.
 */
using Xunit;
using Tessel.Engine;
using Tessel.Game.Audio;

namespace Tessel.Game.Audio.Tests.Audio;

public class VoicePoolTests
{
    [Fact]
    public void Fifty_overlapping_effects_take_fifty_voices_and_once_they_end_the_first_voice_is_reused()
    {
        using var rig = new AudioRig(actions: (ActionType.Pop, [0.5f]));
        // ToList makes all fifty plays happen inside this one call, before any frame can free a
        // voice.
        var played = rig.Do(m => Enumerable.Range(0, 50).Select(_ => m.PlaySound(ActionType.Pop, true, 0.75f)).ToList());

        Assert.Equal(50, rig.Manager.audioSourceList.Count);
        Assert.Equal(50, played.Distinct().Count());
        Assert.All(played, v => Assert.True(v!.isPlaying));

        rig.Host.Advance(0.8); // 0.5 s at the slowest pitch lasts 0.59 s
        Assert.All(rig.Manager.audioSourceList, v =>
        {
            Assert.False(v.isPlaying);
            Assert.Null(v.clip);
        });

        var next = rig.Do(m => m.PlaySound(ActionType.Pop, true, 0.75f));
        // The search takes the first free voice in the list, so the pool stays at fifty.
        Assert.Same(rig.Manager.audioSourceList[0], next);
        Assert.Equal(50, rig.Manager.audioSourceList.Count);
    }

    [Fact]
    public void A_steady_stream_of_effects_needs_only_as_many_voices_as_overlap()
    {
        // 0.25 s clips every 0.1 s: at most three sound at once, and one more may be waiting to be freed.
        using var rig = new AudioRig(actions: (ActionType.Swish, [0.25f]));
        for (var i = 0; i < 40; i++)
        {
            rig.Do(m => m.PlaySound(ActionType.Swish, false, 0.75f));
            rig.Host.Advance(0.1);
        }

        // Forty plays must not mean forty voices. The lower bound shows that overlapping sounds
        // really had voices of their own.
        Assert.InRange(rig.Manager.audioSourceList.Count, 3, 4);
    }

    /// <summary>
    /// With removeClip false the clip stays on the voice after it ends. Since a held clip marks a
    /// voice as taken, such a voice leaves the pool for good unless something clears it.
    /// </summary>
    [Fact]
    public void A_voice_played_without_removing_its_clip_is_never_reused()
    {
        using var rig = new AudioRig(actions: (ActionType.Buy, [0.2f]));
        var kept = rig.Do(m => m.PlaySound(ActionType.Buy, false, 1f, removeClip: false));
        rig.Host.Advance(1.0);

        Assert.False(kept!.isPlaying);
        Assert.NotNull(kept.clip);
        var next = rig.Do(m => m.PlaySound(ActionType.Buy));
        Assert.NotSame(kept, next);
        Assert.Equal(2, rig.Manager.audioSourceList.Count);
    }

    [Fact]
    public void A_slowed_down_effect_keeps_its_voice_until_it_has_really_ended()
    {
        using var rig = new AudioRig(actions: (ActionType.Fire, [1.0f]));
        // This overload takes an exact pitch in place of the flag for varying it. The voice has to
        // be freed by its real end, 1.0 / 0.85 s, and not by the clip's nominal length.
        var voice = rig.Do(m => m.PlaySound(ActionType.Fire, 0.85f, 0.5f));

        rig.Host.Advance(1.1); // past the clip's length, not past its length at 0.85 (1.18 s)
        Assert.True(voice!.isPlaying);
        Assert.NotNull(voice.clip);

        rig.Host.Advance(0.2);
        Assert.Null(voice.clip);
    }

    [Fact]
    public void A_looping_effect_holds_its_voice_until_it_is_stopped()
    {
        using var rig = new AudioRig(actions: (ActionType.Fire, [0.3f]));
        var loop = rig.Do(m => m.PlaySound(ActionType.Fire, false, 0.5f, looping: true));
        // Two seconds is several times round the 0.3 s clip, so a voice freed after one clip
        // length would be caught.
        rig.Host.Advance(2.0);
        Assert.True(loop!.isPlaying);

        rig.Do(m => m.StopSound(ActionType.Fire));
        // Stopping ends the sound, and the frames that follow let the manager clear the clip and
        // free the voice.
        rig.Host.Advance(0.1);
        Assert.Null(loop.clip);
        Assert.Same(loop, rig.Do(m => m.PlaySound(ActionType.Fire)));
    }

    [Fact]
    public void Paused_effects_keep_their_voices_and_finish_after_resuming()
    {
        using var rig = new AudioRig(actions: (ActionType.Reward, [0.5f]));
        var voice = rig.Do(m => m.PlaySound(ActionType.Reward, false, 1f));
        rig.Host.Advance(0.2);
        rig.Do(m => m.TogglePauseAudios(true));
        // Read just after pausing, so any drift during the two seconds that follow shows up in the
        // comparison.
        var heldAt = voice!.time;

        // Far longer than the 0.3 s left to play. A paused voice reports that it is not playing,
        // so a release rule based on that alone would free it here.
        rig.Host.Advance(2.0);
        Assert.False(voice.isPlaying);
        Assert.NotNull(voice.clip);
        Assert.Equal(heldAt, voice.time, 3);
        Assert.NotSame(voice, rig.Do(m => m.PlaySound(ActionType.Reward))); // a paused voice is not free

        rig.Do(m => m.TogglePauseAudios(false));
        Assert.True(voice.isPlaying);
        // Playback resumes from about 0.2 s, so the remaining 0.3 s ends well within this half
        // second.
        rig.Host.Advance(0.5);
        Assert.Null(voice.clip);
    }

    /// <summary>
    /// The flag isSfx alone picks the mixer group; clip, volume and loop setting are the same in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(true, "Sfx")]
    [InlineData(false, "Music")]
    public void An_effect_is_routed_to_its_group_with_its_volume_and_loop_setting(bool isSfx, string group)
    {
        using var rig = new AudioRig(actions: (ActionType.Correct, [0.4f]));
        var voice = rig.Do(m => m.PlaySound(ActionType.Correct, false, 0.25f, looping: true, isSfx: isSfx));

        Assert.Equal(group, voice!.outputAudioMixerGroup!.name);
        Assert.Equal(0.25f, voice.volume);
        Assert.True(voice.loop);
        Assert.Same(rig.Clips(ActionType.Correct)[0], voice.clip);
    }

    [Fact]
    public void A_meaning_without_clips_and_an_empty_list_play_nothing()
    {
        using var rig = new AudioRig(actions: (ActionType.Pop, [0.1f]));
        rig.Do(m =>
        {
            // Error has no entry in this rig's table. The casts on the null arguments below choose
            // between the list and single-clip overloads.
            Assert.Null(m.PlaySound(ActionType.Error, true, 0.75f));
            Assert.Null(m.PlaySound((IReadOnlyList<Engine.Audio.AudioClip>?)null));
            Assert.Null(m.PlaySound(Array.Empty<Engine.Audio.AudioClip>()));
            Assert.Null(m.PlaySound((Engine.Audio.AudioClip?)null));
        });
        // The refusals come before a voice is taken, so the pool has not grown even by an idle
        // one.
        Assert.Empty(rig.Manager.audioSourceList);
    }

    [Fact]
    public void Stopping_a_meaning_stops_every_voice_playing_any_of_its_clips()
    {
        using var rig = new AudioRig(actions: [(ActionType.CountCoins, [1f, 1f, 1f]), (ActionType.Pop, [1f])]);
        // The number picks a clip by position, so the three voices play three different clips of
        // one action. Stopping must match against the whole list and not just its first clip.
        var coins = rig.Do(m => Enumerable.Range(0, 3).Select(i => m.PlaySound(ActionType.CountCoins, i, false)!).ToList());
        var pop = rig.Do(m => m.PlaySound(ActionType.Pop))!;

        rig.Do(m => m.StopSound(ActionType.CountCoins));
        Assert.All(coins, v => Assert.False(v.isPlaying));
        Assert.True(pop.isPlaying);
    }

    [Fact]
    public void Unloading_a_clip_frees_its_voices_and_playing_it_loads_it_again()
    {
        using var rig = new AudioRig(actions: (ActionType.Equip, [1f]));
        var clip = rig.Clips(ActionType.Equip)[0];
        var voice = rig.Do(m => m.PlaySound(ActionType.Equip))!;

        // Unlike a sound that runs out, unloading stops the voice and clears its clip within the
        // call; no frame is advanced before the checks.
        rig.Do(m => m.UnloadSound(ActionType.Equip));
        Assert.False(voice.isPlaying);
        Assert.Null(voice.clip);
        Assert.False(rig.Manager.IsSoundLoaded(clip));

        // Getting the same voice back shows it was freed, and playing the unloaded clip loads it
        // again without a LoadSound call.
        Assert.Same(voice, rig.Do(m => m.PlaySound(clip)));
        Assert.True(rig.Manager.IsSoundLoaded(clip));
        rig.Do(m => m.UnloadSound(clip));
        Assert.True(rig.Do(m => m.LoadSound(ActionType.Equip)));
        Assert.True(rig.Manager.IsSoundLoaded(clip));
    }

    [Fact]
    public void Fading_a_voice_eases_out_on_real_time_and_then_stops_it()
    {
        using var rig = new AudioRig(actions: (ActionType.TowerFalling, [5f]));
        var voice = rig.Do(m => m.PlaySound(ActionType.TowerFalling, false, 0.8f))!;
        rig.Host.Do(() => Time.timeScale = 0f); // a paused game still fades its sounds
        // The fade is requested by clip, not by voice, so the manager has to find the voice
        // playing it.
        rig.Do(m => m.DecreaseUntilStop(voice.clip, 1f));

        // Halfway, the remaining share is (1 - 0.5) squared, or 0.25, so the volume should be near
        // 0.8 * 0.25 = 0.2. A linear fade would still be at 0.4.
        rig.Host.Advance(0.5);
        // Quadratic ease-out: three quarters of the way down at half time.
        Assert.InRange(voice.volume, 0.8f * 0.2f, 0.8f * 0.3f);
        Assert.True(voice.isPlaying);

        rig.Host.Advance(0.55);
        Assert.False(voice.isPlaying);
    }

    [Fact]
    public void A_fade_leaves_a_reused_voice_alone()
    {
        using var rig = new AudioRig(actions: [(ActionType.TowerFalling, [5f]), (ActionType.Pop, [3f])]);
        var voice = rig.Do(m => m.PlaySound(ActionType.TowerFalling, false, 0.8f))!;
        rig.Do(m => m.DecreaseUntilStop(voice.clip, 1f));
        rig.Host.Advance(0.2);
        // Unloading clears the clip while the fade has 0.8 s to go, so the next play gets the same
        // voice with a fade still pending on it.
        rig.Do(m => m.UnloadSound(voice.clip)); // frees the voice mid-fade

        var reused = rig.Do(m => m.PlaySound(ActionType.Pop, false, 0.9f));
        Assert.Same(voice, reused);
        // Runs past the moment the old fade would have ended, at 1 s. The new clip lasts 3 s, so
        // only that fade could lower or stop it here.
        rig.Host.Advance(1.0);
        Assert.Equal(0.9f, reused!.volume);
        Assert.True(reused.isPlaying);
    }
}
