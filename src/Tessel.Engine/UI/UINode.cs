using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// A node of the user interface, placed by a rect transform inside its parent's rectangle (the nearest UI
/// ancestor, else the window).
/// <para>Coordinates: anchors, pivot and offsets are in the parent's space with y growing upwards — anchor (0, 0)
/// is the parent's bottom-left corner, (1, 1) its top-right. Offsets and sizes are in canvas units: window pixels
/// divided by the root <see cref="Canvas"/>'s scale factor. Everything a renderer reads (<see cref="ScreenRect"/>,
/// <see cref="ClipRect"/>, text runs) is in window pixels with y growing downwards, like <see cref="Rect"/>.</para>
/// <para>Sibling order is draw order: later siblings draw over earlier ones and over their parent.</para>
/// <para>Geometry is resolved lazily and cached; it is recomputed only after a rect property, the window size,
/// the canvas or the tree's shape changed, so a static interface costs nothing per frame.</para>
/// </summary>
public class UINode : Node
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _pivot = new(0.5f);
    private Vector3 _localScale = Vector3.One;
    private float _rotation;
    private bool _clipChildren;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private bool _ignoreLayout;

    // Resolved geometry.
    private bool _dirty = true;
    private int _treeVersion = -1;
    private int _screenVersion = -1;
    private EngineContext? _geometryContext;
    private Vector2 _rectMin;
    private Vector2 _size;
    private Matrix3x2 _toScreen = Matrix3x2.Identity;
    private Matrix3x2 _fromScreen = Matrix3x2.Identity;
    private Rect _screenRect;
    private Rect _screenBounds;
    private Vector2 _screenPivot;
    private float _screenRotation;
    private Vector2 _layoutScale = Vector2.One;
    private float _canvasScale = 1f;
    private Canvas? _rootCanvas;
    private Rect? _clip;
    private Rect? _childClip;

    public UINode() { }

    public UINode(string name) : base(name) { }

    // ---- rect transform ---------------------------------------------------------------------------------------

    /// <summary>Where the lower-left corner is anchored in the parent, 0…1 of its size (y up).</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => SetRectField(ref _anchorMin, value);
    }

    /// <summary>Where the upper-right corner is anchored in the parent, 0…1 of its size (y up).</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => SetRectField(ref _anchorMax, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units (y up).</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => SetRectField(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the distance between the anchors, in canvas units.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            SetRectField(ref _sizeDelta, value);
            NotifyLayoutSizeChanged();
        }
    }

    /// <summary>The point, 0…1 of the rectangle, that scale and rotation turn around and that anchoredPosition
    /// places.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => SetRectField(ref _pivot, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor, in canvas units.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor, in canvas units.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => SetRectField(ref _localScale, value);
    }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float rotation
    {
        get => _rotation;
        set => SetRectField(ref _rotation, value);
    }

    /// <summary>Children are drawn and hit only inside this node's rectangle (scroll view viewports).</summary>
    public bool clipChildren
    {
        get => _clipChildren;
        set => SetRectField(ref _clipChildren, value);
    }

    /// <summary>Sets both offsets at once (size and position follow).</summary>
    public void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        var position = min + size * _pivot;
        var sizeChanged = size != _sizeDelta;
        if (!sizeChanged && position == _anchoredPosition) return;
        _sizeDelta = size;
        _anchoredPosition = position;
        MarkGeometryDirty();
        if (sizeChanged) NotifyLayoutSizeChanged();
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (min == _anchorMin && max == _anchorMax) return;
        _anchorMin = min;
        _anchorMax = max;
        MarkGeometryDirty();
    }

    /// <summary>Both anchors at once, for object initializers: <c>Anchors = Anchor.Top</c>.</summary>
    public Anchor Anchors
    {
        get => new(_anchorMin, _anchorMax);
        set => SetAnchors(value.Min, value.Max);
    }

    /// <summary>Both offsets at once, for object initializers: <c>Offsets = (new(24, 116), new(-8, -104))</c>.
    /// Offsets are kept through the pivot, so give <see cref="pivot"/> before them when it is not the centre.</summary>
    public (Vector2 Min, Vector2 Max) Offsets
    {
        get => (offsetMin, offsetMax);
        set => SetOffsets(value.Min, value.Max);
    }

    // ---- layout hints -----------------------------------------------------------------------------------------

    /// <summary>Width a layout group gives this node; negative means "use my size".</summary>
    public float preferredWidth
    {
        get => _preferredWidth;
        set
        {
            if (_preferredWidth == value) return;
            _preferredWidth = value;
            NotifyLayoutSizeChanged();
        }
    }

    /// <summary>Height a layout group gives this node; negative means "use my size" (labels: their text).</summary>
    public float preferredHeight
    {
        get => _preferredHeight;
        set
        {
            if (_preferredHeight == value) return;
            _preferredHeight = value;
            NotifyLayoutSizeChanged();
        }
    }

    /// <summary>Layout groups leave this node where it is.</summary>
    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set
        {
            if (_ignoreLayout == value) return;
            _ignoreLayout = value;
            NotifyLayoutSizeChanged();
        }
    }

    /// <summary>The width this node asks of a layout, in canvas units.</summary>
    public virtual float GetPreferredWidth() => _preferredWidth >= 0 ? _preferredWidth : _sizeDelta.X;

    /// <summary>The height this node asks of a layout when it is given <paramref name="width"/>.</summary>
    public virtual float GetPreferredHeight(float width) => _preferredHeight >= 0 ? _preferredHeight : _sizeDelta.Y;

    /// <summary>Tells a layout group above that this node's preferred size may have changed.</summary>
    protected internal void NotifyLayoutSizeChanged()
    {
        if (ParentUI is LayoutGroup group && !group.IsArranging) group.SetLayoutDirty();
    }

    // ---- canvas group -----------------------------------------------------------------------------------------

    /// <summary>This node's group settings, or null when it has none.</summary>
    public CanvasGroup? canvasGroup { get; private set; }

    public CanvasGroup GetOrAddCanvasGroup() => canvasGroup ??= new CanvasGroup(this);

    /// <summary>Opacity after every group above (and on) this node.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = 1f;
            for (Node? n = this; n is not null; n = n.Parent)
            {
                if (n is UINode { canvasGroup: { } g })
                {
                    a *= g.alpha;
                    if (g.ignoreParentGroups) break;
                }
            }
            return a;
        }
    }

    /// <summary>False when a group above (or on) this node turns interaction off.</summary>
    public bool GroupsAllowInteraction
    {
        get
        {
            for (Node? n = this; n is not null; n = n.Parent)
            {
                if (n is UINode { canvasGroup: { } g })
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) break;
                }
            }
            return true;
        }
    }

    /// <summary>False when a group above (or on) this node lets the pointer through.</summary>
    public bool GroupsBlockRaycasts
    {
        get
        {
            for (Node? n = this; n is not null; n = n.Parent)
            {
                if (n is UINode { canvasGroup: { } g })
                {
                    if (!g.blocksRaycasts) return false;
                    if (g.ignoreParentGroups) break;
                }
            }
            return true;
        }
    }

    /// <summary>Whether the pointer can hit this node itself (images and widgets; plain nodes never).</summary>
    public virtual bool IsRaycastTarget => false;

    // ---- resolved geometry --------------------------------------------------------------------------------------

    /// <summary>The nearest UI ancestor, whose rectangle this node is placed in.</summary>
    public UINode? ParentUI
    {
        get
        {
            for (var p = Parent; p is not null; p = p.Parent)
                if (p is UINode u) return u;
            return null;
        }
    }

    /// <summary>The top-level canvas above (or being) this node, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            EnsureGeometry();
            return _rootCanvas;
        }
    }

    /// <summary>Window pixels per canvas unit (the root canvas's scale factor; 1 without a canvas).</summary>
    public float CanvasScale
    {
        get
        {
            EnsureGeometry();
            return _canvasScale;
        }
    }

    /// <summary>The rectangle's size in canvas units (before scale).</summary>
    public Vector2 RectSize
    {
        get
        {
            EnsureGeometry();
            return _size;
        }
    }

    /// <summary>The rectangle's size in window pixels at the canvas scale, before this node's and its ancestors'
    /// <see cref="localScale"/>: the box text is laid out in.</summary>
    public Vector2 LayoutSize
    {
        get
        {
            EnsureGeometry();
            return _size * _canvasScale;
        }
    }

    /// <summary>
    /// The rectangle in window pixels with every scale and offset applied but not rotation; when
    /// <see cref="ScreenRotation"/> is not 0 the renderer turns what it draws about <see cref="ScreenPivot"/>.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            EnsureGeometry();
            return _screenRect;
        }
    }

    /// <summary>The pivot in window pixels; setting it moves <see cref="anchoredPosition"/> so the pivot lands
    /// there (what "move to a point on screen" animations use). A top-level canvas cannot be moved.</summary>
    public Vector2 position
    {
        get => ScreenPivot;
        set
        {
            var parent = ParentUI;
            Matrix3x2 fromScreen;
            if (parent is not null)
            {
                parent.EnsureGeometry();
                fromScreen = parent._fromScreen;
            }
            else if (this is Canvas)
            {
                return;
            }
            else
            {
                var screen = Context is { } c ? UISystem.Of(c).ScreenSize : UISystem.DefaultScreenSize;
                Matrix3x2.Invert(new Matrix3x2(1, 0, 0, -1, 0, screen.Y), out fromScreen);
            }
            var delta = Vector2.Transform(value, fromScreen) - Vector2.Transform(ScreenPivot, fromScreen);
            if (delta != Vector2.Zero) anchoredPosition += delta;
        }
    }

    /// <summary>The axis-aligned box around the (possibly rotated) rectangle, in window pixels.</summary>
    public Rect ScreenBounds
    {
        get
        {
            EnsureGeometry();
            return _screenBounds;
        }
    }

    /// <summary>The pivot in window pixels.</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            EnsureGeometry();
            return _screenPivot;
        }
    }

    /// <summary>Rotation on screen in radians, clockwise (y down), of this node and its ancestors together.</summary>
    public float ScreenRotation
    {
        get
        {
            EnsureGeometry();
            return _screenRotation;
        }
    }

    /// <summary>How much bigger than <see cref="LayoutSize"/> the node appears: the product of the local scales
    /// of this node and its ancestors. Text runs and quads laid out in layout pixels are multiplied by it.</summary>
    public Vector2 LayoutScale
    {
        get
        {
            EnsureGeometry();
            return _layoutScale;
        }
    }

    /// <summary>Where drawing and hits are limited to (window pixels), or null when no ancestor clips.</summary>
    public Rect? ClipRect
    {
        get
        {
            EnsureGeometry();
            return _clip;
        }
    }

    /// <summary>The local-to-window transform (local: canvas units from the pivot, y up).</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            EnsureGeometry();
            return _toScreen;
        }
    }

    /// <summary>True when the window point is inside the (rotated) rectangle and its clip.</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        EnsureGeometry();
        if (_clip is { } clip && !clip.Contains(point)) return false;
        var local = Vector2.Transform(point, _fromScreen);
        return local.X >= _rectMin.X && local.X < _rectMin.X + _size.X &&
               local.Y >= _rectMin.Y && local.Y < _rectMin.Y + _size.Y;
    }

    /// <summary>A window point in layout pixels: from the rectangle's top-left corner, y down, at canvas scale.</summary>
    public Vector2 ScreenToLayout(Vector2 point)
    {
        EnsureGeometry();
        var local = Vector2.Transform(point, _fromScreen);
        return new Vector2((local.X - _rectMin.X) * _canvasScale, (_rectMin.Y + _size.Y - local.Y) * _canvasScale);
    }

    /// <summary>A point in layout pixels (see <see cref="ScreenToLayout"/>) in window pixels.</summary>
    public Vector2 LayoutToScreen(Vector2 point)
    {
        EnsureGeometry();
        var local = new Vector2(_rectMin.X + point.X / _canvasScale, _rectMin.Y + _size.Y - point.Y / _canvasScale);
        return Vector2.Transform(local, _toScreen);
    }

    /// <summary>A rectangle in layout pixels as the window-pixel box around it.</summary>
    public Rect LayoutToScreen(Rect rect)
    {
        var a = LayoutToScreen(rect.position);
        var b = LayoutToScreen(new Vector2(rect.xMax, rect.yMax));
        var c = LayoutToScreen(new Vector2(rect.xMax, rect.y));
        var d = LayoutToScreen(new Vector2(rect.x, rect.yMax));
        return Bounds(a, b, c, d);
    }

    /// <summary>The four corners in window pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        EnsureGeometry();
        corners[0] = Vector2.Transform(new Vector2(_rectMin.X, _rectMin.Y + _size.Y), _toScreen);
        corners[1] = Vector2.Transform(_rectMin + _size, _toScreen);
        corners[2] = Vector2.Transform(new Vector2(_rectMin.X + _size.X, _rectMin.Y), _toScreen);
        corners[3] = Vector2.Transform(_rectMin, _toScreen);
    }

    /// <summary>Marks this node's geometry and that of everything below it for recomputation.</summary>
    protected internal void MarkGeometryDirty()
    {
        if (_dirty) return;
        _dirty = true;
        MarkDescendantsDirty(this);
    }

    private static void MarkDescendantsDirty(Node node)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is UINode u) u.MarkGeometryDirty();
            else MarkDescendantsDirty(children[i]);
        }
    }

    /// <summary>Called after the rectangle's size changed in a recomputation.</summary>
    protected virtual void OnRectSizeChanged() { }

    internal void EnsureGeometry()
    {
        var context = Context;
        var system = context is null ? null : UISystem.Of(context);
        var treeVersion = context?.TreeVersion ?? 0;
        var screenVersion = system?.ScreenVersion ?? 0;
        if (!_dirty && treeVersion == _treeVersion && screenVersion == _screenVersion && context == _geometryContext)
            return;

        var parent = ParentUI;
        if (parent is LayoutGroup group) group.ArrangeIfNeeded();

        var oldSize = _size;
        var screen = system?.ScreenSize ?? UISystem.DefaultScreenSize;
        if (parent is null && this is Canvas canvas)
        {
            var scale = canvas.ComputeScaleFactor(screen, system?.uiScale ?? 1f);
            _canvasScale = scale;
            _rootCanvas = canvas;
            _rectMin = Vector2.Zero;
            _size = screen / scale;
            _toScreen = new Matrix3x2(scale, 0, 0, -scale, 0, screen.Y);
            _clip = null;
        }
        else
        {
            Vector2 parentMin, parentSize;
            Matrix3x2 parentToScreen;
            if (parent is not null)
            {
                parent.EnsureGeometry();
                parentMin = parent._rectMin;
                parentSize = parent._size;
                parentToScreen = parent._toScreen;
                _canvasScale = parent._canvasScale;
                _rootCanvas = parent._rootCanvas;
                _clip = parent._childClip;
            }
            else
            {
                // No canvas: the window at one pixel per unit.
                parentMin = Vector2.Zero;
                parentSize = screen;
                parentToScreen = new Matrix3x2(1, 0, 0, -1, 0, screen.Y);
                _canvasScale = 1f;
                _rootCanvas = null;
                _clip = null;
            }
            var anchorLow = parentMin + _anchorMin * parentSize;
            var anchorHigh = parentMin + _anchorMax * parentSize;
            _size = anchorHigh - anchorLow + _sizeDelta;
            var pivotPosition = Vector2.Lerp(anchorLow, anchorHigh, _pivot) + _anchoredPosition;
            _rectMin = -_pivot * _size;
            var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y) *
                        Matrix3x2.CreateRotation(_rotation * Mathf.Deg2Rad) *
                        Matrix3x2.CreateTranslation(pivotPosition);
            _toScreen = local * parentToScreen;
        }

        if (!Matrix3x2.Invert(_toScreen, out _fromScreen)) _fromScreen = new Matrix3x2(0, 0, 0, 0, float.NaN, float.NaN);
        var p = _toScreen.Translation;
        var ex = new Vector2(_toScreen.M11, _toScreen.M12);
        var ey = new Vector2(_toScreen.M21, _toScreen.M22);
        float sx = ex.Length(), sy = ey.Length();
        _screenPivot = p;
        _screenRotation = sx > 0 ? MathF.Atan2(ex.Y, ex.X) : 0f;
        _screenRect = new Rect(p.X + _rectMin.X * sx, p.Y - (_rectMin.Y + _size.Y) * sy, _size.X * sx, _size.Y * sy);
        _layoutScale = new Vector2(sx, sy) / _canvasScale;
        if (MathF.Abs(_screenRotation) < 1e-6f)
        {
            _screenRotation = 0f;
            _screenBounds = _screenRect;
        }
        else
        {
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Vector2.Transform(_rectMin, _toScreen);
            c[1] = Vector2.Transform(_rectMin + _size, _toScreen);
            c[2] = Vector2.Transform(new Vector2(_rectMin.X, _rectMin.Y + _size.Y), _toScreen);
            c[3] = Vector2.Transform(new Vector2(_rectMin.X + _size.X, _rectMin.Y), _toScreen);
            _screenBounds = Bounds(c[0], c[1], c[2], c[3]);
        }
        _childClip = _clipChildren ? (_clip is { } clip ? clip.Intersect(_screenBounds) : _screenBounds) : _clip;

        _dirty = false;
        _treeVersion = treeVersion;
        _screenVersion = screenVersion;
        _geometryContext = context;
        if (oldSize != _size) OnRectSizeChanged();
    }

    private static Rect Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private void SetRectField<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        MarkGeometryDirty();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        MarkGeometryDirty();
    }

    protected override void OnActiveChanged()
    {
        base.OnActiveChanged();
        if (!_ignoreLayout && ParentUI is LayoutGroup group && !group.IsArranging) group.SetLayoutDirty();
    }

    /// <summary>Per-frame work of widgets (colour fades, inertia, key-driven state), on real time, run by the
    /// UI system for active nodes under a canvas right after input routing.</summary>
    internal virtual void UITick(float unscaledDeltaTime) { }
}
