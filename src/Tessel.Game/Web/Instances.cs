using Tessel.Engine;

namespace Tessel.Game.Web;

/// <summary>
/// The one live instance of an application-wide node, kept per engine context so games running side by side each
/// have their own. The first node to claim the slot keeps it until it is destroyed.
/// </summary>
internal static class Instances
{
    private sealed class Slot<T> where T : Node
    {
        public T? Value;
    }

    /// <summary>The live instance of the current context, or null.</summary>
    public static T? Get<T>() where T : Node => Get<T>(EngineContext.Current);

    public static T? Get<T>(EngineContext context) where T : Node =>
        context.TryGetService<Slot<T>>()?.Value is { IsDestroyed: false, IsDestroyQueued: false } live ? live : null;

    /// <summary>Makes <paramref name="node"/> the instance of its context unless another live one holds the slot.</summary>
    public static bool Claim<T>(T node) where T : Node
    {
        var context = node.Context ?? EngineContext.Current;
        var slot = context.GetOrAddService(_ => new Slot<T>());
        if (slot.Value is { IsDestroyed: false, IsDestroyQueued: false } other && other != node) return false;
        slot.Value = node;
        return true;
    }

    /// <summary>Moves an application-wide node to the persistent root so scene loads leave it alone.</summary>
    public static void KeepAcrossScenes(Node node)
    {
        var root = node.Context?.PersistentRoot;
        if (root is not null && node.Parent != root) node.SetParent(root);
    }
}
