using System.Collections;
using System.Numerics;
using MessagePack;
using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Services;

namespace Tessel.Game.Accounts;

/// <summary>
/// The player's account: sends the account requests, reads the server's result strings, shows the outcome and
/// switches identities. A guest is a connection id the server has not seen; signing in stores the account's id in
/// its place and reconnects, signing out forgets the id so that the next connection is a new guest. The API is
/// static, its state belongs to the current engine context.
/// </summary>
public static class AccountSystem
{
    public const string LOGGED_IN_KEY = "LoggedIn";

    public const string LOGIN_SUCCESS = "LOGIN_SUCCESS";
    public const string REGISTER_SUCCESS = "REGISTER_SUCCESS";
    public const string DELETE_SUCCESS = "DELETE_SUCCESS";
    public const string USERNAME_CHANGED = "USERNAME_CHANGED";
    public const string PASSWORD_CHANGED = "PASSWORD_CHANGED";
    public const string ALREADY_REGISTERED = "ALREADY_REGISTERED";
    public const string SERVER_ERROR = "SERVER_ERROR";
    public const string PLAYER_NOT_FOUND = "PLAYER_NOT_FOUND";
    public const string INVALID_PASSWORD = "INVALID_PASSWORD";
    public const string TOO_MANY_ATTEMPTS = "TOO_MANY_ATTEMPTS";

    /// <summary>Waits up to this many seconds are told in seconds, longer ones in whole minutes (rounded up).</summary>
    public const int LONGEST_WAIT_IN_SECONDS = 120;

    public const string INVALID_MESSAGE_LOG = "Invalid GetDBListener message: ";

    /// <summary>The result popup's one button is labelled with this fixed text, in every language.</summary>
    public const string OK_TEXT = "Ok";

    public const float SOUND_VOLUME = 0.75f;

    /// <summary>Pause between storing the account's id and connecting with it.</summary>
    public const double RECONNECT_DELAY_SECONDS = 0.1;

    /// <summary>The codes whose answers <see cref="DBListener"/> reads, in the order it registers for them.</summary>
    public static IReadOnlyList<EventCode> ListenedCodes { get; } =
        [EventCode.GetDBPlayer, EventCode.DeletePlayer, EventCode.ChangePassword, EventCode.ChangeUsername];

    private sealed class State
    {
        public RemoteEventService? Listening;
        public RemoteEventHandler? Handler;
        public Node? Runner;
        public string? RequestedUsername;
        public Action<string>? UsernameChanged;
    }

    private static State S => EngineContext.Current.GetOrAddService(_ => new State());

    /// <summary>Raised after the server accepted a registration or a new user name, with the name (already given
    /// to the local player), so whatever shows the name can follow.</summary>
    public static event Action<string>? OnUsernameChanged
    {
        add => S.UsernameChanged += value;
        remove => S.UsernameChanged -= value;
    }

