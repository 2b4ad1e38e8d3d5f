using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using MessagePack;
using Microsoft.Extensions.Logging;
using Tessel.Server.Connections;
using Tessel.Server.Matches;
using Tessel.Server.Storage;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Server.Rooms;

/// <summary>Every live room and every request about rooms and the game room. The server decides; clients are told.</summary>
public sealed partial class RoomManager
{
    public const int ROOM_CODE_LENGTH = 6;
    public const int MAX_ROOM_NAME = 12;

    /// <summary>Letters and digits that cannot be mistaken for each other (no 0/O, 1/I/L).</summary>
    public const string CODE_ALPHABET = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    private readonly ConcurrentDictionary<string, GameRoom> _rooms = new(StringComparer.Ordinal);
    private readonly ServerOptions _options;
    private readonly IPlayerStore _store;
    private readonly ILogger _log;
    private long _order;

    internal RoomManager(ServerOptions options, IPlayerStore store, ILogger log)
    {
        _options = options;
        _store = store;
        _log = log;
    }

    /// <summary>Told when a member leaves a room or a room closes, so voice bindings go with them.</summary>
    internal event Action<string, int>? MemberRemoved;

    internal event Action<string>? RoomClosed;

    public int Count => _rooms.Count;

    public GameRoom? Find(string code) => _rooms.TryGetValue(code, out GameRoom? room) && !room.Closed ? room : null;

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();

    // ---- create, join, leave, ban ----

    internal async Task CreateAsync(ClientConnection connection, CreateRoomParams request)
    {
        if (connection.Membership is not null)
        {
            connection.Send(Wire.Build(EventCode.CreateRoomFailed, RoomRefusals.ALREADY_IN_ROOM));
            return;
        }

        if (_rooms.Count >= _options.MaxRooms)
        {
            _log.LogWarning("Room limit {MaxRooms} reached", _options.MaxRooms);
            connection.Send(Wire.Build(EventCode.CreateRoomFailed, RoomRefusals.SERVER_FULL));
            return;
        }

        string name = CleanRoomName(request.RoomName);
        string country = CleanCountry(request.CountryCode);
        int language = request.SystemLanguageIndex is >= 0 and <= SystemLanguageIndex.Unknown ? request.SystemLanguageIndex : SystemLanguageIndex.Unknown;
        GameRoom room;
        GameRoom.Releaser gate;
        while (true)
        {
            // The gate is taken before the room can be found, so nobody joins it ahead of its creator.
            room = new GameRoom(_options.RoomCodes?.Invoke() ?? NewCode(), name, request.IsVisible, country, language, _options.RoomCapacity, Interlocked.Increment(ref _order));
            gate = await room.EnterAsync();
            if (_rooms.TryAdd(room.Code, room))
            {
                break;
            }

            gate.Dispose();
        }

        using (gate)
        {
            SetMinigameLocked(room, _options.DefaultMinigame);
            var member = new RoomMember(room, room.NextActor++, connection);
            room.Members.Add(member.ActorNumber, member);
            room.MasterActor = member.ActorNumber;
            room.Publish();
            connection.Membership = member;
            connection.Send(Wire.Build(EventCode.CreateRoom, new OnCreatedRoomParams
            {
                RoomCode = room.Code,
                RoomName = room.Name,
                IsVisible = room.IsVisible,
                CustomProps = new Dictionary<string, object?>(room.Properties, StringComparer.Ordinal),
            }));
            // The creator learns the player limits of the room's minigame the same way every member does later.
            connection.Send(Wire.Build(EventCode.SetMinigame, MinigameParams(room)));
        }

        _log.LogInformation("Player {PlayerId} created room {RoomCode} (visible: {IsVisible})", connection.Player.PlayerId, room.Code, room.IsVisible);
    }

