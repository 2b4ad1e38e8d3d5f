using System.Collections;

namespace Tessel.Engine;

/// <summary>
/// A node of the game tree. Game behaviour is written by deriving from <see cref="Node"/> (or one of its UI and
/// 3D kinds) and overriding the lifecycle methods.
/// <para>Lifecycle rules, kept by the engine:</para>
/// <list type="number">
/// <item>A node is <em>live</em> while it hangs (through its parents) from a scene root or the persistent root
/// of an engine context. Only live nodes receive lifecycle calls.</item>
/// <item><see cref="ActiveInHierarchy"/> is true when the node is live, its own <see cref="Active"/> is true and
/// its parent is active in the hierarchy. Activating a parent activates those of its children whose own
/// <see cref="Active"/> is true, top-down and in child order; deactivating goes bottom-up (children first).</item>
/// <item><see cref="Awake"/> runs once, the first time the node becomes active in the hierarchy, immediately
/// followed by <see cref="OnEnable"/>. <see cref="OnEnable"/> and <see cref="OnDisable"/> pair up every time the
/// node enters and leaves the active hierarchy.</item>
/// <item><see cref="Start"/> runs once, at the beginning of the node's first update, in the frame after the one
/// in which it was first enabled: a node created during a frame starts in the next one. A node created between
/// frames starts in the next frame.</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/> run once per frame for active started nodes, in
/// tree order (parents before children, children in order). Nodes added during a frame are not updated in
/// that frame.</item>
/// <item><see cref="Destroy()"/> during a frame takes effect at the end of that frame: until then the node is
/// still in the tree and is still updated. Called between frames it takes effect at once. Destroying runs
/// <see cref="OnDisable"/> (if enabled) and then <see cref="OnDestroy"/> (if awoken), children before parents,
/// stops the node's routines, kills its tweens and detaches it.</item>
/// <item>An exception thrown by a lifecycle method is logged; the frame goes on.</item>
/// </list>
/// </summary>
public class Node : IEnumerable<Node>
{
    private readonly List<Node> _children = [];
    private bool _active = true;
    private bool _awoken;
    private bool _started;
    private bool _destroyQueued;
    private int _enabledFrame = int.MinValue;
    private List<Routine>? _routines;
    private List<IDisposable>? _owned;

    public Node() => Name = GetType().Name;

