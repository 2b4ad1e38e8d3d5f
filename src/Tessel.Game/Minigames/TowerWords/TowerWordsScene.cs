using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Chats;
using Tessel.Game.Match;
using Tessel.Game.Minigames.TowerWords.Voting;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>The word-tower match: the 3D stage, the head-up display, the word view, death notices and spectating,
/// run by <see cref="TowerWordsManager"/>, under the overlays every match scene has (pause menu, options, popups).</summary>
public static class TowerWordsScene
{
    public const string NAME = "TowerWords";
    public const int BUILD_INDEX = 13;

    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        MatchScene.Register(context, NAME, BUILD_INDEX, Build);
    }

    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Theme.Install();
        var stage = new TowerStage();
        root.Add(stage);

        var canvas = Theme.Canvas("Tower Words Canvas");
        var view = new TowerWordsView();
        canvas.Add(view);
        canvas.Add(GeneralGamePanel.Create());
        canvas.Add(new DeathMessage());
        var spectate = new SpectatePanel();
        canvas.Add(spectate);
        var votation = new TowerWordVotation();
        view.VotationSlot.Add(votation);
        root.Add(canvas);
        // The chat stands aside for the word field and the vote screen.
        ChatsInvoker.KeepClear(view.Find("Tower Word Zone") as UINode);
        ChatsInvoker.KeepClear(votation.Find(TowerWordVotation.SCREEN_NAME) as UINode);

        root.Add(new TowerWordsManager(stage, view, spectate, votation));
    }
}
