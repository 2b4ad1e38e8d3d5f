using System.Numerics;
using Tessel.Engine;
using Tessel.Game.Match;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>Questions about the running match for tools and end-to-end drivers, answered with plain types
/// (−1, empty or false when no match is running), and the avatar's walk for drivers that cannot hold a key.</summary>
public static class GuessMobProbe
{
    private static GuessMobManager? Manager => GuessMobManager.Instance;

    private static GuessMobView? View => Manager?.View;

    private static MobPlatform? PlatformOf(int mobId) => View?.Stage.Platforms.FirstOrDefault(p => p.Mob?.Id == mobId);

    public static bool IsRunning() => Manager is not null;

    // ---- picking

    public static bool IsPicking() => View?.SelectionUI is { IsEnabled: true, IsConfirmed: false } panel && panel.Buttons.Count > 0;

    public static bool IsPickingPanelShown() => View?.SelectionUI.IsEnabled ?? false;

    /// <summary>Mob ids in the picking panel's order on screen.</summary>
    public static int[] PickOrder() => View?.SelectionUI.OnScreenOrder() ?? [];

    public static int PickPreview() => View?.SelectionUI.EphemeralMobIndex ?? -1;

    public static bool IsPickConfirmable() => View?.SelectionUI.ConfirmButton.interactable ?? false;

    /// <summary>The mob the server confirmed as the local player's; −1 before.</summary>
    public static int OwnMob() => Manager?.MobSelected?.Id ?? -1;

    public static bool IsOwnMobShown() => View is { IsOwnMobShown: true, OwnMobModel: not null };

    public static bool IsDimmed() => View?.IsDimmed ?? false;

    // ---- the board

    /// <summary>Mob ids by platform slot, as this client dealt them.</summary>
    public static int[] BoardIds() => [.. View?.Stage.Platforms.Select(p => p.Mob?.Id ?? -1) ?? []];

    public static bool IsIncluded(int mobId) => PlatformOf(mobId)?.IsIncluded ?? false;

    public static int[] IncludedIds() => Manager is { } m ? [.. m.EnabledPlatforms.Keys.Order()] : [];

    public static int[] DiscardedIds() => Manager is { } m ? [.. m.DisabledPlatforms.Keys.Order()] : [];

    public static bool IsHighlighted(int mobId) => PlatformOf(mobId) is { IsHighlighted: true, SelectionCanvas.ActiveInHierarchy: true };

    /// <summary>Mob ids of every platform whose buttons show.</summary>
    public static int[] HighlightedIds() => [.. View?.Stage.Platforms.Where(p => p.SelectionCanvas.ActiveInHierarchy).Select(p => p.Mob?.Id ?? -1) ?? []];

    public static bool IsChooseShown(int mobId) => PlatformOf(mobId)?.ChooseButton.Active ?? false;

    public static string DiscardKey(int mobId) => PlatformOf(mobId)?.DiscardKey ?? "";

    public static string PlatformName(int mobId) => PlatformOf(mobId)?.NameLabel.text ?? "";

    /// <summary>The mob ids of the platforms the avatar's sensor is on.</summary>
    public static int[] SensedIds() => [.. View?.playerInteraction.Platforms.Select(p => p.Mob?.Id ?? -1) ?? []];

    public static bool IsSensorAway() => View?.playerInteraction.IsAway ?? false;

    // ---- turns

    public static int CurrentTurn() => Manager?.CurrentTurn ?? -1;

    public static int RoundShown() => GeneralGamePanel.Instance is { IsRoundShown: true } panel ? panel.CurrentRound : -1;

    public static int CurrentActor() => Manager?.CurrentActor ?? -1;

    public static bool IsLocalTurn() => Manager?.IsLocalTurn ?? false;

    public static bool IsInputEnabled() => View?.playerInput?.IsEnabled ?? false;

    public static bool IsJoystickShown() => View?.Joystick.ActiveInHierarchy ?? false;

    public static int TargetOf(int actor) => Manager?.TargetOf(actor) ?? -1;

    public static int[] RemainingActors() => [.. Manager?.RemainingActors ?? []];

    public static string BubbleKey() => View?.Bubble.Key ?? "";

    /// <summary>The bubble's whole message as shown, tags left out (also while it is being typed).</summary>
    public static string BubblePlainText() => GeneralGamePanel.Instance?.MessageText.PlainText ?? "";

    public static int LocalActor() => Manager?.LocalActorNumber ?? -1;

    // ---- guesses and the end

    public static bool IsGuessPanelShown() => View?.GuessPanel.IsEnabled ?? false;

    public static int GuessPanelMob() => View?.GuessPanel is { IsEnabled: true, mob: { } mob } ? mob.Id : -1;

    public static bool IsResultShown() => View?.ResultPanel.IsEnabled ?? false;

    public static int ResultMob() => View?.ResultPanel is { IsEnabled: true, LastGuessedMob: { } mob } ? mob.Id : -1;

    public static bool IsResultCorrect() => View?.ResultPanel is { IsEnabled: true } panel && panel.BackgroundColor == ResultPanelUI.CorrectColor;

    public static bool IsResultButtonShown() => View?.ResultPanel is { IsEnabled: true, ReturnToMenuButton.Active: true };

    /// <summary>The result panel's rival-mob line, "" while it is hidden.</summary>
    public static string RivalLine() => View?.ResultPanel is { IsEnabled: true, RivalMobLine: { Active: true } line } ? line.text : "";

    /// <summary>The mob's name in the current language.</summary>
    public static string MobName(int mobId) => Manager?.MobList.Mobs.FirstOrDefault(m => m.Id == mobId)?.LocalizedName ?? "";

    public static bool IsDecided() => Manager?.IsDecided ?? false;

    public static bool IsWinner() => Manager?.IsWinner ?? false;

    public static bool EffectsPlayed() => View?.EffectsPlayed ?? false;

    public static int CoinReward() => Manager?.CoinRewarded ?? -1;

    // ---- the walk

    /// <summary>Steers the avatar to the middle of the platform of <paramref name="mobId"/> through its input (which
    /// only moves it while enabled); false when there is no such platform.</summary>
    public static bool WalkTo(int mobId)
    {
        if (View?.playerInput is not { } input || View.Player is not { } player || PlatformOf(mobId) is not { } platform) return false;
        var goal = platform.position;
        input.Steer = () =>
        {
            var d = new Vector2(goal.X - player.position.X, goal.Z - player.position.Z);
            return d.Length() < 0.1f ? Vector2.Zero : Vector2.Normalize(d);
        };
        return true;
    }

    /// <summary>Hands the avatar back to the joystick and the keys.</summary>
    public static void StopWalking()
    {
        if (View?.playerInput is { } input) input.Steer = null;
    }

    /// <summary>Where the avatar stands, as (x, z).</summary>
    public static float[] AvatarSpot() => View?.Player is { } p ? [p.position.X, p.position.Z] : [];

    /// <summary>Puts the avatar on the platform of <paramref name="mobId"/> at once, whatever its input says (to
    /// show what the board does with an avatar there).</summary>
    public static bool PlaceAvatarOn(int mobId)
    {
        if (View?.Player is not { } player || PlatformOf(mobId) is not { } platform) return false;
        player.PlaceAt(platform.position);
        return true;
    }
}
