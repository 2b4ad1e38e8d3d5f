using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Tessel.Server;

namespace Tessel.EndToEnd.Tests;

/// <summary>
/// The real backend inside the test process: 127.0.0.1 on ports the system picks (WebSocket, HTTP resources and the
/// UDP voice relay), a fresh SQLite data folder, and a clock that moves only when the test says so — matches, turns
/// and lockouts wait for <see cref="Advance"/>. Every log line is kept in <see cref="Logs"/>.
/// </summary>
public sealed class Backend : IAsyncDisposable
{
    public const string APP_KEY = "EndToEndKey01";

    private readonly string _dataDir;
    private readonly LogLines _logs;

    private Backend(RunningServer server, ServerOptions options, string dataDir, LogLines logs)
    {
        Server = server;
        Options = options;
        _dataDir = dataDir;
        _logs = logs;
    }

    public RunningServer Server { get; }

    public ServerOptions Options { get; }

    /// <summary>The server's clock (it starts on 1 January 2030, noon UTC).</summary>
    public FakeTimeProvider Clock => (FakeTimeProvider)Options.Time;

    /// <summary>The address the clients are pointed at, e.g. http://127.0.0.1:41234/.</summary>
    public Uri HttpAddress => Server.HttpAddress;

    public IReadOnlyCollection<string> Logs => _logs.Lines;

    /// <summary>Starts a backend; <paramref name="configure"/> may change any option first (minigame servers,
    /// starting coins, room sizes…).</summary>
    public static async Task<Backend> StartAsync(Action<ServerOptions>? configure = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("tessel-e2e-server-").FullName;
        var logs = new LogLines();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            VoicePort = 0,
            VoiceBind = "127.0.0.1",
            DataDir = dataDir,
            AppKey = APP_KEY,
            Time = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero)),
            ConfigureLogging = b => b.AddProvider(logs),
            MinimumLogLevel = LogLevel.Information,
            ShutdownTimeout = TimeSpan.FromSeconds(3),
        };
        configure?.Invoke(options);
        var server = await ServerHost.StartAsync(options);
        return new Backend(server, options, dataDir, logs);
    }

    /// <summary>Moves the server's clock (its timers fire as it passes them).</summary>
    public void Advance(TimeSpan span) => Clock.Advance(span);

    /// <summary>Stops the server: every client loses its connection.</summary>
    public Task StopAsync() => Server.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // The store may still hold its file for a moment; the temp folder is cleaned by the system.
        }
    }

    private sealed class LogLines : ILoggerProvider
    {
        private readonly ConcurrentQueue<string> _lines = new();

        public IReadOnlyCollection<string> Lines => _lines;

        public ILogger CreateLogger(string categoryName) => new Logger(_lines, categoryName);

        public void Dispose() { }

        private sealed class Logger(ConcurrentQueue<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}");
        }
    }
}
