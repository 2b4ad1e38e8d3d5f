using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.UI;
using Tessel.Game.Accounts;
using Tessel.Game.Audio;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Headless;
using Tessel.Testing;
using TesselNet;
using TesselNet.Services;
using Xunit;
using Tessel.Testing.Peers;

namespace Tessel.Game.Tests.Accounts.Support;

/// <summary>The library's preferences store over the engine's, so the connection id and "LoggedIn" share one
/// store as in the game.</summary>
internal sealed class EnginePrefsStore(EngineContext context) : IKeyValueStore
{
    public string? GetString(string key)
    {
        using var scope = context.Enter();
        return PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key) : null;
    }

    public void SetString(string key, string value)
    {
        using var scope = context.Enter();
        PlayerPrefs.SetString(key, value);
    }

    public bool HasKey(string key)
    {
        using var scope = context.Enter();
        return PlayerPrefs.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        using var scope = context.Enter();
        PlayerPrefs.DeleteKey(key);
    }

    public void Save()
    {
        using var scope = context.Enter();
        PlayerPrefs.Save();
    }
}

internal sealed class EngineNetLog(EngineContext context) : ITesselNetLog
{
    public void Info(string message) { using (context.Enter()) Log.Info(message); }

    public void Warning(string message) { using (context.Enter()) Log.Warning(message); }

    public void Error(string message) { using (context.Enter()) Log.Error(message); }
}

/// <summary>
/// A headless game in a 1280×720 window with the account menus over an empty scene, its popup, an audio manager
/// whose clips are named after their meaning, and its own network services pointed at a <see cref="ScriptedPeer"/>.
/// </summary>
internal sealed class AccountRig : IDisposable
{
    public const string APP_KEY = "0123456789abc";
    public const string SALT = "9876543210";

    public AccountRig(ScriptedPeer peer, bool withMenus = true)
    {
        Peer = peer;
        MessagePackStartup.Initialize();
        Host = new HeadlessHost { FrameRate = 60 };
        Host.Context.Application.SystemLanguage = SystemLanguage.English;
        Host.SetWindowSize(1280, 720);
        var settings = new TesselNetSettings { ServerAddress = peer.Address, SecretKey = APP_KEY, Salt = SALT };
        Events = new RemoteEventService(TextWriter.Null);
        Clients = new ClientService(Events, settings, new EnginePrefsStore(Host.Context), new EngineNetLog(Host.Context));
        Rooms = new RoomService(Clients);
        Audio = new AudioManager(withGameContent: false);
        foreach (var action in new[] { ActionType.Error, ActionType.Correct, ActionType.Plop })
            // Long enough to be still playing when the test looks (the clock moves only a little).
            Audio.audioActionList.Add(new AudioManager.AudioActions(action, [AudioClip.FromSamples(action.ToString(), new float[5 * 48000], 1, 48000)]));
        Host.Do(() =>
        {
            PresentationServices.UseNetwork(Events, Clients, Rooms, new PlayerService(Rooms, Clients));
            Host.Context.PersistentRoot.Add(Audio);
            SceneManager.Register("Accounts", 0, root =>
            {
                root.Add(new PopupManager());
                if (!withMenus) return;
                root.Add(new AccountMenu());
                root.Add(new ChangeUsernameMenu());
            });
            SceneManager.LoadScene(0);
        });
        Host.Step();
    }

    public ScriptedPeer Peer { get; }

    public HeadlessHost Host { get; }

    public RemoteEventService Events { get; }

    public ClientService Clients { get; }

    public RoomService Rooms { get; }

    public AudioManager Audio { get; }

    public AccountMenu Menu => Host.Do(() => AccountMenu.Instance) ?? throw new InvalidOperationException("no account menu");

    public ChangeUsernameMenu UsernameMenu => Host.Do(() => ChangeUsernameMenu.Instance) ?? throw new InvalidOperationException("no change-username menu");

    public PopupManager Popup => Host.Do(() => PopupManager.Instance)!;

