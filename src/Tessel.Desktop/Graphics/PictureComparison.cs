using StbImageSharp;

namespace Tessel.Desktop.Graphics;

/// <summary>How two pictures differ: the count of pixels whose colour differs and the smallest rectangle holding
/// them (inclusive corners), or a different size, which makes every pixel count as different.</summary>
public sealed record PictureDifference(int Width, int Height, int OtherWidth, int OtherHeight, long DifferentPixels,
    int Left, int Top, int Right, int Bottom)
{
    public bool SameSize => Width == OtherWidth && Height == OtherHeight;

    public bool Identical => SameSize && DifferentPixels == 0;

    public override string ToString() =>
        !SameSize ? $"sizes differ: {Width}x{Height} against {OtherWidth}x{OtherHeight}"
        : DifferentPixels == 0 ? "identical"
        : $"{DifferentPixels} pixels differ, within x {Left}..{Right}, y {Top}..{Bottom} ({Right - Left + 1}x{Bottom - Top + 1})";
}

/// <summary>Compares decoded pixels, not file bytes: two encoders may write the same picture differently, and a
/// refactored screen is the same screen when every pixel is.</summary>
public static class PictureComparison
{
    public static PictureDifference Compare(string first, string second) => Compare(Decode(first), Decode(second));

    public static PictureDifference Compare(ImageResult a, ImageResult b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return new PictureDifference(a.Width, a.Height, b.Width, b.Height, (long)System.Math.Max(a.Width * a.Height, b.Width * b.Height),
                0, 0, System.Math.Max(a.Width, b.Width) - 1, System.Math.Max(a.Height, b.Height) - 1);
        }

        long count = 0;
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        var pa = a.Data;
        var pb = b.Data;
        for (var y = 0; y < a.Height; y++)
        {
            var row = y * a.Width * 4;
            for (var x = 0; x < a.Width; x++)
            {
                var i = row + x * 4;
                if (pa[i] == pb[i] && pa[i + 1] == pb[i + 1] && pa[i + 2] == pb[i + 2] && pa[i + 3] == pb[i + 3]) continue;
                count++;
                left = System.Math.Min(left, x);
                right = System.Math.Max(right, x);
                top = System.Math.Min(top, y);
                bottom = System.Math.Max(bottom, y);
            }
        }
        return count == 0
            ? new PictureDifference(a.Width, a.Height, b.Width, b.Height, 0, 0, 0, -1, -1)
            : new PictureDifference(a.Width, a.Height, b.Width, b.Height, count, left, top, right, bottom);
    }

    /// <summary>Decodes a PNG (or any format the decoder reads) to 8-bit RGBA.</summary>
    public static ImageResult Decode(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Compares the pictures of two folders by name: each one in both, then each one missing from either.
    /// Writes a line per picture; returns true when every picture is in both and identical.</summary>
    public static bool CompareFolders(string first, string second, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        static SortedSet<string> Names(string dir) =>
            new(Directory.EnumerateFiles(dir, "*.png").Select(f => Path.GetFileName(f)!), StringComparer.Ordinal);
        var a = Names(first);
        var b = Names(second);
        var same = true;
        var compared = 0;
        foreach (var name in a.Union(b, StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            if (!b.Contains(name))
            {
                output.WriteLine($"{name}: missing from {second}");
                same = false;
                continue;
            }
            if (!a.Contains(name))
            {
                output.WriteLine($"{name}: missing from {first}");
                same = false;
                continue;
            }
            var difference = Compare(Path.Combine(first, name), Path.Combine(second, name));
            output.WriteLine($"{name}: {difference}");
            same &= difference.Identical;
            compared++;
        }
        if (compared == 0 && a.Count == 0 && b.Count == 0)
        {
            output.WriteLine("no pictures in either folder");
            same = false;
        }
        output.WriteLine(same ? $"all {compared} pictures identical" : "pictures differ");
        return same;
    }
}
