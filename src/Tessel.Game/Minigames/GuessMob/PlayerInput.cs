using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>The avatar's input: a move direction on the board's plane (x, z) raised while enabled, and the
/// switch that turns it on and off.</summary>
public class PlayerInput : Node
{
    private bool _isEnabled = true;

    public PlayerInput(string name) : base(name) { }

    /// <summary>A direction on the ground, (world x, world z), length at most 1.</summary>
    public event Action<Vector2>? OnMove;

    public event Action<bool>? OnEnableMovement;

    public bool IsEnabled => _isEnabled;

    public virtual void FireOnMove(Vector2 vector)
    {
        if (_isEnabled) OnMove?.Invoke(vector);
    }

    public virtual void SetEnable(bool value)
    {
        _isEnabled = value;
        OnEnableMovement?.Invoke(value);
    }
}

/// <summary>
/// The avatar's input from the on-screen joystick, which also reads W/A/S/D and the arrow keys. The stick's up is
/// away from the camera, whichever way the camera has been turned, so walking follows what the player sees. The
/// stick shows only while the input is enabled. Tools may steer instead (<see cref="Steer"/>): a world direction
/// read every step through the same enabled check.
/// </summary>
public sealed class GuessMobPlayerInput : PlayerInput
{
    public const string JOYSTICK_NAME = "Guess Mob Joystick";

    public GuessMobPlayerInput(Joystick moveJoystick, Func<Camera3D?> camera) : base(nameof(GuessMobPlayerInput))
    {
        this.moveJoystick = moveJoystick ?? throw new ArgumentNullException(nameof(moveJoystick));
        Camera = camera ?? throw new ArgumentNullException(nameof(camera));
    }

    public Joystick moveJoystick { get; }

    public Func<Camera3D?> Camera { get; }

    /// <summary>When set, the world direction (x, z) to walk instead of the stick's.</summary>
    public Func<Vector2>? Steer { get; set; }

    protected override void Update()
    {
        if (Steer is { } steer)
        {
            FireOnMove(steer());
            return;
        }
        FireOnMove(ToWorld(moveJoystick.Direction));
    }

    /// <summary>The stick's direction turned onto the ground as the camera looks at it.</summary>
    public Vector2 ToWorld(Vector2 stick)
    {
        if (stick == Vector2.Zero || Camera() is not { } camera) return stick == Vector2.Zero ? Vector2.Zero : new Vector2(stick.X, -stick.Y);
        var forward = camera.forward;
        var flat = new Vector2(forward.X, forward.Z);
        if (flat.LengthSquared() < 1e-8f) flat = new Vector2(0, -1);
        flat = Vector2.Normalize(flat);
        // On the ground a quarter turn clockwise seen from above: (fx, fz) → (−fz, fx), +X for a camera looking down −Z.
        var right = new Vector2(-flat.Y, flat.X);
        return (right * stick.X) + (flat * stick.Y);
    }

    public override void SetEnable(bool value)
    {
        base.SetEnable(value);
        if (!value) moveJoystick.Release();
        moveJoystick.Active = value;
    }
}
