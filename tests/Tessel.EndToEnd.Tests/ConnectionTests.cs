/*
 * Checks how a client connects to a backend, stays the same guest across restarts, and reacts when
 * the server goes away. Tests start a Backend, boot one or more GameClient instances against its
 * address, then wait on game frames and compare node texts with values probed inside the client.
 * The backend must start first, because a client receives its address at boot.
 */
using Xunit;

namespace Tessel.EndToEnd.Tests;

public class ConnectionTests
{
    [Fact]
    public async Task The_first_connection_shows_a_guest_name_and_the_starting_balances()
    {
        await using var backend = await Backend.StartAsync();
        using var client = GameClient.Start(backend);

        // No wait is needed: Start has already run two frames, which open the menu.
        Assert.Equal("ConnectionPanel", client.MenuPanel);
        await client.ConnectAsync();

        var name = client.Text("Nickname Text");
        Assert.Matches("^Guest[0-9]+$", name);
        Assert.Equal(name, client.Nickname);
        Assert.Equal("Guest", client.Text("Account Badge"));
        // The label must hold plain invariant digits: a balance of 1000 has to read "1000",
        // without a group separator.
        Assert.Equal(backend.Options.StartingCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), client.Text("Coins Label"));
        Assert.Equal(backend.Options.StartingGems.ToString(System.Globalization.CultureInfo.InvariantCulture), client.Text("Gems Label"));
        Assert.Equal(backend.Options.StartingCoins, client.Coins);
        Assert.False(client.PopupVisible);
    }

    [Fact]
    public async Task Two_players_get_two_guests_and_a_restarted_client_is_the_same_guest_again()
    {
        await using var backend = await Backend.StartAsync();
        string first;
        string dataDir;
        // Passing a folder explicitly makes the test its owner, so disposing "ana" leaves the
        // saved identity on disk; the folder of "bea" is deleted with its client.
        using (var a = GameClient.Start(backend, "ana", dataDir: Directory.CreateTempSubdirectory("tessel-e2e-keep-").FullName))
        using (var b = GameClient.Start(backend, "bea"))
        {
            await a.ConnectAsync();
            await b.ConnectAsync();
            first = a.Text("Nickname Text")!;
            Assert.NotEqual(first, b.Text("Nickname Text"));
            dataDir = a.DataDir;
        }

        // Both the profile and the folder must match the first run, since the connection id is
        // kept there.
        using var again = GameClient.Start(backend, "ana", dataDir);
        await again.ConnectAsync();
        Assert.Equal(first, again.Text("Nickname Text"));
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task A_lost_connection_returns_to_the_connection_panel_with_its_error_popup()
    {
        var backend = await Backend.StartAsync();
        using var client = GameClient.Start(backend);
        await client.ConnectAsync();

        await backend.StopAsync();
        // Both conditions are awaited together, so the asserts cannot run between the panel change
        // and the popup.
        await client.Until(() => client.MenuPanel == "ConnectionPanel" && client.PopupVisible, "the connection panel and its popup show");
        client.Settle();

        Assert.Equal("Disconnected", client.ConnectionState);
        Assert.True(client.IsActive("Connect Button"));
        Assert.Equal(client.Localized("_ERROR"), client.PopupTitle);
        // Any of the three translated messages passes; the test does not fix which one the client
        // reports.
        string[] reasons = ["_CLOSEDBYSERVER", "_CLOSEDWEBSOCKET", "_CLOSEDUNEXPECTED"];
        Assert.Contains(client.PopupContent, reasons.Select(r => client.Localized(r)));
        Assert.True(client.PopupButtonShown("Close"));
        Assert.False(client.PopupButtonShown("Cancel"));
        Assert.False(client.IsActive("Online Layout"));
        await backend.DisposeAsync();
    }

    [Fact]
    public async Task With_the_server_gone_connect_shows_the_unable_to_connect_popup()
    {
        var backend = await Backend.StartAsync();
        using var client = GameClient.Start(backend);
        await backend.StopAsync();

        // ConnectAsync would wait for the online panel and time out here, so the click is made
        // directly.
        await client.Until(() => client.IsActive("Connect Button"), "the connect button shows");
        client.Click("Connect Button");
        await client.Until(() => client.PopupVisible, "the popup shows");
        client.Settle();
        Assert.Equal(client.Localized("_UNABLETOCONNECT"), client.PopupContent);
        Assert.True(client.IsActive("Connect Button"));
        Assert.Equal("ConnectionPanel", client.MenuPanel);
        await backend.DisposeAsync();
    }
}
