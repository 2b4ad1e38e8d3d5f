using System.Numerics;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Web;

namespace Tessel.Game.Popup;

/// <summary>
/// The outdated-version popup through the scene's popup: "_ERROR" over "_OLDVERSION", one button "_UPDATE" that
/// opens the store without closing (an outdated installation can only go to the store), and the error sound.
/// Install it with <c>CheckVersion.UpdatePrompt = new PopupUpdatePrompt()</c>.
/// </summary>
public sealed class PopupUpdatePrompt : IUpdatePrompt
{
    public const string CONTENT_KEY = "_OLDVERSION";
    public const string TITLE_KEY = "_ERROR";
    public const string BUTTON_KEY = "_UPDATE";

    public void ShowUpdatePopup(string storeLink, Action goToStore)
    {
        if (PopupManager.Instance is not { } popup)
        {
            new LoggingUpdatePrompt().ShowUpdatePopup(storeLink, goToStore);
            return;
        }
        popup.ResetValues()
            .SetAnchorTitle(new Vector2(0.1f, 0f), new Vector2(0.9f, 1f))
            .SetupPopup(nameof(PopupType.MSG), new LocalizedString(TITLE_KEY),
                new Dictionary<string, object?> { [PopupPresets.CONTENT] = new LocalizedString(CONTENT_KEY) })
            .SetButtonsVisibility(true, false, false, false)
            .SetAnchorPrimaryButton(new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f))
            .ConfigurePrimaryButton(new LocalizedString(BUTTON_KEY))
            .OnConfirm(goToStore, false)
            .PlaySoundOnShow(ActionType.Error, PopupSystem.SOUND_VOLUME)
            .Show();
    }
}
