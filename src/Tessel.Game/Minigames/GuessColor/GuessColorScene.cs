using Tessel.Engine;
using Tessel.Game.Chats;
using Tessel.Game.Chats.Text;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Match;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessColor;

/// <summary>The code-breaking match: the 3D set with the active player's character, the board and the buttons, the
/// head-up display, run by <see cref="GuessColorManager"/>, under the overlays every match scene has.</summary>
public static class GuessColorScene
{
    public const string NAME = "GuessColor";
    public const int BUILD_INDEX = 10;

    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        MatchScene.Register(context, NAME, BUILD_INDEX, Build);
    }

    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Theme.Install();
        ColorPalette.Install();
        var stage = new GuessColorStage();
        var figure = CosmeticsCatalog.CreatePlayerSkin("Guess Color Figure");
        stage.FigurePivot.Add(figure);
        figure.FollowMainCamera = true;
        root.Add(stage);

        var canvas = Theme.Canvas("Guess Color Canvas");
        var view = new GuessColorView();
        canvas.Add(view);
        canvas.Add(GeneralGamePanel.Create());
        root.Add(canvas);
        // The board fills the right side, so the chat opens on the left, over the set, and never over the board.
        ChatsInvoker.UseDock(TextChat.MatchDockLeft);
        ChatsInvoker.KeepClear(view.Board);
        ChatsInvoker.LeaveEnterToScene();

        var manager = new GuessColorManager(view);
        view.Setup(manager, stage, figure);
        root.Add(manager);
    }
}
