/*
 * Drives whole game clients through creating, finding, joining and running a room, and checks both
 * what the screens show and what the backend holds. A test starts a party with a fixed country,
 * connects its clients and then uses the helpers to create a room, join by code or open the
 * browser. The helpers return only after the expected panel is up, so the next click meets a
 * screen that is ready. Rooms that need another country or language, or that are needed in bulk,
 * are made by raw wire players instead of full clients. An action by one player is followed by a
 * wait on the others' screens, because they learn of it through the server.
 */
using System.Globalization;
using Tessel.Game.Lobby.Room;
using Tessel.Server;
using Tessel.Server.Minigames.GuessMob;
using Tessel.Testing;
using Tessel.Testing.Games;
using TesselNet.Models;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>The room browser and the game room, played by whole clients against the party.Backend.</summary>
public class RoomsTests
{
    /// <summary>
    /// The country the backend reports for the clients; rooms made over the wire with this code
    /// count as local to them.
    /// </summary>
    private const string COUNTRY = "ES";

    /// <summary>
    /// The test's own options are applied after the country, so a test may override that as well.
    /// </summary>
    private static Task<Party> StartPartyAsync(Action<ServerOptions>? configure = null) => Party.StartAsync(o =>
    {
        o.CountryCode = COUNTRY;
        configure?.Invoke(o);
    });

    /// <summary>
    /// Returns only when the client knows its country, which the order of the room browser depends
    /// on; being connected does not yet imply that.
    /// </summary>
    private static async Task<GameClient> ConnectedAsync(Party party, string profile)
    {
        var client = await party.ConnectedAsync(profile);
        await client.Until(() => client.Ask(() => RoomsProbe.Country()) == COUNTRY, "the country lookup");
        return client;
    }

    /// <summary>Creates a room from the online panel's popup and waits for the game room.</summary>
    private static async Task<string> CreateRoomAsync(GameClient client, string name, bool isPrivate = false)
    {
        client.Click("Create Room Button");
        await client.Until(() => client.PopupVisible, "the create-room popup");
        client.Settle(0.5);
        client.Click("Input Field");
        client.Type(name);
        // Ticked through the probe before confirming, since the popup's values are what the new
        // room is made from.
        if (isPrivate) client.Do(() => RoomsProbe.TickPrivate());
        client.Click("Popup Confirm");
        // Both conditions are needed: the code shows that the client is in a room, the panel that
        // its screen is ready for clicks.
        await client.Until(() => client.RoomCode is not null && client.CurrentPanel == "GameRoomUI", "the new room");
        client.Settle();
        return client.RoomCode!;
    }

    /// <summary>
    /// Expects to start on the online panel and to succeed. A refused join never gets a room code,
    /// so a test of a refusal has to do these clicks itself.
    /// </summary>
    private static async Task JoinByCodeAsync(GameClient client, string typed)
    {
        client.Click("Room Code Field");
        client.Type(typed);
        client.Click("Join Room Button");
        await client.Until(() => client.RoomCode is not null && client.CurrentPanel == "GameRoomUI", "the join by code");
        client.Settle();
    }

    /// <summary>
    /// Waits for the first page as well as the panel, so an empty list read afterwards means that
    /// there are no rooms, not that they have yet to arrive.
    /// </summary>
    private static async Task OpenBrowserAsync(GameClient client)
    {
        client.Click("Find Lobbies Button");
        await client.Until(() => client.CurrentPanel == "LobbySearchUI" && client.Ask(() => RoomsProbe.BrowserReady()), "the first page");
        client.Settle();
    }

    /// <summary>
    /// Reads the five rows of the current page from top to bottom. A hidden row gives null, which
    /// OfType drops, so a page with two rooms yields two names and an empty one yields an empty
    /// array.
    /// </summary>
    private static string[] ListedRooms(GameClient client) =>
        Enumerable.Range(0, 5).Select(i => client.IsActive($"Lobby Row {i} Content") ? client.Text($"Lobby Row {i} Name")! : null)
            .OfType<string>().ToArray();

