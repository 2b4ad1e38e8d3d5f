using System.Numerics;
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

/// <summary>
/// An on-screen stick: pressing and dragging inside it gives a <see cref="Direction"/> from its centre, length at
/// most 1, y up. While it is not held, W/A/S/D and the arrow keys drive it instead (not while an input field has
/// the keyboard). The "Handle" child follows the direction.
/// </summary>
public class Joystick : Image, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _direction;
    private bool _held;

    public Joystick() : base(nameof(Joystick))
    {
        sizeDelta = new Vector2(180, 180);
        color = new Color(1, 1, 1, 0.35f);
        var handle = new Image(new Color(1, 1, 1, 0.9f), "Handle") { raycastTarget = false };
        handle.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        handle.sizeDelta = new Vector2(72, 72);
        Add(handle);
        this.handle = handle;
    }

    /// <summary>The knob that follows the direction (may be null).</summary>
    public UINode? handle { get; set; }

    /// <summary>How far the handle travels, as a fraction of the stick's radius.</summary>
    public float handleRange { get; set; } = 1f;

    /// <summary>Directions shorter than this read as zero.</summary>
    public float deadZone { get; set; }

    /// <summary>Whether W/A/S/D and the arrows drive the stick while it is not held.</summary>
    public bool keyboardControl { get; set; } = true;

    /// <summary>−1…1 on each axis, length at most 1, y up.</summary>
    public Vector2 Direction => _direction;

    public float Horizontal => _direction.X;
    public float Vertical => _direction.Y;

    public bool IsHeld => _held;

    /// <summary>Lets go: the direction returns to zero (until keys or a new press move it).</summary>
    public void Release()
    {
        _held = false;
        SetDirection(Vector2.Zero);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != MouseButton.Left) return;
        _held = true;
        FollowPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (_held) FollowPointer(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == MouseButton.Left) Release();
    }

    private void FollowPointer(Vector2 screen)
    {
        var p = ScreenToLayout(screen);
        var size = LayoutSize;
        var radius = MathF.Min(size.X, size.Y) / 2f;
        if (radius <= 0) return;
        var v = (p - size / 2f) / radius;
        SetDirection(new Vector2(v.X, -v.Y));
    }

    private void SetDirection(Vector2 v)
    {
        var length = v.Length();
        if (length > 1f) v /= length;
        if (length < deadZone) v = Vector2.Zero;
        _direction = v;
        if (handle is { } h)
        {
            var radius = MathF.Min(RectSize.X, RectSize.Y) / 2f;
            h.anchoredPosition = v * radius * handleRange;
        }
    }

    protected override void OnDisable()
    {
        Release();
        base.OnDisable();
    }

    internal override void UITick(float unscaledDeltaTime)
    {
        base.UITick(unscaledDeltaTime);
        if (_held || !keyboardControl || Context is not { } c) return;
        var ui = UISystem.Of(c);
        var keys = ui.FocusedInput is null
            ? new Vector2(Input.Input.AxisOf(ui.Input, "Horizontal"), Input.Input.AxisOf(ui.Input, "Vertical"))
            : Vector2.Zero;
        if (keys != Vector2.Zero || _direction != Vector2.Zero) SetDirection(keys);
    }
}
