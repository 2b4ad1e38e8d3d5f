/*
 * Checks how font files are found, parsed and chosen, and how text is cleaned before it is drawn.
 * Fonts are built in memory by the imported FontFixture helpers, so a test can state exact
 * character ranges and glyph numbers; the embedded Inter bundle is the exception. Bundle tests
 * pack a binary resource and read it back, parser tests query single fonts, and fallback tests
 * hand a chain some candidate paths plus a reader that counts its calls. The tests share static
 * font bytes but build their own chains and readers, so they can run in any order.
 */
using System.Text;
using Tessel.Desktop.Fonts;
using Xunit;
using static Tessel.Desktop.Tests.FontFixture;

namespace Tessel.Desktop.Tests;

public class FontBundleTests
{
    /// <summary>
    /// Packs files in the layout the bundle reader expects. Offsets count from the start of the
    /// data block, not of the resource: files of 3 and 300 bytes get offsets 0 and 3. Paths are
    /// written by BinaryWriter as a length prefix and UTF-8 bytes, so entries differ in size and
    /// can only be walked in order.
    /// </summary>
    private static byte[] Resource(params (string Path, byte[] Data)[] files)
    {
        // Index: int32 length (of what follows it, up to the data), int32 version, int32 count, entries.
        var index = new MemoryStream();
        var w = new BinaryWriter(index, Encoding.UTF8);
        w.Write(2);
        w.Write(files.Length);
        var offset = 0;
        foreach (var (path, data) in files)
        {
            w.Write(path);
            w.Write(offset);
            w.Write(data.Length);
            offset += data.Length;
        }
        w.Flush();
        var all = new MemoryStream();
        var o = new BinaryWriter(all);
        // The length covers version, count and entries but not its own four bytes, so the data
        // starts at 4 + length.
        o.Write((int)index.Length);
        o.Write(index.ToArray());
        foreach (var (_, data) in files) o.Write(data);
        o.Flush();
        return all.ToArray();
    }

    [Fact]
    public void Files_come_back_byte_for_byte_by_path_or_file_name()
    {
        var a = new byte[] { 1, 2, 3 };
        // 300 bytes run past 255 and start again at 0, so this file holds every byte value and is
        // longer than one byte can count.
        var b = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var bundle = FontBundle.FromResource(Resource(("/Assets/A.ttf", a), ("/Assets/Deep/B.ttf", b)));

        Assert.Equal(["/Assets/A.ttf", "/Assets/Deep/B.ttf"], bundle.Paths.Order());
        Assert.Equal(a, bundle.Read("/Assets/A.ttf"));
        // The lookup is by bare file name and in another letter case, while the line above uses
        // the full path. An unknown name gives null, not an exception.
        Assert.Equal(b, bundle.Read("b.TTF"));
        Assert.Null(bundle.Read("C.ttf"));
    }

    [Fact]
    public void Malformed_indexes_are_refused_not_misread()
    {
        // This resource is 43 bytes: 4 for the length, 23 of index (4 version, 4 count, 7 path, 4
        // offset, 4 size) and 16 of data. The edits below rely on those positions: the version
        // sits at byte 4, and the entry's size is the last field before the data.
        var good = Resource(("/x.ttf", new byte[16]));

        var badVersion = (byte[])good.Clone();
        BitConverter.GetBytes(3).CopyTo(badVersion, 4);
        Assert.Throws<InvalidDataException>(() => FontBundle.FromResource(badVersion));

        var outside = (byte[])good.Clone();
        BitConverter.GetBytes(100).CopyTo(outside, outside.Length - 16 - 4); // the entry's size
        Assert.Throws<InvalidDataException>(() => FontBundle.FromResource(outside));

        // Ten bytes end in the middle of the count, so the declared index length reaches past the
        // end of the input.
        Assert.Throws<InvalidDataException>(() => FontBundle.FromResource(good[..10]));
    }