    /// <summary>
    /// Sets up one room for each combination of country and language, plus a hidden one, so that
    /// the order of the list shows which of the two weighs more.
    /// </summary>
    [Fact]
    public async Task A_public_room_is_found_in_the_browser_after_the_players_country_and_language_and_joined_from_it()
    {
        await using var party = await StartPartyAsync();
        var host = await ConnectedAsync(party, "host");
        var finder = await ConnectedAsync(party, "finder");
        var language = finder.Ask(() => RoomsProbe.DeviceLanguage());
        // Any language but the device's will do: French, or German when the device itself is set
        // to French.
        var other = language == SystemLanguageIndex.French ? SystemLanguageIndex.German : SystemLanguageIndex.French;
        // Rooms of players elsewhere, made over the wire: another language here, this language elsewhere, neither.
        await using var owners = new RawOwners(party.Backend);
        // Created in an order that already matches the expected one among themselves, while the
        // best match, Casa, is made last and still has to come first.
        await owners.CreateAsync("Vecinos", COUNTRY, other);
        await owners.CreateAsync("Lejanos", "MX", language);
        await owners.CreateAsync("Ajenos", "FR", other);
        await owners.CreateAsync("Oculta", COUNTRY, language, visible: false);
        var code = await CreateRoomAsync(host, "Casa");

        await OpenBrowserAsync(finder);

        // Casa shares country and language, Vecinos only the country, Lejanos only the language
        // and Ajenos neither, so country outranks language. Oculta matches on both but is not
        // visible and must be missing.
        Assert.Equal(["Casa", "Vecinos", "Lejanos", "Ajenos"], ListedRooms(finder));
        Assert.Equal("1/4", finder.Text("Lobby Row 0 Players"));
        finder.Click("Lobby Row 0 Join");
        await finder.Until(() => finder.CurrentPanel == "GameRoomUI" && finder.RoomCode == code, "the join from the list");
        // The host learns of the newcomer through the server, so this has to be awaited before the
        // host's rows are compared.
        await host.Until(() => host.IsActive("Player Row 1 Content"), "the host sees the newcomer");
        finder.Settle();
        Assert.Equal("Casa", finder.Text("Game Room Name"));
        Assert.Equal(host.Nickname, finder.Text("Player Row 0 Name"));
        Assert.Equal(finder.Nickname, host.Text("Player Row 1 Name"));
    }

    /// <summary>
    /// Covers both halves of being private: the browser leaves the room out, yet its code still
    /// opens it, in whichever case it is typed.
    /// </summary>
    [Fact]
    public async Task A_private_room_is_not_listed_and_is_joined_by_its_code_typed_in_lower_case()
    {
        await using var party = await StartPartyAsync();
        var host = await ConnectedAsync(party, "host");
        var guest = await ConnectedAsync(party, "guest");
        var code = await CreateRoomAsync(host, "Secreta", isPrivate: true);

        await OpenBrowserAsync(guest);
        Assert.Empty(ListedRooms(guest));
        // The notice for an empty list must show too, which tells a finished, empty page from one
        // whose rows are merely hidden.
        Assert.True(guest.IsActive("Lobby Empty"));

        guest.Click("Lobby Back");
        await guest.Until(() => guest.CurrentPanel == "OnlineManagerUI", "the online panel");
        guest.Settle();
        await JoinByCodeAsync(guest, code.ToLowerInvariant());
        Assert.Equal(code, guest.RoomCode);
        Assert.Equal("Secreta", guest.Text("Game Room Name"));
    }

