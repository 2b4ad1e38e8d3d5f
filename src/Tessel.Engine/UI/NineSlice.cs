using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>One textured quad: <paramref name="Source"/> in texture pixels, <paramref name="Destination"/> in
/// window pixels (both y down).</summary>
public readonly record struct SpriteQuad(Rect Source, Rect Destination);

/// <summary>9-slice geometry: corners keep their size, edges stretch along one axis, the centre along both.</summary>
public static class NineSlice
{
    /// <summary>
    /// Splits a sprite region with <paramref name="border"/> (source pixels) over <paramref name="destination"/>
    /// (window pixels). Borders are drawn at <paramref name="borderScale"/> window pixels per source pixel and
    /// shrink together when the destination is too small for them. Writes up to nine quads (empty ones are left
    /// out) and returns how many.
    /// </summary>
    public static int Compute(Rect destination, Rect source, Borders border, Vector2 borderScale, Span<SpriteQuad> quads,
        bool fillCenter = true)
    {
        if (quads.Length < 9) throw new ArgumentException("room for nine quads is needed", nameof(quads));
        if (destination.IsEmpty || source.IsEmpty) return 0;
        float l = border.left * borderScale.X, r = border.right * borderScale.X;
        float t = border.top * borderScale.Y, b = border.bottom * borderScale.Y;
        if (l + r > destination.width && l + r > 0)
        {
            var k = destination.width / (l + r);
            l *= k;
            r *= k;
        }
        if (t + b > destination.height && t + b > 0)
        {
            var k = destination.height / (t + b);
            t *= k;
            b *= k;
        }
        Span<float> dx = [destination.xMin, destination.xMin + l, destination.xMax - r, destination.xMax];
        Span<float> dy = [destination.yMin, destination.yMin + t, destination.yMax - b, destination.yMax];
        Span<float> sx = [source.xMin, source.xMin + border.left, source.xMax - border.right, source.xMax];
        Span<float> sy = [source.yMin, source.yMin + border.top, source.yMax - border.bottom, source.yMax];
        var n = 0;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                var sw = sx[col + 1] - sx[col];
                var sh = sy[row + 1] - sy[row];
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) continue;
                quads[n++] = new SpriteQuad(new Rect(sx[col], sy[row], sw, sh), new Rect(dx[col], dy[row], dw, dh));
            }
        }
        return n;
    }
}
