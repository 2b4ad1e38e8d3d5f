/*
 * Covers the way in and out of the backend as a player sees it: the first connection, the return
 * of a known guest, a connection that drops and a server that cannot be reached. Each test starts
 * its own party, so accounts and balances do not carry over between tests. The failure cases stop
 * the backend itself, after connecting in one and before it in the other, and then read the panel
 * and popup the client ends on.
 */
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

public class ConnectionTests
{
    [Fact]
    public async Task The_first_connection_shows_a_guest_name_and_the_starting_balances()
    {
        await using var party = await Party.StartAsync();
        var client = party.Launch();

        Assert.Equal("ConnectionPanel", client.MenuPanel);
        await client.ConnectAsync();

        var name = client.Text("Nickname Text");
        Assert.Matches("^Guest[0-9]+$", name);
        Assert.Equal(name, client.Nickname);
        Assert.Equal("Guest", client.Text("Account Badge"));
        Assert.Equal(party.Backend.Options.StartingCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), client.Text("Coins Label"));
        Assert.Equal(party.Backend.Options.StartingGems.ToString(System.Globalization.CultureInfo.InvariantCulture), client.Text("Gems Label"));
        // The same balance is checked as text on the label and as the number the client holds, so
        // a label that was not refreshed would fail.
        Assert.Equal(party.Backend.Options.StartingCoins, client.Coins);
        Assert.False(client.PopupVisible);
    }

    [Fact]
    public async Task Two_players_get_two_guests_and_a_restarted_client_is_the_same_guest_again()
    {
        await using var party = await Party.StartAsync();
        // The test supplies this folder itself, so disposing a client does not delete it. The
        // guest's identity lives there and must survive until the second launch.
        var dataDir = Directory.CreateTempSubdirectory("tessel-e2e-keep-").FullName;
        try
        {
            var a = party.Launch("ana", dataDir);
            var b = party.Launch("bea");
            await a.ConnectAsync();
            await b.ConnectAsync();
            var first = a.Text("Nickname Text")!;
            Assert.NotEqual(first, b.Text("Nickname Text"));
            // Closed before the relaunch, so that two clients never use the same profile folder at
            // once.
            a.Dispose();
            b.Dispose();

            var again = party.Launch("ana", dataDir);
            await again.ConnectAsync();
            Assert.Equal(first, again.Text("Nickname Text"));
        }
        finally
        {
            // Clients are disposed before the folder goes, as a running one could still be using
            // its files.
            foreach (var client in party.Clients) client.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_lost_connection_returns_to_the_connection_panel_with_its_error_popup()
    {
        await using var party = await Party.StartAsync();
        var client = party.Launch();
        await client.ConnectAsync();

        await party.Backend.StopAsync();
        await client.Until(() => client.MenuPanel == "ConnectionPanel" && client.PopupVisible, "the connection panel and its popup show");
        client.Settle();

        Assert.Equal("Disconnected", client.ConnectionState);
        Assert.True(client.IsActive("Connect Button"));
        Assert.Equal(client.Localized("_ERROR"), client.PopupTitle);
        // Any of the three closing reasons is accepted, so the test does not depend on how the
        // client notices the stop.
        string[] reasons = ["_CLOSEDBYSERVER", "_CLOSEDWEBSOCKET", "_CLOSEDUNEXPECTED"];
        Assert.Contains(client.PopupContent, reasons.Select(r => client.Localized(r)));
        Assert.True(client.PopupButtonShown("Close"));
        Assert.False(client.PopupButtonShown("Cancel"));
        Assert.False(client.IsActive("Online Layout"));
    }

    [Fact]
    public async Task With_the_server_gone_connect_shows_the_unable_to_connect_popup()
    {
        await using var party = await Party.StartAsync();
        var client = party.Launch();
        // The client is launched first because it needs the address of a running backend; only
        // then is the server taken away.
        await party.Backend.StopAsync();

        await client.Until(() => client.IsActive("Connect Button"), "the connect button shows");
        client.Click("Connect Button");
        await client.Until(() => client.PopupVisible, "the popup shows");
        client.Settle();
        Assert.Equal(client.Localized("_UNABLETOCONNECT"), client.PopupContent);
        // The button must still be there after the failure, so the player can try again.
        Assert.True(client.IsActive("Connect Button"));
        Assert.Equal("ConnectionPanel", client.MenuPanel);
    }
}
