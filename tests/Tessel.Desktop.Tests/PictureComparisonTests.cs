/*
 * Checks picture comparison on PNG files that the tests write themselves. Png paints a grey RGBA
 * picture, applies single-pixel changes and saves it through EncodePng in a temporary folder; the
 * tests then compare two such files, or two folders of them. EncodePng assembles the file with
 * Chunk, which closes each chunk with a checksum from Crc32, so the expected results rest on known
 * pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tessel.Desktop.Graphics;
using Xunit;

namespace Tessel.Desktop.Tests;

public sealed class PictureComparisonTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases get separate folders and can reuse
    /// names such as a.png; Dispose deletes the folder with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A 4x3 grey picture with the given pixels changed.</summary>
    private string Png(string name, int width = 4, int height = 3, params (int X, int Y, byte R, byte A)[] changes)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)90, (byte)90, (byte)90, (byte)255);
        foreach (var (x, y, r, a) in changes)
        {
            // Rows run top to bottom with four bytes a pixel: (3, 2) in a 4-wide picture starts at
            // (2 * 4 + 3) * 4 = 44. Green and blue stay 90.
            rgba[(y * width + x) * 4] = r;
            rgba[(y * width + x) * 4 + 3] = a;
        }
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, EncodePng(width, height, rgba));
        return path;
    }

    [Theory]
    // changes of the second picture, then: differing pixels, left, top, right, bottom
    [InlineData(new int[0], 0, 0, 0, -1, -1)]
    [InlineData(new[] { 3, 2, 91, 255 }, 1, 3, 2, 3, 2)]
    [InlineData(new[] { 0, 0, 90, 254 }, 1, 0, 0, 0, 0)]
    [InlineData(new[] { 1, 2, 0, 255, 2, 0, 0, 255 }, 2, 1, 0, 2, 2)]
    public void Counts_every_differing_pixel_and_boxes_them_exactly(int[] changes, long count, int left, int top, int right, int bottom)
    {
        // Attribute arguments cannot hold tuples, so the edits arrive flat and are cut into groups
        // of x, y, red and alpha.
        var edits = changes.Chunk(4).Select(c => (c[0], c[1], (byte)c[2], (byte)c[3])).ToArray();
        var difference = PictureComparison.Compare(Png("a.png"), Png("b.png", changes: edits));
        // The box includes its right and bottom edges: one pixel at (3, 2) gives 3, 2, 3, 2, while
        // no difference gives an empty box that ends at -1.
        Assert.Equal((count, left, top, right, bottom),
            (difference.DifferentPixels, difference.Left, difference.Top, difference.Right, difference.Bottom));
        Assert.Equal(count == 0, difference.Identical);
    }

    [Fact]
    public void Pictures_of_different_sizes_are_never_identical()
    {
        var difference = PictureComparison.Compare(Png("a.png"), Png("b.png", width: 3));
        Assert.False(difference.Identical);
        Assert.Contains("4x3 against 3x3", difference.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Folders_fail_on_a_picture_missing_from_either_side_and_name_it()
    {
        var a = Directory.CreateDirectory(Path.Combine(_dir, "A")).FullName;
        var b = Directory.CreateDirectory(Path.Combine(_dir, "B")).FullName;
        foreach (var dir in new[] { a, b }) File.Copy(Png("same.png"), Path.Combine(dir, "same.png"));
        File.Copy(Png("only-a.png"), Path.Combine(a, "only-a.png"));
        var report = new StringWriter();
        Assert.False(PictureComparison.CompareFolders(a, b, report));
        Assert.Contains("only-a.png: missing from " + b, report.ToString(), StringComparison.Ordinal);
        Assert.Contains("same.png: identical", report.ToString(), StringComparison.Ordinal);

        File.Delete(Path.Combine(a, "only-a.png"));
        Assert.True(PictureComparison.CompareFolders(a, b, new StringWriter()));
    }

    // A plain 8-bit RGBA PNG: the decoder under test must read what any encoder writes.
    private static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // A PNG row starts with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so it must happen before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, which is RGBA. The bytes left at zero select deflate, the
        // standard filters and no interlacing.
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers the type and the data but not the length.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
