namespace Tessel.Headless.Contracts;

/// <summary>
/// A game running headless inside its own assembly load context, driven by a test through framework types only,
/// so that its statics (network facade, singletons, localization) are its own. Node names address the tree.
/// </summary>
public interface IGameDriver : IDisposable
{
    /// <summary>Moves the game's clock by <paramref name="seconds"/> and runs one frame.</summary>
    void Step(double seconds);

    /// <summary>Runs frames at the driver's frame rate until <paramref name="seconds"/> of game clock passed.</summary>
    void Advance(double seconds);

    /// <summary>Runs frames, pausing a few real milliseconds between them so work from sockets can arrive,
    /// until <paramref name="condition"/> holds or <paramref name="realLimit"/> of wall time passed.</summary>
    Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan realLimit);

    /// <summary>True when a node of that name exists and is active in the hierarchy.</summary>
    bool IsActive(string nodeName);

    /// <summary>The text of the label (or the label inside the node) of that name, tags stripped; null if none.</summary>
    string? Text(string nodeName);

    /// <summary>Clicks the centre of the UI node of that name.</summary>
    void Click(string nodeName);

    /// <summary>Types text into whatever has keyboard focus.</summary>
    void Type(string text);

    /// <summary>Presses and releases a key by its engine name ("Enter", "Escape", "Tab", …).</summary>
    void Press(string key);

    /// <summary>Every log line so far.</summary>
    IReadOnlyList<string> LogLines();

    /// <summary>Calls a public static method of a type inside the game (an escape hatch for assertions);
    /// the result must be a framework type.</summary>
    object? CallStatic(string typeName, string methodName, params object?[] args);
}