    internal async Task JoinAsync(ClientConnection connection, string requestedCode)
    {
        if (connection.Membership is not null)
        {
            connection.Send(Wire.Build(EventCode.JoinRoomFailed, RoomRefusals.ALREADY_IN_ROOM));
            return;
        }

        string code = requestedCode.Trim().ToUpperInvariant();
        GameRoom? room = code.Length == ROOM_CODE_LENGTH ? Find(code) : null;
        string? refusal = room is null ? RoomRefusals.ROOM_NOT_FOUND : null;
        if (room is not null)
        {
            using (await room.EnterAsync())
            {
                refusal = room.Closed ? RoomRefusals.ROOM_NOT_FOUND
                    : room.Banned.Contains(connection.Player.PlayerId) ? RoomRefusals.BANNED
                    : room.Match is not null ? RoomRefusals.MATCH_RUNNING
                    : room.Members.Count >= room.Capacity ? RoomRefusals.ROOM_FULL
                    : null;
                if (refusal is null)
                {
                    var member = new RoomMember(room, room.NextActor++, connection);
                    room.Members.Add(member.ActorNumber, member);
                    room.Publish();
                    connection.Membership = member;
                    connection.Send(Wire.Build(EventCode.JoinRoom, new OnJoinedRoomParams
                    {
                        PlayerActorNumber = member.ActorNumber,
                        JoinedRoom = ToWire(room),
                    }));
                    room.BroadcastExcept(member.ActorNumber, Wire.Build(EventCode.PlayerJoinedRoom, member.ToWire()));
                    _log.LogInformation("Player {PlayerId} joined room {RoomCode} as actor {Actor}", connection.Player.PlayerId, room.Code, member.ActorNumber);
                }
            }
        }

        if (refusal is not null)
        {
            _log.LogInformation("Join of room {RoomCode} by player {PlayerId} refused: {Refusal}", code, connection.Player.PlayerId, refusal);
            connection.Send(Wire.Build(EventCode.JoinRoomFailed, refusal));
        }
    }

    internal async Task LeaveAsync(ClientConnection connection)
    {
        RoomMember? member = connection.Membership;
        if (member is not null)
        {
            using (await member.Room.EnterAsync())
            {
                if (!member.Removed)
                {
                    await RemoveLockedAsync(member);
                    connection.Send(Wire.Build(EventCode.LeaveRoom, true));
                    return;
                }
            }
        }

        connection.Send(Wire.Build(EventCode.LeaveRoomFailed, RoomRefusals.NOT_IN_ROOM));
    }

    /// <summary>The connection ended: it leaves its room without being told.</summary>
    internal async Task DropAsync(ClientConnection connection)
    {
        RoomMember? member = connection.Membership;
        if (member is null)
        {
            return;
        }

        using (await member.Room.EnterAsync())
        {
            if (!member.Removed)
            {
                await RemoveLockedAsync(member);
            }
        }
    }

    internal async Task BanAsync(ClientConnection connection, int actorNumber)
    {
        RoomMember? self = connection.Membership;
        if (self is null)
        {
            Refused(connection, "BanPlayer", "not in a room");
            return;
        }

        using (await self.Room.EnterAsync())
        {
            GameRoom room = self.Room;
            if (self.Removed || room.MasterActor != self.ActorNumber)
            {
                Refused(connection, "BanPlayer", "not the master client");
                return;
            }

            if (actorNumber == self.ActorNumber || !room.Members.TryGetValue(actorNumber, out RoomMember? target))
            {
                Refused(connection, "BanPlayer", $"no other player {actorNumber}");
                return;
            }

            room.Banned.Add(target.PlayerId);
            await RemoveLockedAsync(target);
            target.Connection.Send(Wire.Build(EventCode.LeaveRoom, false));
            _log.LogInformation("Player {PlayerId} was banned from room {RoomCode}", target.PlayerId, room.Code);
        }
    }

