/*
 * Turns presses and drags along a track into a number in a range, and places a fill and a handle
 * to show it. Pointer handlers convert the screen position to a 0…1 fraction, which goes through
 * normalizedValue and value into Set. Set limits, rounds and stores the number, refreshes the
 * visuals and then raises the event. Range and direction setters refresh the visuals themselves,
 * because the handle can move while the stored value stays the same.
 */
using System.Numerics;
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (0…1 by default) set by pressing or dragging
/// along the track; every change raises <see cref="onValueChanged"/> except through
/// <see cref="SetValueWithoutNotify"/>. The slider itself is the track; <see cref="fillRect"/> is stretched from
/// the start to the value and <see cref="handleRect"/> sits at the value (the default constructor makes both,
/// "Fill" and "Handle").
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    /// <summary>
    /// Written only by Set, so limiting and rounding apply to every change.
    /// </summary>
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private UINode? _fill;
    private UINode? _handle;

    public Slider() : base(nameof(Slider))
    {
        sizeDelta = new Vector2(240, 16);
        color = new Color(0.85f, 0.87f, 0.9f);
        var fill = new Image(new Color(0.2f, 0.6f, 1f), "Fill") { raycastTarget = false };
        // Neither child takes raycasts, so presses on them reach the slider behind.
        var handle = new Image(Color.White, "Handle")
        {
            raycastTarget = false,
            sizeDelta = new Vector2(24, 8)
        };
        Add(fill);
        Add(handle);
        _fill = fill;
        _handle = handle;
        // Sends the state tint to the handle instead of the track, which would be the default.
        targetGraphic = handle;
        UpdateVisuals();
    }

    public float minValue
    {
        get => _min;
        set
        {
            // Bounds may cross for a moment. From 0…1 with value 0, setting the minimum to 5 moves
            // the value to 1, and setting the maximum to 10 then moves it to 5, with an event each
            // time.
            _min = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Values snap to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public SliderDirection direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0…1 of the range.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        // Goes through value, so the result may differ from the input: with whole numbers in 0…10,
        // 0.26 becomes 2.6, is stored as 3 and reads back as 0.3.
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public UIEvent<float> onValueChanged { get; } = new();

    public UINode? fillRect
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    public UINode? handleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == MouseButton.Left && IsInteractable()) SetFromPointer(eventData.position);
    }

    /// <summary>
    /// Without the threshold, the handle follows the pointer from the first small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == MouseButton.Left && IsInteractable()) SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var p = ScreenToLayout(screen);
        var size = LayoutSize;
        // Layout y grows downwards, hence the flip for BottomToTop. On a track 240 wide, x = 60
        // gives 0.25 from the left and 0.75 from the right. A track without size gives 0.
        var t = _direction switch
        {
            SliderDirection.LeftToRight => size.X > 0 ? p.X / size.X : 0,
            SliderDirection.RightToLeft => size.X > 0 ? 1 - p.X / size.X : 0,
            SliderDirection.BottomToTop => size.Y > 0 ? 1 - p.Y / size.Y : 0,
            _ => size.Y > 0 ? p.Y / size.Y : 0,
        };
        // A drag past either end holds the value at that end.
        normalizedValue = Mathf.Clamp01(t);
    }

    private void Set(float input, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        // NaN must be caught first, as Clamp would let it through.
        var v = float.IsNaN(input) ? lo : System.Math.Clamp(input, lo, hi);
        // Midpoints round to the even number: 2.5 becomes 2, 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // Anchors count y upwards, unlike the pointer's layout position, so here TopToBottom is
        // the flipped one: at t = 0.25 its fill spans 0.75 to 1 and its handle sits at 0.75.
        var reverse = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fill is { } fill)
        {
            if (horizontal)
                fill.SetAnchors(new Vector2(reverse ? 1 - t : 0, 0), new Vector2(reverse ? 1 : t, 1));
            else
                fill.SetAnchors(new Vector2(0, reverse ? 1 - t : 0), new Vector2(1, reverse ? 1 : t));
            fill.SetOffsets(Vector2.Zero, Vector2.Zero);
        }
        if (_handle is { } handle)
        {
            var at = reverse ? 1 - t : t;
            if (horizontal) handle.SetAnchors(new Vector2(at, 0), new Vector2(at, 1));
            else handle.SetAnchors(new Vector2(0, at), new Vector2(1, at));
            handle.anchoredPosition = Vector2.Zero;
        }
    }
}
