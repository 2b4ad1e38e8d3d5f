using System.Numerics;
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

/// <summary>
/// A scrolling list: <see cref="content"/> moves inside the clipping <see cref="viewport"/> by the wheel, by
/// dragging (with inertia after release) or by setting <see cref="verticalNormalizedPosition"/> (1 top, 0 bottom).
/// The default content is a <see cref="VerticalLayout"/> that fits its height to its children, so items added to
/// the scroll view (<see cref="Add"/> puts them into the content) stack from the top and the range follows them.
/// The scroll view itself is a transparent image so that the wheel works over empty space too.
/// </summary>
public class ScrollView : Image, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private UINode _content;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _lastNormalized = new(float.NaN);

    public ScrollView() : base(nameof(ScrollView))
    {
        color = Color.Clear;
        sizeDelta = new Vector2(400, 300);
        viewport = new UINode("Viewport") { clipChildren = true };
        viewport.Stretch();
        var list = new VerticalLayout("Content") { fitContent = true, controlChildWidth = true, controlChildHeight = true };
        list.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        list.pivot = new Vector2(0.5f, 1);
        list.SetOffsets(Vector2.Zero, Vector2.Zero);
        viewport.Add(list);
        base.AddChild(viewport);
        _content = list;
    }

    public UINode viewport { get; }

    /// <summary>What scrolls; anchor it to the viewport's top (and left), pivot at its top.</summary>
    public UINode content
    {
        get => _content;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _content) return;
            if (value.Parent != viewport) value.SetParent(viewport);
            _content = value;
        }
    }

    /// <summary>The default content as a layout (null when replaced by another kind of node).</summary>
    public VerticalLayout? list => _content as VerticalLayout;

    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the scroll position changes.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity => _velocity;

    /// <summary>Items go into the content.</summary>
    public new void Add(Node child) => _content.Add(child);

    /// <summary>How far the content is scrolled, in canvas units (x to the right, y down from the top).</summary>
    public Vector2 scrollOffset
    {
        get => new(-_content.anchoredPosition.X, _content.anchoredPosition.Y);
        set => SetOffset(value);
    }

    /// <summary>The largest offset on each axis (0 when the content fits).</summary>
    public Vector2 MaxOffset
    {
        get
        {
            (_content as LayoutGroup)?.ArrangeIfNeeded();
            var c = _content.RectSize;
            var v = viewport.RectSize;
            return new Vector2(horizontal ? MathF.Max(0, c.X - v.X) : 0, vertical ? MathF.Max(0, c.Y - v.Y) : 0);
        }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            var max = MaxOffset.X;
            return max > 0 ? scrollOffset.X / max : 0f;
        }
        set => SetOffset(scrollOffset with { X = Mathf.Clamp01(value) * MaxOffset.X });
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var max = MaxOffset.Y;
            return max > 0 ? 1f - scrollOffset.Y / max : 1f;
        }
        set => SetOffset(scrollOffset with { Y = (1f - Mathf.Clamp01(value)) * MaxOffset.Y });
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            var max = MaxOffset;
            SetOffset(new Vector2(Mathf.Clamp01(value.X) * max.X, (1f - Mathf.Clamp01(value.Y)) * max.Y));
        }
    }

    public void ScrollToTop() => verticalNormalizedPosition = 1f;

    public void ScrollToBottom() => verticalNormalizedPosition = 0f;

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnScroll(PointerEventData eventData)
    {
        var d = eventData.scrollDelta;
        var delta = vertical ? new Vector2(horizontal ? -d.X : 0, -d.Y) : new Vector2(-(d.X != 0 ? d.X : d.Y), 0);
        _velocity = Vector2.Zero;
        SetOffset(scrollOffset + delta * scrollSensitivity);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != MouseButton.Left) return;
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        var scale = CanvasScale * LayoutScale;
        var move = new Vector2(-eventData.delta.X / scale.X, -eventData.delta.Y / scale.Y);
        var before = scrollOffset;
        SetOffset(before + move);
        var dt = Context?.TimeState.UnscaledDeltaTime ?? 0f;
        if (dt > 0)
        {
            var v = (scrollOffset - before) / dt;
            _velocity = Vector2.Lerp(_velocity, v, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!inertia) _velocity = Vector2.Zero;
    }

    internal override void UITick(float unscaledDeltaTime)
    {
        base.UITick(unscaledDeltaTime);
        if (!_dragging && inertia && _velocity.LengthSquared() > 1f && unscaledDeltaTime > 0)
        {
            _velocity *= MathF.Pow(decelerationRate, unscaledDeltaTime);
            var before = scrollOffset;
            SetOffset(before + _velocity * unscaledDeltaTime);
            if (scrollOffset == before) _velocity = Vector2.Zero;
        }
        else if (!_dragging)
        {
            _velocity = Vector2.Zero;
            SetOffset(scrollOffset); // keeps the offset valid when the content shrank
        }
    }

    private void SetOffset(Vector2 offset)
    {
        var max = MaxOffset;
        var clamped = new Vector2(System.Math.Clamp(offset.X, 0, max.X), System.Math.Clamp(offset.Y, 0, max.Y));
        _content.anchoredPosition = new Vector2(-clamped.X, clamped.Y);
        var n = normalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        onValueChanged.Invoke(n);
    }
}
