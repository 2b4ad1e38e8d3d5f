using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Animations;

/// <summary>
/// An on/off switch built on <see cref="TweenerButton"/>: a click flips it, its label reads "_ON" or "_OFF", and
/// its handler (with the background's) plays the show animation when on and the hide animation when off.
/// </summary>
public class TweenerToggle : TweenerButton
{
    public const string ON_KEY = "_ON";
    public const string OFF_KEY = "_OFF";

    public TweenerToggle() { }

    public TweenerToggle(string? name) => Name = name ?? nameof(TweenerToggle);

    public bool _toggleOn { get; set; }

    /// <summary>The label that reads on or off.</summary>
    public Label? _toggleText { get; set; }

    public BetterTweenerHandler? _backgroundTweenerHandler { get; set; }

    /// <summary>Run when the show or hide animation of the button's handler completes.</summary>
    public Action? OnCompleteCallback { get; private set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool isOn => _toggleOn;

    /// <summary>Sets the action run when an animation of the switch completes; returns the switch.</summary>
    public TweenerToggle OnComplete(Action? callback)
    {
        OnCompleteCallback = callback;
        return this;
    }

    public override void OnClickCallback()
    {
        if (!_autoPlay || !IsInteractable()) return;
        _toggleOn = !_toggleOn;
        UpdateInfo();
    }

    /// <summary>Flips the switch and tells everyone.</summary>
    public TweenerToggle Toggle()
    {
        _toggleOn = !_toggleOn;
        UpdateInfo();
        return this;
    }

    protected override void Awake()
    {
        base.Awake();
        using var scope = this.EnterOwn();
        LocalizationSystem.OnLanguageChanged += WriteLabel;
    }

    protected override void Start()
    {
        base.Start();
        UpdateInfo();
    }

    protected override void OnDestroy()
    {
        using (this.EnterOwn()) LocalizationSystem.OnLanguageChanged -= WriteLabel;
        base.OnDestroy();
    }

    /// <summary>Label, notification, then the animation of the current state.</summary>
    public void UpdateInfo()
    {
        WriteLabel();
        OnValueChanged.Invoke(_toggleOn);
        Animate();
    }

    /// <summary>Label and animation without notifying the listeners.</summary>
    public void UpdateWithoutNotify()
    {
        WriteLabel();
        Animate();
    }

    public virtual void Show()
    {
        _betterTweenerHandler?.PlayAsShow(OnCompleteCallback);
        _backgroundTweenerHandler?.PlayAsShow();
    }

    public virtual void Hide()
    {
        _betterTweenerHandler?.PlayAsHide(OnCompleteCallback);
        _backgroundTweenerHandler?.PlayAsHide();
    }

    private void Animate()
    {
        if (_toggleOn) Show();
        else Hide();
    }

    private void WriteLabel()
    {
        if (_toggleText is { } label) label.text = LocalizationSystem.GetLocalizedText(_toggleOn ? ON_KEY : OFF_KEY);
    }
}
