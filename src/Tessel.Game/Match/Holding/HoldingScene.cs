using Tessel.Engine;
using Tessel.Game.Presentation;

namespace Tessel.Game.Match.Holding;

/// <summary>The scene a started match loads when this build has no scene for its minigame (a server newer than the
/// game; the game room never starts a minigame still to come): it says which minigame is coming, stands until the
/// server ends the match, and takes everyone back to the room. Like every match scene it has the pause menu; tests
/// of the match framework play on it.</summary>
public static class HoldingScene
{
    public const string NAME = "Holding";
    public const int BUILD_INDEX = 80;

    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        MatchScene.Register(context, NAME, BUILD_INDEX, Build);
    }

    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Theme.Install();
        var canvas = Theme.Canvas("Holding Canvas");
        canvas.Add(Theme.Backdrop());
        canvas.Add(new HoldingMatch());
        root.Add(canvas);
    }
}
