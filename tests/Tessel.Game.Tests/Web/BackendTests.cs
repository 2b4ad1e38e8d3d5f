/*
 * Runs the game's web services over real HTTP against a backend started in the same process. The
 * class fixture starts one backend for all tests here, and each test creates its own game host
 * with settings that point at it. Requests finish in real time while the game moves only when
 * stepped, so tests use SettleUntil to wait for a condition before they assert. Analytics events
 * are read back from the backend by player id, which keeps tests that share the store apart.
 */
using Tessel.Engine;
using Tessel.Game.Analytics;
using Tessel.Game.Tests.Web.Support;
using Tessel.Game.Web;
using Tessel.Server;
using Tessel.Testing;
using Xunit;

namespace Tessel.Game.Tests.Web;

/// <summary>The web services against the real backend, started in this process.</summary>
public sealed class BackendTests(BackendTests.WebBackend fixture) : IClassFixture<BackendTests.WebBackend>
{
    /// <summary>The loopback backend answering the country "ES" and eCPM figures for the world and for Spain, shared by
    /// the tests of this class.</summary>
    public sealed class WebBackend : IAsyncLifetime
    {
        public const string COUNTRY = "ES";

        public LoopbackBackend Backend { get; private set; } = null!;

        /// <summary>
        /// Public and static because the connectivity test starts a second backend with the same
        /// options.
        /// </summary>
        public static void Configure(ServerOptions options)
        {
            ArgumentNullException.ThrowIfNull(options);
            options.CountryCode = COUNTRY;
            // The first figure of each pair is for interstitials and the second for rewarded ads,
            // as the log lines asserted below show.
            options.Ecpm = new(StringComparer.Ordinal)
            {
                ["International"] = new(1.5, 3.0),
                [COUNTRY] = new(2.25, 4.5),
            };
        }

        public async ValueTask InitializeAsync() => Backend = await LoopbackBackend.StartAsync(Configure);

        public ValueTask DisposeAsync() => Backend.DisposeAsync();
    }

    private LoopbackBackend Server => fixture.Backend;

