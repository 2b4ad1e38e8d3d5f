/*
 * Starts the real server inside the test process and gives tests a handle on its addresses, store,
 * clock and log. StartAsync fills in options fit for parallel tests, lets the caller change them,
 * and only then starts the host. A LogCollector is registered as a logging provider at that point
 * and stays readable through Logs. DisposeAsync stops the server and then removes the data folder
 * if this instance created it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Tessel.Server.Storage;

namespace Tessel.Server.Tests.Infrastructure;

/// <summary>A real backend on 127.0.0.1 with system-chosen ports, a fresh data folder, a fake clock that only the test
/// moves, and every log line kept for inspection.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AppKey = "TestAppKey123";

    private readonly string _dataDir;
    private readonly bool _ownsDataDir;

    private TestServer(RunningServer server, ServerOptions options, string dataDir, bool ownsDataDir, LogCollector logs)
    {
        Server = server;
        Options = options;
        _dataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Logs = logs;
    }

    public RunningServer Server { get; }
    public ServerOptions Options { get; }
    public LogCollector Logs { get; }
    /// <summary>
    /// The cast holds as long as a configure callback leaves Time as a FakeTimeProvider; any other
    /// provider makes this property throw.
    /// </summary>
    public FakeTimeProvider Clock => (FakeTimeProvider)Options.Time;
    public IPlayerStore Store => Server.Store;
    public Uri WebSocketUri => Server.WebSocketUri;
    public Uri HttpAddress => Server.HttpAddress;
    public string DataDir => _dataDir;

    /// <summary>Starts a server. <paramref name="dataDir"/> and <paramref name="clock"/> let a test restart a server on
    /// the same data; <paramref name="db"/> selects PostgreSQL.</summary>
    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, string? dataDir = null, string? db = null,
        FakeTimeProvider? clock = null)
    {
        // Has to be decided before the next line fills in a missing folder. A folder passed in
        // belongs to the caller and survives disposal, which is what lets a second server start on
        // the same data.
        bool owns = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("tessel-server-test-").FullName;
        var logs = new LogCollector();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            VoicePort = 0,
            VoiceBind = "127.0.0.1",
            DataDir = dataDir,
            Db = db ?? "",
            AppKey = AppKey,
            Time = clock ?? new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero)),
            ConfigureLogging = b => b.AddProvider(logs),
            MinimumLogLevel = LogLevel.Debug,
            ShutdownTimeout = TimeSpan.FromSeconds(3),
        };
        // Runs after the defaults, so a test's settings win over them.
        configure?.Invoke(options);
        RunningServer server = await ServerHost.StartAsync(options);
        return new TestServer(server, options, dataDir, owns, logs);
    }

    public Task<WsClient> ConnectAsync(string? connId = null) => WsClient.ConnectAsync(this, connId);

    public async ValueTask DisposeAsync()
    {
        // The server has to stop first, since it works with files in the folder deleted below.
        await Server.DisposeAsync();
        if (_ownsDataDir)
        {
            try
            {
                // A file that is still in use leaves the folder behind and does not fail the test.
                Directory.Delete(_dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Keeps every formatted log line of a server.</summary>
public sealed class LogCollector : ILoggerProvider
{
    /// <summary>
    /// The server logs from several threads at once, hence a concurrent queue; it keeps the lines
    /// in the order they were added.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// This is the live queue and not a copy, so its count can grow while the server runs.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public string All => string.Join('\n', _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// There is nothing to release, and the lines stay readable after the server has shut down.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogCollector owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A line reads as level, category, colon and message, for example "Warning Rooms: text".
        /// An exception is appended in full after a space, so tests can search for its type or
        /// message too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}
