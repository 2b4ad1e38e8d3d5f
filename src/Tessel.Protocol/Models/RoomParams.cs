using MessagePack;

namespace TesselNet.Models;

/// <summary>Sent with <see cref="EventCode.CreateRoom"/>.</summary>
[MessagePackObject]
public sealed class CreateRoomParams
{
    /// <summary>Trimmed, at most twelve characters.</summary>
    [Key(0)]
    public string? RoomName { get; set; }

    /// <summary>True: listed publicly; false: joined by code only.</summary>
    [Key(1)]
    public bool IsVisible { get; set; }

    [Key(2)]
    public string? CountryCode { get; set; }

    [Key(3)]
    public int SystemLanguageIndex { get; set; }
}

/// <summary>The server's answer to <see cref="EventCode.CreateRoom"/>.</summary>
[MessagePackObject]
public sealed class OnCreatedRoomParams
{
    [Key(0)]
    public string? RoomCode { get; set; }

    [Key(1)]
    public string? RoomName { get; set; }

    [Key(2)]
    public bool IsVisible { get; set; }

    /// <summary>Initial room properties; absent when the peer sent only three elements.</summary>
    [Key(3)]
    public Dictionary<string, object?>? CustomProps { get; set; }
}

/// <summary>The server's answer to <see cref="EventCode.JoinRoom"/>.</summary>
[MessagePackObject]
public sealed class OnJoinedRoomParams
{
    /// <summary>The actor number given to this client.</summary>
    [Key(0)]
    public int PlayerActorNumber { get; set; }

    /// <summary>The whole room, this client included.</summary>
    [Key(1)]
    public Room? JoinedRoom { get; set; }
}

/// <summary>One page of public rooms, with <see cref="EventCode.PaginateRooms"/>.</summary>
[MessagePackObject]
public sealed class OnPaginatedRoomParams
{
    [Key(0)]
    public List<RoomSummary>? RoomSummaries { get; set; }

    [Key(1)]
    public int CurrentPage { get; set; }

    [Key(2)]
    public int MaxPages { get; set; }
}

/// <summary>Another player left, with <see cref="EventCode.PlayerLeftRoom"/>.</summary>
[MessagePackObject]
public sealed class OnPlayerLeftRoomParams
{
    [Key(0)]
    public int PlayerActorNumber { get; set; }

    /// <summary>Master client after the departure; may be unchanged.</summary>
    [Key(1)]
    public int NewMasterClientId { get; set; }
}

/// <summary>A player's properties changed, with <see cref="EventCode.PlayerPropertiesChange"/>.</summary>
[MessagePackObject]
public sealed class SetCustomPropertiesParams
{
    /// <summary>The player whose properties changed; −1 for this client's own player.</summary>
    [Key(0)]
    public int ActorNumber { get; set; }

    /// <summary>The changed entries; an empty map clears every property.</summary>
    [Key(1)]
    public Dictionary<string, object?>? ChangedProps { get; set; }
}