    /// <summary>Connects and waits until the peer holds the connection; returns it.</summary>
    public async Task<PeerConnection> ConnectAsync()
    {
        var before = Peer.Connections.Count;
        OnMainThread(Clients.Connect);
        await Settle(() => Clients.State == ClientState.Connected && Peer.Connections.Count > before,
            () => $"the connection (state {Clients.State}, {Peer.Connections.Count} connections, log: {string.Join(" | ", Host.LogLines())})");
        return Peer.Latest!;
    }

    /// <summary>Runs <paramref name="action"/> the way frame code would: in the game's context, with its main-thread
    /// synchronization context, so awaits inside resume in later frames.</summary>
    public void OnMainThread(Action action) => Host.Do(() =>
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Context.MainThread);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    });

    /// <summary>Runs frames that take no game time until <paramref name="condition"/> holds (socket work only).</summary>
    public Task Settle(Func<bool> condition, string what, double wallSeconds = 20) => Settle(condition, () => what, wallSeconds);

    public Task Settle(Func<bool> condition, Func<string> what, double wallSeconds = 20) =>
        Eventually.Until(() =>
        {
            if (Host.Do(condition)) return true;
            Host.Step(0);
            return false;
        }, what, TimeSpan.FromSeconds(wallSeconds));

    /// <summary>The idle check of what the game sent: nothing beyond the first <paramref name="known"/> messages on
    /// <paramref name="connection"/> (a marker sent now, behind whatever the game sent, is what arrives next).</summary>
    public Task AssertNothingSent(PeerConnection connection, int known = 0) =>
        connection.AssertNothingSentAsync((code, number) => Host.Do(() => Events.FireServer(code, Clients.WebSocket, number)), known);

    /// <summary>Waits until the peer received <paramref name="count"/> messages on <paramref name="connection"/>.</summary>
    public Task<PeerMessage> Received(PeerConnection connection, int count = 1) =>
        Settle(() => connection.Received.Count >= count, "a message at the peer").ContinueWith(_ => connection.Received[count - 1], TaskScheduler.Default);

    private readonly Dictionary<EventCode, int> _arrivals = [];

    /// <summary>Sends a result string from the peer and waits until the game has dispatched it.</summary>
    public async Task Answer(PeerConnection connection, EventCode code, string result) => await Send(connection, code, result);

    /// <summary>Sends a message from the peer and waits until the game has dispatched it to every handler of its
    /// code (a handler of the test's own, registered last, counts the arrivals).</summary>
    public async Task Send<T>(PeerConnection connection, EventCode code, T data)
    {
        int before;
        lock (_arrivals)
        {
            if (!_arrivals.TryGetValue(code, out before))
            {
                _arrivals[code] = 0;
                Events.ConnectEvent(code, _ => { lock (_arrivals) _arrivals[code]++; });
            }
        }
        await connection.SendAsync(code, data);
        await Settle(() => { lock (_arrivals) return _arrivals[code] > before; }, "the game to receive " + code);
    }

    public bool PopupShown => Host.Do(() => Popup.IsVisible);

    public string PopupTitle => Host.Do(() => Popup.titleText.text);

    public string PopupContent => Host.Do(() => (Popup.GetContentElement(PopupPresets.CONTENT) as Label)?.text ?? "");

    /// <summary>The popup's buttons that show, by their names.</summary>
    public string[] PopupButtons => Host.Do(() => new Button[] { Popup.primaryButton, Popup.secondaryButton, Popup.closeButton, Popup.coinsButton }
        .Where(b => b.Active).Select(b => b.Name).ToArray());

    /// <summary>Names of the clips the audio manager has played, oldest first, with their volumes.</summary>
    public List<(string Clip, float Volume)> Sounds => Host.Do(() =>
        Audio.audioSourceList.Where(s => s.clip is not null).Select(s => (s.clip!.name, s.volume)).ToList());

    public List<string> Errors => Host.LogLines(LogLevel.Error).ToList();

    public void Click(string name) => Host.Click(name);

    /// <summary>Focuses the field and types into it.</summary>
    public void TypeInto(string field, string text)
    {
        Host.Click(field);
        Host.Type(text);
    }

    public void Dispose()
    {
        Clients.Dispose();
        Host.Dispose();
    }
}
