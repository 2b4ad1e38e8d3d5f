/*
 * Tests the pause menu of a match: its overlay, and the ways from the room back to the lobby.
 * Match installs a fake network that is already in a room and a recording ad service, then adds
 * the menu, so the tests can play the server's part. Exit only asks to leave; the lobby loads when
 * the network reports that the room has been left, whether or not the player asked for it.
 */
using Tessel.Engine;
using Tessel.Game.Tests.Presentation;
using Tessel.Game.UI.Options;
using Tessel.Headless;
using TesselNet.Services;
using Xunit;

namespace Tessel.Game.Tests.Options;

public class PauseTests
{
    /// <summary>
    /// The network and ad doubles are in place before the PauseManager is added, so the menu meets
    /// them from its first moment.
    /// </summary>
    private static (HeadlessHost Host, PauseManager Pause, TestNetwork Network, RecordingAds Ads) Match()
    {
        TestNetwork network = null!;
        RecordingAds ads = new();
        var host = PresentationFixture.Host(root =>
        {
            network = new TestNetwork().Install();
            network.InRoom();
            Game.Presentation.PresentationServices.Advertising = ads;
            root.Add(new PauseManager(PresentationFixture.LOBBY_INDEX));
        });
        return (host, host.Get<PauseManager>("PauseManager"), network, ads);
    }

    [Fact]
    public void Pausing_does_not_stop_the_match_and_its_overlay_moves_on_real_time()
    {
        var (host, pause, _, _) = Match();
        // A deconstructed tuple cannot be declared with using, so this second variable takes over
        // disposing the host.
        using var _h = host;
        Assert.False(host.Do(() => pause.IsOpen));
        host.Click("Pause Button");
        Assert.Equal(1f, host.Do(() => Time.timeScale));
        var before = host.Do(() => Time.time);
        host.Advance(1);
        // One second has passed; 0.95 leaves room for the frame steps.
        Assert.True(host.Do(() => Time.time) - before > 0.95f, "match time keeps running while paused");
        Assert.Equal(1f, host.Do(() => ((Tessel.Engine.UI.UINode)pause.FindPath("Pause Layout")!).canvasGroup!.alpha));

        // With the game's time stopped (an advertisement on screen), the overlay still closes.
        host.Do(() => Time.timeScale = 0f);
        host.Click("Resume Button");
        host.Advance(0.5);
        Assert.False(host.Do(() => pause.IsOpen));
        // Resuming must leave the time scale alone: it was stopped by something else, and setting
        // it to 1 would restart the game under the advertisement.
        Assert.Equal(0f, host.Do(() => Time.timeScale));
    }

    [Fact]
    public void Exit_asks_for_an_interstitial_leaves_the_room_and_the_lobby_loads_once_the_server_confirms()
    {
        var (host, _, network, ads) = Match();
        using var _h = host;
        host.Click("Pause Button");
        host.Advance(0.5);
        host.Click("Exit Button");
        Assert.Equal(1, ads.Interstitials);
        // The room is still being left, so the match scene has to stay until LeftRoom arrives on
        // the next lines.
        Assert.Equal(ClientState.Leaving, network.Clients.State);
        Assert.Equal("Test", host.Do(() => SceneManager.GetActiveScene()!.name));
        host.Do(() => network.LeftRoom());
        host.Step();
        Assert.Equal("Lobby", host.Do(() => SceneManager.GetActiveScene()!.name));
        // The destroyed pause menu no longer listens to the room.
        host.Do(() =>
        {
            // Enters and leaves another room, which would wake a listener that outlived the menu.
            network.InRoom("XYZ789");
            network.LeftRoom();
        });
        host.Step();
        Assert.Equal("Lobby", host.Do(() => SceneManager.GetActiveScene()!.name));
        PresentationFixture.AssertNoErrors(host);
    }

    [Fact]
    public void A_departure_decided_elsewhere_also_goes_back_to_the_lobby()
    {
        var (host, _, network, _) = Match();
        using var _h = host;
        // Nobody pressed Exit here, so the lobby has to load from the network's report alone.
        host.Do(() => network.LeftRoom(intentional: false));
        host.Step();
        Assert.Equal("Lobby", host.Do(() => SceneManager.GetActiveScene()!.name));
    }
}
