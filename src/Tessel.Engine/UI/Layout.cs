using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct Padding(float left, float top, float right, float bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

public enum LayoutAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A UI node that places its active children (those without <see cref="UINode.ignoreLayout"/>) itself: it anchors
/// each at its own top-left corner and sets its size and position. The children are arranged again whenever one
/// is added, removed, reordered, shown, hidden or changes its preferred size, or the group's own size changes —
/// lazily, when geometry is next read, and at the latest before the frame ends. With <see cref="fitContent"/> the
/// group also sizes itself to its content along its main axis (a scroll view's content does this).
/// </summary>
public abstract class LayoutGroup : UINode
{
    private Padding _padding;
    private float _spacing;
    private LayoutAlignment _childAlignment = LayoutAlignment.UpperLeft;
    private bool _fitContent;
    private bool _layoutDirty = true;
    private bool _arranging;
    private Vector2 _arrangedSize = new(float.NaN);
    private readonly List<UINode> _items = [];

    protected LayoutGroup() { }

    protected LayoutGroup(string name) : base(name) { }

    public Padding padding
    {
        get => _padding;
        set => SetLayout(ref _padding, value);
    }

    /// <summary>Space between neighbouring children, in canvas units.</summary>
    public float spacing
    {
        get => _spacing;
        set => SetLayout(ref _spacing, value);
    }

    public LayoutAlignment childAlignment
    {
        get => _childAlignment;
        set => SetLayout(ref _childAlignment, value);
    }

    /// <summary>Size the group itself to its content along its main axis (height for vertical and grid layouts,
    /// width for horizontal ones).</summary>
    public bool fitContent
    {
        get => _fitContent;
        set => SetLayout(ref _fitContent, value);
    }

    internal bool IsArranging => _arranging;

    public bool IsLayoutDirty => _layoutDirty;

    /// <summary>Asks for the children to be arranged again.</summary>
    public void SetLayoutDirty()
    {
        if (!_layoutDirty)
        {
            _layoutDirty = true;
            var children = Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i] is UINode u) u.MarkGeometryDirty();
        }
        // Our preferred size follows our children: tell a layout above.
        NotifyLayoutSizeChanged();
        if (_fitContent) MarkGeometryDirty();
    }

    /// <summary>Arranges the children now if something changed since the last time.</summary>
    public void ArrangeIfNeeded()
    {
        if (!_layoutDirty || _arranging) return;
        _arranging = true;
        try
        {
            EnsureGeometry();
            _items.Clear();
            var children = Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i] is UINode { Active: true, ignoreLayout: false, IsDestroyed: false } u) _items.Add(u);
            var size = RectSize;
            var content = Arrange(_items, size);
            if (_fitContent) FitTo(content);
            EnsureGeometry();
            _arrangedSize = RectSize;
            if (_fitContent && _arrangedSize != size && _arrangedSize != content)
            {
                // Fitting changed the cross size too (stretched anchors): arrange once more at the final size.
                Arrange(_items, _arrangedSize);
            }
        }
        finally
        {
            _layoutDirty = false;
            _arranging = false;
        }
    }

    /// <summary>Places <paramref name="items"/> inside a rectangle of <paramref name="size"/> (canvas units) and
    /// returns the size the content needs.</summary>
    protected abstract Vector2 Arrange(IReadOnlyList<UINode> items, Vector2 size);

    /// <summary>The content's size along the main axis for a given cross size.</summary>
    protected abstract Vector2 MeasureContent(IReadOnlyList<UINode> items, Vector2 size);

    /// <summary>Which axis <see cref="fitContent"/> sizes: 0 width, 1 height.</summary>
    protected abstract int MainAxis { get; }

    private void FitTo(Vector2 content)
    {
        var axis = MainAxis;
        var parentSize = ParentUI?.RectSize ?? (Context is { } c ? UISystem.Of(c).ScreenSize : UISystem.DefaultScreenSize);
        var stretch = axis == 0 ? (anchorMax.X - anchorMin.X) * parentSize.X : (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        var want = (axis == 0 ? content.X : content.Y) - stretch;
        var delta = sizeDelta;
        var next = axis == 0 ? delta with { X = want } : delta with { Y = want };
        if (next != delta) sizeDelta = next;
    }

    public override float GetPreferredWidth()
    {
        if (preferredWidth >= 0) return preferredWidth;
        return MeasureContent(ActiveItems(), new Vector2(0, 0)).X;
    }

    public override float GetPreferredHeight(float width)
    {
        if (preferredHeight >= 0) return preferredHeight;
        return MeasureContent(ActiveItems(), new Vector2(width, 0)).Y;
    }

    private List<UINode> ActiveItems()
    {
        var list = new List<UINode>();
        var children = Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is UINode { Active: true, ignoreLayout: false, IsDestroyed: false } u) list.Add(u);
        return list;
    }

    /// <summary>Puts a child at (<paramref name="x"/>, <paramref name="y"/>) from the group's top-left corner
    /// (y down) with the given size, all in canvas units.</summary>
    protected static void Place(UINode child, float x, float y, float width, float height)
    {
        child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        child.sizeDelta = new Vector2(width, height);
        var p = child.pivot;
        child.anchoredPosition = new Vector2(x + width * p.X, -(y + height * (1 - p.Y)));
    }

    protected static float AlignOffset(float free, int position) => position switch
    {
        1 => free / 2f,
        2 => free,
        _ => 0f,
    };

    /// <summary>Horizontal position of the alignment: 0 left, 1 centre, 2 right.</summary>
    protected int HorizontalAlign => (int)_childAlignment % 3;

    /// <summary>Vertical position of the alignment: 0 upper, 1 middle, 2 lower.</summary>
    protected int VerticalAlign => (int)_childAlignment / 3;

    protected void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetLayoutDirty();
    }

    protected override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        SetLayoutDirty();
    }

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        if (!_arranging && RectSize != _arrangedSize) SetLayoutDirty();
    }
}

