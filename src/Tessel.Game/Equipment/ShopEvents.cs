using Tessel.Engine;
using Tessel.Game.Figure;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Equipment;

/// <summary>Where the shops send what the player did: the backend's connection by default.</summary>
public interface IShopEvents
{
    void FireServer<T>(EventCode code, T data);
}

/// <summary>
/// The shops' link to the rest of the game, per running game: the events they send (over the network unless a
/// game installs another sink) and the local player whose look they change.
/// </summary>
public static class ShopEvents
{
    private sealed class State
    {
        public IShopEvents? Sink;
    }

    private static State Of(EngineContext context) => context.GetOrAddService(static _ => new State());

    /// <summary>Sends through <paramref name="sink"/> instead of the network in <paramref name="context"/>.</summary>
    public static void Use(EngineContext context, IShopEvents? sink) => Of(context).Sink = sink;

    /// <summary>Sends one event of the current game; dropped when there is no network and no sink.</summary>
    public static void FireServer<T>(EventCode code, T data)
    {
        if (Of(EngineContext.Current).Sink is { } sink)
        {
            sink.FireServer(code, data);
            return;
        }
        if (PresentationServices.RemoteEvents is { } events && PresentationServices.Clients is { } clients)
            events.FireServer(code, clients.WebSocket, data);
    }

    /// <summary>The local player of the current game: the one the figures show when a host set one, else the
    /// network's own player; null offline.</summary>
    public static Player? LocalPlayer() => PlayerSkin.LocalPlayerSource?.Invoke() ?? PresentationServices.Clients?.LocalPlayer;

    /// <summary>Writes one of the local player's look properties ("SkinIndex", "AccessoryIndex").</summary>
    public static void SetLocalProperty(string key, int value)
    {
        if (LocalPlayer() is not { } player)
        {
            Log.Warning($"No local player to set {key} on");
            return;
        }
        player.CustomProperties ??= [];
        player.CustomProperties[key] = value;
    }
}
