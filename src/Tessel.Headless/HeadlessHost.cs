using Tessel.Engine;

namespace Tessel.Headless;

/// <summary>
/// Runs a game with no window and no sound device on a clock that only the caller moves. Every call enters the
/// host's own engine context, so several hosts in one process never share engine state. Tests drive it by
/// advancing time, finding nodes, and reading the captured log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<LogEntry> _logs = [];
    private readonly object _logGate = new();

    /// <param name="prefsPath">A preferences file for this host; null keeps preferences in memory.</param>
    public HeadlessHost(string? prefsPath = null, bool echoLog = false)
    {
        Clock = new ManualClock();
        Context = new EngineContext(Clock);
        Context.Logger.WriteToConsole = echoLog;
        Context.Logger.AddSink(e =>
        {
            lock (_logGate) _logs.Add(e);
        });
        Context.Prefs = new PrefsStore(prefsPath, Context.Logger);
        Context.Application.PersistentDataPath = prefsPath is null
            ? Path.Combine(Path.GetTempPath(), "tessel-headless-" + Guid.NewGuid().ToString("N"))
            : Path.GetDirectoryName(Path.GetFullPath(prefsPath))!;
        Context.MakeCurrent();
    }

    public EngineContext Context { get; }

    public ManualClock Clock { get; }

    /// <summary>Frames per second used when time is advanced by a span.</summary>
    public double FrameRate { get; set; } = 60;

    public IReadOnlyList<LogEntry> Logs
    {
        get { lock (_logGate) return _logs.ToArray(); }
    }

    public IEnumerable<string> LogLines(LogLevel? level = null) =>
        Logs.Where(l => level is null || l.Level == level).Select(l => l.Message);

    public void ClearLog()
    {
        lock (_logGate) _logs.Clear();
    }

    /// <summary>Runs code inside this host's context (between frames).</summary>
    public void Do(Action action)
    {
        using var _ = Context.Enter();
        action();
    }

    public T Do<T>(Func<T> func)
    {
        using var _ = Context.Enter();
        return func();
    }

    /// <summary>Moves the clock by one frame's time and runs the frame.</summary>
    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Context.RunFrame();
    }

    public void Step() => Step(1.0 / FrameRate);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames at <see cref="FrameRate"/> until <paramref name="span"/> of clock time has passed.</summary>
    public void Advance(TimeSpan span)
    {
        var frame = 1.0 / FrameRate;
        var left = span.TotalSeconds;
        while (left > 1e-9)
        {
            var step = System.Math.Min(frame, left);
            Step(step);
            left -= step;
        }
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Runs frames until the condition holds; false if <paramref name="limit"/> of clock time passed first.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan limit)
    {
        var frame = 1.0 / FrameRate;
        var spent = 0.0;
        while (!Do(condition))
        {
            if (spent >= limit.TotalSeconds) return false;
            Step(frame);
            spent += frame;
        }
        return true;
    }

    /// <summary>Runs frames (without moving the clock more than a frame each) until real work queued from other
    /// threads has arrived and the condition holds, waiting up to <paramref name="realLimit"/> of wall time.
    /// For tests that talk to real sockets.</summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan realLimit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Do(condition))
        {
            if (watch.Elapsed > realLimit) return false;
            Step();
            await Task.Delay(5).ConfigureAwait(false);
        }
        return true;
    }

    public IEnumerable<Node> Roots => Context.Roots;

    public Node? Find(string name)
    {
        foreach (var root in Context.Roots)
        {
            if (root.Name == name) return root;
            var n = root.Find(name);
            if (n is not null) return n;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Node => FindAll<T>().FirstOrDefault(n => n.Name == name);

    public T? FindFirst<T>() where T : class => Context.Roots.Select(r => r as T ?? r.FindFirst<T>()).FirstOrDefault(x => x is not null);

    public List<T> FindAll<T>() where T : class
    {
        var all = new List<T>();
        foreach (var r in Context.Roots)
        {
            if (r is T t) all.Add(t);
            all.AddRange(r.FindAll<T>());
        }
        return all;
    }

    public T Get<T>(string name) where T : Node =>
        Find<T>(name) ?? throw new InvalidOperationException($"no {typeof(T).Name} named '{name}' in the tree");

    public void Dispose() => Context.Shutdown();
}
