/*
 * Reads just enough of a font's binary tables to answer which characters it maps and how tall it
 * is. Parse walks the table directory once, checks it, takes the metrics and picks one cmap
 * subtable; the private constructor stores the results, so an instance exists only for a font that
 * passed. Glyph lookups are not cached: GlyphIndex searches the stored file bytes on each call,
 * through Format4 or Format12 depending on the chosen subtable. Numbers in the file are big-endian
 * and go through U16, S16 and U32.
 */
using System.Buffers.Binary;

namespace Tessel.Desktop.Fonts;

/// <summary>
/// What the host needs to know about a TrueType/OpenType font without rasterising it: which characters it maps
/// (from its cmap), its vertical metrics (head and hhea) and whether its outlines are ones the rasteriser draws.
/// Font collections (.ttc) are read through <see cref="Parse(byte[], int)"/>'s index.
/// </summary>
public sealed class TrueTypeInfo
{
    /// <summary>
    /// The caller's array itself, not a copy: lookups read from it, so its contents must not change
    /// while this instance is in use.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _cmapOffset;   // start of the chosen cmap subtable, -1 when none
    private readonly int _cmapFormat;

    private TrueTypeInfo(byte[] data, int cmapOffset, int cmapFormat, int unitsPerEm, int ascent, int descent,
        int lineGap, bool hasOutlines, string? familyName)
    {
        _data = data;
        _cmapOffset = cmapOffset;
        _cmapFormat = cmapFormat;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        HasOutlines = hasOutlines;
        FamilyName = familyName;
    }

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender in font units (positive, above the baseline).</summary>
    public int Ascent { get; }

    /// <summary>hhea descender in font units (negative, below the baseline).</summary>
    public int Descent { get; }

    /// <summary>
    /// Extra space between lines in font units, from hhea; FontLibrary adds it to the
    /// ascent-to-descent span to get the line height.
    /// </summary>
    public int LineGap { get; }

    /// <summary>True when the font has glyf or CFF outlines; colour-bitmap-only fonts (emoji sets) do not.</summary>
    public bool HasOutlines { get; }

    /// <summary>
    /// Null when the font has no readable Unicode family name; FontLibrary then logs the file name
    /// instead.
    /// </summary>
    public string? FamilyName { get; }

