using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Navigation;

/// <summary>
/// A full-screen panel the <see cref="NavigationManager"/> switches: it slides in from one side and out to
/// another by moving its anchors over 0.35 s with an out-back curve (and, on a screen wider than high, fades as it
/// leaves). A hidden panel's root is deactivated, so it does no work. The root is the element itself unless
/// <see cref="_navigationLayout"/> names another node.
/// <para>Panels of the menu derive from it and override <see cref="OnSetupShown"/> to pick up where the player
/// was when the menu opened.</para>
/// </summary>
public class NavigationElement : UINode, INavigation
{
    private Tween? _transition;
    private Action? _openListener;
    private Action? _closeListener;

    public NavigationElement() => this.Stretch();

    public NavigationElement(string name) : base(name) => this.Stretch();

    /// <summary>The panel's root, when it is not the element itself.</summary>
    public UINode? _navigationLayout { get; set; }

    /// <summary>A button that opens this panel (optional).</summary>
    public Button? _openNavigationButton { get; set; }

    /// <summary>A button that closes this panel (optional).</summary>
    public Button? _closeNavigationButton { get; set; }

    public CanvasGroup? _canvasGroup { get; private set; }

    public UINode? _navigationRect { get; private set; }

    public float _durationTime { get; set; } = 0.35f;

    public Ease _easeType { get; set; } = Ease.OutBack;

    public NavigationAnchor _startAnchor { get; private set; } = NavigationAnchor.Full;

    public NavigationManager? _navigationManager { get; private set; }

    /// <summary>Whether a slide of this panel is running.</summary>
    public bool IsTransitioning => _transition is { IsActive: true };

    public virtual UINode GetNavigationLayout() => _navigationLayout ?? this;

    /// <summary>Prepares the panel for its manager: canvas group, start anchors and the open and close buttons.</summary>
    public void Setup(NavigationManager manager)
    {
        _navigationManager = manager;
        var root = GetNavigationLayout();
        _navigationRect = root;
        _canvasGroup = root.GetOrAddCanvasGroup();
        _startAnchor = NavigationAnchor.Full;
        if (_openNavigationButton is { } open)
        {
            if (_openListener is not null) open.onClick.RemoveListener(_openListener);
            _openListener = () => OnOpenNavigation(false, TransitionType.Right, TransitionType.Left);
            open.onClick.AddListener(_openListener);
        }
        if (_closeNavigationButton is { } close)
        {
            if (_closeListener is not null) close.onClick.RemoveListener(_closeListener);
            _closeListener = () => OnCloseNavigation(false, TransitionType.Right, TransitionType.Left);
            close.onClick.AddListener(_closeListener);
        }
    }

    protected override void OnDestroy()
    {
        if (_openListener is not null) _openNavigationButton?.onClick.RemoveListener(_openListener);
        if (_closeListener is not null) _closeNavigationButton?.onClick.RemoveListener(_closeListener);
        base.OnDestroy();
    }

    /// <summary>Closes this panel: back to the remembered one (<paramref name="returnToTmp"/>) or to the main panel.</summary>
    public virtual void OnCloseNavigation(bool returnToTmp, TransitionType previousNavigation, TransitionType nextNavigation) =>
        _navigationManager?.DeactivateNavigation(returnToTmp, previousNavigation, nextNavigation);

    /// <summary>Makes this panel the current one; with <paramref name="saveInTmp"/> the replaced one is remembered.</summary>
    public virtual void OnOpenNavigation(bool saveInTmp, TransitionType previousNavigation, TransitionType nextNavigation) =>
        _navigationManager?.SwitchNavigation(this, saveInTmp, previousNavigation, nextNavigation);

    /// <summary>Called when the menu opened with this panel current, saying why.</summary>
    protected internal virtual void OnSetupShown(NavigationStart start) { }

    /// <summary>Whether the panel takes input again once it has slid in.</summary>
    public virtual bool CanReEnableCanvas() => true;

    public virtual void Hide(NavigationAnchor fadeOut)
    {
        CompleteTransition();
        var root = GetNavigationLayout();
        var group = _canvasGroup ??= root.GetOrAddCanvasGroup();
        if (fadeOut.IsInstant)
        {
            group.alpha = 0f;
            group.interactable = false;
            group.blocksRaycasts = false;
            root.Active = false;
            return;
        }
        using var scope = this.EnterOwn();
        // Sliding panels ignore the pointer but keep their looks (a non-interactable group would grey them).
        group.blocksRaycasts = false;
        root.SetOffsets(Vector2.Zero, Vector2.Zero);
        var sequence = Tween.Sequence();
        sequence.SetUpdate(true);
        sequence.SetTarget(root);
        sequence.Append(root.TweenAnchors(fadeOut.anchorMin, fadeOut.anchorMax, _durationTime).SetEase(_easeType));
        if (IsLandscape()) sequence.Join(group.TweenAlpha(0f, _durationTime).SetEase(Ease.OutQuad));
        sequence.OnComplete(() =>
        {
            group.alpha = 0f;
            group.interactable = false;
            root.Active = false;
        });
        _transition = sequence;
    }

    public virtual void Show(NavigationAnchor fadeIn)
    {
        CompleteTransition();
        var root = GetNavigationLayout();
        var group = _canvasGroup ??= root.GetOrAddCanvasGroup();
        if (fadeIn.IsInstant)
        {
            group.alpha = 1f;
            group.interactable = true;
            group.blocksRaycasts = true;
            return;
        }
        using var scope = this.EnterOwn();
        group.alpha = 1f;
        group.interactable = true;
        group.blocksRaycasts = false;
        root.Active = true;
        root.SetAnchors(fadeIn.anchorMin, fadeIn.anchorMax);
        root.SetOffsets(Vector2.Zero, Vector2.Zero);
        var tween = root.TweenAnchors(_startAnchor.anchorMin, _startAnchor.anchorMax, _durationTime)
            .SetEase(_easeType)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                if (CanReEnableCanvas()) group.blocksRaycasts = true;
            });
        _transition = tween;
    }

    /// <summary>Finishes a running slide at once, so a new one starts from where the old one meant to end.</summary>
    private void CompleteTransition()
    {
        var running = _transition;
        _transition = null;
        if (running is { IsActive: true }) running.Complete();
    }

    private bool IsLandscape()
    {
        var screen = Context is { } c ? UISystem.Of(c).ScreenSize : UISystem.DefaultScreenSize;
        return screen.X > screen.Y;
    }
}