    [Fact]
    public void Assemblies_without_the_resource_and_non_assemblies_are_refused()
    {
        // The test assembly is a valid assembly that lacks the font resource, which must give
        // InvalidDataException. The 512 zero bytes are no assembly at all, and there the type of
        // the exception is left open.
        Assert.Throws<InvalidDataException>(() => FontBundle.FromAssemblyBytes(File.ReadAllBytes(typeof(FontBundleTests).Assembly.Location)));
        Assert.ThrowsAny<Exception>(() => FontBundle.FromAssemblyBytes(new byte[512]));
    }

    [Fact]
    public void The_embedded_bundle_holds_Inter_regular_and_bold()
    {
        var bundle = FontBundle.LoadEmbeddedInter();
        foreach (var name in new[] { "Inter-Regular.ttf", "Inter-Bold.ttf" })
        {
            var data = bundle.Read(name);
            Assert.NotNull(data);
            var info = TrueTypeInfo.Parse(data!);
            Assert.Equal("Inter", info.FamilyName);
            Assert.True(info.HasOutlines);
            // One letter each for Spanish and Russian plus the euro sign must be present; the Han
            // character below must not be, which shows that HasGlyph does not simply answer yes.
            Assert.True(info.HasGlyph('ñ') && info.HasGlyph('¿') && info.HasGlyph('Ж') && info.HasGlyph('€'));
            Assert.False(info.HasGlyph('漢'));
        }
    }
}

public class TrueTypeInfoTests
{
    [Fact]
    public void Format4_maps_delta_segments_and_glyph_array_segments()
    {
        // A delta segment adds one number to the character code, modulo 65536. For the last
        // segment the delta is 3 - 0xFFF0, which is 19 after wrapping, so 0xFFF1 gives 65521 + 19
        // - 65536 = 4. The middle segment lists its glyphs one by one, and a 0 in that list means
        // the character is missing.
        var font = TrueTypeInfo.Parse(Format4([
            new Segment('A', 'Z', StartGlyph: 10),
            new Segment(0x400, 0x403, Glyphs: [50, 0, 52, 53]),
            new Segment(0xFFF0, 0xFFF1, StartGlyph: 3), // idDelta wraps around 65536
        ]));

        Assert.Equal(10, font.GlyphIndex('A'));
        Assert.Equal(35, font.GlyphIndex('Z'));
        Assert.Equal(0, font.GlyphIndex('a'));
        Assert.Equal(50, font.GlyphIndex(0x400));
        Assert.False(font.HasGlyph(0x401)); // a hole in the glyph array
        Assert.Equal(53, font.GlyphIndex(0x403));
        Assert.Equal(4, font.GlyphIndex(0xFFF1));
        Assert.False(font.HasGlyph(0x1F600)); // beyond the basic plane, format 4 maps nothing
    }

    [Fact]
    public void Format12_reaches_beyond_the_basic_plane()
    {
        // Each group is first character, last character and first glyph, so a glyph is the first
        // glyph plus the distance from the group's start. 0x1F650 lies one past the end of the
        // second group and checks that the end is inclusive but no further.
        var font = TrueTypeInfo.Parse(Format12([('a', 'z', 1), (0x1F600, 0x1F64F, 100)]));
        Assert.Equal(1, font.GlyphIndex('a'));
        Assert.Equal(100 + 3, font.GlyphIndex(0x1F603));
        Assert.False(font.HasGlyph(0x1F650));
        Assert.False(font.HasGlyph('A'));
    }

    [Fact]
    public void Metrics_name_and_outlines_are_read()
    {
        var font = TrueTypeInfo.Parse(Format4([new Segment('a', 'z')], family: "Blocky", outlines: false,
            unitsPerEm: 2048, ascent: 1900, descent: -500, lineGap: 100));
        Assert.Equal(("Blocky", 2048, 1900, -500, 100, false),
            (font.FamilyName, font.UnitsPerEm, font.Ascent, font.Descent, font.LineGap, font.HasOutlines));
        // The pixel height spans ascent to descent: 1900 + 500 = 2400 units of a 2048-unit em, so
        // an em of 20 needs 23.4375 pixels. The line gap of 100 is not counted.
        Assert.Equal(20f * 2400 / 2048, font.PixelHeightForEm(20), 3);
    }

