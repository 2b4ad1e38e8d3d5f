/*
 * Checks how a client reacts when the backend's game-data table announces a version above, equal
 * to or below its own. Both tests go through CheckAgainst, which starts a backend with the chosen
 * number, launches one client and returns once the check has an outcome. The tests then read that
 * outcome, the popup and the recorded links through GameProbe, and each disposes the party it was
 * handed.
 */
using Tessel.Game.Web;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

public class VersionCheckTests
{
    /// <summary>A client whose backend announces a version <paramref name="serverAhead"/> above the client's own,
    /// run until its version check has an outcome.</summary>
    private static async Task<(Party Party, GameClient Client)> CheckAgainst(int serverAhead)
    {
        var server = MobileVersionCode.GetVersionCode() + serverAhead;
        // Any existing CurrentVer entry is filtered out before the new one is appended, so the key
        // appears once. With a client at 40, serverAhead 1 announces 41 and -1 announces 39.
        var party = await Party.StartAsync(o =>
            o.AdData = [.. o.AdData.Where(e => e.Key != "CurrentVer"), new("CurrentVer", server.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        var client = party.Launch();
        client.Do(() => GameProbe.RecordOpenedLinks());
        // Frames without game time until the probe and the table are in, so the check's one-second wait for the
        // connection cannot run out first however slow the machine.
        await client.UntilStill(() => client.Ask(() => GameProbe.WebServicesReady()), "the connectivity probe and the game-data table come in");
        // The outcome stays null until the check finishes, so a non-null value ends the wait.
        await client.Until(() => client.Ask(() => GameProbe.VersionCheckOutcome()) is not null, "the version check completes");
        client.Settle();
        return (party, client);
    }

    [Fact]
    public async Task An_older_client_gets_the_update_popup_whose_only_button_opens_the_store_and_stays()
    {
        var (party, client) = await CheckAgainst(1);
        await using var _ = party;

        Assert.Equal(nameof(VersionResult.LessThanInternet), client.Ask(() => GameProbe.VersionCheckOutcome()));
        Assert.True(client.PopupVisible);
        Assert.Equal(client.Localized("_ERROR"), client.PopupTitle);
        Assert.Equal(client.Localized("_OLDVERSION"), client.PopupContent);
        Assert.Equal(client.Localized("_UPDATE"), client.Ask(() => GameProbe.PopupButtonText("Confirm")));
        Assert.True(client.PopupButtonShown("Confirm"));
        Assert.False(client.PopupButtonShown("Cancel"));
        Assert.False(client.PopupButtonShown("Close"));
        Assert.False(client.PopupButtonShown("Coins"));
        Assert.Contains(client.Log, l => l.Contains("Version mismatch, installed version is less than the one in the server.", StringComparison.Ordinal));

        client.Click("Popup Confirm");
        client.Settle();

        // GetLeftPart(Authority) yields scheme, host and port without a trailing slash, hence the
        // one added here.
        Assert.Equal([party.Backend.HttpAddress.GetLeftPart(UriPartial.Authority) + "/"], client.Ask(() => GameProbe.LinksOpened()));
        // Opening the link must not dismiss the popup, so the outdated client stays held at it.
        Assert.True(client.PopupVisible);
    }

    [Theory]
    [InlineData(0, nameof(VersionResult.EqualToInternet))]
    [InlineData(-1, nameof(VersionResult.GreaterThanInternet))]
    public async Task A_client_as_new_as_the_table_or_newer_sees_no_popup(int serverAhead, string outcome)
    {
        var (party, client) = await CheckAgainst(serverAhead);
        await using var _ = party;

        Assert.Equal(outcome, client.Ask(() => GameProbe.VersionCheckOutcome()));
        Assert.False(client.PopupVisible);
        Assert.Empty(client.Ask(() => GameProbe.LinksOpened()));
        // Connecting afterwards shows that the client can still go online and that no popup turns
        // up late.
        await client.ConnectAsync();
        Assert.False(client.PopupVisible);
    }
}
