using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Game.Presentation;

/// <summary>
/// What the Escape key does, in one place per game. Everything that can stand open over a scene (a popup, the
/// options, the pause menu, a menu overlay) adds itself as a layer with the order it is drawn at; Escape closes
/// the open layer drawn on top, and only that one. With nothing open, the scene's fallback runs (in a match: the
/// pause menu opens); a scene without one does nothing more. A layer ends with its owner: owners remove
/// themselves when destroyed, and a destroyed owner is skipped anyway.
/// <para>Escape counts even while an input field has the keyboard (the field lets go of it first), so a player
/// typing a word pauses with one key.</para>
/// </summary>
public sealed class EscapeLayers
{
    private sealed record Layer(Node Owner, int Order, Func<bool> IsOpen, Action Close, long Added);

    private readonly List<Layer> _layers = [];
    private Layer? _fallback;
    private long _added;

    private EscapeLayers(EngineContext context) => UISystem.Of(context).BackPressed += () => Press();

    /// <summary>The layers of <paramref name="context"/>'s game (made, and listening to the key, on first use).</summary>
    public static EscapeLayers Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.GetOrAddService(c => new EscapeLayers(c));
    }

    /// <summary>The layers of the current game.</summary>
    public static EscapeLayers Current => Of(EngineContext.Current);

    /// <summary>Adds a layer owned by <paramref name="owner"/>, drawn at <paramref name="order"/> (its canvas's
    /// sorting order): while <paramref name="isOpen"/> holds and nothing open is drawn above it, Escape runs
    /// <paramref name="close"/>. A layer that cannot be closed from the keyboard passes a close that does nothing:
    /// it still keeps Escape from reaching what lies under it.</summary>
    public void Add(Node owner, int order, Func<bool> isOpen, Action close)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(isOpen);
        ArgumentNullException.ThrowIfNull(close);
        _layers.Add(new Layer(owner, order, isOpen, close, _added++));
    }

    /// <summary>What Escape does while no layer is open, until <paramref name="owner"/> goes; a later fallback
    /// replaces an earlier one (each scene brings its own).</summary>
    public void Otherwise(Node owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        _fallback = new Layer(owner, int.MinValue, static () => true, action, _added++);
    }

    /// <summary>Removes every layer and the fallback of <paramref name="owner"/>.</summary>
    public void Remove(Node owner)
    {
        _layers.RemoveAll(l => l.Owner == owner);
        if (_fallback?.Owner == owner) _fallback = null;
    }

    /// <summary>The open layer Escape would close now (null: none, the fallback would run).</summary>
    public Node? Top => FindTop()?.Owner;

    /// <summary>Escape: closes the top open layer, or runs the fallback. False when it did nothing.</summary>
    public bool Press()
    {
        _layers.RemoveAll(l => l.Owner.IsDestroyed);
        if (_fallback is { Owner.IsDestroyed: true }) _fallback = null;
        var target = FindTop() ?? _fallback;
        if (target is null) return false;
        using (target.Owner.EnterOwn()) target.Close();
        return true;
    }

    private Layer? FindTop()
    {
        Layer? top = null;
        foreach (var layer in _layers)
        {
            if (layer.Owner.IsDestroyed || !layer.IsOpen()) continue;
            // Equal orders: the later one was added over the earlier.
            if (top is null || layer.Order > top.Order || (layer.Order == top.Order && layer.Added > top.Added)) top = layer;
        }
        return top;
    }
}
