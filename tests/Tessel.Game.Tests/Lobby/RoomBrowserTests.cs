/*
 * Tests the room browser at two levels. The offline tests build the panel with null services and a
 * fixed Spanish device, then call its list and page handlers by hand to check order, paging, row
 * state and cached answers. The backend tests start a loopback server, connect owners who each
 * create a room, and open the browser from a further client. Those tests move the list clock by
 * hand to let the cache expire, and dispose the owners in a finally block because the rooms depend
 * on them.
 */
using Tessel.Engine;
using Tessel.Game.Lobby;
using Tessel.Game.Lobby.Browser;
using Tessel.Game.Navigation;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Lobby.Support;
using Tessel.Headless;
using TesselNet.Models;
using Xunit;
using Tessel.Testing;

namespace Tessel.Game.Tests.Lobby;

/// <summary>The room browser: its order, its pages, its cache and joining from it.</summary>
public sealed class RoomBrowserTests
{
    private const int Es = SystemLanguageIndex.Spanish;
    private const int En = SystemLanguageIndex.English;

    /// <summary>
    /// The id is the upper-cased name padded with X and cut to six characters, so "Libre" becomes
    /// LIBREX. Names that share their first six characters share an id. The default country and
    /// language are French, which keeps a plain room out of both preferred groups of the Spanish
    /// device.
    /// </summary>
    private static RoomSummary Summary(string name, string country = "FR", int language = SystemLanguageIndex.French,
        int players = 1, int max = 4) => new()
    {
        RoomName = name,
        RoomId = name.ToUpperInvariant().PadRight(6, 'X')[..6],
        CountryCode = country,
        SystemLanguageIndex = language,
        CurrentPlayers = players,
        MaxPlayers = max,
    };

    /// <summary>A browser alone in a headless game, without a network: its handlers are called directly.</summary>
    private static (HeadlessHost Host, LobbySearchUI Browser) Offline()
    {
        var host = new HeadlessHost();
        LobbySearchUI browser = null!;
        host.Do(() =>
        {
            Theme.Install();
            var canvas = Theme.Canvas("Canvas");
            // Country and language are supplied as delegates, so the order does not depend on the
            // machine running the tests.
            browser = new LobbySearchUI(new MenuServices(EngineContext.Current, null, null, null))
            {
                DeviceCountry = () => "ES",
                DeviceLanguage = () => Es,
            };
            canvas.Add(browser);
            host.Context.Scenes.Register("Test", 0, root => root.Add(canvas));
            SceneManager.LoadScene("Test");
        });
        host.Frames(2);
        return (host, browser);
    }

    [Fact]
    public void Rooms_of_the_players_country_come_first_then_its_language_each_group_by_name()
    {
        // The input is shuffled across the groups, and "Alba" occurs twice with different
        // countries to test a tie.
        RoomSummary[] rooms =
        [
            Summary("Zeta", "ES", En), Summary("Lobo", "MX", Es), Summary("Beta", "ES", Es), Summary("Gato", "FR", En),
            Summary("Alba", "MX", Es), Summary("Casa", "ES", En), Summary("Alba", "AR", Es),
        ];

        var ordered = LobbySearchUI.Order(rooms, "ES", Es);

        // Casa and Zeta rank by country although their language is English. The two Alba rooms tie
        // on group and name and keep their input order, MX before AR.
        Assert.Equal(
            [("Beta", "ES"), ("Casa", "ES"), ("Zeta", "ES"), ("Alba", "MX"), ("Alba", "AR"), ("Lobo", "MX"), ("Gato", "FR")],
            ordered.Select(r => (r.RoomName!, r.CountryCode!)));
    }

