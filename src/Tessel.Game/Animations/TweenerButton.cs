using Tessel.Engine.UI;

namespace Tessel.Game.Animations;

/// <summary>A button that plays its animation handler when it is clicked, before raising its click event.</summary>
public class TweenerButton : Button
{
    public TweenerButton() { }

    public TweenerButton(string text, string? name = null) : base(text, name) { }

    public BetterTweenerHandler? _betterTweenerHandler { get; set; }

    /// <summary>Play the handler on every click.</summary>
    public bool _autoPlay { get; set; } = true;

    public override void OnPointerClick(PointerEventData eventData)
    {
        OnClickCallback();
        base.OnPointerClick(eventData);
    }

    public virtual void OnClickCallback()
    {
        if (_autoPlay && IsInteractable() && _betterTweenerHandler is { } handler) handler.Play();
    }
}
