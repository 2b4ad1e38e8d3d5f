using Tessel.Game.Audio;
using Tessel.Game.Navigation;
using Tessel.Game.Presentation;

namespace Tessel.Game.Lobby.Online;

/// <summary>One zone of the online panel (lobby, equipment, shop): its panel and the tab that shows it. A zone's
/// panel slides in and out like a navigation panel, inside the zone's own area.</summary>
public sealed class OnlineZone
{
    public const float TAB_SOUND_VOLUME = 0.75f;

    private readonly NavigationElement _navigationElement;
    private readonly ThemeButton _button;
    private OnlineZoneHandler? _onlineZoneHandler;
    private bool _wired;

    public OnlineZone(NavigationElement navigationElement, ThemeButton button)
    {
        _navigationElement = navigationElement ?? throw new ArgumentNullException(nameof(navigationElement));
        _button = button ?? throw new ArgumentNullException(nameof(button));
    }

    /// <summary>Raised after the zone was hidden.</summary>
    public event Action? OnHidden;

    public NavigationElement navigationElement => _navigationElement;

    public ThemeButton button => _button;

    /// <summary>Shows or hides the zone at once and, the first time, makes its tab run <paramref name="onClick"/>
    /// after the tab sound.</summary>
    public void Init(OnlineZoneHandler handler, bool show, Action onClick)
    {
        _onlineZoneHandler = handler;
        if (show)
        {
            _button.SetStyle(Theme.PrimaryStyle);
            _navigationElement.Show(NavigationAnchor.None);
            _navigationElement.GetNavigationLayout().Active = true;
        }
        else
        {
            _button.SetStyle(Theme.SecondaryStyle);
            _navigationElement.Hide(NavigationAnchor.None);
        }
        if (_wired) return;
        _wired = true;
        _button.onClick.AddListener(() => ClickButton(onClick));
    }

    public void ClickButton(Action onClick)
    {
        using (_button.EnterOwn()) AudioManager.Instance?.PlaySound(ActionType.Swish, withPitch: false, volume: TAB_SOUND_VOLUME);
        onClick();
    }

    public void Show()
    {
        _button.SetStyle(Theme.PrimaryStyle);
        _navigationElement.Show(NavigationManager.GetTransitionAnchor(TransitionType.Left));
    }

    public void Hide()
    {
        _button.SetStyle(Theme.SecondaryStyle);
        _navigationElement.Hide(NavigationManager.GetTransitionAnchor(TransitionType.Left));
        OnHidden?.Invoke();
    }

    public bool IsShown => _navigationElement.GetNavigationLayout().Active;

    internal OnlineZoneHandler? Handler => _onlineZoneHandler;
}