    [Fact]
    public async Task At_start_the_client_reads_table_country_and_report_and_its_events_reach_the_store()
    {
        using var host = WebGame.Create(WebGame.SettingsFor(Server.BaseUrl));

        host.Do(WebServices.CreatePersistentObjects);
        var info = host.Do(() => RequestAdInfo.instance)!;
        // The table and the connectivity probe are separate requests that may finish in either
        // order, so both are awaited.
        await host.SettleUntil(() => info.initialized && InternetChecker.IsConnected, "the start-up");
        // Both events are posted at start, each on its own request: both must have been stored.
        await host.SettleUntil(() => host.Logged("Success (Welcome): OK") && host.Logged("Success (PlayerEnteredGame): OK"), "the start events");
        var id = host.Do(() => VelmoraAnalytics.Instance.playerID);

        foreach (var (key, value) in Server.Options.AdData) Assert.Equal(value, info.adInfo[key]);
        Assert.Equal("ES", info.adInfo["country"]);
        Assert.Equal("ES", host.Do(() => PlayerPrefs.GetString("CC")));
        // The order counts here: the world's figures are added before those of the country.
        Assert.Equal(
            ["Successfully got ecpm info", "Added interstitial ECPM: 1.5, Rewarded ECPM: 3", "Added interstitial ECPM: 2.25, Rewarded ECPM: 4.5"],
            host.LogLines().Where(l => l.Contains("ecpm", StringComparison.OrdinalIgnoreCase)));
        // The two posts may be stored in either order. Sorting by the comparison puts false before
        // true, so Welcome comes first whichever arrived first.
        Assert.Equal(
            [
                ("Welcome", $$"""{"playerID":"{{id}}"}"""),
                ("PlayerEnteredGame", $$"""{"playerID":"{{id}}","gameName":"TesselParty","platform":"Android"}"""),
            ],
            (await Server.AnalyticsOf(id)).OrderBy(e => e.Event == "PlayerEnteredGame"));
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_watched_ad_is_stored_by_the_backend()
    {
        using var host = WebGame.Create(WebGame.SettingsFor(Server.BaseUrl));
        const string id = "00000000000000000000000000ad0001";
        // The id must be stored before Instance is first used, so that the event carries it and
        // can be found again in the shared store.
        host.Do(() => PlayerPrefs.SetString("PlayerID", id));

        host.Do(() => VelmoraAnalytics.Instance.PlayerWatchedAd("AppOpen"));
        await host.SettleUntil(() => host.Logged("Success (PlayerWatchedAd): OK"), "the post");

        Assert.Equal(
            [("PlayerWatchedAd", $$"""{"playerID":"{{id}}","gameName":"TesselParty","platform":"Android","adType":"AppOpen"}""")],
            await Server.AnalyticsOf(id));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public async Task Each_country_service_shape_of_the_backend_gives_the_code(int firstWorking)
    {
        var settings = WebGame.SettingsFor(Server.BaseUrl);
        var missing = Server.BaseUrl + "/no-such-service";
        // Services before the first working one get an address that answers 404. For firstWorking
        // = 3, services 1 and 2 fail and the third gives the code, so two failures are logged.
        if (firstWorking > 1) settings.CountryService1 = missing;
        if (firstWorking > 2) settings.CountryService2 = missing;
        if (firstWorking > 3) settings.CountryService3 = missing;
        using var host = WebGame.Create(settings);

        var routine = host.Run(RequestUserCountry.RequestCountry);
        await host.SettleUntil(() => !routine.IsRunning, "the lookup");

        Assert.Equal((true, WebBackend.COUNTRY), host.Do(RequestUserCountry.GetCountryCode));
        Assert.Equal(firstWorking - 1, host.LogLines().Count(l => l == "Failed to get info"));
        Assert.Equal(firstWorking - 1, host.LogLines().Count(l => l == "HTTP/1.1 404 Not Found"));
    }

    [Fact]
    public async Task The_local_backend_and_this_build_agree_on_the_version()
    {
        using var host = WebGame.Create(WebGame.SettingsFor(Server.BaseUrl));
        var prompts = 0;
        host.Do(() =>
        {
            // Counts prompts instead of showing one, so the test can prove that equal versions do
            // not ask the player to update.
            CheckVersion.UpdatePrompt = new CountingPrompt(() => prompts++);
            WebServices.CreatePersistentObjects();
        });
        await host.SettleUntil(() => RequestAdInfo.instance!.initialized && InternetChecker.IsConnected, "the start-up");

        var check = host.Do(() => host.Context.PersistentRoot.AddChild(new CheckVersion()));
        var outcomes = new List<(VersionResult, int)>();
        var routine = host.Do(() => check.StartRoutine(check.RequestVersion(outcomes.Add, true)));
        // The table is already loaded at this point, so the check needs only game time to finish
        // and no further wait for the network.
        host.Advance(1.1);

        Assert.False(routine.IsRunning);
        Assert.Equal([(VersionResult.EqualToInternet, MobileVersionCode.GetVersionCode())], outcomes);
        Assert.Equal(0, prompts);
    }

    [Fact]
    public async Task The_connectivity_probe_succeeds_against_the_backend_and_fails_once_it_is_gone()
    {
        // This test shuts its backend down, so it must not use the shared one. The await using
        // disposes it a second time at the end, which DisposeAsync has to tolerate.
        await using var other = await LoopbackBackend.StartAsync(WebBackend.Configure);
        using var host = WebGame.Create(WebGame.SettingsFor(other.BaseUrl));
        host.Do(() => host.Context.PersistentRoot.AddChild(new InternetChecker()));
        await host.SettleUntil(() => InternetChecker.IsConnected, "the probe");

        await other.DisposeAsync();
        // Just over the ten seconds between probes, so the next one starts and finds no server.
        host.Step(10.1);

        await host.SettleUntil(() => !InternetChecker.IsConnected, "the failed probe");
    }

    private sealed class CountingPrompt(Action shown) : IUpdatePrompt
    {
        public void ShowUpdatePopup(string storeLink, Action goToStore) => shown();
    }
}
