/*
 * Walks a byte span forward with one cursor, decoding array headers, integers and short strings.
 * Each public read takes a head byte through TryByte, lets its value pick the format, and fetches
 * any following length or number through TryBig. Callers must read values in the order they were
 * written. A failed read does not rewind the cursor, so parsing should stop at the first false.
 * The cursor lives in the struct, so a copy advances separately; pass it by ref to share progress.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tessel.Server.Voice;

/// <summary>Reads the few MessagePack pieces the relay needs from a datagram without throwing: anything out of
/// shape or out of range is a false answer, never an exception, because datagrams come from anyone at any rate.</summary>
internal ref struct VoiceWire(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;
    /// <summary>
    /// Index of the next unread byte; it stays between 0 and the span's length, which the
    /// remaining-bytes subtractions rely on.
    /// </summary>
    private int _at;

    /// <summary>
    /// Consumes the header only, so the elements are still to be read. The count is what the sender
    /// claims and is not compared with the bytes left. Head 0x93 gives 3.
    /// </summary>
    public bool TryReadArrayHeader(out long count)
    {
        count = 0;
        if (!TryByte(out var head))
        {
            return false;
        }

        switch (head)
        {
            case >= 0x90 and <= 0x9F:
                count = head & 0x0F;
                return true;
            // The guard itself reads the bytes; if too few remain, the case does not match and
            // default returns false.
            case 0xDC when TryBig(2, out var c16):
                count = (long)c16;
                return true;
            case 0xDD when TryBig(4, out var c32):
                count = (long)c32;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Any MessagePack integer that fits an <see cref="int"/>.</summary>
    public bool TryReadInt32(out int value)
    {
        value = 0;
        if (!TryByte(out var head))
        {
            return false;
        }

        long wide;
        switch (head)
        {
            case <= 0x7F:
                wide = head;
                break;
            case >= 0xE0:
                // The head byte is the value itself in two's complement: 0xFF gives -1, 0xE0 gives
                // -32.
                wide = (sbyte)head;
                break;
            case 0xCC when TryBig(1, out var u8):
                wide = (long)u8;
                break;
            case 0xCD when TryBig(2, out var u16):
                wide = (long)u16;
                break;
            case 0xCE when TryBig(4, out var u32):
                wide = (long)u32;
                break;
            case 0xCF when TryBig(8, out var u64):
                // Checked before the cast, because a value above long.MaxValue would turn negative
                // and could pass the range check below.
                if (u64 > int.MaxValue)
                {
                    return false;
                }

                wide = (long)u64;
                break;
            case 0xD0 when TryBig(1, out var i8):
                // TryBig returns unsigned bits, so narrowing to the encoded width first restores
                // the sign: 0xFE is 254, then -2.
                wide = (sbyte)(byte)i8;
                break;
            case 0xD1 when TryBig(2, out var i16):
                wide = (short)(ushort)i16;
                break;
            case 0xD2 when TryBig(4, out var i32):
                wide = (int)(uint)i32;
                break;
            case 0xD3 when TryBig(8, out var i64):
                wide = (long)i64;
                break;
            default:
                return false;
        }

        if (wide is < int.MinValue or > int.MaxValue)
        {
            return false;
        }

        value = (int)wide;
        return true;
    }

    /// <summary>A string of at most <paramref name="maxBytes"/> UTF-8 bytes; nil and longer strings are refused.</summary>
    public bool TryReadString(int maxBytes, out string value)
    {
        value = "";
        if (!TryByte(out var head))
        {
            return false;
        }

        ulong length;
        switch (head)
        {
            case >= 0xA0 and <= 0xBF:
                length = (ulong)(head & 0x1F);
                break;
            case 0xD9 when TryBig(1, out var l8):
                length = l8;
                break;
            case 0xDA when TryBig(2, out var l16):
                length = l16;
                break;
            case 0xDB when TryBig(4, out var l32):
                length = l32;
                break;
            default:
                return false;
        }

        // Compared as ulong before any cast to int, so a huge 32-bit length cannot wrap and Slice
        // stays within the span.
        if (length > (ulong)maxBytes || length > (ulong)(_bytes.Length - _at))
        {
            return false;
        }

        var utf8 = _bytes.Slice(_at, (int)length);
        _at += (int)length;
        // GetString would silently replace malformed bytes, so they are refused first.
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            return false;
        }

        value = Encoding.UTF8.GetString(utf8);
        return true;
    }

    private bool TryByte(out byte value)
    {
        value = 0;
        if (_at >= _bytes.Length)
        {
            return false;
        }

        value = _bytes[_at++];
        return true;
    }

    /// <summary>A big-endian unsigned number of <paramref name="size"/> bytes.</summary>
    private bool TryBig(int size, out ulong value)
    {
        value = 0;
        if (_bytes.Length - _at < size)
        {
            return false;
        }

        var slice = _bytes.Slice(_at, size);
        // Callers pass only 1, 2, 4 or 8; the last arm reads eight bytes.
        value = size switch
        {
            1 => slice[0],
            2 => BinaryPrimitives.ReadUInt16BigEndian(slice),
            4 => BinaryPrimitives.ReadUInt32BigEndian(slice),
            _ => BinaryPrimitives.ReadUInt64BigEndian(slice),
        };
        _at += size;
        return true;
    }
}
