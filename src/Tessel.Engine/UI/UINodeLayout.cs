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

    /// <summary>Anchors a fixed-size rectangle at one point of the parent, offset by <paramref name="position"/>. Its
    /// <paramref name="pivot"/> (the point of the rectangle that stands there) is the anchor unless given: a tip
    /// anchored at the top of its mark with its bottom as pivot stands above the mark.</summary>
    public static T Place<T>(this T node, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : UINode
    {
        ArgumentNullException.ThrowIfNull(node);
        node.SetAnchors(anchor, anchor);
        node.pivot = pivot ?? anchor;
        node.sizeDelta = size;
        node.anchoredPosition = position;
        return node;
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
