/*
 * Plays account traffic between a headless game and a scripted peer, and checks how the game
 * reacts to each result string and what its own requests look like on the wire. Most tests build
 * an AccountRig on the peer, connect a guest, then let the peer answer with rig.Answer, which
 * returns once the game has dispatched the message, so the popup, sounds and log can be read
 * straight after it. Requests start inside OnMainThread, so that their awaits resume in later
 * frames. Frames and the game's clock move only through the rig, while socket work is awaited with
 * Settle, which takes no game time.
 */
using Tessel.Engine;
using Tessel.Game.Accounts;
using Tessel.Game.Tests.Accounts.Support;
using TesselNet;
using TesselNet.Services;
using Xunit;
using Tessel.Testing.Peers;

namespace Tessel.Game.Tests.Accounts;

/// <summary>The account system against a stand-in backend: what it sends, what it makes of each result string.</summary>
public sealed class AccountSystemTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own peer, and the tests that
    /// count _peer.Connections start from zero. It is null until InitializeAsync has run.
    /// </summary>
    private ScriptedPeer _peer = null!;

    public async ValueTask InitializeAsync() => _peer = await ScriptedPeer.StartAsync(answerCloses: true);

    /// <summary>
    /// Runs after the test method has returned, when its using has already disposed the rig, so the
    /// client goes before the peer it talks to.
    /// </summary>
    public async ValueTask DisposeAsync() => await _peer.DisposeAsync();

    /// <summary>
    /// The wait after the comma is shown in seconds up to and including 120, and above that in
    /// minutes rounded up: 121 / 60 is a little over 2 and gives 3, while 3600 gives exactly 60. A
    /// wait that is missing or not a number falls back to the general text and still shows the
    /// popup.
    /// </summary>
    public static TheoryData<string, string, string, string> Results => new()
    {
        // result string, popup title, popup text, sound
        { "REGISTER_SUCCESS", "Account created!", "Your progress is now saved to your account.", "Correct" },
        { "PASSWORD_CHANGED", "Password changed!", "Your password was updated.", "Correct" },
        { "USERNAME_CHANGED", "Name changed!", "Your new name is all set.", "Correct" },
        { "ALREADY_REGISTERED", "Already registered", "That username or this account is already registered.", "Error" },
        { "SERVER_ERROR", "Server error", "Something went wrong on the server. Please try again later.", "Error" },
        { "PLAYER_NOT_FOUND", "Player not found", "There's no account with that username.", "Error" },
        { "INVALID_PASSWORD", "Wrong password", "That password isn't right. Try again.", "Error" },
        // Only the code names a refusal's popup.
        { "INVALID_PASSWORD,3 attempts left", "Wrong password", "That password isn't right. Try again.", "Error" },
        // A refusal for too many attempts says when the next one may go.
        { "TOO_MANY_ATTEMPTS,45", "Too many attempts", "Too many tries. You can try again in 45 seconds.", "Error" },
        { "TOO_MANY_ATTEMPTS,120", "Too many attempts", "Too many tries. You can try again in 120 seconds.", "Error" },
        { "TOO_MANY_ATTEMPTS,121", "Too many attempts", "Too many tries. You can try again in 3 minutes.", "Error" },
        { "TOO_MANY_ATTEMPTS,3600", "Too many attempts", "Too many tries. You can try again in 60 minutes.", "Error" },
        { "TOO_MANY_ATTEMPTS", "Too many attempts", "Too many tries. Please wait a moment and try again.", "Error" },
        { "TOO_MANY_ATTEMPTS,soon", "Too many attempts", "Too many tries. Please wait a moment and try again.", "Error" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public async Task Each_result_string_shows_its_popup_with_one_Ok_button_and_its_sound(string result, string title, string text, string sound)
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();

        await rig.Answer(connection, EventCode.GetDBPlayer, result);

        Assert.True(rig.PopupShown);
        Assert.Equal(title, rig.PopupTitle);
        Assert.Equal(text, rig.PopupContent);
        // PopupButtons lists only the active buttons, so this also proves that the primary, close
        // and coins buttons are hidden. The one left is the secondary button, whose label is read
        // next.
        Assert.Equal(["Popup Cancel"], rig.PopupButtons);
        Assert.Equal(AccountSystem.OK_TEXT, rig.Host.Do(() => rig.Popup.secondaryButton.label!.text));
        // The rig names each clip after its action and makes it five seconds long, so a source
        // that has started is still there to be listed. A sound played twice would appear twice.
        Assert.Equal([(sound, AccountSystem.SOUND_VOLUME)], rig.Sounds);
        Assert.Empty(rig.Errors);

        // The popup gets half a second of game time before the click and another half after it; by
        // then it must be hidden.
        rig.Host.Advance(0.5);
        rig.Click("Popup Cancel");
        rig.Host.Advance(0.5);
        Assert.False(rig.PopupShown);
    }

    /// <summary>
    /// The event code plays no part in reading a result: the string alone picks the popup,
    /// whichever request it answers.
    /// </summary>
    [Theory]
    [InlineData(EventCode.GetDBPlayer)]
    [InlineData(EventCode.DeletePlayer)]
    [InlineData(EventCode.ChangeUsername)]
    [InlineData(EventCode.ChangePassword)]
    public async Task Answers_on_any_of_the_four_account_codes_are_read_alike(EventCode code)
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();

        await rig.Answer(connection, code, "PLAYER_NOT_FOUND");

        Assert.Equal("Player not found", rig.PopupTitle);
    }

    /// <summary>
    /// The code is compared exactly. Lower case, a leading space or an empty part before the comma
    /// all miss the table, even when a known code stands elsewhere in the string.
    /// </summary>
    [Theory]
    [InlineData("WHATEVER")]
    [InlineData("login_success,5b0c3c53-77a3-4bfa-9e1e-5f3e0d0b6b11")]
    [InlineData("")]
    [InlineData(",REGISTER_SUCCESS")]
    [InlineData(" SERVER_ERROR")]
    public async Task A_result_outside_the_table_is_logged_and_shows_nothing(string result)
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();

        await rig.Answer(connection, EventCode.ChangePassword, result);

        Assert.False(rig.PopupShown);
        Assert.Empty(rig.Sounds);
        // The whole string is logged, not just the part before the comma, so the entry shows what
        // the server really sent.
        Assert.Equal([AccountSystem.INVALID_MESSAGE_LOG + result], rig.Errors);
        Assert.Equal(ClientState.Connected, rig.Clients.State);
    }

    [Fact]
    public async Task An_answer_that_is_not_a_string_is_logged_and_the_connection_stays()
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();

        // 42 is serialized as a MessagePack integer, so reading it as a string fails before any
        // table lookup. That failure must end as a log entry and not reach the connection.
        await rig.Send(connection, EventCode.GetDBPlayer, 42);

        Assert.False(rig.PopupShown);
        Assert.Single(rig.Errors, e => e.StartsWith("Unreadable account result", StringComparison.Ordinal));
        Assert.Equal(ClientState.Connected, rig.Clients.State);
    }

    [Fact]
    public async Task A_sign_in_closes_with_LOGIN_stores_the_accounts_id_and_connects_with_it_a_moment_later()
    {
        using var rig = new AccountRig(_peer);
        var guest = await rig.ConnectAsync();
        var account = Guid.NewGuid().ToString("D");
        var disconnects = new List<(string, bool)>();
        // Both arguments of the event are kept, so the check below covers the description, the
        // flag and the number of times it was raised.
        rig.Clients.OnDisconnected += (d, i) => disconnects.Add((d, i));

        await rig.Answer(guest, EventCode.GetDBPlayer, "LOGIN_SUCCESS," + account);

        Assert.Equal("Welcome back!", rig.PopupTitle);
        Assert.Equal([("Correct", AccountSystem.SOUND_VOLUME)], rig.Sounds);
        // Both ends are awaited because the client can be disconnected before the peer has read
        // the close frame, and CloseDescription is only there after that.
        await rig.Settle(() => rig.Clients.State == ClientState.Disconnected && guest.Closed, "the guest's close");
        Assert.Equal(ClientService.LOGIN, guest.CloseDescription);
        Assert.Equal([(ClientService.LOGIN, true)], disconnects);
        // One more frame without game time lets work queued for the main thread finish before the
        // stored id is read, and leaves the reconnect pause untouched.
        rig.Host.Step(0);
        Assert.Equal(account, rig.Clients.LoadConnId());

        // The pause is measured on the game's clock: nothing connects before it has passed (a connect would have
        // left the disconnected state in the frame that made it).
        rig.Host.Step(0.05);
        rig.Host.Step(0);
        Assert.Equal(ClientState.Disconnected, rig.Clients.State);
        Assert.Single(_peer.Connections);
        // With the 0.05 before it this makes 0.11 seconds. Settle adds no game time, so the
        // reconnect has to fall due within these two steps.
        rig.Host.Step(0.06);
        await rig.Settle(() => _peer.Connections.Count == 2 && rig.Clients.State == ClientState.Connected, "the account's connection");
        // The first check is the id the peer was given on connecting, the second the client's own.
        // Both must have left the guest's id behind.
        Assert.Equal(account, _peer.Latest!.ConnId);
        Assert.Equal(account, rig.Clients.ConnectionId);
    }

    /// <summary>
    /// The three cases are no comma at all, nothing after the comma, and text that is no GUID. Each
    /// is handled as a server error before anything is stored or closed.
    /// </summary>
    [Theory]
    [InlineData("LOGIN_SUCCESS")]
    [InlineData("LOGIN_SUCCESS,")]
    [InlineData("LOGIN_SUCCESS,not-an-id")]
    public async Task A_sign_in_answer_without_a_usable_id_keeps_the_guest_connected(string result)
    {
        using var rig = new AccountRig(_peer);
        var guest = await rig.ConnectAsync();
        var guestId = rig.Clients.ConnectionId;

        await rig.Answer(guest, EventCode.GetDBPlayer, result);
        // Half a second is well beyond the pause after a good sign-in, which ends within 0.11
        // seconds, so a mistaken reconnect would show in the connection count below.
        rig.Host.Advance(0.5);

        Assert.Equal("Server error", rig.PopupTitle);
        Assert.Equal([("Error", AccountSystem.SOUND_VOLUME)], rig.Sounds);
        Assert.Single(rig.Errors);
        Assert.Equal(ClientState.Connected, rig.Clients.State);
        Assert.Equal(guestId, rig.Clients.LoadConnId());
        Assert.Single(_peer.Connections);
    }

    [Fact]
    public async Task Registering_keeps_the_id_under_a_fresh_vector_marks_the_player_registered_and_takes_the_name()
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();
        var id = rig.Clients.ConnectionId;
        // This is the raw stored text, not the id. Later LoadConnId must still return the same id
        // while this text has changed, which shows that the id was written again.
        var stored = rig.Host.Do(() => PlayerPrefs.GetString(ClientService.CONN_ID_KEY));
        var names = new List<string>();
        rig.Host.Do(() => AccountSystem.OnUsernameChanged += names.Add);
        Assert.False(rig.Host.Do(() => AccountSystem.IsLoggedIn));

        // The spaces around the name are there to be trimmed: the nickname and the event must both
        // carry "Nova". Only the local name is trimmed, as the request itself sends the text as
        // typed.
        rig.OnMainThread(() => AccountSystem.TryRegister("  Nova ", "secret123"));
        await rig.Received(connection);
        await rig.Answer(connection, EventCode.GetDBPlayer, "REGISTER_SUCCESS");

        Assert.Equal(id, rig.Clients.LoadConnId());
        Assert.NotEqual(stored, rig.Host.Do(() => PlayerPrefs.GetString(ClientService.CONN_ID_KEY)));
        Assert.Equal(1, rig.Host.Do(() => PlayerPrefs.GetInt(AccountSystem.LOGGED_IN_KEY)));
        Assert.True(rig.Host.Do(() => AccountSystem.IsLoggedIn));
        Assert.Equal("Nova", rig.Clients.LocalPlayer.NickName);
        Assert.Equal(["Nova"], names);
        Assert.Equal(ClientState.Connected, rig.Clients.State);
    }

    [Fact]
    public async Task A_refused_registration_changes_nothing()
    {
        using var rig = new AccountRig(_peer);
        var connection = await rig.ConnectAsync();
        // A known name to start with, so that taking over the refused "Nova" at either answer
        // would be visible.
        rig.Clients.LocalPlayer.NickName = "Guest000001";

        rig.OnMainThread(() => AccountSystem.TryRegister("Nova", "secret123"));
        await rig.Received(connection);
        await rig.Answer(connection, EventCode.GetDBPlayer, "ALREADY_REGISTERED");
        // A later success of another request must not pick the refused name up.
        await rig.Answer(connection, EventCode.ChangeUsername, "USERNAME_CHANGED");

        Assert.False(rig.Host.Do(() => AccountSystem.IsLoggedIn));
        // The key must be absent, not 0: a refusal writes nothing, unlike a deletion, which stores
        // 0.
        Assert.False(rig.Host.Do(() => PlayerPrefs.HasKey(AccountSystem.LOGGED_IN_KEY)));
        Assert.Equal("Guest000001", rig.Clients.LocalPlayer.NickName);
    }

    [Fact]
    public async Task Deleting_signs_out_forgets_the_id_and_does_not_reconnect()
    {
        using var rig = new AccountRig(_peer);
        // Starts signed in, so that the 0 found at the end is a change made by the deletion.
        rig.Host.Do(() => AccountSystem.IsLoggedIn = true);
        var connection = await rig.ConnectAsync();
        // The menu has to be open first, or the wait for it to hide would be met from the start.
        rig.Host.Do(() => rig.Menu.Show());

        await rig.Answer(connection, EventCode.DeletePlayer, "DELETE_SUCCESS");
        Assert.Equal("Account deleted", rig.PopupTitle);
        // The client is disconnected once its close frame is sent; the peer reads it a moment later.
        await rig.Settle(() => rig.Clients.State == ClientState.Disconnected && !rig.Menu.IsVisible && connection.Closed, "the sign-out");
        // A whole second gives a reconnect like the one after a sign-in ample time to happen, so
        // the single connection below means that none was scheduled.
        rig.Host.Advance(1);

        Assert.Equal(ClientService.CLOSED_BY_CLIENT, connection.CloseDescription);
        Assert.False(rig.Host.Do(() => PlayerPrefs.HasKey(ClientService.CONN_ID_KEY)));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, rig.Host.Do(() => PlayerPrefs.GetInt(AccountSystem.LOGGED_IN_KEY, -1)));
        Assert.Single(_peer.Connections);
        Assert.Equal(ClientState.Disconnected, rig.Clients.State);
    }

    [Fact]
    public async Task The_next_connect_after_signing_out_is_a_new_guest()
    {
        using var rig = new AccountRig(_peer);
        var first = await rig.ConnectAsync();

        rig.OnMainThread(AccountSystem.LogOut);
        // Waits for the stored id to go as well as for the disconnect. Connecting while the id was
        // still stored could bring the old guest back.
        await rig.Settle(() => rig.Clients.State == ClientState.Disconnected && !rig.Host.Do(() => PlayerPrefs.HasKey(ClientService.CONN_ID_KEY)), "the sign-out");
        var second = await rig.ConnectAsync();

        Assert.NotEqual(first.ConnId, second.ConnId);
        Assert.True(Guid.TryParseExact(second.ConnId, "D", out _));
    }

    /// <summary>
    /// Two listeners would show the same popup and go unnoticed there, so the test counts sounds:
    /// each extra listener would play "Error" once more.
    /// </summary>
    [Fact]
    public async Task A_second_Init_with_the_same_network_adds_no_second_listener()
    {
        using var rig = new AccountRig(_peer);
        rig.Host.Do(AccountSystem.Init);
        rig.Host.Do(AccountSystem.Init);
        var connection = await rig.ConnectAsync();

        await rig.Answer(connection, EventCode.GetDBPlayer, "SERVER_ERROR");

        Assert.Equal([("Error", AccountSystem.SOUND_VOLUME)], rig.Sounds);
    }

    [Fact]
    public async Task The_requests_carry_the_texts_as_typed_in_the_records_fields()
    {
        using var rig = new AccountRig(_peer, withMenus: false);
        var connection = await rig.ConnectAsync();

        rig.OnMainThread(() =>
        {
            AccountSystem.TryLogIn(" Nova", "pass word ");
            AccountSystem.TryRegister("Nova ", " secret1");
            AccountSystem.TryDeletePlayer(" secret1 ");
            AccountSystem.TryChangePassword("old-pass", "new-pass");
        });
        await rig.Received(connection, 4);

        var sent = connection.Received;
        Assert.Equal([EventCode.GetDBPlayer, EventCode.SetDBPlayer, EventCode.DeletePlayer, EventCode.ChangePassword], sent.Select(m => m.Code));
        // Records travel as arrays by position. The name sits at index 1 and the password at index
        // 3, with null at 0 and an empty string at 2. Spaces are kept, since a trimmed password
        // would be a different one.
        Assert.Equal([null, " Nova", "", "pass word "], sent[0].Elements());
        Assert.Equal([null, "Nova ", "", " secret1"], sent[1].Elements());
        // A deletion sends the bare password string and no record, so it is read as a string and
        // not by elements.
        Assert.Equal(" secret1 ", sent[2].Read<string>());
        Assert.Equal([null, "old-pass", "", "new-pass"], sent[3].Elements());
    }

    [Fact]
    public async Task Requests_while_not_connected_are_dropped_quietly()
    {
        using var rig = new AccountRig(_peer, withMenus: false);

        rig.OnMainThread(() =>
        {
            AccountSystem.TryLogIn("Nova", "secret1");
            AccountSystem.TryDeletePlayer("secret1");
        });
        // The connection comes after the dropped requests. Had they been queued they would reach
        // the peer ahead of "after", so finding that one first and alone proves that they are
        // gone.
        var connection = await rig.ConnectAsync();
        rig.OnMainThread(() => AccountSystem.TryDeletePlayer("after"));
        var message = await rig.Received(connection);

        Assert.Equal("after", message.Read<string>());
        Assert.Single(connection.Received);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void LoggedIn_is_true_exactly_for_the_value_1()
    {
        using var host = new Tessel.Headless.HeadlessHost();
        host.Do(() =>
        {
            Assert.False(AccountSystem.IsLoggedIn);
            // 2 and -1 are here to show that the test is for exactly 1 and not for any value other
            // than 0.
            foreach (var (value, expected) in new[] { (1, true), (0, false), (2, false), (-1, false) })
            {
                PlayerPrefs.SetInt(AccountSystem.LOGGED_IN_KEY, value);
                Assert.Equal(expected, AccountSystem.IsLoggedIn);
            }
            AccountSystem.IsLoggedIn = true;
            Assert.Equal(1, PlayerPrefs.GetInt(AccountSystem.LOGGED_IN_KEY));
            // Signing out stores 0 and does not remove the key.
            AccountSystem.IsLoggedIn = false;
            Assert.Equal(0, PlayerPrefs.GetInt(AccountSystem.LOGGED_IN_KEY));
        });
    }
}
