using MessagePack;

namespace TesselNet.Models;

/// <summary>One entry of a room list.</summary>
[MessagePackObject]
public sealed class RoomSummary
{
    [Key(0)]
    public string? RoomName { get; set; }

    [Key(1)]
    public string? RoomId { get; set; }

    [Key(2)]
    public int CurrentPlayers { get; set; }

    [Key(3)]
    public int MaxPlayers { get; set; }

    [Key(4)]
    public string? CountryCode { get; set; }

    /// <summary>The creator's system language, numbered as in <see cref="SystemLanguageIndex"/>.</summary>
    [Key(5)]
    public int SystemLanguageIndex { get; set; }
}
