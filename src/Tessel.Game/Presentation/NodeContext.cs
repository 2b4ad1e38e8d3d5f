using Tessel.Engine;

namespace Tessel.Game.Presentation;

internal static class NodeContext
{
    /// <summary>Enters the node's own context (the current one while it is not live), so per-context services
    /// reached from lifecycle code are the node's game's even when another game's code is running.</summary>
    public static EngineContext.Scope EnterOwn(this Node node) => (node.Context ?? EngineContext.Current).Enter();
}
