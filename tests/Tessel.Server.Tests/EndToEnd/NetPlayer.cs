/*
 * Wires the TesselNet services into one client and gives it a thread of its own that stands in for
 * a game's main thread. Work enters through OnMain or OnMainAsync, is queued by Post and is run
 * one item at a time by Loop. Since Loop installs this object as the thread's synchronisation
 * context, awaits begun there return to the same queue. DisposeAsync disconnects through that
 * queue and then closes it, after which posted work is dropped.
 */
using System.Collections.Concurrent;
using MessagePack;
using Tessel.Server.Tests.Infrastructure;
using TesselNet;
using TesselNet.Services;

namespace Tessel.Server.Tests.EndToEnd;

/// <summary>One game client made of the real TesselNet services, running on its own "main thread" (a single thread
/// with a synchronisation context), as the game runs them.</summary>
public sealed class NetPlayer : SynchronizationContext, IAsyncDisposable
{
    public const string Salt = "2718281828";

    /// <summary>
    /// Holds callbacks in the order they were posted; Loop is the only consumer.
    /// </summary>
    private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = [];
    private readonly Thread _thread;

    public NetPlayer(TestServer server, MemoryKeyValueStore? preferences = null)
    {
        // A background thread does not keep the test process alive if a player is left undisposed.
        _thread = new Thread(Loop) { IsBackground = true, Name = "client main thread" };
        _thread.Start();
        Preferences = preferences ?? new MemoryKeyValueStore();
        Events = new RemoteEventService(TextWriter.Null);
        Client = new ClientService(Events, new TesselNetSettings
        {
            ServerAddress = server.WebSocketUri.ToString(),
            SecretKey = TestServer.AppKey,
            Salt = Salt,
        }, Preferences, new QuietLog());
        // Shares the server's test clock, so advancing it moves both sides. The 10 comes back as
        // SystemLanguageIndex in the room list.
        Rooms = new RoomService(Client, server.Clock, () => 10);
        Players = new PlayerService(Rooms, Client);
    }

    public MemoryKeyValueStore Preferences { get; }
    public RemoteEventService Events { get; }
    public ClientService Client { get; }
    public RoomService Rooms { get; }
    public PlayerService Players { get; }

    /// <summary>Runs <paramref name="work"/> on this client's main thread and returns its result.</summary>
    public Task<T> OnMain<T>(Func<T> work)
    {
        // Continuations run asynchronously so that the awaiting test does not carry on inside
        // SetResult on the client's main thread. The timeout ends only the wait, not the work, and
        // it is also what a caller gets when the queue is already closed.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(_ =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                // Passes the failure to the caller; thrown out of the callback, it would break
                // Loop.
                done.SetException(e);
            }
        }, null);
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public Task OnMain(Action work) => OnMain(() =>
    {
        work();
        return 0;
    });

    /// <summary>Starts <paramref name="work"/> on the main thread, so its awaits resume there, and waits for it.</summary>
    public Task OnMainAsync(Func<Task> work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The callback is async void, so nobody could observe its exception without the catch
        // below. It returns to Loop at the first incomplete await, leaving the thread free for
        // other messages meanwhile.
        Post(async _ =>
        {
            try
            {
                await work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, null);
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>The payload of the next message with <paramref name="code"/>, read as <typeparamref name="T"/> by a
    /// handler registered now (on the main thread) and removed once it has fired.</summary>
    public async Task<Task<T>> NextEventAsync<T>(EventCode code)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        RemoteEventHandler? handler = null;
        handler = data =>
        {
            result.TrySetResult(MessagePackSerializer.Deserialize<T>(data, MessagePackStartup.Options));
            Events.DisconnectEvent(code, handler!);
        };
        // Awaited before the inner task is returned, so a caller that has awaited this method
        // knows the handler is in place and can trigger the message.
        await OnMain(() => Events.ConnectEvent(code, handler));
        return result.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>Connects and returns the player record the server sends first.</summary>
    public async Task<SetDBPlayerParams> ConnectAsync()
    {
        // Registered before connecting, because the server sends the record without being asked
        // and it could arrive before a later handler.
        Task<SetDBPlayerParams> record = await NextEventAsync<SetDBPlayerParams>(EventCode.SetDBPlayer);
        await OnMainAsync(() => Client.AsyncConnect(Client.ServerAddress));
        return await record;
    }

    /// <summary>
    /// Late continuations may arrive after disposal and are dropped silently. The catch covers the
    /// moment between the check and Add, when another thread can close the queue.
    /// </summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        if (!_queue.IsAddingCompleted)
        {
            try
            {
                _queue.Add((d, state));
            }
            catch (InvalidOperationException)
            {
            }
        }
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>
    /// Returning the same instance keeps copies of the context on this one queue and thread.
    /// </summary>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs until CompleteAdding has been called and the remaining callbacks are done, then the
    /// thread ends.
    /// </summary>
    private void Loop()
    {
        SetSynchronizationContext(this);
        foreach ((SendOrPostCallback callback, object? state) in _queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Has to come before the queue is closed, since the disconnect itself runs on it. A
            // client that is already disconnected skips it, and a timeout is swallowed so that the
            // cleanup below still happens.
            await OnMainAsync(() => Client.State == ClientState.Disconnected ? Task.CompletedTask : Client.Disconnect("_CLOSEDBYCLIENT"));
        }
        catch (TimeoutException)
        {
        }

        _queue.CompleteAdding();
        Client.Dispose();
    }

    private sealed class QuietLog : ITesselNetLog
    {
        public void Info(string message)
        {
        }

        public void Warning(string message)
        {
        }

        public void Error(string message)
        {
        }
    }
}
