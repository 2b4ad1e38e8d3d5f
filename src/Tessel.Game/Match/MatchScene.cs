using Tessel.Engine;
using Tessel.Game.Popup;
using Tessel.Game.UI.Options;

namespace Tessel.Game.Match;

/// <summary>
/// Registers a minigame's scene with what every match scene shares above the minigame's own content: the pause
/// menu (its button, Escape, resume, options, exit), the options panel it opens and the popups. The pause menu
/// only leaves the room; the scene's <see cref="MinigameManager"/> takes the player back to the menu, once.
/// </summary>
public static class MatchScene
{
    /// <summary>Registers <paramref name="build"/> as the scene <paramref name="name"/> with the shared overlays
    /// added after the minigame's content.</summary>
    public static void Register(EngineContext context, string name, int buildIndex, Action<Node> build)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(build);
        context.Scenes.Register(name, buildIndex, root =>
        {
            build(root);
            AddOverlays(root);
        });
    }

    /// <summary>The pause menu, the options panel and the popup manager of a match scene.</summary>
    public static void AddOverlays(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var options = new OptionsManager();
        root.Add(new PauseManager(lobbyScene: null, options));
        root.Add(options);
        root.Add(new PopupManager());
    }
}