    /// <summary>Takes a member out; the others learn who left and who is master now (the lowest actor number left).
    /// The last one out closes the room. Called under the room's gate.</summary>
    private async Task RemoveLockedAsync(RoomMember member)
    {
        GameRoom room = member.Room;
        room.Members.Remove(member.ActorNumber);
        member.Removed = true;
        if (member.Connection.Membership == member)
        {
            member.Connection.Membership = null;
        }

        room.Publish();
        MemberRemoved?.Invoke(room.Code, member.ActorNumber);
        if (room.Members.Count == 0)
        {
            room.Closed = true;
            room.Match?.Cancel();
            room.Match = null;
            _rooms.TryRemove(new KeyValuePair<string, GameRoom>(room.Code, room));
            RoomClosed?.Invoke(room.Code);
            _log.LogInformation("Room {RoomCode} closed", room.Code);
            return;
        }

        room.MasterActor = room.Members.Keys.First();
        room.Broadcast(Wire.Build(EventCode.PlayerLeftRoom, new OnPlayerLeftRoomParams
        {
            PlayerActorNumber = member.ActorNumber,
            NewMasterClientId = room.MasterActor,
        }));
        if (room.Match is { } match)
        {
            await match.PlayerLeftAsync(member.ActorNumber);
        }
    }

    // ---- the game room ----

    internal async Task ToggleReadyAsync(ClientConnection connection)
    {
        RoomMember? member = connection.Membership;
        if (member is null)
        {
            Refused(connection, "ToggleReadyGameRoom", "not in a room");
            return;
        }

        using (await member.Room.EnterAsync())
        {
            if (member.Removed || member.Room.Match is not null)
            {
                Refused(connection, "ToggleReadyGameRoom", "not in the room's lobby");
                return;
            }

            bool ready = !member.IsReady;
            member.Properties[PropertyKeys.IS_READY] = ready;
            member.Room.Broadcast(PropertyChange(member.ActorNumber, PropertyKeys.IS_READY, ready));
        }
    }

    internal async Task SetMinigameAsync(ClientConnection connection, int index)
    {
        RoomMember? member = connection.Membership;
        if (member is null)
        {
            Refused(connection, "SetMinigame", "not in a room");
            return;
        }

        using (await member.Room.EnterAsync())
        {
            GameRoom room = member.Room;
            if (member.Removed || room.MasterActor != member.ActorNumber || room.Match is not null)
            {
                Refused(connection, "SetMinigame", "not the master client in the lobby");
                return;
            }

            if (index < 0 || index >= _options.Minigames.Count)
            {
                Refused(connection, "SetMinigame", $"no minigame {index}");
                return;
            }

            SetMinigameLocked(room, index);
            room.Broadcast(Wire.Build(EventCode.SetMinigame, MinigameParams(room)));
        }
    }

    internal async Task PlayAsync(ClientConnection connection)
    {
        RoomMember? member = connection.Membership;
        if (member is null)
        {
            Refused(connection, "PlayGameRoom", "not in a room");
            return;
        }

        using (await member.Room.EnterAsync())
        {
            GameRoom room = member.Room;
            MinigameRule rule = _options.Minigames[room.CurrentMinigame];
            string? refusal = member.Removed || room.MasterActor != member.ActorNumber ? "not the master client"
                : room.Match is not null ? "a match is running"
                : room.Members.Count < rule.MinPlayers || room.Members.Count > rule.MaxPlayers || room.Members.Count < 2
                    ? $"{room.Members.Count} players do not fit {rule.Name} ({rule.MinPlayers}-{rule.MaxPlayers})"
                : room.Members.Values.Any(m => !m.IsReady) ? "not everyone is ready"
                : !_options.MinigameServers.ContainsKey(room.CurrentMinigame) ? $"no server for minigame {rule.Name}"
                : null;
            if (refusal is not null)
            {
                Refused(connection, "PlayGameRoom", refusal);
                return;
            }

            IMinigameServer game = _options.MinigameServers[room.CurrentMinigame]();
            foreach (RoomMember m in room.Members.Values)
            {
                m.Properties[PropertyKeys.IS_READY] = false;
                m.Properties.Remove(PropertyKeys.IS_IN_SCENE);
            }

            var match = new MatchRun(room, room.CurrentMinigame, game, _store, _options.Time, _options.MatchTickInterval,
                _options.MaxMatchReward, _log);
            room.Match = match;
            room.Broadcast(Wire.Build(EventCode.PlayGameRoom));
            _log.LogInformation("Room {RoomCode} started {Minigame} with {Players} players", room.Code, rule.Name, room.Members.Count);
            await match.StartAsync();
        }
    }

