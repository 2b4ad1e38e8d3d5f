using Tessel.Engine;

namespace Tessel.Voice.Transport;

/// <summary>Runs actions on the thread whose synchronisation context it was made with (the game's main thread, whose
/// context the engine drains every frame), in posting order. Without a context, or when already on that thread, an
/// action runs at once on the caller's thread.</summary>
public sealed class MainThreadDispatcher(SynchronizationContext? context, Logger log)
{
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    public void Enqueue(Action action)
    {
        if (action is null)
        {
            log.Write(LogLevel.Error, "MainThreadDispatcher: null action");
            return;
        }

        if (context is null || Environment.CurrentManagedThreadId == _mainThreadId)
        {
            Run(action);
            return;
        }

        context.Post(static state => ((Action)state!).Invoke(), (Action)(() => Run(action)));
    }

    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, "MainThreadDispatcher: " + e.Message);
        }
    }
}
