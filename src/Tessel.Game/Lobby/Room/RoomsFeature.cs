using Tessel.Engine;
using Tessel.Game.Lobby.Browser;
using Tessel.Game.Match.Holding;
using Tessel.Game.Minigames.GuessColor;
using Tessel.Game.Minigames.GuessMob;
using Tessel.Game.Minigames.Telepathy;
using Tessel.Game.Minigames.TowerWords;

namespace Tessel.Game.Lobby.Room;

/// <summary>
/// The rooms of the menu: the room browser and game room panels, and the scene a started match loads. One call
/// at start-up puts them in place for a game.
/// </summary>
public static class RoomsFeature
{
    private sealed class Registered;

    /// <summary>Registers "RoomBrowserPanel" and "GameRoomPanel" with the menu and the holding scene; a second call
    /// for the same game does nothing.</summary>
    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.TryGetService<Registered>() is not null) return;
        context.SetService(new Registered());
        var panels = MenuPanels.Of(context);
        panels.Add(MenuPanels.ROOM_BROWSER_PANEL, services => new LobbySearchUI(services));
        panels.Add(MenuPanels.GAME_ROOM_PANEL, services => new GameRoomUI(services));
        HoldingScene.Register(context);
        TelepathyScene.Register(context);
        GuessColorScene.Register(context);
        GuessMobScene.Register(context);
        TowerWordsScene.Register(context);
    }
}
