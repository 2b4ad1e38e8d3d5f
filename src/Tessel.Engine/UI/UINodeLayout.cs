using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// Placement that chains and keeps the node's own type, so a node can be made, placed and captured in one
/// expression inside a declared tree:
/// <code>_name = Theme.Literal("", style, "Name").Stretch(20, 4, 20, 4)</code>
/// </summary>
public static class UINodeLayout
{
    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public static T Stretch<T>(this T node, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : UINode
    {
        ArgumentNullException.ThrowIfNull(node);
        node.SetAnchors(Vector2.Zero, Vector2.One);
        node.SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
        return node;
    }

    /// <summary>Anchors a fixed-size rectangle at one point of the parent and puts its <paramref name="pivot"/>
    /// <paramref name="position"/> away from that point. The pivot is the same point of the rectangle unless given
    /// (a node anchored top-left hangs from its top-left corner); <c>pivot: new(0.5f)</c> centres it there.</summary>
    public static T Place<T>(this T node, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : UINode
    {
        ArgumentNullException.ThrowIfNull(node);
        node.SetAnchors(anchor, anchor);
        node.pivot = pivot ?? anchor;
        node.sizeDelta = size;
        node.anchoredPosition = position;
        return node;
    }

    /// <summary><see cref="Place{T}(T, Vector2, Vector2, Vector2, Vector2?)"/> at a named point:
    /// <c>.Place(Anchor.TopLeft, new(24, -20), new(150, 64))</c>. The anchor must be a point, not a band.</summary>
    public static T Place<T>(this T node, Anchor at, Vector2 position, Vector2 size, Vector2? pivot = null) where T : UINode
    {
        if (at.Min != at.Max) throw new ArgumentException($"a node is placed at a point, not across {at}", nameof(at));
        return node.Place(at.Min, position, size, pivot);
    }

    /// <summary>Spans <paramref name="anchors"/> of the parent with the given offsets of its corners.</summary>
    public static T Span<T>(this T node, Anchor anchors, Vector2 offsetMin, Vector2 offsetMax) where T : UINode
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Anchors = anchors;
        node.SetOffsets(offsetMin, offsetMax);
        return node;
    }
}
