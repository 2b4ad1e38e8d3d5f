/*
 * Checks the country lookup, which asks four services in turn and stops at the first one that
 * gives a code. A found code is kept in the preferences under "CC" and spares later lookups, also
 * after a restart. When no service gives one, NOT_SET is stored, GetCountryCode falls back on the
 * region of the system's locale if there is one, and the services are asked again only at the next
 * start. The peer plays all four services, and its list of requests shows which were asked and in
 * what order.
 */
using Tessel.Engine;
using Tessel.Game.Tests.Web.Support;
using Tessel.Testing.Peers;
using Tessel.Game.Web;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Web;

public sealed class RequestUserCountryTests
{
    /// <summary>
    /// In the order the lookup asks them, and spelled as in WebGame.SettingsFor; a change there
    /// must be made here too. The tests feed each service its own field: "country" for the first,
    /// "countryCode" for the second and "country_code" for the last two.
    /// </summary>
    private static readonly string[] Paths = ["/country/1/", "/country/2/api/json", "/country/3/", "/country/4/json"];

    /// <summary>
    /// The lookup goes on only while frames run, so a test must wait until IsRunning is false
    /// before it reads the code.
    /// </summary>
    private static Routine Lookup(HeadlessHost host) => host.Run(RequestUserCountry.RequestCountry);

    [Fact]
    public async Task A_stored_code_sends_no_request()
    {
        await using var peer = await WebPeer.StartAsync();
        // Each service would answer FR, so the ES expected below can only come from the stored
        // value.
        foreach (var path in Paths) peer.Json(path, """{"country":"FR","countryCode":"FR","country_code":"FR"}""");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        host.Do(() => PlayerPrefs.SetString("CC", "ES"));

        var routine = Lookup(host);
        // A single frame of zero seconds must do, since a stored code leaves nothing to wait for.
        host.Step(0);

        Assert.False(routine.IsRunning);
        Assert.Empty(peer.Requests);
        Assert.Equal((true, "ES"), host.Do(RequestUserCountry.GetCountryCode));
    }

    [Fact]
    public async Task A_service_that_times_out_after_five_seconds_gives_way_to_the_next()
    {
        await using var peer = await WebPeer.StartAsync();
        var release = peer.Hang(Paths[0]);
        peer.Json(Paths[1], """{"status":"success","countryCode":"AR"}""");
        peer.Json(Paths[2], """{"country_code":"UY"}""");
        peer.Json(Paths[3], """{"country_code":"UY"}""");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var routine = Lookup(host);
        await WebGame.Until(() => peer.Count(Paths[0]) == 1, "the first service's request");
        // At 4.9 seconds the first request is still within its limit, so the second service must
        // not have been asked. The next step brings it to 5.1 and ends it.
        host.Step(4.9);
        Assert.Equal(0, peer.Count(Paths[1]));
        host.Step(0.2);
        // Settling adds no time, so the second service can't run into its own limit however slowly
        // the sockets work.
        await host.SettleUntil(() => !routine.IsRunning, "the lookup");

        Assert.Equal((true, "AR"), host.Do(RequestUserCountry.GetCountryCode));
        Assert.Equal(1, peer.Count(Paths[1]));
        // The later services would answer UY; a count of 0 shows that the lookup stopped at AR.
        Assert.Equal(0, peer.Count(Paths[2]));
        Assert.Equal(0, peer.Count(Paths[3]));
        Assert.True(host.Logged("Request timeout"), host.LogText());
        Assert.True(host.Logged("Failed to get info"), host.LogText());
        release.SetResult();
    }