    /// <summary>
    /// The second number is the zero-based index of the last page, not a page count. Six rooms fill
    /// page 0 and leave one for page 1; eleven split into 5, 5 and 1. With no rooms there is still
    /// one page, an empty one, so the index stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(5, 0, 5)]
    [InlineData(6, 1, 1)]
    [InlineData(11, 2, 1)]
    public void A_fresh_list_is_cut_into_pages_of_five(int rooms, int maxPages, int onLastPage)
    {
        var (host, browser) = Offline();
        using var _ = host;
        var list = Enumerable.Range(0, rooms).Select(i => Summary($"Room{i:00}")).ToList();

        host.Do(() => browser.OnAllRooms(list, false));
        // Hands the last stored page straight to the page handler, as an answer from the service
        // would, because there is no network here to ask.
        host.Do(() => browser.OnPaginatedRooms(browser.CachedPages[maxPages], maxPages, maxPages));

        Assert.Equal(maxPages, browser.MaxPages);
        Assert.Equal(maxPages + 1, browser.CachedPages.Count);
        var rows = browser.Items;
        Assert.Equal(onLastPage, rows.Count(r => r.IsShowingRoom));
        // Rooms fill the rows from the top; the rows left over stay in place but are dimmed.
        Assert.All(rows.Skip(onLastPage), r => Assert.Equal(ListLobbyItem.EMPTY_OPACITY, r.Background.color.a));
        Assert.All(rows.Take(onLastPage), r => Assert.Equal(1f, r.Background.color.a));
        Assert.False(host.Do(() => host.Get<Tessel.Engine.UI.Button>("Lobby Next").interactable));
        // The last page is on show, so stepping back is possible exactly when a page precedes it.
        Assert.Equal(maxPages > 0, host.Do(() => host.Get<Tessel.Engine.UI.Button>("Lobby Previous").interactable));
        Assert.Equal(rooms == 0, host.Do(() => host.Get<Tessel.Engine.UI.Label>("Lobby Empty").ActiveInHierarchy));
    }

    [Fact]
    public void A_row_shows_name_and_occupancy_and_a_full_room_cannot_be_joined()
    {
        var (host, browser) = Offline();
        using var _ = host;

        // The full room is passed first on purpose: both rooms match the country, so sorting by
        // name puts Libre in row 0 and Llena in row 1.
        host.Do(() => browser.OnAllRooms([Summary("Llena", "ES", Es, players: 4), Summary("Libre", "ES", Es, players: 2)], false));

        Assert.Equal(("Libre", "2/4"), (host.Text("Lobby Row 0 Name"), host.Text("Lobby Row 0 Players")));
        Assert.Equal(("Llena", "4/4"), (host.Text("Lobby Row 1 Name"), host.Text("Lobby Row 1 Players")));
        Assert.True(browser.Items[0].JoinButton.interactable);
        Assert.False(browser.Items[1].JoinButton.interactable);
        Assert.Equal("LIBREX", browser.Items[0].RoomId);
        Assert.True(browser.IsInteractable);
        // The label counts pages from one, while the page properties count from zero.
        Assert.Equal("1/1", host.Text("Lobby Page"));
    }

    [Fact]
    public void A_cached_list_keeps_the_stored_pages_and_a_page_beyond_them_shows_empty()
    {
        var (host, browser) = Offline();
        using var _ = host;
        // Seven rooms are stored as two pages, R0 to R4 and R5 to R6.
        host.Do(() => browser.OnAllRooms(Enumerable.Range(0, 7).Select(i => Summary($"R{i}")).ToList(), false));

        host.Do(browser.NextPage);
        // The flag marks the answer as cached, so the list passed with it is disregarded and the
        // wanted page is taken from the stored ones.
        host.Do(() => browser.OnAllRooms([Summary("Ignored")], true));
        Assert.Equal((1, 1), (browser.CurrentPage, browser.MaxPages));
        Assert.Equal(["R5", "R6"], browser.Items.Where(i => i.IsShowingRoom).Select(i => host.Text(i.Name + " Name")));

        // Steps from page 1 to page 2, which was not stored. The cached answer then resets both
        // page numbers to 0 and shows no rooms, rather than falling back to the last stored page.
        host.Do(browser.NextPage);
        host.Do(() => browser.OnAllRooms([], true));
        Assert.Equal((0, 0), (browser.CurrentPage, browser.MaxPages));
        Assert.DoesNotContain(browser.Items, i => i.IsShowingRoom);
    }

