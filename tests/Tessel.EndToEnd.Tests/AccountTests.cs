/*
 * Plays through account handling as a user would, with a launched game client connected to a
 * party's backend. One test follows a single account from registration through sign-out and
 * sign-in to deletion; the other feeds the menus invalid input, then valid names. Both drive the
 * interface by clicking and typing, and check the outcome on screen, through AccountProbe inside
 * the client, and in the backend's store or logs. The extension methods in AccountSteps hold the
 * shared steps. Results arrive asynchronously, so the steps wait for a visible state and then let
 * the client settle before the next click.
 */
using System.Globalization;
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Accounts from the player's side: the account menu and the change-username menu against the real
/// party.Backend.</summary>
public class AccountTests
{
    private const string PASSWORD = "secret1";

    [Fact]
    public async Task Register_sign_out_sign_in_again_and_delete()
    {
        // With no minimum watch time, the top-up can be claimed right after registration without a
        // wait.
        await using var party = await Party.StartAsync(o => o.RewardedAdMinWatch = TimeSpan.Zero);
        var client = party.Launch();
        await client.ConnectAsync();
        // Name and id are kept from before registration: the account must take over this id, and
        // the guest that follows sign-out must have neither.
        var guest = client.Nickname!;
        var guestId = client.ConnectionId;

        // Register: the guest becomes the account, on the same connection id.
        await client.OpenAccountMenu("MainPanel");
        client.Click("ShowRegisterButton");
        client.Fill("RegUsernameInput", "Nova");
        client.Fill("RegPasswordInput", PASSWORD);
        client.Click("RegButton");
        await client.UntilPopup("_WARNING");
        // Registration goes on only after this warning is confirmed; the success popup that
        // follows is closed with Cancel instead.
        client.Click("Popup Confirm");
        await client.UntilPopup("_ACCS_REGISTER_SUCCESS_TITLE");
        Assert.True(client.Ask(() => AccountProbe.IsLoggedIn()));
        Assert.Equal("Nova", client.Nickname);
        var account = await party.Backend.Server.Store.FindRegisteredAsync("Nova");
        Assert.NotNull(account);
        Assert.Equal(guestId, account.ConnId);
        client.Click("Popup Cancel");
        client.Settle();

        // Coins earned as the account stay with it.
        client.Do(() => AccountProbe.ClaimTopUp());
        // The expected balance comes from the backend's options, so changed defaults do not break
        // the test. It is compared again after signing back in.
        var coins = party.Backend.Options.StartingCoins + party.Backend.Options.TopUpCoins;
        // The claim reaches the store some time after the click, so the store is polled. The
        // condition is synchronous, hence Result, and a missing account simply counts as not yet.
        await client.Until(() => party.Backend.Server.Store.FindRegisteredAsync("Nova").Result?.Coins == coins, "the server keeps the top-up");

        // Sign out: back to the connection panel without an error, with no id stored.
        client.Click("AccountMenuClose");
        client.Settle();
        await client.OpenAccountMenu("ManagePanel");
        // The management page must name the signed-in account, which shows that the menu followed
        // the registration.
        Assert.Equal("Nova", client.Text("AccountPlayerName"));
        client.Click("LogoutButton");
        await client.UntilPopup("_WARNING");
        Assert.Equal(client.Localized("_LOGOUT_DESC"), client.PopupContent);
        // This popup is left through Cancel, and the connection panel is awaited only after that;
        // with the popup still open the panel check could not stand for a finished sign-out.
        client.Click("Popup Cancel");
        await client.Until(() => client.CurrentPanel == "ConnectionManager", "the connection panel shows");
        client.Settle();
        // Checked after settling, so that a late connection error caused by the sign-out would be
        // caught as well.
        Assert.False(client.PopupVisible);
        Assert.False(client.Ask(() => AccountProbe.IsLoggedIn()));
        // Without a stored id the next connection cannot resume the account, which the new guest
        // below depends on.
        Assert.False(client.Ask(() => AccountProbe.HasStoredConnId()));

        // The next connection is a new guest with the starting balance.
        await client.ConnectAsync();
        Assert.Matches("^Guest[0-9]+$", client.Nickname);
        Assert.NotEqual(guest, client.Nickname);
        Assert.NotEqual(guestId, client.ConnectionId);
        Assert.Equal(party.Backend.Options.StartingCoins, client.Coins);

        // Sign in again: the same account and its coins, the menu closed by the record.
        await client.OpenAccountMenu("MainPanel");
        client.Click("ShowLoginButton");
        client.Fill("LogUsernameInput", "Nova");
        client.Fill("LogPasswordInput", PASSWORD);
        client.Click("LogButton");
        // Waits for both the client's data and the label drawn from it, since the label may change
        // later than the data.
        await client.Until(() => client.Nickname == "Nova" && client.Text("Nickname Text") == "Nova", "the account's record arrives");
        client.Settle();
        Assert.Equal("OnlineManagerUI", client.CurrentPanel);
        Assert.Equal(client.Localized("_ACCS_LOGIN_SUCCESS_TITLE"), client.PopupTitle);
        // The connection takes the account's id again, the one the first guest had.
        Assert.Equal(guestId, client.ConnectionId);
        Assert.Equal(coins, client.Coins);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), client.Text("Coins Label"));
        Assert.True(client.Ask(() => AccountProbe.IsLoggedIn()));
        Assert.Equal(client.Localized("_REGISTERED"), client.Text("Account Badge"));
        // A null page means the account menu is closed; the test has not clicked its close button
        // here.
        Assert.Null(client.Ask(() => AccountProbe.AccountPage()));
        client.Click("Popup Cancel");
        client.Settle();

        // Delete: signed out, and the account is gone.
        await client.OpenAccountMenu("ManagePanel");
        client.Click("ShowDeleteButton");
        client.Fill("DeletePasswordInput", PASSWORD);
        client.Click("DeleteButton");
        await client.UntilPopup("_WARNING");
        Assert.True(client.PopupButtonShown("Cancel"));
        // This popup has only the Cancel button, so the test closes it with that one and deletion
        // carries on from there.
        Assert.False(client.PopupButtonShown("Confirm"));
        client.Click("Popup Cancel");
        // Panel and popup are awaited in one condition, because the test does not depend on which
        // of them appears first.
        await client.Until(() => client.CurrentPanel == "ConnectionManager" && client.PopupTitle == client.Localized("_ACCS_DELETE_SUCCESS_TITLE"),
            "the connection panel and the deletion popup show");
        Assert.False(client.Ask(() => AccountProbe.IsLoggedIn()));
        // Asks the store directly: a client that merely signed out would pass the checks above.
        Assert.Null(await party.Backend.Server.Store.FindRegisteredAsync("Nova"));

        // The name is free: a new guest cannot sign in with it.
        client.Click("Popup Cancel");
        client.Settle();
        await client.ConnectAsync();
        await client.OpenAccountMenu("MainPanel");
        client.Click("ShowLoginButton");
        client.Fill("LogUsernameInput", "Nova");
        client.Fill("LogPasswordInput", PASSWORD);
        client.Click("LogButton");
        await client.UntilPopup("_ACCS_PLAYER_NOT_FOUND_TITLE");
        // The failed sign-in must leave the client as the guest it was.
        Assert.Matches("^Guest[0-9]+$", client.Nickname);
    }

    /// <summary>One refusal: the page to open, the fields to fill, the button to press, the popup's title key.</summary>
    private sealed record Refusal(string Page, (string Field, string Text)[] Fields, string Action, string TitleKey);

    /// <summary>
    /// Fields not listed stay empty, so the first case has no username and the last no password.
    /// The other cases cover names that are too short or contain a space, markup, punctuation or
    /// "http" in any case. Passwords of 5 and 19 characters are refused, and so is "  12345  ": it
    /// has 9 characters, but only 5 without its spaces.
    /// </summary>
    private static readonly Refusal[] GuestRefusals =
    [
        new("ShowRegisterButton", [("RegPasswordInput", PASSWORD)], "RegButton", "_INVALID_USERNAME"),
        new("ShowRegisterButton", [("RegUsernameInput", "ab"), ("RegPasswordInput", PASSWORD)], "RegButton", "_INVALID_USERNAME"),
        new("ShowRegisterButton", [("RegUsernameInput", "no way"), ("RegPasswordInput", PASSWORD)], "RegButton", "_INVALID_USERNAME"),
        new("ShowRegisterButton", [("RegUsernameInput", "myHTTPsite"), ("RegPasswordInput", PASSWORD)], "RegButton", "_INVALID_USERNAME"),
        new("ShowRegisterButton", [("RegUsernameInput", "<b>Nova</b>"), ("RegPasswordInput", PASSWORD)], "RegButton", "_INVALID_USERNAME"),
        new("ShowRegisterButton", [("RegUsernameInput", "Nova!"), ("RegPasswordInput", PASSWORD)], "RegButton", "_INVALID_USERNAME"),
        new("ShowRegisterButton", [("RegUsernameInput", "Nova"), ("RegPasswordInput", "12345")], "RegButton", "_INVALID_PASSWORD"),
        new("ShowRegisterButton", [("RegUsernameInput", "Nova"), ("RegPasswordInput", "  12345  ")], "RegButton", "_INVALID_PASSWORD"),
        new("ShowRegisterButton", [("RegUsernameInput", "Nova"), ("RegPasswordInput", "abcdefghijklmnopqrs")], "RegButton", "_INVALID_PASSWORD"),
        new("ShowLoginButton", [("LogUsernameInput", "a b"), ("LogPasswordInput", PASSWORD)], "LogButton", "_INVALID_USERNAME"),
        new("ShowLoginButton", [("LogUsernameInput", "Nova")], "LogButton", "_INVALID_PASSWORD"),
    ];

    /// <summary>
    /// These pages need a signed-in account. The old password is checked for its form too: "12345"
    /// is too short and is refused before anyone compares it with the real one.
    /// </summary>
    private static readonly Refusal[] AccountRefusals =
    [
        new("ShowDeleteButton", [("DeletePasswordInput", "12345")], "DeleteButton", "_INVALID_PASSWORD"),
        new("ShowChangePasswordButton", [("ChPassOldPassInput", "12345"), ("ChPassNewPassInput", "secret2")], "ChPassButton", "_INVALID_PASSWORD"),
        new("ShowChangePasswordButton", [("ChPassOldPassInput", PASSWORD), ("ChPassNewPassInput", "12345")], "ChPassButton", "_INVALID_PASSWORD"),
    ];

    [Fact]
    public async Task Every_refused_input_shows_its_popup_and_reaches_no_server()
    {
        // One party and one client serve the whole test, so the order matters: guest refusals,
        // registration, account refusals, then renaming.
        await using var party = await Party.StartAsync();
        var client = party.Launch();
        await client.ConnectAsync();

        // A guest is asked to sign in before changing the name.
        client.Click("Change Name Button");
        await client.UntilPopup("_ACCS_NEEDSTOBELOGGEDIN_TITLE");
        Assert.False(client.Ask(() => AccountProbe.ChangeUsernameShown()));
        client.Click("Popup Cancel");
        client.Settle();

        await client.OpenAccountMenu("MainPanel");
        foreach (var refusal in GuestRefusals) await client.ExpectRefusal(refusal.Page, refusal.Fields, refusal.Action, refusal.TitleKey, "MainPanel");
        // The backend's log stands as proof that no refused form was sent. It has to be read
        // before the successful registration below, which would add lines of its own.
        Assert.DoesNotContain(party.Backend.Logs.Lines, l => l.Contains("registered as", StringComparison.Ordinal) || l.Contains("sign", StringComparison.OrdinalIgnoreCase));

        // A name longer than any valid one cannot even be typed: the field stops at 16 characters.
        client.Click("ShowRegisterButton");
        client.Settle();
        client.Click("RegUsernameInput");
        // Types 17 characters and expects the first 16. Fill cannot be used, because it asserts
        // that the whole text arrived.
        client.Type("abcdefghijklmnopq");
        Assert.Equal("abcdefghijklmnop", client.FieldText("RegUsernameInput"));
        client.Click("RegisterBackButton");
        await client.Until(() => client.Ask(() => AccountProbe.AccountPage()) == "MainPanel", "back on MainPanel");

        // Names in other scripts pass the checks and are registered.
        client.Click("ShowRegisterButton");
        client.Fill("RegUsernameInput", "Стелла");
        client.Fill("RegPasswordInput", PASSWORD);
        client.Click("RegButton");
        await client.UntilPopup("_WARNING");
        client.Click("Popup Confirm");
        await client.UntilPopup("_ACCS_REGISTER_SUCCESS_TITLE");
        // Looks the name up in the store, so the Cyrillic letters must have survived the trip
        // unchanged.
        Assert.NotNull(await party.Backend.Server.Store.FindRegisteredAsync("Стелла"));
        client.Click("Popup Cancel");
        client.Settle();
        client.Click("AccountMenuClose");
        client.Settle();

        await client.OpenAccountMenu("ManagePanel");
        // Runs after the registration above, because ManagePanel is the first page only for a
        // signed-in player.
        foreach (var refusal in AccountRefusals) await client.ExpectRefusal(refusal.Page, refusal.Fields, refusal.Action, refusal.TitleKey, "ManagePanel");
        client.Click("AccountMenuClose");
        client.Settle();

        // The change-username menu refuses the current name (also with spaces around it) and invalid names.
        foreach (var name in new[] { "Стелла", "  Стелла ", "ab", "Nova Star", "httpNova", "Nova#1" })
        {
            client.Click("Change Name Button");
            await client.Until(() => client.Ask(() => AccountProbe.ChangeUsernameShown()), "the change-username menu opens");
            client.Settle();
            // The field starts with the current name at each opening, so a name refused in the
            // previous round must not linger.
            Assert.Equal("Стелла", client.FieldText("NewUsernameInput"));
            client.Fill("NewUsernameInput", name);
            client.Click("ChangeUsernameButton");
            await client.UntilPopup("_ACCS_INVALID_USERNAME_TITLE");
            Assert.Equal(client.Localized("_ACCS_INVALID_USERNAME_DESC"), client.PopupContent);
            client.Click("Popup Cancel");
            client.Settle();
            // A refusal leaves the menu open, so it is closed here; the next round starts from the
            // button on the online panel.
            client.Click("ChangeUsernameClose");
            client.Settle();
        }
        // Covers the account refusals and the refused names together, and must come before the
        // rename below, which does reach the server.
        Assert.DoesNotContain(party.Backend.Logs.Lines, l => l.Contains("renamed", StringComparison.Ordinal) || l.Contains("password", StringComparison.OrdinalIgnoreCase));

        // A good name is taken by the server, the menu and the player.
        client.Click("Change Name Button");
        await client.Until(() => client.Ask(() => AccountProbe.ChangeUsernameShown()), "the change-username menu opens");
        client.Settle();
        // The spaces are typed on purpose: Fill checks that the field holds them, and the name
        // below must come out as "Nova" without them.
        client.Fill("NewUsernameInput", " Nova ");
        client.Click("ChangeUsernameButton");
        await client.UntilPopup("_ACCS_USERNAME_CHANGED_TITLE");
        // Unlike after a refusal, the menu has closed by itself.
        Assert.False(client.Ask(() => AccountProbe.ChangeUsernameShown()));
        Assert.Equal("Nova", client.Nickname);
        Assert.NotNull(await party.Backend.Server.Store.FindRegisteredAsync("Nova"));
    }
}