    [Theory]
    // Not JSON at all, JSON that is no object, and a field that is no text are parse failures.
    [InlineData("<html>busy</html>", true)]
    [InlineData("""{"country":"ES" """, true)]
    [InlineData("[\"ES\"]", true)]
    [InlineData("\"ES\"", true)]
    [InlineData("""{"country":34}""", true)]
    // A missing, null or empty field is simply no code.
    [InlineData("""{"ip":"10.0.0.1"}""", false)]
    [InlineData("""{"country":null}""", false)]
    [InlineData("""{"country":""}""", false)]
    // Field names are matched exactly.
    [InlineData("""{"Country":"ES"}""", false)]
    public async Task A_reply_without_a_code_stores_NOT_SET_and_moves_on(string reply, bool parseFailure)
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Json(Paths[0], reply);
        // A good answer from the second service shows that the bad reply neither ended the lookup
        // nor was kept as a code.
        peer.Json(Paths[1], """{"countryCode":"MX"}""");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var routine = Lookup(host);
        await host.SettleUntil(() => !routine.IsRunning, "the lookup");

        Assert.Equal((true, "MX"), host.Do(RequestUserCountry.GetCountryCode));
        Assert.Equal(1, peer.Count(Paths[1]));
        // Compared both ways: the line must be there for a parse failure and must be absent when
        // the reply was read but held no code.
        Assert.Equal(parseFailure, host.LogLines().Any(l => l.StartsWith("Failed to parse JSON response: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Every_failure_is_written_down_as_NOT_SET()
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Text(Paths[0], "not json");
        peer.Status(Paths[1], 503);
        peer.Json(Paths[2], """{"country_code":""}""");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var routine = Lookup(host);
        await host.SettleUntil(() => !routine.IsRunning, "the lookup");

        // Comparing the whole list checks the order and also that no service is asked twice.
        Assert.Equal(Paths, peer.Requests.Select(r => r.Path));
        Assert.Equal((false, "NOT_SET"), host.Do(RequestUserCountry.GetCountryCode));
        // The result above doesn't tell whether anything was written, so the key itself is looked
        // up.
        Assert.True(host.Do(() => PlayerPrefs.HasKey("CC")));
        // The two are the 503 and the fourth path, for which no reply was set. The text that is
        // not JSON and the empty code arrived as successful answers, so they don't log this line.
        Assert.Equal(2, host.LogLines().Count(l => l == "Failed to get info"));
        Assert.True(host.Logged("HTTP/1.1 503 Service Unavailable"), host.LogText());
    }

    [Fact]
    public async Task Extra_fields_are_ignored_and_the_code_is_kept_as_given()
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Json(Paths[0], """{"ip":"10.0.0.1","country":"es","city":"Sevilla"}""");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var routine = Lookup(host);
        await host.SettleUntil(() => !routine.IsRunning, "the lookup");

        // The code stays in lower case: the lookup doesn't normalise what a service sends.
        Assert.Equal((true, "es"), host.Do(RequestUserCountry.GetCountryCode));
        Assert.Single(peer.Requests);
    }

    [Fact]
    public async Task Four_silent_services_take_twenty_seconds_and_leave_NOT_SET()
    {
        await using var peer = await WebPeer.StartAsync();
        // ToList makes the paths hang now. Select alone is lazy and would not call Hang until the
        // loop at the end of the test.
        var releases = Paths.Select(peer.Hang).ToList();
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var routine = Lookup(host);
        for (var i = 0; i < Paths.Length; i++)
        {
            var path = Paths[i];
            // Each step must start with its own request open; stepping earlier would spend the
            // time before that service's limit had begun.
            await WebGame.Until(() => peer.Count(path) == 1, "request " + (i + 1));
            host.Step(5.01);
        }
        // One more frame, without time, lets the routine come to its end after the last timeout.
        host.Step(0);

        Assert.False(routine.IsRunning);
        Assert.Equal((false, "NOT_SET"), host.Do(RequestUserCountry.GetCountryCode));
        Assert.Equal(4, host.LogLines().Count(l => l == "Failed to get info"));
        // Four steps of 5.01 make 20.04 seconds, so the bound leaves almost no room for waits
        // between the services.
        Assert.True(host.Do(() => Time.realtimeSinceStartupAsDouble) < 20.1);
        foreach (var release in releases) release.SetResult();
    }

    [Fact]
    public async Task Services_that_answer_no_code_leave_the_locales_region_for_the_run_and_are_asked_again_next_start()
    {
        // What the local backend answers when its operator set no country.
        await using var peer = await WebPeer.StartAsync();
        foreach (var path in Paths) peer.Json(path, """{"country":"","countryCode":"","country_code":""}""");
        // Both hosts use this one file, which is what makes the second a restart of the first.
        var prefs = WebGame.TempFile("prefs.json");
        using (var first = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl), prefs, region: "AR"))
        {
            var routine = Lookup(first);
            await first.SettleUntil(() => !routine.IsRunning, "the lookup");
            Assert.Equal((true, "AR"), first.Do(RequestUserCountry.GetCountryCode));
            // The region is only a stand-by for the answer: the stored code stays NOT_SET, so the
            // next start knows to ask again.
            Assert.Equal("NOT_SET", first.Do(() => RequestUserCountry.country_code));

            var again = Lookup(first);
            first.Step(0);
            Assert.False(again.IsRunning);
            // Still the four requests of the first lookup, so the second one in the same run sent
            // nothing.
            Assert.Equal(Paths, peer.Requests.Select(r => r.Path));
        }

