using Tessel.Engine;
using Tessel.Game.Presentation;
using Tessel.Testing.Net;

namespace Tessel.Testing.Games;

/// <summary>The idle check inside a client (see <see cref="IdleWatch"/> and <see cref="GameClient.IdleAsync"/>): the
/// watch is kept by the client's engine context, so every client of a party has its own.</summary>
public static class IdleProbe
{
    /// <summary>Watches the client's socket from its next connection on; false when the client has no network.</summary>
    public static bool Watch()
    {
        if (PresentationServices.Clients is not { } clients || PresentationServices.RemoteEvents is not { } events) return false;
        EngineContext.Current.GetOrAddService(_ => IdleWatch.Install(clients, events));
        return true;
    }

    /// <summary>Sends the check's request; false when there is no open connection to send it on.</summary>
    public static bool Ask() => Current()?.Ask() ?? false;

    public static bool Answered() => Current()?.Answered ?? true;

    public static int Sent() => Current()?.Sent ?? 0;

    private static IdleWatch? Current() => EngineContext.Current.TryGetService<IdleWatch>();
}
