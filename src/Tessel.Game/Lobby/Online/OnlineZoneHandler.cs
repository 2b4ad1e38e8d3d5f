using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Navigation;
using Tessel.Game.Presentation;

namespace Tessel.Game.Lobby.Online;

/// <summary>
/// Switches the online panel's three zones with their tabs: one zone is current; showing another slides the current
/// one out and the new one in. The shop zone takes the character's place, so the character hides while it shows.
/// A new connection always starts on the lobby.
/// </summary>
public sealed class OnlineZoneHandler : Node
{
    private readonly OnlineZone _lobbyZone;
    private readonly OnlineZone _equipmentZone;
    private readonly OnlineZone _shopZone;
    private readonly NavigationElement _characterNavElement;
    private readonly Button? _openShop;
    private OnlineZone? _currentZone;
    private bool _started;

    public OnlineZoneHandler(OnlineZone lobbyZone, OnlineZone equipmentZone, OnlineZone shopZone,
        NavigationElement characterNavElement, Button? openShop) : base(nameof(OnlineZoneHandler))
    {
        _lobbyZone = lobbyZone;
        _equipmentZone = equipmentZone;
        _shopZone = shopZone;
        _characterNavElement = characterNavElement;
        _openShop = openShop;
        this.On(h => _shopZone.OnHidden += h, h => _shopZone.OnHidden -= h, OnShopHidden);
    }

    public OnlineZone lobbyZone => _lobbyZone;

    public OnlineZone equipmentZone => _equipmentZone;

    public OnlineZone shopZone => _shopZone;

    public OnlineZone? CurrentZone => _currentZone;

    protected override void Start() => Setup();

    /// <summary>The start: lobby shown, the other zones hidden, the tabs wired, the character shown at once.</summary>
    public void Setup()
    {
        if (_started) return;
        _started = true;
        using var scope = this.EnterOwn();
        _characterNavElement.GetNavigationLayout().Active = true;
        _characterNavElement.Show(NavigationAnchor.None);
        _lobbyZone.Init(this, true, ShowLobby);
        _equipmentZone.Init(this, false, ShowEquipment);
        _shopZone.Init(this, false, ShowShop);
        _openShop?.onClick.AddListener(Shop);
        _currentZone = _lobbyZone;
        if (PresentationServices.Clients is { } clients) this.On(h => clients.OnConnected += h, h => clients.OnConnected -= h, OnConnected);
    }

    public void ShowLobby() => ShowZone(_lobbyZone);

    public void ShowEquipment() => ShowZone(_equipmentZone);

    public void ShowShop() => ShowZone(_shopZone);

    /// <summary>The second way into the shop (the button beside the balances).</summary>
    public void Shop() => ShowShop();

    public void OnConnected() => ShowLobby();

    private void ShowZone(OnlineZone zone)
    {
        if (zone == _currentZone) return;
        using var scope = this.EnterOwn();
        _currentZone?.Hide();
        zone.Show();
        _currentZone = zone;
        if (zone == _shopZone) _characterNavElement.Hide(NavigationManager.GetTransitionAnchor(TransitionType.Right));
    }

    private void OnShopHidden() => _characterNavElement.Show(NavigationManager.GetTransitionAnchor(TransitionType.Left));
}
