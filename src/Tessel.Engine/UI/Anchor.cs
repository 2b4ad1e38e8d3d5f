using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>Where a node's corners are anchored in its parent, 0…1 of the parent's size with y up: the lower-left
/// corner at <see cref="Min"/>, the upper-right at <see cref="Max"/>. Equal corners anchor a point; different ones
/// stretch the node with its parent.</summary>
public readonly record struct Anchor(Vector2 Min, Vector2 Max)
{
    /// <summary>The whole parent.</summary>
    public static Anchor Fill => new(Vector2.Zero, Vector2.One);

    public static Anchor Center => Point(0.5f, 0.5f);

    public static Anchor TopLeft => Point(0, 1);

    public static Anchor TopCenter => Point(0.5f, 1);

    public static Anchor TopRight => Point(1, 1);

    public static Anchor MiddleLeft => Point(0, 0.5f);

    public static Anchor MiddleRight => Point(1, 0.5f);

    public static Anchor BottomLeft => Point(0, 0);

    public static Anchor BottomCenter => Point(0.5f, 0);

    public static Anchor BottomRight => Point(1, 0);

    /// <summary>The top edge, stretched across the parent's width.</summary>
    public static Anchor Top => new(new Vector2(0, 1), Vector2.One);

    /// <summary>The bottom edge, stretched across the parent's width.</summary>
    public static Anchor Bottom => new(Vector2.Zero, new Vector2(1, 0));

    /// <summary>The left edge, stretched over the parent's height.</summary>
    public static Anchor Left => new(Vector2.Zero, new Vector2(0, 1));

    /// <summary>The right edge, stretched over the parent's height.</summary>
    public static Anchor Right => new(new Vector2(1, 0), Vector2.One);

    /// <summary>One point of the parent.</summary>
    public static Anchor Point(float x, float y) => new(new Vector2(x, y), new Vector2(x, y));

    /// <summary>A band of the parent: x from <paramref name="minX"/> to <paramref name="maxX"/>, y from
    /// <paramref name="minY"/> to <paramref name="maxY"/>.</summary>
    public static Anchor Area(float minX, float minY, float maxX, float maxY) => new(new Vector2(minX, minY), new Vector2(maxX, maxY));
}
