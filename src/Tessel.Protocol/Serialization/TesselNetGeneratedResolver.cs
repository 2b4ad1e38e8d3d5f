using MessagePack;
using MessagePack.Formatters;
using Tessel.Protocol.Serialization;
using TesselNet.Models;

namespace TesselNet;

/// <summary>Answers for the records of the network library (and the collections they are sent in) with formatters
/// generated at compile time; null for every other type.</summary>
public sealed class TesselNetGeneratedResolver : IFormatterResolver
{
    public static readonly TesselNetGeneratedResolver Instance = new();

    private static readonly HashSet<Type> Types =
    [
        typeof(Dictionary<int, Player>),
        typeof(Dictionary<string, object>),
        typeof(List<RoomSummary>),
        typeof(CreateRoomParams),
        typeof(OnCreatedRoomParams),
        typeof(OnJoinedRoomParams),
        typeof(OnPaginatedRoomParams),
        typeof(OnPlayerLeftRoomParams),
        typeof(Player),
        typeof(Room),
        typeof(RoomOptions),
        typeof(RoomSummary),
        typeof(SetCustomPropertiesParams),
    ];

    private TesselNetGeneratedResolver()
    {
    }

    /// <summary>The types this resolver answers for.</summary>
    public static IReadOnlyCollection<Type> KnownTypes => Types;

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            Types.Contains(typeof(T)) ? GeneratedFormatters.Instance.GetFormatter<T>() : null;
    }
}
