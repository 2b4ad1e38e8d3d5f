using Tessel.Engine;
using Tessel.Game.Chats;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Match;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>The Guess Mob match: the board of mob platforms with the local player's avatar, the picking, guess and
/// result panels and the head-up display, run by <see cref="GuessMobManager"/> and <see cref="GuessMobView"/>,
/// under the overlays every match scene has.</summary>
public static class GuessMobScene
{
    public const string NAME = "GuessMob";
    public const int BUILD_INDEX = 12;

    public static void Register(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        MatchScene.Register(context, NAME, BUILD_INDEX, Build);
    }

    public static void Build(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Theme.Install();
        MobList.Install(EngineContext.Current);
        var mobs = MobList.Default;
        var stage = new GuessMobStage();
        root.Add(stage);
        var figure = CosmeticsCatalog.CreatePlayerSkin("Guess Mob Avatar");
        figure.FollowMainCamera = false;
        figure.MainCamera = stage.Camera.MainCamera;

        var view = new GuessMobView(stage, mobs);
        var canvas = Theme.Canvas("Guess Mob Canvas");
        canvas.Add(view.Interface);
        canvas.Add(GeneralGamePanel.Create());
        root.Add(canvas);
        // The chat stands aside for every control of the match; the guess panel confirms with Enter.
        ChatsInvoker.KeepClear(view.Joystick);
        ChatsInvoker.KeepClear(view.OwnMobCard);
        ChatsInvoker.KeepClear(view.SelectionUI.Card);
        ChatsInvoker.KeepClear(view.GuessPanel.Card);
        ChatsInvoker.KeepClear(view.ResultPanel.Card);
        foreach (var platform in stage.Platforms) ChatsInvoker.KeepClear(platform.SelectionCanvas);
        ChatsInvoker.LeaveEnterToScene();

        var manager = new GuessMobManager(view, mobs);
        view.Setup(manager, figure);
        root.Add(view);
        root.Add(manager);
    }
}
