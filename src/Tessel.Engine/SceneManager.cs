namespace Tessel.Engine;

/// <summary>A loaded scene: its name, build index and root node.</summary>
public sealed record Scene(string name, int buildIndex, Node Root)
{
    public bool IsValid => !Root.IsDestroyed;
}

/// <summary>
/// Scenes of the current engine context. A scene is a builder registered under a name and a build index
/// (0 is the first scene of the game). Loading one destroys the previous scene's nodes (the persistent root
/// stays), builds the new one and raises <see cref="sceneLoaded"/>. A load requested during a frame happens at
/// the end of that frame; between frames it happens at once.
/// </summary>
public static class SceneManager
{
    private static SceneRegistry R => EngineContext.Current.Scenes;

    public static void Register(string name, int buildIndex, Action<Node> build) => R.Register(name, buildIndex, build);

    public static void LoadScene(string name) => R.Load(R.Resolve(name));

    public static void LoadScene(int buildIndex) => R.Load(R.Resolve(buildIndex));

    public static SceneLoadOperation LoadSceneAsync(string name) => R.LoadAsync(R.Resolve(name));

    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => R.LoadAsync(R.Resolve(buildIndex));

    public static Scene? GetActiveScene() => R.Active;

    public static int sceneCountInBuildSettings => R.Count;

    /// <summary>Moves a node to the persistent root so it survives scene loads.</summary>
    public static void DontDestroyOnLoad(Node node) => node.SetParent(EngineContext.Current.PersistentRoot);

    public static event Action<Scene>? sceneLoaded
    {
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }
}

/// <summary>Handle of an asynchronous scene load; a routine may yield it.</summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    private readonly TaskCompletionSource<Scene> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string SceneName { get; }
    public bool isDone { get; private set; }
    public float progress => isDone ? 1f : 0f;
    public Task<Scene> Task => _done.Task;
    public event Action<SceneLoadOperation>? completed;

    bool IYieldInstruction.KeepWaiting => !isDone;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    internal void Complete(Scene scene)
    {
        isDone = true;
        _done.TrySetResult(scene);
        completed?.Invoke(this);
    }

    internal void Fail(Exception error)
    {
        isDone = true;
        _done.TrySetException(error);
        completed?.Invoke(this);
    }
}

/// <summary>The scene table and loader of one engine context.</summary>
public sealed class SceneRegistry
{
    private readonly EngineContext _context;
    private readonly List<(string Name, int Index, Action<Node> Build)> _scenes = [];
    private (int Slot, SceneLoadOperation? Op)? _pending;

    internal SceneRegistry(EngineContext context) => _context = context;

    public Scene? Active { get; private set; }

    public Node? ActiveRoot => Active?.Root;

    public int Count => _scenes.Count;

    public event Action<Scene>? SceneLoaded;

    public void Register(string name, int buildIndex, Action<Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_scenes.Any(s => s.Name == name)) throw new ArgumentException($"scene '{name}' is already registered");
        if (_scenes.Any(s => s.Index == buildIndex)) throw new ArgumentException($"build index {buildIndex} is taken");
        _scenes.Add((name, buildIndex, build));
    }

    internal int Resolve(string name)
    {
        var i = _scenes.FindIndex(s => s.Name == name);
        return i >= 0 ? i : throw new ArgumentException($"no scene named '{name}'");
    }

    internal int Resolve(int buildIndex)
    {
        var i = _scenes.FindIndex(s => s.Index == buildIndex);
        return i >= 0 ? i : throw new ArgumentException($"no scene with build index {buildIndex}");
    }

    internal void Load(int slot)
    {
        if (_context.InFrame)
        {
            _pending?.Op?.Fail(new OperationCanceledException("another scene load replaced this one"));
            _pending = (slot, null);
        }
        else
        {
            LoadNow(slot);
        }
    }

    internal SceneLoadOperation LoadAsync(int slot)
    {
        var op = new SceneLoadOperation(_scenes[slot].Name);
        _pending?.Op?.Fail(new OperationCanceledException("another scene load replaced this one"));
        _pending = (slot, op);
        if (!_context.InFrame) RunPendingLoad();
        return op;
    }

    internal void RunPendingLoad()
    {
        if (_pending is not { } p) return;
        _pending = null;
        var scene = LoadNow(p.Slot);
        p.Op?.Complete(scene);
    }

    private Scene LoadNow(int slot)
    {
        var (name, index, build) = _scenes[slot];
        Active?.Root.DestroyNow();
        var root = new Node(name);
        var scene = new Scene(name, index, root);
        Active = scene;
        root.MakeRoot(_context);
        _context.MarkTreeChanged();
        using (_context.Enter())
        {
            try
            {
                build(root);
            }
            catch (Exception e)
            {
                _context.Logger.Write(LogLevel.Error, $"Building scene '{name}' failed: {e}");
            }
            foreach (var d in SceneLoaded?.GetInvocationList() ?? [])
            {
                try { ((Action<Scene>)d)(scene); }
                catch (Exception e) { _context.Logger.Write(LogLevel.Error, $"sceneLoaded handler threw: {e}"); }
            }
        }
        return scene;
    }
}
