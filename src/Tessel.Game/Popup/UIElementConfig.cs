using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Game.Popup;

/// <summary>The look of a text: colour and weight.</summary>
public readonly record struct FontMaterial(Color color, FontStyle fontStyle = FontStyle.Normal);

/// <summary>A picture and its tint, for the popup's decorations and buttons. A sprite object wins over a name.</summary>
public readonly record struct ImageDesign(string? spriteName, Color color, Sprite? sprite = null, Color? textColor = null)
{
    public void ApplyTo(Image image)
    {
        image.sprite = sprite;
        image.spriteName = spriteName;
        image.color = color;
    }
}

/// <summary>
/// One content element of a popup preset: its key (matched with the dynamic values and callbacks a caller
/// passes), kind, order, placement and looks.
/// </summary>
public sealed class UIElementConfig
{
    public string _key { get; set; } = "";

    public ElementType _elementType { get; set; }

    /// <summary>Position among the popup's content, ascending (later ones draw on top).</summary>
    public int _sortingOrder { get; set; }

    /// <summary>The element's text (its own or a plain dynamic one) is a localization key.</summary>
    public bool _isLocalizedKey { get; set; }

    /// <summary>The label's text when no dynamic text is given.</summary>
    public string _text { get; set; } = "";

    public FontMaterial? _fontMaterialPreset { get; set; }

    public bool _autoSizeFont { get; set; }

    public float _fontSizeMin { get; set; } = 18f;

    public float _fontSizeMax { get; set; } = 72f;

    public float _fontSize { get; set; } = 36f;

    public TextAlignment _textAlignmentOptions { get; set; } = TextAlignment.Center;

    /// <summary>The picture of images and buttons, by sprite name (null: a plain colour).</summary>
    public string? _image { get; set; }

    public Color _color { get; set; } = Color.White;

    public bool _preserveAspect { get; set; }

    public ImageType _imageType { get; set; } = ImageType.Simple;

    public float _pixelPerUnit { get; set; } = 1f;

    /// <summary>Makes the element of a <see cref="ElementType.Template"/> entry.</summary>
    public Func<UINode>? template { get; set; }

    public int _characterLimit { get; set; }

    /// <summary>An input field shows "typed/limit" as the player types.</summary>
    public bool _showCharacterCount { get; set; }

    /// <summary>An input field leaves emoji out and says so.</summary>
    public bool _refuseEmoji { get; set; }

    public string _inputFieldPlaceholder { get; set; } = "";

    public OverrideType _overrideType { get; set; }

    public Vector2 _position { get; set; }

    public Vector2 _size { get; set; } = new(100, 100);

    public Vector2 _anchorMin { get; set; }

    public Vector2 _anchorMax { get; set; } = Vector2.One;

    /// <summary>Places the element between two anchors of the content area.</summary>
    public UIElementConfig Anchored(float minX, float minY, float maxX, float maxY)
    {
        _overrideType = OverrideType.Anchors;
        _anchorMin = new Vector2(minX, minY);
        _anchorMax = new Vector2(maxX, maxY);
        return this;
    }
}