    // ---- against the backend ----------------------------------------------------------------------------------

    private static async Task<List<RoomClient>> HostsAsync(LoopbackBackend backend, params (string Name, string Country, int Language, bool Visible)[] rooms)
    {
        // Owners are connected one after another and returned in the order of the arguments, so a
        // test can reach the owner of a given room by its index. The caller must dispose them.
        var owners = new List<RoomClient>();
        foreach (var (name, country, language, visible) in rooms)
        {
            var owner = await RoomClient.ConnectAsync(backend, language, country);
            await owner.CreateRoomAsync(name, visible);
            owners.Add(owner);
        }
        return owners;
    }

    /// <summary>
    /// Leaves the browser open, filled and at rest. One frame after the switch the panel must still
    /// be locked, as its list has not arrived; the wait then covers both the answer and the end of
    /// the transition, so that clicks that follow meet a settled panel.
    /// </summary>
    private static async Task OpenBrowserAsync(RoomClient client)
    {
        client.Host.Do(() => client.Navigation.SwitchNavigation(client.Browser, false, TransitionType.Right, TransitionType.Left));
        client.Host.Step();
        Assert.False(client.Read(() => client.Browser.IsInteractable));
        await client.Until(() => client.Browser.IsInteractable && !client.Browser.IsTransitioning, "the first page");
    }

    /// <summary>
    /// Names come back from the top row down, with empty rows left out, so a comparison checks
    /// order and count together.
    /// </summary>
    private static string[] Shown(RoomClient client) =>
        client.Read(() => client.Browser.Items.Where(i => i.IsShowingRoom).Select(i => client.Host.Text(i.Name + " Name")).ToArray());

