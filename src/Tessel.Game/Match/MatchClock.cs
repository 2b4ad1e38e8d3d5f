using Tessel.Engine;
using Tessel.Game.Net;

namespace Tessel.Game.Match;

/// <summary>
/// Wall time as the match flow reads it, per game: the moment the server started the match and the stopwatch that
/// measures how long the local arrival took to be confirmed. Both read the game's own real-time clock, so a
/// headless game on a manual clock counts down only as fast as its test moves the clock.
/// </summary>
public sealed class MatchClock
{
    private readonly TimeProvider _time;
    private DateTimeOffset? _swStartedAt;
    private TimeSpan _swElapsed;

    public MatchClock(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
    }

    /// <summary>The clock of the current game (made on first use over its engine clock).</summary>
    public static MatchClock Current => EngineContext.Current.GetOrAddService(c => new MatchClock(new EngineTimeProvider(c)));

    public DateTimeOffset UtcNow => _time.GetUtcNow();

    /// <summary>When the last match start arrived; <see cref="DateTimeOffset.MinValue"/> before the first.</summary>
    public DateTimeOffset StartTime { get; set; } = DateTimeOffset.MinValue;

    /// <summary>Delay between the match start and the confirmation that the local player is in the scene, as last
    /// measured.</summary>
    public TimeSpan TimeDifference { get; set; }

    public bool StopwatchRunning => _swStartedAt is not null;

    /// <summary>Time measured by the stopwatch so far.</summary>
    public TimeSpan StopwatchElapsed => _swElapsed + (_swStartedAt is { } at ? UtcNow - at : TimeSpan.Zero);

    /// <summary>Zeroes the stopwatch and starts it.</summary>
    public void RestartStopwatch()
    {
        _swElapsed = TimeSpan.Zero;
        _swStartedAt = UtcNow;
    }

    public void StopStopwatch()
    {
        if (_swStartedAt is not { } at) return;
        _swElapsed += UtcNow - at;
        _swStartedAt = null;
    }
}
