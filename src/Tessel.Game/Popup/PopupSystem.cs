using System.Numerics;
using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;
using Tessel.Protocol.Catalog;
using TesselNet;

namespace Tessel.Game.Popup;

/// <summary>The standard popups used across the game, built on the scene's <see cref="PopupManager"/>.</summary>
public static class PopupSystem
{
    public const string CLOSE_KEY = "_CLOSE";
    public const float SOUND_VOLUME = 0.75f;
    public const float REWARD_VOLUME = 1f;

    /// <summary>
    /// The game-over popup: the result text (formatted with <paramref name="args"/>) and the coins earned, a close
    /// button that returns to the lobby and, when rewarded videos are available, a button that doubles the coins
    /// once after a watched video (the backend pays it once and answers with the amount and the balance).
    /// </summary>
    public static void ShowWithCoins(string contentLocalizedText, string popupTitleKey, string presetName, ActionType sound,
        float delay, int coinsEarned, params object?[] args)
    {
        if (Manager() is not { } popup) return;
        var content = new LocalizedString(contentLocalizedText, args);
        var title = new LocalizedString(popupTitleKey);
        var canDouble = PresentationServices.Advertising is not null;
        popup.ResetValues()
            .ToggleTop(true)
            .DelayOnShow(delay)
            .PlaySoundOnShow(sound, SOUND_VOLUME)
            .SetAnchorTitle(new Vector2(0.1f, 0.15f), new Vector2(0.9f, 1f))
            .SetupPopup(presetName, title, Output(content, coinsEarned))
            .SetButtonsVisibility(false, true, false, canDouble)
            // Without the doubling button the close button takes the whole row, as it does once the coins doubled.
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(canDouble ? 0.35f : 0.95f, 0.9f))
            .ConfigureSecondaryButton(new LocalizedString(CLOSE_KEY))
            .OnCancel(ReturnToLobby, false);
        var claiming = false;
        popup.OnCoins(() =>
        {
            if (claiming || PresentationServices.Advertising is not { } ads) return;
            claiming = true;
            // The backend pays the doubling and says how much; the popup shows its figure, never one of its own.
            ads.WatchForReward(AdRewardPurpose.DoubleMatchReward, CoinType.Coin, 0, result =>
            {
                claiming = false;
                if (!result.Paid && result.Refusal is "not-watched" or "busy" or "no-answer") return;
                popup.SetButtonsVisibility(false, true, false, false)
                    .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f));
                if (!result.Paid) return;
                popup.SetupPopup(presetName, title, Output(content, coinsEarned + result.Amount));
                AudioManager.Instance?.PlaySound(ActionType.Reward, withPitch: true, volume: REWARD_VOLUME);
            });
        }, false);
        popup.Show();
    }

    /// <summary>A question with confirm and cancel buttons.</summary>
    public static void ShowWithConfirmCancel(string contentLocalizedText, string popupTitleKey, string presetName, ActionType sound,
        float delay, Action? onCancel, Action? onConfirm, string cancelTitleKey = PopupManager.CANCEL_KEY,
        string confirmTitleKey = PopupManager.ACCEPT_KEY, bool autoHideCancel = true, bool autoHideConfirm = true)
    {
        if (Manager() is not { } popup) return;
        popup.ResetValues()
            .DelayOnShow(delay)
            .PlaySoundOnShow(sound, SOUND_VOLUME)
            .SetAnchorTitle(new Vector2(0.1f, 0f), new Vector2(0.9f, 1f))
            .SetupPopup(presetName, new LocalizedString(popupTitleKey),
                new Dictionary<string, object?> { [PopupPresets.CONTENT] = new LocalizedString(contentLocalizedText) })
            .SetButtonsVisibility(true, true, false, false)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.45f, 0.9f))
            .ConfigurePrimaryButton(new LocalizedString(confirmTitleKey))
            .ConfigureSecondaryButton(new LocalizedString(cancelTitleKey))
            .OnCancel(onCancel, autoHideCancel)
            .OnConfirm(onConfirm, autoHideConfirm)
            .Show();
    }

    /// <summary>
    /// The lost-connection popup. The message goes through the translation lookup: a key is translated, any
    /// other text comes back with only its letters, digits and underscores. Its one button returns to the lobby.
    /// </summary>
    public static void ShowDisconnected(string disconnectionMsg, string popupTitleKey)
    {
        if (Manager() is not { } popup) return;
        popup.ResetValues()
            .PlaySoundOnShow(ActionType.Error, SOUND_VOLUME)
            .SetupPopup(nameof(PopupType.MSG), new LocalizedString(popupTitleKey),
                new Dictionary<string, object?> { [PopupPresets.CONTENT] = new LocalizedString(disconnectionMsg) })
            .SetButtonsVisibility(false, true, false, false)
            .SetAnchorSecondaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigureSecondaryButton(new LocalizedString(CLOSE_KEY))
            .OnCancel(ReturnToLobby, false)
            .Show();
    }

    /// <summary>Asks for an interstitial and leaves the room; the match scene goes back to the lobby when the server
    /// confirms the departure.</summary>
    public static void ReturnToLobby()
    {
        PresentationServices.RequestInterstitial();
        PresentationServices.Rooms?.LeaveRoom();
    }

    private static Dictionary<string, object?> Output(LocalizedString content, int coins) => new()
    {
        [PopupPresets.CONTENT] = content,
        [PopupPresets.COINS] = PopupManager.Number(coins),
    };

    private static PopupManager? Manager()
    {
        var popup = PopupManager.Instance;
        if (popup is null) Log.Error("No PopupManager in the scene to show a popup");
        return popup;
    }
}
