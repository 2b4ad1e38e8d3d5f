using Tessel.Engine;
using Tessel.Game.Net;

namespace Tessel.Game.Match;

/// <summary>
/// Wall time as the match flow reads it, per game: the moment the server started the match, the stopwatch that
/// measures how long the local arrival took to be confirmed, and that delay. All read the game's own real-time
/// clock, so a headless game on a manual clock counts down only as fast as its test moves the clock.
/// </summary>
public sealed class MatchClock
{
    private readonly TimeProvider _time;

    public MatchClock(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        Stopwatch = new MatchStopwatch(time);
    }

    /// <summary>The clock of the current game (made on first use over its engine clock).</summary>
    public static MatchClock Current => EngineContext.Current.GetOrAddService(c => new MatchClock(new EngineTimeProvider(c)));

    public DateTimeOffset UtcNow => _time.GetUtcNow();

    /// <summary>When the last match start arrived; <see cref="DateTimeOffset.MinValue"/> before the first.</summary>
    public DateTimeOffset StartTime { get; set; } = DateTimeOffset.MinValue;

    /// <summary>Delay between the match start and the confirmation that the local player is in the scene, as last
    /// measured.</summary>
    public TimeSpan TimeDifference { get; set; }

    /// <summary>Measures that delay; one for the game's whole run.</summary>
    public MatchStopwatch Stopwatch { get; }
}

/// <summary>A stopwatch over a <see cref="TimeProvider"/>'s wall time.</summary>
public sealed class MatchStopwatch(TimeProvider time)
{
    private DateTimeOffset? _startedAt;
    private TimeSpan _elapsed;

    public bool IsRunning => _startedAt is not null;

    public TimeSpan Elapsed => _elapsed + (_startedAt is { } at ? time.GetUtcNow() - at : TimeSpan.Zero);

    /// <summary>Zeroes the stopwatch and starts it.</summary>
    public void Restart()
    {
        _elapsed = TimeSpan.Zero;
        _startedAt = time.GetUtcNow();
    }

    public void Stop()
    {
        if (_startedAt is not { } at) return;
        _elapsed += time.GetUtcNow() - at;
        _startedAt = null;
    }
}
