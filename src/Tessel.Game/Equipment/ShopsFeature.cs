using Tessel.Engine;
using Tessel.Game.CoinsShop;
using Tessel.Game.Lobby;
using Tessel.Game.Lobby.Online;

namespace Tessel.Game.Equipment;

/// <summary>
/// The shops of the menu: the equipment shop ("EquipmentShop") and the coins shop ("CoinsShop") as menu panels, and
/// the item icons they show.
/// </summary>
public static class ShopsFeature
{
    /// <summary>Registers both shops in <paramref name="context"/>'s menu and asks for the item icons.</summary>
    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        ItemIcons.Register(context);
        var panels = MenuPanels.Of(context);
        panels.Add(MenuPanels.EQUIPMENT_SHOP, BuildEquipmentShop);
        panels.Add(MenuPanels.COINS_SHOP, BuildCoinsShop);
    }

    /// <summary>The equipment shop, dressing the menu's local figure and spending through the game's coins.</summary>
    public static EquipmentUI BuildEquipmentShop(MenuServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return new EquipmentUI
        {
            Coins = services.Coins,
            Popups = services.Popups,
            Name = MenuPanels.EQUIPMENT_SHOP,
            PlayerSkinSource = () => services.Panel<OnlineManagerUI>()?.playerSkin,
        };
    }

    public static CoinsShopUI BuildCoinsShop(MenuServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return new CoinsShopUI
        {
            Coins = services.Coins,
            Name = MenuPanels.COINS_SHOP,
        };
    }
}
