/*
 * Wraps MessagePackSerializer so that all reading and writing here goes through
 * MessagePackStartup.Options. The overloads taking a Type serve callers that know the type only at
 * run time.
 */
using MessagePack;

namespace Tessel.Protocol.Tests;

/// <summary>Serialise and read with the game's options, and write hex for readable expectations.</summary>
internal static class Wire
{
    public static byte[] Write<T>(T value) => MessagePackSerializer.Serialize(value, MessagePackStartup.Options);

    public static T Read<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, MessagePackStartup.Options);

    public static byte[] Write(Type type, object value) => MessagePackSerializer.Serialize(type, value, MessagePackStartup.Options);

    public static object? Read(Type type, byte[] bytes) => MessagePackSerializer.Deserialize(type, bytes, MessagePackStartup.Options);

    public static T Read<T>(string hex) => Read<T>(Bytes(hex));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Blanks that group the bytes are removed first, because Convert.FromHexString throws a
    /// FormatException on them.
    /// </summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
}
