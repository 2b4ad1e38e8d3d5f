namespace Tessel.Engine;

/// <summary>Adjusting nodes that factories make, inside a declared tree.</summary>
public static class NodeBuilding
{
    /// <summary>Runs <paramref name="adjust"/> on the node and returns it:
    /// <c>Theme.Card("Chip").With(c => c.raycastTarget = false)</c>.</summary>
    public static T With<T>(this T node, Action<T> adjust) where T : Node
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(adjust);
        adjust(node);
        return node;
    }

    /// <summary>Adds <paramref name="children"/> in order and returns the node, for nodes a factory made (an
    /// initializer's <c>Children</c> serves the ones made with <c>new</c>).</summary>
    public static T WithChildren<T>(this T node, params Node[] children) where T : Node
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(children);
        foreach (var child in children) node.AddChild(child);
        return node;
    }
}
