/*
 * Assembles big-endian font files byte by byte. A format builder makes the character map subtable,
 * Cmap wraps it in a header with one encoding record, and Font joins it with the other tables
 * behind a table directory. Collection then packs finished fonts into one file and moves their
 * offsets. Fields that are not written, such as the table checksums, stay zero.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tessel.Desktop.Tests;

/// <summary>Builds tiny TrueType files with just the tables the host reads (head, hhea, cmap, name and an empty
/// glyf), so coverage and metrics can be tested against known mappings.</summary>
internal static class FontFixture
{
    /// <summary>A cmap format 4 segment; with <paramref name="Glyphs"/> the glyph ids come from the glyph array
    /// (idRangeOffset), else from start glyph + offset (idDelta).</summary>
    public sealed record Segment(int Start, int End, int StartGlyph = 1, int[]? Glyphs = null);

    public static byte[] Format4(IEnumerable<Segment> segments, string family = "Fixture", bool outlines = true,
        int unitsPerEm = 1000, short ascent = 800, short descent = -200, short lineGap = 0) =>
        Font(Cmap(4, BuildFormat4([.. segments])), family, outlines, unitsPerEm, ascent, descent, lineGap);

    public static byte[] Format12(IEnumerable<(int Start, int End, int StartGlyph)> groups, string family = "Fixture",
        bool outlines = true) =>
        Font(Cmap(12, BuildFormat12([.. groups])), family, outlines, 1000, 800, -200, 0);

    private static byte[] BuildFormat4(List<Segment> segs)
    {
        // Format 4 needs its segments in ascending order and a closing one at 0xFFFF, which is
        // added here, so callers pass neither overlapping segments nor one starting at 0xFFFF.
        segs = [.. segs.OrderBy(s => s.Start), new Segment(0xFFFF, 0xFFFF, 0)];
        var n = segs.Count;
        var glyphArray = new List<ushort>();
        var rangeOffsets = new int[n];
        // idRangeOffset counts bytes from its own slot to the segment's first entry of the glyph array.
        for (var i = 0; i < n; i++)
        {
            if (segs[i].Glyphs is not { } g) continue;
            // Slots i to n - 1 lie between this slot and the glyph array, two bytes each. With n =
            // 3, segment 0 gets 6; if it brings two glyphs, a segment 1 with its own glyphs gets 4
            // + 4 = 8. An offset left at 0 tells the reader to use the delta instead.
            var slotToArrayStart = 2 * (n - i);
            rangeOffsets[i] = slotToArrayStart + 2 * glyphArray.Count;
            glyphArray.AddRange(g.Select(x => (ushort)x));
        }
        // 14 header bytes, 2 of padding, four arrays of n 16-bit values and the glyph array: two
        // segments and three glyphs take 16 + 16 + 6 = 38 bytes.
        var length = 16 + 8 * n + 2 * glyphArray.Count;
        var b = new byte[length];
        W16(b, 0, 4);
        W16(b, 2, length);
        W16(b, 6, 2 * n);
        var end = 14;
        // The extra 2 skips the reserved word between the end codes and the start codes.
        var start = end + 2 * n + 2;
        var delta = start + 2 * n;
        var range = delta + 2 * n;
        for (var i = 0; i < n; i++)
        {
            var s = segs[i];
            W16(b, end + 2 * i, s.End);
            W16(b, start + 2 * i, s.Start);
            // The delta is added modulo 65536: start 0x41 with glyph 1 stores 0xFFC0, and 0x41 +
            // 0xFFC0 wraps to 1. The closing segment's 1 maps 0xFFFF to glyph 0, and glyph array
            // segments take 0 so that their ids stay unchanged.
            W16(b, delta + 2 * i, s.Glyphs is null && s.Start != 0xFFFF ? (s.StartGlyph - s.Start) & 0xFFFF : s.Start == 0xFFFF ? 1 : 0);
            W16(b, range + 2 * i, rangeOffsets[i]);
        }
        for (var i = 0; i < glyphArray.Count; i++) W16(b, range + 2 * n + 2 * i, glyphArray[i]);
        return b;
    }

    /// <summary>
    /// Groups are written in the order given, so the caller must pass them ascending. Code points
    /// take 32 bits here, which allows characters above 0xFFFF.
    /// </summary>
    private static byte[] BuildFormat12(List<(int Start, int End, int StartGlyph)> groups)
    {
        var b = new byte[16 + 12 * groups.Count];
        W16(b, 0, 12);
        W32(b, 4, b.Length);
        W32(b, 12, groups.Count);
        for (var i = 0; i < groups.Count; i++)
        {
            W32(b, 16 + 12 * i, groups[i].Start);
            W32(b, 20 + 12 * i, groups[i].End);
            W32(b, 24 + 12 * i, groups[i].StartGlyph);
        }
        return b;
    }

    private static byte[] Cmap(int format, byte[] subtable)
    {
        var b = new byte[12 + subtable.Length];
        W16(b, 2, 1);
        W16(b, 4, 3);
        // Under platform 3, encoding 10 announces the full Unicode range and 1 only the 16-bit
        // range, matching what each format can hold.
        W16(b, 6, format == 12 ? 10 : 1);
        W32(b, 8, 12);
        subtable.CopyTo(b, 12);
        return b;
    }

    private static byte[] Font(byte[] cmap, string family, bool outlines, int unitsPerEm, short ascent, short descent, short lineGap)
    {
        var head = new byte[54];
        W16(head, 18, unitsPerEm);
        var hhea = new byte[36];
        W16(hhea, 4, (ushort)ascent);
        // The cast keeps the two's complement bits: -200 is stored as 0xFF38.
        W16(hhea, 6, (ushort)descent);
        W16(hhea, 8, (ushort)lineGap);
        var nameText = Encoding.BigEndianUnicode.GetBytes(family);
        var name = new byte[6 + 12 + nameText.Length];
        W16(name, 2, 1);
        W16(name, 4, 18);
        W16(name, 6, 3);
        W16(name, 8, 1);
        W16(name, 10, 0x409);
        W16(name, 12, 1);
        W16(name, 14, nameText.Length);
        nameText.CopyTo(name, 18);
        var tables = new List<(string Tag, byte[] Data)> { ("cmap", cmap), ("head", head), ("hhea", hhea), ("name", name) };
        // The empty table adds a directory entry but no data, so the flag only changes whether the
        // tag is present.
        if (outlines) tables.Add(("glyf", []));
        var offset = 12 + 16 * tables.Count;
        // Reserving the directory's space first makes file.Count the true file offset of each
        // table; the finished directory is copied over the zeros at the end.
        var file = new List<byte>(new byte[offset]);
        var dir = new byte[12 + 16 * tables.Count];
        W32(dir, 0, 0x00010000);
        W16(dir, 4, tables.Count);
        for (var i = 0; i < tables.Count; i++)
        {
            var (tag, data) = tables[i];
            var rec = 12 + 16 * i;
            for (var k = 0; k < 4; k++) dir[rec + k] = (byte)tag[k];
            W32(dir, rec + 8, file.Count);
            // The length is recorded without the padding that follows. With five tables the first
            // starts at 92; if it has 50 bytes, the next starts at 144, not 142.
            W32(dir, rec + 12, data.Length);
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        var bytes = file.ToArray();
        dir.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>A font collection holding the given fonts.</summary>
    public static byte[] Collection(params byte[][] fonts)
    {
        // Each font's table offsets are file-relative: shift them by where the font lands.
        var header = 12 + 4 * fonts.Length;
        var file = new List<byte>(new byte[header]);
        var offsets = new List<int>();
        foreach (var f in fonts)
        {
            var at = file.Count;
            offsets.Add(at);
            // Work on a copy, so the caller's font stays valid on its own. In a collection of two,
            // the first font lands at 20 and its table offset 92 becomes 112.
            var copy = (byte[])f.Clone();
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (var i = 0; i < numTables; i++)
            {
                var rec = 12 + 16 * i + 8;
                W32(copy, rec, (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(rec)) + at);
            }
            file.AddRange(copy);
        }
        var bytes = file.ToArray();
        "ttcf"u8.CopyTo(bytes);
        W32(bytes, 4, 0x00010000);
        W32(bytes, 8, fonts.Length);
        for (var i = 0; i < offsets.Count; i++) W32(bytes, 12 + 4 * i, offsets[i]);
        return bytes;
    }

    /// <summary>
    /// The cast keeps the low 16 bits, so a larger value is cut without an error.
    /// </summary>
    private static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    private static void W32(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), (uint)v);
}