    /// <summary>Pixel height of ascent to descent for a font drawn at one em of <paramref name="emSize"/> pixels.</summary>
    public float PixelHeightForEm(float emSize) => emSize * (Ascent - Descent) / (float)UnitsPerEm;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The glyph id the cmap gives <paramref name="codepoint"/>; 0 (the missing glyph) when unmapped.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmapOffset < 0 || codepoint < 0) return 0;
        return _cmapFormat switch
        {
            4 => Format4(codepoint),
            12 => Format12(codepoint),
            _ => 0,
        };
    }

    /// <summary>
    /// Turns the InvalidDataException that Parse throws for unusable data into false with a null
    /// info. A null array still throws ArgumentNullException.
    /// </summary>
    public static bool TryParse(byte[] data, out TrueTypeInfo? info, int fontIndex = 0)
    {
        try
        {
            info = Parse(data, fontIndex);
            return true;
        }
        catch (InvalidDataException)
        {
            info = null;
            return false;
        }
    }

    public static TrueTypeInfo Parse(byte[] data, int fontIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            // A single font starts at byte 0 and ignores fontIndex. A collection has a 12-byte
            // header followed by one 4-byte offset per font, so font 2's offset is read at byte
            // 20.
            var font = 0;
            if (data.Length >= 12 && U32(data, 0) == Tag("ttcf"))
            {
                var count = (int)U32(data, 8);
                if (fontIndex < 0 || fontIndex >= count) throw new InvalidDataException($"font collection has no font {fontIndex}");
                font = (int)U32(data, 12 + 4 * fontIndex);
            }
            var version = U32(data, font);
            if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
                throw new InvalidDataException("not a TrueType or OpenType font");
            var numTables = U16(data, font + 4);
            int head = -1, hhea = -1, cmap = -1, name = -1;
            var outlines = false;
            for (var i = 0; i < numTables; i++)
            {
                // Table records follow the 12-byte font header, 16 bytes each: tag, checksum,
                // offset, length. Offsets count from the start of the file, even inside a
                // collection, so font is not added to them.
                var rec = font + 12 + 16 * i;
                var tag = U32(data, rec);
                var offset = (int)U32(data, rec + 8);
                var length = (int)U32(data, rec + 12);
                // An offset or length of 2^31 or more turns negative in the cast and is rejected
                // here; the sum is taken as long so it cannot wrap.
                if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                    throw new InvalidDataException("a table lies outside the file");
                if (tag == Tag("head")) head = offset;
                else if (tag == Tag("hhea")) hhea = offset;
                else if (tag == Tag("cmap")) cmap = offset;
                else if (tag == Tag("name")) name = offset;
                else if (tag == Tag("glyf") || tag == Tag("CFF ") || tag == Tag("CFF2")) outlines = true;
            }
            if (head < 0 || hhea < 0) throw new InvalidDataException("the font lacks its head or hhea table");
            var unitsPerEm = U16(data, head + 18);
            // PixelHeightForEm divides by this value.
            if (unitsPerEm == 0) throw new InvalidDataException("the font has no units per em");
            var ascent = S16(data, hhea + 4);
            var descent = S16(data, hhea + 6);
            var lineGap = S16(data, hhea + 8);
            var (sub, format) = cmap >= 0 ? ChooseCmap(data, cmap) : (-1, 0);
            return new TrueTypeInfo(data, sub, format, unitsPerEm, ascent, descent, lineGap, outlines,
                name >= 0 ? ReadFamily(data, name) : null);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // The read helpers slice with AsSpan, which throws this when a read passes the end of
            // the array; rethrowing it as InvalidDataException lets TryParse report false.
            throw new InvalidDataException("the font is cut short", e);
        }
    }

    // Full-repertoire tables first (format 12), then the BMP ones (format 4).
    private static (int Offset, int Format) ChooseCmap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(data, rec);
            var encoding = U16(data, rec + 2);
            var offset = cmap + (int)U32(data, rec + 4);
            var format = U16(data, offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Other formats get the rank bestRank starts with, so they are never chosen; with no
            // usable subtable the result stays (-1, 0) and GlyphIndex returns 0. Among equal ranks
            // the first one wins.
            var rank = format switch { 12 => 0, 4 => 1, _ => int.MaxValue };
            if (rank < bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        return (best, bestFormat);
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        var t = _cmapOffset;
        // Twice the segment count, which is also the byte length of each of the four parallel
        // 16-bit arrays. The extra 2 skips a padding word after the end codes: with 8 here, the
        // arrays start at t+14, t+24, t+32 and t+40.
        var segX2 = U16(_data, t + 6);
        var endCodes = t + 14;
        var startCodes = endCodes + segX2 + 2;
        var idDeltas = startCodes + segX2;
        var idRangeOffsets = idDeltas + segX2;
        // Segments are sorted by end code, so this binary search finds the one segment that can
        // hold cp.
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var end = U16(_data, endCodes + 2 * mid);
            if (end < cp)
            {
                lo = mid + 1;
                continue;
            }
            var start = U16(_data, startCodes + 2 * mid);
            if (start > cp)
            {
                hi = mid - 1;
                continue;
            }
            var delta = S16(_data, idDeltas + 2 * mid);
            var rangeAt = idRangeOffsets + 2 * mid;
            var rangeOffset = U16(_data, rangeAt);
            // The delta works modulo 65536, hence the mask: character 65 with delta -29 gives
            // glyph 36.
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from its own position in the file, not from the table start:
            // an offset of 8 and the segment's fourth character give rangeAt + 14.
            var glyphAt = rangeAt + rangeOffset + 2 * (cp - start);
            if (glyphAt + 2 > _data.Length) return 0;
            var glyph = U16(_data, glyphAt);
            // A stored 0 means the missing glyph and must stay 0, so the delta is added only to
            // other values.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        var t = _cmapOffset;
        var groups = (int)U32(_data, t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            // Groups of 12 bytes (first character, last character, first glyph) follow a 16-byte
            // header, sorted by character. A group 0x1F600 to 0x1F64F starting at glyph 500 maps
            // 0x1F603 to 503.
            var g = t + 16 + 12 * mid;
            var start = (int)U32(_data, g);
            var end = (int)U32(_data, g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)U32(_data, g + 8) + (cp - start);
        }
        return 0;
    }

    private static string? ReadFamily(byte[] data, int name)
    {
        var count = U16(data, name + 2);
        var strings = name + U16(data, name + 4);
        for (var i = 0; i < count; i++)
        {
            var rec = name + 6 + 12 * i;
            var platform = U16(data, rec);
            var nameId = U16(data, rec + 6);
            // Name id 1 is the family name; platforms 0 and 3 store it as big-endian UTF-16, the
            // encoding decoded below. The first match is taken, whatever its language.
            if (nameId != 1 || (platform != 3 && platform != 0)) continue;
            var length = U16(data, rec + 8);
            var offset = strings + U16(data, rec + 10);
            if (offset + length > data.Length) return null;
            return System.Text.Encoding.BigEndianUnicode.GetString(data, offset, length);
        }
        return null;
    }

    /// <summary>
    /// Packs four characters in the order U32 reads them, so "head" becomes 0x68656164. Shorter
    /// tags need padding, as in "CFF ".
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    /// <summary>
    /// Signed, because descenders and deltas can be negative: 0xFF38 reads as -200.
    /// </summary>
    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
}
