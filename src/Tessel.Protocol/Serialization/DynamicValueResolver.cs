/*
 * Carries loosely typed values through MessagePack by picking the encoding from a value's runtime
 * type on write and from the next format code on read. The resolver hands out the one formatter,
 * and only when the requested type is exactly object. Both directions recurse for nested arrays
 * and maps, passing the same writer or reader along, so its position is the only progress they
 * share. CLR types are not all restored: a byte or an enum comes back as an integer, a list as
 * object?[], and any dictionary as Dictionary<object, object?>.
 */
using System.Buffers;
using System.Collections;
using MessagePack;
using MessagePack.Formatters;

namespace TesselNet;

/// <summary>Answers for <see cref="object"/>: the dynamic values of property maps. Each value keeps the kind of its
/// encoding; integers are written in their shortest form and read back as <see cref="int"/> when they fit, so the
/// game can read integer properties as 32-bit signed integers directly.</summary>
public sealed class DynamicValueResolver : IFormatterResolver
{
    public static readonly DynamicValueResolver Instance = new();

    private DynamicValueResolver()
    {
    }

    /// <summary>
    /// Null lets a composite resolver try its next entry. MessagePackStartup lists this one before
    /// StandardResolver, whose own answer for object would otherwise be used. The cast goes through
    /// object because the compiler cannot relate an open T to object.
    /// </summary>
    public IMessagePackFormatter<T>? GetFormatter<T>() =>
        typeof(T) == typeof(object) ? (IMessagePackFormatter<T>)(object)DynamicValueFormatter.Instance : null;
}

/// <summary>Writes and reads one dynamic value (nil, boolean, integer, floating point, string, binary, array, map).</summary>
public sealed class DynamicValueFormatter : IMessagePackFormatter<object?>
{
    public static readonly DynamicValueFormatter Instance = new();

    private DynamicValueFormatter()
    {
    }

    public void Serialize(ref MessagePackWriter writer, object? value, MessagePackSerializerOptions options)
    {
        // Order matters here: byte[] and IDictionary values are also ICollection, so their cases
        // must stay above it, or binary would be written as an array of numbers and a map as an
        // array of entries.
        switch (value)
        {
            case null:
                writer.WriteNil();
                return;
            case bool b:
                writer.Write(b);
                return;
            case int i:
                writer.Write(i);
                return;
            case long l:
                writer.Write(l);
                return;
            case byte u8:
                writer.Write(u8);
                return;
            case sbyte s8:
                writer.Write(s8);
                return;
            case short s16:
                writer.Write(s16);
                return;
            case ushort u16:
                writer.Write(u16);
                return;
            case uint u32:
                writer.Write(u32);
                return;
            case ulong u64:
                writer.Write(u64);
                return;
            case float f:
                writer.Write(f);
                return;
            case double d:
                writer.Write(d);
                return;
            case string s:
                writer.Write(s);
                return;
            case byte[] bytes:
                writer.Write(bytes);
                return;
            // A boxed enum does not match the integer cases above, even when its underlying type
            // is int, so it is written here as its number.
            case Enum e:
                writer.Write(Convert.ToInt64(e, null));
                return;
            case IDictionary map:
                writer.WriteMapHeader(map.Count);
                foreach (DictionaryEntry entry in map)
                {
                    Serialize(ref writer, entry.Key, options);
                    Serialize(ref writer, entry.Value, options);
                }

                return;
            case ICollection list:
                writer.WriteArrayHeader(list.Count);
                foreach (var item in list)
                {
                    Serialize(ref writer, item, options);
                }

                return;
            // The runtime type is passed because a value typed as object would be routed back to
            // this formatter.
            default:
                // A record inside a property map is written with its own layout.
                MessagePackSerializer.Serialize(value.GetType(), ref writer, value, options);
                return;
        }
    }

    public object? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return null;
            case MessagePackType.Boolean:
                return reader.ReadBoolean();
            case MessagePackType.Integer:
                return ReadInteger(ref reader);
            case MessagePackType.Float:
                return reader.NextCode == MessagePackCode.Float32 ? reader.ReadSingle() : reader.ReadDouble();
            case MessagePackType.String:
                return reader.ReadString();
            case MessagePackType.Binary:
                var bytes = reader.ReadBytes();
                // ReadBytes gives a view into the reader's buffer; the copy lets the value outlive
                // it.
                return bytes?.ToArray();
            case MessagePackType.Array:
            {
                var count = reader.ReadArrayHeader();
                // Counts one nesting level and throws past the configured limit, before recursion
                // can exhaust the stack. The finally block gives the level back, so siblings do
                // not add up: in [[1],[2]] both inner arrays are read at depth 2.
                options.Security.DepthStep(ref reader);
                try
                {
                    var items = new object?[count];
                    for (var i = 0; i < count; i++)
                    {
                        items[i] = Deserialize(ref reader, options);
                    }

                    return items;
                }
                finally
                {
                    reader.Depth--;
                }
            }

            case MessagePackType.Map:
            {
                var count = reader.ReadMapHeader();
                options.Security.DepthStep(ref reader);
                try
                {
                    // The declared count only hints at capacity: 3 entries reserve 3, while 1000
                    // start at 64 and grow as entries are really read.
                    var map = new Dictionary<object, object?>(Math.Min(count, 64), options.Security.GetEqualityComparer<object>());
                    for (var i = 0; i < count; i++)
                    {
                        var key = Deserialize(ref reader, options)
                            ?? throw new MessagePackSerializationException("A map key is nil.");
                        // The indexer lets the last of duplicate keys win, where Add would throw.
                        map[key] = Deserialize(ref reader, options);
                    }

                    return map;
                }
                finally
                {
                    reader.Depth--;
                }
            }

            default:
                throw new MessagePackSerializationException("Extension values are not used by this protocol.");
        }
    }

    private static object ReadInteger(ref MessagePackReader reader)
    {
        var code = reader.NextCode;
        // Handled apart because ReadInt64 overflows above long.MaxValue. The result depends on the
        // value, not the encoded width: 5 sent as UInt64 becomes int, 3000000000 becomes long, and
        // only values beyond long stay ulong.
        if (code == MessagePackCode.UInt64)
        {
            var value = reader.ReadUInt64();
            if (value <= int.MaxValue)
            {
                return (int)value;
            }

            return value <= long.MaxValue ? (object)(long)value : value;
        }

        var signed = reader.ReadInt64();
        // Without the cast to object both branches would widen to long, and an unboxing to int
        // would fail.
        return signed is >= int.MinValue and <= int.MaxValue ? (object)(int)signed : signed;
    }
}
