using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Figure;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// Where the match's camera looks. The manager says whom to follow and at what height (<see cref="Look"/>,
/// <see cref="LookNow"/>) or asks for the look at the spikes (<see cref="ShowSpikes"/>); each frame this frames the
/// picture over the stage: the focus rides over the followed figure at the camera's height, held back at the sides
/// (and the camera backed away on a narrow screen) so the whole row of towers stays in view, and pulled up on a
/// short leash while the figure's tower shoots up faster than the height's tween.
/// <para>Dragging the scene (not the interface) moves where the camera aims: sideways ("depth") and up or down
/// ("height"), within bounds; released, the aim glides back to its rest. Offsets are kept in drag units and
/// written to the follow camera's aim offset scaled by <see cref="_unitsPerOffset"/>.</para>
/// </summary>
public sealed class CameraController : Node
{
    public const float MIN_Y = -90f, MAX_Y = 60f;
    public const float MIN_Z = -60f, MAX_Z = 60f;
    public const float DEFAULT_Y = -45f, DEFAULT_Z = 0f;

    /// <summary>Seconds the camera takes to reach a new height.</summary>
    public const float MOVE_DURATION = 0.5f;

    /// <summary>The focus floats this far above the watched figure's feet: with the camera's downward aim the
    /// figures stand in the middle band of the screen, clear of the head-up display above and the word field
    /// below.</summary>
    public const float FOCUS_RAISE = 2.6f;

    /// <summary>How far the followed figure may stand above the camera's height before the camera is pulled up.</summary>
    public const float MAX_FOLLOW_LAG = 0.75f;

    /// <summary>Room kept beyond the outer towers' centres so their figures and nicknames stay whole.</summary>
    public const float FRAME_MARGIN = 1.8f;

    /// <summary>Seconds the camera takes to climb to the spikes when a spikes turn starts, and as long to come back.</summary>
    public const float SPIKES_PAN_DURATION = 1.1f;

    /// <summary>Seconds the spikes stay in the picture before the camera comes back.</summary>
    public const float SPIKES_HOLD = 1.4f;

    /// <summary>The camera's height below the spikes' line while it shows them: they hang in the upper middle of the
    /// picture, under the head-up display, with the tallest towers' tops below them when they come close.</summary>
    public const float SPIKES_VIEW_DROP = 3.5f;

    private FollowCamera? _camera;
    private TowerStage? _stage;
    private Vector2 _currentOffset = new(DEFAULT_Z, DEFAULT_Y);
    private bool _isDragging;
    private Vector2 _lastTouchPos;
    private PlayerSkin? _target;
    private float _height = TowerStage.PIVOT_HEIGHT;
    private Tween? _heightTween;
    private Routine? _spikesLook;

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

    /// <summary>The stage framed: its follow rig is the camera aimed, its focus and rig distance are set each frame.</summary>
    public TowerStage? Stage
    {
        get => _stage;
        set
        {
            _stage = value;
            Camera = value?.Follow;
        }
    }

    /// <summary>The figure the camera follows and looks at (null: none).</summary>
    public PlayerSkin? Target => _target;

    /// <summary>The height the camera is at (on its way to <see cref="TargetHeight"/>).</summary>
    public float Height => _height;

    /// <summary>The height the camera is heading to.</summary>
    public float TargetHeight { get; private set; } = TowerStage.PIVOT_HEIGHT;

    /// <summary>Follows <paramref name="target"/> (or nothing) and moves to <paramref name="height"/> (where it is
    /// when none) in half a second; a look at the spikes still under way gives way to it.</summary>
    public void Look(PlayerSkin? target, float? height = null)
    {
        StopSpikesLook();
        SetHeading(target, height ?? _height, MOVE_DURATION, Ease.OutQuad);
    }

    /// <summary>As <see cref="Look"/>, but the camera is there at once (the start of the match).</summary>
    public void LookNow(PlayerSkin? target, float height)
    {
        StopSpikesLook();
        _target = target;
        TargetHeight = height;
        _heightTween?.Kill();
        _height = height;
        FrameStage();
        _stage?.Follow.Snap();
    }

