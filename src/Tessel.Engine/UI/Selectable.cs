namespace Tessel.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition
{
    /// <summary>The state does not change the looks.</summary>
    None,
    /// <summary>The target graphic is tinted by the state's colour of <see cref="ColorBlock"/>.</summary>
    ColorTint,
}

/// <summary>The tints of the widget states.</summary>
public readonly record struct ColorBlock(
    Color normalColor,
    Color highlightedColor,
    Color pressedColor,
    Color selectedColor,
    Color disabledColor,
    float colorMultiplier = 1f,
    float fadeDuration = 0.1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => (state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    }) * colorMultiplier;
}

/// <summary>
/// The base of interactive widgets: an <see cref="Image"/> (its background) that knows whether it is
/// interactable (itself and every canvas group above), hovered, pressed or selected, and tints its
/// <see cref="targetGraphic"/> accordingly. The renderer can also read <see cref="currentState"/> for looks of
/// its own (a pressed button drawn smaller, say). Subclasses that override <c>OnDisable</c> call the base.
/// </summary>
public abstract class Selectable : Image, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Image? _targetGraphic;
    private bool _targetSet;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintTime = float.PositiveInfinity;
    private SelectionState _shownState = SelectionState.Normal;
    private bool _interactable = true;

    protected Selectable() { }

    protected Selectable(string name) : base(name) { }

    /// <summary>False disables the widget: it still blocks the pointer but ignores it, and looks disabled.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && Context is { } c && UISystem.Of(c).Selected == this) UISystem.Of(c).SetSelected(null);
        }
    }

    public SelectableTransition transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock colors { get; set; } = ColorBlock.Default;

    /// <summary>The image the state tint goes to; this widget's own background unless set.</summary>
    public Image? targetGraphic
    {
        get => _targetSet ? _targetGraphic : this;
        set
        {
            if (targetGraphic is { } old && old != value) old.tint = Color.White;
            _targetGraphic = value;
            _targetSet = true;
        }
    }

    /// <summary>The pointer is over the widget.</summary>
    public bool isPointerInside { get; private set; }

    /// <summary>The primary pointer button went down on the widget and is still down.</summary>
    public bool isPointerDown { get; private set; }

    public bool isSelected => Context is { } c && UISystem.Of(c).Selected == this;

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && GroupsAllowInteraction;

    public SelectionState currentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            if (isSelected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == Input.MouseButton.Left) isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == Input.MouseButton.Left) isPointerDown = false;
    }

    /// <summary>Called when the UI system selects this widget (a press on it, Tab, or code).</summary>
    protected internal virtual void OnSelected(bool byPointer) { }

    /// <summary>Called when another widget (or none) becomes selected.</summary>
    protected internal virtual void OnDeselected() { }

    /// <summary>Selects this widget through the UI system.</summary>
    public void Select()
    {
        if (Context is { } c && IsInteractable()) UISystem.Of(c).SetSelected(this);
    }

    protected override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        base.OnDisable();
    }

    internal override void UITick(float unscaledDeltaTime)
    {
        base.UITick(unscaledDeltaTime);
        var graphic = targetGraphic;
        if (graphic is null) return;
        if (transition != SelectableTransition.ColorTint)
        {
            graphic.tint = Color.White;
            return;
        }
        var state = currentState;
        var target = colors.For(state);
        if (state != _shownState || target != _tintTo)
        {
            _shownState = state;
            _tintFrom = graphic.tint;
            _tintTo = target;
            _tintTime = 0f;
        }
        var fade = colors.fadeDuration;
        _tintTime += unscaledDeltaTime;
        graphic.tint = fade <= 0 || _tintTime >= fade ? _tintTo : Color.Lerp(_tintFrom, _tintTo, _tintTime / fade);
    }
}