/// <summary>The account menus' steps, on a <see cref="GameClient"/>.</summary>
internal static class AccountSteps
{
    /// <summary>Opens the account menu from the online panel and waits for its first page.</summary>
    public static async Task OpenAccountMenu(this GameClient client, string page)
    {
        client.Click("Account Button");
        // The expected page depends on the player: MainPanel for a guest, ManagePanel for a
        // signed-in account. A wrong sign-in state therefore already fails here.
        await client.Until(() => client.Ask(() => AccountProbe.AccountPage()) == page, "the account menu opens on " + page);
        client.Settle();
    }

    /// <summary>Focuses a field, empties it as a player would and types into it.</summary>
    public static void Fill(this GameClient client, string field, string text)
    {
        client.Click(field);
        // Moves the caret behind the last character, since Backspace deletes only what stands
        // before it.
        client.Press("End");
        // A field without text counts as length 0, so no key is pressed. The length is read before
        // deleting, because it shrinks with each press.
        var length = client.FieldText(field)?.Length ?? 0;
        for (var i = 0; i < length; i++) client.Press("Backspace");
        if (text.Length > 0) client.Type(text);
        // Catches lost keys and text cut by a length limit here, at the field, and not later as a
        // puzzling popup.
        Assert.Equal(text, client.FieldText(field));
    }

