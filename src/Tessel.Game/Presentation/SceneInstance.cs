using Tessel.Engine;

namespace Tessel.Game.Presentation;

/// <summary>
/// The current instance of a per-scene manager (popups, options, navigation), kept per running game. The latest
/// one to wake takes the slot, since each scene brings its own; it is released when that one is destroyed.
/// </summary>
internal static class SceneInstance<T> where T : Node
{
    private sealed class Slot
    {
        public T? Value;
    }

    public static T? Current
    {
        get
        {
            var slot = EngineContext.Current.TryGetService<Slot>();
            return slot?.Value is { IsDestroyed: false } live ? live : null;
        }
    }

    public static void Claim(T node) => (node.Context ?? EngineContext.Current).GetOrAddService(_ => new Slot()).Value = node;

    public static void Release(T node)
    {
        if ((node.Context ?? EngineContext.Current).TryGetService<Slot>() is { } slot && slot.Value == node) slot.Value = null;
    }

    /// <summary>Claims the slot for <paramref name="node"/> and releases it when the node is destroyed.</summary>
    public static void ClaimUntilDestroyed(T node)
    {
        Claim(node);
        node.Own(new Releaser(node));
    }

    private sealed class Releaser(T node) : IDisposable
    {
        public void Dispose() => Release(node);
    }
}
