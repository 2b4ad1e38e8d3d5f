using System.Numerics;
using Tessel.Game.Localization;
using Tessel.Game.Popup;

namespace Tessel.Game.Lobby.Online;

/// <summary>The error popups of the connection and online panels: the "_ERROR" title over a message.</summary>
internal static class MenuPopups
{
    public const string ERROR_KEY = "_ERROR";

    /// <summary>A message with a single cancel button labelled "_CLOSE" (or, with
    /// <paramref name="closeButtonOnly"/>, only the round close button).</summary>
    public static void ShowError(LocalizedString content, bool closeButtonOnly = false)
    {
        if (PopupManager.Instance is not { } popup) return;
        popup.ResetValues()
            .SetAnchorTitle(new Vector2(0.1f, 0f), new Vector2(0.9f, 1f))
            .SetupPopup(nameof(PopupType.MSG), new LocalizedString(ERROR_KEY),
                new Dictionary<string, object?> { [PopupPresets.CONTENT] = content })
            .SetButtonsVisibility(false, !closeButtonOnly, closeButtonOnly, false)
            .SetAnchorSecondaryButton(new Vector2(0.25f, 0.1f), new Vector2(0.75f, 0.9f))
            .ConfigureSecondaryButton(new LocalizedString(PopupSystem.CLOSE_KEY))
            .OnCancel()
            .OnClose()
            .Show();
    }
}