    public static string? FieldText(this GameClient client, string field) => client.Ask(() => AccountProbe.FieldText(field));

    public static async Task UntilPopup(this GameClient client, string titleKey)
    {
        // Tests pass the title's key, and the comparison uses the client's own translation, so
        // they hold in whichever language it runs.
        var title = client.Localized(titleKey);
        // WaitFor reports a timeout as false, which leaves room for a message naming the popup
        // that is on screen instead.
        if (!await client.WaitFor(() => client.PopupVisible && client.PopupTitle == title))
            Assert.Fail($"{client.Profile}: the popup \"{title}\" did not show; on screen: {(client.PopupVisible ? "\"" + client.PopupTitle + "\"" : "no popup")}");
        client.Settle();
    }

    /// <summary>Fills a page, presses its action and expects the refusal popup; then closes it and goes back.</summary>
    public static async Task ExpectRefusal(this GameClient client, string page, (string Field, string Text)[] fields, string action,
        string titleKey, string firstPage)
    {
        client.Click(page);
        client.Settle();
        // Fields are filled in the given order; those left out are not touched and keep what the
        // page shows.
        foreach (var (field, text) in fields) client.Fill(field, text);
        client.Click(action);
        await client.UntilPopup(titleKey);
        Assert.True(client.PopupButtonShown("Cancel"), $"{action} with {string.Join(", ", fields)}: one close button");
        Assert.False(client.PopupButtonShown("Confirm"));
        client.Click("Popup Cancel");
        client.Settle();
        // Going back to the first page lets the caller run the next refusal at once, without
        // reopening the menu.
        client.Click(client.BackButtonOf(page));
        await client.Until(() => client.Ask(() => AccountProbe.AccountPage()) == firstPage, "back on " + firstPage);
    }

    /// <summary>
    /// Maps the button that opened a page to the one that leaves it. Unknown names fall through to
    /// the change-password page, so a new page needs its own arm here.
    /// </summary>
    private static string BackButtonOf(this GameClient client, string page) => page switch
    {
        "ShowRegisterButton" => "RegisterBackButton",
        "ShowLoginButton" => "LoginBackButton",
        "ShowDeleteButton" => "DeleteBackButton",
        _ => "ChangePasswordBackButton",
    };
}
