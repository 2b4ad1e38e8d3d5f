using System.Numerics;

namespace Tessel.Engine.Scene3D;

/// <summary>
/// A region that reports <see cref="TriggerBody"/> nodes coming in and going out. Overlaps are checked once per
/// frame, after LateUpdate (so every move of the frame counts), by the context's <see cref="TriggerWorld"/>.
/// Both sides hear of each change: the volume through <see cref="OnTriggerEnter"/>/<see cref="Entered"/>, the
/// body through its own. A volume or body that leaves the active hierarchy (deactivated or destroyed) ends its
/// overlaps at once with exit events. Subclasses overriding OnEnable/OnDisable call the base ones.
/// </summary>
public abstract class TriggerVolume : Node3D
{
    protected TriggerVolume() { }

    protected TriggerVolume(string name) : base(name) { }

    public event Action<TriggerBody>? Entered;

    public event Action<TriggerBody>? Exited;

    /// <summary>Whether a sphere of <paramref name="radius"/> around <paramref name="worldPoint"/> touches the
    /// volume.</summary>
    public abstract bool Overlaps(Vector3 worldPoint, float radius);

    protected virtual void OnTriggerEnter(TriggerBody body) { }

    protected virtual void OnTriggerExit(TriggerBody body) { }

    internal void RaiseEnter(TriggerBody body)
    {
        OnTriggerEnter(body);
        Entered?.Invoke(body);
    }

    internal void RaiseExit(TriggerBody body)
    {
        OnTriggerExit(body);
        Exited?.Invoke(body);
    }

    protected override void OnEnable() => TriggerWorld.Of(Context!).Add(this);

    protected override void OnDisable() => TriggerWorld.Of(Context!).Remove(this);
}

/// <summary>An oriented box: <see cref="size"/> around <see cref="center"/> in the node's own space, so it turns
/// and scales with the node.</summary>
public class BoxTrigger : TriggerVolume
{
    public BoxTrigger() { }

    public BoxTrigger(string name) : base(name) { }

    public BoxTrigger(string name, Vector3 size) : base(name) => this.size = size;

    public Vector3 size { get; set; } = Vector3.One;

    public Vector3 center { get; set; }

    public override bool Overlaps(Vector3 worldPoint, float radius)
    {
        var local = InverseTransformPoint(worldPoint);
        var box = new Bounds(center, size * 0.5f);
        if (box.Contains(local)) return true;
        if (radius <= 0f) return false;
        // The nearest point of the box, measured back in world units so scale does not distort the radius.
        var nearest = TransformPoint(box.ClosestPoint(local));
        return Vector3.DistanceSquared(nearest, worldPoint) <= radius * radius;
    }
}

/// <summary>A sphere around <see cref="center"/>; its radius grows with the node's largest scale.</summary>
public class SphereTrigger : TriggerVolume
{
    public SphereTrigger() { }

    public SphereTrigger(string name) : base(name) { }

    public SphereTrigger(string name, float radius) : base(name) => this.radius = radius;

    public float radius { get; set; } = 0.5f;

    public Vector3 center { get; set; }

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(lossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override bool Overlaps(Vector3 worldPoint, float radius)
    {
        var r = WorldRadius + MathF.Max(0f, radius);
        return Vector3.DistanceSquared(TransformPoint(center), worldPoint) <= r * r;
    }
}

/// <summary>A moving thing that trigger volumes notice: a sphere of <see cref="radius"/> (0 = a point) at its
/// position.</summary>
public class TriggerBody : Node3D
{
    public TriggerBody() { }

    public TriggerBody(string name) : base(name) { }

    public TriggerBody(string name, float radius) : base(name) => this.radius = radius;

    public float radius { get; set; }

    public event Action<TriggerVolume>? Entered;

    public event Action<TriggerVolume>? Exited;

    /// <summary>The volumes this body is inside now.</summary>
    public IReadOnlyList<TriggerVolume> Touching =>
        Context is { } c ? TriggerWorld.Of(c).VolumesOf(this) : [];

    protected virtual void OnTriggerEnter(TriggerVolume volume) { }

    protected virtual void OnTriggerExit(TriggerVolume volume) { }

    internal void RaiseEnter(TriggerVolume volume)
    {
        OnTriggerEnter(volume);
        Entered?.Invoke(volume);
    }

