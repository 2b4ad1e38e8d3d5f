using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// A text label. With <see cref="richText"/> (the default) it understands the tags of <see cref="RichText"/>;
/// invalid tags show as typed. The renderer draws <see cref="Layout"/>: its runs, at
/// <see cref="UINode.LayoutToScreen(Vector2)"/> of their positions, in <see cref="TextRun.ResolveColor"/> of
/// <see cref="color"/> (times the draw item's alpha). With <see cref="autoSize"/> the font size is the largest
/// between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/> at which the text fits the rectangle.
/// Layout is cached and redone only when the text, a text setting, the rectangle's pixel size, the measurer or
/// the sprites change.
/// </summary>
public class Label : UINode
{
    private string _text = "";
    private bool _richText = true;
    private float _fontSize = 36f;
    private bool _autoSize;
    private float _fontSizeMin = 18f;
    private float _fontSizeMax = 72f;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private bool _wordWrap = true;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private float _lineSpacing = 1f;
    private string? _font;
    private FontStyle _fontStyle;

    private int _version;
    private RichTextDocument? _document;
    private int _documentVersion = -1;
    private TextLayout? _layout;
    private int _layoutVersion = -1;
    private Vector2 _layoutBox;
    private float _layoutScale;
    private ITextMeasurer? _layoutMeasurer;
    private int _layoutMeasurerVersion;
    private int _layoutSpritesVersion;
    private (int Version, int MeasurerVersion, float Width, float Scale, ITextMeasurer? Measurer, float Height) _preferredHeight = (-1, 0, 0, 0, null, 0);
    private (int Version, int MeasurerVersion, float Scale, ITextMeasurer? Measurer, float Width) _preferredWidth = (-1, 0, 0, null, 0);

    public Label() { }

