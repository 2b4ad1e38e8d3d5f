/*
 * Checks how RequestAdInfo builds its dictionary: it loads the game-data table, looks up the
 * country, then adds eCPM figures from a separate report. A scripted web peer serves all three,
 * and tests wait for initialized before reading entries. The failure tests draw a line between the
 * sources: a table that is missing or invalid stops the start-up and leaves no values, while an
 * unknown country or a bad report only leaves out its own entries. The start event is posted after
 * the table is complete, on a request of its own.
 */
using System.Globalization;
using Tessel.Engine;
using Tessel.Game.Analytics;
using Tessel.Game.Tests.Web.Support;
using Tessel.Testing.Peers;
using Tessel.Game.Web;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Web;

public sealed class RequestAdInfoTests
{
    private const string TablePath = "/TesselParty/AdData.csv";
    private const string ReportPath = "/shared/ecpm_report.json";

    /// <summary>
    /// OtherGame carries figures of 9, which would show up in the entries if the wrong game were
    /// read.
    /// </summary>
    private const string Report = """
        {"OtherGame":{"International":{"Android":{"InterstitialEcpm":9,"RewardedEcpm":9}}},
         "TesselParty":{"International":{"Android":{"InterstitialEcpm":1.5,"RewardedEcpm":3}},
                        "ES":{"Android":{"InterstitialEcpm":2.25,"RewardedEcpm":4.5}}}}
        """;

    /// <summary>
    /// Scripts the answers of a normal start, which tests then vary. A null report leaves its
    /// address unscripted so that the caller can set one. A null country makes the first service
    /// answer without a code; the other three services are not scripted in either case.
    /// </summary>
    private static async Task<WebPeer> GameDataPeer(string table, string? report = Report, string? country = "ES")
    {
        var peer = await WebPeer.StartAsync();
        peer.Text(TablePath, table, 200, "text/csv");
        if (report is not null) peer.Json(ReportPath, report);
        peer.Json("/country/1/", country is null ? "{}" : $$"""{"country":"{{country}}"}""");
        peer.Text("/Interact/Welcome", "OK");
        peer.Text("/Interact/PlayerEnteredGame", "OK");
        return peer;
    }

    /// <summary>
    /// Adds the component inside the host's own context, which starts the load. The caller must
    /// then wait for initialized or for a logged error.
    /// </summary>
    private static RequestAdInfo StartTable(HeadlessHost host) =>
        host.Do(() => host.Context.PersistentRoot.AddChild(new RequestAdInfo()));

