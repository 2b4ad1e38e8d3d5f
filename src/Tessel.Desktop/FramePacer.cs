namespace Tessel.Desktop;

/// <summary>
/// Holds frames to a requested rate. Each frame is due one period after the previous one was due; a frame that
/// comes late moves the schedule instead of being followed by a burst of catch-up frames.
/// </summary>
public sealed class FramePacer
{
    private double _due = double.NaN;

    /// <summary>Seconds to wait before the next frame, given the time now and the requested rate (0 or less: as
    /// fast as the display allows, no wait).</summary>
    public double Delay(double now, int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            _due = double.NaN;
            return 0;
        }
        var period = 1.0 / framesPerSecond;
        if (double.IsNaN(_due) || now - _due > period) _due = now; // first frame, or we fell behind: start afresh
        var wait = System.Math.Max(0, _due - now);
        _due += period;
        return wait;
    }
}
