/*
 * Plays child tweens and callbacks along one timeline by repositioning them, not by letting them
 * advance themselves. The placing methods record start times in seconds and grow Duration, and
 * Place takes each child out of the context's runner. When the inherited Goto moves the sequence,
 * Apply turns the position into seconds and sends each active child to its local time. Between
 * restarting loops, OnLoopRestart rewinds children and re-arms callbacks.
 */
namespace Tessel.Engine.Tweens;

/// <summary>
/// Tweens on one timeline. <see cref="Append"/> places a tween after everything so far, <see cref="Join"/> starts
/// it together with the last appended or inserted one, <see cref="Insert"/> at a fixed time. Tweens placed in a
/// sequence are run by it (not on their own) and follow its time scale choice.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _items = [];
    private readonly List<(float At, Action Callback, bool Fired)> _callbacks = [];
    private float _lastStart;

    /// <summary>
    /// Linear keeps timeline seconds true; the base default, OutQuad, would warp the timing of the
    /// children.
    /// </summary>
    internal Sequence() => SetEase(Ease.Linear);

    public Sequence Append(Tween tween)
    {
        // Taken before Place raises Duration, so a following Join starts level with this tween:
        // after appends of 2 s and 1 s it is 2, not 3.
        _lastStart = Duration;
        Place(Duration, tween);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Place(_lastStart, tween);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        _lastStart = MathF.Max(0, at);
        Place(_lastStart, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        var shift = MathF.Max(0, seconds);
        for (var i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + shift, _items[i].Tween);
        for (var i = 0; i < _callbacks.Count; i++) _callbacks[i] = _callbacks[i] with { At = _callbacks[i].At + shift };
        Duration += shift;
        _lastStart += shift;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _callbacks.Add((Duration, callback, false));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        _callbacks.Add((MathF.Max(0, at), callback, false));
        Duration = MathF.Max(Duration, at);
        return this;
    }

    private void Place(float at, Tween tween)
    {
        if (tween.IsNested) throw new InvalidOperationException("a tween can belong to one sequence only");
        if (tween.Loops < 0) throw new InvalidOperationException("a tween with infinite loops cannot be placed in a sequence");
        tween.IsNested = true;
        EngineContext.Current.Tweens.Remove(tween);
        // Delay and loops must be set before placing, because TotalDuration is read only once,
        // below.
        _items.Add((at, tween));
        Duration = MathF.Max(Duration, at + tween.TotalDuration);
    }

    protected override void OnLoopRestart()
    {
        foreach (var (_, tween) in _items) tween.Goto(0);
        for (var i = 0; i < _callbacks.Count; i++) _callbacks[i] = _callbacks[i] with { Fired = false };
    }

    protected override void Apply(float position, int loop, bool passing)
    {
        // With Duration 4 and linear ease, position 0.5 gives t = 2, so a child placed at 1.5 goes
        // to 0.5, its own delay included.
        var t = Duration <= 0 ? 0 : Eased(position) * Duration;
        foreach (var (at, tween) in _items)
        {
            if (!tween.IsActive) continue;
            if (t >= at) tween.Goto(t - at);
            else if (tween.Elapsed > 0) tween.Goto(0);
            // Children do not pass through Advance, which tests top-level tweens for a destroyed
            // target, so the test is made here.
            if (tween.Target is { IsDestroyed: true }) tween.Kill();
        }
        for (var i = 0; i < _callbacks.Count; i++)
        {
            var (at, callback, fired) = _callbacks[i];
            if (fired || t < at) continue;
            // Marked before the call, so a callback that throws is not run again until a loop
            // restart clears the mark.
            _callbacks[i] = (at, callback, true);
            try { callback(); }
            catch (Exception e) { EngineContext.Current.Logger.Write(LogLevel.Error, "Sequence callback threw: " + e); }
        }
    }

    internal void KillChildren()
    {
        foreach (var (_, tween) in _items) tween.Kill();
    }
}
