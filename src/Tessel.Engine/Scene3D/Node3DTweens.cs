using System.Numerics;
using Tessel.Engine.Tweens;

namespace Tessel.Engine.Scene3D;

/// <summary>Tweens of a <see cref="Node3D"/>'s transform. Each is targeted at the node, so it dies with it, and
/// starts from the value the node has when the tween starts.</summary>
public static class Node3DTweens
{
    public static Tween TweenPosition(this Node3D node, Vector3 end, float duration) =>
        Tween.To(() => node.position, v => node.position = v, end, duration).SetTarget(node);

    public static Tween TweenLocalPosition(this Node3D node, Vector3 end, float duration) =>
        Tween.To(() => node.localPosition, v => node.localPosition = v, end, duration).SetTarget(node);

    /// <summary>World height only; the other two coordinates stay free for other tweens or code.</summary>
    public static Tween TweenPositionY(this Node3D node, float endY, float duration) =>
        Tween.To(() => node.position.Y, y => node.position = node.position with { Y = y }, endY, duration).SetTarget(node);

    public static Tween TweenLocalPositionY(this Node3D node, float endY, float duration) =>
        Tween.To(() => node.localPosition.Y, y => node.localPosition = node.localPosition with { Y = y }, endY, duration)
            .SetTarget(node);

    public static Tween TweenScale(this Node3D node, Vector3 end, float duration) =>
        Tween.To(() => node.localScale, v => node.localScale = v, end, duration).SetTarget(node);

    /// <summary>Local height scale only (squash and stretch, with <see cref="TweenScaleXZ"/> alongside).</summary>
    public static Tween TweenScaleY(this Node3D node, float end, float duration) =>
        Tween.To(() => node.localScale.Y, y => node.localScale = node.localScale with { Y = y }, end, duration).SetTarget(node);

    /// <summary>Local width and depth scale together, from the current width.</summary>
    public static Tween TweenScaleXZ(this Node3D node, float end, float duration) =>
        Tween.To(() => node.localScale.X, v => node.localScale = new Vector3(v, node.localScale.Y, v), end, duration)
            .SetTarget(node);

    public static Tween TweenScale(this Node3D node, float end, float duration) =>
        node.TweenScale(new Vector3(end), duration);

    /// <summary>World rotation, by spherical interpolation along the shortest arc.</summary>
    public static Tween TweenRotation(this Node3D node, Quaternion end, float duration) =>
        RotationTween(node, () => node.rotation, q => node.rotation = q, end, duration);

    public static Tween TweenLocalRotation(this Node3D node, Quaternion end, float duration) =>
        RotationTween(node, () => node.localRotation, q => node.localRotation = q, end, duration);

    /// <summary>Local Euler angles in degrees, interpolated angle by angle (so 0 → 360 makes a full turn, which
    /// a quaternion tween cannot).</summary>
    public static Tween TweenLocalEulerAngles(this Node3D node, Vector3 end, float duration) =>
        Tween.To(() => node.localEulerAngles, v => node.localEulerAngles = v, end, duration).SetTarget(node);

    /// <summary>Shakes the local position around where it is when the shake starts and puts it back at the end
    /// (see <see cref="Tween.Shake"/>).</summary>
    public static Tween ShakePosition(this Node3D node, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Tween.Shake(() => node.localPosition, v => node.localPosition = v, duration, strength, vibrato, randomness,
            fadeOut, seed).SetTarget(node);

    private static Tween RotationTween(Node3D node, Func<Quaternion> get, Action<Quaternion> set, Quaternion end,
        float duration)
    {
        var from = Quaternion.Identity;
        // A 0→1 progress tween; the start rotation is taken when the tween starts (after any delay).
        var t = Tween.To(() => 0f, p => set(Quaternion.Slerp(from, end, p)), 1f, duration).SetTarget(node);
        t.OnStart(() => from = get());
        return t;
    }
}
