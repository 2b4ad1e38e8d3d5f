using Tessel.Engine;

namespace Tessel.Game.Lobby.Online;

/// <summary>A start-up screen that covers the menu for a while; the connect button waits for it to close.</summary>
public interface ILoadingScreen
{
    /// <summary>True once the screen has closed in this run.</summary>
    bool hasPassedLoadingScreen { get; }

    /// <summary>Set while the client is connected; the connection panel keeps it.</summary>
    bool connectedToServer { get; set; }

    /// <summary>Raised whenever the screen closes.</summary>
    event Action? OnClose;
}

/// <summary>
/// Where the menu finds the loading screen of the current game. Without one, the menu counts it as passed, so the
/// connect button shows at once.
/// </summary>
public static class LoadingScreenGate
{
    private sealed class Slot
    {
        public ILoadingScreen? Screen;
    }

    /// <summary>The game's loading screen, or null when it has none.</summary>
    public static ILoadingScreen? Screen
    {
        get => EngineContext.Current.TryGetService<Slot>()?.Screen;
        set => EngineContext.Current.GetOrAddService(_ => new Slot()).Screen = value;
    }

    /// <summary>The screen has closed once, or there is none.</summary>
    public static bool hasPassedLoadingScreen => Screen?.hasPassedLoadingScreen ?? true;
}
