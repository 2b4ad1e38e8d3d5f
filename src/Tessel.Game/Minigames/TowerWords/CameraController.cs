using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// Dragging the scene (not the interface) moves where the camera aims: sideways ("depth") and up or down
/// ("height"), within bounds; released, the aim glides back to its rest. Offsets are kept in drag units and
/// written to the follow camera's aim offset scaled by <see cref="_unitsPerOffset"/>.
/// </summary>
public sealed class CameraController : Node
{
    public const float MIN_Y = -90f, MAX_Y = 60f;
    public const float MIN_Z = -60f, MAX_Z = 60f;
    public const float DEFAULT_Y = -45f, DEFAULT_Z = 0f;

    private FollowCamera? _camera;
    private Vector2 _currentOffset = new(DEFAULT_Z, DEFAULT_Y);
    private bool _isDragging;
    private Vector2 _lastTouchPos;

    public CameraController() : base(nameof(CameraController)) { }

    /// <summary>Aim offset change per pixel of drag.</summary>
    public float _moveSpeed { get; set; } = 0.2f;

    /// <summary>Speed of the glide back to rest.</summary>
    public float _returnSpeed { get; set; } = 5f;

    /// <summary>World units of aim offset per drag unit.</summary>
    public float _unitsPerOffset { get; set; } = 0.025f;

    /// <summary>(depth, height) of the aim, in drag units.</summary>
    public Vector2 CurrentOffset => _currentOffset;

    public bool IsDragging => _isDragging;

    /// <summary>The camera whose aim is dragged.</summary>
    public FollowCamera? Camera
    {
        get => _camera;
        set
        {
            _camera = value;
            if (value is not null && _unitsPerOffset > 0f)
                _currentOffset = new Vector2(value.aimOffset.X, value.aimOffset.Y) / _unitsPerOffset;
        }
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && !EventSystem.IsPointerOverUI()) BeginDrag(Input.mousePosition);
        else if (_isDragging && !Input.GetMouseButton(0)) EndDrag();
        if (_isDragging) DragTo(Input.mousePosition);
        Step(Time.deltaTime);
    }

    public void BeginDrag(Vector2 screenPosition)
    {
        _isDragging = true;
        _lastTouchPos = screenPosition;
    }

    public void EndDrag() => _isDragging = false;

    /// <summary>Moves the aim by the pointer's movement since the last position (screen y grows downwards, so
    /// moving up counts as a positive vertical movement).</summary>
    public void DragTo(Vector2 screenPosition)
    {
        if (!_isDragging) return;
        var delta = screenPosition - _lastTouchPos;
        var depth = _currentOffset.X - delta.X * _moveSpeed;
        var height = _currentOffset.Y + delta.Y * _moveSpeed;
        _currentOffset = new Vector2(Math.Clamp(depth, MIN_Z, MAX_Z), Math.Clamp(height, MIN_Y, MAX_Y));
        _lastTouchPos = screenPosition;
    }

    /// <summary>One frame: the glide back while not dragging, then the offset goes to the camera.</summary>
    public void Step(float deltaTime)
    {
        if (!_isDragging)
        {
            var k = Math.Clamp(deltaTime * _returnSpeed, 0f, 1f);
            _currentOffset += (new Vector2(DEFAULT_Z, DEFAULT_Y) - _currentOffset) * k;
        }
        if (_camera is { IsDestroyed: false } camera)
            camera.aimOffset = new Vector3(_currentOffset.X * _unitsPerOffset, _currentOffset.Y * _unitsPerOffset, 0f);
    }
}