    /// <summary>
    /// Walks one room through the states that decide whether the master may start: too few players,
    /// someone not ready, all in order, and too many players. With the minimum and maximum both set
    /// to 2, one, two and three players are enough to reach them all.
    /// </summary>
    [Fact]
    public async Task Ready_marks_the_start_and_its_three_warnings_and_the_minigame_chosen_only_by_the_master()
    {
        // Tower Words, the room's first minigame, is a duel here.
        await using var party = await StartPartyAsync(o => o.Minigames[3] = new MinigameRule("TowerWords", 2, 2));
        var master = await ConnectedAsync(party, "master");
        var b = await ConnectedAsync(party, "b");
        var c = await ConnectedAsync(party, "c");
        var code = await CreateRoomAsync(master, "Fiesta");
        await master.Until(() => master.Text("Player Row 0 Ready") == master.Localized("_READY"), "the master's own ready mark");
        // The master is ready without pressing anything, so it gets no ready button.
        Assert.False(master.IsActive("Game Room Ready"));
        Assert.Equal(master.Localized("_TOWERWORDS_NAME"), master.Text("Game Room Minigame Name"));
        // One player against a minimum of 2: the warning about the number of players is the one
        // shown while the master is alone.
        Assert.Equal(master.Localized("_ATLEASTPLAYERS", "2"), master.Text("Game Room Warning"));

        await JoinByCodeAsync(b, code);
        // The second player satisfies the minimum, so what still blocks the start is the missing
        // ready mark.
        await master.Until(() => master.Text("Game Room Warning") == master.Localized("_ALLMUSTREADY"), "the all-ready warning");
        Assert.False(master.Ask(() => RoomsProbe.StartEnabled()));
        // The button names what a click will do, while the player row names the current state:
        // here it offers to get ready, and after the click it offers to take that back.
        Assert.Equal(b.Localized("_READY"), b.Text("Game Room Ready Text"));

        b.Click("Game Room Ready");
        await Party.UntilAll([master, b], x => x.Text("Player Row 1 Ready") == x.Localized("_READY"), "the member's ready mark everywhere");
        await master.Until(() => master.Ask(() => RoomsProbe.StartEnabled()), "the start to open");
        Assert.False(master.IsActive("Game Room Warning Chip"));
        Assert.Equal(b.Localized("_NOTREADY"), b.Text("Game Room Ready Text"));

        // A member has nothing to choose with.
        Assert.False(b.IsActive("Game Room Next") || b.IsActive("Game Room Previous") || b.IsActive("Game Room Start"));

        // The previous card is Guess Mob, which a pair may start like any other.
        master.Click("Game Room Previous");
        await Party.UntilAll([master, b], x => x.Text("Game Room Minigame Name") == x.Localized("_GUESSMOB_NAME"), "Guess Mob everywhere");
        foreach (var player in new[] { master, b })
        {
            Assert.False(player.IsActive("Game Room Coming Soon"));
            Assert.False(player.IsActive("Game Room Warning Chip"));
        }
        Assert.True(master.Ask(() => RoomsProbe.StartEnabled()));

        // The third player joins while Guess Mob is selected. Going back to Tower Words then sets
        // 3 players against its maximum of 2, which brings up the last warning.
        await JoinByCodeAsync(c, code);
        master.Settle();
        master.Click("Game Room Next");
        await Party.UntilAll([master, b, c], x => x.Text("Game Room Minigame Name") == x.Localized("_TOWERWORDS_NAME"), "Tower Words everywhere");
        Assert.Equal(master.Localized("_TOOMANYPLAYERS", "2"), master.Text("Game Room Warning"));
        Assert.Equal(c.Localized("_TOOMANYPLAYERS", "2"), c.Text("Game Room Warning"));
        Assert.False(c.IsActive("Game Room Coming Soon"));

        // The same button works as a toggle, so a second click withdraws the mark, and all three
        // screens have to follow.
        b.Settle();
        b.Click("Game Room Ready");
        await Party.UntilAll([master, b, c], x => x.Text("Player Row 1 Ready") == x.Localized("_NOTREADY"), "the member's mark taken back");
    }

