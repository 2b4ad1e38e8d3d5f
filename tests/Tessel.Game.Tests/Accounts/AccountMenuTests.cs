/*
 * Drives the account menu and the change-username menu by button clicks and typed text, and checks
 * the visible page, popup, sounds, and requests that reach a scripted peer. Each test builds its
 * own AccountRig on the peer started by InitializeAsync, and disposes of it at the end. UI state
 * is read and set inside rig.Host.Do, and Host.Advance moves the host's time on, which popups and
 * menu animations are given before they are checked. Tests that look at traffic call ConnectAsync
 * first, then use Received, Answer or AssertNothingSent on that connection.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Accounts;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Accounts.Support;
using Tessel.Headless;
using TesselNet;
using TesselNet.Services;
using Xunit;
using Tessel.Testing.Peers;

namespace Tessel.Game.Tests.Accounts;

/// <summary>The account menu and the change-username menu, driven through their buttons and fields.</summary>
public sealed class AccountMenuTests : IAsyncLifetime
{
    /// <summary>
    /// ShownPages can only report pages listed here, and reports them in this order. A new page of
    /// the menu has to be added, or the tests would not notice it staying open beside another one.
    /// </summary>
    private static readonly string[] PageNames = ["MainPanel", "LoginPanel", "RegisterPanel", "ManagePanel", "DeletePanel", "ChangePasswordPanel"];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and awaits InitializeAsync before
    /// the test body, so the field is set by the time a test reads it and no peer is shared between
    /// cases.
    /// </summary>
    private ScriptedPeer _peer = null!;

    public async ValueTask InitializeAsync() => _peer = await ScriptedPeer.StartAsync(answerCloses: true);

    public async ValueTask DisposeAsync() => await _peer.DisposeAsync();

    /// <summary>
    /// Returns the whole set of active pages, so comparing it with a single name also fails when
    /// two pages are open together. A panel that can't be found counts as not shown instead of
    /// throwing.
    /// </summary>
    private static string[] ShownPages(AccountRig rig) => rig.Host.Do(() =>
        PageNames.Where(n => rig.Host.Find(n) is { ActiveInHierarchy: true }).ToArray());

    /// <summary>
    /// Shows the menu and lets half a second of host time pass, so that tests click its buttons
    /// after the opening has had time to run.
    /// </summary>
    private static void Open(AccountRig rig)
    {
        rig.Host.Do(() => rig.Menu.Show());
        rig.Host.Advance(0.5);
    }

    [Fact]
    public void The_menus_start_hidden_and_open_on_the_page_for_the_players_state()
    {
        using var rig = new AccountRig(_peer);
        Assert.Empty(ShownPages(rig));
        Assert.False(rig.Host.Do(() => rig.Host.Find("ChangeUsernameRoot")!.ActiveInHierarchy));

        Open(rig);
        Assert.Equal(["MainPanel"], ShownPages(rig));

        rig.Host.Do(() => AccountSystem.IsLoggedIn = true);
        // The menu is already open here, so OnShow is called directly to make it choose its first
        // page again after the login state has changed.
        rig.Host.Do(() => rig.Menu.OnShow());
        Assert.Equal(["ManagePanel"], ShownPages(rig));
    }

    /// <summary>
    /// The flag picks the first page and with it the buttons that can be reached: signing in and
    /// registering start from MainPanel, deleting and changing the password from ManagePanel.
    /// </summary>
    [Theory]
    [InlineData(false, "ShowLoginButton", "LoginPanel")]
    [InlineData(false, "ShowRegisterButton", "RegisterPanel")]
    [InlineData(true, "ShowDeleteButton", "DeletePanel")]
    [InlineData(true, "ShowChangePasswordButton", "ChangePasswordPanel")]
    public void A_page_button_shows_exactly_its_page_and_back_returns_to_the_first_page(bool registered, string button, string page)
    {
        using var rig = new AccountRig(_peer);
        rig.Host.Do(() => AccountSystem.IsLoggedIn = registered);
        Open(rig);

        rig.Click(button);
        Assert.Equal([page], ShownPages(rig));

        // Each page has its own back button, so it is looked up by suffix among that page's
        // children and then clicked by its full name. A page without one fails here, in First.
        var back = rig.Host.Do(() => rig.Host.Find(page)!.FindAll<Button>().First(b => b.Name.EndsWith("BackButton", StringComparison.Ordinal)).Name);
        rig.Click(back);
        Assert.Equal([registered ? "ManagePanel" : "MainPanel"], ShownPages(rig));
    }

    [Fact]
    public void Opening_again_empties_every_field()
    {
        using var rig = new AccountRig(_peer);
        Open(rig);
        rig.Click("ShowLoginButton");
        rig.TypeInto("LogUsernameInput", "Nova");
        rig.TypeInto("LogPasswordInput", "secret1");

        rig.Host.Do(() => rig.Menu.HideInmediate());
        Open(rig);

        // Searches the whole host and not just LoginPanel, so the fields of the pages that were
        // not visited are held to the same rule.
        Assert.All(rig.Host.Do(() => rig.Host.FindAll<InputField>().Where(f => f.Name.EndsWith("Input", StringComparison.Ordinal)).Select(f => f.text).ToList()),
            text => Assert.Equal("", text));
    }

    [Fact]
    public void Passwords_are_shown_masked()
    {
        using var rig = new AccountRig(_peer);
        Open(rig);
        rig.Click("ShowLoginButton");

        rig.TypeInto("LogPasswordInput", "secret1");
        rig.TypeInto("LogUsernameInput", "Nova");

        var (password, shown, name) = rig.Host.Do(() =>
        {
            var field = rig.Host.Find<InputField>("LogPasswordInput")!;
            // The field's text holds the real password while its textComponent holds what is
            // drawn. "secret1" has seven characters, so seven drawn characters without "secret"
            // among them mean one mask character for each typed one.
            return (field.text, field.textComponent.text, rig.Host.Find<InputField>("LogUsernameInput")!.textComponent.text);
        });
        Assert.Equal("secret1", password);
        Assert.DoesNotContain("secret", shown, StringComparison.Ordinal);
        Assert.Equal(7, shown.Length);
        Assert.Equal("Nova", name);
        // Checks the content type of the password fields on the other pages as well, without
        // opening those pages.
        Assert.All(new[] { "LogPasswordInput", "RegPasswordInput", "DeletePasswordInput", "ChPassOldPassInput", "ChPassNewPassInput" },
            n => Assert.Equal(InputContentType.Password, rig.Host.Do(() => rig.Host.Find<InputField>(n)!.contentType)));
    }

    [Theory]
    [InlineData("ShowLoginButton", "LogUsernameInput")]
    [InlineData("ShowRegisterButton", "RegUsernameInput")]
    [InlineData("ShowChangeUsernameButton", "NewUsernameInput")]
    public void A_user_name_field_refuses_a_seventeenth_character_and_emoji_as_they_are_typed_and_says_so(string page, string field)
    {
        using var rig = new AccountRig(_peer);
        // The change-username button belongs to the page for logged-in players, so only that row
        // needs the login state set.
        rig.Host.Do(() => AccountSystem.IsLoggedIn = page == "ShowChangeUsernameButton");
        rig.Clients.LocalPlayer.NickName = "Nova";
        Open(rig);
        rig.Click(page);
        rig.Host.Advance(0.5);
        var notice = field + " Notice";
        // The change-username menu opens with the current name filled in. Left there, "Nova" would
        // use up 4 of the 16 characters and the limit would be hit too early.
        rig.Host.Do(() => rig.Host.Find<InputField>(field)!.text = "");

        // Exactly 16 letters, a to p: the limit itself is accepted without a notice, and the "q"
        // that follows is the first character to be refused.
        rig.TypeInto(field, "Abcdefghijklmnop");
        Assert.False(rig.Host.IsVisible(notice));
        rig.Host.Type("q");
        Assert.Equal("Abcdefghijklmnop", rig.Host.Do(() => rig.Host.Find<InputField>(field)!.text));
        Assert.True(rig.Host.IsVisible(notice));
        Assert.Equal("16 characters at most", rig.Host.Text(notice));

        // Goes just past the notice's lifetime, so the notice seen later must have been raised by
        // the emoji and not left over from the length limit.
        rig.Host.Advance(FieldFeedback.NOTICE_SECONDS + 0.1);
        Assert.False(rig.Host.IsVisible(notice));

        // Four characters leave plenty of room, so a refusal from here on can't be due to length.
        rig.Host.Do(() => rig.Host.Find<InputField>(field)!.text = "Nova");
        rig.Host.Type("😀");
        // Mixes a letter with an emoji built from two code points, a thumb and a skin tone.
        // "NovaØ" shows that the letter is kept and that no part of the emoji gets in.
        rig.Host.Type("Ø👍🏽");
        Assert.Equal("NovaØ", rig.Host.Do(() => rig.Host.Find<InputField>(field)!.text));
        Assert.Equal("Emoji can't be used here", rig.Host.Text(notice));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Fields are written as "name|text". Except in the last row, only one of the two values is
    /// bad, so the title shows which check failed. The passwords sit just outside the range of 6 to
    /// 18: "12345" has 5 characters and "abcdefghijklmnopqrs" has 19. "http1234" has a valid length
    /// and only letters and digits, so it is refused for containing "http".
    /// </summary>
    public static TheoryData<string, string, string, string, string> Refusals => new()
    {
        // page button, user name field, password field, action button; the user name, the password
        { "ShowLoginButton", "LogUsernameInput|ab", "LogPasswordInput|secret1", "LogButton", "Invalid username" },
        { "ShowLoginButton", "LogUsernameInput|Nova", "LogPasswordInput|12345", "LogButton", "Invalid password" },
        { "ShowRegisterButton", "RegUsernameInput|http1234", "RegPasswordInput|secret1", "RegButton", "Invalid username" },
        { "ShowRegisterButton", "RegUsernameInput|no way", "RegPasswordInput|secret1", "RegButton", "Invalid username" },
        { "ShowRegisterButton", "RegUsernameInput|<b>x</b>", "RegPasswordInput|secret1", "RegButton", "Invalid username" },
        { "ShowRegisterButton", "RegUsernameInput|Nova!", "RegPasswordInput|secret1", "RegButton", "Invalid username" },
        { "ShowRegisterButton", "RegUsernameInput|Nova", "RegPasswordInput|abcdefghijklmnopqrs", "RegButton", "Invalid password" },
        // The name is checked first.
        { "ShowRegisterButton", "RegUsernameInput|", "RegPasswordInput|", "RegButton", "Invalid username" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_failed_check_shows_its_popup_and_sends_nothing(string page, string user, string password, string action, string title)
    {
        using var rig = new AccountRig(_peer);
        // Connected on purpose: without a connection, nothing could reach the peer and the last
        // assertion would prove nothing.
        var connection = await rig.ConnectAsync();
        Open(rig);
        rig.Click(page);
        foreach (var entry in new[] { user, password })
        {
            // Split cuts at every bar and only the second piece is used, so a test text must not
            // contain one itself.
            var (field, text) = (entry.Split('|')[0], entry.Split('|')[1]);
            if (text.Length > 0) rig.TypeInto(field, text);
        }

        rig.Click(action);
        rig.Host.Advance(0.5);

        Assert.Equal(title, rig.PopupTitle);
        // Any title other than "Invalid username" is expected to come with the password text, so a
        // row with a third title needs this line changed.
        Assert.Equal(title == "Invalid username" ? "Use 3 to 16 letters or numbers, with no spaces or symbols." : "Your password must be 6 to 18 characters long.", rig.PopupContent);
        // "Popup Cancel" is the name of the button object, not its caption. Here it is the only
        // button and is labelled "Close"; in other popups the same button carries the action.
        Assert.Equal(["Popup Cancel"], rig.PopupButtons);
        Assert.Equal("Close", rig.Host.Do(() => rig.Popup.secondaryButton.label!.text));
        Assert.Equal([("Error", AccountSystem.SOUND_VOLUME)], rig.Sounds);
        await rig.AssertNothingSent(connection);
    }

    [Fact]
    public async Task Signing_in_sends_at_once_without_asking()
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();
        Open(rig);
        rig.Click("ShowLoginButton");
        rig.TypeInto("LogUsernameInput", " Nova ");
        rig.TypeInto("LogPasswordInput", "secret1");

        rig.Click("LogButton");
        var sent = await rig.Received(connection);

        Assert.False(rig.PopupShown);
        Assert.Equal(EventCode.GetDBPlayer, sent.Code);
        // The outer spaces pass the name check yet are sent as typed. The name travels at index 1
        // and the password at index 3.
        Assert.Equal([null, " Nova ", "", "secret1"], sent.Elements());
    }

    [Fact]
    public async Task Registering_asks_first_and_the_confirm_button_sends_the_texts_as_typed()
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();
        Open(rig);
        rig.Click("ShowRegisterButton");
        rig.TypeInto("RegUsernameInput", "Nova ");
        rig.TypeInto("RegPasswordInput", " secret1");

        rig.Click("RegButton");
        rig.Host.Advance(0.5);
        Assert.Equal("Heads up!", rig.PopupTitle);
        Assert.Equal("Keep your password safe: if you forget it, we can't get it back.", rig.PopupContent);
        Assert.Equal(["Popup Confirm", "Popup Close"], rig.PopupButtons);
        Assert.Equal("Sign up", rig.Host.Do(() => rig.Popup.primaryButton.label!.text));
        Assert.Equal([("Plop", AccountSystem.SOUND_VOLUME)], rig.Sounds);
        // The request must wait for the confirm button, so at this point the peer may not have
        // received anything.
        Assert.Empty(connection.Received);

        rig.Click("Popup Confirm");
        var sent = await rig.Received(connection);
        rig.Host.Advance(0.5);

        Assert.Equal(EventCode.SetDBPlayer, sent.Code);
        Assert.Equal([null, "Nova ", "", " secret1"], sent.Elements());
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// The fields are an array because deleting takes one password and changing takes two, the old
    /// one before the new one.
    /// </summary>
    public static TheoryData<string, string[], string, EventCode, string> GraveActions => new()
    {
        // page button, fields to fill, action button; the request and the action's label
        { "ShowDeleteButton", ["DeletePasswordInput|secret1"], "DeleteButton", EventCode.DeletePlayer, "Delete account" },
        { "ShowChangePasswordButton", ["ChPassOldPassInput|secret1", "ChPassNewPassInput|secret2"], "ChPassButton", EventCode.ChangePassword, "Change password" },
    };

    /// <summary>
    /// Unlike registering, these popups have no "Popup Confirm": the action sits on the secondary
    /// button, named "Popup Cancel", and "Popup Close" is the way out.
    /// </summary>
    [Theory]
    [MemberData(nameof(GraveActions))]
    public async Task A_grave_action_is_carried_by_the_cancel_button_and_the_close_button_only_closes(
        string page, string[] fields, string action, EventCode request, string label)
    {
        using var rig = new AccountRig(_peer);
        rig.Host.Do(() => AccountSystem.IsLoggedIn = true);
        var connection = await rig.ConnectAsync();
        Open(rig);
        rig.Click(page);
        foreach (var entry in fields) rig.TypeInto(entry.Split('|')[0], entry.Split('|')[1]);

        rig.Click(action);
        rig.Host.Advance(0.5);
        Assert.Equal("Heads up!", rig.PopupTitle);
        Assert.Equal(["Popup Cancel", "Popup Close"], rig.PopupButtons);
        Assert.Equal(label, rig.Host.Do(() => rig.Popup.secondaryButton.label!.text));
        Assert.Equal([("Plop", AccountSystem.SOUND_VOLUME)], rig.Sounds);

        rig.Click("Popup Close");
        rig.Host.Advance(0.5);
        Assert.False(rig.PopupShown);
        await rig.AssertNothingSent(connection);

        // The action is clicked again without retyping, so this also relies on the fields keeping
        // their texts after the popup was closed.
        rig.Click(action);
        rig.Host.Advance(0.5);
        rig.Click("Popup Cancel");
        var sent = await rig.Received(connection);
        rig.Host.Advance(0.5);
        Assert.False(rig.PopupShown);
        Assert.Equal(request, sent.Code);
        // The two requests differ in shape: deleting sends the password as a bare string, changing
        // sends four elements with the old password at index 1 and the new one at index 3.
        if (request == EventCode.DeletePlayer) Assert.Equal("secret1", sent.Read<string>());
        else Assert.Equal([null, "secret1", "", "secret2"], sent.Elements());
    }

    /// <summary>
    /// Each row has one password of five characters and one valid one, so skipping the check on
    /// either field makes a row fail.
    /// </summary>
    [Theory]
    [InlineData("12345", "secret2")]
    [InlineData("secret1", "12345")]
    public void Both_passwords_of_a_change_are_checked(string oldPassword, string newPassword)
    {
        using var rig = new AccountRig(_peer);
        rig.Host.Do(() => AccountSystem.IsLoggedIn = true);
        Open(rig);
        rig.Click("ShowChangePasswordButton");
        rig.TypeInto("ChPassOldPassInput", oldPassword);
        rig.TypeInto("ChPassNewPassInput", newPassword);

        rig.Click("ChPassButton");
        rig.Host.Advance(0.5);

        Assert.Equal("Invalid password", rig.PopupTitle);
    }

    [Fact]
    public async Task Signing_out_from_the_menu_asks_then_disconnects_and_hides_the_menu()
    {
        using var rig = new AccountRig(_peer);
        rig.Host.Do(() => AccountSystem.IsLoggedIn = true);
        var connection = await rig.ConnectAsync();
        Open(rig);

        rig.Click("LogoutButton");
        rig.Host.Advance(0.5);
        Assert.Equal("Are you sure you want to log out?", rig.PopupContent);
        Assert.Equal("Log out", rig.Host.Do(() => rig.Popup.secondaryButton.label!.text));
        rig.Click("Popup Cancel");
        await rig.Settle(() => !rig.Menu.IsVisible && rig.Clients.State == ClientState.Disconnected, "the sign-out");

        // The client can be disconnected before the peer has seen the close. The description is
        // null until then, and WaitClosed waits for it.
        Assert.Equal(ClientService.CLOSED_BY_CLIENT, connection.CloseDescription ?? (await WaitClosed(rig, connection)));
        Assert.False(rig.Host.Do(() => AccountSystem.IsLoggedIn));
        Assert.False(rig.Host.Do(() => PlayerPrefs.HasKey(ClientService.CONN_ID_KEY)));
    }

    private static async Task<string?> WaitClosed(AccountRig rig, PeerConnection connection)
    {
        await rig.Settle(() => connection.Closed, "the peer to see the close");
        return connection.CloseDescription;
    }

    /// <summary>
    /// The action button is never clicked: the answer alone has to reset the menu. A registration
    /// is sent as SetDBPlayer, but its success arrives under GetDBPlayer, hence the code in the
    /// second row.
    /// </summary>
    [Theory]
    [InlineData(true, "ShowChangePasswordButton", "ChPassOldPassInput", EventCode.ChangePassword, "PASSWORD_CHANGED")]
    // A new account is registered: its page must not stay open offering to register again.
    [InlineData(false, "ShowRegisterButton", "RegPasswordInput", EventCode.GetDBPlayer, "REGISTER_SUCCESS")]
    public async Task A_completed_request_resets_the_menu_to_the_registered_first_page(bool loggedIn, string page, string field, EventCode code, string answer)
    {
        using var rig = new AccountRig(_peer);
        rig.Host.Do(() => AccountSystem.IsLoggedIn = loggedIn);
        var connection = await rig.ConnectAsync();
        Open(rig);
        rig.Click(page);
        rig.TypeInto(field, "secret1");

        await rig.Answer(connection, code, answer);

        // In the registration row the player started logged out, so ManagePanel also shows that
        // the answer changed the login state.
        Assert.Equal(["ManagePanel"], ShownPages(rig));
        Assert.Equal("", rig.Host.Do(() => rig.Host.Find<InputField>(field)!.text));
    }

    [Fact]
    public async Task Any_player_record_closes_the_menu_at_once()
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();
        Open(rig);

        // The client has not asked for this record; its arrival is enough to close the menu,
        // whichever page is open.
        await rig.Send(connection, EventCode.SetDBPlayer, new SetDBPlayerParams { NickName = "Nova", BoughtSkins = [0], BoughtAccessories = [] });

        Assert.False(rig.Menu.IsVisible);
    }

    [Fact]
    public void The_close_button_animates_then_hides()
    {
        using var rig = new AccountRig(_peer);
        Open(rig);

        rig.Click("AccountMenuClose");
        // Still visible right after the click, because hiding waits for the closing animation,
        // which has ended within the second that follows.
        Assert.True(rig.Menu.IsVisible);
        rig.Host.Advance(1);

        Assert.False(rig.Menu.IsVisible);
    }

    // ---- the change-username menu ---------------------------------------------------------------------------------

    [Fact]
    public void A_guest_gets_the_sign_in_first_popup_instead_of_the_change_username_menu()
    {
        using var rig = new AccountRig(_peer);

        rig.Host.Do(() => rig.UsernameMenu.Show());
        rig.Host.Advance(0.5);

        Assert.False(rig.UsernameMenu.IsVisible);
        Assert.Equal("Log in first", rig.PopupTitle);
        Assert.Equal([("Error", AccountSystem.SOUND_VOLUME)], rig.Sounds);
    }

    /// <summary>
    /// The rows cover the same name, the same name once trimmed, an inner space, two characters
    /// where three are needed, "http" in the middle of a name, and an empty field.
    /// </summary>
    [Theory]
    [InlineData("Nova", "Nova")]
    [InlineData("Nova", "  Nova ")]
    [InlineData("Nova", "No va")]
    [InlineData("Nova", "ab")]
    [InlineData("Nova", "xhttpx")]
    [InlineData("Nova", "")]
    public async Task The_change_username_menu_refuses_the_current_name_and_invalid_ones(string current, string typed)
    {
        using var rig = new AccountRig(_peer);
        rig.Host.Do(() => AccountSystem.IsLoggedIn = true);
        var connection = await rig.ConnectAsync();
        rig.Clients.LocalPlayer.NickName = current;

        rig.Host.Do(() => rig.UsernameMenu.Show());
        rig.Host.Advance(0.5);
        Assert.Equal(current, rig.Host.Do(() => rig.UsernameMenu.newUsernameInput.text));
        rig.Host.Do(() => rig.UsernameMenu.newUsernameInput.text = typed);
        rig.Click("ChangeUsernameButton");
        rig.Host.Advance(0.5);

        Assert.Equal("Invalid username", rig.PopupTitle);
        Assert.Equal("Use 3 to 16 letters or numbers, with no spaces, different from your current name.", rig.PopupContent);
        // The menu stays open behind the popup, so the player can correct the name.
        Assert.True(rig.UsernameMenu.IsVisible);
        await rig.AssertNothingSent(connection);
    }

    [Fact]
    public async Task A_new_name_is_sent_trimmed_and_taken_when_the_server_accepts_it()
    {
        using var rig = new AccountRig(_peer);
        rig.Host.Do(() => AccountSystem.IsLoggedIn = true);
        var connection = await rig.ConnectAsync();
        rig.Clients.LocalPlayer.NickName = "Nova";
        Open(rig);
        rig.Click("ShowChangeUsernameButton");
        rig.Host.Advance(0.5);
        Assert.True(rig.UsernameMenu.IsVisible);

        // Cyrillic letters count as letters. The outer spaces are removed before sending, whereas
        // signing in and registering send the name as typed.
        rig.Host.Do(() => rig.UsernameMenu.newUsernameInput.text = "  Стелла ");
        rig.Click("ChangeUsernameButton");
        var sent = await rig.Received(connection);
        Assert.Equal(EventCode.ChangeUsername, sent.Code);
        Assert.Equal("Стелла", sent.Read<string>());

        // The answer carries only a result and no name, so the new nickname has to come from what
        // the client itself kept of its request.
        await rig.Answer(connection, EventCode.ChangeUsername, "USERNAME_CHANGED");

        Assert.False(rig.UsernameMenu.IsVisible);
        Assert.Equal("Name changed!", rig.PopupTitle);
        Assert.Equal("Стелла", rig.Clients.LocalPlayer.NickName);
        // The label in the account menu has to follow the nickname without that menu being opened
        // again.
        Assert.Equal("Стелла", rig.Host.Do(() => rig.Host.Find<Label>("AccountPlayerName")!.text));
    }
}
