/*
 * Stores a rectangle as corner and size, deriving the far edges that the point and overlap tests
 * compare.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>An axis-aligned rectangle in screen pixels, y growing downwards.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Arguments are not reordered: a max below its min gives a negative size, which IsEmpty counts
    /// as empty.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// The far edges are exclusive: x = 10 lies outside a rectangle spanning 0 to 10.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(x, other.x), y0 = MathF.Max(y, other.y);
        float x1 = MathF.Min(xMax, other.xMax), y1 = MathF.Min(yMax, other.yMax);
        // Touching is not overlap: spans 0 to 10 and 10 to 15 give x0 = x1 = 10, hence zero size.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public bool IsEmpty => width <= 0 || height <= 0;

    public override string ToString() => $"Rect({x:0.##}, {y:0.##}, {width:0.##}×{height:0.##})";
}
