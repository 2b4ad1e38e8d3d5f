using System.Numerics;
using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;

namespace Tessel.Game.Animations;

/// <summary>
/// One step of an animation preset: builds the tween that animates a target node. Actions are shared data (one
/// action may serve many handlers), so whatever they remember about a target is kept per target.
/// </summary>
public abstract class TweenAction
{
    public float duration { get; set; } = 0.25f;

    public Ease easeType { get; set; } = Ease.Linear;

    /// <summary>Remembers what the action needs of the target's resting state.</summary>
    public virtual void CacheInitialState(Node target) { }

    /// <summary>The tween for <paramref name="target"/>, or null when the action cannot animate that kind of
    /// node.</summary>
    public abstract Tween? CreateTween(Node target);

    /// <summary>Puts the target where the action wants it before anything plays.</summary>
    public virtual void ApplyInitialState(Node target) { }

    protected Tween Finish(Tween tween, Node target) => tween.SetEase(easeType).SetTarget(target);

    /// <summary>Value tweens of <paramref name="target"/> from a given start to an end.</summary>
    protected Tween FromTo(Node target, Func<float> get, Action<float> set, float from, float to) =>
        Finish(((ValueTween<float>)Tween.To(get, set, to, duration)).From(from), target);

    protected Tween FromTo(Node target, Func<Vector2> get, Action<Vector2> set, Vector2 from, Vector2 to) =>
        Finish(((ValueTween<Vector2>)Tween.To(get, set, to, duration)).From(from), target);

    protected Tween FromTo(Node target, Func<Vector3> get, Action<Vector3> set, Vector3 from, Vector3 to) =>
        Finish(((ValueTween<Vector3>)Tween.To(get, set, to, duration)).From(from), target);

    protected Tween FromTo(Node target, Func<Color> get, Action<Color> set, Color from, Color to) =>
        Finish(((ValueTween<Color>)Tween.To(get, set, to, duration)).From(from), target);
}

/// <summary>The target image's colour, from <see cref="startColor"/> to <see cref="endColor"/>.</summary>
public sealed class ColorTween : TweenAction
{
    public Color startColor { get; set; } = Color.White;

    public Color endColor { get; set; } = Color.White;

    public override Tween? CreateTween(Node target) =>
        target is Image image ? FromTo(target, () => image.color, v => image.color = v, startColor, endColor) : null;
}

/// <summary>
/// Opacity from <see cref="startValue"/> to <see cref="endValue"/>: of the target's own graphic (an image or a
/// label) when it is one, else of its canvas group, else nothing.
/// </summary>
public sealed class FadeTween : TweenAction
{
    public float startValue { get; set; } = 1f;

    public float endValue { get; set; }

    public override Tween? CreateTween(Node target) => Accessor(target) is { } a
        ? FromTo(target, a.Get, a.Set, startValue, endValue)
        : null;

    public override void ApplyInitialState(Node target) => Accessor(target)?.Set(startValue);

    private static (Func<float> Get, Action<float> Set)? Accessor(Node target) => target switch
    {
        Image image => (() => image.color.a, v => image.color = image.color.WithAlpha(v)),
        Label label => (() => label.color.a, v => label.color = label.color.WithAlpha(v)),
        UINode { canvasGroup: { } group } => (() => group.alpha, v => group.alpha = v),
        _ => null,
    };
}

/// <summary>Both anchors to <see cref="endPosition"/> (min x, min y, max x, max y) at once, the offsets
/// zeroed so the rectangle is exactly the anchors' box.</summary>
public sealed class MoveAnchorsTween : TweenAction
{
    public Vector4 endPosition { get; set; }

    public override Tween? CreateTween(Node target)
    {
        if (target is not UINode rect)
        {
            Log.Error($"MoveAnchorsTween needs a UI rectangle, '{target.Name}' is not one");
            return null;
        }
        var tween = rect.TweenAnchors(new Vector2(endPosition.X, endPosition.Y), new Vector2(endPosition.Z, endPosition.W), duration);
        tween.OnStart(() => rect.SetOffsets(Vector2.Zero, Vector2.Zero));
        return Finish(tween, target);
    }
}

/// <summary>
/// The anchored position from <see cref="startPosition"/> to <see cref="endPosition"/>. A position of zero
/// stands for the one cached at initialisation; with <see cref="isRelative"/> the others count in widths and
/// heights of the rectangle away from it.
/// </summary>
public sealed class MoveRectTween : TweenAction
{
    private readonly ConditionalWeakTable<UINode, StrongBox<Vector2>> _cached = [];

    public bool isRelative { get; set; }

