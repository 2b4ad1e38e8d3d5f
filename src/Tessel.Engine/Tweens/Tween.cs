using System.Numerics;

namespace Tessel.Engine.Tweens;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A timed animation. Tweens run after routines, once per frame, on scaled time unless
/// <see cref="SetUpdate(bool)"/> asks for real time. A tween with a target dies (without completing) when its
/// target is destroyed. Finished tweens are removed; a killed tween never runs again.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onKill;
    private Action? _onStart;
    private bool _started;
    private int _completedLoops;

    /// <summary>Seconds of one loop (without the delay).</summary>
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public Node? Target { get; private set; }
    public object? Id { get; set; }

    /// <summary>Seconds this tween has run, delay included.</summary>
    public float Elapsed { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    internal bool IsNested { get; set; }
    internal int BornFrame { get; set; }

    /// <summary>Total length: delay plus all loops; infinite with infinite loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>True: runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(Node? target) { Target = target; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }
    public Tween OnStart(Action action) { _onStart += action; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end state and raises
    /// its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete && Loops >= 0) Goto(TotalDuration, forceComplete: true);
        IsActive = false;
        IsPlaying = false;
        SafeInvoke(_onKill);
    }

    /// <summary>Jumps to the end and completes (infinite loops: ends the current loop).</summary>
    public void Complete()
    {
        if (!IsActive || (IsComplete && !IsNested)) return;
        Goto(Loops < 0 ? Delay + Duration * (_completedLoops + 1) : TotalDuration, forceComplete: true);
    }

    /// <summary>Advances by a frame's time (scaled or real as the tween asks). Returns false when finished.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (Target is { IsDestroyed: true })
        {
            Kill();
            return false;
        }
        if (!IsPlaying) return true;
        Goto(Elapsed + (IgnoreTimeScale ? unscaledDelta : scaledDelta));
        return IsActive && !IsComplete;
    }

    /// <summary>Puts the tween at a time position, running callbacks on the way.</summary>
    internal void Goto(float elapsed, bool forceComplete = false)
    {
        if (!IsActive) return;
        if (IsComplete && !IsNested) return;
        Elapsed = MathF.Max(0, elapsed);
        if (Elapsed < Delay && !forceComplete) return;
        if (!_started)
        {
            _started = true;
            OnFirstStart();
            SafeInvoke(_onStart);
            if (!IsActive) return;
        }
        var run = Elapsed - Delay;
        var finished = forceComplete || (Loops >= 0 && run >= Duration * Loops);
        float local;
        int loop;
        if (Duration <= 0f)
        {
            loop = finished ? System.Math.Max(0, Loops - 1) : 0;
            local = 1f;
            finished = Loops >= 0 || forceComplete;
        }
        else if (finished)
        {
            loop = Loops < 0 ? (int)MathF.Floor(run / Duration) : Loops - 1;
            local = 1f;
        }
        else
        {
            loop = (int)MathF.Floor(run / Duration);
            local = (run - loop * Duration) / Duration;
        }
        if (_completedLoops > loop) _completedLoops = loop; // a sequence running backwards (yoyo)
        if (IsNested && IsComplete && !finished) IsComplete = false;
        while (_completedLoops < loop)
        {
            // Each loop that is passed over ends cleanly so sequences fire their callbacks.
            Apply(LoopType == LoopType.Yoyo && _completedLoops % 2 == 1 ? 0f : 1f, _completedLoops, passing: true);
            _completedLoops++;
            if (LoopType == LoopType.Restart) OnLoopRestart();
        }
        var position = LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - local : local;
        Apply(position, loop, passing: false);
        SafeInvoke(_onUpdate);
        if (finished && IsActive && !IsComplete)
        {
            IsComplete = true;
            SafeInvoke(_onComplete);
            if (IsNested) return; // the sequence owns it and may replay it
            IsPlaying = false;
            IsActive = false;
            SafeInvoke(_onKill);
        }
    }

    /// <summary>Called when the tween first passes its delay: value tweens capture their start here.</summary>
    protected virtual void OnFirstStart() { }

    /// <summary>Called when a restarting loop begins again.</summary>
    protected virtual void OnLoopRestart() { }

    /// <summary>Shows the tween at <paramref name="position"/> (0…1 of one loop, before easing).</summary>
    protected abstract void Apply(float position, int loop, bool passing);

    protected float Eased(float position) => Easing.Evaluate(Ease, position);

    private void SafeInvoke(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            (Target?.Context?.Logger ?? EngineContext.Current.Logger).Write(LogLevel.Error, "Tween callback threw: " + e);
        }
    }

    // ---- factories ---------------------------------------------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Register(new ValueTween<Vector4>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color>(getter, setter, end, duration, Color.LerpUnclamped));

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of real time (by default).</summary>
    public static Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = true) =>
        Register(new IntervalTween(seconds)).SetUpdate(ignoreTimeScale).OnComplete(action);

    /// <summary>Shakes a position around where it is when the shake starts, returning there at the end.</summary>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Register(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, seed));

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillAll(Node target, bool complete = false) => EngineContext.Current.Tweens.Kill(target, complete);

    public static int KillById(object id, bool complete = false) => EngineContext.Current.Tweens.KillById(id, complete);

    private static T Register<T>(T tween) where T : Tween
    {
        EngineContext.Current.Tweens.Add(tween);
        return tween;
    }
}

/// <summary>Tweens a value from where it is when the tween starts to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _from = default!;
    private T _to;
    private bool _hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _to = end;
        _lerp = lerp;
        Duration = MathF.Max(0, duration);
    }

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTween<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        return this;
    }

    protected override void OnFirstStart()
    {
        if (!_hasFrom) _from = _getter();
    }

    protected override void Apply(float position, int loop, bool passing) => _setter(_lerp(_from, _to, Eased(position)));
}

/// <summary>A pause of fixed length (delayed calls, sequence intervals).</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(float seconds) => Duration = MathF.Max(0, seconds);
    protected override void Apply(float position, int loop, bool passing) { }
}

/// <summary>A position shake through random way-points of fading strength.</summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points;
    private Vector3 _origin;

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut, int? seed)
    {
        _getter = getter;
        _setter = setter;
        Duration = MathF.Max(0, duration);
        SetEase(Ease.Linear);
        var count = System.Math.Max(2, (int)MathF.Round(System.Math.Max(1, vibrato) * MathF.Max(duration, 0.05f)));
        var random = new Random(seed ?? EngineContext.Current.Random.Next());
        // Way-points start and end at the origin, so the shake begins and ends without a jump.
        _points = new Vector3[count + 2];
        var angle = (float)(random.NextDouble() * 360.0);
        randomness = System.Math.Clamp(randomness, 0f, 180f);
        for (var i = 1; i <= count; i++)
        {
            var fade = fadeOut ? 1f - (float)(i - 1) / count : 1f;
            // Alternate sides, turning by up to "randomness" degrees each step.
            angle += 180f + (float)(random.NextDouble() * 2 - 1) * randomness;
            var rad = angle * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), MathF.Sin(rad * 0.5f + 1f));
            _points[i] = dir * strength * fade;
        }
    }

    protected override void OnFirstStart() => _origin = _getter();

    protected override void Apply(float position, int loop, bool passing)
    {
        if (position >= 1f)
        {
            _setter(_origin);
            return;
        }
        var f = position * (_points.Length - 1);
        var i = System.Math.Min((int)f, _points.Length - 2);
        _setter(_origin + Vector3.Lerp(_points[i], _points[i + 1], f - i));
    }
}
