/*
 * Holds the state of live rooms and their members, while RoomManager decides what changes. A
 * request awaits EnterAsync, edits Members, Properties or Match, calls Publish if the membership
 * changed, sends through Broadcast or BroadcastExcept, and disposes the Releaser to let the next
 * request in. Lists read the snapshot and the match flag without waiting for that turn, so both
 * are kept apart from the gated state.
 */
using Tessel.Server.Connections;
using Tessel.Server.Matches;
using TesselNet.Models;

namespace Tessel.Server.Rooms;

/// <summary>A player's place in a room. Its fields change only under the room's gate.</summary>
public sealed class RoomMember
{
    internal RoomMember(GameRoom room, int actorNumber, ClientConnection connection)
    {
        Room = room;
        ActorNumber = actorNumber;
        Connection = connection;
        PlayerId = connection.Player.PlayerId;
        NickName = connection.Player.NickName;
        Properties = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [PropertyKeys.SKIN_INDEX] = connection.Player.SkinIndex,
            [PropertyKeys.ACCESSORY_INDEX] = connection.Player.AccessoryId,
            [PropertyKeys.IS_READY] = false,
        };
    }

    public GameRoom Room { get; }
    public int ActorNumber { get; }
    public ClientConnection Connection { get; }
    public long PlayerId { get; }
    public string NickName { get; }
    internal Dictionary<string, object?> Properties { get; }
    /// <summary>
    /// Set under the gate on removal. A request picks up its member before it waits for the gate,
    /// so it must check this afterwards or it would act for a player who has already gone.
    /// </summary>
    internal bool Removed { get; set; }

    public bool IsReady => Properties.TryGetValue(PropertyKeys.IS_READY, out var v) && v is true;

    /// <summary>
    /// The key is absent until the player arrives in the scene and is removed again when a match
    /// starts; absent reads as false.
    /// </summary>
    public bool IsInScene => Properties.TryGetValue(PropertyKeys.IS_IN_SCENE, out var v) && v is true;

    /// <summary>
    /// Copies the dictionary, so later property changes don't alter an object already handed out.
    /// </summary>
    public Player ToWire() => new()
    {
        ActorNumber = ActorNumber,
        NickName = NickName,
        CustomProperties = new Dictionary<string, object?>(Properties, StringComparer.Ordinal),
    };
}

/// <summary>The property keys the game reads.</summary>
public static class PropertyKeys
{
    public const string IS_READY = "IsReady";
    public const string IS_IN_SCENE = "IsInScene";
    public const string SKIN_INDEX = "SkinIndex";
    public const string ACCESSORY_INDEX = "AccessoryIndex";
    public const string CURRENT_MINIGAME = "CurrentMinigame";
    public const string MIN_PLAYERS = "MinPlayers";
}

/// <summary>One live room. Every change happens under <see cref="Gate"/>; readers outside it (room lists, the voice
/// relay) use <see cref="Snapshot"/>, which is replaced whole after every change of the members.</summary>
public sealed class GameRoom
{
    private volatile RoomMember[] _snapshot = [];
    private volatile bool _matchRunning;

    internal GameRoom(string code, string name, bool isVisible, string countryCode, int languageIndex, int capacity, long order)
    {
        Code = code;
        Name = name;
        IsVisible = isVisible;
        CountryCode = countryCode;
        LanguageIndex = languageIndex;
        Capacity = capacity;
        Order = order;
    }

    public string Code { get; }

    /// <summary>The creating address's place among its live rooms, given back when the room closes.</summary>
    internal IDisposable? SourceSlot { get; set; }
    public string Name { get; }
    public bool IsVisible { get; }
    public string CountryCode { get; }
    public int LanguageIndex { get; }
    public int Capacity { get; }

    /// <summary>Creation order, for stable lists.</summary>
    public long Order { get; }

    /// <summary>
    /// Not reentrant: code that already holds the gate and awaits EnterAsync again waits forever.
    /// </summary>
    internal SemaphoreSlim Gate { get; } = new(1, 1);
    /// <summary>
    /// Sorted by actor number, so the first key is the next master: when 0 leaves 0, 1 and 2, it is
    /// 1.
    /// </summary>
    internal SortedDictionary<int, RoomMember> Members { get; } = [];
    internal Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    internal HashSet<long> Banned { get; } = [];
    /// <summary>
    /// Only counts up, so a number isn't reused: after 0, 1 and 2, the next joiner is 3 even if 1
    /// left.
    /// </summary>
    internal int NextActor { get; set; }
    internal int MasterActor { get; set; }
    internal int CurrentMinigame { get; set; }
    /// <summary>
    /// Checked again under the gate, because the last member may leave while a joiner who found the
    /// room is waiting.
    /// </summary>
    internal bool Closed { get; set; }

    internal MatchRun? Match
    {
        get => field;
        set
        {
            // The flag follows the match here, so ungated list code can sort by it without
            // touching the match.
            field = value;
            _matchRunning = value is not null;
        }
    }

    public IReadOnlyList<RoomMember> Snapshot => _snapshot;

    public bool MatchRunning => _matchRunning;

    internal void Publish() => _snapshot = [.. Members.Values];

    internal async Task<Releaser> EnterAsync()
    {
        await Gate.WaitAsync();
        return new Releaser(Gate);
    }

    internal void Broadcast(byte[] message)
    {
        foreach (var member in Members.Values)
        {
            member.Connection.Send(message);
        }
    }

    internal void BroadcastExcept(int actorNumber, byte[] message)
    {
        foreach (var member in Members.Values)
        {
            if (member.ActorNumber != actorNumber)
            {
                member.Connection.Send(message);
            }
        }
    }

    /// <summary>
    /// Dispose exactly once per entry; a second release would admit two holders or throw
    /// SemaphoreFullException.
    /// </summary>
    internal readonly struct Releaser(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
