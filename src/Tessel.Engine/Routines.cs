using System.Collections;

namespace Tessel.Engine;

/// <summary>What a routine can yield besides <c>null</c> (wait one frame) and nested routines.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame (same as yielding null).</summary>
    public static readonly object Frame = new WaitFrames(1);

    public static object Frames(int count) => new WaitFrames(System.Math.Max(1, count));

    /// <summary>Resume after this many seconds of scaled game time (never while the time scale is 0).</summary>
    public static object Seconds(double seconds) => new WaitScaled(seconds);

    /// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
    public static object Realtime(double seconds) => new WaitReal(seconds);

    /// <summary>Resume in the first frame in which the condition holds (checked once per frame).</summary>
    public static object Until(Func<bool> condition) => new WaitCondition(condition, true);

    public static object While(Func<bool> condition) => new WaitCondition(condition, false);

    /// <summary>Resume once the task has completed (in whatever state).</summary>
    public static object ForTask(Task task) => new WaitCondition(() => task.IsCompleted, true);

    internal sealed record WaitFrames(int Count);
    internal sealed record WaitScaled(double Seconds);
    internal sealed record WaitReal(double Seconds);
    internal sealed record WaitCondition(Func<bool> Condition, bool Until);
}

/// <summary>Anything a routine may yield to wait on its own terms.</summary>
public interface IYieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}

/// <summary>The handle of a running routine.</summary>
public sealed class Routine : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private int _framesLeft;
    private double _resumeScaled = double.NegativeInfinity;
    private double _resumeReal = double.NegativeInfinity;
    private Func<bool>? _condition;
    private bool _conditionUntil;
    private IYieldInstruction? _instruction;

    internal Routine(Node owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Node Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The frame of the last step, so a routine never steps twice in one frame.</summary>
    internal int LastStepFrame { get; set; } = int.MinValue;

    bool IYieldInstruction.KeepWaiting => IsRunning;

    /// <summary>Raised once when the routine ends for any reason.</summary>
    public event Action<Routine>? Finished;

    public void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _condition = null;
        _instruction = null;
        Owner.ForgetRoutine(this);
        var handler = Finished;
        Finished = null;
        handler?.Invoke(this);
    }

    /// <summary>True when the routine's current wait is over.</summary>
    private bool Ready(TimeState time)
    {
        if (_framesLeft > 0)
        {
            _framesLeft--;
            if (_framesLeft > 0) return false;
        }
        if (time.ScaledTime < _resumeScaled) return false;
        if (time.Realtime < _resumeReal) return false;
        if (_condition is not null)
        {
            if (_condition() != _conditionUntil) return false;
            _condition = null;
        }
        if (_instruction is not null)
        {
            if (_instruction.KeepWaiting) return false;
            _instruction = null;
        }
        return true;
    }

    /// <summary>Advances the routine by one step if its wait is over. Returns false once it has ended.</summary>
    internal bool Step(EngineContext context, bool fromStart)
    {
        if (!IsRunning) return false;
        if (!fromStart)
        {
            try
            {
                if (!Ready(context.TimeState)) return true;
            }
            catch (Exception e)
            {
                context.Logger.Write(LogLevel.Error, $"Routine of '{Owner.Name}' failed in its wait condition: {e}");
                Finish();
                return false;
            }
        }
        _resumeScaled = _resumeReal = double.NegativeInfinity;
        // A nested routine that ends hands control back to its parent within the same step.
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                context.Logger.Write(LogLevel.Error, $"Routine of '{Owner.Name}' threw: {e}");
                Finish();
                return false;
            }
            if (!IsRunning) return false; // stopped from inside its own body
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            if (Accept(top.Current, context)) return true;
        }
        Finish();
        return false;
    }

    /// <summary>Takes a yielded value; true when it is a wait (the step ends), false to continue at once.</summary>
    private bool Accept(object? yielded, EngineContext context)
    {
        switch (yielded)
        {
            case null:
                _framesLeft = 1;
                return true;
            case Wait.WaitFrames f:
                _framesLeft = f.Count;
                return true;
            case Wait.WaitScaled s:
                _resumeScaled = context.TimeState.ScaledTime + s.Seconds;
                return true;
            case Wait.WaitReal r:
                _resumeReal = context.TimeState.Realtime + r.Seconds;
                return true;
            case Wait.WaitCondition c:
                if (c.Condition() == c.Until) return false;
                _condition = c.Condition;
                _conditionUntil = c.Until;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            case IYieldInstruction instruction:
                if (!instruction.KeepWaiting) return false;
                _instruction = instruction;
                return true;
            case Task task:
                if (task.IsCompleted) return false;
                _condition = () => task.IsCompleted;
                _conditionUntil = true;
                return true;
            default:
                _framesLeft = 1; // unknown values wait a frame, as null does
                return true;
        }
    }
}

/// <summary>Runs the routines of one engine context once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineContext _context;
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _started = [];
    private bool _stepping;

    internal RoutineScheduler(EngineContext context) => _context = context;

    public int Count => _running.Count + _started.Count;

    internal void Start(Routine routine)
    {
        // The first step runs at once, up to the first yield.
        routine.LastStepFrame = _context.TimeState.FrameCount;
        if (!routine.Step(_context, fromStart: true)) return;
        if (_stepping) _started.Add(routine);
        else _running.Add(routine);
    }

    internal void StepAll()
    {
        _stepping = true;
        var frame = _context.TimeState.FrameCount;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (!r.IsRunning) continue;
                if (r.LastStepFrame == frame) continue;
                r.LastStepFrame = frame;
                r.Step(_context, fromStart: false);
            }
            _running.RemoveAll(r => !r.IsRunning);
        }
        finally
        {
            _stepping = false;
        }
        // Routines started during this pass had their first step already; they continue next frame.
        _running.AddRange(_started);
        _started.Clear();
    }
}