/// <summary>Stacks children from the top down (or left to right for <see cref="HorizontalLayout"/>).</summary>
public abstract class LinearLayout : LayoutGroup
{
    private bool _controlChildWidth = true;
    private bool _controlChildHeight = true;

    protected LinearLayout() { }

    protected LinearLayout(string name) : base(name) { }

    /// <summary>Children get their preferred width (across a vertical layout: the full inner width).</summary>
    public bool controlChildWidth
    {
        get => _controlChildWidth;
        set => SetLayout(ref _controlChildWidth, value);
    }

    /// <summary>Children get their preferred height (across a horizontal layout: the full inner height).</summary>
    public bool controlChildHeight
    {
        get => _controlChildHeight;
        set => SetLayout(ref _controlChildHeight, value);
    }

    private bool Vertical => MainAxis == 1;

    private (float W, float H) ChildSize(UINode child, float innerW, float innerH)
    {
        float w, h;
        if (Vertical)
        {
            w = _controlChildWidth ? innerW : child.GetPreferredWidth();
            h = _controlChildHeight ? child.GetPreferredHeight(w) : child.sizeDelta.Y;
        }
        else
        {
            w = _controlChildWidth ? child.GetPreferredWidth() : child.sizeDelta.X;
            h = _controlChildHeight ? innerH : child.GetPreferredHeight(w);
        }
        return (MathF.Max(0, w), MathF.Max(0, h));
    }

    protected override Vector2 MeasureContent(IReadOnlyList<UINode> items, Vector2 size)
    {
        var pad = padding;
        var innerW = MathF.Max(0, size.X - pad.horizontal);
        var innerH = MathF.Max(0, size.Y - pad.vertical);
        float main = 0, cross = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var (w, h) = ChildSize(items[i], innerW, innerH);
            main += Vertical ? h : w;
            cross = MathF.Max(cross, Vertical ? w : h);
        }
        if (items.Count > 1) main += spacing * (items.Count - 1);
        return Vertical
            ? new Vector2(cross + pad.horizontal, main + pad.vertical)
            : new Vector2(main + pad.horizontal, cross + pad.vertical);
    }

    protected override Vector2 Arrange(IReadOnlyList<UINode> items, Vector2 size)
    {
        var pad = padding;
        var innerW = MathF.Max(0, size.X - pad.horizontal);
        var innerH = MathF.Max(0, size.Y - pad.vertical);
        var sizes = new (float W, float H)[items.Count];
        float main = 0;
        for (var i = 0; i < items.Count; i++)
        {
            sizes[i] = ChildSize(items[i], innerW, innerH);
            main += Vertical ? sizes[i].H : sizes[i].W;
        }
        if (items.Count > 1) main += spacing * (items.Count - 1);
        var content = Vertical ? new Vector2(size.X, main + pad.vertical) : new Vector2(main + pad.horizontal, size.Y);
        // When the group does not fit itself, its alignment places the whole stack.
        var free = fitContent ? 0f : (Vertical ? innerH : innerW) - main;
        var cursor = (Vertical ? pad.top : pad.left) + AlignOffset(MathF.Max(0, free), Vertical ? VerticalAlign : HorizontalAlign);
        for (var i = 0; i < items.Count; i++)
        {
            var (w, h) = sizes[i];
            if (Vertical)
            {
                var x = pad.left + AlignOffset(innerW - w, HorizontalAlign);
                Place(items[i], x, cursor, w, h);
                cursor += h + spacing;
            }
            else
            {
                var y = pad.top + AlignOffset(innerH - h, VerticalAlign);
                Place(items[i], cursor, y, w, h);
                cursor += w + spacing;
            }
        }
        return content;
    }
}

