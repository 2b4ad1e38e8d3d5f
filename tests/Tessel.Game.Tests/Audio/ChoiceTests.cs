/*
 * Checks which pitch, clip and voice AudioManager chooses for the different PlaySound overloads.
 * Each test builds its own AudioRig with a seeded random source and short sine clips, plays sounds
 * through the host and inspects the returned audio source, so a failure can be repeated with the
 * same seed.
 */
using Tessel.Engine.Audio;
using Tessel.Game.Audio;
using Xunit;

namespace Tessel.Game.Audio.Tests.Audio;

public class ChoiceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void Random_pitch_stays_within_its_range_and_spreads_across_it(int seed)
    {
        using var rig = new AudioRig(seed: seed, actions: (ActionType.Pop, [0.01f]));
        var pitches = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            pitches.Add(rig.Do(m => m.PlaySound(ActionType.Pop, true, 0.75f))!.pitch);
            // After each 50 plays the clock moves 0.1 seconds, longer than the 0.01-second clip,
            // so those voices can finish before the next batch.
            if (i % 50 == 49)
            {
                rig.Host.Advance(0.1);
            }
        }

        Assert.All(pitches, p => Assert.InRange(p, AudioManager.MIN_RANDOM_PITCH, AudioManager.MAX_RANDOM_PITCH));
        // A constant pitch would pass the range check above, so the lowest and highest values must
        // also lie well apart.
        Assert.True(pitches.Min() < 0.9f, $"lowest {pitches.Min()}");
        Assert.True(pitches.Max() > 1.15f, $"highest {pitches.Max()}");
    }

    [Fact]
    public void Without_random_pitch_an_effect_plays_at_one_and_a_fixed_pitch_exactly()
    {
        using var rig = new AudioRig(actions: (ActionType.Correct, [0.2f]));
        // The type of the second argument selects the overload: a bool switches random pitch, a
        // float such as 1.3f fixes the pitch, and an int such as 0 is a clip index. Changing 1.3f
        // to an int would test something else.
        Assert.Equal(1f, rig.Do(m => m.PlaySound(ActionType.Correct, false, 0.75f))!.pitch);
        Assert.Equal(1.3f, rig.Do(m => m.PlaySound(ActionType.Correct, 1.3f, 0.75f))!.pitch);
        Assert.Equal(1f, rig.Do(m => m.PlaySound(ActionType.Correct, 0, false))!.pitch);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_index_overload_plays_exactly_that_clip(int index)
    {
        using var rig = new AudioRig(actions: (ActionType.CountCoins, [0.1f, 0.2f, 0.3f]));
        for (var i = 0; i < 10; i++)
        {
            // Ten repeats rule out luck: a random pick among three clips would match each time
            // with a chance of 1 in 59,049.
            Assert.Same(rig.Clips(ActionType.CountCoins)[index], rig.Do(m => m.PlaySound(ActionType.CountCoins, index, true, 0.75f))!.clip);
        }
    }

    /// <summary>
    /// The nearest invalid values on either side of the valid indexes 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_out_of_range_plays_nothing(int index)
    {
        using var rig = new AudioRig(actions: (ActionType.CountCoins, [0.1f, 0.2f, 0.3f]));
        Assert.Null(rig.Do(m => m.PlaySound(ActionType.CountCoins, index, false)));
        // No voice may be created either, not merely null returned.
        Assert.Empty(rig.Manager.audioSourceList);
    }

    [Fact]
    public void Every_clip_of_a_meaning_gets_chosen_and_only_from_the_first_entry()
    {
        using var rig = new AudioRig(actions: (ActionType.Error, [0.1f, 0.1f, 0.1f]));
        // A second entry for the same meaning is never used.
        rig.Manager.audioActionList.Add(new AudioManager.AudioActions(ActionType.Error, [AudioRig.Tone("other", 0.1f)]));
        var first = rig.Clips(ActionType.Error);

        var seen = new Dictionary<AudioClip, int>();
        for (var i = 0; i < 300; i++)
        {
            var clip = rig.Do(m => m.PlaySound(ActionType.Error))!.clip!;
            seen[clip] = seen.GetValueOrDefault(clip) + 1;
            // Stopping the clip and stepping a frame ends each round's voice, so 300 plays do not
            // pile up.
            rig.Do(m => m.StopSound(clip));
            rig.Host.Step();
        }

        Assert.Equal(first.ToHashSet(), seen.Keys.ToHashSet());
        // For 300 fair picks among three clips the standard deviation is about 8, so 60 to 140 is
        // nearly five deviations each way and still catches a skewed choice.
        Assert.All(seen.Values, n => Assert.InRange(n, 60, 140)); // uniform: about 100 each
    }

    [Fact]
    public void A_list_of_clips_plays_one_of_them()
    {
        using var rig = new AudioRig();
        AudioClip[] list = [AudioRig.Tone("a", 0.1f), AudioRig.Tone("b", 0.1f)];
        // With 40 fair picks from two clips, missing one of them is practically impossible.
        var clips = Enumerable.Range(0, 40).Select(_ => rig.Do(m => m.PlaySound(list))!.clip).ToHashSet();
        Assert.Equal(list.ToHashSet(), clips!);
    }

    [Fact]
    public void Lookups_find_the_voice_playing_a_clip()
    {
        using var rig = new AudioRig(actions: (ActionType.Plop, [0.2f, 0.2f]));
        var clip = rig.Clips(ActionType.Plop)[1];
        // Nothing plays yet, so the lookup gives null; it finds a voice only after the clip at
        // index 1 is started.
        Assert.Null(rig.Manager.GetAudioSourceByClip(clip));
        var voice = rig.Do(m => m.PlaySound(ActionType.Plop, 1, false));
        Assert.Same(voice, rig.Manager.GetAudioSourceByClip(clip));
        Assert.Equal(ActionType.Plop, rig.Manager.GetAudioActionByName(ActionType.Plop)!.actionType);
        // A meaning with no entry gives null or an empty list instead of throwing.
        Assert.Null(rig.Manager.GetAudioActionByName(ActionType.Buy));
        Assert.Empty(rig.Manager.GetAudioClips(ActionType.Buy));
        Assert.Null(rig.Manager.GetAudioClip(ActionType.Buy));
    }
}
