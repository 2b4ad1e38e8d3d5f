using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Protocol.Ads;

/// <summary>The four formats of our house advertisements.</summary>
public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner }

/// <summary>What a creative shows; the game draws each in its own look from the item it names.</summary>
public enum AdCreativeKind
{
    /// <summary>A shop skin turning on a stand (<see cref="AdCreative.ItemId"/>: the skin).</summary>
    Skin,

    /// <summary>A shop hat turning over a head (<see cref="AdCreative.ItemId"/>: the accessory).</summary>
    Hat,

    /// <summary>A minigame's preview (<see cref="AdCreative.ItemId"/>: the minigame index).</summary>
    Minigame,

    /// <summary>An invitation to bring friends with a room code.</summary>
    RoomInvite,
}

/// <summary>One house advertisement as the backend describes it. <see cref="Seconds"/> is how long a full-screen
/// one runs (a rewarded one pays only when it has run that long), <see cref="CloseAfterSeconds"/> when its close
/// button appears.</summary>
public sealed class AdCreative
{
    public string Id { get; set; } = "";
    public AdFormat Format { get; set; }
    public AdCreativeKind Kind { get; set; }
    public int ItemId { get; set; }
    public string HeadlineKey { get; set; } = "";
    public int Seconds { get; set; } = 15;
    public int CloseAfterSeconds { get; set; } = 5;
}

/// <summary>The creatives list the backend serves beside the game-data table. With <see cref="Enabled"/> false the
/// game shows no advertisement and offers none.</summary>
public sealed class AdCreativeList
{
    public bool Enabled { get; set; } = true;
    public List<AdCreative> Creatives { get; set; } = [];

    private static readonly JsonSerializerOptions s_json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    /// <summary>The list, or null when the text is not one (a broken answer means no advertising, never a crash).</summary>
    public static AdCreativeList? Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<AdCreativeList>(json, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
