namespace Tessel.Voice.Loopback;

/// <summary>A clock that moves only when told: the loopback run steps its own time, so a run is as fast as the machine
/// allows and the same for a seed.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