        // The next start asks again, and an answer that now comes is kept for good.
        peer.Json(Paths[2], """{"country_code":"UY"}""");
        using var second = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl), prefs, region: "AR");
        var next = Lookup(second);
        await second.SettleUntil(() => !next.IsRunning, "the lookup");
        Assert.Equal((true, "UY"), second.Do(RequestUserCountry.GetCountryCode));
        // Four requests from the first start and three from the second, which stops at the third
        // service: 7 in all.
        Assert.Equal(Paths.Length + 3, peer.Requests.Count);
    }

    /// <summary>
    /// Only a locale that names a country gives a region. A language alone, as "es", or a numeric
    /// area, as in "en-001", gives null, so that neither is taken for a country code.
    /// </summary>
    [Theory]
    [InlineData("es-AR", "AR")]
    [InlineData("en-US", "US")]
    [InlineData("pt-BR", "BR")]
    [InlineData("es", null)]
    [InlineData("en-001", null)]
    [InlineData("", null)]
    public void The_region_of_a_locale_is_its_country_or_none(string culture, string? region) =>
        Assert.Equal(region, ApplicationState.RegionOf(System.Globalization.CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public async Task A_locale_without_a_region_leaves_NOT_SET_and_still_asks_only_once_per_run()
    {
        await using var peer = await WebPeer.StartAsync();
        foreach (var path in Paths) peer.Status(path, 404);
        // With no region given, Create sets the system region to null, so there is nothing to fall
        // back on.
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        var routine = Lookup(host);
        await host.SettleUntil(() => !routine.IsRunning, "the lookup");
        var again = Lookup(host);
        host.Step(0);

        Assert.False(again.IsRunning);
        Assert.Equal((false, "NOT_SET"), host.Do(RequestUserCountry.GetCountryCode));
        // NOT_SET doesn't count as a found code, yet the second lookup in this run adds no request
        // to the first four.
        Assert.Equal(Paths.Length, peer.Requests.Count);
    }

    [Fact]
    public async Task A_found_code_survives_a_restart_and_spares_every_later_lookup()
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Json(Paths[0], """{"country":"PE"}""");
        var prefs = WebGame.TempFile("prefs.json");
        // The block disposes the first host before the second one opens the same preferences file.
        using (var first = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl), prefs))
        {
            var routine = Lookup(first);
            await first.SettleUntil(() => !routine.IsRunning, "the lookup");
        }

        using var second = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl), prefs);
        var again = Lookup(second);
        second.Step(0);

        Assert.False(again.IsRunning);
        Assert.Single(peer.Requests);
        Assert.Equal((true, "PE"), second.Do(RequestUserCountry.GetCountryCode));
    }
}