    /// <summary>
    /// Checks that the server has the last word on a start, in two steps: first a minigame it
    /// cannot run, which must leave the room untouched, then a valid start with the selection moved
    /// straight afterwards, which must load what the server started.
    /// </summary>
    [Fact]
    public async Task A_minigame_the_backend_has_no_rules_for_is_not_started_and_a_late_arrow_does_not_change_what_loads()
    {
        // The game offers Guess Mob; here the backend has no rules for it, so it refuses the start.
        await using var party = await StartPartyAsync(o => o.MinigameServers.Remove(GuessMobMinigameServer.MINIGAME_INDEX));
        var master = await ConnectedAsync(party, "master");
        var b = await ConnectedAsync(party, "b");
        var code = await CreateRoomAsync(master, "Fiesta");
        await JoinByCodeAsync(b, code);
        b.Click("Game Room Ready");
        await master.Until(() => master.Ask(() => RoomsProbe.StartEnabled()), "the start to open");
        master.Click("Game Room Previous");
        await Party.UntilAll([master, b], x => x.Text("Game Room Minigame Name") == x.Localized("_GUESSMOB_NAME"), "Guess Mob everywhere");
        // The client still opens the start button here, because its own conditions are met; the
        // refusal can only come from the backend.
        await master.Until(() => master.Ask(() => RoomsProbe.StartEnabled()), "the start open on Guess Mob");

        // The server refuses it: nobody leaves the room and nothing is paid.
        master.Do(() => RoomsProbe.StartGame());
        // The refusal changes nothing on the players' screens, so the backend's log is what shows
        // that the request arrived and was turned down.
        await master.Until(() => party.Backend.Logs.Lines.Any(l => l.Contains("PlayGameRoom", StringComparison.Ordinal) && l.Contains("no server", StringComparison.Ordinal)),
            "the server's refusal");
        // A minute on the server's clock gives a match or a payment that was merely scheduled the
        // time to show itself before the checks below.
        party.Backend.Advance(TimeSpan.FromMinutes(1));
        // Runs the master's client past GameRoomUI.ANSWER_WAIT before the room's buttons are used
        // again.
        master.Settle(GameRoomUI.ANSWER_WAIT + 0.5);
        b.Settle();
        Assert.All(new[] { master, b }, x => Assert.Equal("Menu", x.SceneName));
        Assert.False(party.Backend.Server.Core.Rooms.Find(code)!.MatchRunning);
        Assert.Equal(party.Backend.Options.StartingCoins, master.Coins);
        master.Click("Game Room Next");
        await Party.UntilAll([master, b], x => x.Text("Game Room Minigame Name") == x.Localized("_TOWERWORDS_NAME"), "Tower Words again");
        await master.Until(() => master.Ask(() => RoomsProbe.StartEnabled()), "the start to open");

        // Start, and an arrow pressed before the server's answer: everyone plays what the server started.
        master.Do(() => RoomsProbe.StartThenNext());
        await Party.UntilAll([master, b], x => x.SceneName == "TowerWords", "the Tower Words scene everywhere");
        // 3 is the number of Tower Words, so the late arrow has not left the room on another
        // minigame either.
        Assert.Equal(3, master.Ask(() => RoomsProbe.RoomMinigame()));
    }

    /// <summary>
    /// Guards the reading of a message that arrives in several pieces: at about 27 bytes a room,
    /// 300 rooms take some 8,100 bytes, more than one buffer holds.
    /// </summary>
    [Fact]
    public async Task Every_public_room_reaches_the_browser_though_the_list_is_longer_than_one_receive()
    {
        await using var party = await StartPartyAsync();
        await using var owners = new RawOwners(party.Backend);
        // About 27 bytes a room: 300 rooms make a list far longer than the client's 6 KB receive buffer.
        for (var i = 0; i < 300; i++) await owners.CreateAsync($"Sala num {i:000}", COUNTRY, SystemLanguageIndex.Spanish);
        // Connects after the last room is made, so the list it receives has to carry all 300 at
        // once.
        var finder = await ConnectedAsync(party, "finder");

        await OpenBrowserAsync(finder);

        // Counts the rooms the browser holds, not the rows on screen, so a list cut short by the
        // buffer would fail here. With five rows to a page, 300 rooms make the 60 pages checked
        // next.
        Assert.Equal(300, finder.Ask(() => RoomsProbe.BrowserRooms()));
        Assert.Equal("1/60", finder.Text("Lobby Page"));
        // The rooms share one country and one language, so none ranks above another and the order
        // of creation decides.
        Assert.Equal(["Sala num 000", "Sala num 001", "Sala num 002", "Sala num 003", "Sala num 004"], ListedRooms(finder));
    }

