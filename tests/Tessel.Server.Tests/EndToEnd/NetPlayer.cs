using MessagePack;
using Tessel.Testing;
using Tessel.Testing.Net;
using TesselNet;
using TesselNet.Services;

namespace Tessel.Server.Tests.EndToEnd;

/// <summary>One game client made of the real TesselNet services, running on its own "main thread" (a
/// <see cref="MainThreadPump"/>), as the game runs them.</summary>
public sealed class NetPlayer : IAsyncDisposable
{
    public const string Salt = "2718281828";

    private readonly MainThreadPump _pump = new("client main thread");

    public NetPlayer(LoopbackBackend server, MemoryKeyValueStore? preferences = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        Preferences = preferences ?? new MemoryKeyValueStore();
        Events = new RemoteEventService(TextWriter.Null);
        Client = new ClientService(Events, new TesselNetSettings
        {
            ServerAddress = server.WebSocketUri.ToString(),
            SecretKey = LoopbackBackend.APP_KEY,
            Salt = Salt,
        }, Preferences, new QuietLog());
        Rooms = new RoomService(Client, server.Clock, () => 10);
        Players = new PlayerService(Rooms, Client);
    }

    public MemoryKeyValueStore Preferences { get; }
    public RemoteEventService Events { get; }
    public ClientService Client { get; }
    public RoomService Rooms { get; }
    public PlayerService Players { get; }

    /// <summary>Runs <paramref name="work"/> on this client's main thread and returns its result.</summary>
    public Task<T> OnMain<T>(Func<T> work) => _pump.Run(work).Within();

    public Task OnMain(Action work) => _pump.Run(work).Within();

    /// <summary>Starts <paramref name="work"/> on the main thread, so its awaits resume there, and waits for it.</summary>
    public Task OnMainAsync(Func<Task> work) => _pump.Run(work).Within();

    /// <summary>The payload of the next message with <paramref name="code"/>, read as <typeparamref name="T"/> by a
    /// handler registered now (on the main thread) and removed once it has fired.</summary>
    public async Task<Task<T>> NextEventAsync<T>(EventCode code)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        RemoteEventHandler? handler = null;
        handler = data =>
        {
            result.TrySetResult(MessagePackSerializer.Deserialize<T>(data, MessagePackStartup.Options));
            Events.DisconnectEvent(code, handler!);
        };
        await OnMain(() => Events.ConnectEvent(code, handler));
        return result.Task.Within();
    }

    /// <summary>Connects and returns the player record the server sends first.</summary>
    public async Task<SetDBPlayerParams> ConnectAsync()
    {
        var record = await NextEventAsync<SetDBPlayerParams>(EventCode.SetDBPlayer);
        await OnMainAsync(() => Client.AsyncConnect(Client.ServerAddress));
        return await record;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await OnMainAsync(() => Client.State == ClientState.Disconnected ? Task.CompletedTask : Client.Disconnect("_CLOSEDBYCLIENT"));
        }
        catch (TimeoutException)
        {
        }

        _pump.Dispose();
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
