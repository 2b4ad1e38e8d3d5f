using System.Collections;
using Tessel.Engine;
using Tessel.Game.Settings;

namespace Tessel.Game.Web;

/// <summary>
/// Whether the internet is reachable: a HEAD of the probe address, repeated ten seconds of real time after each
/// answer, whatever the game's time scale. The first instance survives scene changes; a later one destroys itself.
/// </summary>
public sealed class InternetChecker : Node
{
    public const double CHECK_INTERVAL_SECONDS = 10;

    private sealed class State
    {
        public bool IsConnected;
    }

    /// <summary>The outcome of the latest probe of the current game; false until one succeeds.</summary>
    public static bool IsConnected => EngineContext.Current.TryGetService<State>()?.IsConnected ?? false;

    /// <summary>The live checker of the current game, or null.</summary>
    public static InternetChecker? instance => Instances.Get<InternetChecker>();

    protected override void Awake()
    {
        if (!Instances.Claim(this))
        {
            Destroy();
            return;
        }
        Instances.KeepAcrossScenes(this);
        StartRoutine(CheckInternetRoutine());
    }

    private IEnumerator CheckInternetRoutine()
    {
        var state = Context!.GetOrAddService(_ => new State());
        while (true)
        {
            var probe = WebCall.Start(HttpMethod.Head, GameSettings.Current.ConnectivityProbeUrl);
            yield return probe;
            state.IsConnected = probe.Succeeded;
            yield return Wait.Realtime(CHECK_INTERVAL_SECONDS);
        }
    }
}