    /// <summary>
    /// Follows a change of character from the wardrobe back into the room, and checks that the
    /// player stays in the room all the while and that the other client sees the result.
    /// </summary>
    [Fact]
    public async Task From_the_room_a_player_changes_clothes_in_the_wardrobe_and_everyone_sees_the_new_character()
    {
        await using var party = await StartPartyAsync();
        var master = await ConnectedAsync(party, "master");
        var b = await ConnectedAsync(party, "b");
        var code = await CreateRoomAsync(master, "Fiesta");
        await JoinByCodeAsync(b, code);
        // Seat 1 is b, who joined second. The look is taken from the master's screen so that the
        // change can later be seen arriving there.
        var before = master.Ask(() => RoomsProbe.SeatSkin(1));
        Assert.Equal(party.Backend.Options.StartingCoins.ToString(CultureInfo.InvariantCulture), b.Text("Game Room Coins Label"));

        b.Click("Game Room Wardrobe");
        await b.Until(() => b.MenuPanel == "OnlinePanel" && b.IsActive("Skin 1 Button"), "the wardrobe");
        b.Settle();
        // The wardrobe uses the same panel as outside a room, but the lobby tab is hidden while
        // the player still has a seat.
        Assert.False(b.IsActive("Lobby Tab"));
        // The first click buys and the second wears. The wait between them matters, because the
        // same button changes its meaning once the purchase is through.
        b.Click("Skin 1 Button"); // bought
        await b.Until(() => b.Text("Skin 1 Button") == b.Localized("_EQUIP"), "the purchase");
        b.Click("Skin 1 Button"); // worn
        await b.Until(() => b.Text("Skin 1 Button") == b.Localized("_EQUIPPED"), "the new character worn");
        b.Click("Back To Room Button");
        await b.Until(() => b.MenuPanel == "GameRoomPanel", "the way back to the room");
        b.Settle();

        var after = b.Ask(() => RoomsProbe.SeatSkin(1));
        Assert.NotEqual(before, after);
        await master.Until(() => master.Ask(() => RoomsProbe.SeatSkin(1)) == after, "the master sees the new character");
        Assert.Equal(b.Coins.ToString(CultureInfo.InvariantCulture), b.Text("Game Room Coins Label"));
        // Asks only that something was spent, so the test does not depend on the price of the
        // character.
        Assert.True(b.Coins < party.Backend.Options.StartingCoins);
        Assert.Equal(code, b.RoomCode);
    }

    /// <summary>
    /// Three players are used so that both roles can be checked after the master goes: b moves from
    /// row 1 to row 0 and takes over, and c moves from row 2 to row 1 and stays a member.
    /// </summary>
    [Fact]
    public async Task When_the_master_leaves_the_next_player_takes_over_the_room()
    {
        await using var party = await StartPartyAsync();
        var master = await ConnectedAsync(party, "master");
        var b = await ConnectedAsync(party, "b");
        var c = await ConnectedAsync(party, "c");
        var code = await CreateRoomAsync(master, "Fiesta");
        await JoinByCodeAsync(b, code);
        await JoinByCodeAsync(c, code);
        // Establishes that b is still a member with a ready button, so its absence later proves
        // the change of role.
        Assert.True(b.IsActive("Game Room Ready"));

        master.Click("Game Room Back");
        await master.Until(() => master.CurrentPanel == "OnlineManagerUI" && master.RoomCode is null, "the master out");
        // b never pressed ready; the mark comes with being master.
        await b.Until(() => b.IsActive("Game Room Start") && b.Text("Player Row 0 Ready") == b.Localized("_READY"), "b taking over, ready");
        await c.Until(() => c.Text("Player Row 0 Name") == b.Nickname && c.IsActive("Player Row 0 Master"), "c seeing the new master");
        b.Settle();
        c.Settle();

        Assert.False(b.IsActive("Game Room Ready"));
        Assert.True(b.IsActive("Game Room Next"));
        // Only the master may ban, and only others: b gets the button on c's row, and c gets none
        // on either row.
        Assert.True(b.IsActive("Player Row 1 Ban"));
        Assert.False(c.IsActive("Player Row 0 Ban") || c.IsActive("Player Row 1 Ban"));
        Assert.Equal(c.Nickname, c.Text("Player Row 1 Name"));
        // The rows close up, so the third one has to be empty again.
        Assert.False(c.IsActive("Player Row 2 Content"));
    }

