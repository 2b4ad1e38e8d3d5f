/*
 * Tests registration, sign-in, renaming, password change and deletion of accounts through real
 * client connections to a loopback backend. Each test gets its own backend from InitializeAsync,
 * so names and failure counts do not leak between tests. The helpers send one request and wait for
 * the text answer, whose exact codes the assertions fix as the contract with the client. A few
 * tests also read the store or the logs, for what an answer cannot show, and the throttling tests
 * move the server clock instead of waiting.
 */
using Tessel.Server.Accounts;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs, hence the null-forgiving start value. A test
    /// that needs other options may dispose it and put another backend here; DisposeAsync then
    /// closes that one.
    /// </summary>
    private LoopbackBackend _server = null!;

    public async ValueTask InitializeAsync() => _server = await LoopbackBackend.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private static AccountBaseParams Credentials(string name, string password) => new() { NickName = name, Email = "", Password = password };

    /// <summary>
    /// The answer's code is passed separately because it can differ from the request's: a
    /// SetDBPlayer request is answered under GetDBPlayer. The request must be sent before the wait,
    /// and one client should have one question open at a time, as answers are matched by code
    /// alone.
    /// </summary>
    private static async Task<string> AskAsync<T>(WireClient client, EventCode code, T payload, EventCode answer)
    {
        await client.SendAsync(code, payload);
        return await client.ExpectAsync<string>(answer);
    }

    private static Task<string> RegisterAsync(WireClient client, string name, string password) =>
        AskAsync(client, EventCode.SetDBPlayer, Credentials(name, password), EventCode.GetDBPlayer);

    private static Task<string> SignInAsync(WireClient client, string name, string password) =>
        AskAsync(client, EventCode.GetDBPlayer, Credentials(name, password), EventCode.GetDBPlayer);

    [Fact]
    public async Task Register_then_sign_in_elsewhere_returns_the_account_id_whose_record_is_registered()
    {
        await using var owner = await _server.ConnectAsync();
        // The spaces around the name are trimmed before it is stored, as the record read at the
        // end shows.
        Assert.Equal("REGISTER_SUCCESS", await RegisterAsync(owner, " Ñandú7 ", "secret1"));

        await using var phone = await _server.ConnectAsync();
        // Sign-in finds the name in another letter case, also for letters outside ASCII such as Ñ
        // and Ú.
        var answer = await SignInAsync(phone, "ñANDÚ7", "secret1");
        Assert.Equal("LOGIN_SUCCESS," + owner.ConnId, answer);

        await owner.CloseAsync();
        // The id after the comma is what a client connects with to take over the account, so it
        // must equal the owner's ConnId. The owner's connection is closed first.
        await using var signedIn = await _server.ConnectAsync(answer.Split(',')[1]);
        Assert.False(signedIn.Record.isGuest);
        Assert.Equal("Ñandú7", signedIn.Record.NickName);
        // The record sent to a client carries an empty hash, even to the account's owner.
        Assert.Equal("", signedIn.Record.PasswordHash);
    }

    [Fact]
    public async Task User_names_are_unique_in_any_letter_case_and_an_account_registers_once()
    {
        await using var first = await _server.ConnectAsync();
        Assert.Equal("REGISTER_SUCCESS", await RegisterAsync(first, "Marta", "password"));
        // The name Other is free; the refusal comes from this connection's account being
        // registered already.
        Assert.Equal("ALREADY_REGISTERED", await RegisterAsync(first, "Other", "password"));

        await using var second = await _server.ConnectAsync();
        Assert.Equal("ALREADY_REGISTERED", await RegisterAsync(second, "MARTA", "password"));
        // The refused attempt above leaves the second account a guest, so it can still register
        // under a free name.
        Assert.Equal("REGISTER_SUCCESS", await RegisterAsync(second, "Marta2", "password"));
    }

    /// <summary>
    /// Lengths of 3 and 16 pass while 2 and 17 fail. Letters of other alphabets pass; spaces, dots,
    /// emoji and markup do not. A name with HTTP inside is refused although its length and letters
    /// would do.
    /// </summary>
    [Theory]
    [InlineData("ab", "SERVER_ERROR")]
    [InlineData("abcdefghijklmnopq", "SERVER_ERROR")]
    [InlineData("two words", "SERVER_ERROR")]
    [InlineData("myHTTPname", "SERVER_ERROR")]
    [InlineData("a<b>c</b>", "SERVER_ERROR")]
    [InlineData("dot.name", "SERVER_ERROR")]
    [InlineData("emoji😀", "SERVER_ERROR")]
    [InlineData("Дмитрий", "REGISTER_SUCCESS")]
    [InlineData("abc", "REGISTER_SUCCESS")]
    [InlineData("abcdefghijklmnop", "REGISTER_SUCCESS")]
    public async Task Registration_checks_the_user_name_again(string name, string expected)
    {
        await using var client = await _server.ConnectAsync();
        Assert.Equal(expected, await RegisterAsync(client, name, "goodpass"));
    }

    /// <summary>
    /// The limits are 6 and 18 characters, both allowed. The padded case is nine characters long
    /// but only five after trimming, so it fails.
    /// </summary>
    [Theory]
    [InlineData("12345", "INVALID_PASSWORD")]
    [InlineData("1234567890123456789", "INVALID_PASSWORD")]
    [InlineData("  12345  ", "INVALID_PASSWORD")]
    [InlineData("123456", "REGISTER_SUCCESS")]
    [InlineData("123456789012345678", "REGISTER_SUCCESS")]
    public async Task Registration_checks_the_password_length_after_trimming(string password, string expected)
    {
        await using var client = await _server.ConnectAsync();
        // Four letters and eight hex digits make a valid name of twelve characters, so the
        // password alone decides the answer.
        Assert.Equal(expected, await RegisterAsync(client, "Name" + Guid.NewGuid().ToString("N")[..8], password));
    }

    [Fact]
    public async Task Passwords_are_kept_only_as_salted_slow_hashes_and_never_logged()
    {
        const string password = "Sup3rSecretPw";
        await using var a = await _server.ConnectAsync();
        await using var b = await _server.ConnectAsync();
        Assert.Equal("REGISTER_SUCCESS", await RegisterAsync(a, "HashA", password));
        Assert.Equal("REGISTER_SUCCESS", await RegisterAsync(b, "HashB", password));
        // A failed sign-in is made on purpose, so that the log check below also covers the path
        // for wrong passwords.
        Assert.Equal("INVALID_PASSWORD", await SignInAsync(b, "HashA", password + "x"));

        var first = (await _server.Store.FindRegisteredAsync("HashA"))!;
        var second = (await _server.Store.FindRegisteredAsync("HashB"))!;
        // The prefix stores the algorithm and the round count with the hash. A change to either in
        // the server has to be made here as well.
        Assert.StartsWith("pbkdf2-sha256$600000$", first.PasswordHash, StringComparison.Ordinal);
        Assert.DoesNotContain(password, first.PasswordHash, StringComparison.Ordinal);
        // Both accounts have the same password, so different hashes show that each got a salt of
        // its own.
        Assert.NotEqual(first.PasswordHash, second.PasswordHash);
        Assert.DoesNotContain(password, _server.Logs.All, StringComparison.Ordinal);
        Assert.DoesNotContain(LoopbackBackend.APP_KEY, _server.Logs.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Wrong_sign_ins_answer_their_codes()
    {
        await using var owner = await _server.ConnectAsync();
        await RegisterAsync(owner, "Known", "rightpass");
        await using var other = await _server.ConnectAsync();

        Assert.Equal("PLAYER_NOT_FOUND", await SignInAsync(other, "Unknown", "rightpass"));
        // The name in the owner's record is not the one registered above, and it does not work for
        // signing in: the answer is an unknown player, not a wrong password.
        Assert.Equal("PLAYER_NOT_FOUND", await SignInAsync(other, owner.Record.NickName!, "whatever"));
        Assert.Equal("INVALID_PASSWORD", await SignInAsync(other, "Known", "wrongpass"));
        // A password far over the length limit gets the same answer as any wrong one.
        Assert.Equal("INVALID_PASSWORD", await SignInAsync(other, "Known", new string('x', 500)));
    }

    [Fact]
    public async Task Repeated_failures_for_one_name_are_throttled_until_the_clock_moves_on()
    {
        await using var owner = await _server.ConnectAsync();
        await RegisterAsync(owner, "Target", "rightpass");
        await RegisterAsync(await _server.ConnectAsync(), "Bystander", "rightpass");
        await using var attacker = await _server.ConnectAsync();

        // These failures use up the limit exactly, and each is still answered by the password
        // check.
        for (var i = 0; i < _server.Options.MaxFailedSignIns; i++)
        {
            Assert.Equal("INVALID_PASSWORD", await SignInAsync(attacker, "Target", "guess" + i));
        }

        // The right password is refused too, because the throttle decides before the password is
        // looked at. The number is the wait in seconds. The upper-case try below shows that letter
        // case does not give a fresh count.
        Assert.Equal("TOO_MANY_ATTEMPTS,60", await SignInAsync(attacker, "Target", "rightpass"));
        Assert.Equal("TOO_MANY_ATTEMPTS,60", await SignInAsync(attacker, "TARGET", "rightpass"));
        // The same connection may still sign in to another account: it is the name that is held
        // off, not the client.
        Assert.StartsWith("LOGIN_SUCCESS,", await SignInAsync(attacker, "Bystander", "rightpass"), StringComparison.Ordinal);

        _server.Clock.Advance(_server.Options.SignInLockout);
        Assert.StartsWith("LOGIN_SUCCESS,", await SignInAsync(attacker, "Target", "rightpass"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sign_ins_sent_at_once_over_many_connections_reach_the_password_check_no_more_than_the_limit()
    {
        // Every connection here comes from 127.0.0.1: the share of the hashing per address is lifted, so only
        // the count of attempts holds them back.
        await _server.DisposeAsync();
        // This replaces the backend from InitializeAsync, which was disposed just above; the
        // class's DisposeAsync closes the new one.
        _server = await LoopbackBackend.StartAsync(o => o.MaxHashesPerSource = 100);
        await using var owner = await _server.ConnectAsync();
        await RegisterAsync(owner, "Parallel", "rightpass");
        var guessers = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => _server.ConnectAsync()));
        try
        {
            // All thirty guesses are sent before any answer is read, so they can overlap on the
            // server. A throttle that counted only finished failures would let more than the limit
            // through.
            await Task.WhenAll(guessers.Select((c, i) => c.SendAsync(EventCode.GetDBPlayer, Credentials("Parallel", "guess" + i))));
            var answers = await Task.WhenAll(guessers.Select(c => c.ExpectAsync<string>(EventCode.GetDBPlayer)));

            // The count must be exact: fewer password checks would mean that something else held
            // the guesses back.
            Assert.Equal(_server.Options.MaxFailedSignIns, answers.Count(a => a == "INVALID_PASSWORD"));
            Assert.All(answers.Where(a => a != "INVALID_PASSWORD"), a => Assert.Equal("TOO_MANY_ATTEMPTS,60", a));
            Assert.Equal("TOO_MANY_ATTEMPTS,60", await SignInAsync(owner, "Parallel", "rightpass"));

            _server.Clock.Advance(_server.Options.SignInLockout);
            Assert.StartsWith("LOGIN_SUCCESS,", await SignInAsync(owner, "Parallel", "rightpass"), StringComparison.Ordinal);
        }
        finally
        {
            // The connections live in an array, which await using cannot cover, so they are closed
            // here even when an assertion fails.
            foreach (var guesser in guessers)
            {
                await guesser.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task The_lockout_doubles_with_every_failure_after_the_limit()
    {
        await using var owner = await _server.ConnectAsync();
        await RegisterAsync(owner, "Doubling", "rightpass");
        for (var i = 0; i < _server.Options.MaxFailedSignIns; i++)
        {
            await SignInAsync(owner, "Doubling", "nope");
        }

        // The first wait of 60 seconds ends and one more wrong try is let through. That failure
        // doubles the wait to 120, so after another 60 seconds the answer still says 60, and the
        // right password passes only after the last advance.
        _server.Clock.Advance(_server.Options.SignInLockout);
        Assert.Equal("INVALID_PASSWORD", await SignInAsync(owner, "Doubling", "nope"));
        _server.Clock.Advance(_server.Options.SignInLockout);
        Assert.Equal("TOO_MANY_ATTEMPTS,60", await SignInAsync(owner, "Doubling", "rightpass"));
        _server.Clock.Advance(_server.Options.SignInLockout);
        Assert.StartsWith("LOGIN_SUCCESS,", await SignInAsync(owner, "Doubling", "rightpass"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Changing_the_user_name()
    {
        await using var guest = await _server.ConnectAsync();
        // A guest has no registered name to change, so it is told that no player was found.
        Assert.Equal("PLAYER_NOT_FOUND", await AskAsync(guest, EventCode.ChangeUsername, "NewName", EventCode.ChangeUsername));

        await using var other = await _server.ConnectAsync();
        await RegisterAsync(other, "Taken", "password");
        await using var me = await _server.ConnectAsync();
        await RegisterAsync(me, "Mine", "password");

        // The unchanged name is an error, but the same name in other letter case is a real change
        // and passes below. Only a name held by another account counts as taken, whatever its
        // case.
        Assert.Equal("SERVER_ERROR", await AskAsync(me, EventCode.ChangeUsername, "Mine", EventCode.ChangeUsername));
        Assert.Equal("SERVER_ERROR", await AskAsync(me, EventCode.ChangeUsername, "no way", EventCode.ChangeUsername));
        Assert.Equal("ALREADY_REGISTERED", await AskAsync(me, EventCode.ChangeUsername, "tAKEN", EventCode.ChangeUsername));
        Assert.Equal("USERNAME_CHANGED", await AskAsync(me, EventCode.ChangeUsername, "MINE", EventCode.ChangeUsername));
        Assert.Equal("USERNAME_CHANGED", await AskAsync(me, EventCode.ChangeUsername, "Renamed", EventCode.ChangeUsername));

        // After the change the old name finds nothing, while the new one leads to the same account
        // id and is closed to others.
        Assert.Equal("PLAYER_NOT_FOUND", await SignInAsync(guest, "Mine", "password"));
        Assert.Equal("LOGIN_SUCCESS," + me.ConnId, await SignInAsync(guest, "renamed", "password"));
        Assert.Equal("ALREADY_REGISTERED", await RegisterAsync(guest, "RENAMED", "password"));
    }

    [Fact]
    public async Task Changing_the_password_needs_the_current_one()
    {
        await using var guest = await _server.ConnectAsync();
        // In this request NickName carries the current password and Password the new one; no user
        // name is sent, since the connection already tells whose account it is.
        Assert.Equal("PLAYER_NOT_FOUND", await AskAsync(guest, EventCode.ChangePassword, Credentials("old", "newpass"), EventCode.ChangePassword));

        await using var me = await _server.ConnectAsync();
        await RegisterAsync(me, "Changer", "oldpass");
        Assert.Equal("INVALID_PASSWORD", await AskAsync(me, EventCode.ChangePassword, Credentials("notold", "newpass"), EventCode.ChangePassword));
        // The current password is right here, but the new one has five characters. Both faults
        // give the same code, so the client cannot tell them apart by the answer.
        Assert.Equal("INVALID_PASSWORD", await AskAsync(me, EventCode.ChangePassword, Credentials("oldpass", "short"), EventCode.ChangePassword));
        Assert.Equal("PASSWORD_CHANGED", await AskAsync(me, EventCode.ChangePassword, Credentials("oldpass", "newpass"), EventCode.ChangePassword));

        // The old password must stop working, not just the new one start.
        Assert.Equal("INVALID_PASSWORD", await SignInAsync(guest, "Changer", "oldpass"));
        Assert.Equal("LOGIN_SUCCESS," + me.ConnId, await SignInAsync(guest, "Changer", "newpass"));
    }

    [Fact]
    public async Task Deleting_needs_the_password_and_the_id_then_starts_a_new_guest()
    {
        await using var guest = await _server.ConnectAsync();
        Assert.Equal("PLAYER_NOT_FOUND", await AskAsync(guest, EventCode.DeletePlayer, "whatever", EventCode.DeletePlayer));

        await using var me = await _server.ConnectAsync();
        await RegisterAsync(me, "Leaving", "password");
        Assert.Equal("INVALID_PASSWORD", await AskAsync(me, EventCode.DeletePlayer, "wrongpass", EventCode.DeletePlayer));
        // The wrong password above deletes nothing, or this second request could not succeed.
        Assert.Equal("DELETE_SUCCESS", await AskAsync(me, EventCode.DeletePlayer, "password", EventCode.DeletePlayer));
        await me.CloseAsync();

        Assert.Equal("PLAYER_NOT_FOUND", await SignInAsync(guest, "Leaving", "password"));
        // Deletion frees the user name at once for another account, in any letter case.
        Assert.Equal("REGISTER_SUCCESS", await RegisterAsync(guest, "leaving", "password"));
        // The deleted account's id still connects, but it gets a fresh guest record and not the
        // old one.
        await using var again = await _server.ConnectAsync(me.ConnId);
        Assert.True(again.Record.isGuest);
        Assert.NotEqual("Leaving", again.Record.NickName);
    }
}
