using System.Numerics;
using Tessel.Engine.Input;

namespace Tessel.Engine.UI;

/// <summary>What a renderer draws for one entry of <see cref="UISystem.BuildDrawList"/>.</summary>
public enum UIDrawKind
{
    /// <summary>An <see cref="Image"/> (also every widget background: buttons, toggles, fields…).</summary>
    Image,
    /// <summary>A <see cref="Label"/>'s text runs.</summary>
    Label,
    /// <summary>An <see cref="InputField"/>'s selection highlight, drawn under its text.</summary>
    InputSelection,
    /// <summary>An <see cref="InputField"/>'s caret, drawn over its text.</summary>
    InputCaret,
}

/// <summary>One thing to draw, in draw order. <paramref name="Alpha"/> is the product of the canvas groups above;
/// <paramref name="Clip"/> is the window-pixel rectangle to clip to (null: none).</summary>
public readonly record struct UIDrawItem(UIDrawKind Kind, UINode Node, float Alpha, Rect? Clip);

/// <summary>
/// The user interface of one engine context: window size and UI scale, the text measurer and sprites, the
/// canvases in draw order, and input routing. Routing runs once per frame at the start of the frame: the frame's
/// pointer events go to the topmost raycast target under the pointer (honouring canvas groups and clipping) and
/// bubble up to the nearest node that handles them; keys and text go to the focused input field; Tab moves the
/// focus between fields; Esc raises <see cref="BackPressed"/> (a focused field lets go of the keyboard first) and
/// Enter outside a field <see cref="SubmitPressed"/>. Widgets then get their per-frame tick, on real time.
/// </summary>
public sealed class UISystem
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    private readonly EngineContext _context;
    private readonly InputState _input;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private bool _orderDirty = true;
    private int _orderTreeVersion = -1;
    private Vector2 _screen = DefaultScreenSize;
    private float _uiScale = 1f;
    private ITextMeasurer _measurer = FallbackTextMeasurer.Instance;

    // Pointer routing state (primary button).
    private readonly PointerEventData _data = new();
    private readonly List<Node> _entered = [];
    private readonly List<Node> _scratch = [];
    private UINode? _hovered;
    private Node? _press;
    private IDragHandler? _drag;
    private bool _dragging;
    private bool _eligibleForClick;
    private Vector2 _lastPointer;
    private Node? _lastClickTarget;
    private double _lastClickTime = double.NegativeInfinity;
    private int _clickCount;
    private Selectable? _selected;

    private UISystem(EngineContext context)
    {
        _context = context;
        _input = InputState.Of(context);
        context.FrameStarted += OnFrameStarted;
        context.BeforeFrameEnd += UpdateLayout;
    }

    public static UISystem Of(EngineContext context) => context.GetOrAddService(c => new UISystem(c));

    public EngineContext Context => _context;

    public InputState Input => _input;

    // ---- window, scale, fonts, sprites ---------------------------------------------------------------------------

    /// <summary>The window's drawable size in pixels.</summary>
    public Vector2 ScreenSize => _screen;

    /// <summary>Grows when the window size or UI scale changes.</summary>
    public int ScreenVersion { get; private set; }

    public void SetScreenSize(float width, float height)
    {
        var size = new Vector2(MathF.Max(1, width), MathF.Max(1, height));
        if (size == _screen) return;
        _screen = size;
        ScreenVersion++;
    }

    /// <summary>A player setting that multiplies every canvas's scale (1 by default).</summary>
    public float uiScale
    {
        get => _uiScale;
        set
        {
            var v = value > 0 && float.IsFinite(value) ? value : 1f;
            if (v == _uiScale) return;
            _uiScale = v;
            ScreenVersion++;
        }
    }

    /// <summary>Measures text for layout. The desktop host installs one backed by its real fonts; the default is
    /// the deterministic <see cref="FallbackTextMeasurer"/>.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            var v = value ?? FallbackTextMeasurer.Instance;
            if (ReferenceEquals(v, _measurer)) return;
            _measurer = v;
            MeasurerVersion++;
        }
    }

    /// <summary>Grows when the measurer changes (or the host says its fonts changed): labels lay out again.</summary>
    public int MeasurerVersion { get; private set; }

    public void NotifyFontsChanged() => MeasurerVersion++;

    public SpriteRegistry Sprites { get; } = new();

    // ---- canvases ---------------------------------------------------------------------------------------------------

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) _orderDirty = true;
    }

    internal void InvalidateCanvasOrder() => _orderDirty = true;

    /// <summary>The active top-level canvases in draw order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_orderDirty || _orderTreeVersion != _context.TreeVersion) SortCanvases();
            return _sorted;
        }
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        var keyed = new List<(Canvas Canvas, List<int> Path)>();
        foreach (var c in _canvases)
            if (c.ActiveInHierarchy && c.IsRootCanvas) keyed.Add((c, TreePath(c)));
        keyed.Sort((a, b) =>
        {
            var byOrder = a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder);
            return byOrder != 0 ? byOrder : ComparePaths(a.Path, b.Path);
        });
        foreach (var (c, _) in keyed) _sorted.Add(c);
        _orderDirty = false;
        _orderTreeVersion = _context.TreeVersion;
    }

    private List<int> TreePath(Node node)
    {
        var path = new List<int>();
        var n = node;
        while (n.Parent is { } p)
        {
            path.Add(n.SiblingIndex);
            n = p;
        }
        path.Add(n == _context.PersistentRoot ? 1 : 0);
        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (var i = 0; i < System.Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    // ---- raycasts ---------------------------------------------------------------------------------------------------

    /// <summary>When true, nodes whose canvas groups make them fully transparent let the pointer through even
    /// if the groups block raycasts (off by default: a faded-out panel still blocks until told otherwise).</summary>
    public bool invisibleGroupsPassRaycasts { get; set; }

    /// <summary>The topmost node under a window point that the pointer hits, or null.</summary>
    public UINode? Raycast(Vector2 point)
    {
        var canvases = Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(canvases[i], point, true, 1f);
            if (hit is not null) return hit;
        }
        return null;
    }

    private UINode? RaycastNode(Node node, Vector2 point, bool blocks, float alpha)
    {
        if (!node.ActiveInHierarchy) return null;
        var ui = node as UINode;
        if (ui is not null)
        {
            if (ui.canvasGroup is { } g)
            {
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            }
            if (ui.clipChildren && !ui.ContainsScreenPoint(point)) return null;
        }
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], point, blocks, alpha);
            if (hit is not null) return hit;
        }
        if (invisibleGroupsPassRaycasts && alpha <= 0f) return null;
        return ui is not null && blocks && ui.IsRaycastTarget && ui.ContainsScreenPoint(point) ? ui : null;
    }

    /// <summary>The topmost node under the pointer as of this frame's routing, or null.</summary>
    public UINode? Hovered => _hovered is { ActiveInHierarchy: true } h ? h : null;

    /// <summary>Whether the pointer is over an interface element that blocks it (3D drags check this).</summary>
    public bool IsPointerOverUI => Hovered is not null;

    /// <summary>The nearest node from <paramref name="node"/> upwards (itself included) that handles
    /// <typeparamref name="T"/>, or null.</summary>
    public static T? FindHandler<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n is T t && n.ActiveInHierarchy) return t;
        return null;
    }

    // ---- selection and focus ---------------------------------------------------------------------------------------

    /// <summary>The selected widget (the last one pressed, or focused by Tab or code), or null.</summary>
    public Selectable? Selected => _selected;

    /// <summary>The input field that receives keys and text, or null.</summary>
    public InputField? FocusedInput => _selected is InputField { isFocused: true } f ? f : null;

    /// <summary>Raised when Esc is pressed; a field that had the keyboard has let go of it by then.</summary>
    public event Action? BackPressed;

    /// <summary>Raised when Enter is pressed while no input field has the focus.</summary>
    public event Action? SubmitPressed;

    /// <summary>Selects a widget (null: none). The previous one is told first: an input field that loses the focus
    /// ends its edit.</summary>
    public void SetSelected(Selectable? selectable) => Select(selectable, byPointer: false);

    private void Select(Selectable? selectable, bool byPointer)
    {
        if (selectable is { ActiveInHierarchy: false } or { IsDestroyed: true }) selectable = null;
        if (selectable == _selected)
        {
            if (selectable is InputField { isFocused: false } f) f.BeginEdit(selectAll: !byPointer);
            return;
        }
        var old = _selected;
        _selected = selectable;
        old?.OnDeselected();
        if (_selected != selectable) return; // a handler chose another
        selectable?.OnSelected(byPointer);
    }

    /// <summary>Moves the focus to the next (or previous) input field in draw order.</summary>
    public void FocusNextInput(bool backwards = false)
    {
        var fields = new List<InputField>();
        foreach (var c in Canvases) CollectFields(c, fields);
        if (fields.Count == 0) return;
        var at = _selected is InputField f ? fields.IndexOf(f) : -1;
        var next = at < 0
            ? (backwards ? fields.Count - 1 : 0)
            : (at + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        SetSelected(fields[next]);
    }

    private static void CollectFields(Node node, List<InputField> into)
    {
        if (!node.ActiveInHierarchy) return;
        if (node is InputField f && f.IsInteractable()) into.Add(f);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) CollectFields(children[i], into);
    }

    // ---- the frame ---------------------------------------------------------------------------------------------------

    /// <summary>Seconds a second click may follow the first to count as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;

    /// <summary>Window pixels the pointer must travel while pressed before a drag begins.</summary>
    public float dragThreshold { get; set; } = 10f;

    private void OnFrameStarted()
    {
        _input.BeginFrame();
        if (_selected is { ActiveInHierarchy: false }) Select(null, false);
        if (_press is { ActiveInHierarchy: false }) CancelPress();
        var events = _input.FrameEvents;
        for (var i = 0; i < events.Count; i++)
        {
            try
            {
                Route(events[i]);
            }
            catch (Exception ex)
            {
                _context.Logger.Write(LogLevel.Error, $"UI input routing failed: {ex}");
            }
        }
        UpdateHover(_input.PointerPosition);
        Tick();
    }

    private void Route(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                UpdateHover(e.Position);
                ProcessMove(e.Position);
                break;
            case InputEventKind.PointerDown when e.Button == MouseButton.Left:
                UpdateHover(e.Position);
                ProcessPress(e);
                break;
            case InputEventKind.PointerUp when e.Button == MouseButton.Left:
                UpdateHover(e.Position);
                ProcessRelease(e);
                break;
            case InputEventKind.Scroll:
                UpdateHover(e.Position);
                if (FindHandler<IScrollHandler>(_hovered) is { } scroller)
                {
                    PrepareData(e.Position);
                    _data.scrollDelta = e.Scroll;
                    scroller.OnScroll(_data);
                    _data.scrollDelta = Vector2.Zero;
                }
                break;
            case InputEventKind.KeyDown:
                RouteKey(e);
                break;
            case InputEventKind.Text:
                FocusedInput?.ProcessText(e.Text ?? "");
                break;
        }
    }

    private void RouteKey(in InputEvent e)
    {
        if (e.Key == KeyCode.Tab)
        {
            FocusNextInput((e.Modifiers & KeyModifiers.Shift) != 0);
            return;
        }
        if (FocusedInput is { } field)
        {
            field.ProcessKey(e, _input.Clipboard);
            // Esc lets go of the field and still means "back": whatever stands open closes with one key.
            if (e.Key == KeyCode.Escape && !e.IsRepeat) Raise(BackPressed, "back");
            return;
        }
        if (e.IsRepeat) return;
        if (e.Key == KeyCode.Escape) Raise(BackPressed, "back");
        else if (e.Key is KeyCode.Return or KeyCode.KeypadEnter) Raise(SubmitPressed, "submit");
    }

    private void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { _context.Logger.Write(LogLevel.Error, $"UI {what} handler threw: {ex}"); }
        }
    }

    private void PrepareData(Vector2 position)
    {
        _data.position = position;
        _data.pointerCurrentRaycast = _hovered;
        _data.modifiers = _input.Modifiers;
    }

    private void UpdateHover(Vector2 position)
    {
        var hit = Raycast(position);
        _hovered = hit;
        // The handlers that should be "entered" are the hovered node and its ancestors.
        _scratch.Clear();
        for (Node? n = hit; n is not null; n = n.Parent)
            if (n is IPointerEnterHandler or IPointerExitHandler) _scratch.Add(n);
        if (_scratch.Count == _entered.Count)
        {
            var same = true;
            for (var i = 0; i < _scratch.Count && same; i++) same = _scratch[i] == _entered[i];
            if (same) return;
        }
        PrepareData(position);
        for (var i = 0; i < _entered.Count; i++)
        {
            var n = _entered[i];
            if (!_scratch.Contains(n) && n is IPointerExitHandler exit && !n.IsDestroyed) exit.OnPointerExit(_data);
        }
        for (var i = _scratch.Count - 1; i >= 0; i--)
        {
            var n = _scratch[i];
            if (!_entered.Contains(n) && n is IPointerEnterHandler enter) enter.OnPointerEnter(_data);
        }
        _entered.Clear();
        _entered.AddRange(_scratch);
    }

    private void ProcessPress(in InputEvent e)
    {
        var hit = _hovered;
        var selectable = FindHandler<Selectable>(hit);
        Select(selectable is not null && selectable.IsInteractable() ? selectable : null, byPointer: true);

        var press = (Node?)FindHandler<IPointerDownHandler>(hit) ?? (Node?)FindHandler<IPointerClickHandler>(hit);
        var now = _context.TimeState.Realtime;
        _clickCount = press is not null && press == _lastClickTarget && now - _lastClickTime <= doubleClickTime
            ? _clickCount + 1
            : 1;
        _lastClickTarget = press;
        _lastClickTime = now;

        PrepareData(e.Position);
        _data.button = e.Button;
        _data.pressPosition = e.Position;
        _data.delta = Vector2.Zero;
        _data.clickCount = _clickCount;
        _data.useDragThreshold = true;
        _data.dragging = false;
        _data.pointerPress = press;
        _press = press;
        _eligibleForClick = true;
        _lastPointer = e.Position;
        (press as IPointerDownHandler)?.OnPointerDown(_data);

        _drag = FindHandler<IDragHandler>(hit);
        _dragging = false;
        if (_drag is IInitializePotentialDragHandler init) init.OnInitializePotentialDrag(_data);
    }

    private void ProcessMove(Vector2 position)
    {
        if (_drag is null) return;
        if (_drag is Node { ActiveInHierarchy: false })
        {
            _drag = null;
            _dragging = false;
            return;
        }
        PrepareData(position);
        _data.delta = position - _lastPointer;
        if (!_dragging)
        {
            if (_data.useDragThreshold && Vector2.Distance(position, _data.pressPosition) < dragThreshold) return;
            _dragging = true;
            _data.dragging = true;
            (_drag as IBeginDragHandler)?.OnBeginDrag(_data);
            if (_press is not null && _press != _drag)
            {
                // Dragging something else (a scroll view under a button) cancels the press.
                (_press as IPointerUpHandler)?.OnPointerUp(_data);
                _press = null;
                _eligibleForClick = false;
            }
        }
        _drag?.OnDrag(_data);
        _lastPointer = position;
    }

    private void ProcessRelease(in InputEvent e)
    {
        PrepareData(e.Position);
        _data.delta = e.Position - _lastPointer;
        var press = _press;
        if (press is { ActiveInHierarchy: true })
        {
            (press as IPointerUpHandler)?.OnPointerUp(_data);
            var clickHandler = FindHandler<IPointerClickHandler>(_hovered);
            if (_eligibleForClick && clickHandler is not null && clickHandler == press)
                clickHandler.OnPointerClick(_data);
        }
        if (_dragging && _drag is IEndDragHandler end && _drag is Node { ActiveInHierarchy: true })
            end.OnEndDrag(_data);
        _press = null;
        _drag = null;
        _dragging = false;
        _data.dragging = false;
        _eligibleForClick = false;
    }

    private void CancelPress()
    {
        _press = null;
        _drag = null;
        _dragging = false;
        _eligibleForClick = false;
    }

    private readonly List<Canvas> _tickCanvases = [];

    private void Tick()
    {
        var dt = _context.TimeState.UnscaledDeltaTime;
        // A copy, since a tick may show or hide a canvas.
        _tickCanvases.Clear();
        _tickCanvases.AddRange(Canvases);
        for (var i = 0; i < _tickCanvases.Count; i++) TickNode(_tickCanvases[i], dt);
    }

    private void TickNode(Node node, float dt)
    {
        if (!node.ActiveInHierarchy) return;
        if (node is UINode ui)
        {
            try { ui.UITick(dt); }
            catch (Exception e) { _context.Logger.Write(LogLevel.Error, $"{ui} failed in its UI tick: {e}"); }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) TickNode(children[i], dt);
    }

    /// <summary>Arranges every layout group whose children changed, so what is drawn is up to date. Runs before
    /// the end of each frame; layout also happens on demand whenever geometry is read.</summary>
    public void UpdateLayout()
    {
        var canvases = Canvases;
        for (var i = 0; i < canvases.Count; i++) ArrangeNode(canvases[i]);
    }

    private static void ArrangeNode(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        if (node is LayoutGroup g) g.ArrangeIfNeeded();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) ArrangeNode(children[i]);
    }

    // ---- drawing -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="items"/> (cleared first) with everything to draw, back to front: canvases in sorting
    /// order, each in tree order (a node before its children, siblings in order). Inactive nodes and fully
    /// transparent groups are left out, as are images wholly outside their clip.
    /// </summary>
    public void BuildDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        var canvases = Canvases;
        for (var i = 0; i < canvases.Count; i++) Collect(canvases[i], 1f, items);
    }

    private static void Collect(Node node, float alpha, List<UIDrawItem> items)
    {
        if (!node.ActiveInHierarchy) return;
        var ui = node as UINode;
        if (ui is null)
        {
            var ch = node.Children;
            for (var i = 0; i < ch.Count; i++) Collect(ch[i], alpha, items);
            return;
        }
        if (ui.canvasGroup is { } g) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        var visible = alpha > 0f;
        var clip = ui.ClipRect;
        var clippedAway = clip is { IsEmpty: true };
        if (visible && !clippedAway)
        {
            switch (ui)
            {
                case Image image when clip is null || image.ScreenBounds.Intersect(clip.Value) is { IsEmpty: false }:
                    items.Add(new UIDrawItem(UIDrawKind.Image, image, alpha, clip));
                    break;
                case Label:
                    items.Add(new UIDrawItem(UIDrawKind.Label, ui, alpha, clip));
                    break;
            }
            if (ui is InputField { isFocused: true, HasSelection: true } field)
                items.Add(new UIDrawItem(UIDrawKind.InputSelection, field, alpha, field.TextClipRect));
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], alpha, items);
        if (visible && ui is InputField { isFocused: true } focused)
            items.Add(new UIDrawItem(UIDrawKind.InputCaret, focused, alpha, focused.TextClipRect));
    }
}

