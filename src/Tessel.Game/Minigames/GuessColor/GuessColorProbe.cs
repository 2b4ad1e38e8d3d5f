using Tessel.Engine;

namespace Tessel.Game.Minigames.GuessColor;

/// <summary>Questions about the running match for tools and end-to-end drivers, answered with plain types
/// (−1, empty or false when no match is running).</summary>
public static class GuessColorProbe
{
    private static GuessColorManager? Manager =>
        EngineContext.Current.Roots.Select(r => r as GuessColorManager ?? r.FindFirst<GuessColorManager>()).FirstOrDefault(m => m is not null);

    public static bool IsRunning() => Manager is not null;

    /// <summary>The offered colours as palette indices, in the buttons' cycling order.</summary>
    public static int[] AvailableColors() => [.. Manager?.View.AvailableColors ?? []];

    public static int ActiveActor() => Manager?.ActiveActorNumber ?? -1;

    public static int TeamA() => Manager?.ActorNumberEquipA ?? -1;

    public static bool ImEquipA() => Manager?.ImEquipA ?? false;

    /// <summary>The local player can change colours now (their turn runs, its timer too, and the buttons are up).</summary>
    public static bool CanChoose() => Manager?.View is { CanChoose: true, IsActive: true };

    public static bool AreButtonsShown() => Manager?.View.IsActive ?? false;

    /// <summary>The palette index each colour button shows.</summary>
    public static int[] ButtonColors() => [.. Manager?.View.Elements.Select(e => e.ButtonColor) ?? []];

    /// <summary>The palette index each board block shows (−1 before the first proposal's reveal).</summary>
    public static int[] BoardColors() => [.. Manager?.View.Elements.Select(e => e.BlockColor) ?? []];

    /// <summary>The score each mark shows (−1 while hidden).</summary>
    public static int[] Marks() => [.. Manager?.View.Elements.Select(e => e.Mark) ?? []];

    /// <summary>The secret row as shown: a palette index, or −1 where it is hidden.</summary>
    public static int[] SecretRow() => [.. Manager?.View.SecretRow.Select(b => b.IsHidden ? -1 : b.Color) ?? []];

    public static int CurrentRound() => Manager?.View.Rounds.CurrentRound ?? -1;

    public static int SelectedPosition() => Manager?.View.SelectedPosition ?? -1;

    public static bool IsRevealing() => Manager?.View.IsRevealing ?? false;

    public static bool GameOver() => Manager?.GameOver ?? false;

    public static int CoinReward() => Manager?.CoinRewarded ?? -1;
}