    /// <summary>
    /// Joins all entries in ordinal order, so one comparison also catches unexpected keys. Upper
    /// case sorts before lower case, which puts CurrentVer before country and interstitial_ES_ecpm
    /// before interstitial_ecpm.
    /// </summary>
    private static string Entries(RequestAdInfo table) =>
        string.Join(" | ", table.adInfo.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));

    [Theory]
    // A third field is ignored, a line with no comma is skipped.
    [InlineData("CurrentVer,57\nTestAds-Android,0,extra\nno comma here\n", "CurrentVer=57 | TestAds-Android=0")]
    // Windows line ends and a byte-order mark do not end up in keys or values.
    [InlineData("\uFEFFCurrentVer,57\r\nInterstitialInterval,180\r\n", "CurrentVer=57 | InterstitialInterval=180")]
    // Empty lines and an empty value are fine; nothing is trimmed.
    [InlineData("\n\nShowDebugConsole-Android,\n A , b \n", " A = b  | ShowDebugConsole-Android=")]
    public async Task Reads_key_and_value_of_every_line_with_two_fields(string table, string expected)
    {
        // An empty report and no country add nothing, so the dictionary holds just what the table
        // gave.
        await using var peer = await GameDataPeer(table, report: "{}", country: null);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var info = StartTable(host);
        await host.SettleUntil(() => info.initialized, "the table");

        Assert.Equal(expected, Entries(info));
        Assert.True(host.Do(() => info.RequestValue(info.adInfo.Keys.First(), out _)));
        Assert.False(host.Do(() => info.RequestValue("Missing", out _)));
    }

    [Fact]
    public async Task Loads_table_country_and_figures_in_order_then_reports_the_start()
    {
        await using var peer = await GameDataPeer("CurrentVer,57\nInterstitialInterval,180\n");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var info = StartTable(host);
        await host.SettleUntil(() => info.initialized, "the table");
        // The table can be complete before the event has reached the peer, so this needs a wait of
        // its own.
        await WebGame.Until(() => peer.Count("/Interact/PlayerEnteredGame") == 1, "the start event");

        Assert.Equal(
            "CurrentVer=57 | InterstitialInterval=180 | country=ES | interstitial_ES_ecpm=2.25 | interstitial_ecpm=1.5 | rewarded_ES_ecpm=4.5 | rewarded_ecpm=3",
            Entries(info));
        // Analytics posts are left out because they are not part of the loading order. The country
        // has to come before the report, since its code selects the ES figures.
        Assert.Equal([TablePath, "/country/1/", ReportPath], peer.Requests.Select(r => r.Path).Where(p => !p.StartsWith("/Interact/", StringComparison.Ordinal)));
        Assert.Equal(
            ["Successfully got ecpm info", "Added interstitial ECPM: 1.5, Rewarded ECPM: 3", "Added interstitial ECPM: 2.25, Rewarded ECPM: 4.5"],
            host.LogLines().Where(l => l.Contains("ecpm", StringComparison.OrdinalIgnoreCase)));
        Assert.Same(info, host.Do(() => RequestAdInfo.instance));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(0)]
    public async Task A_table_that_cannot_be_fetched_leaves_everything_unanswered(int status)
    {
        // A status of 0 stands for a server that cannot be reached, and any other value for one
        // that answers with that error.
        await using var peer = await GameDataPeer("CurrentVer,57\n");
        if (status != 0) peer.Status(TablePath, status);
        var settings = WebGame.SettingsFor(peer.BaseUrl);
        // Only the game-data host is moved. The country service still points at the peer, so the
        // last assertion would notice a lookup that should not happen.
        if (status == 0) settings.GameDataHost = "http://127.0.0.1:1"; // nothing listens there
        using var host = WebGame.Create(settings);

        var info = StartTable(host);
        var check = host.Do(() => host.Context.PersistentRoot.AddChild(new FixedVersion("56")));
        await host.SettleUntil(() => host.Logged("Failed to get info", LogLevel.Error), "the failure");
        // Half a minute of game time shows that the failure is final and that the version check
        // goes on waiting, with no outcome reported, instead of giving up or guessing.
        host.Advance(30);

        Assert.False(info.initialized);
        Assert.False(host.Do(() => info.RequestValue("CurrentVer", out _)));
        Assert.Empty(check.Outcomes);
        Assert.True(check.Check!.IsRunning);
        // No country lookup, no report, no start event.
        Assert.False(host.Do(() => PlayerPrefs.HasKey("CC")));
        Assert.Null(host.FindFirst<VelmoraAnalytics>());
        Assert.DoesNotContain(peer.Requests, r => r.Path != TablePath);
    }

    /// <summary>
    /// The keys the game adds itself are reserved, including those that contain a country code. One
    /// bad line rejects the whole table, even when valid lines such as CurrentVer,57 come before
    /// it.
    /// </summary>
    [Theory]
    [InlineData("CurrentVer,57\nTestAds-Android,0\nCurrentVer,58\n", "An item with the same key has already been added. Key: CurrentVer")]
    [InlineData("CurrentVer,57\ncountry,US\n", "The game-data table sets a key that the game adds itself: country")]
    [InlineData("rewarded_ecpm,100\n", "The game-data table sets a key that the game adds itself: rewarded_ecpm")]
    [InlineData("interstitial_ES_ecpm,100\n", "The game-data table sets a key that the game adds itself: interstitial_ES_ecpm")]
    public async Task A_repeated_or_reserved_key_spoils_the_table(string table, string logged)
    {
        await using var peer = await GameDataPeer(table);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var info = StartTable(host);
        await host.SettleUntil(() => host.Logged(logged, LogLevel.Error), "the error");
        // Gives the game some frames in which a wrongly continued start-up would show itself.
        host.Frames(10);

        Assert.False(info.initialized);
        Assert.False(host.Do(() => info.RequestValue("CurrentVer", out _)));
        // Entries read before the bad line must not remain, or callers would see half a table.
        Assert.Empty(info.adInfo);
        Assert.False(host.Do(() => PlayerPrefs.HasKey("CC")));
        Assert.Null(host.FindFirst<VelmoraAnalytics>());
    }

    /// <summary>
    /// A null message means that the row expects no particular log line, and an empty last value
    /// means that no eCPM key may appear. In the FR row the player's country is ES, so FR's figures
    /// are ignored and the world's stay.
    /// </summary>
    [Theory]
    [InlineData("{}", "ECPM data does not contain GameTag: TesselParty", "")]
    [InlineData("""{"TesselParty":{"ES":{"Android":{"InterstitialEcpm":1,"RewardedEcpm":1}}}}""",
        "ECPM data for TesselParty does not contain International region", "")]
    [InlineData("""{"TesselParty":{"International":{"iOS":{"InterstitialEcpm":1,"RewardedEcpm":1}}}}""",
        "ECPM data for TesselParty/International does not contain platform: Android", "")]
    // An entry that is no object counts as missing.
    [InlineData("""{"TesselParty":"none"}""", "ECPM data does not contain GameTag: TesselParty", "")]
    [InlineData("""{"TesselParty":{"International":{"Android":[1.5,3]}}}""", null, "")]
    // A figure at 0 (or missing, or negative) adds no key at all, not even the other figure.
    [InlineData("""{"TesselParty":{"International":{"Android":{"InterstitialEcpm":1.5,"RewardedEcpm":0}}}}""", null, "")]
    [InlineData("""{"TesselParty":{"International":{"Android":{"InterstitialEcpm":1.5}}}}""", null, "")]
    [InlineData("""{"TesselParty":{"International":{"Android":{"InterstitialEcpm":-1,"RewardedEcpm":2}}}}""", null, "")]
    // The country's figures need both above 0 as well.
    [InlineData("""{"TesselParty":{"International":{"Android":{"InterstitialEcpm":1.5,"RewardedEcpm":3}},"ES":{"Android":{"InterstitialEcpm":2,"RewardedEcpm":0}}}}""",
        null, "interstitial_ecpm=1.5 | rewarded_ecpm=3")]
    [InlineData("""{"TesselParty":{"International":{"Android":{"InterstitialEcpm":0.125,"RewardedEcpm":3}},"FR":{"Android":{"InterstitialEcpm":2,"RewardedEcpm":2}}}}""",
        null, "interstitial_ecpm=0.125 | rewarded_ecpm=3")]
    public async Task A_report_without_the_figures_adds_no_ecpm_key(string report, string? logged, string expectedFigures)
    {
        await using var peer = await GameDataPeer("CurrentVer,57\n", report);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var info = StartTable(host);
        await host.SettleUntil(() => info.initialized, "the table");

        // Keeps only the keys that end in "ecpm", because CurrentVer and country are present in
        // every row.
        Assert.Equal(expectedFigures, string.Join(" | ", info.adInfo.Where(p => p.Key.EndsWith("ecpm", StringComparison.Ordinal))
            .OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
        if (logged is not null) Assert.True(host.Logged(logged), host.LogText());
        if (expectedFigures.Length == 0) Assert.DoesNotContain(host.LogLines(), l => l.StartsWith("Added interstitial ECPM", StringComparison.Ordinal));
        // Whatever is wrong with the report, the country found before it is kept.
        Assert.Equal("ES", info.adInfo["country"]);
    }

    [Theory]
    [InlineData(500, null, "Failed to get ecpm info")]
    [InlineData(200, "{\"TesselParty\": {", "Failed to parse ecpm info: ")]
    [InlineData(200, "<html>moved</html>", "Failed to parse ecpm info: ")]
    public async Task A_report_that_cannot_be_read_still_completes_the_table(int status, string? body, string logged)
    {
        // The report is left out here so that the next lines can script its address with an error
        // status or an unreadable body.
        await using var peer = await GameDataPeer("CurrentVer,57\n", report: null);
        if (body is null) peer.Status(ReportPath, status);
        else peer.Text(ReportPath, body);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var info = StartTable(host);
        await host.SettleUntil(() => info.initialized, "the table");
        await WebGame.Until(() => peer.Count("/Interact/PlayerEnteredGame") == 1, "the start event");

        // Compares the start of the line only, because a parse failure is followed by the parser's
        // own detail.
        Assert.Contains(host.LogLines(), l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal("CurrentVer=57 | country=ES", Entries(info));
    }

    [Fact]
    public async Task An_unknown_country_adds_no_country_entry_and_only_the_world_figures()
    {
        await using var peer = await GameDataPeer("CurrentVer,57\n", country: null);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var info = StartTable(host);
        await host.SettleUntil(() => info.initialized, "the table");

        Assert.Equal("CurrentVer=57 | interstitial_ecpm=1.5 | rewarded_ecpm=3", Entries(info));
        // The first service answers without a code and the other three have no scripted answer, so
        // all four are tried once before the country is given up.
        Assert.Equal(4, peer.Requests.Count(r => r.Path.StartsWith("/country/", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Figures_are_written_with_a_decimal_point_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so formatting with the current culture would change the
        // entries. It is set before the host is created, so the whole load runs under it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            await using var peer = await GameDataPeer("CurrentVer,57\n");
            using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

            var info = StartTable(host);
            await host.SettleUntil(() => info.initialized, "the table");

            Assert.Equal("1.5", info.adInfo["interstitial_ecpm"]);
            Assert.Equal("2.25", info.adInfo["interstitial_ES_ecpm"]);
            Assert.True(host.Logged("Added interstitial ECPM: 2.25, Rewarded ECPM: 4.5"), host.LogText());
        }
        finally
        {
            // Restores the culture even when an assertion fails, so that code running later in
            // this context is not affected.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public async Task A_second_table_destroys_itself_and_the_first_survives_scene_changes()
    {
        await using var peer = await GameDataPeer("CurrentVer,57\n");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        host.Do(() =>
        {
            // This table starts as part of a scene, unlike those from StartTable, so it has to
            // move itself to the persistent root to outlive that scene.
            SceneManager.Register("Menu", 0, root => root.Add(new RequestAdInfo { Name = "Table" }));
            SceneManager.Register("Match", 1, _ => { });
            SceneManager.LoadScene("Menu");
        });
        var first = host.Do(() => RequestAdInfo.instance)!;

        var second = host.Do(() => host.Context.PersistentRoot.AddChild(new RequestAdInfo()));
        // Leaves the Menu scene while the table may still be loading. The load must carry on and
        // complete.
        host.Do(() => SceneManager.LoadScene("Match"));
        await host.SettleUntil(() => first.initialized, "the table");

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(host.Context.PersistentRoot, first.Parent);
        // A single fetch shows that the duplicate requested nothing and that the scene change did
        // not restart the first load.
        Assert.Equal(1, peer.Count(TablePath));
    }
}
