using Tessel.Engine;

namespace Tessel.Game.Match;

/// <summary>A real-time wait a routine yields again and again (restarted each time), so a per-character effect
/// makes no garbage per character.</summary>
public sealed class RealtimeWait : IYieldInstruction
{
    private readonly TimeState _time;
    private double _until = double.NegativeInfinity;

    public RealtimeWait(TimeState time, double seconds)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        Seconds = seconds;
    }

    public double Seconds { get; set; }

    public bool KeepWaiting => _time.Realtime < _until;

    /// <summary>Starts the wait from now and returns it, for <c>yield return wait.Restart()</c>.</summary>
    public RealtimeWait Restart()
    {
        _until = _time.Realtime + Seconds;
        return this;
    }
}