    internal async Task SceneArriveAsync(ClientConnection connection)
    {
        RoomMember? member = connection.Membership;
        if (member is null)
        {
            Refused(connection, "ClientSceneArrive", "not in a room");
            return;
        }

        using (await member.Room.EnterAsync())
        {
            GameRoom room = member.Room;
            if (member.Removed || room.Match is not { } match)
            {
                Refused(connection, "ClientSceneArrive", "no match is running");
                return;
            }

            if (member.IsInScene)
            {
                return;
            }

            member.Properties[PropertyKeys.IS_IN_SCENE] = true;
            room.Broadcast(PropertyChange(member.ActorNumber, PropertyKeys.IS_IN_SCENE, true));
            await match.PlayerArrivedAsync(member.ActorNumber);
        }
    }

    internal async Task MinigameEventAsync(ClientConnection connection, EventCode code, object payload)
    {
        RoomMember? member = connection.Membership;
        if (member is null)
        {
            Refused(connection, code.ToString(), "not in a room");
            return;
        }

        using (await member.Room.EnterAsync())
        {
            if (member.Removed || member.Room.Match is not { } match)
            {
                Refused(connection, code.ToString(), "no match is running");
                return;
            }

            await match.PlayerEventAsync(member.ActorNumber, code, payload);
        }
    }

