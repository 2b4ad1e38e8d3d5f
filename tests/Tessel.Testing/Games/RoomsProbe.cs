using System.Globalization;
using Tessel.Engine.UI;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet.Models;

namespace Tessel.Testing.Games;

/// <summary>Questions about the rooms asked inside a client (see <see cref="GameProbe"/>).</summary>
public static class RoomsProbe
{
    /// <summary>The device's language as its rooms carry it.</summary>
    public static int DeviceLanguage() => SystemLanguageIndex.FromCulture(CultureInfo.CurrentUICulture);

    public static string Country() => Tessel.Game.Web.RequestUserCountry.GetCountryCode().code;

    /// <summary>The room browser shows a page and takes input again.</summary>
    public static bool BrowserReady() =>
        Tessel.Game.Lobby.MenuScene.Services?.Panel(Tessel.Game.Lobby.MenuPanels.ROOM_BROWSER_PANEL) is Tessel.Game.Lobby.Browser.LobbySearchUI { IsInteractable: true, IsTransitioning: false };

    public static bool StartEnabled() =>
        Room() is { StartButton: { interactable: true, ActiveInHierarchy: true } };

    /// <summary>What a client sends when it asks for a start, whatever its button says.</summary>
    public static void StartGame() => Room()?.StartGame();

    /// <summary>The master presses start and, before the server answers, the next arrow.</summary>
    public static void StartThenNext()
    {
        Room()?.StartGame();
        Room()?.NextMinigame();
    }

    /// <summary>The room's minigame as the server set it.</summary>
    public static int RoomMinigame() => GameRoomUI.RoomInt(PresentationServices.Rooms?.CurrentRoom, GameRoomUI.CURRENT_MINIGAME, -1);

    /// <summary>Every room in the browser's pages.</summary>
    public static int BrowserRooms() =>
        Tessel.Game.Lobby.MenuScene.Services?.Panel(Tessel.Game.Lobby.MenuPanels.ROOM_BROWSER_PANEL) is Tessel.Game.Lobby.Browser.LobbySearchUI browser
            ? browser.CachedPages.Values.Sum(p => p.Count) : -1;

    /// <summary>The character icon on a seat of the game room.</summary>
    public static string? SeatSkin(int seat) => Room()?.PlayerRoomItems[seat].SkinSprite;

    private static GameRoomUI? Room() =>
        Tessel.Game.Lobby.MenuScene.Services?.Panel(Tessel.Game.Lobby.MenuPanels.GAME_ROOM_PANEL) as GameRoomUI;

    /// <summary>Ticks the create-room popup's private box, as a player does.</summary>
    public static void TickPrivate()
    {
        if (PopupManager.Instance?.GetContentElement(PopupPresets.PRIVATE_TOGGLE) is Toggle toggle) toggle.isOn = true;
    }
}
