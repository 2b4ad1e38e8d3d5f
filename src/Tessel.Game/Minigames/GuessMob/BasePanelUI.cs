using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// What the match's panels share: a canvas group that makes the panel see-through and deaf while it is off, and the
/// show animations played as it comes. A panel that is off also leaves the tree's active set, so the chat, which
/// stands aside only for controls on screen, comes back at once.
/// </summary>
public abstract class BasePanelUI : UINode
{
    private readonly List<BetterTweenerHandler> _tweeners = [];

    protected BasePanelUI(string name) : base(name)
    {
        Group = GetOrAddCanvasGroup();
        Group.alpha = 0f;
        Group.interactable = false;
        Group.blocksRaycasts = false;
        Active = false;
    }

    /// <summary>The panel's canvas group (opacity, interactable, blocking clicks).</summary>
    public CanvasGroup Group { get; }

    /// <summary>The show/hide animations (their targets are the panel's parts).</summary>
    public IList<BetterTweenerHandler> tweeners => _tweeners;

    /// <summary>True between <c>SetEnable(true)</c> and <c>SetEnable(false)</c>.</summary>
    public bool IsEnabled { get; private set; }

    /// <summary>A dialog's grow-in on <paramref name="target"/>, added to <see cref="tweeners"/>.</summary>
    protected BetterTweenerHandler DialogTweener(UINode target)
    {
        var tweener = new BetterTweenerHandler(Theme.DialogPreset(), Name + " Tweener") { target = target };
        _tweeners.Add(tweener);
        return tweener;
    }

    public virtual void SetEnable(bool enable)
    {
        IsEnabled = enable;
        Group.alpha = enable ? 1f : 0f;
        Group.interactable = enable;
        Group.blocksRaycasts = enable;
        Active = enable;
        if (!enable) return;
        foreach (var tweener in _tweeners) tweener.PlayAsShow();
    }
}
