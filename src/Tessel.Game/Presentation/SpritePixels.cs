namespace Tessel.Game.Presentation;

/// <summary>
/// The pixels of a generated sprite: RGBA, 8 bits a channel, alpha premultiplied, rows from the top. A host that
/// draws the interface uploads them as a texture; the engine itself only needs the sprite's size and borders.
/// </summary>
public sealed class SpritePixels
{
    public SpritePixels(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes: R, G, B, A.</summary>
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>Writes a straight colour at <paramref name="coverage"/>, premultiplied.</summary>
    public void Set(int x, int y, float r, float g, float b, float coverage)
    {
        var a = Math.Clamp(coverage, 0f, 1f);
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(r * a);
        Pixels[i + 1] = ToByte(g * a);
        Pixels[i + 2] = ToByte(b * a);
        Pixels[i + 3] = ToByte(a);
    }

    /// <summary>White at <paramref name="coverage"/>: shapes are drawn white so any image colour tints them.</summary>
    public void SetWhite(int x, int y, float coverage) => Set(x, y, 1f, 1f, 1f, coverage);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
