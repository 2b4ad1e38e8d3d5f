using Tessel.Engine;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>Questions about the running match for tools and end-to-end drivers, answered with plain types
/// (−1, empty or false when no match is running).</summary>
public static class TelepathyProbe
{
    private static TelepathyManager? Manager =>
        EngineContext.Current.Roots.Select(r => r as TelepathyManager ?? r.FindFirst<TelepathyManager>()).FirstOrDefault(m => m is not null);

    private static TelepathyView? View => Manager?.View;

    public static bool IsRunning() => Manager is not null;

    public static int CurrentRound() => View?.currentRound ?? -1;

    /// <summary>The row is up and the local player has not confirmed.</summary>
    public static bool IsChoosing() => View is { IsChoosing: true, Menu.IsShown: true };

    public static bool IsConfirmShown() => View?.Menu.ConfirmButton.Active ?? false;

    /// <summary>The block indices offered on screen, in their order there.</summary>
    public static int[] OnScreenOrder() => View?.Menu.OnScreenOrder() ?? [];

    public static int LastestSelected() => View?.lastestSelected ?? -1;

    /// <summary>Actor numbers by seat (−1 for an empty seat).</summary>
    public static int[] SeatActors() => View is { } v ? [.. v.Seats.Select(s => s.ActorNumber)] : [];

    /// <summary>What the actor's box on the tower of <paramref name="round"/> shows ("" when hidden or without a
    /// seat). Each round's tower keeps its boxes after the seats have moved on.</summary>
    public static string BoxPicture(int round, int actor) =>
        View is { } v && v.SeatOf(actor) is { } seat && round >= 0 && round < v.Stage.telepathyTowers.Count
            && v.Stage.telepathyTowers[round].TelepathyRenderers[seat.Seat] is { visible: true } box ? box.faceSprite ?? "" : "";

    /// <summary>Result maps revealed and checked so far.</summary>
    public static int RoundsChecked() => View?.RoundsChecked ?? -1;

    public static bool IsRevealing() => View?.IsRevealing ?? false;

    public static bool IsWon() => Manager?.IsWon ?? false;

    public static bool IsLost() => Manager?.IsLost ?? false;

    public static bool IsCoinRainPlaying() => View?.Stage.CoinRain.coinsParticleWin.isPlaying ?? false;

    public static bool IsDefeatPlaying() => View?.Stage.IsDefeatPlaying ?? false;

    public static bool Burned() => View?.Burned ?? false;

    public static int CoinReward() => Manager?.coinReward ?? -1;

    public static bool IsFigureShown(int actor) =>
        View?.SeatOf(actor)?.assignedPlayerSkin.PlayerVisualizer is { ActiveInHierarchy: true };
}
