using Tessel.Engine;
using Tessel.Game.Chats;
using Tessel.Game.Match;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>The Telepathy match: the towers over the lava, the head-up display and the row of choice buttons, run
/// by <see cref="TelepathyManager"/> and <see cref="TelepathyView"/>, under the overlays every match scene has
/// (pause menu, options, popups).</summary>
public static class TelepathyScene
{
    public const string NAME = "Telepathy";
    public const int BUILD_INDEX = 11;

    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        MatchScene.Register(context, NAME, BUILD_INDEX, Build);
    }

    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Theme.Install();
        TelepathyPictures.Install(EngineContext.Current);
        var stage = new TelepathyStage();
        root.Add(stage);

        var menu = new TelepathySelectionMenu();
        var canvas = Theme.Canvas("Telepathy Canvas");
        canvas.Add(GeneralGamePanel.Create());
        canvas.Add(menu);
        root.Add(canvas);
        // The chat stands aside while the row of choices is up.
        ChatsInvoker.KeepClear(menu.SelectionMenu);
        ChatsInvoker.LeaveEnterToScene();

        var view = new TelepathyView(stage, menu);
        root.Add(view);
        root.Add(new TelepathyManager(view));
    }
}