    /// <summary>An equipped item changed: the other members see the new look.</summary>
    internal async Task PlayerLookChangedAsync(ClientConnection connection, string key, int value)
    {
        RoomMember? member = connection.Membership;
        if (member is null)
        {
            return;
        }

        using (await member.Room.EnterAsync())
        {
            if (!member.Removed)
            {
                member.Properties[key] = value;
                member.Room.BroadcastExcept(member.ActorNumber, PropertyChange(member.ActorNumber, key, value));
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> under the gate of the connection's room, if it is in one.</summary>
    internal async Task<bool> WithMemberAsync(ClientConnection connection, Action<RoomMember> action)
    {
        RoomMember? member = connection.Membership;
        if (member is null)
        {
            return false;
        }

        using (await member.Room.EnterAsync())
        {
            if (member.Removed)
            {
                return false;
            }

            action(member);
            return true;
        }
    }

    // ---- lists ----

    internal void SendPage(ClientConnection connection, int page)
    {
        List<GameRoom> rooms = PublicRooms().OrderBy(r => r.Order).ToList();
        int size = _options.RoomsPageSize;
        int pages = Math.Max(1, (rooms.Count + size - 1) / size);
        int current = Math.Max(0, page);
        connection.Send(Wire.Build(EventCode.PaginateRooms, new OnPaginatedRoomParams
        {
            RoomSummaries = rooms.Skip((int)Math.Min((long)current * size, int.MaxValue)).Take(size).Select(Summary).ToList(),
            CurrentPage = current,
            MaxPages = pages,
        }));
    }

    /// <summary>All public rooms, those with room first. The list is one message, so it holds as many rooms as the
    /// longest message the client takes (thousands); should there be more, the rooms that do not fit are named in the
    /// log.</summary>
    internal void SendAll(ClientConnection connection)
    {
        List<RoomSummary> rooms = PublicRooms()
            .OrderBy(r => r.Snapshot.Count >= r.Capacity || r.MatchRunning)
            .ThenBy(r => r.Order)
            .Select(Summary)
            .ToList();
        List<RoomSummary> list = FitList(rooms, MessageLimits.MAX_SERVER_MESSAGE);
        if (list.Count < rooms.Count)
        {
            _log.LogWarning("The room list holds {Listed} of {Rooms} public rooms; the others do not fit one message: {Left}",
                list.Count, rooms.Count, string.Join(", ", rooms.Skip(list.Count).Select(r => r.RoomId)));
        }

        connection.Send(Wire.Build(EventCode.SendAllRooms, list));
    }

    /// <summary>The first of <paramref name="rooms"/> whose list, as a whole message, is at most
    /// <paramref name="maxMessage"/> bytes.</summary>
    internal static List<RoomSummary> FitList(IReadOnlyList<RoomSummary> rooms, int maxMessage)
    {
        var list = new List<RoomSummary>();
        int size = 1 + 5; // the code byte and the largest array header
        foreach (RoomSummary summary in rooms)
        {
            int entry = MessagePackSerializer.Serialize(summary, Wire.Options).Length;
            if (size + entry > maxMessage)
            {
                break;
            }

            size += entry;
            list.Add(summary);
        }

        return list;
    }

    private IEnumerable<GameRoom> PublicRooms() => _rooms.Values.Where(r => r.IsVisible && !r.Closed && r.Snapshot.Count > 0);

    private static RoomSummary Summary(GameRoom room) => new()
    {
        RoomName = room.Name,
        RoomId = room.Code,
        CurrentPlayers = room.Snapshot.Count,
        MaxPlayers = room.Capacity,
        CountryCode = room.CountryCode,
        SystemLanguageIndex = room.LanguageIndex,
    };

    // ---- helpers ----

    private void SetMinigameLocked(GameRoom room, int index)
    {
        room.CurrentMinigame = index;
        room.Properties[PropertyKeys.CURRENT_MINIGAME] = index;
        room.Properties[PropertyKeys.MIN_PLAYERS] = _options.Minigames[index].MinPlayers;
    }

    private SetMinigameParams MinigameParams(GameRoom room)
    {
        MinigameRule rule = _options.Minigames[room.CurrentMinigame];
        return new SetMinigameParams { MinigameIndex = room.CurrentMinigame, MinPlayers = rule.MinPlayers, MaxPlayers = rule.MaxPlayers };
    }

    /// <summary>The whole room as a joiner receives it. Its <c>MaxPlayers</c> is the current minigame's maximum, the
    /// figure clients check a start against; lists show the room's capacity.</summary>
    private Room ToWire(GameRoom room) => new()
    {
        RoomId = room.Code,
        RoomName = room.Name,
        RoomOptions = new RoomOptions
        {
            MaxPlayers = _options.Minigames[room.CurrentMinigame].MaxPlayers,
            IsVisible = room.IsVisible,
            CustomProperties = new Dictionary<string, object?>(room.Properties, StringComparer.Ordinal),
        },
        Players = room.Members.Values.ToDictionary(m => m.ActorNumber, m => m.ToWire()),
        MasterClientId = room.MasterActor,
    };

    internal static byte[] PropertyChange(int actorNumber, string key, object value) =>
        Wire.Build(EventCode.PlayerPropertiesChange, new SetCustomPropertiesParams
        {
            ActorNumber = actorNumber,
            ChangedProps = new Dictionary<string, object?> { [key] = value },
        });

    private void Refused(ClientConnection connection, string request, string reason) =>
        _log.LogInformation("{Request} from player {PlayerId} ignored: {Reason}", request, connection.Player.PlayerId, reason);

    private static string NewCode() => new(RandomNumberGenerator.GetItems<char>(CODE_ALPHABET, ROOM_CODE_LENGTH));

    /// <summary>Trimmed, without markup tags or control characters, at most twelve characters.</summary>
    internal static string CleanRoomName(string? name)
    {
        string text = Tag().Replace(name ?? "", "");
        text = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (text.Length > MAX_ROOM_NAME)
        {
            text = text[..MAX_ROOM_NAME];
            if (char.IsHighSurrogate(text[^1]))
            {
                text = text[..^1];
            }

            text = text.TrimEnd();
        }

        return text;
    }

    /// <summary>A country code as the client's lookup stores it (two letters, or "NOT_SET").</summary>
    internal static string CleanCountry(string? code)
    {
        string text = (code ?? "").Trim();
        return text.Length is > 0 and <= 8 && text.All(c => char.IsAsciiLetter(c) || c == '_') ? text : "NOT_SET";
    }
}