    public Vector2 startPosition { get; set; }

    public Vector2 endPosition { get; set; }

    public override void CacheInitialState(Node target)
    {
        if (AsRect(target) is { } rect) _cached.AddOrUpdate(rect, new StrongBox<Vector2>(rect.anchoredPosition));
    }

    public override Tween? CreateTween(Node target)
    {
        if (AsRect(target) is not { } rect) return null;
        return FromTo(target, () => rect.anchoredPosition, v => rect.anchoredPosition = v, Resolve(rect, startPosition), Resolve(rect, endPosition));
    }

    public override void ApplyInitialState(Node target)
    {
        if (AsRect(target) is { } rect) rect.anchoredPosition = Resolve(rect, endPosition);
    }

    private Vector2 Resolve(UINode rect, Vector2 value)
    {
        var cached = _cached.TryGetValue(rect, out var box) ? box.Value : rect.anchoredPosition;
        if (value == Vector2.Zero) return cached;
        return isRelative ? cached + value * rect.RectSize : value;
    }

    internal static UINode? AsRect(Node target)
    {
        if (target is UINode rect) return rect;
        Log.Error($"'{target.Name}' is not a UI rectangle: its anchored position cannot be animated");
        return null;
    }
}

/// <summary>Only the vertical anchored position, from <see cref="startY"/> to <see cref="endY"/>; zero stands
/// for the cached height and relative values count in heights of the rectangle.</summary>
public sealed class MoveYRectTween : TweenAction
{
    private readonly ConditionalWeakTable<UINode, StrongBox<float>> _cached = [];

    public bool isRelative { get; set; }

    public float startY { get; set; }

    public float endY { get; set; }

    public override void CacheInitialState(Node target)
    {
        if (MoveRectTween.AsRect(target) is { } rect) _cached.AddOrUpdate(rect, new StrongBox<float>(rect.anchoredPosition.Y));
    }

    public override Tween? CreateTween(Node target)
    {
        if (MoveRectTween.AsRect(target) is not { } rect) return null;
        return FromTo(target, () => rect.anchoredPosition.Y, v => rect.anchoredPosition = rect.anchoredPosition with { Y = v },
            Resolve(rect, startY), Resolve(rect, endY));
    }

    public override void ApplyInitialState(Node target)
    {
        if (MoveRectTween.AsRect(target) is { } rect) rect.anchoredPosition = rect.anchoredPosition with { Y = Resolve(rect, endY) };
    }

    private float Resolve(UINode rect, float value)
    {
        var cached = _cached.TryGetValue(rect, out var box) ? box.Value : rect.anchoredPosition.Y;
        if (value == 0f) return cached;
        return isRelative ? cached + value * rect.RectSize.Y : value;
    }
}

/// <summary>World position from <see cref="startPosition"/> to <see cref="endPosition"/>: window pixels of a UI
/// node's pivot, or a 3D node's position.</summary>
public sealed class MoveTween : TweenAction
{
    public Vector3 startPosition { get; set; }

    public Vector3 endPosition { get; set; }

    public override Tween? CreateTween(Node target) => target switch
    {
        Node3D n => FromTo(target, () => n.position, v => n.position = v, startPosition, endPosition),
        UINode u => FromTo(target, () => u.position, v => u.position = v,
            new Vector2(startPosition.X, startPosition.Y), new Vector2(endPosition.X, endPosition.Y)),
        _ => null,
    };
}

/// <summary>Rotation from <see cref="startRotation"/> to <see cref="endRotation"/> (Euler angles in degrees;
/// a UI node turns by the z angle).</summary>
public sealed class RotateTween : TweenAction
{
    public Vector3 startRotation { get; set; }

    public Vector3 endRotation { get; set; }

    public override Tween? CreateTween(Node target) => target switch
    {
        Node3D n => FromTo(target, () => n.localEulerAngles, v => n.localEulerAngles = v, startRotation, endRotation),
        UINode u => FromTo(target, () => u.rotation, v => u.rotation = v, startRotation.Z, endRotation.Z),
        _ => null,
    };
}

/// <summary>Scale from <see cref="startScale"/> to <see cref="endScale"/>.</summary>
public sealed class ScaleTween : TweenAction
{
    public Vector3 startScale { get; set; } = Vector3.One;

    public Vector3 endScale { get; set; } = Vector3.One;

    public override Tween? CreateTween(Node target) => target switch
    {
        Node3D n => FromTo(target, () => n.localScale, v => n.localScale = v, startScale, endScale),
        UINode u => FromTo(target, () => u.localScale, v => u.localScale = v, startScale, endScale),
        _ => null,
    };
}
