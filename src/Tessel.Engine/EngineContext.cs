namespace Tessel.Engine;

/// <summary>
/// One running game: its clock and time, tree roots, scenes, routines, tweens, main-thread queue, log,
/// preferences and application state. The static facades (<see cref="Time"/>, <see cref="SceneManager"/>,
/// <see cref="PlayerPrefs"/>, <see cref="Log"/>…) read the current context, so several games can run side by side
/// in one process (each headless host has its own) while game code keeps the familiar static calls.
/// <para>Frame order: time advances; <see cref="FrameStarted"/> (the host's input routing); queued main-thread
/// work; Start and Update in tree order; routines; tweens; LateUpdate; <see cref="BeforeFrameEnd"/>; deferred
/// destroys; a requested scene load; <see cref="FrameEnded"/>.</para>
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> s_current = new();
    private static EngineContext? s_process;
    private static readonly object s_processGate = new();

    private readonly List<Node> _destroyQueue = [];
    private readonly List<Node> _updateList = [];
    private bool _treeChanged = true;

    public EngineContext(IClock? clock = null, PrefsStore? prefs = null)
    {
        TimeState = new TimeState(clock ?? new SystemClock());
        Logger = new Logger();
        MainThread = new MainThreadContext(this);
        Routines = new RoutineScheduler(this);
        Tweens = new Tweens.TweenRunner(this);
        Application = new ApplicationState();
        Prefs = prefs ?? new PrefsStore(null, Logger);
        Resources = new ResourceCatalog();
        Scenes = new SceneRegistry(this);
        PersistentRoot = new Node("Persistent");
        PersistentRoot.MakeRoot(this);
    }

    /// <summary>Where effects without a seed of their own (particles, shakes) take one; a rehearsal seeds it so its
    /// pictures repeat. Main thread only.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The context of the running code: the one entered on this flow, else the process-wide one.</summary>
    public static EngineContext Current
    {
        get
        {
            var c = s_current.Value;
            if (c is not null) return c;
            if (s_process is null)
                lock (s_processGate) s_process ??= new EngineContext();
            return s_process;
        }
    }

    /// <summary>Makes this context current for the calling flow (and what it awaits or starts).</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>Makes this context the process-wide default (the desktop game has exactly one).</summary>
    public void MakeProcessDefault()
    {
        lock (s_processGate) s_process = this;
    }

    /// <summary>Enters this context until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? _previous;
        internal Scope(EngineContext? previous) => _previous = previous;
        public void Dispose() => s_current.Value = _previous;
    }

    public TimeState TimeState { get; }
    public Logger Logger { get; }
    public MainThreadContext MainThread { get; }
    public RoutineScheduler Routines { get; }
    public Tweens.TweenRunner Tweens { get; }
    public ApplicationState Application { get; }
    public PrefsStore Prefs { get; set; }
    public ResourceCatalog Resources { get; }
    public SceneRegistry Scenes { get; }

    /// <summary>Nodes under this root survive scene loads.</summary>
    public Node PersistentRoot { get; }

    /// <summary>Free slots for subsystems that attach per-context state (UI, audio, input…), keyed by type.</summary>
    private readonly Dictionary<Type, object> _services = [];

    public T GetService<T>() where T : class => (T)_services[typeof(T)];

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrAddService<T>(Func<EngineContext, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>True while a frame is running; destroys and scene loads are deferred to its end.</summary>
    public bool InFrame { get; private set; }

    /// <summary>After time advances, before any update: input routing lives here.</summary>
    public event Action? FrameStarted;

    /// <summary>After LateUpdate, before deferred destroys.</summary>
    public event Action? BeforeFrameEnd;

    /// <summary>After everything of the frame, including a scene load.</summary>
    public event Action? FrameEnded;

    /// <summary>Grows whenever the tree changes shape anywhere (add, remove, reorder, scene load); caches that
    /// depend on the shape (UI geometry) compare it.</summary>
    internal int TreeVersion { get; private set; }

    internal void MarkTreeChanged()
    {
        _treeChanged = true;
        TreeVersion++;
    }

    internal void QueueDestroy(Node node) => _destroyQueue.Add(node);

    /// <summary>Runs one frame on the calling thread, which becomes the context's main thread.</summary>
    public void RunFrame()
    {
        if (InFrame) throw new InvalidOperationException("frames do not nest");
        using var scope = Enter();
        var previousSync = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        MainThread.BindToCurrentThread();
        InFrame = true;
        try
        {
            TimeState.BeginFrame();
            var frame = TimeState.FrameCount;
            Raise(FrameStarted, nameof(FrameStarted));
            MainThread.Drain();

            if (_treeChanged) RebuildUpdateList();
            // Nodes attached during this pass are not in the list: they update from the next frame on.
            var count = _updateList.Count;
            for (var i = 0; i < count; i++) _updateList[i].RunUpdate(frame);
            Routines.StepAll();
            Tweens.Step();
            for (var i = 0; i < count; i++) _updateList[i].RunLateUpdate();
            Raise(BeforeFrameEnd, nameof(BeforeFrameEnd));
        }
        finally
        {
            InFrame = false;
            FlushDestroys();
            Scenes.RunPendingLoad();
            FlushDestroys();
            Raise(FrameEnded, nameof(FrameEnded));
            SynchronizationContext.SetSynchronizationContext(previousSync);
        }
    }

    private void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        // Enumerated rather than GetInvocationList(), which allocates an array every frame.
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(); }
            catch (Exception e) { Logger.Write(LogLevel.Error, $"{what} handler threw: {e}"); }
        }
    }

    private void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var n in batch) n.DestroyNow();
        }
    }

    private void RebuildUpdateList()
    {
        _updateList.Clear();
        if (Scenes.ActiveRoot is { } sceneRoot) Collect(sceneRoot);
        Collect(PersistentRoot);
        _treeChanged = false;
    }

    private void Collect(Node node)
    {
        _updateList.Add(node);
        foreach (var c in node.Children) Collect(c);
    }

    /// <summary>Ends the game: tells the application it is quitting, then destroys the active scene and the persistent
    /// nodes, so every <c>OnDestroy</c> runs and every resource a node owns (its subscriptions among them) is released
    /// instead of outliving the game on services that other games in the process still use. Called once by the host;
    /// a second call does nothing.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        using var scope = Enter();
        Application.NotifyQuitting();
        _destroyQueue.Clear();
        foreach (var root in Roots.ToArray()) root.DestroyNow();
    }

    /// <summary>Whether <see cref="Shutdown"/> has run.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Every root the context draws and updates: the active scene's, then the persistent one.</summary>
    public RootNodes Roots => new(Scenes.ActiveRoot, PersistentRoot);
}

/// <summary>The active scene's root (when there is one), then the persistent root. A struct with a struct enumerator,
/// so the per-frame walks over the roots allocate nothing; LINQ over it still works through the interface.</summary>
public readonly struct RootNodes(Node? scene, Node persistent) : IEnumerable<Node>
{
    public Enumerator GetEnumerator() => new(scene, persistent);

    IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(Node? scene, Node persistent) : IEnumerator<Node>
    {
        // 0 before the start, 1 on the scene's root, 2 on the persistent one, 3 past the end.
        private int _step;

        public readonly Node Current => _step == 1 ? scene! : persistent;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_step == 0 && scene is null) _step = 1;
            _step++;
            return _step <= 2;
        }

        public void Reset() => _step = 0;

        public readonly void Dispose()
        {
        }
    }
}
