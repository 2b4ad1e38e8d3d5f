/*
 * Measures how long it takes, and how much is allocated, to build event messages with
 * RemoteEventService.Build and to dispatch finished ones with ProcessEvent. Setup runs once before
 * the measurements, connecting a handler for each event that is dispatched and storing a message
 * for it. The build benchmarks serialize fixed input, while the dispatch benchmarks replay the
 * stored messages and return a total that the handlers change.
 */
using BenchmarkDotNet.Attributes;
using MessagePack;
using TesselNet.Models;
using TesselNet.Services;

namespace TesselNet.Benchmarks;

/// <summary>The hot paths of the event envelope: building a message to send and dispatching a received one.</summary>
[MemoryDiagnoser]
public class EventBenchmarks
{
    private readonly RemoteEventService _events = new(TextWriter.Null);
    private readonly TowerVoteParams _vote = new() { ActorNumber = 2, Agree = true };
    private readonly CreateRoomParams _create = new() { RoomName = "Sala de Ana", IsVisible = true, CountryCode = "ES", SystemLanguageIndex = 34 };
    private ArraySegment<byte> _readyToggle;
    private ArraySegment<byte> _towerTurn;
    private ArraySegment<byte> _roomPage;
    /// <summary>
    /// The handlers change these two totals and the dispatch benchmarks return them, so the
    /// handlers' work has a result that cannot be dropped as dead code.
    /// </summary>
    private int _count;
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        MessagePackStartup.Initialize();
        _events.ConnectEvent(EventCode.ToggleReadyGameRoom, _ => _count++);
        _events.ConnectEvent(EventCode.TowerTurn, payload =>
        {
            // Deserializing happens in the handler, so its cost counts as part of the dispatch.
            // Each stored tower turn adds 12 + 300 = 312 to the sum.
            var turn = MessagePackSerializer.Deserialize<TowerTurnParams>(payload, MessagePackStartup.Options);
            _sum += turn.CategoryIndex + turn.LavaIncreaser;
        });
        _events.ConnectEvent(EventCode.PaginateRooms, payload =>
        {
            var page = MessagePackSerializer.Deserialize<OnPaginatedRoomParams>(payload, MessagePackStartup.Options);
            // Adds 8 for each dispatch of the stored page, which Setup fills with eight summaries.
            _sum += page.RoomSummaries!.Count;
        });

        // Messages sit inside a larger buffer, as they do in the receive buffer.
        _readyToggle = InBuffer(RemoteEventService.Build(EventCode.ToggleReadyGameRoom));
        _towerTurn = InBuffer(RemoteEventService.Build(EventCode.TowerTurn, new TowerTurnParams { CategoryIndex = 12, LavaIncreaser = 300 }));
        _roomPage = InBuffer(RemoteEventService.Build(EventCode.PaginateRooms, new OnPaginatedRoomParams
        {
            RoomSummaries = [.. Enumerable.Range(0, 8).Select(i => new RoomSummary
            {
                RoomName = "Sala " + i, RoomId = "ABCDE" + i, CurrentPlayers = 1 + (i % 4), MaxPlayers = 4, CountryCode = "ES", SystemLanguageIndex = 34,
            })],
            CurrentPage = 1,
            MaxPages = 5,
        }));
    }

    private static ArraySegment<byte> InBuffer(byte[] message)
    {
        // A message longer than 6144 bytes would make CopyTo throw. The segment ends at the
        // message's own length, so the unused rest of the buffer is not dispatched.
        var buffer = new byte[6144];
        message.CopyTo(buffer, 0);
        return new ArraySegment<byte>(buffer, 0, message.Length);
    }

    [Benchmark(Description = "Build: no payload")]
    public byte[] BuildWithoutPayload() => RemoteEventService.Build(EventCode.ToggleReadyGameRoom);

    [Benchmark(Description = "Build: int32 page number")]
    public byte[] BuildInt() => RemoteEventService.Build(EventCode.PaginateRooms, 3);

    [Benchmark(Description = "Build: TowerVoteParams")]
    public byte[] BuildVote() => RemoteEventService.Build(EventCode.TowerVote, _vote);

    [Benchmark(Description = "Build: CreateRoomParams")]
    public byte[] BuildCreateRoom() => RemoteEventService.Build(EventCode.CreateRoom, _create);

    [Benchmark(Description = "Dispatch: no payload")]
    public int DispatchWithoutPayload()
    {
        _events.ProcessEvent(_readyToggle);
        return _count;
    }

    [Benchmark(Description = "Dispatch: TowerTurnParams")]
    public int DispatchTowerTurn()
    {
        _events.ProcessEvent(_towerTurn);
        return _sum;
    }

    [Benchmark(Description = "Dispatch: page of 8 RoomSummary")]
    public int DispatchRoomPage()
    {
        _events.ProcessEvent(_roomPage);
        return _sum;
    }
}
