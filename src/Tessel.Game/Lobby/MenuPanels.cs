using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Game.Lobby;

/// <summary>
/// The panels of the menu scene, registered by feature so the scene needs to know none of them: each feature
/// registers a builder under a name, and the scene builds every registered panel when it opens, the well-known
/// ones in the order the navigation relies on, then the rest in registration order. One registry per engine
/// context, so games running side by side each have their own.
/// </summary>
public sealed class MenuPanels
{
    public const string CONNECTION_PANEL = "ConnectionPanel";
    public const string ONLINE_PANEL = "OnlinePanel";
    public const string ROOM_BROWSER_PANEL = "RoomBrowserPanel";
    public const string GAME_ROOM_PANEL = "GameRoomPanel";
    public const string ACCOUNT_MENU = "AccountMenu";
    public const string CHANGE_USERNAME_MENU = "ChangeUsernameMenu";
    public const string EQUIPMENT_SHOP = "EquipmentShop";
    public const string COINS_SHOP = "CoinsShop";

    /// <summary>The navigation panels in the navigation's order: 0 the main (connection) panel, 1 the online
    /// panel, 2 the room browser, 3 the game room.</summary>
    public static IReadOnlyList<string> NavigationOrder { get; } =
        [CONNECTION_PANEL, ONLINE_PANEL, ROOM_BROWSER_PANEL, GAME_ROOM_PANEL];

    /// <summary>The other well-known panels (menus and shops opened over the navigation panels), in build order.</summary>
    public static IReadOnlyList<string> OverlayOrder { get; } =
        [EQUIPMENT_SHOP, COINS_SHOP, ACCOUNT_MENU, CHANGE_USERNAME_MENU];

    private readonly List<(string Name, Func<MenuServices, UINode> Build)> _builders = [];

    /// <summary>The registry of <paramref name="context"/> (made on first use).</summary>
    public static MenuPanels Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.GetOrAddService(_ => new MenuPanels());
    }

    /// <summary>The registry of the current engine context.</summary>
    public static MenuPanels Current => Of(EngineContext.Current);

    /// <summary>Registers <paramref name="build"/> under <paramref name="name"/> in the current context; a
    /// later registration of the same name replaces the earlier one.</summary>
    public static void Register(string name, Func<MenuServices, UINode> build) => Current.Add(name, build);

    /// <inheritdoc cref="Register(string, Func{MenuServices, UINode})"/>
    public void Add(string name, Func<MenuServices, UINode> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        var index = _builders.FindIndex(b => b.Name == name);
        if (index >= 0) _builders[index] = (name, build);
        else _builders.Add((name, build));
    }

    public bool Contains(string name) => _builders.Exists(b => b.Name == name);

    public Func<MenuServices, UINode>? Find(string name) => _builders.Find(b => b.Name == name).Build;

    /// <summary>Every registered name in build order: the navigation panels, the well-known overlays, the rest.</summary>
    public IEnumerable<string> BuildOrder()
    {
        foreach (var name in NavigationOrder.Concat(OverlayOrder))
        {
            if (Contains(name)) yield return name;
        }
        foreach (var (name, _) in _builders)
        {
            if (!NavigationOrder.Contains(name) && !OverlayOrder.Contains(name)) yield return name;
        }
    }
}
