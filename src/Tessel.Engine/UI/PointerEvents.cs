using System.Numerics;
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

/// <summary>What a pointer event handler is told. Positions are window pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    public MouseButton button { get; internal set; }
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous event of this press, in window pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel notches (positive y scrolls up).</summary>
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>1 for a single click, 2 for a double click…</summary>
    public int clickCount { get; internal set; }
    public bool dragging { get; internal set; }
    public KeyModifiers modifiers { get; internal set; }
    /// <summary>The topmost raycast target under the pointer when the event was raised.</summary>
    public UINode? pointerCurrentRaycast { get; internal set; }
    /// <summary>The node that received the press.</summary>
    public Node? pointerPress { get; internal set; }
    /// <summary>Handlers of <see cref="IInitializePotentialDragHandler"/> may turn it off to get drags at once.</summary>
    public bool useDragThreshold { get; set; } = true;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
