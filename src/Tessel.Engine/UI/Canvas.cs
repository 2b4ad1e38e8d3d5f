using System.Numerics;

namespace Tessel.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The canvas scales so that <see cref="Canvas.referenceResolution"/> fills the window, blending
    /// width and height by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface: a top-level canvas covers the whole window and decides the scale of canvas units.
/// Canvases draw in <see cref="sortingOrder"/> (higher on top; equal orders in tree order, the scene's before
/// the persistent root's), so persistent overlays such as popups or a loading screen can sit above scene UI.
/// A canvas under another UI node is an ordinary UI node.
/// </summary>
public class Canvas : UINode
{
    private Vector2 _referenceResolution = new(1280, 720);
    private float _match = 0.5f;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private float _constantScale = 1f;
    private int _sortingOrder;
    private float _scaleFactor = 1f;

    public Canvas() { }

    public Canvas(string name) : base(name) { }

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0 || value.Y <= 0) throw new ArgumentOutOfRangeException(nameof(value), "the reference resolution must be positive");
            if (_referenceResolution == value) return;
            _referenceResolution = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>0 follows the window's width, 1 its height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set
        {
            value = Mathf.Clamp01(value);
            if (_match == value) return;
            _match = value;
            MarkGeometryDirty();
        }
    }

    public CanvasScaleMode scaleMode
    {
        get => _scaleMode;
        set
        {
            if (_scaleMode == value) return;
            _scaleMode = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor
    {
        get => _constantScale;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "the scale factor must be positive");
            if (_constantScale == value) return;
            _constantScale = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>The scale in use: window pixels per canvas unit, including the UI system's
    /// <see cref="UISystem.uiScale"/>.</summary>
    public float scaleFactor
    {
        get
        {
            EnsureGeometry();
            return IsRootCanvas ? _scaleFactor : CanvasScale;
        }
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (Context is { } c) UISystem.Of(c).InvalidateCanvasOrder();
        }
    }

    /// <summary>True when no UI node is above this canvas.</summary>
    public bool IsRootCanvas => ParentUI is null;

    internal float ComputeScaleFactor(Vector2 screen, float uiScale)
    {
        float s;
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize || screen.X <= 0 || screen.Y <= 0)
        {
            s = _constantScale;
        }
        else
        {
            var logW = MathF.Log2(screen.X / _referenceResolution.X);
            var logH = MathF.Log2(screen.Y / _referenceResolution.Y);
            s = MathF.Pow(2f, logW + (logH - logW) * _match);
        }
        s *= uiScale > 0 ? uiScale : 1f;
        _scaleFactor = s > 0 && float.IsFinite(s) ? s : 1f;
        return _scaleFactor;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UISystem.Of(Context!).Register(this);
    }

    protected override void OnDisable()
    {
        Context?.TryGetService<UISystem>()?.Unregister(this);
        base.OnDisable();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        Context?.TryGetService<UISystem>()?.InvalidateCanvasOrder();
    }
}
