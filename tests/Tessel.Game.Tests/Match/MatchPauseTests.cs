/*
 * Drives the pause menu of a match with key presses and clicks on a headless client, while the
 * test plays the server through MatchRig. Playing brings a two-player match to the point where the
 * wait panel has faded; all tests but the first start there. The small helpers read the state
 * inside the host, and time is advanced after input so that panels can open or close before they
 * are checked. Together the tests fix which layer Escape acts on and when the Menu scene may load.
 */
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Match;
using Tessel.Game.Match.Holding;
using Tessel.Game.Minigames.TowerWords;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Presentation;
using Tessel.Game.UI.Options;
using Tessel.Headless;
using TesselNet;
using TesselNet.Services;
using Xunit;

namespace Tessel.Game.Tests.Match;

/// <summary>The pause menu that every match scene has, and the one rule of the Escape key in a match.</summary>
public sealed class MatchPauseTests
{
    /// <summary>A two-player match of <paramref name="scene"/> with the wait panel gone.</summary>
    private static MatchRig Playing(string scene = HoldingScene.NAME)
    {
        // The order matters: the match start is announced before the scene loads, as in
        // MatchRig.StartMatch, and the arrival marks come once the scene is there. The wait panel
        // closes only when both players are in and the minigame is ready.
        var rig = new MatchRig(players: 2);
        rig.Send(EventCode.RoomPropertiesChange, new Dictionary<string, object?> { [GameRoomUI.CURRENT_MINIGAME] = 3 });
        rig.Do(WaitScenePlayerManager.MatchStarting);
        rig.LoadMatch(scene);
        rig.Host.Step();
        rig.InScene(0);
        rig.InScene(1);
        // Outlasts the fade by a tenth of a second, so the panel no longer covers the scene when
        // the test begins.
        rig.Host.Advance(WaitScenePlayerManager.FADE_DURATION + 0.1);
        return rig;
    }

    private static PauseManager Pause(MatchRig rig) => rig.Host.FindFirst<PauseManager>()!;

    private static bool Paused(MatchRig rig) => rig.Read(() => Pause(rig).IsOpen);

    /// <summary>
    /// False both for a hidden node and for one that does not exist. A node under an inactive
    /// parent counts as hidden.
    /// </summary>
    private static bool Shown(MatchRig rig, string name) => rig.Read(() => rig.Host.Find(name) is { ActiveInHierarchy: true });

    private static string Scene(MatchRig rig) => rig.Read(() => SceneManager.GetActiveScene()!.name);

    /// <summary>
    /// Presses the key, then lets the given number of seconds pass so the change it causes has
    /// finished.
    /// </summary>
    private static void Escape(MatchRig rig, double settle = 0.5)
    {
        rig.Host.Press(KeyCode.Escape);
        rig.Host.Advance(settle);
    }

    [Theory]
    [InlineData(HoldingScene.NAME)]
    [InlineData(TowerWordsScene.NAME)]
    public void Every_match_scene_pauses_with_Escape_or_its_button_and_the_match_goes_on(string scene)
    {
        // Repeats the steps of Playing by hand, because Escape has to be tried while the wait
        // panel is still up.
        var rig = new MatchRig(players: 2);
        using var _ = rig;
        rig.Send(EventCode.RoomPropertiesChange, new Dictionary<string, object?> { [GameRoomUI.CURRENT_MINIGAME] = 3 });
        rig.Do(WaitScenePlayerManager.MatchStarting);
        rig.LoadMatch(scene);
        rig.Host.Step();
        // The wait panel covers the scene: nothing under it opens, not even from the keyboard.
        Escape(rig);
        Assert.False(Paused(rig));
        rig.InScene(0);
        rig.InScene(1);
        rig.Host.Advance(WaitScenePlayerManager.FADE_DURATION + 0.1);
        Assert.True(Shown(rig, "Pause Button"));

        Escape(rig);
        Assert.True(Paused(rig));
        Assert.True(Shown(rig, "Resume Button") && Shown(rig, "Options Button") && Shown(rig, "Exit Button"));
        var before = rig.Read(() => Time.time);
        rig.Host.Advance(1);
        // One second was advanced; the margin of 0.05 leaves room for frame and float rounding.
        Assert.True(rig.Read(() => Time.time) - before > 0.95f, "the match's time keeps running while paused");
        Escape(rig);
        Assert.False(Paused(rig));

        // The same round trip as with Escape, now through the on-screen buttons.
        rig.Host.Click("Pause Button");
        rig.Host.Advance(0.5);
        Assert.True(Paused(rig));
        rig.Host.Click("Resume Button");
        rig.Host.Advance(0.5);
        Assert.False(Paused(rig));
        Assert.Equal(scene, Scene(rig));
    }

