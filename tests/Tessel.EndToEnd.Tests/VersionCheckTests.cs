/*
 * Runs the client's start-up version check against a backend that announces a version relative to
 * the client's own, and checks the outcome and the popup. CheckAgainst prepares both sides and
 * drives the client until the check has an outcome, then hands both over still running. An older
 * client must be sent to the store, while an equal or newer one must get through to a connection
 * undisturbed.
 */
using Tessel.Game.Web;
using Xunit;

namespace Tessel.EndToEnd.Tests;

public class VersionCheckTests
{
    /// <summary>A client whose backend announces a version <paramref name="serverAhead"/> above the client's own,
    /// run until its version check has an outcome.</summary>
    private static async Task<(Backend Backend, GameClient Client)> CheckAgainst(int serverAhead)
    {
        var server = MobileVersionCode.GetVersionCode() + serverAhead;
        // Drops the existing CurrentVer row before adding the new one, so the table holds that key
        // once.
        var backend = await Backend.StartAsync(o =>
            o.AdData = [.. o.AdData.Where(e => e.Key != "CurrentVer"), new("CurrentVer", server.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        var client = GameClient.Start(backend);
        // Recording starts before the first step below, so a link opened during the check itself
        // would be seen too.
        client.Probe(nameof(GameProbe.RecordOpenedLinks));
        // Frames without game time until the probe and the table are in, so the check's one-second wait for the
        // connection cannot run out first however slow the machine.
        var ready = false;
        // Gives up after 2000 tries with a 10 ms pause after each, so at least 20 seconds of real
        // time.
        for (var i = 0; i < 2000 && !ready; i++)
        {
            client.Driver.Step(0);
            ready = (bool)client.Probe(nameof(GameProbe.WebServicesReady))!;
            if (!ready) await Task.Delay(10);
        }
        Assert.True(ready, "the connectivity probe and the game-data table did not come in");
        // A null outcome means the check is still running.
        await client.Until(() => client.Probe(nameof(GameProbe.VersionCheckOutcome)) is not null, "the version check completes");
        client.Settle();
        return (backend, client);
    }

    [Fact]
    public async Task An_older_client_gets_the_update_popup_whose_only_button_opens_the_store_and_stays()
    {
        var (backend, client) = await CheckAgainst(1);
        // The caller owns both objects. They are disposed in reverse order, so the client goes
        // before the backend it talks to.
        await using var _ = backend;
        using var __ = client;

        Assert.Equal(nameof(VersionResult.LessThanInternet), client.Probe(nameof(GameProbe.VersionCheckOutcome)));
        Assert.True(client.PopupVisible);
        Assert.Equal(client.Localized("_ERROR"), client.PopupTitle);
        Assert.Equal(client.Localized("_OLDVERSION"), client.PopupContent);
        Assert.Equal(client.Localized("_UPDATE"), client.Probe(nameof(GameProbe.PopupButtonText), "Confirm"));
        Assert.True(client.PopupButtonShown("Confirm"));
        Assert.False(client.PopupButtonShown("Cancel"));
        Assert.False(client.PopupButtonShown("Close"));
        Assert.False(client.PopupButtonShown("Coins"));
        Assert.Contains(client.Log, l => l.Contains("Version mismatch, installed version is less than the one in the server.", StringComparison.Ordinal));

        client.Click("Popup Confirm");
        client.Settle();

        // Comparing the whole list also proves that the click opened the link exactly once.
        Assert.Equal([backend.HttpAddress.GetLeftPart(UriPartial.Authority) + "/"], (string[])client.Probe(nameof(GameProbe.LinksOpened))!);
        Assert.True(client.PopupVisible);
    }

    [Theory]
    [InlineData(0, nameof(VersionResult.EqualToInternet))]
    [InlineData(-1, nameof(VersionResult.GreaterThanInternet))]
    public async Task A_client_as_new_as_the_table_or_newer_sees_no_popup(int serverAhead, string outcome)
    {
        var (backend, client) = await CheckAgainst(serverAhead);
        await using var _ = backend;
        using var __ = client;

        Assert.Equal(outcome, client.Probe(nameof(GameProbe.VersionCheckOutcome)));
        Assert.False(client.PopupVisible);
        Assert.Empty((string[])client.Probe(nameof(GameProbe.LinksOpened))!);
        // Connecting afterwards shows that the check left the client usable and raised no late
        // popup.
        await client.ConnectAsync();
        Assert.False(client.PopupVisible);
    }
}
