using Tessel.Engine;

namespace Tessel.Game.Lobby.Online;

/// <summary>Presses the connect button once, as soon as the menu's connection panel offers it (<c>tessel play
/// --connect</c>, for trying things quickly and for screenshots), then removes itself.</summary>
public sealed class ConnectOnStart : Node
{
    public ConnectOnStart() : base(nameof(ConnectOnStart)) { }

    protected override void Update()
    {
        var scene = Context?.Scenes.ActiveRoot;
        if (scene?.FindFirst<ConnectionManager>() is not { } connection) return;
        if (!connection.ConnectButton.ActiveInHierarchy) return;
        connection.Connect();
        Destroy();
    }
}
