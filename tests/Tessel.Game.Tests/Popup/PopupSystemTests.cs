/*
 * Opens popups in a headless game and checks what the player can read, hear and press. A test
 * shows a popup through PopupSystem inside Host.Do, advances the clock so that it appears, then
 * clicks nodes by name and reads texts, buttons and sounds back through the rig. Advertising, the
 * wallet and the network are replaced by recording or hand-driven versions installed before the
 * popup opens. Their answers are delivered by the test itself, so the state between a request and
 * its answer can be checked too. Button states are compared as tuples in the order primary,
 * secondary, close, coins.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Presentation;
using Tessel.Game.UI.Options;
using Tessel.Headless;
using TesselNet;
using TesselNet.Services;
using Xunit;

namespace Tessel.Game.Tests.Popup;

public class PopupSystemTests
{
    [Fact]
    public void The_game_over_popup_shows_the_doubling_the_backend_paid_and_then_only_closes()
    {
        using var rig = new PopupRig();
        var ads = new RecordingAds();
        var wallet = new RecordingWallet();
        // The services are set inside Host.Do so that they belong to this rig's game, and before
        // the popup is shown, because the doubling button depends on advertising being there.
        var network = rig.Host.Do(() =>
        {
            PresentationServices.Advertising = ads;
            PresentationServices.Coins = wallet;
            return new TestNetwork().Install();
        });
        // "Ana" fills the gap in the translated sentence, and 40 is the match reward that the
        // doubling starts from.
        rig.Host.Do(() => PopupSystem.ShowWithCoins("_CHOOSINGCOLORS_EQUIP_A_WIN", "_GAMEOVERWIN", "WIN", ActionType.Correct, 0f, 40, "Ana"));
        rig.Host.Advance(0.5);
        Assert.Equal("Nobody cracked Ana's combination!", rig.Text("CONTENT"));
        Assert.Equal("40", rig.Text("COINS"));
        Assert.Equal("Victory!", rig.Host.Do(() => rig.Popup.titleText.text));
        Assert.Equal(["Correct"], rig.Playing());
        var popup = rig.Popup;
        Assert.Equal((false, true, false, true), rig.Host.Do(() => (popup.primaryButton.Active, popup.secondaryButton.Active, popup.closeButton.Active, popup.coinsButton.Active)));
        Assert.True(rig.Host.Do(() => popup.topDesign.ActiveInHierarchy));
        Assert.Equal("Close", rig.ButtonText(popup.secondaryButton));

        rig.Host.Click("Popup Coins");
        rig.Host.Click("Popup Coins"); // a second click while the first claim runs asks for nothing more
        // Two clicks must have left exactly one claim. It is still unanswered here, and the test
        // keeps it to answer later.
        var claim = Assert.Single(ads.Claims);
        Assert.Equal(AdRewardPurpose.DoubleMatchReward, claim.Purpose);
        // The doubling goes through the claim alone; the plain rewarded video must not be
        // requested as well.
        Assert.Empty(ads.Rewarded);
        // The figure shown is the backend's amount, not the popup's own: here the backend paid 35.
        rig.Host.Do(() => claim.Answer(new AdRewardResult { Paid = true, Amount = 35, Coins = 275 }));
        // The backend has already credited the coins, so the popup must not add them to the wallet
        // a second time.
        Assert.Empty(wallet.Added);
        // 40 already shown plus the 35 paid gives 75. Doubling locally would give 80, and the 275
        // in the answer is not what this label shows.
        Assert.Equal("75", rig.Text("COINS"));
        Assert.Equal("Nobody cracked Ana's combination!", rig.Text("CONTENT"));
        Assert.Contains("Reward", rig.Playing());
        // Once paid, the coins button and the corner close button both go, which leaves the
        // secondary button as the only way out.
        Assert.Equal((false, true, false, false), rig.Host.Do(() => (popup.primaryButton.Active, popup.secondaryButton.Active, popup.closeButton.Active, popup.coinsButton.Active)));
        // The remaining button is stretched over its row: from 0.05 to 0.95 in width and from 0.1
        // to 0.9 in height.
        Assert.Equal((new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f)), rig.Host.Do(() => (popup.secondaryButton.anchorMin, popup.secondaryButton.anchorMax)));

        // Closing goes back to the lobby: an interstitial is asked for and the room is left.
        rig.Host.Do(() => network.InRoom());
        rig.Host.Click("Popup Cancel");
        Assert.Equal(1, ads.Interstitials);
        // Leaving is only requested at this point. The state stays at Leaving until the server
        // confirms, and the popup stays up meanwhile.
        Assert.Equal(ClientState.Leaving, network.Clients.State);
        Assert.True(rig.Visible);
    }

    [Theory]
    // Refused by the backend: the button goes and the figure stays; not watched to the end: the offer stays.
    [InlineData("nothing-to-double", false)]
    [InlineData("Unknown", false)]
    [InlineData("not-watched", true)]
    public void A_doubling_that_was_not_paid_changes_no_figure(string refusal, bool offerStays)
    {
        using var rig = new PopupRig();
        var ads = new RecordingAds();
        rig.Host.Do(() => PresentationServices.Advertising = ads);
        rig.Host.Do(() => PopupSystem.ShowWithCoins("_TELEPATHYLOSE_DESC", "_GAMEOVERLOSE", "LOSE", ActionType.Error, 0f, 5));
        rig.Host.Advance(0.5);
        rig.Host.Click("Popup Coins");
        // Only Refusal is set, so Paid keeps its default of false. Each row therefore differs just
        // in the reason, which alone decides whether the button survives.
        rig.Host.Do(() => Assert.Single(ads.Claims).Answer(new AdRewardResult { Refusal = refusal }));
        Assert.Equal("5", rig.Text("COINS"));
        Assert.Equal(offerStays, rig.Host.Do(() => rig.Popup.coinsButton.Active));
    }

    [Fact]
    public void Without_advertising_the_game_over_popup_offers_no_doubling()
    {
        // No advertising service is installed in this test, and that absence is what hides the
        // coins button while the reward of 5 is still shown.
        using var rig = new PopupRig();
        rig.Host.Do(() => PopupSystem.ShowWithCoins("_TELEPATHYLOSE_DESC", "_GAMEOVERLOSE", "LOSE", ActionType.Error, 0f, 5));
        rig.Host.Advance(0.5);
        Assert.False(rig.Host.Do(() => rig.Popup.coinsButton.Active));
        Assert.Equal("5", rig.Text("COINS"));
        // Returning to the lobby without a network or advertising does nothing and breaks nothing.
        rig.Host.Click("Popup Cancel");
        PresentationFixture.AssertNoErrors(rig.Host);
    }

    /// <summary>
    /// The message is cleaned before the lookup: spaces and punctuation are dropped, the underscore
    /// is kept. "_CLOSEDBY SERVER." becomes "_CLOSEDBYSERVER" and is found, while an ordinary
    /// sentence matches no key and is shown in its cleaned form, run together.
    /// </summary>
    [Theory]
    [InlineData("_CLOSEDBYSERVER", "The server closed the connection.")]
    [InlineData("The connection was lost, sorry.", "Theconnectionwaslostsorry")]
    [InlineData("_CLOSEDBY SERVER.", "The server closed the connection.")]
    public void A_disconnection_shows_the_message_through_the_lookup_and_a_single_button(string message, string shown)
    {
        using var rig = new PopupRig();
        rig.Host.Do(() => PopupSystem.ShowDisconnected(message, "_ERROR"));
        rig.Host.Advance(0.5);
        Assert.Equal(shown, rig.Text("CONTENT"));
        Assert.Equal("Oops, an error!", rig.Host.Do(() => rig.Popup.titleText.text));
        var popup = rig.Popup;
        Assert.Equal((false, true, false, false), rig.Host.Do(() => (popup.primaryButton.Active, popup.secondaryButton.Active, popup.closeButton.Active, popup.coinsButton.Active)));
        Assert.Equal("Close", rig.ButtonText(popup.secondaryButton));
        Assert.Equal(["Error"], rig.Playing());
    }

    [Fact]
    public void A_question_has_both_buttons_with_their_labels_delay_and_auto_hiding()
    {
        using var rig = new PopupRig();
        var log = new List<string>();
        // The delay is 1.5 seconds, and the two auto-hide flags differ on purpose so that each
        // button's closing behaviour can be told apart below.
        rig.Host.Do(() => PopupSystem.ShowWithConfirmCancel("_TOWERWORDLOSE", "_GAMEOVER", "MSG", ActionType.Error, 1.5f,
            () => log.Add("cancel"), () => log.Add("spectate"), "_CANCEL", "_SPECTATE", autoHideCancel: false, autoHideConfirm: true));
        // The sound plays at the call, before the delayed popup is visible.
        Assert.Equal(["Error"], rig.Playing());
        // 1.4 seconds is just short of the delay; the next 0.5 brings the total to 1.9, past it.
        rig.Host.Advance(1.4);
        Assert.False(rig.Visible);
        rig.Host.Advance(0.5);
        Assert.True(rig.Visible);
        Assert.Equal(("Cancel", "Spectate"), (rig.ButtonText(rig.Popup.secondaryButton), rig.ButtonText(rig.Popup.primaryButton)));
        // Cancel runs its callback but leaves the popup open because autoHideCancel is false.
        // Confirm can then still be clicked, and it closes the popup.
        rig.Host.Click("Popup Cancel");
        Assert.True(rig.Visible);
        rig.Host.Click("Popup Confirm");
        rig.Host.Advance(0.5);
        Assert.False(rig.Visible);
        Assert.Equal(["cancel", "spectate"], log);
    }

    [Fact]
    public void Texts_given_as_keys_are_translated_again_when_the_language_changes()
    {
        using var rig = new PopupRig();
        // No button labels are passed, so the default ones are used, and they must follow the
        // language as well.
        rig.Host.Do(() => PopupSystem.ShowWithConfirmCancel("_LOGOUT_DESC", "_LOGOUT_TITLE", "MSG", ActionType.Pop, 0f, null, null));
        rig.Host.Advance(0.5);
        Assert.Equal("Are you sure you want to log out?", rig.Text("CONTENT"));
        rig.Host.Do(() => LocalizationSystem.SetNewLanguage(Language.SPANISH));
        Assert.Equal("¿Seguro que quieres cerrar sesión?", rig.Text("CONTENT"));
        Assert.Equal("Cerrar sesión", rig.Host.Do(() => rig.Popup.titleText.text));
        Assert.Equal(("Aceptar", "Cancelar"), (rig.ButtonText(rig.Popup.primaryButton), rig.ButtonText(rig.Popup.secondaryButton)));
        // A plain text stays as the caller gave it.
        rig.Do(p => p.SetupPopup("MSG", "Plain", new Dictionary<string, object?> { ["CONTENT"] = "As typed" }));
        // Switching back to English would overwrite the title and content if the popup still
        // remembered the earlier keys; plain strings must have replaced them.
        rig.Host.Do(() => LocalizationSystem.SetNewLanguage(Language.ENGLISH));
        Assert.Equal(("Plain", "As typed"), (rig.Host.Do(() => rig.Popup.titleText.text), rig.Text("CONTENT")));
    }

    [Fact]
    public void Leaving_the_room_from_a_popup_takes_a_match_scene_back_to_the_lobby_once_the_server_confirms()
    {
        // Declared outside because the network is created while the scene is being built, yet the
        // test drives it afterwards.
        TestNetwork network = null!;
        using var rig = new PopupRig(root =>
        {
            network = new TestNetwork().Install();
            network.InRoom();
            root.Add(new PauseManager(PresentationFixture.LOBBY_INDEX));
        });
        rig.Host.Do(() => PopupSystem.ShowDisconnected("_NOTENOUGHPLAYERS", "_GAMEOVER"));
        rig.Host.Advance(0.5);
        rig.Host.Click("Popup Cancel");
        // Closing only asks to leave. The match scene must remain loaded until the server answers,
        // which the next check confirms.
        Assert.Equal(ClientState.Leaving, network.Clients.State);
        Assert.Equal("Test", rig.Host.Do(() => SceneManager.GetActiveScene()!.name));
        rig.Host.Do(() => network.LeftRoom());
        // The scene change needs a frame to take effect after the confirmation.
        rig.Host.Step();
        Assert.Equal("Lobby", rig.Host.Do(() => SceneManager.GetActiveScene()!.name));
        // The lobby scene of these tests is empty, so the manager went away with the match scene
        // and Instance must not keep pointing to it.
        Assert.Null(rig.Host.Do(() => PopupManager.Instance));
    }

    [Fact]
    public void Without_a_popup_manager_the_standard_popups_log_and_do_nothing()
    {
        // The scene is built empty, so no PopupManager exists when the popup is requested; the
        // call must end in a logged error and not in an exception.
        using var host = PresentationFixture.Host(_ => { });
        host.Do(() => PopupSystem.ShowDisconnected("_ERROR", "_ERROR"));
        Assert.Contains(host.LogLines(LogLevel.Error), l => l.Contains("No PopupManager", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks the forced update popup, whose single button runs the given callback and, unlike an
/// auto-hiding confirm, leaves the popup in place.
/// </summary>
public class PopupUpdatePromptTests
{
    [Fact]
    public void The_update_popup_offers_only_the_store_and_stays_open()
    {
        using var rig = new PopupRig();
        var opened = 0;
        rig.Host.Do(() => new PopupUpdatePrompt().ShowUpdatePopup("https://store.example/tessel", () => opened++));
        rig.Host.Advance(0.5);
        Assert.Equal("Your version of the game is out of date. Update it to keep playing!", rig.Text("CONTENT"));
        var popup = rig.Popup;
        Assert.Equal((true, false, false, false), rig.Host.Do(() => (popup.primaryButton.Active, popup.secondaryButton.Active, popup.closeButton.Active, popup.coinsButton.Active)));
        Assert.Equal("Update", rig.ButtonText(popup.primaryButton));
        rig.Host.Click("Popup Confirm");
        rig.Host.Advance(0.5);
        Assert.Equal(1, opened);
        // The popup outlasts the click, so a player who comes back from the store without updating
        // still cannot play on.
        Assert.True(rig.Visible);
        Assert.Equal(["Error"], rig.Playing());
    }
}
