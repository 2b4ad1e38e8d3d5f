using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Figure;

/// <summary>
/// Turns the menu character: a slow idle spin while nobody drags it, and a turn that follows horizontal drags. The
/// pose is remembered and given to every newly shown skin, so changing skin keeps the facing.
/// <para>Place it under the <see cref="PlayerSkin"/> it turns (or set <see cref="PlayerSkin"/>). Angles follow the
/// engine's right-handed axes: the idle spin turns clockwise seen from above, and a drag to the right turns the
/// character's front to the right as seen by a camera in front of it.</para>
/// </summary>
public class PlayerSkinRotator : Node
{
    private float _rotationSpeed = 20f;
    private float _dragRotationSpeed = 20f;
    private PlayerSkin? _playerSkin;
    private Quaternion _lastSkinRotation = Quaternion.Identity;
    private bool _isDragging;
    private PlayerSkin? _subscribed;

    public PlayerSkinRotator() { }

    public PlayerSkinRotator(string name) : base(name) { }

    /// <summary>Degrees per second of the idle spin.</summary>
    public float RotationSpeed
    {
        get => _rotationSpeed;
        set => _rotationSpeed = value;
    }

    /// <summary>Degrees per pixel of drag per second of frame time.</summary>
    public float DragRotationSpeed
    {
        get => _dragRotationSpeed;
        set => _dragRotationSpeed = value;
    }

    /// <summary>The character to turn; the nearest <see cref="PlayerSkin"/> above this node when not set.</summary>
    public PlayerSkin? PlayerSkin
    {
        get => _playerSkin;
        set
        {
            _playerSkin = value;
            if (HasAwoken) Subscribe(value);
        }
    }

    /// <summary>The pose given to the next skin shown (the model's local rotation).</summary>
    public Quaternion LastSkinRotation => _lastSkinRotation;

    public bool IsDragging => _isDragging;

    private bool HasAwoken { get; set; }

    public void SetDragging(bool dragging) => _isDragging = dragging;

    /// <summary>Turns the current model about the world's vertical axis for a horizontal drag of
    /// <paramref name="deltaX"/> pixels (positive: to the right).</summary>
    public void RotateWithDrag(float deltaX)
    {
        if (CurrentModel() is not { } model) return;
        // Screen right is world −X for a camera in front, so a positive turn about +Y moves the front that way.
        model.Rotate(Vector3.UnitY, _dragRotationSpeed * deltaX * Time.deltaTime, Space.World);
        _lastSkinRotation = model.localRotation;
    }

    protected override void Awake()
    {
        HasAwoken = true;
        _playerSkin ??= FindAncestor<PlayerSkin>();
        Subscribe(_playerSkin);
        if (CurrentModel() is { } model) _lastSkinRotation = model.localRotation;
    }

    protected override void Update()
    {
        if (_isDragging || _playerSkin is not { IsSkinActive: true } || CurrentModel() is not { } model) return;
        model.Rotate(Vector3.UnitY, -_rotationSpeed * Time.deltaTime, Space.Self);
        _lastSkinRotation = model.localRotation;
    }

    protected override void OnDestroy() => Subscribe(null);

    private Node3D? CurrentModel() => _playerSkin?.CurrentSkin?.SkinModel;

    private void Subscribe(PlayerSkin? skin)
    {
        if (_subscribed == skin) return;
        if (_subscribed is not null) _subscribed.OnSkinSwapped -= OnSkinSwapped;
        _subscribed = skin;
        if (skin is not null) skin.OnSkinSwapped += OnSkinSwapped;
    }

    private void OnSkinSwapped(int skinIndex)
    {
        if (CurrentModel() is { } model) model.localRotation = _lastSkinRotation;
    }
}