    [Fact]
    public void Collections_are_read_by_index()
    {
        var latin = Format4([new Segment('a', 'z')], family: "One");
        var cyrillic = Format4([new Segment(0x430, 0x44F)], family: "Two");
        // Index 0 and 1 select the fonts in the order given here; index 2 is the first one past
        // the end and must throw instead of falling back to another font.
        var ttc = Collection(latin, cyrillic);
        Assert.Equal("One", TrueTypeInfo.Parse(ttc, 0).FamilyName);
        var second = TrueTypeInfo.Parse(ttc, 1);
        Assert.Equal("Two", second.FamilyName);
        Assert.True(second.HasGlyph('ж'));
        Assert.Throws<InvalidDataException>(() => TrueTypeInfo.Parse(ttc, 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(40)]
    [InlineData(120)]
    public void Cut_or_foreign_files_are_invalid_data(int keep)
    {
        // The lengths stop the parser at different depths: an empty file, one byte short of the
        // 12-byte header, and two cuts further in. TryParse must report each with false and let no
        // exception out.
        var font = Format4([new Segment('a', 'z')]);
        Assert.False(TrueTypeInfo.TryParse(font[..System.Math.Min(keep, font.Length)], out _));
        Assert.False(TrueTypeInfo.TryParse(Encoding.ASCII.GetBytes("not a font at all, just words"), out _));
    }
}

public class FallbackChainTests
{
    /// <summary>
    /// The ranges overlap on purpose. Emoji also covers the lowercase Cyrillic of the Cyrillic
    /// font, so the order of candidates decides which one serves those letters, and ColourEmoji
    /// covers the same emoji as Emoji but has no outlines to draw.
    /// </summary>
    private static readonly byte[] Latin = Format4([new Segment(' ', '~')], family: "Latin");
    private static readonly byte[] Cyrillic = Format4([new Segment(0x410, 0x44F)], family: "Cyrillic");
    private static readonly byte[] ColourEmoji = Format12([(0x1F600, 0x1F64F, 1)], family: "Bitmaps", outlines: false);
    private static readonly byte[] Emoji = Format12([(0x1F600, 0x1F64F, 1), (0x430, 0x44F, 200)], family: "Emoji");

    private sealed class Files
    {
        public readonly Dictionary<string, byte[]> ByPath = new()
        {
            ["/f/cyr.ttf"] = Cyrillic, ["/f/bitmap.ttf"] = ColourEmoji, ["/f/emoji.ttf"] = Emoji, ["/f/broken.ttf"] = [1, 2, 3],
        };
        public readonly Dictionary<string, int> Reads = [];

        /// <summary>
        /// Counts the attempt before looking the path up, so reads of missing files are counted
        /// too. An unknown path returns null, which is how the chain learns that a candidate does
        /// not exist.
        /// </summary>
        public byte[]? Read(string path)
        {
            Reads[path] = Reads.GetValueOrDefault(path) + 1;
            return ByPath.GetValueOrDefault(path);
        }
    }

    [Fact]
    public void The_first_candidate_that_can_draw_a_character_is_chosen_in_order()
    {
        var files = new Files();
        var chain = new FallbackChain([TrueTypeInfo.Parse(Latin)],
            ["/f/broken.ttf", "/f/missing.ttf", "/f/bitmap.ttf", "/f/cyr.ttf", "/f/emoji.ttf"], files.Read);

        // The list walks past an unparsable file, a missing one and a font without outlines.
        // Missing only reports what is needed: nothing is adopted, so FindLoaded still answers -1
        // for a letter that the reported font has.
        var missing = chain.Missing("Hi мир 😀 and мир again");

        // Cyrillic comes from the first file that has it; the bitmap-only font is passed over for the emoji.
        Assert.Equal(["/f/cyr.ttf", "/f/emoji.ttf"], missing.Select(m => m.Path));
        Assert.Equal(-1, chain.FindLoaded('м'));
    }

    [Fact]
    public void Adopted_fonts_serve_later_text_without_reading_files_again()
    {
        var files = new Files();
        var chain = new FallbackChain([TrueTypeInfo.Parse(Latin)], ["/f/cyr.ttf", "/f/emoji.ttf"], files.Read);
        // Adopting appends to the loaded fonts, so the Cyrillic font gets index 1 after the Latin
        // one at 0. The read count is taken after this loop, since the search itself has to read
        // files.
        foreach (var (path, _, info) in chain.Missing("мир")) chain.Adopt(path, info);
        var readsAfterAdopt = files.Reads.Values.Sum();

        Assert.Equal(1, chain.FindLoaded('ж'));
        Assert.Empty(chain.Missing("жук plain"));
        Assert.Equal(readsAfterAdopt, files.Reads.Values.Sum());
    }

    [Fact]
    public void A_character_no_font_has_is_searched_for_once()
    {
        var files = new Files();
        var chain = new FallbackChain([TrueTypeInfo.Parse(Latin)], ["/f/cyr.ttf", "/f/emoji.ttf", "/f/broken.ttf"], files.Read);
        // No candidate has this character, so the first search has to go through the whole list.
        // The later calls must remember both the failed character and the parsed files, or the
        // read counts would rise above one.
        Assert.Empty(chain.Missing("漢"));
        var reads = files.Reads.Values.Sum();
        Assert.Empty(chain.Missing("漢字 漢"));
        Assert.Empty(chain.Missing("漢"));
        // Only the new character (字) costs a pass over the parsed candidates; files are parsed once each.
        Assert.All(files.Reads.Values, n => Assert.Equal(1, n));
        Assert.Equal(reads, files.Reads.Values.Sum());
    }

    /// <summary>
    /// Blanks and the zero-width joiner leave no mark, so a font without them must not start a
    /// search for a fallback. Rune's constructor throws on surrogate halves, so the rows can only
    /// hold characters that fit in one char.
    /// </summary>
    [Theory]
    [InlineData(' ', false)]
    [InlineData('\u00A0', false)]
    [InlineData('\t', false)]
    [InlineData('\u200D', false)]
    [InlineData('a', true)]
    [InlineData('Ж', true)]
    [InlineData('¿', true)]
    public void Only_visible_characters_need_a_glyph(char c, bool needs) =>
        Assert.Equal(needs, FallbackChain.NeedsGlyph(new Rune(c)));
}

public class TextSanitizerTests
{
    /// <summary>
    /// A tab turns into a space so that the words around it stay apart, other control characters
    /// vanish, and a complete surrogate pair passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain ñ Привет", "plain ñ Привет")]
    [InlineData("a\tb", "a b")]
    [InlineData("a\u0001b\u001Bc", "abc")]
    [InlineData("ok \uD83D\uDE00", "ok \uD83D\uDE00")]
    public void Text_becomes_safe_to_rasterise(string input, string expected) =>
        Assert.Equal(expected, TextSanitizer.Clean(input));

    [Fact]
    public void Lone_surrogate_halves_become_replacement_characters()
    {
        // Built from chars: theory data would not carry broken UTF-16 intact.
        Assert.Equal("x\uFFFD", TextSanitizer.Clean("x" + (char)0xD83D));
        Assert.Equal("\uFFFDy", TextSanitizer.Clean((char)0xDE00 + "y"));
        // Both halves are present but in the wrong order, low before high, so they form no pair
        // and each is replaced separately.
        Assert.Equal("\uFFFD\uFFFD", TextSanitizer.Clean(new string([(char)0xDE00, (char)0xD83D])));
    }

    [Fact]
    public void Clean_text_is_returned_as_is()
    {
        var s = "¡Hola, señor!";
        // Same compares references: text that needs no change must come back as the same string
        // object, without a copy.
        Assert.Same(s, TextSanitizer.Clean(s));
    }
}
