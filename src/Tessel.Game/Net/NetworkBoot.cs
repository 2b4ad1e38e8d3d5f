using System.Globalization;
using Tessel.Engine;
using Tessel.Game.Presentation;
using Tessel.Game.Settings;
using Tessel.Protocol.Serialization;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Net;

/// <summary>
/// Prepares the network for a game client: the wire format's resolvers, and <see cref="TesselNetwork"/> with the
/// game's settings, preferences, log, system language and clock. The network facade is one per process (a test
/// gives each client a load context of its own), so only the first game of a process configures it; the game
/// also closes its connection when the application quits.
/// </summary>
public static class NetworkBoot
{
    private static readonly Lock Gate = new();
    private static EngineContext? s_configuredFor;

    /// <summary>The game the network facade of this process belongs to, or null before <see cref="Configure"/>.</summary>
    public static EngineContext? ConfiguredFor
    {
        get
        {
            lock (Gate) return s_configuredFor;
        }
    }

    /// <summary>Configures the network for <paramref name="context"/>; false (and a warning) when another game of
    /// this process already owns it.</summary>
    public static bool Configure(EngineContext context, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(settings);
        MessagePackStartup.Initialize();
        lock (Gate)
        {
            if (s_configuredFor is not null)
            {
                if (s_configuredFor != context)
                    context.Logger.Write(LogLevel.Warning, "The network already belongs to another game in this process");
                return s_configuredFor == context;
            }
            TesselNetwork.Configure(settings.Net, new PrefsKeyValueStore(context), new EngineNetLog(context.Logger),
                () => SystemLanguageIndex.FromCulture(CultureInfo.CurrentUICulture), new EngineTimeProvider(context));
            s_configuredFor = context;
        }
        context.Application.Quitting += () =>
        {
            using var scope = context.Enter();
            PresentationServices.Clients?.OnApplicationQuit();
        };
        return true;
    }
}
