using System.Globalization;
using MessagePack;
using TesselNet.Models;

namespace TesselNet.Services;

/// <summary>The client's view of the backend's rooms: create, join by code, leave, ban, list public rooms page by
/// page with a short cache, and a local copy of the current room kept in step with the server's events. The client
/// asks; every change is applied only when the server announces it.</summary>
public sealed class RoomService
{
    public const int CACHE_EXPIRATION_SECONDS = 5;
    public const int ROOM_CODE_LENGTH = 6;
    public const int MAX_ROOM_NAME_LENGTH = 12;

    private Room? _currentRoom;
    private readonly ClientService _clientService;
    private readonly Dictionary<int, CachedPage> _cachedPages = [];
    private bool _isPaginatingRooms;
    private DateTime _allRoomsTimestamp;
    private List<RoomSummary>? _allRooms;
    private readonly TimeProvider _timeProvider;
    private readonly Func<int> _systemLanguageIndex;

    /// <param name="clientService">The connection whose state and local player this service moves.</param>
    /// <param name="timeProvider">The clock of the list cache.</param>
    /// <param name="systemLanguageIndex">The device's system language as sent with a new room; the current UI
    /// culture's when null.</param>
    public RoomService(ClientService clientService, TimeProvider? timeProvider = null, Func<int>? systemLanguageIndex = null)
    {
        ArgumentNullException.ThrowIfNull(clientService);
        _clientService = clientService;
        _timeProvider = timeProvider ?? TimeProvider.System;
        _systemLanguageIndex = systemLanguageIndex ?? (static () => SystemLanguageIndex.FromCulture(CultureInfo.CurrentUICulture));

        var events = clientService.RemoteEventService;
        events.ConnectEvent(EventCode.CreateRoom, ServerCreateRoom);
        events.ConnectEvent(EventCode.CreateRoomFailed, CreatedRoomFailed);
        events.ConnectEvent(EventCode.JoinRoom, ServerJoinRoom);
        events.ConnectEvent(EventCode.JoinRoomFailed, JoinRoomFailed);
        events.ConnectEvent(EventCode.PlayerJoinedRoom, PlayerJoinedRoom);
        events.ConnectEvent(EventCode.LeaveRoom, ServerLeaveRoom);
        events.ConnectEvent(EventCode.LeaveRoomFailed, LeaveRoomFailed);
        events.ConnectEvent(EventCode.PlayerLeftRoom, PlayerLeftRoom);
        events.ConnectEvent(EventCode.RoomPropertiesChange, RoomPropertiesChanged);
        events.ConnectEvent(EventCode.PaginateRooms, ServerPaginateRooms);
        events.ConnectEvent(EventCode.SendAllRooms, ServerReceiveAllRooms);
        clientService.OnDisconnected += OnClientDisconnected;
    }

    public event Action? OnCreatedRoom;

    public event Action<string>? OnCreateRoomFailed;

    /// <summary>This client is in a room, after creating or joining it.</summary>
    public event Action? OnJoinedRoom;

    public event Action<string>? OnJoinRoomFailed;

    /// <summary>Another player joined.</summary>
    public event Action<Player>? OnPlayerJoinedRoom;

    /// <summary>This client is out of the room (intentional).</summary>
    public event Action<bool>? OnLeftRoom;

    public event Action<string>? OnLeaveRoomFailed;

    /// <summary>Another player left.</summary>
    public event Action<Player>? OnPlayerLeftRoom;

    public event Action<Player>? OnMasterClientSwitched;

    /// <summary>Room properties changed; the argument holds the changed entries.</summary>
    public event Action<Dictionary<string, object?>>? OnRoomPropertiesUpdate;

    /// <summary>A page of rooms is available (rooms, page number, number of pages).</summary>
    public event Action<List<RoomSummary>, int, int>? OnPaginatedRooms;

    /// <summary>The full room list is available (rooms, true when it came from the cache).</summary>
    public event Action<List<RoomSummary>, bool>? OnAllRooms;

    /// <summary>The trimmed code of the last join request, shown in join-failure messages.</summary>
    public string? LastAttemptedRoomId { get; set; }

    public Room? CurrentRoom => _currentRoom;

    public bool InRoom => _currentRoom is not null;

    public int PlayersCount => _currentRoom?.Players?.Count ?? 0;

    public bool IsMasterClient => IsPlayerMasterClient(_clientService.LocalPlayer);

    public bool IsPlayerMasterClient(Player player) =>
        player is not null && _currentRoom is not null && _currentRoom.MasterClientId == player.ActorNumber;

    public Player? GetPlayer(int actorNumber) =>
        _currentRoom?.Players is { } players && players.TryGetValue(actorNumber, out var player) ? player : null;

    public Player[] GetPlayers() => _currentRoom?.Players is { } players ? [.. players.Values] : [];

