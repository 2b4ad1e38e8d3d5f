/*
 * Answers account requests from a connected client: register, sign in, delete, rename and change
 * password. Each request method passes its steps to AnswerAsync, which runs them, turns a failure
 * into a result code and sends one result string back on the connection. Cheap checks come first,
 * then a share of the hashing, then the sign-in throttle, and the store is written last. After a
 * successful write the connection's Player is updated to match, because later requests on that
 * connection are judged by it.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tessel.Server.Connections;
using Tessel.Server.Storage;
using TesselNet;

namespace Tessel.Server.Accounts;

/// <summary>The result strings of account requests: the first comma-separated field is the code.</summary>
public static class AccountResults
{
    /// <summary>
    /// Sent with a comma and the account's ConnId after it.
    /// </summary>
    public const string LOGIN_SUCCESS = "LOGIN_SUCCESS";
    public const string REGISTER_SUCCESS = "REGISTER_SUCCESS";
    public const string DELETE_SUCCESS = "DELETE_SUCCESS";
    public const string USERNAME_CHANGED = "USERNAME_CHANGED";
    public const string PASSWORD_CHANGED = "PASSWORD_CHANGED";
    /// <summary>
    /// Answers a taken name, and also a register request from a player who is no longer a guest.
    /// </summary>
    public const string ALREADY_REGISTERED = "ALREADY_REGISTERED";
    /// <summary>
    /// Answers an unexpected exception, and also a new user name that breaks the rules or equals
    /// the current one.
    /// </summary>
    public const string SERVER_ERROR = "SERVER_ERROR";
    /// <summary>
    /// Also answers a sign-in name that fails the rules, and a guest or deleted player asking for
    /// something only a registered account can do.
    /// </summary>
    public const string PLAYER_NOT_FOUND = "PLAYER_NOT_FOUND";
    /// <summary>
    /// Covers both a wrong current password and a new password that breaks the length rules.
    /// </summary>
    public const string INVALID_PASSWORD = "INVALID_PASSWORD";

    /// <summary>Followed by the whole seconds to wait before the next attempt.</summary>
    public const string TOO_MANY_ATTEMPTS = "TOO_MANY_ATTEMPTS";

    /// <summary>
    /// Rounds up so that a client waiting the stated time does not come back early: 1.2 seconds
    /// gives "TOO_MANY_ATTEMPTS,2".
    /// </summary>
    public static string TooManyAttempts(TimeSpan wait) =>
        TOO_MANY_ATTEMPTS + "," + ((long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Registration, sign-in, deletion and name and password changes. Every rule the client checks is checked
/// again; passwords exist here only as salted slow hashes and are never logged.</summary>
public sealed class AccountService
{
    private readonly IPlayerStore _store;
    private readonly PasswordHasher _hasher;
    private readonly SignInThrottle _throttle;
    private readonly ILogger _log;

    // Refused and failed attempts are noted once per kind and interval: a guesser chooses their number.
    private readonly LogThrottle _refusals;
    private readonly TimeProvider _time;
    /// <summary>
    /// Counted per connection, not per account; the counter and the window start live on
    /// ClientConnection.
    /// </summary>
    private readonly int _maxRenamesPerMinute;

    internal AccountService(IPlayerStore store, PasswordHasher hasher, SignInThrottle throttle, ILogger log, LogThrottle refusals,
        TimeProvider time, int maxRenamesPerMinute)
    {
        _time = time;
        _maxRenamesPerMinute = maxRenamesPerMinute;
        _refusals = refusals;
        _store = store;
        _hasher = hasher;
        _throttle = throttle;
        _log = log;
    }

    /// <summary>A valid user name for a new guest.</summary>
    public static string GuestName() => "Guest" + RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The bought lists are copied into new ones, so changing the message leaves the record alone.
    /// ConnId is not copied; a client gets it from the sign-in answer.
    /// </summary>
    public static SetDBPlayerParams ToWire(PlayerRecord record) => new()
    {
        NickName = record.NickName,
        isGuest = record.IsGuest,
        Email = record.Email,
        // The hash stays on the server; the field exists on the wire but is always empty.
        PasswordHash = "",
        SkinIndex = record.SkinIndex,
        CurrentAccessoryId = record.AccessoryId,
        Coins = record.Coins,
        Gems = record.Gems,
        ReservedFlag = record.ReservedFlag,
        BoughtSkins = [.. record.BoughtSkins],
        BoughtAccessories = [.. record.BoughtAccessories],
    };

    /// <summary>
    /// Turns the connection's guest into a registered player under the same PlayerId.
    /// </summary>
    internal Task RegisterAsync(ClientConnection connection, AccountBaseParams request) =>
        AnswerAsync(connection, EventCode.GetDBPlayer, "register", async () =>
        {
            var name = (request.NickName ?? "").Trim();
            if (!AccountRules.IsValidNewUserName(name))
            {
                return AccountResults.SERVER_ERROR;
            }

            if (!AccountRules.IsValidPassword(request.Password))
            {
                return AccountResults.INVALID_PASSWORD;
            }

            if (!connection.Player.IsGuest)
            {
                return AccountResults.ALREADY_REGISTERED;
            }

            // Held until the lambda ends, so it covers both the hashing and the store write, and
            // every return below gives it back.
            using var share = _hasher.TryTakeShare(connection.RemoteAddress);
            if (share is null)
            {
                return Busy();
            }

            // The password is hashed untrimmed although its minimum and maximum length are checked
            // on the trimmed text, so spaces around it are part of the password at sign-in too.
            var hash = await _hasher.HashAsync(request.Password!);
            var outcome = await _store.RegisterAsync(connection.Player.PlayerId, name, hash);
            switch (outcome)
            {
                case RegisterOutcome.Registered:
                    // Changed only once the store has accepted the registration; from here on this
                    // connection may rename, delete and change its password.
                    connection.Player.IsGuest = false;
                    connection.Player.NickName = name;
                    _log.LogInformation("Player {PlayerId} registered as {UserName}", connection.Player.PlayerId, name);
                    return AccountResults.REGISTER_SUCCESS;
                case RegisterOutcome.NotFound:
                    return AccountResults.PLAYER_NOT_FOUND;
                default:
                    return AccountResults.ALREADY_REGISTERED;
            }
        });

    /// <summary>
    /// Checks name and password and hands back the account's ConnId. It leaves connection.Player as
    /// it was.
    /// </summary>
    internal Task SignInAsync(ClientConnection connection, AccountBaseParams request) =>
        AnswerAsync(connection, EventCode.GetDBPlayer, "sign in", async () =>
        {
            var name = (request.NickName ?? "").Trim();
            var password = request.Password ?? "";
            if (!AccountRules.IsValidUserName(name))
            {
                return AccountResults.PLAYER_NOT_FOUND;
            }

            // The share comes first: an address over it is answered at once and its attempt is not counted.
            using var share = _hasher.TryTakeShare(connection.RemoteAddress);
            if (share is null)
            {
                return Busy();
            }

            // CheckPasswordAsync builds its key the same way, so guesses made through delete or
            // change password count together with sign-ins of that name.
            var key = SqlPlayerStore.NameKey(name);
            var attempt = _throttle.TryBegin(key, connection.RemoteAddress);
            if (!attempt.Allowed)
            {
                _refusals.Note(LogLevel.Warning, "Sign-in refused: too many attempts", name);
                return AccountResults.TooManyAttempts(attempt.RetryAfter);
            }

            // A missing account is not answered yet: VerifyAsync gets a null hash, does one full
            // computation and returns false, and only then is the result chosen.
            var account = await _store.FindRegisteredAsync(name);
            // No valid password is that long; such a text is not worth hashing.
            var matches = password.Length <= 64 && await _hasher.VerifyAsync(password, account?.PasswordHash);
            if (account is null || !matches)
            {
                _refusals.Note(LogLevel.Information, "Failed sign-in", name);
                return account is null ? AccountResults.PLAYER_NOT_FOUND : AccountResults.INVALID_PASSWORD;
            }

            // Reached only on a match; the failing path above returns without reporting anything
            // to the throttle.
            _throttle.Succeeded(key);
            _log.LogInformation("Player {PlayerId} signed in as {UserName}", account.Id, account.NickName);
            return AccountResults.LOGIN_SUCCESS + "," + account.ConnId;
        });

    internal Task DeleteAsync(ClientConnection connection, string password) =>
        AnswerAsync(connection, EventCode.DeletePlayer, "delete", async () =>
        {
            var account = await RegisteredAccountAsync(connection);
            if (account is null)
            {
                return AccountResults.PLAYER_NOT_FOUND;
            }

            var refusal = await CheckPasswordAsync(connection, account, password);
            if (refusal is not null)
            {
                return refusal;
            }

            // False means nothing was deleted, so the player is not marked as deleted below.
            if (!await _store.DeleteAsync(account.Id))
            {
                return AccountResults.PLAYER_NOT_FOUND;
            }

            // IsGuest stays false, so on this connection a later register gets ALREADY_REGISTERED,
            // while rename, delete and change password get PLAYER_NOT_FOUND.
            connection.Player.Deleted = true;
            _log.LogInformation("Player {PlayerId} deleted their account", account.Id);
            return AccountResults.DELETE_SUCCESS;
        });

    internal Task ChangeUserNameAsync(ClientConnection connection, string newName) =>
        AnswerAsync(connection, EventCode.ChangeUsername, "change user name", async () =>
        {
            if (connection.Player.IsGuest || connection.Player.Deleted)
            {
                return AccountResults.PLAYER_NOT_FOUND;
            }

            var name = newName.Trim();
            // The comparison is exact, so changing only the case, "anna" to "Anna", goes on to the
            // store. Names refused here do not use up a rename attempt.
            if (!AccountRules.IsValidNewUserName(name) || name == connection.Player.NickName.Trim())
            {
                return AccountResults.SERVER_ERROR;
            }

            // Each answer says whether a name is taken; a few a minute serve a person, not a list of names.
            var now = _time.GetUtcNow();
            // A fixed window: it restarts with the first counted attempt made a minute or more
            // after the last start.
            if (now - connection.RenameWindowStart >= TimeSpan.FromMinutes(1))
            {
                connection.RenameWindowStart = now;
                connection.RenamesInWindow = 0;
            }

            // Refused attempts are counted too, but they do not move the window start, so asking
            // again never lengthens the wait. With a limit of 3 and a window begun 20 seconds ago,
            // the fourth attempt is told to wait 40 seconds.
            if (++connection.RenamesInWindow > _maxRenamesPerMinute)
            {
                return AccountResults.TooManyAttempts(connection.RenameWindowStart + TimeSpan.FromMinutes(1) - now);
            }

            switch (await _store.RenameAsync(connection.Player.PlayerId, name))
            {
                case RenameOutcome.Renamed:
                    // Logged before NickName is overwritten, since the old name is read from it.
                    _log.LogInformation("Player {PlayerId} renamed from {OldName} to {UserName}", connection.Player.PlayerId, connection.Player.NickName, name);
                    connection.Player.NickName = name;
                    return AccountResults.USERNAME_CHANGED;
                case RenameOutcome.NameTaken:
                    return AccountResults.ALREADY_REGISTERED;
                default:
                    return AccountResults.PLAYER_NOT_FOUND;
            }
        });

    /// <summary>The record carries the current password in <c>NickName</c> and the new one in <c>Password</c>.</summary>
    internal Task ChangePasswordAsync(ClientConnection connection, AccountBaseParams request) =>
        AnswerAsync(connection, EventCode.ChangePassword, "change password", async () =>
        {
            var account = await RegisteredAccountAsync(connection);
            if (account is null)
            {
                return AccountResults.PLAYER_NOT_FOUND;
            }

            // The new password is checked before the current one, so a malformed request costs
            // neither hashing nor a throttle attempt.
            if (!AccountRules.IsValidPassword(request.Password))
            {
                return AccountResults.INVALID_PASSWORD;
            }

            var refusal = await CheckPasswordAsync(connection, account, request.NickName ?? "");
            if (refusal is not null)
            {
                return refusal;
            }

            // A second share is needed because CheckPasswordAsync gave its own back on returning.
            // The answer can therefore be Busy even after a correct current password; nothing has
            // been stored by then.
            using var share = _hasher.TryTakeShare(connection.RemoteAddress);
            if (share is null)
            {
                return Busy();
            }

            var hash = await _hasher.HashAsync(request.Password!);
            if (!await _store.SetPasswordHashAsync(account.Id, hash))
            {
                return AccountResults.PLAYER_NOT_FOUND;
            }

            _log.LogInformation("Player {PlayerId} changed their password", account.Id);
            return AccountResults.PASSWORD_CHANGED;
        });

    /// <summary>The answer when the address already has its share of the hashing at work: try again in a moment.</summary>
    private static string Busy() => AccountResults.TooManyAttempts(BusyWait);

    /// <summary>
    /// Reaches the client as "TOO_MANY_ATTEMPTS,2".
    /// </summary>
    private static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Null for a guest or deleted player, without asking the store, and when the stored record is
    /// missing or still a guest's. The record is read afresh on each call and supplies the hash to
    /// check against.
    /// </summary>
    private async Task<PlayerRecord?> RegisteredAccountAsync(ClientConnection connection)
    {
        if (connection.Player.IsGuest || connection.Player.Deleted)
        {
            return null;
        }

        var record = await _store.GetAsync(connection.Player.PlayerId);
        return record is { IsGuest: false } ? record : null;
    }

    /// <summary>Null when the password is the account's; the refusal code otherwise. Failures count towards the
    /// same throttle as sign-ins of that name.</summary>
    private async Task<string?> CheckPasswordAsync(ClientConnection connection, PlayerRecord account, string password)
    {
        // Released on return, before the caller deletes or hashes anything.
        using var share = _hasher.TryTakeShare(connection.RemoteAddress);
        if (share is null)
        {
            return Busy();
        }

        // Taken from the stored name, not from anything the client sent with this request.
        var key = SqlPlayerStore.NameKey(account.NickName);
        var attempt = _throttle.TryBegin(key, connection.RemoteAddress);
        if (!attempt.Allowed)
        {
            _refusals.Note(LogLevel.Warning, "Password check refused: too many attempts", $"player {account.Id}");
            return AccountResults.TooManyAttempts(attempt.RetryAfter);
        }

        // A text over 64 characters fails without being hashed, but its attempt has already been
        // begun with the throttle.
        if (password.Length > 64 || !await _hasher.VerifyAsync(password, account.PasswordHash))
        {
            _refusals.Note(LogLevel.Information, "Wrong password", $"player {account.Id}");
            return AccountResults.INVALID_PASSWORD;
        }

        _throttle.Succeeded(key);
        return null;
    }

    /// <summary>
    /// Runs the work and sends its result under the given event code. The work is started inside
    /// the try, so whatever it throws becomes SERVER_ERROR, except a cancellation, which passes to
    /// the caller with no answer sent.
    /// </summary>
    private async Task AnswerAsync(ClientConnection connection, EventCode code, string what, Func<Task<string>> work)
    {
        string result;
        try
        {
            result = await work();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError(e, "Account request '{Request}' of player {PlayerId} failed", what, connection.Player.PlayerId);
            result = AccountResults.SERVER_ERROR;
        }

        // Outside the try: an exception while building or sending the answer goes to the caller.
        connection.Send(Wire.Build(code, result));
    }
}
