using MessagePack;

namespace Tessel.Protocol.Serialization;

/// <summary>Compile-time formatters for every record of this assembly. The two public resolvers below split them
/// into the library's records and the game's records.</summary>
[GeneratedMessagePackResolver]
internal sealed partial class GeneratedFormatters
{
}
