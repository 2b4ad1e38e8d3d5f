using Microsoft.Extensions.Logging;
using Tessel.Server;

namespace Tessel.Testing.Games;

/// <summary>
/// The real backend and the whole clients of one end-to-end test, ended together:
/// <code>
/// await using var party = await Party.StartAsync(o => o.StartingCoins = 500);
/// var ana = await party.ConnectedAsync("ana");
/// </code>
/// Each client runs in a load context of its own (see <see cref="GameClient"/>). The server's clock moves only when
/// the test moves it (<see cref="DriveUntil"/>, <see cref="LoopbackBackend.Advance"/>); "nothing else happened" is
/// proven by <see cref="IdleAsync"/>, never by sleeping.
/// </summary>
public sealed class Party : IAsyncDisposable
{
    /// <summary>How far <see cref="DriveUntil"/> moves the server's clock at a time: the match tick.</summary>
    public static readonly TimeSpan Step = TimeSpan.FromMilliseconds(250);

    private readonly List<GameClient> _clients = [];

    private Party(LoopbackBackend backend) => Backend = backend;

    public LoopbackBackend Backend { get; }

    /// <summary>Every client launched, in order.</summary>
    public IReadOnlyList<GameClient> Clients => _clients;

    /// <summary>Starts the backend (its log at information level, as a running server keeps it); no client yet.</summary>
    public static async Task<Party> StartAsync(Action<ServerOptions>? configure = null) =>
        new(await LoopbackBackend.StartAsync(o =>
        {
            o.MinimumLogLevel = LogLevel.Information;
            configure?.Invoke(o);
        }));

    /// <summary>Boots a client (see <see cref="GameClient.Start"/>); the party closes it at the end.</summary>
    public GameClient Launch(string profile = "player1", string? dataDir = null, string lang = "en")
    {
        var client = GameClient.Start(Backend, profile, dataDir, lang);
        _clients.Add(client);
        return client;
    }

    /// <summary>Boots a client and connects it: it is on the online panel with its player record.</summary>
    public async Task<GameClient> ConnectedAsync(string profile, string lang = "en")
    {
        var client = Launch(profile, lang: lang);
        await client.ConnectAsync();
        return client;
    }

    /// <summary>Players in one room (the first made it and is its master) who all marked themselves ready and
    /// started the room's minigame (the one a room opens on, the backend's <c>DefaultMinigame</c>): they are in its
    /// scene.</summary>
    public async Task<GameClient[]> InMatchAsync(string scene, params string[] profiles)
    {
        ArgumentNullException.ThrowIfNull(profiles);
        var players = profiles.Select(p => Launch(p)).ToArray();
        foreach (var player in players) await player.ConnectAsync();
        var master = players[0];
        master.Click("Create Room Button");
        await master.Until(() => master.PopupVisible, "the create-room popup");
        master.Settle(0.5);
        master.Click("Popup Confirm");
        await master.Until(() => master.RoomCode is not null && master.MenuPanel == "GameRoomPanel", "the master's room");
        var code = master.RoomCode!;
        foreach (var joiner in players[1..])
        {
            joiner.Click("Room Code Field");
            joiner.Type(code);
            joiner.Click("Join Room Button");
            await joiner.Until(() => joiner.RoomCode == code && joiner.MenuPanel == "GameRoomPanel", "the join");
            joiner.Settle();
        }

        await master.Until(() => master.RoomReadiness.Players == players.Length, "the master sees everyone");
        master.Settle();
        var opening = Tessel.Game.Lobby.Room.GameRoomUI.DefaultMinigames()[Backend.Options.DefaultMinigame].KeyGameName;
        await UntilAll(players, p => p.Text("Game Room Minigame Name") == p.Localized(opening), opening + " shown");
        foreach (var joiner in players[1..])
        {
            await joiner.Until(() => joiner.IsActive("Game Room Ready"), "the ready button");
            joiner.Click("Game Room Ready");
        }

        await master.Until(() => master.RoomReadiness.Ready == players.Length && master.IsActive("Game Room Start"), "everyone ready");
        master.Click("Game Room Start");
        await UntilAll(players, p => p.SceneName == scene, "the " + scene + " scene");
        return players;
    }

    /// <summary>Runs every client's frames in turn (so each one's messages reach the others) until
    /// <paramref name="condition"/> holds for all of them.</summary>
    public static async Task UntilAll(IReadOnlyList<GameClient> clients, Func<GameClient, bool> condition, string what)
    {
        ArgumentNullException.ThrowIfNull(clients);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!clients.All(condition))
        {
            if (watch.Elapsed > GameClient.DefaultWait)
                throw new TimeoutException($"timed out waiting until {what}: " + string.Join(", ", clients.Select(c => $"{c.Profile} {condition(c)}")));
            foreach (var client in clients) await client.WaitFor(() => condition(client), TimeSpan.FromMilliseconds(25));
        }
    }

    /// <summary>Moves the server's clock a <see cref="Step"/> at a time, letting the clients run frames in between,
    /// until <paramref name="done"/> holds for all of <paramref name="clients"/>; fails after
    /// <paramref name="serverSeconds"/> of server time with the logs of the one still waiting.</summary>
    public async Task DriveUntil(IReadOnlyList<GameClient> clients, Func<GameClient, bool> done, string what, double serverSeconds = 60)
    {
        ArgumentNullException.ThrowIfNull(clients);
        for (var moved = TimeSpan.Zero; ; moved += Step)
        {
            foreach (var client in clients) await client.WaitFor(() => done(client), TimeSpan.FromMilliseconds(40));
            if (clients.All(done)) return;
            if (moved.TotalSeconds > serverSeconds)
            {
                var stuck = clients.First(c => !done(c));
                throw new TimeoutException($"{stuck.Profile}: no {what} after {moved.TotalSeconds} s of server time\n--- client log ---\n" +
                    string.Join('\n', stuck.Log.TakeLast(30)) + "\n--- server log ---\n" + string.Join('\n', Backend.Logs.Lines.TakeLast(20)));
            }
            Backend.Advance(Step);
        }
    }

    /// <summary>
    /// The idle check of the party (of <paramref name="clients"/>, all by default): each client in turn sends a
    /// request with a known answer on its own socket and runs frames until the answer is in; rounds go on until one in
    /// which no client sent anything new. Then every request has been handled, everything the server sent has been
    /// dispatched, and what is on screen is what stays: "nothing else came" can be asserted.
    /// </summary>
    public async Task IdleAsync(params GameClient[] clients)
    {
        // Clients named must be connected (the check would prove nothing otherwise); of all, those that are.
        var named = clients is { Length: > 0 };
        IReadOnlyList<GameClient> who = named ? clients : _clients.Where(c => !c.IsDisposed).ToArray();
        for (var round = 0; round < 20; round++)
        {
            var sent = who.Sum(c => c.Sent);
            foreach (var client in who)
            {
                if (!await client.IdleAsync() && named) throw new InvalidOperationException($"{client.Profile} has no connection to check");
            }
            if (who.Sum(c => c.Sent) == sent) return;
        }
        throw new TimeoutException("the party never went quiet: its clients keep sending");
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        await Backend.DisposeAsync();
    }
}
