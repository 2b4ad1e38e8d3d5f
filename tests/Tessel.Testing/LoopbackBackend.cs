using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Tessel.Server;
using Tessel.Server.Minigames.Holding;
using Tessel.Server.Storage;

namespace Tessel.Testing;

/// <summary>
/// The real backend inside the test process: 127.0.0.1 on ports the system picks (WebSocket, HTTP resources and the
/// UDP voice relay), a data folder of its own that is removed afterwards, and a clock that moves only when the test
/// says so, so matches, turns, lockouts and top-ups wait for <see cref="Advance"/>. Every log line is kept in
/// <see cref="Logs"/>.
/// </summary>
public sealed class LoopbackBackend : IAsyncDisposable
{
    /// <summary>The application key the backend checks; every client of a test signs its connection id with it.</summary>
    public const string APP_KEY = "LoopbackKey01";

    /// <summary>Where the clock starts: 1 January 2030, noon UTC.</summary>
    public static readonly DateTimeOffset Epoch = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>How long a holding match stands once everyone is in, and what it pays (see <see cref="WithHoldingMatches"/>).</summary>
    public static readonly TimeSpan HoldingLength = TimeSpan.FromSeconds(5);

    public const int HOLDING_COINS = 10;

    private readonly bool _ownsDataDir;
    private int _disposed;

    private LoopbackBackend(RunningServer server, ServerOptions options, string dataDir, bool ownsDataDir, ServerLog logs)
    {
        Server = server;
        Options = options;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Logs = logs;
    }

    public RunningServer Server { get; }

    public ServerOptions Options { get; }

    public ServerLog Logs { get; }

    /// <summary>The server's clock.</summary>
    public FakeTimeProvider Clock => (FakeTimeProvider)Options.Time;

    public IPlayerStore Store => Server.Store;

    public Uri WebSocketUri => Server.WebSocketUri;

    /// <summary>The address clients are pointed at, e.g. http://127.0.0.1:41234/.</summary>
    public Uri HttpAddress => Server.HttpAddress;

    /// <summary>http://127.0.0.1:port, without a trailing slash.</summary>
    public string BaseUrl => HttpAddress.GetLeftPart(UriPartial.Authority);

    public string DataDir { get; }

    /// <summary>Starts a backend. <paramref name="configure"/> may change any option first (minigame servers, starting
    /// coins, room sizes, the store); <paramref name="dataDir"/> and <paramref name="clock"/> let a test start a
    /// second backend on the data and the time of a first one (the folder then stays the caller's).</summary>
    public static async Task<LoopbackBackend> StartAsync(Action<ServerOptions>? configure = null, string? dataDir = null,
        FakeTimeProvider? clock = null)
    {
        var owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("tessel-loopback-").FullName;
        var logs = new ServerLog();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            VoicePort = 0,
            VoiceBind = "127.0.0.1",
            DataDir = dataDir,
            AppKey = APP_KEY,
            Time = clock ?? new FakeTimeProvider(Epoch),
            ConfigureLogging = b => b.AddProvider(logs),
            MinimumLogLevel = LogLevel.Debug,
            ShutdownTimeout = TimeSpan.FromSeconds(3),
        };
        configure?.Invoke(options);
        try
        {
            var server = await ServerHost.StartAsync(options);
            return new LoopbackBackend(server, options, dataDir, owns, logs);
        }
        catch
        {
            if (owns) RemoveFolder(dataDir);
            throw;
        }
    }

    /// <summary>Gives every minigame without a server the holding match (<see cref="HoldingLength"/>,
    /// <see cref="HOLDING_COINS"/>), so a match can start and end without any minigame's rules.</summary>
    public static void WithHoldingMatches(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        for (var index = 0; index < options.Minigames.Count; index++)
            options.MinigameServers.TryAdd(index, () => new HoldingMinigameServer(HoldingLength, HOLDING_COINS));
    }

    /// <summary>Gives minigame <paramref name="index"/> the holding match in place of its own rules.</summary>
    public static void WithHoldingMatch(ServerOptions options, int index)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.MinigameServers[index] = () => new HoldingMinigameServer(HoldingLength, HOLDING_COINS);
    }

    /// <summary>Moves the server's clock; its timers fire as it passes them.</summary>
    public void Advance(TimeSpan span) => Clock.Advance(span);

    /// <summary>A raw WebSocket client of this backend, connected and past its player record.</summary>
    public Task<WireClient> ConnectAsync(string? connId = null) => WireClient.ConnectAsync(this, connId);

    /// <summary>Stops the server: every client loses its connection.</summary>
    public Task StopAsync() => Server.StopAsync();

    /// <summary>The stored analytics events whose body names <paramref name="playerId"/>, oldest first.</summary>
    public async Task<List<(string Event, string Body)>> AnalyticsOf(string playerId)
    {
        var all = await Store.ReadAnalyticsEventsAsync(10_000);
        return all.Where(e => PlayerIdOf(e.Body) == playerId).OrderBy(e => e.Id).Select(e => (e.EventName, e.Body)).ToList();
    }

    private static string? PlayerIdOf(string body)
    {
        using var document = JsonDocument.Parse(body);
        return document.RootElement.TryGetProperty("playerID", out var id) ? id.GetString() : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await Server.DisposeAsync();
        if (_ownsDataDir) RemoveFolder(DataDir);
    }

    private static void RemoveFolder(string folder)
    {
        // The store's pooled connections would keep the database file open.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held for a moment is left to the temporary folder's cleaning.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