/// <summary>Children one under another, from the top.</summary>
public class VerticalLayout : LinearLayout
{
    public VerticalLayout() { }
    public VerticalLayout(string name) : base(name) { }
    protected override int MainAxis => 1;
}

/// <summary>Children side by side, from the left.</summary>
public class HorizontalLayout : LinearLayout
{
    public HorizontalLayout() { }
    public HorizontalLayout(string name) : base(name) { }
    protected override int MainAxis => 0;
}

/// <summary>Children in equal cells, row by row from the top-left.</summary>
public class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _cellSpacing;
    private int _columns;

    public GridLayout() { }
    public GridLayout(string name) : base(name) { }

    public Vector2 cellSize
    {
        get => _cellSize;
        set => SetLayout(ref _cellSize, value);
    }

    /// <summary>Horizontal and vertical space between cells.</summary>
    public Vector2 cellSpacing
    {
        get => _cellSpacing;
        set => SetLayout(ref _cellSpacing, value);
    }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int columns
    {
        get => _columns;
        set => SetLayout(ref _columns, System.Math.Max(0, value));
    }

    protected override int MainAxis => 1;

    private int ColumnsFor(float width)
    {
        if (_columns > 0) return _columns;
        var inner = width - padding.horizontal;
        return System.Math.Max(1, (int)MathF.Floor((inner + _cellSpacing.X) / MathF.Max(1e-3f, _cellSize.X + _cellSpacing.X)));
    }

    protected override Vector2 MeasureContent(IReadOnlyList<UINode> items, Vector2 size)
    {
        var cols = size.X > 0 || _columns > 0 ? ColumnsFor(size.X) : System.Math.Max(1, items.Count);
        var rows = (items.Count + cols - 1) / cols;
        var usedCols = System.Math.Min(cols, System.Math.Max(1, items.Count));
        return new Vector2(
            padding.horizontal + usedCols * _cellSize.X + (usedCols - 1) * _cellSpacing.X,
            padding.vertical + (rows == 0 ? 0 : rows * _cellSize.Y + (rows - 1) * _cellSpacing.Y));
    }

    protected override Vector2 Arrange(IReadOnlyList<UINode> items, Vector2 size)
    {
        var cols = ColumnsFor(size.X);
        var rows = (items.Count + cols - 1) / cols;
        var usedCols = System.Math.Min(cols, System.Math.Max(1, items.Count));
        var gridW = usedCols * _cellSize.X + (usedCols - 1) * _cellSpacing.X;
        var gridH = rows == 0 ? 0 : rows * _cellSize.Y + (rows - 1) * _cellSpacing.Y;
        var x0 = padding.left + AlignOffset(MathF.Max(0, size.X - padding.horizontal - gridW), HorizontalAlign);
        var y0 = padding.top + (fitContent ? 0 : AlignOffset(MathF.Max(0, size.Y - padding.vertical - gridH), VerticalAlign));
        for (var i = 0; i < items.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Place(items[i], x0 + col * (_cellSize.X + _cellSpacing.X), y0 + row * (_cellSize.Y + _cellSpacing.Y), _cellSize.X, _cellSize.Y);
        }
        return new Vector2(size.X, gridH + padding.vertical);
    }
}