/// <summary>The current context's UI routing: pointer-over-UI, selection and the back and submit actions.</summary>
public static class EventSystem
{
    private static UISystem S => UISystem.Of(EngineContext.Current);

    /// <summary>Whether the pointer is over an interface element that blocks it.</summary>
    public static bool IsPointerOverUI() => S.IsPointerOverUI;

    public static Selectable? currentSelected => S.Selected;

    public static void SetSelected(Selectable? selectable) => S.SetSelected(selectable);

    /// <summary>True while an input field has the keyboard (game keys such as WASD should be ignored).</summary>
    public static bool isEditingText => S.FocusedInput is not null;

    /// <summary>Esc, also from an input field (which lets go of the keyboard first).</summary>
    public static event Action? back
    {
        add => S.BackPressed += value;
        remove => S.BackPressed -= value;
    }

    /// <summary>Enter outside an input field.</summary>
    public static event Action? submit
    {
        add => S.SubmitPressed += value;
        remove => S.SubmitPressed -= value;
    }
}

/// <summary>The window of the current context.</summary>
public static class Screen
{
    private static UISystem S => UISystem.Of(EngineContext.Current);

    public static int width => (int)S.ScreenSize.X;
    public static int height => (int)S.ScreenSize.Y;
    public static Vector2 size => S.ScreenSize;
}
