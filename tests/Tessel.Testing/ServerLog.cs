/*
 * Collects a server's log output in memory so that a test can search it. Loggers of all categories
 * append to the one queue their provider owns, a concurrent one, so server threads may write while
 * the test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tessel.Testing;

/// <summary>Keeps every formatted log line of a server, in order, for the test to read.</summary>
public sealed class ServerLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public string All => string.Join('\n', _lines);

    public bool Contains(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(ServerLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception is appended with its full text, so one entry may span several lines and a
        /// search also finds words that stand only in the exception.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}
