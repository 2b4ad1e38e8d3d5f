using Tessel.Game.Animations;

namespace Tessel.Game.Popup;

/// <summary>A named popup layout: its content elements in order, and optionally its own decorations, button
/// looks and show/hide animation.</summary>
public sealed class PopupPreset
{
    public PopupPreset(string presetName) => _presetName = presetName;

    public string _presetName { get; set; }

    public ImageDesign? _topDesign { get; set; }

    public ImageDesign? _backgroundDesign { get; set; }

    public ImageDesign? _primaryButtonDesign { get; set; }

    public ImageDesign? _secondaryButtonDesign { get; set; }

    public TweenPreset? _animationPreset { get; set; }

    public List<UIElementConfig> _popupElements { get; } = [];
}