    /// <summary>Asks the server for a new room. The name is trimmed and cut to twelve characters.</summary>
    public bool CreateRoom(string? roomName, string? countryCode, bool isVisible)
    {
        if (_clientService.State != ClientState.Connected)
        {
            Log("Client has to be connected to create a room. Current State: {0}");
            return false;
        }

        _clientService.State = ClientState.Joining;
        var name = (roomName ?? "").Trim();
        if (name.Length > MAX_ROOM_NAME_LENGTH)
        {
            name = name[..MAX_ROOM_NAME_LENGTH];
        }

        Send(EventCode.CreateRoom, new CreateRoomParams
        {
            RoomName = name,
            IsVisible = isVisible,
            CountryCode = countryCode,
            SystemLanguageIndex = _systemLanguageIndex(),
        });
        return true;
    }

    /// <summary>Asks to join the room with this code. Callers upper-case the code; a code that is not six characters
    /// long once trimmed is refused without a message.</summary>
    public bool JoinRoom(string? roomId)
    {
        if (_clientService.State != ClientState.Connected)
        {
            Log("Client has to be connected to join a room. Current State: {0}");
            return false;
        }

        if (roomId is null)
        {
            return false;
        }

        var code = roomId.Trim();
        if (code.Length != ROOM_CODE_LENGTH)
        {
            return false;
        }

        _clientService.State = ClientState.Joining;
        LastAttemptedRoomId = code;
        Send(EventCode.JoinRoom, code);
        return true;
    }

    public bool LeaveRoom()
    {
        if (_clientService.State != ClientState.Joined || _currentRoom is null)
        {
            _clientService.Log.Info("Player has to be joined in a room to leave.");
            return false;
        }

        _clientService.State = ClientState.Leaving;
        _clientService.RemoteEventService.FireServer(EventCode.LeaveRoom, _clientService.WebSocket);
        return true;
    }

    /// <summary>Asks the server to put a player out; only the master client may.</summary>
    public bool BanPlayer(Player banPlayer)
    {
        ArgumentNullException.ThrowIfNull(banPlayer);
        if (IsMasterClient)
        {
            Send(EventCode.BanPlayer, banPlayer.ActorNumber);
        }

        return IsMasterClient;
    }

    /// <summary>Asks for one page of public rooms, or answers from the cache when the page is fresh.</summary>
    public void PaginateRooms(int currentPage)
    {
        if (_isPaginatingRooms || _clientService.State != ClientState.Connected)
        {
            return;
        }

        if (_cachedPages.TryGetValue(currentPage, out var cached) && IsFresh(cached.Timestamp))
        {
            OnPaginatedRooms?.Invoke(cached.RoomSummaries, currentPage, cached.MaxPages);
            return;
        }

        _isPaginatingRooms = true;
        Send(EventCode.PaginateRooms, currentPage);
    }

    /// <summary>Asks for every public room, or answers from the cache when the list is fresh.</summary>
    public void RequestAllRooms()
    {
        if (_clientService.State != ClientState.Connected)
        {
            return;
        }

        if (_allRooms is not null && IsFresh(_allRoomsTimestamp))
        {
            OnAllRooms?.Invoke(_allRooms, true);
            return;
        }

        if (_isPaginatingRooms)
        {
            return;
        }

        _isPaginatingRooms = true;
        _clientService.RemoteEventService.FireServer(EventCode.SendAllRooms, _clientService.WebSocket);
    }

    private void ServerCreateRoom(ReadOnlyMemory<byte> payload)
    {
        if (_clientService.State != ClientState.Joining)
        {
            return;
        }

        var created = Read<OnCreatedRoomParams>(payload);
        var options = new RoomOptions { IsVisible = created.IsVisible };
        if (created.CustomProps is not null)
        {
            options.CustomProperties = created.CustomProps;
        }

        var local = _clientService.LocalPlayer;
        _currentRoom = new Room
        {
            RoomId = created.RoomCode,
            RoomName = created.RoomName,
            RoomOptions = options,
            Players = [],
            MasterClientId = 0,
        };
        _clientService.State = ClientState.Joined;
        local.ActorNumber = 0;
        _currentRoom.Players[0] = local;
        OnCreatedRoom?.Invoke();
        OnJoinedRoom?.Invoke();
    }

    private void CreatedRoomFailed(ReadOnlyMemory<byte> payload)
    {
        if (_clientService.State != ClientState.Joining)
        {
            return;
        }

        var reason = Read<string>(payload);
        _clientService.State = ClientState.Connected;
        OnCreateRoomFailed?.Invoke(reason);
    }

    private void ServerJoinRoom(ReadOnlyMemory<byte> payload)
    {
        if (_clientService.State != ClientState.Joining)
        {
            return;
        }

        var joined = Read<OnJoinedRoomParams>(payload);
        var room = joined.JoinedRoom ?? throw new InvalidDataException("A join answer without its room.");
        room.RoomOptions ??= new RoomOptions();
        room.RoomOptions.CustomProperties ??= [];
        room.Players ??= [];
        foreach (var member in room.Players.Values)
        {
            member.CustomProperties ??= [];
        }

        _clientService.State = ClientState.Joined;
        _currentRoom = room;
        var local = _clientService.LocalPlayer;
        local.ActorNumber = joined.PlayerActorNumber;
        // The room holds the local object itself, so its IsLocal and properties are the ones the game keeps.
        room.Players[joined.PlayerActorNumber] = local;
        OnJoinedRoom?.Invoke();
    }

