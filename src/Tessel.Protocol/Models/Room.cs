/*
 * Describes a room as a MessagePack array, where each integer key is an element's position, so
 * renumbering keys changes what a peer reads.
 */
using MessagePack;

namespace TesselNet.Models;

[MessagePackObject]
public sealed class Room
{
    /// <summary>The room's join code.</summary>
    [Key(0)]
    public string? RoomId { get; set; }

    [Key(1)]
    public string? RoomName { get; set; }

    [Key(2)]
    public RoomOptions? RoomOptions { get; set; }

    /// <summary>Players by actor number.</summary>
    [Key(3)]
    public Dictionary<int, Player>? Players { get; set; }

    [Key(4)]
    public int MasterClientId { get; set; }
}
