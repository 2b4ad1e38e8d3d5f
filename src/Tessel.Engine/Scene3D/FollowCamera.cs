using System.Numerics;

namespace Tessel.Engine.Scene3D;

/// <summary>
/// Moves a rig (its parent <see cref="Node3D"/>, usually a <see cref="Camera3D"/>, unless <see cref="rig"/> is
/// set) after everything else has moved (LateUpdate): it keeps the rig at <see cref="follow"/>'s position plus
/// <see cref="followOffset"/> (turned by <see cref="orbit"/>), and turns it to look at <see cref="lookAt"/>'s
/// position plus <see cref="aimOffset"/>. Both glide with exponential smoothing that does not depend on the frame
/// rate; a damping of 0 snaps.
/// <para>Game code may change the targets and offsets at any time (drags, height tweens). With no follow target
/// the rig stays where it is put; with no look-at target its rotation is left alone.</para>
/// </summary>
public class FollowCamera : Node
{
    private Vector3 _aimPoint;
    private bool _hasAimPoint;

    public FollowCamera() { }

    public FollowCamera(string name) : base(name) { }

    /// <summary>The node to move; null means the parent, when it is a <see cref="Node3D"/>.</summary>
    public Node3D? rig { get; set; }

    public Node3D? follow { get; set; }

    public Node3D? lookAt { get; set; }

    /// <summary>Where the rig stands relative to the follow target, in world axes before <see cref="orbit"/>.</summary>
    public Vector3 followOffset { get; set; } = new(0f, 4f, 8f);

    /// <summary>Added to the look-at target's position to get the aimed point.</summary>
    public Vector3 aimOffset { get; set; }

    /// <summary>Turns the follow offset about the target: x = yaw about world up, y = pitch about the offset's
    /// sideways axis, in degrees (for drag-to-orbit).</summary>
    public Vector2 orbit { get; set; }

    /// <summary>Seconds for the position to close about 63 % of the remaining distance.</summary>
    public float positionDamping { get; set; } = 0.15f;

    /// <summary>Same for the aimed point.</summary>
    public float aimDamping { get; set; } = 0.1f;

    /// <summary>Follow on real time, so the camera still moves while the game is paused.</summary>
    public bool useUnscaledTime { get; set; }

    public Node3D? DrivenRig => rig ?? Parent as Node3D;

    /// <summary>Where the rig is heading (the follow target plus the turned offset), or null without a target.</summary>
    public Vector3? DesiredPosition
    {
        get
        {
            if (follow is not { IsDestroyed: false } f) return null;
            return f.position + OrbitOffset();
        }
    }

    /// <summary>The point the rig is heading to look at, or null without a target.</summary>
    public Vector3? DesiredAimPoint => lookAt is { IsDestroyed: false } l ? l.position + aimOffset : null;

    /// <summary>The point the rig currently looks at (smoothed).</summary>
    public Vector3 AimPoint => _aimPoint;

    public Vector3 OrbitOffset()
    {
        if (orbit == Vector2.Zero) return followOffset;
        var yaw = Rotation.AngleAxis(orbit.X, Vector3.UnitY);
        var flat = new Vector3(followOffset.X, 0f, followOffset.Z);
        var side = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat)) : Vector3.UnitX;
        var pitch = Rotation.AngleAxis(orbit.Y, side);
        return Vector3.Transform(followOffset, yaw * pitch);
    }

    /// <summary>Jumps straight to the desired position and aim (after a target change that should cut).</summary>
    public void Snap()
    {
        if (DrivenRig is not { } r) return;
        if (DesiredPosition is { } p) r.position = p;
        if (DesiredAimPoint is { } a)
        {
            _aimPoint = a;
            _hasAimPoint = true;
            r.LookAt(a);
        }
    }

    protected override void LateUpdate()
    {
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Step(dt);
    }

    /// <summary>Advances the smoothing by <paramref name="deltaTime"/> seconds (LateUpdate calls it).</summary>
    public void Step(float deltaTime)
    {
        if (DrivenRig is not { IsDestroyed: false } r) return;
        if (DesiredPosition is { } target)
            r.position = Damp(r.position, target, positionDamping, deltaTime);

        var l = lookAt is { IsDestroyed: false } n ? n : null;
        if (l is null)
        {
            _hasAimPoint = false;
            return;
        }
        var aim = l.position + aimOffset;
        if (!_hasAimPoint)
        {
            // First aim (or aim after having none): start from where the rig already looks, at the target's
            // distance, so the turn glides instead of snapping.
            var dist = MathF.Max(Vector3.Distance(r.position, aim), 1e-3f);
            _aimPoint = r.position + r.forward * dist;
            _hasAimPoint = true;
        }
        _aimPoint = Damp(_aimPoint, aim, aimDamping, deltaTime);
        r.LookAt(_aimPoint);
    }

    /// <summary>Exponential approach: the fraction covered in <paramref name="dt"/> is 1 − e^(−dt/damping).</summary>
    public static Vector3 Damp(Vector3 current, Vector3 target, float damping, float dt)
    {
        if (damping <= 0f || float.IsNaN(damping)) return target;
        if (dt <= 0f) return current;
        var k = 1f - MathF.Exp(-dt / damping);
        return Vector3.Lerp(current, target, k);
    }
}
