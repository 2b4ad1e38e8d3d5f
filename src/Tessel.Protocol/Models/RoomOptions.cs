/*
 * Holds a room's settings, serialized by position; a new instance starts visible, with four places
 * and an empty, non-null property map.
 */
using MessagePack;

namespace TesselNet.Models;

[MessagePackObject]
public sealed class RoomOptions
{
    public const int DEFAULT_MAX_PLAYERS = 4;

    [Key(0)]
    public int MaxPlayers { get; set; } = DEFAULT_MAX_PLAYERS;

    [Key(1)]
    public bool IsVisible { get; set; } = true;

    /// <summary>Room properties ("CurrentMinigame", "MinPlayers"...).</summary>
    [Key(2)]
    public Dictionary<string, object?> CustomProperties { get; set; } = [];
}
