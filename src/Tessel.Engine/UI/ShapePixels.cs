namespace Tessel.Engine.UI;

/// <summary>An RGBA picture in memory, premultiplied alpha, rows top to bottom, 4 bytes a pixel.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>Writes a straight colour, premultiplying it.</summary>
    public void Set(int x, int y, float r, float g, float b, float a)
    {
        a = System.Math.Clamp(a, 0f, 1f);
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(r * a);
        Pixels[i + 1] = ToByte(g * a);
        Pixels[i + 2] = ToByte(b * a);
        Pixels[i + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Writes white at <paramref name="coverage"/> (0…1), premultiplied.</summary>
    public void SetWhite(int x, int y, float coverage)
    {
        var a = (byte)System.Math.Clamp((int)MathF.Round(coverage * 255f), 0, 255);
        var i = (y * Width + x) * 4;
        Pixels[i] = Pixels[i + 1] = Pixels[i + 2] = Pixels[i + 3] = a;
    }
}

/// <summary>
/// The UI's shapes, drawn in white at start-up so any colour can tint them: rounded rectangles (filled or as a
/// ring) whose corners become 9-slice borders, discs, soft shadows and a vertical sheen. Edges are antialiased
/// from the exact distance to the shape.
/// </summary>
public static class ShapePixels
{
    /// <summary>A filled rounded rectangle, or a ring of <paramref name="outline"/> pixels when that is above 0.
    /// With <paramref name="radius"/> at half the smaller side it is a pill or a disc.</summary>
    public static PixelImage RoundedRect(int width, int height, float radius, float outline = 0f)
    {
        var img = new PixelImage(width, height);
        radius = System.Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var d = RoundedRectDistance(x + 0.5f, y + 0.5f, width, height, radius);
                var cover = Coverage(d);
                if (outline > 0f) cover = MathF.Min(cover, 1f - Coverage(d + outline));
                img.SetWhite(x, y, cover);
            }
        }
        return img;
    }

    /// <summary>A blurred rounded rectangle: <paramref name="blur"/> pixels of soft edge all round, the solid core
    /// inset by that much, for drop shadows (9-sliced with borders of radius + blur).</summary>
    public static PixelImage Shadow(int width, int height, float radius, float blur)
    {
        var img = new PixelImage(width, height);
        var inner = MathF.Max(0f, radius);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var d = RoundedRectDistance(x + 0.5f - blur, y + 0.5f - blur, width - 2 * blur, height - 2 * blur, inner);
                // Smooth fall-off over the blur width, centred on the core's edge.
                var t = System.Math.Clamp(0.5f - d / MathF.Max(blur, 1e-3f), 0f, 1f);
                img.SetWhite(x, y, t * t * (3f - 2f * t));
            }
        }
        return img;
    }

    /// <summary>White fading from <paramref name="top"/> to <paramref name="bottom"/> opacity, top to bottom.</summary>
    public static PixelImage VerticalSheen(int width, int height, float top, float bottom)
    {
        var img = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
        {
            var k = height == 1 ? 0f : y / (float)(height - 1);
            for (var x = 0; x < width; x++) img.SetWhite(x, y, top + (bottom - top) * k);
        }
        return img;
    }

    /// <summary>A gold coin in its own colours: a darker rim, a bright face with an inner ring, and a shine.</summary>
    public static PixelImage Coin(int size)
    {
        var img = new PixelImage(size, size);
        var c = size / 2f;
        var outer = c - 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float px = x + 0.5f - c, py = y + 0.5f - c;
                var d = MathF.Sqrt(px * px + py * py);
                var cover = Coverage(d - outer);
                if (cover <= 0f) continue;
                // Rim, then face, with a thin engraved ring between them.
                var rim = (0.85f, 0.55f, 0.05f);
                var face = (1f, 0.79f, 0.2f);
                var t = System.Math.Clamp((outer * 0.8f - d) + 0.5f, 0f, 1f);
                var (r, g, b) = (rim.Item1 + (face.Item1 - rim.Item1) * t, rim.Item2 + (face.Item2 - rim.Item2) * t, rim.Item3 + (face.Item3 - rim.Item3) * t);
                var ring = 1f - System.Math.Clamp(MathF.Abs(d - outer * 0.62f) - size * 0.02f, 0f, 1f);
                r -= 0.12f * ring;
                g -= 0.16f * ring;
                // A soft shine towards the top left.
                float sx = px + c * 0.3f, sy = py + c * 0.35f;
                var shine = MathF.Max(0f, 1f - MathF.Sqrt(sx * sx + sy * sy) / (c * 0.45f)) * 0.45f;
                img.Set(x, y, r + (1f - r) * shine, g + (1f - g) * shine, b + (1f - b) * shine, cover);
            }
        }
        return img;
    }

    /// <summary>A check mark: a rounded stroke through three points of the unit square.</summary>
    public static PixelImage Check(int size)
    {
        var img = new PixelImage(size, size);
        var a = new System.Numerics.Vector2(0.2f, 0.53f) * size;
        var b = new System.Numerics.Vector2(0.41f, 0.74f) * size;
        var c = new System.Numerics.Vector2(0.8f, 0.3f) * size;
        var half = 0.065f * size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                var d = MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c)) - half;
                img.SetWhite(x, y, Coverage(d));
            }
        }
        return img;
    }

    /// <summary>Distance from a point to a line segment.</summary>
    public static float SegmentDistance(System.Numerics.Vector2 p, System.Numerics.Vector2 a, System.Numerics.Vector2 b)
    {
        var ab = b - a;
        var t = System.Math.Clamp(System.Numerics.Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return System.Numerics.Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Signed distance from a point to a rounded rectangle at the origin: negative inside.</summary>
    public static float RoundedRectDistance(float px, float py, float width, float height, float radius)
    {
        var hx = width / 2f;
        var hy = height / 2f;
        var qx = MathF.Abs(px - hx) - (hx - radius);
        var qy = MathF.Abs(py - hy) - (hy - radius);
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>How much of a pixel a shape covers given the distance from the pixel's centre to its edge.</summary>
    public static float Coverage(float distance) => System.Math.Clamp(0.5f - distance, 0f, 1f);
}
