using MessagePack;

namespace TesselNet.Models;

/// <summary>A member of a room. The client's own player is one long-lived object with <see cref="IsLocal"/> true.</summary>
[MessagePackObject]
public sealed class Player
{
    private readonly bool _isLocal;

    [SerializationConstructor]
    public Player()
    {
    }

    internal Player(int actorNumber, string nickName, Dictionary<string, object?> customProperties, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        CustomProperties = customProperties;
        _isLocal = isLocal;
    }

    /// <summary>Number of the player within the current room; −1 outside a room.</summary>
    [Key(0)]
    public int ActorNumber { get; set; }

    [Key(1)]
    public string? NickName { get; set; }

    /// <summary>Player properties ("IsReady", "IsInScene", "SkinIndex", "AccessoryIndex"...). Absent only when a
    /// peer sent a two-element player.</summary>
    [Key(2)]
    public Dictionary<string, object?>? CustomProperties { get; set; }

    /// <summary>True only for this client's own player; never on the wire.</summary>
    [IgnoreMember]
    public bool IsLocal => _isLocal;

    public override string ToString() => $"Player {ActorNumber} '{NickName}'";
}
