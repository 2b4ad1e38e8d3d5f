using System.Globalization;
using System.Text;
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
    /// <summary>
    /// Length of the codes NewCode makes; JoinAsync treats a code of another length as not found
    /// without looking it up.
    /// </summary>
    public const int ROOM_CODE_LENGTH = 6;
    public const int MAX_ROOM_NAME = 12;

    /// <summary>Letters and digits that cannot be mistaken for each other (no 0/O, 1/I/L).</summary>
    public const string CODE_ALPHABET = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    /// <summary>
    /// Keyed by room code with exact case, which is why JoinAsync turns typed codes into upper case
    /// first.
    /// </summary>
    private readonly ConcurrentDictionary<string, GameRoom> _rooms = new(StringComparer.Ordinal);
    private readonly ServerOptions _options;
    private readonly IPlayerStore _store;
    private readonly ILogger _log;
    /// <summary>
    /// Last creation number given out. Interlocked raises it because rooms can be created at the
    /// same time; a code collision uses up a number, which leaves a harmless gap in the order.
    /// </summary>
    private long _order;

    internal RoomManager(ServerOptions options, IPlayerStore store, ILogger log)
    {
        _options = options;
        _store = store;
        _log = log;
        _refusals = new LogThrottle(log, options.Time, options.RefusalLogInterval);
        _roomsPerSource = new SourceCounts(options);
    }

    private readonly SourceCounts _roomsPerSource;

    private readonly LogThrottle _refusals;

    /// <summary>Told when a member leaves a room or a room closes, so voice bindings go with them.</summary>
    internal event Action<string, int>? MemberRemoved;

    /// <summary>
    /// Raised under the gate with the room code, after MemberRemoved for the last member and after
    /// the room has left the dictionary.
    /// </summary>
    internal event Action<string>? RoomClosed;

    public int Count => _rooms.Count;

    public GameRoom? Find(string code) => _rooms.TryGetValue(code, out var room) && !room.Closed ? room : null;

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

        var slot = _roomsPerSource.TryTake(connection.RemoteAddress, _options.MaxRoomsPerSource);
        if (slot is null)
        {
            _refusals.Note(LogLevel.Information, "Room refused: too many rooms from one address", $"player {connection.Player.PlayerId}");
            connection.Send(Wire.Build(EventCode.CreateRoomFailed, RoomRefusals.SERVER_FULL));
            return;
        }

        if (_rooms.Count >= _options.MaxRooms)
        {
            slot.Dispose();
            _log.LogWarning("Room limit {MaxRooms} reached", _options.MaxRooms);
            connection.Send(Wire.Build(EventCode.CreateRoomFailed, RoomRefusals.SERVER_FULL));
            return;
        }

        var name = CleanRoomName(request.RoomName);
        var country = CleanCountry(request.CountryCode);
        var language = request.SystemLanguageIndex is >= 0 and <= SystemLanguageIndex.Unknown ? request.SystemLanguageIndex : SystemLanguageIndex.Unknown;
        GameRoom room;
        GameRoom.Releaser gate;
        while (true)
        {
            // The gate is taken before the room can be found, so nobody joins it ahead of its creator.
            room = new GameRoom(_options.RoomCodes?.Invoke() ?? NewCode(), name, request.IsVisible, country, language, _options.RoomCapacity, Interlocked.Increment(ref _order));
            gate = await room.EnterAsync();
            if (_rooms.TryAdd(room.Code, room))
            {
                // The address's place is given back when the room closes.
                room.SourceSlot = slot;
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

        var code = requestedCode.Trim().ToUpperInvariant();
        var room = code.Length == ROOM_CODE_LENGTH ? Find(code) : null;
        await UnderGateAsync(room, RoomRefusals.ROOM_NOT_FOUND,
            () => room!.Closed ? RoomRefusals.ROOM_NOT_FOUND
                : room.Banned.Contains(connection.Player.PlayerId) ? RoomRefusals.BANNED
                : room.Match is not null ? RoomRefusals.MATCH_RUNNING
                : room.Members.Count >= room.Capacity ? RoomRefusals.ROOM_FULL
                : null,
            () =>
            {
                var member = new RoomMember(room!, room!.NextActor++, connection);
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
                return Task.CompletedTask;
            },
            refusal =>
            {
                _refusals.Note(LogLevel.Information, "Join refused: " + refusal, $"room {code} by player {connection.Player.PlayerId}");
                connection.Send(Wire.Build(EventCode.JoinRoomFailed, refusal));
            });
    }

    internal Task LeaveAsync(ClientConnection connection) =>
        AsMemberAsync(connection, Anyone,
            async member =>
            {
                await RemoveLockedAsync(member);
                connection.Send(Wire.Build(EventCode.LeaveRoom, true));
            },
            _ => connection.Send(Wire.Build(EventCode.LeaveRoomFailed, RoomRefusals.NOT_IN_ROOM)));

    /// <summary>The connection ended: it leaves its room without being told.</summary>
    internal Task DropAsync(ClientConnection connection) => AsMemberAsync(connection, Anyone, RemoveLockedAsync, refused: null);

    internal Task BanAsync(ClientConnection connection, int actorNumber) =>
        AsMemberAsync(connection,
            self => self.Room.MasterActor != self.ActorNumber ? "not the master client"
                : actorNumber == self.ActorNumber || !self.Room.Members.ContainsKey(actorNumber) ? $"no other player {actorNumber}"
                : null,
            async self =>
            {
                var room = self.Room;
                var target = room.Members[actorNumber];
                room.Banned.Add(target.PlayerId);
                await RemoveLockedAsync(target);
                target.Connection.Send(Wire.Build(EventCode.LeaveRoom, false));
                _log.LogInformation("Player {PlayerId} was banned from room {RoomCode}", target.PlayerId, room.Code);
            },
            Logged(connection, "BanPlayer"));

    /// <summary>Takes a member out; the others learn who left and who is master now (the lowest actor number left).
    /// The last one out closes the room. Called under the room's gate.</summary>
    private async Task RemoveLockedAsync(RoomMember member)
    {
        var room = member.Room;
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
            room.SourceSlot?.Dispose();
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

    internal Task ToggleReadyAsync(ClientConnection connection) =>
        AsMemberAsync(connection,
            member => member.Room.Match is not null ? "not in the room's lobby" : null,
            member =>
            {
                var ready = !member.IsReady;
                member.Properties[PropertyKeys.IS_READY] = ready;
                member.Room.Broadcast(PropertyChange(member.ActorNumber, PropertyKeys.IS_READY, ready));
            },
            Logged(connection, "ToggleReadyGameRoom"));

    internal Task SetMinigameAsync(ClientConnection connection, int index) =>
        AsMemberAsync(connection,
            member => member.Room.MasterActor != member.ActorNumber || member.Room.Match is not null ? "not the master client in the lobby"
                : index < 0 || index >= _options.Minigames.Count ? $"no minigame {index}"
                : null,
            member =>
            {
                SetMinigameLocked(member.Room, index);
                member.Room.Broadcast(Wire.Build(EventCode.SetMinigame, MinigameParams(member.Room)));
            },
            Logged(connection, "SetMinigame"));

    internal Task PlayAsync(ClientConnection connection) =>
        AsMemberAsync(connection, PlayRefusal, async member =>
        {
            var room = member.Room;
            var rule = _options.Minigames[room.CurrentMinigame];
            var game = _options.MinigameServers[room.CurrentMinigame]();
            foreach (var m in room.Members.Values)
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
        }, Logged(connection, "PlayGameRoom"));

    private string? PlayRefusal(RoomMember member)
    {
        var room = member.Room;
        var rule = _options.Minigames[room.CurrentMinigame];
        return room.MasterActor != member.ActorNumber ? "not the master client"
            : room.Match is not null ? "a match is running"
            : room.Members.Count < rule.MinPlayers || room.Members.Count > rule.MaxPlayers || room.Members.Count < 2
                ? $"{room.Members.Count} players do not fit {rule.Name} ({rule.MinPlayers}-{rule.MaxPlayers})"
            : room.Members.Values.Any(m => !m.IsReady) ? "not everyone is ready"
            : !_options.MinigameServers.ContainsKey(room.CurrentMinigame) ? $"no server for minigame {rule.Name}"
            : null;
    }

    internal Task SceneArriveAsync(ClientConnection connection) =>
        AsMemberAsync(connection, MatchRunning, async member =>
        {
            if (member.IsInScene)
            {
                return;
            }

            member.Properties[PropertyKeys.IS_IN_SCENE] = true;
            member.Room.Broadcast(PropertyChange(member.ActorNumber, PropertyKeys.IS_IN_SCENE, true));
            await member.Room.Match!.PlayerArrivedAsync(member.ActorNumber);
        }, Logged(connection, "ClientSceneArrive"));

    internal Task MinigameEventAsync(ClientConnection connection, EventCode code, object payload) =>
        AsMemberAsync(connection, MatchRunning, member => member.Room.Match!.PlayerEventAsync(member.ActorNumber, code, payload),
            Logged(connection, code.ToString()));

    /// <summary>An equipped item changed: the other members see the new look.</summary>
    internal Task PlayerLookChangedAsync(ClientConnection connection, string key, int value) =>
        AsMemberAsync(connection, Anyone, member =>
        {
            member.Properties[key] = value;
            member.Room.BroadcastExcept(member.ActorNumber, PropertyChange(member.ActorNumber, key, value));
        }, refused: null);

    /// <summary>Runs <paramref name="action"/> under the gate of the connection's room, if it is in one.</summary>
    internal Task<bool> WithMemberAsync(ClientConnection connection, Action<RoomMember> action) =>
        AsMemberAsync(connection, Anyone, action, refused: null);

    // ---- the gate every request about a room passes ----

    /// <summary>Logged as the reason of a request from a connection that is in no room, or that left it before the
    /// request had the gate.</summary>
    private const string NOT_IN_A_ROOM = "not in a room";

    /// <summary>The sequence every request about a room follows: the room (none: refused as <paramref name="noRoom"/>),
    /// its gate, then <paramref name="refusal"/> asked under the gate and <paramref name="run"/> when it has nothing
    /// to say. A refusal is handed to <paramref name="refused"/> once the gate is free again. Returns whether the
    /// request ran.</summary>
    private static async Task<bool> UnderGateAsync(GameRoom? room, string noRoom, Func<string?> refusal, Func<Task> run,
        Action<string>? refused)
    {
        var reason = noRoom;
        if (room is not null)
        {
            using (await room.EnterAsync())
            {
                reason = refusal();
                if (reason is null)
                {
                    await run();
                    return true;
                }
            }
        }

        refused?.Invoke(reason);
        return false;
    }

    /// <summary>A request of the connection's place in a room: refused as <see cref="NOT_IN_A_ROOM"/> when it has none,
    /// or lost it (left, banned, the room closed) while waiting for the gate.</summary>
    private static Task<bool> AsMemberAsync(ClientConnection connection, Func<RoomMember, string?> refusal, Func<RoomMember, Task> run,
        Action<string>? refused)
    {
        var member = connection.Membership;
        return UnderGateAsync(member?.Room, NOT_IN_A_ROOM, () => member!.Removed ? NOT_IN_A_ROOM : refusal(member), () => run(member!), refused);
    }

    private static Task<bool> AsMemberAsync(ClientConnection connection, Func<RoomMember, string?> refusal, Action<RoomMember> run,
        Action<string>? refused) =>
        AsMemberAsync(connection, refusal, member =>
        {
            run(member);
            return Task.CompletedTask;
        }, refused);

    private static string? Anyone(RoomMember member) => null;

    private static string? MatchRunning(RoomMember member) => member.Room.Match is null ? "no match is running" : null;

    /// <summary>Refusals of requests the client is not answered for: they are only logged.</summary>
    private Action<string> Logged(ClientConnection connection, string request) => reason => Refused(connection, request, reason);

    // ---- lists ----

    internal void SendPage(ClientConnection connection, int page)
    {
        var rooms = PublicRooms().OrderBy(r => r.Order).ToList();
        var size = _options.RoomsPageSize;
        var pages = Math.Max(1, (rooms.Count + size - 1) / size);
        var current = Math.Max(0, page);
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
        var rooms = PublicRooms()
            .OrderBy(r => r.Snapshot.Count >= r.Capacity || r.MatchRunning)
            .ThenBy(r => r.Order)
            .Select(Summary)
            .ToList();
        var list = FitList(rooms, MessageLimits.MAX_SERVER_MESSAGE);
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
        var size = 1 + 5; // the code byte and the largest array header
        foreach (var summary in rooms)
        {
            var entry = MessagePackSerializer.Serialize(summary, Wire.Options).Length;
            if (size + entry > maxMessage)
            {
                break;
            }

            size += entry;
            list.Add(summary);
        }

        return list;
    }

    /// <summary>
    /// Reads without gates, so a room may close or fill up before the list arrives; JoinAsync
    /// checks again under the gate.
    /// </summary>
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
        var rule = _options.Minigames[room.CurrentMinigame];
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

    /// <summary>
    /// Carries just the one changed key, which the receiver has to merge into the properties it
    /// already holds.
    /// </summary>
    internal static byte[] PropertyChange(int actorNumber, string key, object value) =>
        Wire.Build(EventCode.PlayerPropertiesChange, new SetCustomPropertiesParams
        {
            ActorNumber = actorNumber,
            ChangedProps = new Dictionary<string, object?> { [key] = value },
        });

    private void Refused(ClientConnection connection, string request, string reason) =>
        _refusals.Note(LogLevel.Information, $"{request} ignored: {reason}", $"player {connection.Player.PlayerId}");

    /// <summary>
    /// Draws each character independently from 31, which gives 31^6 = 887,503,681 codes. Repeats
    /// are possible, and the loop in CreateAsync deals with them.
    /// </summary>
    private static string NewCode() => new(RandomNumberGenerator.GetItems<char>(CODE_ALPHABET, ROOM_CODE_LENGTH));

    /// <summary>Combining marks one letter keeps; more only pile up into a name that covers its neighbours.</summary>
    internal const int MAX_MARKS_PER_LETTER = 2;

    /// <summary>What a room name may show in everyone's list: markup tags removed; control, format (bidirectional
    /// overrides and isolates, zero-width characters), private-use, unassigned and separator characters removed;
    /// other spaces made plain; marks without a letter, and past two on one letter, removed; the ends trimmed; then
    /// cut to twelve characters, so nothing hidden takes a place.</summary>
    internal static string CleanRoomName(string? name)
    {
        var tagless = Tag().Replace(name ?? "", "");
        var text = new System.Text.StringBuilder(tagless.Length);
        var marks = -1;
        foreach (var rune in tagless.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse
                    or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    continue;
                case UnicodeCategory.SpaceSeparator:
                    text.Append(' ');
                    marks = -1;
                    continue;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                    if (marks < 0 || marks >= MAX_MARKS_PER_LETTER)
                    {
                        continue;
                    }

                    marks++;
                    text.Append(rune.ToString());
                    continue;
                default:
                    text.Append(rune.ToString());
                    marks = 0;
                    continue;
            }
        }

        var clean = text.ToString().Trim();
        if (clean.Length > MAX_ROOM_NAME)
        {
            clean = clean[..MAX_ROOM_NAME];
            if (char.IsHighSurrogate(clean[^1]))
            {
                clean = clean[..^1];
            }

            clean = clean.TrimEnd();
        }

        return clean;
    }

    /// <summary>A country code as the client's lookup stores it (two letters, or "NOT_SET").</summary>
    internal static string CleanCountry(string? code)
    {
        var text = (code ?? "").Trim();
        return text.Length is > 0 and <= 8 && text.All(c => char.IsAsciiLetter(c) || c == '_') ? text : "NOT_SET";
    }
}
