using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The local player's avatar on the board: it walks where its input points at <see cref="moveSpeed"/>, turns its
/// model towards the way it walks, bobs while it walks (the "Moving" state), stays inside the board's walkable
/// area and stands on whatever floor is under it (the ground or a platform's top).
/// </summary>
public sealed class GuessMobPlayer : Node3D
{
    /// <summary>How high a step of the walk bob lifts the model, and how many steps a second.</summary>
    public const float BOB_HEIGHT = 0.12f;
    public const float BOB_RATE = 9f;

    private readonly PlayerInput _input;
    private readonly Node3D _playerModel;
    private Vector3 _moveInput;
    private float _bobPhase;

    public GuessMobPlayer(PlayerInput input, Node3D playerModel) : base(nameof(GuessMobPlayer))
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        AddChild(_playerModel);
    }

    /// <summary>World units per second.</summary>
    public float moveSpeed { get; set; } = 5f;

    /// <summary>How quickly the model turns to the way it walks.</summary>
    public float rotationSpeed { get; set; } = 10f;

    public PlayerInput input => _input;

    public Node3D playerModel => _playerModel;

    /// <summary>Limits a wanted position to the walkable area (the stage sets it).</summary>
    public Func<Vector3, Vector3>? Bounds { get; set; }

    /// <summary>The floor's height under a point (the stage sets it; 0 without).</summary>
    public Func<Vector3, float>? FloorHeight { get; set; }

    /// <summary>The "Moving" state: the input is on and points somewhere.</summary>
    public bool Moving => _input.IsEnabled && _moveInput.Length() > 0.01f;

    /// <summary>Ground distance walked since the scene began (read by tests and tools).</summary>
    public float Walked { get; private set; }

    protected override void Awake() => _input.OnMove += OnMove;

    protected override void OnDestroy()
    {
        _input.OnMove -= OnMove;
        base.OnDestroy();
    }

    /// <summary>Puts the avatar at <paramref name="spot"/>, standing still.</summary>
    public void PlaceAt(Vector3 spot)
    {
        _moveInput = Vector3.Zero;
        position = Stand(spot);
        // Facing the board, which lies towards +Z.
        _playerModel.localRotation = Rotation.LookRotation(Vector3.UnitZ, Vector3.UnitY);
    }

    private void OnMove(Vector2 v)
    {
        _moveInput = new Vector3(v.X, 0, v.Y);
        var dt = Time.unscaledDeltaTime;
        if (!Moving || dt <= 0f) return;
        var from = position;
        var to = from + (_moveInput * moveSpeed * dt);
        if (Bounds is { } bounds) to = bounds(to);
        position = Stand(to);
        Walked += new Vector2(position.X - from.X, position.Z - from.Z).Length();
        var look = Rotation.LookRotation(Vector3.Normalize(_moveInput), Vector3.UnitY);
        _playerModel.localRotation = Quaternion.Slerp(_playerModel.localRotation, look, Math.Clamp(rotationSpeed * dt, 0f, 1f));
    }

    private Vector3 Stand(Vector3 spot) => spot with { Y = FloorHeight?.Invoke(spot) ?? 0f };

    protected override void Update()
    {
        if (!Moving) _moveInput = Vector3.Zero;
        // The walk: small hops while moving, settling back to the floor when still.
        if (Moving)
        {
            _bobPhase += Time.unscaledDeltaTime * BOB_RATE;
            _playerModel.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(_bobPhase)) * BOB_HEIGHT, 0);
        }
        else if (_playerModel.localPosition != Vector3.Zero)
        {
            _bobPhase = 0f;
            _playerModel.localPosition = Vector3.Zero;
        }
    }
}

/// <summary>
/// The avatar's sensor: a small trigger body at its feet. Entering a platform's volume highlights that platform,
/// leaving it unhighlights it. Lifted out of reach (<see cref="MoveAway"/>) nothing on the board notices the avatar.
/// </summary>
public sealed class PlayerInteraction : TriggerBody
{
    public const float AWAY_HEIGHT = 10f;

    // Small, so that in the gap between two rows it never touches both platforms at once.
    public PlayerInteraction() : base(nameof(PlayerInteraction), 0.1f) { }

    public bool IsAway => localPosition.Y > 0f;

    protected override void OnTriggerEnter(TriggerVolume volume)
    {
        if (PlatformOf(volume) is { } platform) platform.HighlightMobPlatform();
    }

    protected override void OnTriggerExit(TriggerVolume volume)
    {
        if (PlatformOf(volume) is { } platform) platform.UnhighlightMobPlatform();
    }

    private static MobPlatform? PlatformOf(Node volume) => volume as MobPlatform ?? volume.FindAncestor<MobPlatform>();

    public void MoveAway(bool move) => localPosition = move ? new Vector3(0, AWAY_HEIGHT, 0) : Vector3.Zero;

    /// <summary>The platforms the sensor is on now.</summary>
    public IEnumerable<MobPlatform> Platforms => Touching.Select(PlatformOf).OfType<MobPlatform>().Distinct();
}
