/*
 * Pins down the order in which a node's lifecycle methods run when it is attached, activated,
 * updated, detached, destroyed or kept across scene loads. Probe nodes write their calls into a
 * list shared within a test, and most tests compare the whole list, so an extra call fails as
 * surely as a missing one. host.Do runs code between frames and host.Step runs one frame; the
 * difference matters because destroys and scene loads requested during a frame wait for its end.
 * Clearing the list between phases leaves only the calls of the phase under test.
 */
using Tessel.Engine;
using Tessel.Headless;
using Xunit;

namespace Tessel.Engine.Tests;

/// <summary>A node that writes every lifecycle call into a shared journal.</summary>
internal class Probe : Node
{
    private readonly List<string> _journal;
    /// <summary>
    /// Lets a test act from inside a frame, at this node's turn in the update order.
    /// </summary>
    public Action<Probe>? OnUpdateDo;

    public Probe(string name, List<string> journal) : base(name) => _journal = journal;

    protected override void Awake() => _journal.Add(Name + ".Awake");
    protected override void OnEnable() => _journal.Add(Name + ".OnEnable");
    protected override void Start() => _journal.Add(Name + ".Start");
    protected override void Update()
    {
        // Written before the action runs, so the entry comes ahead of anything the action causes
        // and remains if the action throws.
        _journal.Add(Name + ".Update");
        OnUpdateDo?.Invoke(this);
    }
    protected override void OnDisable() => _journal.Add(Name + ".OnDisable");
    protected override void OnDestroy() => _journal.Add(Name + ".OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// No frame has run when this returns, so the first Step of a test is frame 1 and the second is
    /// frame 2.
    /// </summary>
    private static (HeadlessHost Host, Node Root) NewGame()
    {
        var host = new HeadlessHost();
        Node root = null!;
        host.Do(() =>
        {
            SceneManager.Register("Main", 0, r => root = r);
            SceneManager.LoadScene(0);
        });
        return (host, root);
    }

    [Fact]
    public void Attaching_runs_awake_and_enable_at_once_and_start_before_the_first_update_of_the_next_frame()
    {
        var (host, root) = NewGame();
        var log = new List<string>();
        // The child is added while the parent is still outside the tree, so nothing is written
        // until the parent is attached.
        var parent = new Probe("P", log) { new Probe("C", log) };
        host.Do(() => root.Add(parent));
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], log);

        log.Clear();
        host.Step();
        // Start is not a pass of its own over the whole tree: P has started and updated before C
        // starts. A parent's first Update therefore cannot count on its child's Start having run.
        Assert.Equal(["P.Start", "P.Update", "C.Start", "C.Update"], log);

