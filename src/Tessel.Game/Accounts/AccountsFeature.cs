using Tessel.Engine;
using Tessel.Game.Lobby;

namespace Tessel.Game.Accounts;

/// <summary>The accounts' part of the menu scene: the account menu and the change-username menu.</summary>
public static class AccountsFeature
{
    /// <summary>Registers both menus with the menu scene of <paramref name="context"/>.</summary>
    public static void Register(EngineContext context)
    {
        var panels = MenuPanels.Of(context);
        panels.Add(MenuPanels.ACCOUNT_MENU, _ => new AccountMenu());
        panels.Add(MenuPanels.CHANGE_USERNAME_MENU, _ => new ChangeUsernameMenu());
    }
}
