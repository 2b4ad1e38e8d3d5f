namespace Tessel.Engine.Scene3D;

/// <summary>
/// Per-context 3D state: the enabled cameras (for <see cref="Camera3D.main"/>) and the entry points the host
/// and game code use to look at the 3D scene as a whole.
/// </summary>
public sealed class Scene3DWorld
{
    private readonly List<Camera3D> _cameras = [];

    private Scene3DWorld(EngineContext context) => Context = context;

    public EngineContext Context { get; }

    public static Scene3DWorld Of(EngineContext context) => context.GetOrAddService(static c => new Scene3DWorld(c));

    /// <summary>The current context's 3D world.</summary>
    public static Scene3DWorld Current => Of(EngineContext.Current);

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera3D> Cameras => _cameras;

    public Camera3D? MainCamera
    {
        get
        {
            Camera3D? best = null;
            foreach (var c in _cameras)
                if (best is null || c.depth > best.depth) best = c;
            return best;
        }
    }

    internal void AddCamera(Camera3D camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void RemoveCamera(Camera3D camera) => _cameras.Remove(camera);

    /// <summary>Every live node of <typeparamref name="T"/> that is active in the hierarchy, in tree order
    /// (active scene first, then the persistent root).</summary>
    public List<T> CollectActive<T>() where T : Node
    {
        var list = new List<T>();
        foreach (var root in Context.Roots) CollectActive(root, list);
        return list;
    }

    internal static void CollectActive<T>(Node node, List<T> into) where T : Node
    {
        if (!node.ActiveInHierarchy) return; // the subtree below an inactive node is inactive too
        if (node is T t) into.Add(t);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) CollectActive(children[i], into);
    }

    /// <summary>The nearest drawn mesh that <paramref name="ray"/> hits, for picking.</summary>
    public bool Raycast(Ray ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, uint layerMask = uint.MaxValue)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        foreach (var r in CollectActive<Renderer3D>())
        {
            if (!r.visible || r.layer is < 0 or >= 32 || (layerMask & (1u << r.layer)) == 0) continue;
            if (r.Raycast(ray) is not { } d || d > best) continue;
            best = d;
            hit = new RaycastHit3D(r, d, ray.GetPoint(d));
            found = true;
        }
        return found;
    }
}

public readonly record struct RaycastHit3D(Renderer3D renderer, float distance, System.Numerics.Vector3 point);
