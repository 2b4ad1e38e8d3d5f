using System.Collections.Concurrent;

namespace Tessel.Engine;

/// <summary>
/// The synchronization context of the game thread. Work posted from any thread is queued and run on the game
/// thread once per frame, in posting order. Work posted while the queue is being drained runs in the next frame,
/// so a continuation that posts itself again cannot stall a frame. An exception in posted work is logged and the
/// frame goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly EngineContext _engine;
    private int _ownerThreadId = -1;

    internal MainThreadContext(EngineContext engine) => _engine = engine;

    /// <summary>True on the thread that runs this context's frames.</summary>
    public bool IsOnMainThread => Environment.CurrentManagedThreadId == _ownerThreadId;

    internal void BindToCurrentThread() => _ownerThreadId = Environment.CurrentManagedThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsOnMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work that was queued before this call.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _engine.Logger.Write(LogLevel.Error, "Unhandled exception in main-thread work: " + e);
            }
        }
    }
}