    public Label(string text, string? name = null) : base(name ?? nameof(Label)) => _text = text ?? "";

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    public bool richText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Font size in canvas units (without auto size).</summary>
    public float fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, MathF.Max(0.5f, value));
    }

    public bool autoSize
    {
        get => _autoSize;
        set => Set(ref _autoSize, value);
    }

    public float fontSizeMin
    {
        get => _fontSizeMin;
        set => Set(ref _fontSizeMin, MathF.Max(0.5f, value));
    }

    public float fontSizeMax
    {
        get => _fontSizeMax;
        set => Set(ref _fontSizeMax, MathF.Max(0.5f, value));
    }

    public TextAlignment alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public bool wordWrap
    {
        get => _wordWrap;
        set => Set(ref _wordWrap, value);
    }

    public TextOverflow overflow
    {
        get => _overflow;
        set => Set(ref _overflow, value);
    }

    /// <summary>Multiplies each line's height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value > 0 ? value : 1f);
    }

    /// <summary>A font family the host knows (null: its default).</summary>
    public string? font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>The text colour; colour tags replace it (keeping its opacity).</summary>
    public Color color { get; set; } = new(0.196f, 0.196f, 0.196f);

    /// <summary>Whether the pointer hits the label; off by default so labels never steal clicks.</summary>
    public bool raycastTarget { get; set; }

    public override bool IsRaycastTarget => raycastTarget;

    /// <summary>The parsed text.</summary>
    public RichTextDocument Document
    {
        get
        {
            if (_document is null || _documentVersion != _version)
            {
                _document = RichText.Parse(_text, _richText);
                _documentVersion = _version;
            }
            return _document;
        }
    }

    /// <summary>The text a player reads: tags removed.</summary>
    public string PlainText => Document.PlainText;

    /// <summary>The text laid out in the rectangle, in layout pixels (see <see cref="UINode.LayoutSize"/>).</summary>
    public TextLayout Layout
    {
        get
        {
            var box = LayoutSize;
            var scale = CanvasScale;
            var (measurer, measurerVersion, sprites) = Services();
            var spritesVersion = sprites?.Version ?? 0;
            if (_layout is not null && _layoutVersion == _version && _layoutBox == box && _layoutScale == scale &&
                ReferenceEquals(_layoutMeasurer, measurer) && _layoutMeasurerVersion == measurerVersion &&
                _layoutSpritesVersion == spritesVersion)
            {
                return _layout;
            }

            var settings = Settings(box.X, box.Y, scale, _fontSize);
            _layout = _autoSize
                ? TextLayouter.LayoutAutoSize(Document, settings, _fontSizeMin * scale, _fontSizeMax * scale, measurer, sprites)
                : TextLayouter.Layout(Document, settings, measurer, sprites);
            _layoutVersion = _version;
            _layoutBox = box;
            _layoutScale = scale;
            _layoutMeasurer = measurer;
            _layoutMeasurerVersion = measurerVersion;
            _layoutSpritesVersion = spritesVersion;
            return _layout;
        }
    }

    /// <summary>The font size in use, in canvas units (the auto-sized one when <see cref="autoSize"/> is on).</summary>
    public float ResolvedFontSize => Layout.FontSize / CanvasScale;

    /// <summary>Where the renderer clips this label's text: the item's clip, narrowed to the label's own
    /// rectangle for <see cref="TextOverflow.Masked"/>.</summary>
    public Rect? GetTextClipRect(Rect? itemClip)
    {
        if (_overflow != TextOverflow.Masked) return itemClip;
        var own = ScreenBounds;
        return itemClip is { } c ? c.Intersect(own) : own;
    }

    /// <summary>The width the text takes on one line per paragraph (canvas units).</summary>
    public override float GetPreferredWidth()
    {
        if (preferredWidth >= 0) return preferredWidth;
        var scale = CanvasScale;
        var (measurer, mv, sprites) = Services();
        if (_preferredWidth.Version == _version && _preferredWidth.MeasurerVersion == mv && _preferredWidth.Scale == scale &&
            ReferenceEquals(_preferredWidth.Measurer, measurer))
        {
            return _preferredWidth.Width;
        }

        var size = _autoSize ? _fontSizeMax : _fontSize;
        var layout = TextLayouter.Layout(Document, Settings(0, 0, scale, size) with { WordWrap = false }, measurer, sprites);
        var w = layout.Size.X / scale;
        _preferredWidth = (_version, mv, scale, measurer, w);
        return w;
    }

    /// <summary>The height the text takes when wrapped at <paramref name="width"/> (canvas units).</summary>
    public override float GetPreferredHeight(float width)
    {
        if (preferredHeight >= 0) return preferredHeight;
        var scale = CanvasScale;
        var (measurer, mv, sprites) = Services();
        if (_preferredHeight.Version == _version && _preferredHeight.MeasurerVersion == mv && _preferredHeight.Width == width &&
            _preferredHeight.Scale == scale && ReferenceEquals(_preferredHeight.Measurer, measurer))
        {
            return _preferredHeight.Height;
        }

        var size = _autoSize ? _fontSizeMax : _fontSize;
        var layout = TextLayouter.Layout(Document, Settings(width * scale, 0, scale, size) with { Overflow = TextOverflow.Overflow }, measurer, sprites);
        var h = layout.Size.Y / scale;
        _preferredHeight = (_version, mv, width, scale, measurer, h);
        return h;
    }

    private TextLayoutSettings Settings(float width, float height, float scale, float size) =>
        new(size * scale, width, height, _font, _fontStyle, _wordWrap, _alignment, _overflow, _lineSpacing, scale);

    private (ITextMeasurer Measurer, int Version, SpriteRegistry? Sprites) Services()
    {
        if (Context is { } c)
        {
            var ui = UISystem.Of(c);
            return (ui.TextMeasurer, ui.MeasurerVersion, ui.Sprites);
        }
        return (FallbackTextMeasurer.Instance, 0, null);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
        NotifyLayoutSizeChanged();
    }
}
