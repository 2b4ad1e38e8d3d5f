/*
 * Drives the real menu scene in a headless client and checks what a player would see and what
 * state the network services end up in. A scene test builds a MenuFixture, which loads the menu
 * offline, and usually calls ConnectWith, which sets the client to Connected and feeds in a player
 * record as the server would. Clicks, keys and further server events then move the menu on, and
 * Settle lets slides and popups finish before their result is read. Custom panels have to be
 * registered through the fixture's constructor, because they must be in the registry before the
 * scene loads. The panel registry also has tests of its own.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Coins;
using Tessel.Game.Figure;
using Tessel.Game.Lobby;
using Tessel.Game.Lobby.Online;
using Tessel.Game.Localization;
using Tessel.Game.Navigation;
using Tessel.Headless;
using TesselNet;
using TesselNet.Services;
using Xunit;

namespace Tessel.Game.Tests.Menu;

/// <summary>
/// Covers the step between offline and online in both directions. The outcome of a disconnect
/// depends on both its reason and its intentional flag, so the tests pair them: lost connections
/// explain themselves in a popup, a sign-out is silent, and a sign-in reconnect does not leave the
/// online panel at all.
/// </summary>
public class ConnectionPanelTests
{
    [Fact]
    public void Opening_the_menu_offline_shows_the_connection_panel_with_its_button()
    {
        // No connect is attempted here, so the client is still in its initial state when the scene
        // chooses its first panel.
        using var menu = new MenuFixture();
        Assert.IsType<ConnectionManager>(menu.Navigation.CurrentNavigation);
        Assert.True(menu.Host.IsVisible("Connect Button"));
        // A missing node would throw at the dereference instead of passing, so this shows that the
        // text is built but inactive, which is more than saying that it can't be found.
        Assert.False(menu.Host.Do(() => menu.Host.Find("Connecting Text")!.ActiveInHierarchy));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Online Layout")!.ActiveInHierarchy));
        Assert.Equal(60, menu.Host.Context.Application.TargetFrameRate);
    }

    [Fact]
    public async Task Pressing_connect_animates_the_dots_on_real_time_until_the_connection_fails()
    {
        // The silent listener accepts the TCP connection but never answers the handshake, which
        // holds the client in Connecting for the whole sampling loop. With the default closed port
        // the attempt could fail before the dots had gone round.
        using var menu = new MenuFixture(silentServer: true);
        menu.Host.Click("Connect Button");
        menu.Host.Step();
        var connection = menu.Connection;
        Assert.True(connection.IsConnectingShown);
        Assert.False(connection.ConnectButton.Active);
        Assert.Equal(ClientState.Connecting, menu.Clients.State);

        // Read in the middle of each step: a step may end a frame late, never a whole step.
        var texts = new List<string>();
        // This quarter second shifts the samples off the half-second marks where the text changes.
        menu.Host.Advance(0.25);
        for (var i = 0; i < 5; i++)
        {
            texts.Add(connection.ConnectingText.text);
            menu.Host.Advance(0.5);
        }
        // The samples fall at about 0.25, 0.75, 1.25, 1.75 and 2.25 seconds, so the text gains one
        // dot each half second and drops back to none after three.
        Assert.Equal(["Connecting", "Connecting.", "Connecting..", "Connecting...", "Connecting"], texts);

        // Ending the connect attempt (a disconnect cancels the handshake) reports a failed connect.
        await menu.Host.Do(() => menu.Clients.AsyncDisconnect(ClientService.CLOSED_BY_CLIENT, true));
        // The failure comes from real socket work and not after a fixed number of frames, so the
        // host runs until the popup shows. Ten seconds is only the limit after which the test
        // fails.
        Assert.True(await menu.Host.RunUntilAsync(() => menu.PopupShown, TimeSpan.FromSeconds(10)));
        menu.Settle();
        Assert.False(connection.IsConnectingShown);
        Assert.True(connection.ConnectButton.Active);
        // The expected title is looked up by its key inside the host, so the test holds on to
        // which message is shown and not to its wording.
        Assert.Equal(menu.Host.Do(() => LocalizationSystem.GetLocalizedText("_ERROR")), menu.PopupTitle);
        Assert.Equal(menu.Host.Do(() => LocalizationSystem.GetLocalizedText("_UNABLETOCONNECT")), menu.PopupContent);
        // The single button left is the popup's cancel button, relabelled as Close, because a
        // failed connect offers nothing to confirm.
        Assert.True(menu.Host.IsVisible("Popup Cancel"));
        Assert.Equal("Close", menu.Host.Text("Popup Cancel"));
        Assert.False(menu.Host.IsVisible("Popup Confirm"));
    }

    [Fact]
    public async Task A_refused_connection_shows_the_unable_to_connect_popup_and_the_button_again()
    {
        // The default address is a port that was opened to learn its number and then closed again,
        // so the attempt ends in a refusal without any disconnect from the test.
        using var menu = new MenuFixture();
        menu.Host.Click("Connect Button");
        Assert.True(await menu.Host.RunUntilAsync(() => menu.PopupShown, TimeSpan.FromSeconds(10)));
        menu.Settle();
        Assert.Equal(ClientState.Disconnected, menu.Clients.State);
        Assert.True(menu.Host.IsVisible("Connect Button"));
        Assert.True(menu.Host.IsVisible("Title Logo"));
        Assert.Equal(menu.Host.Do(() => LocalizationSystem.GetLocalizedText("_UNABLETOCONNECT")), menu.PopupContent);
        Assert.IsType<ConnectionManager>(menu.Navigation.CurrentNavigation);
    }

    [Fact]
    public void The_player_record_brings_the_player_online()
    {
        using var menu = new MenuFixture();
        // Skin 3 and hat 2 differ from the record helper's defaults of 0 and -1, so the checks
        // below can't pass on values that were never carried over.
        menu.ConnectWith(MenuFixture.Record(name: "Guest4821", coins: 200, gems: 5, skin: 3, hat: 2));

        Assert.IsType<OnlineManagerUI>(menu.Navigation.CurrentNavigation);
        Assert.False(menu.Host.Do(() => menu.Host.Find("Connection Layout")!.ActiveInHierarchy));
        Assert.Equal("Guest4821", menu.Host.Text("Nickname Text"));
        Assert.Equal("Guest", menu.Host.Text("Account Badge"));
        Assert.Equal("200", menu.Host.Text("Coins Label"));
        Assert.Equal("5", menu.Host.Text("Gems Label"));
        // The same record must reach three places: the labels, the local player's properties that
        // the network client holds, and the figure on the stage.
        var local = menu.Clients.LocalPlayer;
        Assert.Equal("Guest4821", local.NickName);
        Assert.Equal(3, PlayerProperties.GetSkinIndex(local));
        Assert.Equal(2, PlayerProperties.GetAccessoryIndex(local));
        // The record helper leaves this flag unset, so the property has to exist and hold false. A
        // missing key would throw here.
        Assert.Equal(false, local.CustomProperties![OnlineManagerUI.RESERVED_FLAG_KEY]);
        var figure = menu.Online.playerSkin;
        Assert.Equal(3, figure.CurrentSkinIndex);
        Assert.Equal(2, figure.CurrentAccessoryIndex);
        // The fallback of -1 tells a stored 0, meaning a guest, from a key that was never written.
        Assert.Equal(0, menu.Host.Do(() => PlayerPrefs.GetInt(OnlineManagerUI.LOGGED_IN_KEY, -1)));
    }

    [Fact]
    public void A_registered_player_is_marked_logged_in()
    {
        using var menu = new MenuFixture();
        // Only the guest flag separates this from the guest case: it turns the stored value from 0
        // to 1 and changes the badge text.
        menu.ConnectWith(MenuFixture.Record(name: "Ana", guest: false));
        Assert.Equal(1, menu.Host.Do(() => PlayerPrefs.GetInt(OnlineManagerUI.LOGGED_IN_KEY, -1)));
        Assert.Equal("Registered account", menu.Host.Text("Account Badge"));
        Assert.Equal("A", menu.Host.Text("Avatar Letter"));
    }

    /// <summary>
    /// Each close reason is also the localization key of its message, which is why the same string
    /// goes into the disconnect and into the lookup of the expected popup text.
    /// </summary>
    [Theory]
    [InlineData(ClientService.CLOSED_BY_SERVER)]
    [InlineData(ClientService.CLOSED_WEBSOCKET)]
    [InlineData(ClientService.CLOSED_UNEXPECTED)]
    public void A_lost_connection_returns_to_the_connection_panel_with_the_reason(string reason)
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        menu.Disconnect(reason, intentional: false);

        Assert.IsType<ConnectionManager>(menu.Navigation.CurrentNavigation);
        Assert.True(menu.Host.IsVisible("Connect Button"));
        Assert.True(menu.PopupShown);
        Assert.Equal(menu.Host.Do(() => LocalizationSystem.GetLocalizedText(reason)), menu.PopupContent);
        // Only the round close button: the cancel button keeps its label but is hidden.
        Assert.True(menu.Host.IsVisible("Popup Close"));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Popup Cancel")!.ActiveInHierarchy));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Popup Confirm")!.ActiveInHierarchy));
    }

    [Fact]
    public void Signing_out_returns_to_the_connection_panel_without_a_popup()
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        // An intentional close by the client itself ends on the same panel as a lost connection,
        // but has no reason to explain.
        menu.Disconnect(ClientService.CLOSED_BY_CLIENT, intentional: true);
        Assert.IsType<ConnectionManager>(menu.Navigation.CurrentNavigation);
        Assert.False(menu.PopupShown);
    }

    [Fact]
    public void A_sign_in_reconnect_stays_online_and_the_next_record_replaces_everything()
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record(name: "Guest1", coins: 200, skin: 0));
        // This disconnect is intentional too, yet the LOGIN reason marks it as half of a
        // reconnect, so the online panel stays up while the next record is awaited.
        menu.Disconnect(ClientService.LOGIN, intentional: true);
        Assert.IsType<OnlineManagerUI>(menu.Navigation.CurrentNavigation);
        Assert.False(menu.PopupShown);

        // Name, coins, gems, skin and guest flag all differ from the first record, so a value left
        // over from the earlier connection would show in the checks that follow.
        menu.ConnectWith(MenuFixture.Record(name: "Ana", coins: 1300, gems: 40, skin: 5, guest: false));
        Assert.IsType<OnlineManagerUI>(menu.Navigation.CurrentNavigation);
        Assert.Equal("Ana", menu.Host.Text("Nickname Text"));
        Assert.Equal("1300", menu.Host.Text("Coins Label"));
        Assert.Equal("40", menu.Host.Text("Gems Label"));
        Assert.Equal(5, menu.Online.playerSkin.CurrentSkinIndex);
    }
}

/// <summary>
/// Completes the sign-in case above: staying on the online panel is right only while the reconnect
/// may still succeed, so a failed one has to lead back to the connection panel.
/// </summary>
public class SignInReconnectTests
{
    [Fact]
    public async Task A_sign_in_whose_reconnect_fails_returns_to_the_connection_panel_with_its_button()
    {
        // Nothing listens at the fixture's address: the reconnect with the account's id fails.
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record(name: "Guest1"));

        // A new random id stands for the account. Its value doesn't matter, because the connection
        // is refused before any server could look at it.
        menu.Host.Do(() => Tessel.Game.Accounts.AccountSystem.LogInClient(Guid.NewGuid().ToString()));
        Assert.True(await menu.Host.RunUntilAsync(() => menu.PopupShown, TimeSpan.FromSeconds(10)));
        menu.Settle();

        Assert.Equal(ClientState.Disconnected, menu.Clients.State);
        Assert.IsType<ConnectionManager>(menu.Navigation.CurrentNavigation);
        Assert.True(menu.Host.IsVisible("Connect Button"));
        // The online panel was kept through the sign-in disconnect, so the failure itself has to
        // take it down. Otherwise the player would be left with lobby buttons and no connection.
        Assert.False(menu.Host.Do(() => menu.Host.Find("Online Layout")!.ActiveInHierarchy));
        Assert.Equal(menu.Host.Do(() => LocalizationSystem.GetLocalizedText("_UNABLETOCONNECT")), menu.PopupContent);
    }
}

/// <summary>
/// Checks what the online panel asks of the server. No server answers, so a request shows as the
/// Joining state and, for a join, as the last attempted room id. A test that needs a reply sends
/// the event itself.
/// </summary>
public class OnlinePanelTests
{
    [Fact]
    public void A_code_typed_in_lower_case_is_asked_for_in_upper_case()
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        menu.Host.Click("Room Code Field");
        menu.Host.Type("abc123");
        menu.Host.Click("Join Room Button");
        menu.Host.Step();
        // The six letters were typed in lower case and have to be changed before the request goes
        // out, since this is the id that was actually asked for.
        Assert.Equal("ABC123", menu.Rooms.LastAttemptedRoomId);
        Assert.Equal(ClientState.Joining, menu.Clients.State);
    }

    [Fact]
    public void Leaving_the_code_field_asks_for_nothing_and_Enter_joins()
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        menu.Host.Click("Room Code Field");
        menu.Host.Type("abc123");
        // Ends the editing without Enter, as when focus moves elsewhere. The text must stay in the
        // field without being submitted.
        menu.Host.Do(() => menu.Online.enterCodeField.DeactivateInputField());
        menu.Host.Step();
        Assert.Equal(ClientState.Connected, menu.Clients.State);
        Assert.Null(menu.Rooms.LastAttemptedRoomId);
        Assert.False(menu.PopupShown);

        menu.Host.Click("Room Code Field");
        // Nothing is typed again before Enter, so the join with ABC123 also shows that the earlier
        // text survived leaving the field.
        menu.Host.Press(KeyCode.Return);
        menu.Host.Step();
        Assert.Equal(ClientState.Joining, menu.Clients.State);
        Assert.Equal("ABC123", menu.Rooms.LastAttemptedRoomId);
    }

    /// <summary>
    /// The cases have lengths 0, 5 and 5. The last has three characters between two spaces, so it
    /// is wrong whether or not the spaces are counted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc12")]
    [InlineData(" ab1 ")]
    public void A_code_of_the_wrong_length_is_explained_and_asks_for_nothing(string typed)
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        menu.Host.Click("Room Code Field");
        menu.Host.Type(typed);
        menu.Host.Click("Join Room Button");
        menu.Settle();

        Assert.True(menu.PopupShown);
        Assert.Equal("A room code has 6 characters.", menu.PopupContent);
        Assert.Equal(ClientState.Connected, menu.Clients.State);
        Assert.Null(menu.Rooms.LastAttemptedRoomId);
        // The rejected text stays exactly as typed, spaces and lower case included, so checking
        // the code must not write a cleaned-up version back into the field.
        Assert.Equal(typed, menu.Host.Do(() => menu.Online.enterCodeField.text));
    }

    [Fact]
    public void A_refused_join_shows_the_servers_reason_with_the_code()
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        // Calls the panel directly and skips the field. The code is in lower case on purpose,
        // because the message below has to show it in upper case.
        menu.Host.Do(() => menu.Online.JoinRoom("zz9zz9"));
        // The event carries a localization key and not a finished sentence. The panel turns it
        // into text and adds the code it had asked for, while the client goes from Joining back to
        // Connected.
        menu.Send(EventCode.JoinRoomFailed, "_ROOMNOTFOUND");
        menu.Settle();
        Assert.True(menu.PopupShown);
        Assert.Equal("There is no room with the code ZZ9ZZ9.", menu.PopupContent);
        Assert.Equal(ClientState.Connected, menu.Clients.State);
    }

    [Fact]
    public void Creating_a_room_asks_for_its_name_and_cancelling_asks_nothing()
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        menu.Host.Click("Create Room Button");
        menu.Settle();
        Assert.True(menu.PopupShown);
        Assert.Equal("Create room", menu.PopupTitle);
        Assert.NotNull(menu.Host.Do(() => menu.Popup.GetContentElement("ROOM_FIELD")));
        // Cancelling has to leave the client in Connected, which proves that opening the popup had
        // not already sent a request.
        menu.Host.Click("Popup Cancel");
        menu.Settle();
        Assert.False(menu.PopupShown);
        Assert.Equal(ClientState.Connected, menu.Clients.State);

        menu.Host.Click("Create Room Button");
        menu.Settle();
        // Confirms without touching the name field, so whatever the popup starts with must be
        // enough to create a room.
        menu.Host.Click("Popup Confirm");
        menu.Settle();
        Assert.Equal(ClientState.Joining, menu.Clients.State);
    }

    [Fact]
    public void In_the_menu_Escape_closes_what_is_open_and_otherwise_leaves_the_screen_as_it_is()
    {
        using var menu = new MenuFixture(panels => panels.Add(MenuPanels.ACCOUNT_MENU, _ => new Tessel.Game.Accounts.AccountMenu()));
        menu.ConnectWith(MenuFixture.Record());
        // Kept so that the last check can compare the instance: the same panel object must still
        // be current, not just one of the same type.
        var online = menu.Navigation.CurrentNavigation;

        // The create-room popup while its name field has the keyboard: one Escape cancels it, and nothing is asked.
        menu.Host.Click("Create Room Button");
        menu.Settle();
        // The field gets the keyboard explicitly, since the case of interest is Escape while text
        // is being edited. A field that kept the key for itself would leave the popup open after
        // one press.
        menu.Host.Do(() => ((InputField)menu.Popup.GetContentElement("ROOM_FIELD")!).ActivateInputField());
        menu.Host.Type("Fun");
        menu.Host.Press(Tessel.Engine.Input.KeyCode.Escape);
        menu.Settle();
        Assert.False(menu.PopupShown);
        Assert.Equal(ClientState.Connected, menu.Clients.State);

        // The options and the account menu close the same way.
        var options = menu.Host.FindFirst<Tessel.Game.UI.Options.OptionsManager>()!;
        menu.Host.Click("Settings Button");
        menu.Settle();
        Assert.True(menu.Host.Do(() => options.IsOpen));
        menu.Host.Press(Tessel.Engine.Input.KeyCode.Escape);
        // Read without Settle, so the options have to count as closed as soon as the key press is
        // handled. The account menu below is given time before its check.
        Assert.False(menu.Host.Do(() => options.IsOpen));
        var account = menu.Host.FindFirst<Tessel.Game.Accounts.AccountMenu>()!;
        menu.Host.Click("Account Button");
        menu.Settle();
        Assert.True(menu.Host.Do(() => account.IsVisible));
        menu.Host.Press(Tessel.Engine.Input.KeyCode.Escape);
        menu.Settle();
        Assert.False(menu.Host.Do(() => account.IsVisible));

        // With nothing open, no screen changes and nothing opens: leaving the lobby or a room takes a button.
        menu.Host.Press(Tessel.Engine.Input.KeyCode.Escape);
        menu.Settle();
        Assert.Same(online, menu.Navigation.CurrentNavigation);
        Assert.False(menu.PopupShown || menu.Host.Do(() => options.IsOpen || account.IsVisible));
        Assert.Equal(ClientState.Connected, menu.Clients.State);
    }

    [Fact]
    public void Joining_a_room_opens_the_game_room_panel()
    {
        // The panel is created outside the builder so that the test holds the very instance the
        // menu will show and can compare by reference.
        var room = new NavigationElement("Test Game Room");
        using var menu = new MenuFixture(panels => panels.Add(MenuPanels.GAME_ROOM_PANEL, _ => room));
        menu.ConnectWith(MenuFixture.Record());
        menu.EnterRoom();
        menu.Settle();
        Assert.Same(room, menu.Navigation.CurrentNavigation);
    }

    [Fact]
    public void Find_lobbies_opens_the_room_browser()
    {
        var browser = new NavigationElement("Test Browser");
        using var menu = new MenuFixture(panels => panels.Add(MenuPanels.ROOM_BROWSER_PANEL, _ => browser));
        menu.ConnectWith(MenuFixture.Record());
        menu.Host.Click("Find Lobbies Button");
        menu.Settle();
        Assert.Same(browser, menu.Navigation.CurrentNavigation);
        // Position 2 is the third place in the navigation, after the connection and online panels.
        // Other code finds panels by position, so the order is part of what has to stay the same.
        Assert.Equal(2, menu.Navigation.navigationElements.ToList().IndexOf(browser));
    }
}

/// <summary>
/// Covers the zones inside the online panel. They change separately from the navigation:
/// CurrentNavigation can stay on the online panel while zoneHandler moves between lobby, equipment
/// and shop. A visit from the game room uses both, and has to put both back afterwards.
/// </summary>
public class OnlineZonesTests
{
    /// <summary>
    /// Stands in for the wardrobe. It fills its zone, logs each Initialise call and returns the
    /// lists it was last given, which is all that the online panel's use of IEquipmentRecord needs
    /// here.
    /// </summary>
    private sealed class FakeEquipment : UINode, IEquipmentRecord
    {
        public FakeEquipment() : base("Fake Equipment") => this.Stretch();

        public List<(int Skin, List<int> Skins, int Hat, List<int> Hats)> Calls { get; } = [];

        public List<int> BoughtSkins { get; private set; } = [];

        public List<int> BoughtAccessories { get; private set; } = [];

        public void Initialise(int equippedCharacterId, List<int> boughtSkins, int equippedAccessoryId, List<int> boughtAccessories)
        {
            // Stores the lists themselves and not copies, so a later change to one would also
            // change the logged call. That is enough for tests that don't alter them after
            // connecting.
            Calls.Add((equippedCharacterId, boughtSkins, equippedAccessoryId, boughtAccessories));
            BoughtSkins = boughtSkins;
            BoughtAccessories = boughtAccessories;
        }
    }

    /// <summary>
    /// Registers both shops, because a zone without a registered panel has its tab hidden and could
    /// not be clicked.
    /// </summary>
    private static MenuFixture WithShops(FakeEquipment equipment) => new(panels =>
    {
        panels.Add(MenuPanels.EQUIPMENT_SHOP, _ => equipment);
        panels.Add(MenuPanels.COINS_SHOP, _ => new UINode("Fake Coins Shop").Stretch());
    });

    [Fact]
    public void Tabs_switch_zones_and_the_shop_takes_the_characters_place()
    {
        var equipment = new FakeEquipment();
        using var menu = WithShops(equipment);
        menu.ConnectWith(MenuFixture.Record());
        var zones = menu.Online.zoneHandler;
        Assert.Same(zones.lobbyZone, zones.CurrentZone);
        Assert.True(menu.Host.Do(() => equipment.ActiveInHierarchy) is false);

        menu.Host.Click("Equipment Tab");
        menu.Settle();
        Assert.Same(zones.equipmentZone, zones.CurrentZone);
        Assert.True(menu.Host.Do(() => equipment.ActiveInHierarchy));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Lobby Card")!.ActiveInHierarchy));
        // The wardrobe keeps the character on view beside it; only the shop zone takes its place.
        Assert.True(menu.Online.characterView.IsShowing);

        menu.Host.Click("Shop Tab");
        menu.Settle();
        Assert.Same(zones.shopZone, zones.CurrentZone);
        // The view and the stage are checked separately, because the frame in the interface and
        // the 3D figure behind it both have to go, and both have to return with the lobby.
        Assert.False(menu.Online.characterView.IsShowing);
        Assert.False(menu.Online.characterStage.IsCharacterShown);

        menu.Host.Click("Lobby Tab");
        menu.Settle();
        Assert.Same(zones.lobbyZone, zones.CurrentZone);
        Assert.True(menu.Online.characterView.IsShowing);
        Assert.True(menu.Online.characterStage.IsCharacterShown);
    }

    [Fact]
    public void Pressing_the_current_tab_changes_nothing()
    {
        using var menu = WithShops(new FakeEquipment());
        menu.ConnectWith(MenuFixture.Record());
        var lobby = menu.Host.GetUI("Lobby Zone");
        var anchorsBefore = (lobby.anchorMin, lobby.anchorMax);
        menu.Host.Click("Lobby Tab");
        // A single frame and not Settle: a slide wrongly started by the click would still be
        // running now, whereas after a full second it would have finished and gone unnoticed.
        menu.Host.Step();
        Assert.Same(menu.Online.zoneHandler.lobbyZone, menu.Online.zoneHandler.CurrentZone);
        Assert.False(((NavigationElement)lobby).IsTransitioning);
        Assert.Equal(anchorsBefore, (lobby.anchorMin, lobby.anchorMax));
    }

    [Fact]
    public void The_open_shop_button_shows_the_shop_zone_and_a_new_connection_starts_on_the_lobby()
    {
        using var menu = WithShops(new FakeEquipment());
        menu.ConnectWith(MenuFixture.Record());
        menu.Host.Click("Open Shop Button");
        menu.Settle();
        Assert.Same(menu.Online.zoneHandler.shopZone, menu.Online.zoneHandler.CurrentZone);
        // Calls the handler directly, as a new connection would, while the shop zone is still
        // showing. The zone chosen in an earlier session must not carry over.
        menu.Host.Do(() => menu.Online.zoneHandler.OnConnected());
        menu.Settle();
        Assert.Same(menu.Online.zoneHandler.lobbyZone, menu.Online.zoneHandler.CurrentZone);
    }

    [Fact]
    public void Zones_without_a_registered_shop_have_no_tab()
    {
        // The plain fixture registers neither shop. The Open Shop button has to go along with the
        // tabs, since it leads to the same missing zone.
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        Assert.True(menu.Host.IsVisible("Lobby Tab"));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Equipment Tab")!.ActiveInHierarchy));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Shop Tab")!.ActiveInHierarchy));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Open Shop Button")!.ActiveInHierarchy));
    }

    /// <summary>The menu with a wardrobe and the real game room.</summary>
    private static MenuFixture WithRoom(FakeEquipment equipment) => new(panels =>
    {
        panels.Add(MenuPanels.EQUIPMENT_SHOP, _ => equipment);
        // The room panel is built from the services the menu passes in, so it reads the same room
        // and client that the fixture's events change.
        panels.Add(MenuPanels.GAME_ROOM_PANEL, services => new Tessel.Game.Lobby.Room.GameRoomUI(services));
    });

    [Fact]
    public void From_the_game_room_the_wardrobe_and_the_options_open_and_the_way_back_leads_to_the_room()
    {
        var equipment = new FakeEquipment();
        using var menu = WithRoom(equipment);
        menu.ConnectWith(MenuFixture.Record(coins: 350));
        menu.EnterRoom();
        menu.Settle();
        Assert.IsType<Tessel.Game.Lobby.Room.GameRoomUI>(menu.Navigation.CurrentNavigation);
        Assert.Equal("350", menu.Host.Text("Game Room Coins Label"));
        // The label must follow the balance at once, from 350 to 375, with no frame run and no new
        // record in between.
        menu.Host.Do(() => menu.Coins.AddCoins(25));
        Assert.Equal("375", menu.Host.Text("Game Room Coins Label"));

        menu.Host.Click("Game Room Options");
        menu.Settle();
        Assert.True(menu.Host.Do(() => Tessel.Game.UI.Options.OptionsManager.Instance!.IsOpen));
        menu.Host.Do(() => Tessel.Game.UI.Options.OptionsManager.Instance!.OnClose());
        menu.Settle();

        menu.Host.Click("Game Room Wardrobe");
        menu.Settle();
        var zones = menu.Online.zoneHandler;
        // The wardrobe is no navigation panel of its own. From the room it opens as the online
        // panel turned to its equipment zone, so both are checked.
        Assert.IsType<OnlineManagerUI>(menu.Navigation.CurrentNavigation);
        Assert.Same(zones.equipmentZone, zones.CurrentZone);
        Assert.True(menu.Host.Do(() => equipment.ActiveInHierarchy));
        // No room can be made or joined from inside one: the lobby tab gives way to the way back.
        Assert.False(menu.Host.Do(() => menu.Host.Find("Lobby Tab")!.ActiveInHierarchy));
        Assert.True(menu.Host.IsVisible("Back To Room Button"));

        menu.Host.Click("Back To Room Button");
        menu.Settle();
        var room = Assert.IsType<Tessel.Game.Lobby.Room.GameRoomUI>(menu.Navigation.CurrentNavigation);
        // One occupied row is this client alone, and the name comes from the event that created
        // the room, so the visit to the wardrobe neither left the room nor lost its data.
        Assert.Equal(1, menu.Host.Do(() => room.OccupiedRows));
        Assert.Equal("Room", menu.Host.Text("Game Room Name"));

        // Put out of the room while in the wardrobe: the online panel is the player's own again.
        menu.Host.Click("Game Room Wardrobe");
        menu.Settle();
        // The payload false means the player was put out and brings up the banned message; true,
        // as used in the next test, is an ordinary leave.
        menu.Send(EventCode.LeaveRoom, false);
        menu.Settle();
        Assert.IsType<OnlineManagerUI>(menu.Navigation.CurrentNavigation);
        Assert.Same(zones.lobbyZone, zones.CurrentZone);
        Assert.True(menu.Host.IsVisible("Lobby Tab"));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Back To Room Button")!.ActiveInHierarchy));
        Assert.Equal(menu.Host.Do(() => LocalizationSystem.GetLocalizedText("_BANNED")), menu.PopupTitle);
    }

    [Fact]
    public void After_a_visit_from_the_room_the_online_panel_opens_on_its_lobby_again()
    {
        using var menu = WithRoom(new FakeEquipment());
        menu.ConnectWith(MenuFixture.Record());
        menu.EnterRoom();
        menu.Settle();
        menu.Host.Click("Game Room Wardrobe");
        menu.Settle();
        menu.Host.Click("Back To Room Button");
        menu.Settle();

        // The click only asks to leave. The event on the next line plays the server's
        // confirmation, and that is what moves the player back to the online panel.
        menu.Host.Click("Game Room Back");
        menu.Send(EventCode.LeaveRoom, true);
        menu.Settle();
        Assert.IsType<OnlineManagerUI>(menu.Navigation.CurrentNavigation);
        // The online panel was last seen in its visiting form, with the lobby tab hidden. If that
        // state were not cleared, the player would come back without a way to create or join a
        // room.
        Assert.Same(menu.Online.zoneHandler.lobbyZone, menu.Online.zoneHandler.CurrentZone);
        Assert.True(menu.Host.IsVisible("Lobby Tab"));
        Assert.True(menu.Host.IsVisible("Create Room Button"));
        Assert.False(menu.Host.Do(() => menu.Host.Find("Back To Room Button")!.ActiveInHierarchy));
    }

    [Fact]
    public void The_equipment_shop_receives_the_owned_items_of_the_record()
    {
        var equipment = new FakeEquipment();
        using var menu = WithShops(equipment);
        var record = MenuFixture.Record(skin: 4, hat: 1);
        // The helper sets only the equipped items, so the owned lists are filled in afterwards,
        // before the record is sent.
        record.BoughtSkins = [0, 4, 7];
        record.BoughtAccessories = [1];
        menu.ConnectWith(record);
        // One record must lead to exactly one Initialise call; Single fails on none as well as on
        // two.
        var call = Assert.Single(equipment.Calls);
        Assert.Equal(4, call.Skin);
        Assert.Equal([0, 4, 7], call.Skins);
        Assert.Equal(1, call.Hat);
        Assert.Equal([1], call.Hats);
    }
}

/// <summary>
/// Loads the menu a second time over the same services, as after a match. The scene's panels are
/// built anew, so what they show must come from what outlives the scene: the client, the room, the
/// coins and the owned lists.
/// </summary>
public class MenuReturnTests
{
    [Fact]
    public void Back_from_a_match_in_a_room_the_game_room_shows()
    {
        var rooms = 0;
        // The counter names each panel as it is built: the first load makes Room 1 and the reload
        // Room 2. Finding Room 2 proves that the new panel is shown and not the one from the old
        // scene.
        using var menu = new MenuFixture(panels => panels.Add(MenuPanels.GAME_ROOM_PANEL, _ => new NavigationElement("Room " + ++rooms)));
        menu.ConnectWith(MenuFixture.Record());
        menu.EnterRoom();
        menu.LoadMenu();
        Assert.Equal("Room 2", menu.Navigation.CurrentNavigation!.Name);
        Assert.Same(menu.Navigation.navigationElements[NavigationManager.GAME_ROOM_INDEX], menu.Navigation.CurrentNavigation);
    }

    [Fact]
    public void Back_from_a_match_while_connected_the_online_panel_rebuilds_the_record_from_memory()
    {
        var equipmentBuilt = new List<OnlineZonesTestsEquipment>();
        // Shared by every shop copy the builder makes, so items bought in the first copy are still
        // known to the one built on the reload.
        var owned = new OwnedLists();
        using var menu = new MenuFixture(panels => panels.Add(MenuPanels.EQUIPMENT_SHOP, _ =>
        {
            var e = new OnlineZonesTestsEquipment(owned);
            equipmentBuilt.Add(e);
            return e;
        }));
        var record = MenuFixture.Record(name: "Ana", coins: 500, gems: 9, skin: 2, hat: 3, guest: false);
        record.BoughtSkins = [0, 2];
        record.BoughtAccessories = [3];
        record.ReservedFlag = true;
        menu.ConnectWith(record);
        // The match changed the balance and the player bought a skin in the meantime.
        menu.Coins.AddCoins(75);
        // Adds to the shared list through the first copy, so skin 6 exists only in memory and was
        // never part of the record that was sent.
        equipmentBuilt[0].BoughtSkins.Add(6);

        var sent = 0;
        // Subscribed after the connection is set up, so that only events fired during the reload
        // and the settling are counted. The count has to stay 0, which shows that the panel filled
        // itself without a new record.
        menu.Host.Do(() => menu.Events.OnEventFired += () => sent++);
        menu.LoadMenu();
        menu.Settle();

        Assert.IsType<OnlineManagerUI>(menu.Navigation.CurrentNavigation);
        Assert.Equal("Ana", menu.Host.Text("Nickname Text"));
        // 500 from the record plus the 75 added since; 500 here would mean the old record had been
        // replayed over the current balance.
        Assert.Equal("575", menu.Host.Text("Coins Label"));
        Assert.Equal("9", menu.Host.Text("Gems Label"));
        Assert.Equal("Registered account", menu.Host.Text("Account Badge"));
        Assert.Equal(2, menu.Online.playerSkin.CurrentSkinIndex);
        Assert.Equal(3, menu.Online.playerSkin.CurrentAccessoryIndex);
        Assert.Equal(true, menu.Clients.LocalPlayer.CustomProperties![OnlineManagerUI.RESERVED_FLAG_KEY]);
        // Index 1 is the copy built on the reload. It gets one call of its own, and its skins
        // include the 6 bought in the meantime.
        var rebuilt = Assert.Single(equipmentBuilt[1].Calls);
        Assert.Equal([0, 2, 6], rebuilt.Skins);
        Assert.Equal([3], rebuilt.Hats);
        Assert.Equal(0, sent);
    }

    [Fact]
    public void Back_in_the_menu_offline_the_connection_panel_shows()
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        // The fixture and its services live on after the disconnect, so the reload has to go by
        // the client's state and not by the player data left from before.
        menu.Disconnect(ClientService.CLOSED_BY_CLIENT, intentional: true);
        menu.LoadMenu();
        Assert.IsType<ConnectionManager>(menu.Navigation.CurrentNavigation);
    }
}

/// <summary>The owned lists an equipment shop keeps for the whole game, whichever copy of the shop is built.</summary>
internal sealed class OwnedLists
{
    /// <summary>
    /// Each Initialise replaces the lists whole, so read them through this object when needed; a
    /// reference taken earlier may point to a list no longer in use.
    /// </summary>
    public List<int> Skins = [];
    public List<int> Accessories = [];
}

/// <summary>An equipment shop stand-in that records what it was given.</summary>
internal sealed class OnlineZonesTestsEquipment(OwnedLists owned) : UINode, IEquipmentRecord
{
    /// <summary>
    /// Belongs to the single shop copy, unlike the owned lists, so a test can tell what each built
    /// copy was given.
    /// </summary>
    public List<(int Skin, List<int> Skins, int Hat, List<int> Hats)> Calls { get; } = [];

    public List<int> BoughtSkins => owned.Skins;

    public List<int> BoughtAccessories => owned.Accessories;

    public void Initialise(int equippedCharacterId, List<int> boughtSkins, int equippedAccessoryId, List<int> boughtAccessories)
    {
        // Logs copies, because the lists stored below go on changing. Without the copies, adding
        // skin 6 later would rewrite what the first call appears to have received.
        Calls.Add((equippedCharacterId, [.. boughtSkins], equippedAccessoryId, [.. boughtAccessories]));
        // Keeps the caller's list and not a copy, so an item added through BoughtSkins is seen by
        // every shop copy that shares this owner.
        owned.Skins = boughtSkins;
        owned.Accessories = boughtAccessories;
    }
}

/// <summary>
/// Checks the 3D character against the 2D interface around it: that it lands inside its frame, that
/// it is shown only with the online panel, and that it turns both by itself and by dragging.
/// </summary>
public class MenuCharacterTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 1200)]
    public void The_character_stands_inside_its_frame_at_any_window_size(float width, float height)
    {
        using var menu = new MenuFixture(width: width, height: height);
        menu.ConnectWith(MenuFixture.Record());
        var stage = menu.Online.characterStage;
        Assert.True(stage.IsCharacterShown);
        var (feet, head, frame) = menu.Host.Do(() =>
        {
            // The pivot is the figure's parent and its position is taken as the feet. The head is
            // a point 2.1 units above it, multiplied by the pivot's vertical scale, so a resized
            // figure is still measured at its full height.
            var pivot = stage.Figure.Parent3D!;
            var screen = new Vector2(width, height);
            var f = stage.Camera.WorldToScreenPoint(pivot.position, screen);
            var h = stage.Camera.WorldToScreenPoint(pivot.position + new Vector3(0, 2.1f * pivot.localScale.Y, 0), screen);
            return (f, h, menu.Online.characterView.Frame.ScreenRect);
        });
        // Screen Y grows downwards, so the feet have the larger value, and feet minus head gives a
        // positive height to compare with the frame's.
        Assert.InRange(feet.X, frame.xMin, frame.xMax);
        Assert.InRange(feet.Y, frame.yMin, frame.yMax);
        Assert.InRange(head.Y, frame.yMin, frame.yMax);
        // The character fills most of the frame's height.
        Assert.InRange((feet.Y - head.Y) / frame.height, 0.6f, 0.85f);
    }

    [Fact]
    public void The_character_hides_with_the_online_panel()
    {
        using var menu = new MenuFixture();
        // The stage already exists offline, so it has to hide its figure until a record brings the
        // online panel up.
        Assert.False(menu.Online.characterStage.IsCharacterShown);
        menu.ConnectWith(MenuFixture.Record());
        Assert.True(menu.Online.characterStage.IsCharacterShown);
        menu.Disconnect(ClientService.CLOSED_BY_SERVER, intentional: false);
        Assert.False(menu.Online.characterStage.IsCharacterShown);
    }

    [Fact]
    public void The_character_turns_by_itself_and_follows_a_drag()
    {
        using var menu = new MenuFixture();
        menu.ConnectWith(MenuFixture.Record());
        var figure = menu.Online.playerSkin;
        // Reads the rotation afresh on each call, from the skin model itself and not from its
        // parents, because that is the node both the idle spin and the drag have to move.
        Quaternion Pose() => menu.Host.Do(() => figure.CurrentSkin!.SkinModel.localRotation);
        var before = Pose();
        // Nothing touches the pointer during this second, so the whole turn comes from the idle
        // spin.
        menu.Host.Advance(1.0);
        var idle = Pose();
        Assert.True(Rotation.Angle(before, idle) > 5f, "the idle spin turns the character");

        var spinner = menu.Online.characterView.Spinner;
        var rotator = figure.FindFirst<PlayerSkinRotator>()!;
        var center = menu.Host.CenterOf("Character Drag Area");
        menu.Host.PointerDown(center);
        menu.Host.Step();
        // Moves the pointer 180 pixels to the right in six moves of 30, with a frame after each,
        // so that the drag is seen as movement over several frames and not as one jump.
        for (var i = 1; i <= 6; i++)
        {
            menu.Host.MovePointer(center + new Vector2(i * 30, 0));
            menu.Host.Step();
        }
        Assert.True(spinner.IsDragging);
        Assert.True(rotator.IsDragging);
        // Taken while the pointer is still down, so it holds the dragged pose before any spin that
        // may follow the release.
        var dragged = Pose();
        menu.Host.PointerUp();
        menu.Host.Step();
        Assert.False(rotator.IsDragging);
        Assert.True(Rotation.Angle(idle, dragged) > 20f, "the drag turns the character");
    }
}

/// <summary>
/// Looks for faults that depend on window shape, language and text length: controls off the screen,
/// controls on top of each other, and text that doesn't fit.
/// </summary>
public class MenuLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_online_panels_controls_are_on_screen_and_apart(float width, float height)
    {
        using var menu = new MenuFixture(panels =>
        {
            // Both shops are registered so that every tab and the Open Shop button are present;
            // the names listed below include them. Empty panels are enough, as only the controls
            // around them are measured.
            panels.Add(MenuPanels.EQUIPMENT_SHOP, _ => new UINode("E").Stretch());
            panels.Add(MenuPanels.COINS_SHOP, _ => new UINode("C").Stretch());
        }, width, height);
        // A 15-character nickname makes the profile card hold a long text, so the layout is
        // measured under pressure and not with a short name.
        menu.ConnectWith(MenuFixture.Record(name: "AVeryLongName16"));
        string[] names =
        [
            "Profile Card", "Coins Chip", "Gems Chip", "Open Shop Button", "Settings Button", "Lobby Tab", "Equipment Tab",
            "Shop Tab", "Create Room Button", "Find Lobbies Button", "Room Code Field", "Join Room Button", "Character Frame",
        ];
        // All the rectangles are read in one call on the host, so they belong to the same moment
        // of the layout.
        var rects = menu.Host.Do(() => names.ToDictionary(n => n, n => menu.Host.GetUI(n).ScreenRect));
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, rect) in rects)
        {
            // An empty rectangle would pass the checks for position and overlap, so a collapsed
            // control has to be caught first.
            Assert.True(rect.width > 0 && rect.height > 0, name);
            // Half a pixel is allowed on each side, so rounding in the layout doesn't fail a
            // control that sits exactly on the edge.
            Assert.True(rect.xMin >= -0.5f && rect.yMin >= -0.5f && rect.xMax <= screen.xMax + 0.5f && rect.yMax <= screen.yMax + 0.5f, $"{name} {rect} outside {screen}");
        }
        // Nothing the player presses overlaps anything else pressed.
        var list = rects.Where(r => r.Key != "Character Frame").ToList();
        // Leaving out the character frame, twelve controls remain. Starting j at i + 1 compares
        // each pair once, 66 in all, and never a control with itself.
        for (var i = 0; i < list.Count; i++)
        {
            for (var j = i + 1; j < list.Count; j++)
                Assert.True(list[i].Value.Intersect(list[j].Value).IsEmpty, $"{list[i].Key} overlaps {list[j].Key}");
        }

        Assert.True(rects["Character Frame"].Intersect(rects["Create Room Button"]).IsEmpty);
    }

    [Theory]
    [InlineData(Language.ENGLISH, 1280, 720)]
    [InlineData(Language.SPANISH, 1280, 720)]
    [InlineData(Language.SPANISH, 1920, 1080)]
    public void No_text_on_the_online_screen_is_cut_short(Language language, float width, float height)
    {
        // With the account menus, so the profile card shows its two buttons.
        using var menu = new MenuFixture(width: width, height: height,
            beforeMenu: f => f.Host.Do(() => Tessel.Game.Accounts.AccountsFeature.Register(f.Host.Context)));
        // The language changes after the menu is built, so labels that already exist must take the
        // new text and still fit it.
        menu.Host.Do(() => LocalizationSystem.SetNewLanguage(language));
        menu.ConnectWith(MenuFixture.Record(name: "AVeryLongName16"));

        // Hidden labels are skipped, since only what is on the screen counts. The name and text of
        // each cut label are collected, so a failure lists all of them at once.
        var cut = menu.Host.Do(() => menu.Host.FindAll<Label>()
            .Where(l => l.ActiveInHierarchy && l.Layout.Truncated)
            .Select(l => $"{l.Name} '{l.PlainText}'").ToList());

        Assert.Empty(cut);
    }
}

/// <summary>
/// Checks the panel registry: the order in which panels are built, that a name holds one builder,
/// that each game has its own registry, and that a panel which isn't registered doesn't move the
/// others.
/// </summary>
public class MenuPanelsTests
{
    [Fact]
    public void Panels_build_in_the_navigations_order_then_the_overlays_then_the_rest()
    {
        // A bare registry without a host is enough, because BuildOrder only returns names and no
        // builder is run.
        var panels = new MenuPanels();
        UINode Build(MenuServices _) => new("x");
        panels.Add("Extra", Build);
        panels.Add(MenuPanels.COINS_SHOP, Build);
        panels.Add(MenuPanels.GAME_ROOM_PANEL, Build);
        panels.Add(MenuPanels.ACCOUNT_MENU, Build);
        panels.Add(MenuPanels.CONNECTION_PANEL, Build);
        // The panels were added as Extra, coins shop, game room, account menu, connection. The
        // known names come out in their fixed order whatever the order of adding, those not
        // registered are passed over, and the unknown Extra goes last.
        Assert.Equal([MenuPanels.CONNECTION_PANEL, MenuPanels.GAME_ROOM_PANEL, MenuPanels.COINS_SHOP, MenuPanels.ACCOUNT_MENU, "Extra"],
            panels.BuildOrder());
    }

    [Fact]
    public void Registering_a_name_again_replaces_its_builder_and_each_game_has_its_own_registry()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var first = new UINode("first");
        var second = new UINode("second");
        // Register takes no game as an argument; running it inside a's Do is what puts the entry
        // into a's registry and leaves b's empty.
        a.Do(() => MenuPanels.Register("P", _ => first));
        a.Do(() => MenuPanels.Register("P", _ => second));
        // Find returns the builder and not a panel. It can be called with null services because
        // this builder ignores its argument.
        Assert.Same(second, MenuPanels.Of(a.Context).Find("P")!(null!));
        Assert.False(MenuPanels.Of(b.Context).Contains("P"));
    }

    [Fact]
    public void A_missing_navigation_panel_keeps_its_place_so_the_game_room_stays_fourth()
    {
        var room = new NavigationElement("Room");
        using var menu = new MenuFixture(panels => panels.Add(MenuPanels.GAME_ROOM_PANEL, _ => room));
        var list = menu.Navigation.navigationElements;
        // No room browser is registered, yet the list still has four places. If the gap were
        // closed, the game room would slide to position 2 and a lookup by its fixed index would
        // miss it.
        Assert.Equal(4, list.Count);
        Assert.IsType<ConnectionManager>(list[0]);
        Assert.IsType<OnlineManagerUI>(list[1]);
        Assert.Same(room, list[3]);
        // Looking the panel up by name must give the same instance as the navigation list, so that
        // code using either way acts on one panel.
        Assert.Same(room, menu.Host.Do(() => MenuScene.Services!.Panel(MenuPanels.GAME_ROOM_PANEL)));
    }
}
