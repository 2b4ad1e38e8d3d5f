using System.Numerics;

namespace Tessel.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>9-slice: the sprite's borders keep their size.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.fillAmount"/> of the rectangle, from <see cref="Image.fillOrigin"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A coloured rectangle, optionally textured by a sprite (plain, 9-sliced or partly filled). It is also the
/// background of every widget. The renderer draws the quads of <see cref="GetQuads"/> in
/// <see cref="GetDrawColor"/>.
/// </summary>
public class Image : UINode
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private float _fillAmount = 1f;

    public Image() { }

    public Image(string name) : base(name) { }

    public Image(Color color, string? name = null) : base(name ?? nameof(Image)) => _color = color;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The sprite to draw; when null, <see cref="spriteName"/> is looked up in the context's registry, and
    /// with neither the image is a plain colour.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>A sprite by registry name, for content that names pictures the host provides.</summary>
    public string? spriteName { get; set; }

    /// <summary>A sprite by registry id (−1: none), looked up when neither <see cref="sprite"/> nor
    /// <see cref="spriteName"/> is set.</summary>
    public int spriteId { get; set; } = -1;

    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>Sliced images: whether the centre is drawn.</summary>
    public bool fillCenter { get; set; } = true;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0: fill from the left (horizontal) or bottom (vertical); 1: from the right or top.</summary>
    public int fillOrigin { get; set; }

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Simple images: keep the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Sliced images: source pixels per canvas unit of the borders (2 draws the borders at half size).</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Whether the pointer hits this image (and is blocked by it).</summary>
    public bool raycastTarget { get; set; } = true;

    public override bool IsRaycastTarget => raycastTarget;

    /// <summary>The colour a widget's state multiplies in (hover, pressed, disabled…).</summary>
    public Color tint
    {
        get => _tint;
        internal set => _tint = value;
    }

    public Sprite? ResolvedSprite
    {
        get
        {
            if (sprite is not null) return sprite;
            if (Context is not { } c || spriteName is null && spriteId < 0) return null;
            var registry = UISystem.Of(c).Sprites;
            return spriteName is not null ? registry.Find(spriteName) : registry.Find(spriteId);
        }
    }

    /// <summary>The colour to draw with: <see cref="color"/> times the widget tint, its alpha multiplied by
    /// <paramref name="groupAlpha"/> (the draw item's alpha).</summary>
    public Color GetDrawColor(float groupAlpha = 1f)
    {
        var c = _color * _tint;
        return c with { a = c.a * groupAlpha };
    }

    /// <summary>
    /// The quads to draw, in window pixels as if not rotated (turn them by <see cref="UINode.ScreenRotation"/>
    /// about <see cref="UINode.ScreenPivot"/> when it is not 0). Sources are texture pixels of the sprite; with no
    /// sprite there is one quad whose source is (0, 0, 1, 1): a white pixel. Returns the count (at most nine).
    /// </summary>
    public int GetQuads(Span<SpriteQuad> quads)
    {
        if (quads.Length < 9) throw new ArgumentException("room for nine quads is needed", nameof(quads));
        var dest = ScreenRect;
        if (dest.IsEmpty) return 0;
        var s = ResolvedSprite;
        var source = s?.region ?? new Rect(0, 0, 1, 1);
        switch (type)
        {
            case ImageType.Sliced when s is not null && !s.border.IsZero:
                var perSource = CanvasScale * LayoutScale / MathF.Max(1e-3f, pixelsPerUnitMultiplier);
                return NineSlice.Compute(dest, source, s.border, perSource, quads, fillCenter);
            case ImageType.Filled:
                if (_fillAmount <= 0) return 0;
                quads[0] = Fill(dest, source);
                return 1;
            default:
                if (preserveAspect && s is not null) dest = FitAspect(dest, s.aspect);
                quads[0] = new SpriteQuad(source, dest);
                return 1;
        }
    }

    private SpriteQuad Fill(Rect dest, Rect source)
    {
        var k = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float dw = dest.width * k, sw = source.width * k;
            return fillOrigin == 0
                ? new SpriteQuad(source with { width = sw }, dest with { width = dw })
                : new SpriteQuad(new Rect(source.xMax - sw, source.y, sw, source.height), new Rect(dest.xMax - dw, dest.y, dw, dest.height));
        }
        float dh = dest.height * k, sh = source.height * k;
        // Vertical origin 0 is the bottom: on screen and in the texture that is the larger y.
        return fillOrigin == 0
            ? new SpriteQuad(new Rect(source.x, source.yMax - sh, source.width, sh), new Rect(dest.x, dest.yMax - dh, dest.width, dh))
            : new SpriteQuad(source with { height = sh }, dest with { height = dh });
    }

    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}