    public Node(string name) => Name = name;

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    /// <summary>The children in order. Settable in an object initializer, so a tree can be declared in one
    /// expression: <c>new UINode("Row") { Children = [icon, label] }</c> adds them in that order.</summary>
    public IReadOnlyList<Node> Children
    {
        get => _children;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var child in value) AddChild(child);
        }
    }

    /// <summary>The engine context this node lives in, or null while it is not live.</summary>
    public EngineContext? Context { get; private set; }

    /// <summary>True for the roots that an engine context owns (scene roots and the persistent root).</summary>
    public bool IsRoot { get; private set; }

    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool HasStarted => _started;

    /// <summary>Free data slot for callers (tests, tools).</summary>
    public object? Tag { get; set; }

    /// <summary>Raised once when the node is destroyed, after <see cref="OnDestroy"/>.</summary>
    public event Action<Node>? Destroyed;

    /// <summary>Raised when the node leaves the active hierarchy (after <see cref="OnDisable"/>).</summary>
    public event Action<Node>? Disabled;

    /// <summary>Raised when the tree below this node changes shape (for layout caches).</summary>
    internal event Action? HierarchyChanged;

    public bool Active
    {
        get => _active;
        set => SetActive(value);
    }

    public void SetActive(bool value)
    {
        if (_active == value || IsDestroyed) return;
        _active = value;
        RefreshActive();
        OnActiveChanged();
    }

    /// <summary>Called after <see cref="Active"/> changed; UI nodes use it to invalidate layout.</summary>
    protected virtual void OnActiveChanged() { }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null) return;
            var list = Parent._children;
            var from = list.IndexOf(this);
            var to = System.Math.Clamp(value, 0, list.Count - 1);
            if (from == to) return;
            list.RemoveAt(from);
            list.Insert(to, this);
            Parent.OnChildrenChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    // ---- tree building -------------------------------------------------------------------------------------

    /// <summary>Adds a child as the last one (collection-initializer friendly).</summary>
    public void Add(Node child) => AddChild(child);

    /// <summary>Adds a child as the last one and returns it, so creation and attachment chain.</summary>
    public T AddChild<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    public T InsertChild<T>(int index, T child) where T : Node
    {
        child.SetParent(this, index);
        return child;
    }

    /// <summary>Moves this node under <paramref name="parent"/> (null detaches it) at the given index
    /// (negative: last).</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"parent '{parent.Name}' is destroyed");
        if (IsRoot) throw new InvalidOperationException("a root cannot be re-parented");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a node cannot be its own ancestor");

        var old = Parent;
        var newContext = parent?.Context;
        if (newContext is null && ActiveInHierarchy) Deactivate(); // leave while the context is still known
        if (old == parent)
        {
            if (parent is not null && index >= 0) SiblingIndex = index;
            return;
        }
        if (old is not null)
        {
            old._children.Remove(this);
            old.OnChildrenChanged();
        }
        Parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index >= parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent.OnChildrenChanged();
        }
        OnParentChanged();
        SetContextRecursive(newContext);
        RefreshActive();
    }

    /// <summary>Called after the node moved to another parent.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
        HierarchyChanged?.Invoke();
        Context?.MarkTreeChanged();
    }

    public IEnumerator<Node> GetEnumerator() => _children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- lookup -------------------------------------------------------------------------------------------

    /// <summary>The first descendant (depth first, in order) with the given name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var deep = c.Find(name);
            if (deep is not null) return deep;
        }
        return null;
    }

    /// <summary>Finds a node by a slash-separated path of child names, such as "Panel/Buttons/Ok".</summary>
    public Node? FindPath(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    public T? FindFirst<T>(bool includeInactive = true) where T : class
    {
        foreach (var c in _children)
        {
            if (!includeInactive && !c.Active) continue;
            if (c is T t) return t;
            var deep = c.FindFirst<T>(includeInactive);
            if (deep is not null) return deep;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        CollectAll(list, includeInactive);
        return list;
    }

    private void CollectAll<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var c in _children)
        {
            if (!includeInactive && !c.Active) continue;
            if (c is T t) into.Add(t);
            c.CollectAll(into, includeInactive);
        }
    }

    public T? FindAncestor<T>() where T : class
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p is T t) return t;
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>Slash-separated names from the root down to this node.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    // ---- lifecycle ----------------------------------------------------------------------------------------

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Destroys this node and its subtree (see the class notes for when it takes effect).</summary>
    public void Destroy()
    {
        if (IsDestroyed || _destroyQueued) return;
        if (Context is { InFrame: true } ctx)
        {
            _destroyQueued = true;
            ctx.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
        }
    }

    public static void Destroy(Node? node) => node?.Destroy();

    /// <summary>Ties <paramref name="resource"/> to this node's life: it is disposed when the node is destroyed,
    /// after <see cref="OnDestroy"/> (at once when the node is destroyed already). Subscriptions use it to remove
    /// themselves with their owner.</summary>
    public T Own<T>(T resource) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (IsDestroyed)
        {
            resource.Dispose();
            return resource;
        }
        (_owned ??= []).Add(resource);
        return resource;
    }

    /// <summary>Destroys all children of this node.</summary>
    public void DestroyChildren()
    {
        foreach (var c in _children.ToArray()) c.Destroy();
    }

    public bool IsDestroyQueued => _destroyQueued;

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Leave the active hierarchy first so OnDisable runs bottom-up with the tree still intact.
        var wasLive = Context is not null;
        MarkDestroying(this);
        if (wasLive) Deactivate();
        NotifyDestroyed();
        Parent?._children.Remove(this);
        Parent?.OnChildrenChanged();
        Parent = null;
        SetContextRecursive(null);
    }

    private static void MarkDestroying(Node n)
    {
        n._destroyQueued = true;
        foreach (var c in n._children) MarkDestroying(c);
    }

    private void NotifyDestroyed()
    {
        foreach (var c in _children.ToArray()) c.NotifyDestroyed();
        IsDestroyed = true;
        StopAllRoutines();
        if (_awoken) Invoke(OnDestroy, nameof(OnDestroy));
        DisposeOwned();
        try { Destroyed?.Invoke(this); }
        catch (Exception e) { LogException(e, "Destroyed handler"); }
        Destroyed = null;
        Disabled = null;
    }

    private void DisposeOwned()
    {
        if (_owned is null) return;
        var owned = _owned;
        _owned = null;
        // Last in, first out: a later subscription may lean on an earlier resource.
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            try { owned[i].Dispose(); }
            catch (Exception e) { LogException(e, "disposing an owned resource"); }
        }
    }

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> for this subtree and runs the lifecycle calls.</summary>
    private void RefreshActive()
    {
        var shouldBe = Context is not null && _active && !IsDestroyed && (IsRoot || (Parent?.ActiveInHierarchy ?? false));
        if (shouldBe == ActiveInHierarchy)
        {
            return;
        }
        if (shouldBe) Activate();
        else Deactivate();
    }

    private void Activate()
    {
        ActiveInHierarchy = true;
        _enabledFrame = Context!.TimeState.FrameCount;
        if (!_awoken)
        {
            _awoken = true;
            Invoke(Awake, nameof(Awake));
            if (!ActiveInHierarchy) return; // Awake turned it off again
        }
        Invoke(OnEnable, nameof(OnEnable));
        if (!ActiveInHierarchy) return;
        foreach (var c in _children.ToArray())
        {
            if (c.Parent == this) c.RefreshActive();
        }
    }

    private void Deactivate()
    {
        if (!ActiveInHierarchy) return;
        foreach (var c in _children.ToArray())
        {
            if (c.Parent == this && c.ActiveInHierarchy) c.Deactivate();
        }
        ActiveInHierarchy = false;
        StopAllRoutines();
        Invoke(OnDisable, nameof(OnDisable));
        try { Disabled?.Invoke(this); }
        catch (Exception e) { LogException(e, "Disabled handler"); }
    }

    private void SetContextRecursive(EngineContext? context)
    {
        if (Context == context) return;
        Context = context;
        foreach (var c in _children) c.SetContextRecursive(context);
    }

    /// <summary>Makes this node a root of the given context (used by the context itself).</summary>
    internal void MakeRoot(EngineContext context)
    {
        IsRoot = true;
        Context = context;
        RefreshActive();
    }

    /// <summary>Runs Start (when due) and Update. Returns false when the node was skipped.</summary>
    internal void RunUpdate(int frame)
    {
        if (!ActiveInHierarchy || IsDestroyed) return;
        if (!_started)
        {
            if (_enabledFrame >= frame) return; // enabled during this frame: starts in the next one
            _started = true;
            Invoke(Start, nameof(Start));
            if (!ActiveInHierarchy || IsDestroyed) return;
        }
        // Called directly rather than through Invoke: a method-group delegate per node per frame is garbage.
        try { Update(); }
        catch (Exception e) { LogException(e, nameof(Update)); }
    }

    internal void RunLateUpdate()
    {
        if (!_started || !ActiveInHierarchy || IsDestroyed) return;
        try { LateUpdate(); }
        catch (Exception e) { LogException(e, nameof(LateUpdate)); }
    }

    private void Invoke(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogException(e, what);
        }
    }

    private void LogException(Exception e, string what)
    {
        var logger = Context?.Logger ?? EngineContext.Current.Logger;
        logger.Write(LogLevel.Error, $"{GetType().Name} '{Name}' threw in {what}: {e}");
    }

    // ---- routines -----------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a per-frame routine owned by this node. It runs at once up to its first yield, then once per frame
    /// after the updates. It ends when it finishes, when stopped, or when this node is deactivated or destroyed.
    /// Starting one on a node that is not active in the hierarchy logs a warning and returns a finished handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (!ActiveInHierarchy || Context is null)
        {
            (Context?.Logger ?? EngineContext.Current.Logger).Write(LogLevel.Warning,
                $"Routine could not be started because '{Name}' is not active");
            handle.Finish();
            return handle;
        }
        (_routines ??= []).Add(handle);
        Context.Routines.Start(handle);
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