    internal void RaiseExit(TriggerVolume volume)
    {
        OnTriggerExit(volume);
        Exited?.Invoke(volume);
    }

    protected override void OnEnable() => TriggerWorld.Of(Context!).Add(this);

    protected override void OnDisable() => TriggerWorld.Of(Context!).Remove(this);
}

/// <summary>
/// The trigger bookkeeping of one engine context: which bodies are inside which volumes. It checks every pair
/// once per frame, just before the frame ends, and raises enter events for new overlaps and exit events for ended
/// ones — exits first, in the order the overlaps began, then enters in registration order. A handler that throws
/// is logged and the others still run.
/// </summary>
public sealed class TriggerWorld
{
    private readonly EngineContext _context;
    private readonly List<TriggerVolume> _volumes = [];
    private readonly List<TriggerBody> _bodies = [];
    private readonly List<(TriggerVolume Volume, TriggerBody Body)> _inside = [];
    private readonly List<(TriggerVolume Volume, TriggerBody Body)> _scratch = [];

    private TriggerWorld(EngineContext context)
    {
        _context = context;
        context.BeforeFrameEnd += Check;
    }

    public static TriggerWorld Of(EngineContext context) => context.GetOrAddService(static c => new TriggerWorld(c));

    public int VolumeCount => _volumes.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>Overlaps as of the last check, in the order they began.</summary>
    public IReadOnlyList<(TriggerVolume Volume, TriggerBody Body)> Overlaps => _inside;

    public bool IsInside(TriggerBody body, TriggerVolume volume) => _inside.Contains((volume, body));

    internal IReadOnlyList<TriggerVolume> VolumesOf(TriggerBody body) =>
        _inside.Where(p => p.Body == body).Select(p => p.Volume).ToArray();

    internal void Add(TriggerVolume volume)
    {
        if (!_volumes.Contains(volume)) _volumes.Add(volume);
    }

    internal void Add(TriggerBody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void Remove(TriggerVolume volume)
    {
        _volumes.Remove(volume);
        EndOverlaps(p => p.Volume == volume);
    }

    internal void Remove(TriggerBody body)
    {
        _bodies.Remove(body);
        EndOverlaps(p => p.Body == body);
    }

    private void EndOverlaps(Func<(TriggerVolume Volume, TriggerBody Body), bool> match)
    {
        var ended = _inside.Where(match).ToArray();
        if (ended.Length == 0) return;
        _inside.RemoveAll(p => match(p));
        foreach (var (v, b) in ended) RaiseExit(v, b);
    }

    /// <summary>Compares every body with every volume now and raises the changes (runs once per frame by
    /// itself; tests and tools may call it between frames).</summary>
    public void Check()
    {
        _scratch.Clear();
        var bodies = _bodies.ToArray();
        var volumes = _volumes.ToArray();
        foreach (var b in bodies)
        {
            var pos = b.position;
            var r = MathF.Max(0f, b.radius);
            foreach (var v in volumes)
                if (v.Overlaps(pos, r)) _scratch.Add((v, b));
        }

        var exits = _inside.Where(p => !_scratch.Contains(p)).ToArray();
        var enters = _scratch.Where(p => !_inside.Contains(p)).ToArray();
        _inside.RemoveAll(p => !_scratch.Contains(p));
        foreach (var (v, b) in exits) RaiseExit(v, b);
        foreach (var pair in enters)
        {
            // An earlier handler may have switched either side off: then the overlap never began.
            if (!_volumes.Contains(pair.Volume) || !_bodies.Contains(pair.Body) || _inside.Contains(pair)) continue;
            _inside.Add(pair);
            RaiseEnter(pair.Volume, pair.Body);
        }
    }

    private void RaiseEnter(TriggerVolume v, TriggerBody b)
    {
        Safe(() => v.RaiseEnter(b), v, "trigger enter");
        Safe(() => b.RaiseEnter(v), b, "trigger enter");
    }

    private void RaiseExit(TriggerVolume v, TriggerBody b)
    {
        Safe(() => v.RaiseExit(b), v, "trigger exit");
        Safe(() => b.RaiseExit(v), b, "trigger exit");
    }

    private void Safe(Action action, Node who, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _context.Logger.Write(LogLevel.Error, $"{who.GetType().Name} '{who.Name}' threw in {what}: {e}");
        }
    }
}
