namespace Tessel.Engine;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>
/// The game's log, three levels. Every entry goes to the context's sinks; the default sink writes to the
/// standard error stream. Tests add a capturing sink.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    public static void Write(LogLevel level, string message) => EngineContext.Current.Logger.Write(level, message);
}

/// <summary>The log of one engine context.</summary>
public sealed class Logger
{
    private readonly object _gate = new();
    private Action<LogEntry>[] _sinks = [];

    /// <summary>Writes entries to stderr unless turned off (headless tests usually turn it off).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>The least level written to stderr; sinks get every entry.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public void AddSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        if (WriteToConsole && level >= ConsoleLevel)
        {
            var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "fail", _ => "info" };
            Console.Error.WriteLine($"[{tag}] {message}");
        }
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink(entry); }
            catch (Exception e) when (WriteToConsole) { Console.Error.WriteLine("[fail] log sink: " + e.Message); }
            catch { /* a broken sink must never break the caller */ }
        }
    }
}
