using System.Numerics;

namespace Tessel.Engine.Scene3D;

/// <summary>
/// A still picture of a 3D model that the game wants as a UI sprite: <see cref="Build"/> makes the model (a fresh,
/// detached tree, lights included if it wants its own; with none the default key light is used), and the camera
/// stands at <see cref="Eye"/> looking at <see cref="LookAt"/> with world up, seeing <see cref="FieldOfView"/>
/// degrees vertically in a square picture of <see cref="Size"/> pixels. The background is transparent.
/// </summary>
public sealed record PreviewShot(string SpriteName, Func<Node3D> Build, Vector3 Eye, Vector3 LookAt, float FieldOfView, int Size = 256)
{
    /// <summary>Light reaching every surface from all sides, added to the directional lights.</summary>
    public Color AmbientColor { get; init; } = new(0.5f, 0.52f, 0.58f);
}

/// <summary>
/// The pictures of 3D models waiting to be rendered into sprites, per engine context. Game code asks with
/// <see cref="Request"/>; a host that draws takes them with <see cref="TakePending"/>, renders each off screen and
/// registers the result in the UI's sprite registry under <see cref="PreviewShot.SpriteName"/>. A host that draws
/// nothing (headless) never takes them, so whatever the game registered under those names in the meantime stays.
/// </summary>
public sealed class PreviewRenders
{
    private readonly List<PreviewShot> _pending = [];
    private readonly List<string> _rendered = [];

    public static PreviewRenders Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.GetOrAddService(static _ => new PreviewRenders());
    }

    /// <summary>Shots asked for and not yet taken, in request order.</summary>
    public IReadOnlyList<PreviewShot> Pending => _pending;

    /// <summary>Sprite names rendered so far, in the order the host reported them.</summary>
    public IReadOnlyList<string> Rendered => _rendered;

    /// <summary>Asks for <paramref name="shot"/>; a pending shot of the same sprite name is replaced.</summary>
    public void Request(PreviewShot shot)
    {
        ArgumentNullException.ThrowIfNull(shot);
        ArgumentException.ThrowIfNullOrEmpty(shot.SpriteName);
        if (shot.Size <= 0) throw new ArgumentOutOfRangeException(nameof(shot), "a preview needs a positive size");
        _pending.RemoveAll(p => p.SpriteName == shot.SpriteName);
        _pending.Add(shot);
    }

    /// <summary>Every pending shot, removed from the queue.</summary>
    public List<PreviewShot> TakePending()
    {
        var taken = new List<PreviewShot>(_pending);
        _pending.Clear();
        return taken;
    }

    /// <summary>Raised by the host after it registered a rendered sprite, with its name.</summary>
    public event Action<string>? SpriteRendered;

    /// <summary>Called by the host once the sprite of a shot is registered.</summary>
    public void ReportRendered(string spriteName)
    {
        _rendered.Add(spriteName);
        SpriteRendered?.Invoke(spriteName);
    }
}