        log.Clear();
        host.Step();
        Assert.Equal(["P.Update", "C.Update"], log);
    }

    [Fact]
    public void Activating_a_parent_wakes_only_children_that_are_active_themselves()
    {
        var (host, root) = NewGame();
        var log = new List<string>();
        var on = new Probe("On", log);
        var off = new Probe("Off", log) { Active = false };
        var parent = new Probe("P", log) { Active = false };
        parent.Add(on);
        parent.Add(off);
        host.Do(() => root.Add(parent));
        // Attaching an inactive node does not run even Awake; that waits for the first activation.
        Assert.Empty(log);

        // The setter runs the lifecycle calls itself, with no frame in between.
        parent.Active = true;
        Assert.Equal(["P.Awake", "P.OnEnable", "On.Awake", "On.OnEnable"], log);
        Assert.False(off.ActiveInHierarchy);

        log.Clear();
        parent.Active = false;
        Assert.Equal(["On.OnDisable", "P.OnDisable"], log); // bottom-up

        log.Clear();
        parent.Active = true;
        Assert.Equal(["P.OnEnable", "On.OnEnable"], log); // Awake only once
    }

    [Fact]
    public void A_node_created_during_update_starts_in_the_next_frame()
    {
        var (host, root) = NewGame();
        var log = new List<string>();
        var spawner = new Probe("S", log)
        {
            OnUpdateDo = s =>
            {
                // Limited to one frame, because otherwise each later Update would add another
                // child.
                if (Time.frameCount == 2) s.Add(new Probe("New", log));
            }
        };
        host.Do(() => root.Add(spawner));
        host.Step();
        log.Clear();

        host.Step(); // frame 2: the child is made here
        // The child wakes inside Add. It gets neither Start nor Update in this frame, although a
        // parent's children are visited after the parent.
        Assert.Equal(["S.Update", "New.Awake", "New.OnEnable"], log);

        log.Clear();
        host.Step();
        Assert.Equal(["S.Update", "New.Start", "New.Update"], log);
    }

    [Fact]
    public void A_destroy_during_update_takes_effect_at_the_end_of_the_frame()
    {
        var (host, root) = NewGame();
        var log = new List<string>();
        var victim = new Probe("V", log) { new Probe("VC", log) };
        var killer = new Probe("K", log);
        host.Do(() =>
        {
            root.Add(killer);
            root.Add(victim);
        });
        // Gets the Start calls out of the way, so the frame examined below contains only updates
        // and the destruction.
        host.Step();
        killer.OnUpdateDo = _ =>
        {
            victim.Destroy();
            Assert.False(victim.IsDestroyed); // still there during the frame
            Assert.Same(root, victim.Parent);
        };
        log.Clear();
        host.Step();

        // V and VC still get their updates, since K merely requested the destroy. At the end of
        // the frame the subtree is disabled from the bottom up, and only then destroyed in the
        // same order, so when OnDestroy runs the whole subtree is already disabled.
        Assert.Equal(["K.Update", "V.Update", "VC.Update", "VC.OnDisable", "V.OnDisable", "VC.OnDestroy", "V.OnDestroy"], log);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, root.Children);

        log.Clear();
        // Without this, K would ask for the destruction of a node that is already gone.
        killer.OnUpdateDo = null;
        host.Step();
        Assert.Equal(["K.Update"], log);
    }

    [Fact]
    public void Deactivating_a_later_sibling_during_update_skips_its_update_in_the_same_frame()
    {
        var (host, root) = NewGame();
        var log = new List<string>();
        var a = new Probe("A", log);
        var b = new Probe("B", log);
        host.Do(() =>
        {
            root.Add(a);
            root.Add(b);
        });
        host.Step();
        // A was added first and so updates first. Disabling B takes effect at once, while B's turn
        // in this frame is still to come.
        a.OnUpdateDo = _ => b.Active = false;
        log.Clear();
        host.Step();
        Assert.Equal(["A.Update", "B.OnDisable"], log);
    }

    [Fact]
    public void A_throwing_lifecycle_method_is_logged_and_the_frame_goes_on()
    {
        var (host, root) = NewGame();
        var log = new List<string>();
        var bad = new Probe("Bad", log) { OnUpdateDo = _ => throw new InvalidOperationException("boom") };
        var good = new Probe("Good", log);
        host.Do(() =>
        {
            // The failing node goes first, so the other one's update shows that the frame went on
            // after the exception.
            root.Add(bad);
            root.Add(good);
        });
        host.Step();
        Assert.Contains("Good.Update", log);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void Detaching_disables_without_destroying_and_reattaching_enables_again()
    {
        var (host, root) = NewGame();
        var log = new List<string>();
        var n = new Probe("N", log);
        host.Do(() => root.Add(n));
        // Detaching counts as leaving the active tree, so OnDisable runs, but the node stays
        // usable and can be attached again.
        n.SetParent(null);
        Assert.False(n.ActiveInHierarchy);
        Assert.False(n.IsDestroyed);
        host.Do(() => root.Add(n));
        // Awake appears once: attaching again enables the node but does not wake it a second time.
        Assert.Equal(["N.Awake", "N.OnEnable", "N.OnDisable", "N.OnEnable"], log);
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_scene_but_not_the_persistent_nodes()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var loaded = new List<(string, int)>();
        host.Do(() =>
        {
            SceneManager.Register("Menu", 0, r => r.Add(new Probe("MenuThing", log)));
            SceneManager.Register("Match", 1, r => r.Add(new Probe("MatchThing", log)));
            // Subscribed before the first load so that this load is recorded too.
            SceneManager.sceneLoaded += s => loaded.Add((s.name, s.buildIndex));
            SceneManager.LoadScene("Menu");
            // The probe has no parent at this point; the call also places it in the game, where
            // the host finds it by name below.
            SceneManager.DontDestroyOnLoad(new Probe("Keeper", log));
        });
        host.Step();
        var keeper = host.Get<Probe>("Keeper");
        var menuThing = host.Get<Probe>("MenuThing");

        // Requested during a frame, the load happens at its end.
        keeper.OnUpdateDo = _ =>
        {
            // The keeper survives the load and goes on updating, so without the frame check it
            // would request the scene again in each frame.
            if (Time.frameCount == 2) SceneManager.LoadScene(1);
        };
        host.Step();
        Assert.True(menuThing.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(host.Find("MatchThing"));
        Assert.Equal([("Menu", 0), ("Match", 1)], loaded);
        Assert.Equal("Match", host.Do(() => SceneManager.GetActiveScene()!.name));
    }

    [Fact]
    public void Ending_the_game_destroys_the_scene_and_the_persistent_nodes_and_releases_what_they_own()
    {
        var log = new List<string>();
        var outside = new List<string>();
        var host = new HeadlessHost();
        host.Do(() =>
        {
            // Writes into the same list as the nodes, so that its place relative to their calls
            // can be checked.
            Application.quitting += () => log.Add("quitting");
            SceneManager.Register("Menu", 0, r => r.Add(new Probe("MenuThing", log)));
            SceneManager.LoadScene(0);
            var keeper = new Probe("Keeper", log);
            SceneManager.DontDestroyOnLoad(keeper);
            // A subscription on something that outlives this game, as a shared service would.
            keeper.Own(new Release(() => outside.Add("released")));
        });
        host.Step();
        log.Clear();

        host.Dispose();
        // Disposing a second time must do nothing: quitting and the release are each expected once
        // in the checks below.
        host.Dispose();

        Assert.Equal("quitting", log[0]);
        // Scene nodes go before persistent ones, so a persistent node outlives the nodes that may
        // be using it. The filter leaves out the other calls written during shutdown.
        Assert.Equal(["MenuThing.OnDestroy", "Keeper.OnDestroy"], log.Where(l => l.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Single(log, "quitting");
        Assert.Equal(["released"], outside);
    }

    /// <summary>
    /// Turns a plain action into something a node can own, so the test sees when the node lets go
    /// of it.
    /// </summary>
    private sealed class Release(Action release) : IDisposable
    {
        public void Dispose() => release();
    }

    [Fact]
    public async Task LoadSceneAsync_completes_at_the_end_of_the_frame_and_can_be_awaited()
    {
        using var host = new HeadlessHost();
        SceneLoadOperation op = null!;
        host.Do(() =>
        {
            SceneManager.Register("A", 0, _ => { });
            SceneManager.Register("B", 1, r => r.Add(new Node("InB")));
            SceneManager.LoadScene(0);
        });
        // The load has to be requested from inside a frame to show that it completes at the end of
        // that frame, so a node in the scene makes the call.
        var starter = new RoutineHost();
        host.Do(() => SceneManager.GetActiveScene()!.Root.Add(starter));
        host.Step();
        // Set between frames; the node runs it at its Update in the next Step.
        starter.Body = () => op = SceneManager.LoadSceneAsync("B");
        host.Step();
        // One Step covers both the request and the load, so the task is already complete when it
        // is awaited.
        Assert.True(op.isDone);
        var scene = await op.Task;
        Assert.Equal(1, scene.buildIndex);
        Assert.NotNull(host.Find("InB"));
    }

    [Fact]
    public void Unknown_scene_names_are_refused_clearly()
    {
        using var host = new HeadlessHost();
        // An exception thrown in Do reaches the caller, unlike one thrown in a lifecycle method,
        // which is logged.
        var e = Assert.Throws<ArgumentException>(() => host.Do(() => SceneManager.LoadScene("Nope")));
        Assert.Contains("Nope", e.Message);
    }

    private sealed class RoutineHost : Node
    {
        public Action? Body;
        protected override void Update()
        {
            Body?.Invoke();
            // Cleared after one run, so the scene is requested a single time.
            Body = null;
        }
    }
}
