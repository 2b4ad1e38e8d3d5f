using MessagePack;

/// <summary>A text chat line, both directions with <c>TextMessage</c>.</summary>
[MessagePackObject]
public sealed class PlayerTCParams
{
    [Key(0)]
    public int playerActorNumber;

    [Key(1)]
    public string? message;
}

/// <summary>A voice packet on the UDP voice channel. Element 1 is always nil.</summary>
[MessagePackObject]
public sealed class PlayerVCParams
{
    [Key(0)]
    public int playerActorNumber;

    /// <summary>Sampling rate of the frames in Hz.</summary>
    [Key(2)]
    public int frequency;

    [Key(3)]
    public int channelCount;

    /// <summary>Encoded audio frames, oldest first.</summary>
    [Key(4)]
    public byte[][]? samples;
}

/// <summary>A control packet on the UDP voice channel.</summary>
[MessagePackObject]
public sealed class VCUDPConnectMessage
{
    [Key(0)]
    public string ClientId { get; set; } = "";

    [Key(1)]
    public string GroupId { get; set; } = "";

    /// <summary>On a connect, the single-use token the server handed this member over its WebSocket
    /// (<c>EventCode.VoiceToken</c>); nil on the other control packets. A reader that knows only two fields
    /// skips it.</summary>
    [Key(2)]
    public string? VoiceToken { get; set; }
}
