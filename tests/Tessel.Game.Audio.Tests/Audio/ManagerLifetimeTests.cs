/*
 * Checks that a headless host has one live audio manager at a time: the first to wake becomes the
 * instance, a later one is destroyed, and destroying the holder leaves the place open for another.
 * Managers enter through a scene's build callback, straight under the persistent root, or in
 * mid-frame by way of SpawnOnUpdate. AudioManager.Instance is read inside the host's Do, because
 * the answer depends on which host is running the call.
 */
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Game.Audio;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Audio.Tests.Audio;

public class ManagerLifetimeTests
{
    [Fact]
    public void The_first_manager_wins_and_a_later_one_destroys_itself_at_once()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Menu", 0, root => root.Add(new AudioManager(withGameContent: false)));
        SceneManager.Register("GuessColor", 1, root => root.Add(new AudioManager(withGameContent: false)));

        host.Do(() => SceneManager.LoadScene("Menu"));
        var first = host.Do(() => AudioManager.Instance);
        Assert.NotNull(first);
        Assert.Same(host.Context.PersistentRoot, first.Parent); // it left the scene to survive scene loads

        host.Do(() => SceneManager.LoadScene("GuessColor"));
        // The step gives the second manager's queued destruction a frame to complete before the
        // tree is searched.
        host.Step();
        Assert.Same(first, host.Do(() => AudioManager.Instance));
        Assert.False(first.IsDestroyed);
        var all = host.FindAll<AudioManager>();
        Assert.Single(all);
        Assert.Same(first, all[0]);
    }

    [Fact]
    public void A_second_manager_made_during_a_frame_is_gone_by_the_frame_s_end()
    {
        using var host = new HeadlessHost();
        var first = new AudioManager(withGameContent: false);
        host.Do(() => host.Context.PersistentRoot.Add(first));
        var spawner = new SpawnOnUpdate(() => new AudioManager(withGameContent: false));
        host.Do(() => host.Context.PersistentRoot.Add(spawner));
        // The spawner acts on its first Update only, so the remaining frames leave room for the
        // copy's destruction to finish.
        host.Frames(3);

        Assert.True(spawner.Spawned!.IsDestroyed);
        Assert.Same(first, host.Do(() => AudioManager.Instance));
        Assert.Empty(spawner.Spawned.audioSourceList);
    }

    [Fact]
    public void Each_game_in_the_process_has_its_own_manager_and_voices()
    {
        using var a = new AudioRig(actions: (ActionType.Pop, [0.5f]));
        using var b = new AudioRig(actions: (ActionType.Pop, [0.5f]));
        Assert.Same(a.Manager, a.Host.Do(() => AudioManager.Instance));
        Assert.Same(b.Manager, b.Host.Do(() => AudioManager.Instance));

        a.Do(m => m.PlaySound(ActionType.Pop));
        a.Do(m => m.SetAudioVolume(AudioType.Sfx, 0f));
        Assert.Single(a.Manager.audioSourceList);
        Assert.Empty(b.Manager.audioSourceList);
        // 0 dB is full level, so silencing effects in a must leave b's mixer where it started.
        Assert.Equal(0f, b.Db("SfxMixer"));
        Assert.Same(a.Mixer, a.Manager.audioSourceList[0].mixer);
    }

    [Fact]
    public void Destroying_the_manager_takes_its_voices_out_of_the_mix_and_frees_the_instance()
    {
        // The clip lasts 2 s, so the silence checked below can't come from the clip simply running
        // out.
        using var rig = new AudioRig(actions: (ActionType.Fire, [2f]));
        var voice = rig.Do(m => m.PlaySound(ActionType.Fire))!;
        rig.Host.Do(() => rig.Manager.Destroy());

        Assert.Null(rig.Host.Do(() => AudioManager.Instance));
        Assert.False(voice.isPlaying);
        // Room for 480 stereo frames, left and right interleaved.
        var mix = new float[2 * 480];
        rig.Mixer.Render(mix);
        Assert.All(mix, s => Assert.Equal(0f, s));

        var next = new AudioManager(withGameContent: false);
        rig.Host.Do(() => rig.Host.Context.PersistentRoot.Add(next));
        Assert.Same(next, rig.Host.Do(() => AudioManager.Instance));
    }

    /// <summary>
    /// Adds a manager from inside an Update, the case where destruction is queued and the node
    /// outlives the call that rejected it.
    /// </summary>
    private sealed class SpawnOnUpdate(Func<AudioManager> make) : Node
    {
        public AudioManager? Spawned { get; private set; }

        protected override void Update()
        {
            // The null check limits this to one copy however many frames run. Parent is set
            // because Update is running on a node that was added to the tree.
            if (Spawned is null)
            {
                Spawned = make();
                Parent!.Add(Spawned);
                // Still this frame: the copy has already taken itself out of the running.
                Assert.True(Spawned.IsDestroyQueued);
            }
        }
    }
}
