using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Coins;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Figure;
using Tessel.Game.Navigation;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet.Services;

namespace Tessel.Game.Lobby;

/// <summary>
/// What a menu panel may need, handed to its builder by the menu scene: the scene's navigation manager and popup
/// manager, the coins
/// manager, the network services, a factory for the local player's figure, and the other panels by name. A panel
/// builder runs inside the game's engine context, while the scene is being built; the panels it names may not
/// exist yet then, so look them up when they are used (a click), not while building.
/// <para>Where the panels go: the navigation panels (<see cref="MenuPanels.NavigationOrder"/>) are the full-screen
/// panels the navigation manager switches and must be <see cref="NavigationElement"/>s; "EquipmentShop" and
/// "CoinsShop" fill the online panel's equipment and shop zones (the equipment shop implements
/// <see cref="IEquipmentRecord"/> to receive the player record); "AccountMenu" and "ChangeUsernameMenu" lie over
/// everything below the popups and implement <see cref="IMenuOverlay"/> so the online panel's buttons open them;
/// any other name is laid over the navigation panels.</para>
/// </summary>
public sealed class MenuServices
{
    private readonly Dictionary<string, UINode> _panels = new(StringComparer.Ordinal);

    public MenuServices(EngineContext context, NavigationManager? navigation, PopupManager? popups, CoinsManager? coins,
        Func<PlayerSkin>? createLocalFigure = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
        Navigation = navigation;
        Popups = popups;
        Coins = coins;
        CreateLocalFigure = createLocalFigure ?? DefaultLocalFigure;
    }

    public EngineContext Context { get; }

    /// <summary>The menu scene's navigation manager (null only in a test that builds a panel without one).</summary>
    public NavigationManager? Navigation { get; }

    /// <summary>The menu scene's popup manager (null only in a test that builds a panel without one).</summary>
    public PopupManager? Popups { get; }

    /// <summary>The game's coins manager.</summary>
    public CoinsManager? Coins { get; }

    /// <summary>Makes a figure of the local player (skin and hat of the player record, nickname hidden), not yet
    /// placed anywhere: the caller adds it to a 3D viewport or scene.</summary>
    public Func<PlayerSkin> CreateLocalFigure { get; }

    /// <summary>The character shown in the online panel (set when that panel is built): equipping changes its
    /// look through <see cref="PlayerSkin.SwapSkin"/> and <see cref="PlayerSkin.SwapAccessory"/>.</summary>
    public PlayerSkin? MenuCharacter { get; set; }

    public ClientService? Clients => PresentationServices.Clients;

    public RoomService? Rooms => PresentationServices.Rooms;

    public RemoteEventService? RemoteEvents => PresentationServices.RemoteEvents;

    /// <summary>The built panel registered as <paramref name="name"/>, or null when none is registered.</summary>
    public UINode? Panel(string name) => _panels.GetValueOrDefault(name);

    /// <summary>The first built panel of type <typeparamref name="T"/>.</summary>
    public T? Panel<T>() where T : UINode => _panels.Values.OfType<T>().FirstOrDefault();

    public IReadOnlyDictionary<string, UINode> Panels => _panels;

    /// <summary>Records a built panel; the menu scene calls it as it builds them.</summary>
    public void AddPanel(string name, UINode panel)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(panel);
        _panels[name] = panel;
    }

    private static PlayerSkin DefaultLocalFigure()
    {
        var figure = CosmeticsCatalog.CreatePlayerSkin("LocalPlayerSkin");
        figure.InitHidingNickname = true;
        figure.InitAsLocal = true;
        return figure;
    }
}