    [Fact]
    public async Task Public_rooms_are_listed_in_order_private_ones_never_and_a_row_joins_its_room()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        var owners = await HostsAsync(backend,
            ("Oculta", "ES", Es, false), ("Lejos", "FR", SystemLanguageIndex.French, true), ("Idioma", "MX", Es, true),
            ("Paisano", "ES", En, true), ("Casa", "ES", Es, true));
        await using var browser = await RoomClient.ConnectAsync(backend, Es, "ES");
        try
        {
            await OpenBrowserAsync(browser);

            // Casa and Paisano share the browser's country, Idioma its language, and Lejos
            // neither. Oculta was created as not visible, so it is missing although its country
            // matches.
            Assert.Equal(["Casa", "Paisano", "Idioma", "Lejos"], Shown(browser));
            Assert.Equal("1/4", browser.Text("Lobby Row 2 Players"));

            await browser.Click("Lobby Row 2 Join");
            // Row 2 is Idioma, which is also the third room created, hence owner 2. The wait needs
            // both sides: the joiner has reached the room panel and the owner sees two occupied
            // rows.
            await RoomClient.UntilAll([browser, owners[2]], () => browser.Read(() => browser.Navigation.IsCurrentNavigation(browser.Room))
                && owners[2].Read(() => owners[2].Room.OccupiedRows) == 2, "the join from the list");
            Assert.Equal("Idioma", browser.Text("Game Room Name"));
        }
        finally
        {
            foreach (var owner in owners) await owner.DisposeAsync();
        }
    }

    [Fact]
    public async Task Pages_within_five_seconds_come_from_the_cache_and_a_later_refresh_fetches_sorts_and_clamps()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        // Six rooms are one more than a page holds, so the list spans two pages and the last index
        // is 1.
        var owners = await HostsAsync(backend, Enumerable.Range(0, 6).Select(i => ($"Sala {i}", "ES", Es, true)).ToArray());
        await using var browser = await RoomClient.ConnectAsync(backend, Es, "ES");
        try
        {
            await OpenBrowserAsync(browser);
            Assert.Equal(["Sala 0", "Sala 1", "Sala 2", "Sala 3", "Sala 4"], Shown(browser));
            Assert.Equal(1, browser.Read(() => browser.Browser.MaxPages));

            // The sixth room closes on the server; the browser's list is younger than five seconds.
            owners[5].InFrame(() => owners[5].Rooms.LeaveRoom());
            await owners[5].Until(() => !owners[5].Rooms.InRoom, "the last room to close");

            await browser.Click("Lobby Next");
            await browser.Until(() => browser.Browser.IsInteractable, "the next page");
            // The closed room is still listed, which shows that the page came from the stored list
            // and not from the server.
            Assert.Equal(["Sala 5"], Shown(browser));
            Assert.Equal("2/2", browser.Text("Lobby Page"));

            // Moves the list's clock by the whole cache lifetime, so the next request finds the
            // list expired without a real wait.
            browser.ListClock.Advance(TimeSpan.FromSeconds(RoomServiceCacheSeconds));
            await browser.Click("Lobby Refresh");
            await browser.Until(() => browser.Browser.IsInteractable, "the fresh list");
            // The refresh was asked from page 1, but five remaining rooms fill page 0 alone, so
            // the current page is pulled back to 0 along with the maximum.
            Assert.Equal((0, 0), browser.Read(() => (browser.Browser.CurrentPage, browser.Browser.MaxPages)));
            Assert.Equal(["Sala 0", "Sala 1", "Sala 2", "Sala 3", "Sala 4"], Shown(browser));
            Assert.False(browser.Read(() => browser.Host.Get<Tessel.Engine.UI.Button>("Lobby Next").interactable));
        }
        finally
        {
            foreach (var owner in owners) await owner.DisposeAsync();
        }
    }

    /// <summary>
    /// Taken from the service's own constant, so the clock steps in these tests follow a change to
    /// the cache lifetime.
    /// </summary>
    private const int RoomServiceCacheSeconds = TesselNet.Services.RoomService.CACHE_EXPIRATION_SECONDS;

    [Theory]
    [InlineData(TesselNet.Services.ClientState.Disconnected)]
    [InlineData(TesselNet.Services.ClientState.Joining)]
    [InlineData(TesselNet.Services.ClientState.Connecting)]
    public async Task A_refresh_that_cannot_be_asked_gives_the_panel_back_with_its_last_page_and_back_works(TesselNet.Services.ClientState state)
    {
        await using var backend = await LoopbackBackend.StartAsync();
        var owners = await HostsAsync(backend, ("Casa", "ES", Es, true));
        await using var client = await RoomClient.ConnectAsync(backend);
        try
        {
            await OpenBrowserAsync(client);
            Assert.Equal(["Casa"], Shown(client));

            // No list request goes out in this state (a join under way, a sign-in's reconnect): no answer will come.
            client.Host.Do(() => client.Clients.State = state);
            // The cache must expire first; otherwise the refresh could be met from the stored list
            // and the unanswered case would not be reached.
            client.ListClock.Advance(TimeSpan.FromSeconds(RoomServiceCacheSeconds));
            client.Host.Do(() => client.Browser.Refresh());
            client.Host.Advance(1);

            // The panel must unlock without an answer and keep the rows it had, so that the player
            // can still use the back button.
            Assert.True(client.Read(() => client.Browser.IsInteractable));
            Assert.Equal(["Casa"], Shown(client));
            await client.Click("Lobby Back");
            await client.Until(() => client.Navigation.IsCurrentNavigation(client.Online) && !client.Browser.IsTransitioning, "the online panel");
        }
        finally
        {
            // The forced state is undone before the owners and the client are disposed, and also
            // when an assertion above has failed.
            client.Host.Do(() => client.Clients.State = TesselNet.Services.ClientState.Connected);
            foreach (var owner in owners) await owner.DisposeAsync();
        }
    }
}
