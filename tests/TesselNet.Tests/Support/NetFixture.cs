using Microsoft.Extensions.Time.Testing;
using TesselNet.Services;
using Tessel.Testing;
using Tessel.Testing.Peers;
using Tessel.Testing.Net;

namespace TesselNet.Tests.Support;

/// <summary>A client wired to a scripted peer and a main-thread pump: the smallest world in which the services run.</summary>
public sealed class NetFixture : IAsyncDisposable
{
    public const string Key = "TesselTestKey";
    public const string Salt = "4815162342";

    private NetFixture(ScriptedPeer peer, MemoryKeyValueStore store)
    {
        Peer = peer;
        Store = store;
        Events = new RemoteEventService(Output);
        Client = new ClientService(Events, Settings(peer.Address), Store, Log);
        Rooms = new RoomService(Client, Clock, () => 34);
        Players = new PlayerService(Rooms, Client);
        Events.ConnectEvent(EventCode.AudioFrame, _ => _probe?.Set(true));
    }

    private Signal<bool>? _probe;

    public ScriptedPeer Peer { get; }

    public MainThreadPump Pump { get; } = new();

    public MemoryKeyValueStore Store { get; }

    public ListLog Log { get; } = new();

    public LineWriter Output { get; } = new();

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero));

    public RemoteEventService Events { get; }

    public ClientService Client { get; }

    public RoomService Rooms { get; }

    public PlayerService Players { get; }

    public static TesselNetSettings Settings(string address) => new() { ServerAddress = address, SecretKey = Key, Salt = Salt };

    public static async Task<NetFixture> StartAsync(MemoryKeyValueStore? store = null) =>
        new(await ScriptedPeer.StartAsync(), store ?? new MemoryKeyValueStore());

    /// <summary>Connects on the pump and returns the peer's side of the new connection.</summary>
    public async Task<PeerConnection> ConnectAsync()
    {
        await Pump.Run(() => Client.AsyncConnect(Peer.Address)).Within();
        return await Peer.NextConnection();
    }

    /// <summary>Sends server messages, then waits until the client has handled them: a probe message behind them
    /// reaches its handler only after they did.</summary>
    public Task ServerSends(PeerConnection peer, params string[] hexMessages) =>
        ServerSends(peer, [.. hexMessages.Select(h => Convert.FromHexString(h.Replace(" ", "", StringComparison.Ordinal)))]);

    public async Task ServerSends(PeerConnection peer, params byte[][] messages)
    {
        foreach (var message in messages)
        {
            await peer.SendAsync(message);
        }

        var probe = new Signal<bool>();
        _probe = probe;
        await peer.SendAsync([(byte)EventCode.AudioFrame]);
        await probe.Task;
    }

    /// <summary>The idle check of what the client sends: it sent nothing since the last message the test read (a
    /// marker sent now from the main thread, behind whatever it queued there, is the next thing the peer gets).</summary>
    public Task AssertNothingSent(PeerConnection peer) =>
        peer.AssertNothingSentAsync((code, number) => _ = OnMain(() => Events.FireServer(code, Client.WebSocket, number)));

    /// <summary>Runs <paramref name="action"/> on the pump and waits for it.</summary>
    public Task OnMain(Action action) => Pump.Run(action).Within();

    public Task<T> OnMain<T>(Func<T> func) => Pump.Run(func).Within();

    /// <summary>Waits until every message already posted to the pump has run.</summary>
    public Task Drain() => Pump.Run(() => { }).Within();

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Peer.DisposeAsync();
        Pump.Dispose();
        Output.Dispose();
    }
}

/// <summary>A completion that a handler sets on the main thread and the test awaits.</summary>
public sealed class Signal<T>
{
    private readonly TaskCompletionSource<T> _source = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Set(T value) => _source.TrySetResult(value);

    public Task<T> Task => _source.Task.Within();

    public bool IsSet => _source.Task.IsCompleted;
}
