using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Coins;
using Tessel.Game.Localization;
using Tessel.Game.Navigation;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;

namespace Tessel.Testing.Games;

/// <summary>
/// Questions a test asks inside a running client. The class is loaded into each client's own load context and its
/// methods run there, inside the client's engine context, through <see cref="GameClient.Ask{T}"/> (which calls
/// <see cref="Headless.Contracts.IGameDriver.CallStatic"/>); they take and answer framework types only. Add a method
/// here (or to the probe of the feature) when a test needs to read something no node name shows.
/// </summary>
public static class GameProbe
{
    /// <summary>The name of the menu panel now current, or null outside the menu.</summary>
    public static string? CurrentPanel() => NavigationManager.Instance?.CurrentNavigation?.Name;

    /// <summary>The name the current menu panel is registered under ("ConnectionPanel", "OnlinePanel",
    /// "RoomBrowserPanel", "GameRoomPanel"), or null outside the menu.</summary>
    public static string? CurrentMenuPanel()
    {
        var current = NavigationManager.Instance?.CurrentNavigation;
        if (current is null || Tessel.Game.Lobby.MenuScene.Services is not { } services) return null;
        return services.Panels.FirstOrDefault(p => ReferenceEquals(p.Value, current)).Key;
    }

    /// <summary>True while a popup is on screen.</summary>
    public static bool PopupVisible() => PopupManager.Instance?.IsVisible ?? false;

    public static string? PopupTitle() => PopupManager.Instance?.titleText.PlainText;

    /// <summary>The popup's message (its "CONTENT" element), tags stripped.</summary>
    public static string? PopupContent() => (PopupManager.Instance?.GetContentElement(PopupPresets.CONTENT) as Label)?.PlainText;

    /// <summary>Whether a popup button is shown: "Confirm", "Cancel", "Close" or "Coins".</summary>
    public static bool PopupButtonShown(string button) =>
        PopupManager.Instance is { } popup && popup.Find("Popup " + button) is { ActiveInHierarchy: true };

    /// <summary>The label of a popup button ("Confirm", "Cancel", "Coins"), tags stripped, or null.</summary>
    public static string? PopupButtonText(string button) =>
        (PopupManager.Instance?.Find("Popup " + button)?.Find("Label") as Label)?.PlainText;

    /// <summary>The translation of <paramref name="key"/> in the client's language, formatted with
    /// <paramref name="args"/> (texts only, so any framework type fits).</summary>
    public static string Text(string key, string[] args) => LocalizationSystem.GetLocalizedText(key, args.Cast<object?>().ToArray());

    public static int Coins() => CoinsManager.Instance?.GetCoins(CoinType.Coin) ?? int.MinValue;

    public static int Gems() => CoinsManager.Instance?.GetCoins(CoinType.Gem) ?? int.MinValue;

    /// <summary>The connection state of the client's network ("Connected", "Joined", …).</summary>
    public static string ConnectionState() => PresentationServices.Clients?.State.ToString() ?? "None";

    public static string? LocalNickname() => PresentationServices.Clients?.LocalPlayer.NickName;

    /// <summary>The connection id the client presents to the backend (that of the last connect).</summary>
    public static string? ConnectionId() => PresentationServices.Clients?.ConnectionId;

    /// <summary>Leaves the room in the middle of whatever goes on, as a player closing the game would.</summary>
    public static bool LeaveRoom() => PresentationServices.Rooms?.LeaveRoom() ?? false;

    /// <summary>The code of the room the client is in, or null.</summary>
    public static string? RoomCode() => PresentationServices.Rooms?.CurrentRoom?.RoomId;

    /// <summary>How many players of the client's room it sees, and how many of them are ready ("IsReady").</summary>
    public static int[] RoomReadiness()
    {
        var players = PresentationServices.Rooms?.GetPlayers() ?? [];
        return [players.Length, players.Count(p => p.CustomProperties?.GetValueOrDefault("IsReady") is true)];
    }

    /// <summary>The name of the open scene.</summary>
    public static string? SceneName() => SceneManager.GetActiveScene()?.name;

    private sealed class SceneLoads
    {
        public readonly List<string> Names = [];
    }

    /// <summary>From now on, notes the name of every scene the client loads (read back with
    /// <see cref="LoadedScenes"/>), so a test can tell a scene loaded once.</summary>
    public static void RecordSceneLoads()
    {
        var context = EngineContext.Current;
        if (context.TryGetService<SceneLoads>() is not null) return;
        var loads = context.GetOrAddService(_ => new SceneLoads());
        SceneManager.sceneLoaded += scene => loads.Names.Add(scene.name);
    }

    /// <summary>The scenes loaded since <see cref="RecordSceneLoads"/>, in order.</summary>
    public static string[] LoadedScenes() => EngineContext.Current.TryGetService<SceneLoads>()?.Names.ToArray() ?? [];

    /// <summary>True once the connectivity probe answered and the game-data table has loaded: what the version check
    /// waits for.</summary>
    public static bool WebServicesReady() =>
        Tessel.Game.Web.InternetChecker.IsConnected && Tessel.Game.Web.RequestAdInfo.instance is { initialized: true };

    /// <summary>The outcome of the menu's version check ("LessThanInternet", …), or null while it has none.</summary>
    public static string? VersionCheckOutcome() => Tessel.Game.Web.CheckVersion.instance?.LastOutcome?.result.ToString();

    private sealed class OpenedLinks
    {
        public readonly List<string> Links = [];
    }

    /// <summary>From now on links that the client would open in the browser are only recorded.</summary>
    public static void RecordOpenedLinks()
    {
        var links = EngineContext.Current.GetOrAddService(_ => new OpenedLinks());
        Tessel.Game.Web.OpenLinkByPlatform.Launcher = info => links.Links.Add(string.Join(' ', info.ArgumentList));
    }

    public static string[] LinksOpened() => EngineContext.Current.TryGetService<OpenedLinks>()?.Links.ToArray() ?? [];

    /// <summary>The texts on screen that do not fit their box and are cut short, as "node 'text'".</summary>
    public static string[] CutTexts()
    {
        var found = new List<string>();
        foreach (var root in EngineContext.Current.Roots)
        {
            foreach (var label in root.FindAll<Label>())
                if (label.ActiveInHierarchy && label.Layout.Truncated) found.Add($"{label.Parent?.Name}/{label.Name} '{label.PlainText}'");
        }

        return found.ToArray();
    }
}

