using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The idle motion of a mob on the board: moves the "Body" node beside it (the root stays where the scene put it,
/// so placement and the motion never fight). Each mob starts at its own point of the cycle, drawn from the
/// context's random source, so a board of them does not move in step.
/// </summary>
public sealed class MobIdle : Node
{
    public const string BODY = "Body";

    private Node3D? _body;
    private float _phase;

    public MobIdle(MobIdleStyle style) : base("Mob Idle") => Style = style;

    public MobIdleStyle Style { get; }

    /// <summary>Seconds per cycle.</summary>
    public float Period { get; init; } = 2.4f;

    protected override void Awake()
    {
        // A sibling, never a part deeper down that happens to share the name.
        _body = Parent?.Children.OfType<Node3D>().FirstOrDefault(c => c.Name == BODY);
        _phase = (float)((Context?.Random.NextDouble() ?? 0) * Period);
    }

    protected override void Update()
    {
        if (_body is null) return;
        var t = (Time.time + _phase) / Period * MathF.Tau;
        var s = MathF.Sin(t);
        switch (Style)
        {
            case MobIdleStyle.Breathe:
                _body.localScale = new Vector3(1f - (0.02f * s), 1f + (0.035f * s), 1f - (0.02f * s));
                break;
            case MobIdleStyle.Hover:
                _body.localPosition = new Vector3(0f, 0.07f * s, 0f);
                _body.localRotation = Rotation.Euler(0f, 0f, 3f * MathF.Cos(t * 0.5f));
                break;
            case MobIdleStyle.Waddle:
                _body.localRotation = Rotation.Euler(0f, 0f, 4f * s);
                _body.localPosition = new Vector3(0f, 0.025f * MathF.Abs(MathF.Cos(t)), 0f);
                break;
        }
    }
}
