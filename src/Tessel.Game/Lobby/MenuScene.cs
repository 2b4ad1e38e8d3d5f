using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Coins;
using Tessel.Game.Figure;
using Tessel.Game.Lobby.Online;
using Tessel.Game.Navigation;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.UI.Options;
using Tessel.Game.Web;

namespace Tessel.Game.Lobby;

/// <summary>
/// The main menu, the game's first scene and the one every match returns to. It is composed from the panels
/// registered in <see cref="MenuPanels"/>: the navigation panels in their fixed order under the navigation manager,
/// the shops in the online panel's zones, the other menus above; then the popups, the options panel and the version
/// check. The 3D
/// stage with the player's character stands behind the interface.
/// </summary>
public static class MenuScene
{
    public const string NAME = "Menu";
    public const int BUILD_INDEX = 0;

    private sealed class Current
    {
        public MenuServices? Services;
    }

    /// <summary>Registers the scene and the connection and online panels (unless something registered those names
    /// already, as a test may).</summary>
    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Scenes.Register(NAME, BUILD_INDEX, Build);
        var panels = MenuPanels.Of(context);
        if (!panels.Contains(MenuPanels.CONNECTION_PANEL)) panels.Add(MenuPanels.CONNECTION_PANEL, s => new ConnectionManager(s));
        if (!panels.Contains(MenuPanels.ONLINE_PANEL)) panels.Add(MenuPanels.ONLINE_PANEL, s => new OnlineManagerUI(s));
    }

    /// <summary>The services of the menu scene now open in the current game, or null outside the menu.</summary>
    public static MenuServices? Services =>
        EngineContext.Current.TryGetService<Current>()?.Services is { } s && s.Navigation is { IsDestroyed: false } ? s : null;

    /// <summary>What other features put into every menu, in order: each builder gets the scene's root before the menu
    /// itself is built (so a screen that the menu waits for is known to it) and adds its nodes.</summary>
    public static List<Action<Node>> AddOns(EngineContext context) => context.GetOrAddService(_ => new AddOnList()).Builders;

    private sealed class AddOnList
    {
        public readonly List<Action<Node>> Builders = [];
    }

    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var context = EngineContext.Current;
        Theme.Install(context);
        foreach (var addOn in AddOns(context)) addOn(root);
        // The figures of the menu show the player of this game's network services.
        PlayerSkin.LocalPlayerSource ??= static () => PresentationServices.Clients?.LocalPlayer;

        var canvas = Theme.Canvas("Menu Canvas");
        canvas.Stretch();
        canvas.Add(new MenuLook.ScreenFit());
        canvas.Add(MenuLook.Backdrop());
        var navigation = new NavigationManager();
        canvas.Add(navigation);
        var overlays = new UINode("Menu Overlays");
        overlays.Stretch();
        canvas.Add(overlays);
        var popups = new PopupManager();
        var services = new MenuServices(context, navigation, popups, CoinsManager.Instance);
        context.GetOrAddService(_ => new Current()).Services = services;

        var registry = MenuPanels.Of(context);
        var navigationPanels = new Dictionary<string, NavigationElement>();
        OnlineManagerUI? online = null;
        foreach (var name in registry.BuildOrder())
        {
            var panel = registry.Find(name)!(services);
            services.AddPanel(name, panel);
            if (MenuPanels.NavigationOrder.Contains(name))
            {
                navigationPanels[name] = panel as NavigationElement ?? Wrap(name, panel);
                if (panel is OnlineManagerUI o) online = o;
            }
            else if (online is not null && name == MenuPanels.EQUIPMENT_SHOP)
            {
                online.equipmentZone.Add(panel);
            }
            else if (online is not null && name == MenuPanels.COINS_SHOP)
            {
                online.shopZone.Add(panel);
            }
            else
            {
                overlays.Add(panel);
            }
        }

        // The navigation relies on the panels' positions: an unregistered one keeps its place empty.
        var ordered = new List<NavigationElement>();
        foreach (var name in MenuPanels.NavigationOrder)
        {
            if (!navigationPanels.TryGetValue(name, out var panel))
            {
                panel = new NavigationElement("Missing " + name);
                navigationPanels[name] = panel;
            }
            navigation.Add(panel);
            ordered.Add(panel);
        }
        navigation.SetNavigationElements(ordered);

        if (online is not null) root.Add(online.characterStage);
        root.Add(canvas);
        root.Add(popups);
        root.Add(new OptionsManager());

        // An outdated installation is told so through this scene's popup, with the store as its only way on.
        CheckVersion.UpdatePrompt = new PopupUpdatePrompt();
        root.Add(new CheckVersion());
    }

    private static NavigationElement Wrap(string name, UINode panel)
    {
        Log.Warning($"Menu panel '{name}' is not a navigation panel; it is shown inside one");
        var element = new NavigationElement(name);
        element.Add(panel);
        return element;
    }
}
