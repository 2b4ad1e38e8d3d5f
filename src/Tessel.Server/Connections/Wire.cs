using System.Buffers;
using MessagePack;
using TesselNet;

namespace Tessel.Server.Connections;

/// <summary>Builds and reads event messages: one code byte, then at most one MessagePack value.</summary>
public static class Wire
{
    private static readonly byte[][] Bare = Enumerable.Range(0, 256).Select(code => new[] { (byte)code }).ToArray();

    public static MessagePackSerializerOptions Options => MessagePackStartup.Options;

    /// <summary>A message without payload. The array is shared: never write into it.</summary>
    public static byte[] Build(EventCode code) => Bare[(byte)code];

    /// <summary>Every message is built in this thread's writer, so the array returned is the only garbage a build
    /// leaves (a server sends thousands of messages a second).</summary>
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_writer;

    public static byte[] Build<T>(EventCode code, T payload)
    {
        var buffer = t_writer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        buffer.GetSpan(1)[0] = (byte)code;
        buffer.Advance(1);
        MessagePackSerializer.Serialize(buffer, payload, Options);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads exactly one value of <typeparamref name="T"/> filling the whole payload; a nil record, a
    /// value of another kind, trailing bytes or a truncated value all fail.</summary>
    public static bool TryRead<T>(ReadOnlyMemory<byte> payload, out T value)
    {
        value = default!;
        if (payload.IsEmpty)
        {
            return false;
        }

        try
        {
            var read = MessagePackSerializer.Deserialize<T>(payload, Options, out var consumed);
            if (consumed != payload.Length || read is null)
            {
                return false;
            }

            value = read;
            return true;
        }
        catch (MessagePackSerializationException)
        {
            return false;
        }
    }

    /// <summary>A request that carries nothing: no payload, or a lone nil.</summary>
    public static bool IsEmpty(ReadOnlyMemory<byte> payload) =>
        payload.IsEmpty || (payload.Length == 1 && payload.Span[0] == MessagePackCode.Nil);
}