    private void JoinRoomFailed(ReadOnlyMemory<byte> payload)
    {
        if (_clientService.State != ClientState.Joining)
        {
            return;
        }

        var reason = Read<string>(payload);
        _clientService.State = ClientState.Connected;
        OnJoinRoomFailed?.Invoke(reason);
    }

    private void PlayerJoinedRoom(ReadOnlyMemory<byte> payload)
    {
        if (_clientService.State != ClientState.Joined || _currentRoom?.Players is not { } players)
        {
            return;
        }

        var player = Read<Player>(payload);
        player.CustomProperties ??= [];
        players.TryAdd(player.ActorNumber, player);
        OnPlayerJoinedRoom?.Invoke(player);
    }

    private void ServerLeaveRoom(ReadOnlyMemory<byte> payload)
    {
        if (_clientService.State is not (ClientState.Joined or ClientState.Leaving))
        {
            return;
        }

        var intentional = MessagePackSerializer.Deserialize<bool>(payload, MessagePackStartup.Options);
        _clientService.State = ClientState.Connected;
        LocalPlayerLeftRoom(intentional);
    }

    private void LeaveRoomFailed(ReadOnlyMemory<byte> payload)
    {
        if (_clientService.State != ClientState.Leaving)
        {
            return;
        }

        var reason = Read<string>(payload);
        _clientService.State = ClientState.Connected;
        OnLeaveRoomFailed?.Invoke(reason);
    }

    private void PlayerLeftRoom(ReadOnlyMemory<byte> payload)
    {
        if (_clientService.State != ClientState.Joined || _currentRoom?.Players is not { } players)
        {
            return;
        }

        var left = Read<OnPlayerLeftRoomParams>(payload);
        if (!players.Remove(left.PlayerActorNumber, out var player))
        {
            return;
        }

        var oldMaster = _currentRoom.MasterClientId;
        _currentRoom.MasterClientId = left.NewMasterClientId;
        OnPlayerLeftRoom?.Invoke(player);
        if (left.NewMasterClientId != oldMaster && players.TryGetValue(left.NewMasterClientId, out var newMaster))
        {
            OnMasterClientSwitched?.Invoke(newMaster);
        }
    }

    private void RoomPropertiesChanged(ReadOnlyMemory<byte> payload)
    {
        var changes = Read<Dictionary<string, object?>>(payload);
        if (_currentRoom is null)
        {
            return;
        }

        var options = _currentRoom.RoomOptions ??= new RoomOptions();
        options.CustomProperties ??= [];
        if (changes.Count == 0)
        {
            options.CustomProperties.Clear();
            return;
        }

        TesselNetwork.ApplyChangedPropsToDict(options.CustomProperties, changes);
        OnRoomPropertiesUpdate?.Invoke(changes);
    }

    private void ServerPaginateRooms(ReadOnlyMemory<byte> payload)
    {
        var page = Read<OnPaginatedRoomParams>(payload);
        var rooms = page.RoomSummaries ?? [];
        _isPaginatingRooms = false;
        _cachedPages[page.CurrentPage] = new CachedPage(rooms, Now, page.MaxPages);
        OnPaginatedRooms?.Invoke(rooms, page.CurrentPage, page.MaxPages);
    }

    private void ServerReceiveAllRooms(ReadOnlyMemory<byte> payload)
    {
        var rooms = MessagePackSerializer.Deserialize<List<RoomSummary>?>(payload, MessagePackStartup.Options) ?? [];
        _allRooms = rooms;
        _isPaginatingRooms = false;
        _allRoomsTimestamp = Now;
        OnAllRooms?.Invoke(rooms, false);
    }

    private void OnClientDisconnected(string statusDescription, bool intentional)
    {
        // No answer can arrive on a closed connection: a pending list request would otherwise block every later one.
        _isPaginatingRooms = false;
        if (_currentRoom is not null)
        {
            LocalPlayerLeftRoom(intentional);
        }
    }

    private void LocalPlayerLeftRoom(bool intentional)
    {
        _currentRoom = null;
        _clientService.LocalPlayer.ActorNumber = -1;
        OnLeftRoom?.Invoke(intentional);
    }

    private DateTime Now => _timeProvider.GetUtcNow().UtcDateTime;

    private bool IsFresh(DateTime timestamp) => (Now - timestamp).TotalSeconds < CACHE_EXPIRATION_SECONDS;

    private void Send<T>(EventCode code, T data) =>
        _clientService.RemoteEventService.FireServer(code, _clientService.WebSocket, data);

    private void Log(string format) =>
        _clientService.Log.Info(string.Format(CultureInfo.InvariantCulture, format, _clientService.State));

    private static T Read<T>(ReadOnlyMemory<byte> payload) where T : class =>
        MessagePackSerializer.Deserialize<T?>(payload, MessagePackStartup.Options)
        ?? throw new InvalidDataException($"A nil payload where {typeof(T).Name} was expected.");
}