    /// <summary>
    /// Covers a ban from both sides: the master's question and the emptied seat, the banned
    /// player's popup and return to the online panel, and the refusal when that player tries the
    /// same code again.
    /// </summary>
    [Fact]
    public async Task A_banned_player_sees_the_banned_popup_and_cannot_come_back()
    {
        await using var party = await StartPartyAsync();
        var master = await ConnectedAsync(party, "master");
        var b = await ConnectedAsync(party, "b");
        var code = await CreateRoomAsync(master, "Fiesta");
        await JoinByCodeAsync(b, code);
        await master.Until(() => master.IsActive("Player Row 1 Ban"), "the ban button");
        master.Settle();

        master.Click("Player Row 1 Ban");
        await master.Until(() => master.PopupVisible, "the question");
        master.Settle(0.5);
        Assert.Equal(master.Localized("_BANPLAYER"), master.PopupTitle);
        Assert.Equal(master.Localized("_BANCONFIRM", b.Nickname!), master.PopupContent);
        // In this question the button named Cancel is the one that carries out the ban: b's popup
        // below follows from this click.
        master.Click("Popup Cancel");

        // The popup, the panel and the cleared room code are awaited together, since the ban has
        // to take the player out of the room as well as tell them.
        await b.Until(() => b.PopupVisible && b.CurrentPanel == "OnlineManagerUI" && b.RoomCode is null, "the banned popup");
        b.Settle(0.5);
        Assert.Equal(b.Localized("_BANNED"), b.PopupTitle);
        Assert.Equal(b.Localized("_BANDISCONNECTION"), b.PopupContent);
        Assert.True(b.PopupButtonShown("Cancel"));
        Assert.False(b.PopupButtonShown("Close"));
        await master.Until(() => !master.IsActive("Player Row 1 Content"), "the seat emptied");

        b.Click("Popup Cancel");
        await b.Until(() => !b.PopupVisible, "the popup closed");
        // Typed out here instead of through JoinByCodeAsync, which waits for a successful join and
        // would time out on the refusal.
        b.Click("Room Code Field");
        b.Type(code);
        b.Click("Join Room Button");
        await b.Until(() => b.PopupVisible, "the refusal");
        b.Settle(0.5);
        Assert.Equal(b.Localized("_ROOMBANNED", code), b.PopupContent);
        Assert.Null(b.RoomCode);
    }

    /// <summary>Players who only make rooms, straight over the WebSocket (their country and language chosen).</summary>
    private sealed class RawOwners(LoopbackBackend backend) : IAsyncDisposable
    {
        /// <summary>
        /// Keeps the connections open for as long as the test looks at the rooms, and lets them be
        /// closed together at the end.
        /// </summary>
        private readonly List<WireClient> _owners = [];

        public async Task CreateAsync(string name, string country, int language, bool visible = true)
        {
            var owner = await backend.ConnectAsync();
            // Recorded before the room is requested, so the connection is still closed if creating
            // the room fails.
            _owners.Add(owner);
            await owner.CreateRoomAsync(name, visible, country, language);
        }

        /// <summary>
        /// Runs before the party is disposed, because a test declares its owners after the party
        /// and await using unwinds in reverse; the backend is still up when the connections close.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            foreach (var owner in _owners) await owner.DisposeAsync();
        }
    }
}