    /// <summary>A spikes turn starts: the spikes hang far above the towers, so the camera climbs to show them, holds
    /// them in the picture and comes back to what it followed.</summary>
    public void ShowSpikes()
    {
        StopSpikesLook();
        _spikesLook = StartRoutine(ShowSpikesRoutine(_target, TargetHeight));
    }

    private IEnumerator ShowSpikesRoutine(PlayerSkin? target, float height)
    {
        SetHeading(null, TowerStage.SpikesHeight - SPIKES_VIEW_DROP, SPIKES_PAN_DURATION, Ease.InOutSine);
        yield return Wait.Realtime(SPIKES_PAN_DURATION + SPIKES_HOLD);
        _spikesLook = null;
        SetHeading(target is { IsDestroyed: false } ? target : null, height, SPIKES_PAN_DURATION, Ease.InOutSine);
    }

    private void StopSpikesLook()
    {
        _spikesLook?.Stop();
        _spikesLook = null;
    }

    private void SetHeading(PlayerSkin? target, float height, float duration, Ease ease)
    {
        _target = target;
        TargetHeight = height;
        _heightTween?.Kill();
        _heightTween = Tween.To(() => _height, h => _height = h, height, duration).SetEase(ease).SetUpdate(true).SetTarget(this);
    }

    /// <summary>
    /// Where the camera's focus may stand sideways and how far back the camera must be so that every tower of the
    /// room stays in the picture: the focus follows <paramref name="targetX"/> as far as it can without pushing
    /// the outer towers out of the frame, and the camera backs away from <see cref="TowerStage.CAMERA_DISTANCE"/>
    /// only when the screen is too narrow for the whole row.
    /// </summary>
    public static (float FocusX, float Distance) Frame(float targetX, float rowMin, float rowMax, float aspect, float verticalFov)
    {
        var halfRow = (rowMax - rowMin) / 2f + FRAME_MARGIN;
        var centre = (rowMin + rowMax) / 2f;
        var tanHalf = MathF.Tan(verticalFov * MathF.PI / 360f) * MathF.Max(aspect, 0.1f);
        var distance = MathF.Max(TowerStage.CAMERA_DISTANCE, halfRow / tanHalf);
        // Backed away, the row fills the width exactly, and rounding may leave a hair less than nothing to spare.
        var slack = MathF.Max(0f, distance * tanHalf - halfRow);
        return (Math.Clamp(targetX, centre - slack, centre + slack), distance);
    }

    /// <summary>The height the focus rides at: the camera's, unless the followed figure stands more than
    /// <see cref="MAX_FOLLOW_LAG"/> above it. The height's tween restarts with every block and trails a fast-growing
    /// tower; on this short leash the figure never climbs out of the top of the picture meanwhile.</summary>
    public static float LeashedHeight(float cameraHeight, float? figureHeight) =>
        figureHeight is { } feet ? MathF.Max(cameraHeight, feet - MAX_FOLLOW_LAG) : cameraHeight;

    protected override void Update()
    {
        FrameStage();
        if (Input.GetMouseButtonDown(0) && !EventSystem.IsPointerOverUI()) BeginDrag(Input.mousePosition);
        else if (_isDragging && !Input.GetMouseButton(0)) EndDrag();
        if (_isDragging) DragTo(Input.mousePosition);
        Step(Time.deltaTime);
    }

    /// <summary>Puts the stage's focus over the followed figure (where it is, with none) at the leashed height and
    /// sets the rig's distance, framed for the screen's aspect.</summary>
    private void FrameStage()
    {
        if (_stage is not { } stage) return;
        var focus = stage.Focus.position;
        var followed = _target is { IsDestroyed: false } target ? target : null;
        var x = followed?.position.X ?? focus.X;
        var height = LeashedHeight(_height, followed?.position.Y);
        var aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        var (rowMin, rowMax) = stage.RowExtent;
        var (framedX, distance) = Frame(x, rowMin, rowMax, aspect, stage.Camera.fieldOfView);
        stage.Focus.position = new Vector3(framedX, height + FOCUS_RAISE, focus.Z);
        var offset = stage.Follow.followOffset;
        if (offset.Z != distance) stage.Follow.followOffset = offset with { Z = distance };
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