    [Fact]
    public void Escape_closes_only_what_is_on_top_and_a_popup_that_asks_for_a_choice_keeps_it()
    {
        // Three layers are stacked here, pause menu, options and popup, and each Escape must take
        // away exactly one.
        using var rig = Playing();
        Escape(rig);
        rig.Host.Click("Options Button");
        rig.Host.Advance(0.5);
        Assert.True(Shown(rig, "Options Layout"));
        Assert.False(Shown(rig, "Pause Menu"));

        // A popup over the options: Escape is its cancel, and only that.
        var cancelled = 0;
        // Cancelling is counted and confirming fails the test, so an Escape wired to the wrong
        // choice is caught.
        rig.Do(() => PopupSystem.ShowWithConfirmCancel("_NOTENOUGHPLAYERS", "_GAMEOVER", nameof(PopupType.MSG), ActionType.Pop, 0f,
            () => cancelled++, () => Assert.Fail("not confirmed")));
        rig.Host.Advance(0.5);
        Escape(rig);
        Assert.Equal(1, cancelled);
        Assert.False(rig.Read(() => rig.Popup.IsVisible));
        // The same key press must not reach the options underneath.
        Assert.True(Shown(rig, "Options Layout"));

        // Then the options, which hand back to the pause menu; then the pause menu itself.
        Escape(rig);
        Assert.False(Shown(rig, "Options Layout"));
        Assert.True(Shown(rig, "Pause Menu"));
        Escape(rig);
        Assert.False(Paused(rig));

        // A popup with nothing to dismiss it but its one choice stays, and nothing opens under it.
        rig.Do(() => rig.Popup.ResetValues().SetupPopup(nameof(PopupType.MSG), new LocalizedString("_GAMEOVER"), null, null)
            .SetButtonsVisibility(true, false, false, false).Show());
        rig.Host.Advance(0.5);
        Escape(rig);
        Assert.True(rig.Read(() => rig.Popup.IsVisible));
        Assert.False(Paused(rig));
    }

    [Fact]
    public void Options_opened_from_the_pause_menu_change_the_volumes_and_the_language_at_once()
    {
        // The rig's device language is English, so the Spanish label checked at the end can only
        // come from the switch made here.
        using var rig = Playing();
        rig.Host.Click("Pause Button");
        rig.Host.Advance(0.5);
        rig.Host.Click("Options Button");
        rig.Host.Advance(0.5);
        rig.Do(() => rig.Host.FindFirst<OptionsManager>()!.musicVolumeSlider.value = 0.25f);
        // The last argument is the precision: the volumes are compared to three decimals.
        Assert.Equal(0.25f, rig.Read(() => rig.Audio.GetAudioVolume(AudioType.Music)), 3);
        rig.Host.Click("Language ES");
        Assert.Equal(Language.SPANISH, rig.Read(LocalizationSystem.GetCurrentLang));
        rig.Host.Click("Options Close");
        rig.Host.Advance(0.5);
        Assert.True(Shown(rig, "Pause Menu"));
        // The menu was first opened in English and must show the new language when the options
        // hand back to it.
        Assert.Equal("Continuar", rig.Host.Text("Resume Button"));
    }

    [Fact]
    public void Leaving_from_the_pause_menu_leaves_the_room_once_and_loads_the_menu_once()
    {
        using var rig = Playing();
        var ads = new RecordingAds();
        var loads = new List<string>();
        rig.Do(() =>
        {
            PresentationServices.Advertising = ads;
            // Subscribed after Playing has loaded its scenes, so the list holds only loads caused
            // by leaving.
            SceneManager.sceneLoaded += s => loads.Add(s.name);
        });
        Escape(rig);
        rig.Host.Click("Exit Button");
        // Checked straight after the click, before any server answer: the request is out and the
        // ad was shown once, but the match scene stays until the server confirms.
        Assert.Equal(ClientState.Leaving, rig.Clients.State);
        Assert.Equal(1, ads.Interstitials);
        Assert.Equal(HoldingScene.NAME, Scene(rig));

        // The server confirms: the match's manager and the pause menu both hear it, and the menu loads once.
        rig.Send(EventCode.LeaveRoom, true);
        rig.Host.Advance(1);
        // The whole list is compared, so a second load of the menu would fail here.
        Assert.Equal(["Menu"], loads);
        Assert.Null(rig.Rooms.CurrentRoom);
    }

    [Fact]
    public async Task A_lost_connection_while_paused_keeps_the_match_until_its_popup_is_closed()
    {
        using var rig = Playing();
        Escape(rig);
        await rig.Host.Do(() => rig.Clients.AsyncDisconnect(ClientService.CLOSED_BY_SERVER, false));
        // Gives the error popup time to appear.
        rig.Host.Advance(0.6);
        // The player is out of the room, but the popup says why before anything moves.
        Assert.Equal(HoldingScene.NAME, Scene(rig));
        Assert.Equal("Oops, an error!", rig.Read(() => rig.Popup.titleText.PlainText));

        // This popup can be dismissed, so Escape closes it, and closing it is what loads the menu.
        Escape(rig, settle: 0.1);
        Assert.Equal("Menu", Scene(rig));
    }
}
