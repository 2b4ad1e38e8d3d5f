using Tessel.Engine;
using TesselNet;

namespace Tessel.Game.Net;

/// <summary>The network library's preferences store over one game's <see cref="PrefsStore"/>. It holds the store
/// of the game it was made for, so it reads the right profile whichever context is current when it is called.</summary>
public sealed class PrefsKeyValueStore(EngineContext context) : IKeyValueStore
{
    private readonly EngineContext _context = context ?? throw new ArgumentNullException(nameof(context));

    public string? GetString(string key) => _context.Prefs.HasKey(key) ? _context.Prefs.GetString(key, "") : null;

    public void SetString(string key, string value) => _context.Prefs.Set(key, PrefValue.Of(value));

    public bool HasKey(string key) => _context.Prefs.HasKey(key);

    public void DeleteKey(string key) => _context.Prefs.Delete(key);

    public void Save() => _context.Prefs.Save();
}

/// <summary>The network library's log written into one game's log.</summary>
public sealed class EngineNetLog(Logger logger) : ITesselNetLog
{
    private readonly Logger _logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public void Info(string message) => _logger.Write(LogLevel.Information, message);

    public void Warning(string message) => _logger.Write(LogLevel.Warning, message);

    public void Error(string message) => _logger.Write(LogLevel.Error, message);
}

/// <summary>
/// Wall time as one game's clock sees it: the moment it was made plus the game's real seconds since. A headless game
/// on a manual clock thus ages the network's caches only as fast as its test moves the clock.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly TimeState _time;
    private readonly DateTimeOffset _start;
    private readonly double _startSeconds;

    public EngineTimeProvider(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _time = context.TimeState;
        _start = System.GetUtcNow();
        _startSeconds = _time.Realtime;
    }

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(_time.Realtime - _startSeconds);
}