    /// <summary>True exactly when the stored "LoggedIn" value is 1 (absent reads as 0).</summary>
    public static bool IsLoggedIn
    {
        get => PlayerPrefs.GetInt(LOGGED_IN_KEY, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(LOGGED_IN_KEY, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>
    /// Listens for the answers to account requests on codes 87, 88, 90 and 89. The listener stays registered for
    /// the life of the network services; the menu scene is built again after every match and calls this again,
    /// so a second call with the same services adds nothing (one answer, one popup).
    /// </summary>
    public static void Init()
    {
        if (PresentationServices.RemoteEvents is not { } events) return;
        var s = S;
        if (ReferenceEquals(s.Listening, events)) return;
        var context = EngineContext.Current;
        s.Handler = payload =>
        {
            using var scope = context.Enter();
            DBListener(payload);
        };
        s.Listening = events;
        foreach (var code in ListenedCodes) events.ConnectEvent(code, s.Handler);
    }

    /// <summary>Asks to sign in; the answer is "LOGIN_SUCCESS," and the account's connection id, or a refusal.</summary>
    public static void TryLogIn(string username, string password) =>
        Send(EventCode.GetDBPlayer, new AccountBaseParams { NickName = username, Email = "", Password = password });

    /// <summary>Asks to register the player behind the current connection id under this name and password. The
    /// account's name becomes the player's name, so the local player takes it when the server accepts.</summary>
    public static void TryRegister(string username, string password)
    {
        S.RequestedUsername = (username ?? "").Trim();
        Send(EventCode.SetDBPlayer, new AccountBaseParams { NickName = username, Email = "", Password = password });
    }

    /// <summary>Asks to delete the account; the password travels as a bare string.</summary>
    public static void TryDeletePlayer(string password) => Send(EventCode.DeletePlayer, password);

    /// <summary>Asks for a new password; the record carries the current one in its name field.</summary>
    public static void TryChangePassword(string oldPassword, string newPassword) =>
        Send(EventCode.ChangePassword, new AccountBaseParams { NickName = oldPassword, Email = "", Password = newPassword });

    /// <summary>Asks for a new user name (sent trimmed by the change-username menu). The name is remembered so the
    /// local player takes it when the server accepts it.</summary>
    internal static void RequestUsernameChange(string newUsername)
    {
        S.RequestedUsername = newUsername;
        Send(EventCode.ChangeUsername, newUsername);
    }

    // Requests made while not connected are dropped by the sender without notice.
    private static void Send<T>(EventCode code, T data)
    {
        if (PresentationServices.RemoteEvents is { } events && PresentationServices.Clients is { } clients)
            events.FireServer(code, clients.WebSocket, data);
    }

    /// <summary>Reads one result string (a code, then comma-separated fields) and acts on it.</summary>
    public static void DBListener(ReadOnlyMemory<byte> data)
    {
        string message;
        try
        {
            message = MessagePackSerializer.Deserialize<string?>(data, MessagePackStartup.Options) ?? "";
        }
        catch (MessagePackSerializationException e)
        {
            Log.Error("Unreadable account result: " + e.Message);
            return;
        }
        HandleResult(message);
    }

    /// <summary>What <see cref="DBListener"/> does with a result string once it is read.</summary>
    public static void HandleResult(string message)
    {
        var fields = message.Split(',');
        var code = fields[0];
        switch (code)
        {
            case LOGIN_SUCCESS:
                // The id goes into the upgrade headers of the next connect: anything but a connection id would
                // cost the player the guest identity it replaces.
                if (fields.Length < 2 || !Guid.TryParseExact(fields[1], "D", out _))
                {
                    Log.Error("Sign-in answer without a connection id: " + message);
                    ShowPopup(SERVER_ERROR, true);
                    return;
                }
                ShowPopup(code, false);
                LogInClient(fields[1]);
                break;
            case REGISTER_SUCCESS:
                if (PresentationServices.Clients is { ConnectionId: { } id } clients) clients.SaveConnId(id);
                IsLoggedIn = true;
                ApplyRequestedUsername();
                // Back to the menu's first page, now the registered one, with the typed password gone.
                AccountMenu.Instance?.OnShow();
                ShowPopup(code, false);
                break;
            case DELETE_SUCCESS:
                LogOut();
                ShowPopup(message, false);
                break;
            case USERNAME_CHANGED:
                ChangeUsernameMenu.Instance?.HideInmediate();
                ApplyRequestedUsername();
                ShowPopup(message, false);
                break;
            case PASSWORD_CHANGED:
                AccountMenu.Instance?.OnShow();
                ShowPopup(message, false);
                break;
            case ALREADY_REGISTERED or SERVER_ERROR or PLAYER_NOT_FOUND or INVALID_PASSWORD:
                S.RequestedUsername = null;
                ShowPopup(code, true);
                break;
            case TOO_MANY_ATTEMPTS:
                S.RequestedUsername = null;
                ShowPopup(code, true, WaitText(fields.Length > 1 ? fields[1] : ""));
                break;
            default:
                Log.Error(INVALID_MESSAGE_LOG + message);
                break;
        }
    }

    private static void ApplyRequestedUsername()
    {
        var s = S;
        var name = s.RequestedUsername;
        s.RequestedUsername = null;
        if (name is null) return;
        if (PresentationServices.Clients is { } clients) clients.LocalPlayer.NickName = name;
        s.UsernameChanged?.Invoke(name);
    }

    /// <summary>The result popup: title and text from "_ACCS_" + code + "_TITLE" / "_DESC", one "Ok" button that
    /// closes it, and the error or success sound.</summary>
    public static void ShowPopup(string popupCode, bool isError) => ShowPopup(popupCode, isError, null);

    /// <summary>The text of a refusal for too many attempts: when the next may go, as the server said in seconds.</summary>
    public static LocalizedString WaitText(string seconds)
    {
        if (!int.TryParse(seconds, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var wait) || wait < 1)
        {
            return new LocalizedString("_ACCS_" + TOO_MANY_ATTEMPTS + "_DESC");
        }

        return wait <= LONGEST_WAIT_IN_SECONDS
            ? new LocalizedString("_ACCS_" + TOO_MANY_ATTEMPTS + "_SECONDS_DESC", wait)
            : new LocalizedString("_ACCS_" + TOO_MANY_ATTEMPTS + "_MINUTES_DESC", (wait + 59) / 60);
    }

    private static void ShowPopup(string popupCode, bool isError, LocalizedString? content)
    {
        if (PopupManager.Instance is not { } popup)
        {
            Log.Warning("No popup to show the account result " + popupCode);
            return;
        }
        popup.ResetValues()
            .SetupPopup(nameof(PopupType.MSG), new LocalizedString("_ACCS_" + popupCode + "_TITLE"),
                new Dictionary<string, object?> { [PopupPresets.CONTENT] = content ?? new LocalizedString("_ACCS_" + popupCode + "_DESC") })
            .SetButtonsVisibility(false, true, false, false)
            .SetAnchorSecondaryButton(new Vector2(0.25f, 0.1f), new Vector2(0.75f, 0.9f))
            .ConfigureSecondaryButton(OK_TEXT)
            .OnCancel()
            .PlaySoundOnShow(isError ? ActionType.Error : ActionType.Correct, SOUND_VOLUME)
            .Show();
    }

    /// <summary>Switches to the account behind <paramref name="newConnId"/>: disconnects with "_LOGIN" (the
    /// panels stay where they are), stores the id, waits a moment and connects with it. Returns at once.</summary>
    public static void LogInClient(string newConnId)
    {
        if (PresentationServices.Clients is not { } clients) return;
        Runner().StartRoutine(LogInClientRoutine(clients, newConnId));
    }

    /// <summary>Signs out: disconnects, forgets the connection id and the registered state, and hides the account
    /// menu. Nothing reconnects: the next connect makes a new guest. Returns at once.</summary>
    public static void LogOut()
    {
        if (PresentationServices.Clients is not { } clients) return;
        Runner().StartRoutine(LogOutRoutine(clients));
    }

    private static IEnumerator LogInClientRoutine(ClientService clients, string newConnId)
    {
        yield return Wait.ForTask(clients.Disconnect(ClientService.LOGIN));
        clients.SaveConnId(newConnId);
        yield return Wait.Realtime(RECONNECT_DELAY_SECONDS);
        clients.Connect();
    }

    private static IEnumerator LogOutRoutine(ClientService clients)
    {
        yield return Wait.ForTask(clients.Disconnect(ClientService.CLOSED_BY_CLIENT));
        clients.DeleteConnId();
        IsLoggedIn = false;
        AccountMenu.Instance?.HideInmediate();
    }

    // The routines outlive scene changes (a sign-in may straddle one), so they run on a node of the persistent root.
    private static Node Runner()
    {
        var s = S;
        if (s.Runner is { IsDestroyed: false } runner) return runner;
        s.Runner = EngineContext.Current.PersistentRoot.AddChild(new Node(nameof(AccountSystem)));
        return s.Runner;
    }
}
