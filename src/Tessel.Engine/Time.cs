namespace Tessel.Engine;

/// <summary>A source of real time in seconds. The host drives frames by reading it.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>Wall-clock time from a monotonic timer.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();
    public double Seconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock that moves only when told to; headless hosts and tests use it.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    public double Seconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;
    public void Advance(TimeSpan span) => Interlocked.Add(ref _ticks, span.Ticks);
    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}

/// <summary>A clock that moves by a fixed step each time the host starts a frame, unless held: rehearsals draw the
/// same frames on every run whatever the machine's speed, and hold time still while they wait for the network, so
/// a slow answer does not move what looping animations show.</summary>
public sealed class SteppedClock : IClock
{
    private long _ticks;

    public SteppedClock(double step = 1.0 / 60) => Step = TimeSpan.FromSeconds(step);

    public TimeSpan Step { get; }

    /// <summary>While true, frames run without time passing.</summary>
    public bool Held { get; set; }

    public double Seconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>Called by the host before every frame.</summary>
    public void Tick()
    {
        if (!Held) Interlocked.Add(ref _ticks, Step.Ticks);
    }
}

/// <summary>Per-frame time of the current engine context.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.TimeState;

    /// <summary>Scaled seconds since the previous frame (0 while <see cref="timeScale"/> is 0).</summary>
    public static float deltaTime => S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public static float time => (float)S.ScaledTime;
    public static double timeAsDouble => S.ScaledTime;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static double unscaledTimeAsDouble => S.UnscaledTime;
    /// <summary>Real seconds since the context started, read from the clock at the moment of the call.</summary>
    public static float realtimeSinceStartup => (float)S.Realtime;
    public static double realtimeSinceStartupAsDouble => S.Realtime;
    public static int frameCount => S.FrameCount;

    /// <summary>Multiplies scaled time; 0 stops it. Negative values are taken as 0.</summary>
    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    /// <summary>The largest step a single frame may take, so a stall does not jump the game.</summary>
    public static float maximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }
}

/// <summary>The time state of one engine context, advanced once per frame.</summary>
public sealed class TimeState
{
    private readonly IClock _clock;
    private readonly double _origin;
    private double _lastFrameClock;
    private float _timeScale = 1f;

    public TimeState(IClock clock)
    {
        _clock = clock;
        _origin = clock.Seconds;
        _lastFrameClock = _origin;
    }

    public IClock Clock => _clock;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public double Realtime => _clock.Seconds - _origin;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    /// <summary>Starts a new frame: reads the clock and derives the frame's deltas.</summary>
    internal void BeginFrame()
    {
        var now = _clock.Seconds;
        var raw = System.Math.Max(0, now - _lastFrameClock);
        _lastFrameClock = now;
        UnscaledDeltaTime = (float)System.Math.Min(raw, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        UnscaledTime += UnscaledDeltaTime;
        ScaledTime += DeltaTime;
        FrameCount++;
    }
}
