using System.Collections;
using Tessel.Engine;
using Tessel.Game.Settings;
using Tessel.Headless;
using Tessel.Testing;
using Xunit;

namespace Tessel.Game.Tests.Web.Support;

/// <summary>Headless games wired to a test's web services, and ways to wait for real sockets without moving the
/// game's clock.</summary>
internal static class WebGame
{
    public const string StoreLink = "https://store.example/tessel-party";

    /// <summary>Every web address of the game at <paramref name="baseUrl"/>, with the country services at the paths the
    /// backend serves.</summary>
    public static GameSettings SettingsFor(string baseUrl) => new()
    {
        GameDataHost = baseUrl,
        AnalyticsHost = baseUrl,
        AppKey = LoopbackBackend.APP_KEY,
        CountryService1 = baseUrl + "/country/1/",
        CountryService2 = baseUrl + "/country/2/api/json",
        CountryService3 = baseUrl + "/country/3/",
        CountryService4 = baseUrl + "/country/4/json",
        ConnectivityProbeUrl = baseUrl + "/",
        StoreLink = StoreLink,
    };

    /// <param name="region">The region of the system's locale; none unless a test gives one, so what the machine
    /// running the tests is set to never shows.</param>
    public static HeadlessHost Create(GameSettings settings, string? prefsPath = null, string? region = null)
    {
        var host = new HeadlessHost(prefsPath);
        host.Context.Application.SystemRegion = region;
        settings.Install(host.Context);
        return host;
    }

    /// <summary>Runs frames that take no game time until <paramref name="condition"/> holds, for work that waits on
    /// real sockets only.</summary>
    public static Task SettleUntil(this HeadlessHost host, Func<bool> condition, string what) =>
        Eventually.Until(() =>
        {
            if (host.Do(condition)) return true;
            host.Step(0);
            return false;
        }, what);

    /// <summary>Waits, without running frames, for something other threads do (a request reaching a peer).</summary>
    public static Task Until(Func<bool> condition, string what) => Eventually.Until(condition, what);

    /// <summary>Runs <paramref name="body"/> as a routine of a plain node of the game.</summary>
    public static Routine Run(this HeadlessHost host, Func<IEnumerator> body) => host.Do(() =>
    {
        var runner = host.Context.PersistentRoot.AddChild(new Node("Runner"));
        return runner.StartRoutine(body());
    });

    public static bool Logged(this HeadlessHost host, string message, LogLevel? level = null) =>
        host.LogLines(level).Contains(message);

    public static string LogText(this HeadlessHost host) => string.Join("\n", host.LogLines());

    public static string TempFile(string name) =>
        Path.Combine(Directory.CreateTempSubdirectory("tessel-web-test-").FullName, name);
}
