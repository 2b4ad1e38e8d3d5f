/*
 * Tests what the server answers over plain HTTP: the game data table, the ecpm report, the root
 * probe, the country lookups and the analytics posts. InitializeAsync starts the server with
 * limits low enough for a handful of requests to reach them. Posts go through PostAsync, which
 * signs the connection id, and StoredAsync reads the result back from the server's store. A
 * refusal of a body or a signature is therefore checked twice, by its status code and by the empty
 * store. Rates and retention follow the server's clock, which the tests move with Advance.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tessel.Server.Connections;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Infrastructure;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

/// <summary>
/// xunit creates an instance for each test case, so every case starts with its own server, no
/// stored events and unused rates. The exact counts asserted below depend on that.
/// </summary>
public sealed class HttpResourceTests : IAsyncLifetime
{
    private LoopbackBackend _server = null!;
    private HttpClient _http = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await LoopbackBackend.StartAsync(o =>
        {
            o.GameTag = "PartyTest";
            o.AdData = [new("CurrentVer", "57"), new("TestAds-Android", "0"), new("InterstitialInterval", "120")];
            o.EcpmReportPath = "/shared/figures/ecpm_report.json";
            o.Ecpm = new() { ["International"] = new(1.25, 4.5), ["AR"] = new(0.5, 2) };
            o.CountryCode = "AR";
            // Must stay above the size of the valid events below and under that of the padded one.
            o.MaxAnalyticsBodyBytes = 256;
            // Kept lower than the rate per source in the next setting, so that one id can reach
            // its own limit while the address still has room.
            o.MaxAnalyticsEventsPerConnectionPerMinute = 3;
            o.MaxAnalyticsEventsPerSourcePerMinute = 5;
            // Every test here comes from this machine: the per-address rate must apply to it.
            o.LimitLoopback = true;
        });
        _http = new HttpClient { BaseAddress = _server.HttpAddress };
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_game_data_table_lists_the_settings_rows_in_order()
    {
        using var response = await _http.GetAsync("/PartyTest/AdData.csv", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Rows come in the order of the AdData list, and each one ends with a newline, the last
        // included.
        Assert.Equal("CurrentVer,57\nTestAds-Android,0\nInterstitialInterval,120\n",
            await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task The_ecpm_report_nests_tag_region_platform_and_figures()
    {
        var json = await _http.GetStringAsync("/shared/figures/ecpm_report.json", TestContext.Current.CancellationToken);
        using var report = JsonDocument.Parse(json);
        // The path down is the configured GameTag, the region's key in Ecpm, then the platform.
        // The first number of a pair is the interstitial figure and the second the rewarded one.
        var international = report.RootElement.GetProperty("PartyTest").GetProperty("International").GetProperty("Android");
        Assert.Equal(1.25, international.GetProperty("InterstitialEcpm").GetDouble());
        Assert.Equal(4.5, international.GetProperty("RewardedEcpm").GetDouble());
        Assert.Equal(2, report.RootElement.GetProperty("PartyTest").GetProperty("AR").GetProperty("Android").GetProperty("RewardedEcpm").GetDouble());
    }

    [Fact]
    public async Task The_connectivity_probe_answers_HEAD_at_the_root()
    {
        using var head = new HttpRequestMessage(HttpMethod.Head, "/");
        using var response = await _http.SendAsync(head, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData("/country/1/", "country")]
    [InlineData("/country/2/api/json", "countryCode")]
    [InlineData("/country/3/", "country_code")]
    [InlineData("/country/4/json", "country_code")]
    public async Task Each_country_service_answers_the_configured_country_in_its_own_field(string path, string field)
    {
        using var reply = JsonDocument.Parse(await _http.GetStringAsync(path, TestContext.Current.CancellationToken));
        Assert.Equal("AR", reply.RootElement.GetProperty(field).GetString());
        // The field asked for must also be the only one in the reply.
        Assert.Single(reply.RootElement.EnumerateObject());
    }

    /// <summary>
    /// 32 lower-case hex digits; the same id in upper case is among the refused bodies below. It
    /// has to be a constant because attribute arguments are built from it.
    /// </summary>
    private const string PLAYER = "0123456789abcdef0123456789abcdef";

    /// <summary>A post signed with <paramref name="connId"/> as the client signs it, or unsigned when null.</summary>
    private async Task<HttpStatusCode> PostAsync(string eventName, string json, string? connId = "11111111-2222-3333-4444-555555555555",
        string? hmac = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Interact/" + eventName)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        // A null id sends neither header, even if an hmac is given. With an id, a given hmac
        // replaces the computed signature, which is how a wrong one is sent.
        if (connId is not null)
        {
            request.Headers.Add("Conn-Id", connId);
            request.Headers.Add("HMAC", hmac ?? ConnectionAuth.Sign(LoopbackBackend.APP_KEY, connId));
        }

        using var response = await _http.SendAsync(request, TestContext.Current.CancellationToken);
        return response.StatusCode;
    }

    /// <summary>
    /// The 100 is a ceiling on the rows read, well above the five that the largest test stores.
    /// </summary>
    private Task<IReadOnlyList<AnalyticsEvent>> StoredAsync() => _server.Store.ReadAnalyticsEventsAsync(100, TestContext.Current.CancellationToken);

    [Theory]
    [InlineData("Welcome", "{\"playerID\":\"" + PLAYER + "\"}")]
    [InlineData("PlayerEnteredGame", "{\"playerID\":\"" + PLAYER + "\",\"gameName\":\"PartyTest\",\"platform\":\"Android\"}")]
    [InlineData("PlayerWatchedAd", "{\"playerID\":\"" + PLAYER + "\",\"gameName\":\"PartyTest\",\"platform\":\"Android\",\"adType\":\"Banner\"}")]
    [InlineData("PlayerWatchedAd", "{\"playerID\":\"" + PLAYER + "\",\"gameName\":\"PartyTest\",\"platform\":\"Android\",\"adType\":\"AppOpen\"}")]
    public async Task Each_event_the_client_sends_is_stored_compactly(string eventName, string json)
    {
        // A space is added after each comma before sending, while the stored body must equal the
        // text without them, so the server has to write the JSON compactly. The Welcome event has
        // no comma and is sent unchanged.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(eventName, json.Replace(",", ", ", StringComparison.Ordinal)));

        var stored = Assert.Single(await StoredAsync());
        Assert.Equal((eventName, json), (stored.EventName, stored.Body));
    }

    /// <summary>
    /// Bodies are matched strictly by event name, set of fields, their order, their types and the
    /// accepted values. Rows include gameName placed before playerID, a repeated adType, a second
    /// object after the first, and an event name in the wrong case.
    /// </summary>
    [Theory]
    [InlineData("Welcome", "not json", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "{}", HttpStatusCode.BadRequest)]
    [InlineData("bad%20name", "{\"playerID\":\"" + PLAYER + "\"}", HttpStatusCode.BadRequest)]
    [InlineData("Goodbye", "{\"playerID\":\"" + PLAYER + "\"}", HttpStatusCode.BadRequest)]
    [InlineData("welcome", "{\"playerID\":\"" + PLAYER + "\"}", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "{\"playerID\":\"" + PLAYER + "\",\"extra\":\"x\"}", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "{\"playerID\":\"" + PLAYER + "\"} {}", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "{\"playerID\":12345}", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "{\"playerID\":{\"a\":\"b\"}}", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "{\"playerID\":\"0123456789ABCDEF0123456789ABCDEF\"}", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "{\"playerID\":\"<script>alert(1)</script>\"}", HttpStatusCode.BadRequest)]
    [InlineData("PlayerEnteredGame", "{\"playerID\":\"" + PLAYER + "\",\"gameName\":\"PartyTest\"}", HttpStatusCode.BadRequest)]
    [InlineData("PlayerEnteredGame", "{\"gameName\":\"PartyTest\",\"playerID\":\"" + PLAYER + "\",\"platform\":\"Android\"}", HttpStatusCode.BadRequest)]
    [InlineData("PlayerEnteredGame", "{\"playerID\":\"" + PLAYER + "\",\"gameName\":\"Party Test\",\"platform\":\"Android\"}", HttpStatusCode.BadRequest)]
    [InlineData("PlayerEnteredGame", "{\"playerID\":\"" + PLAYER + "\",\"gameName\":\"PartyTest\",\"platform\":\"Desktop\"}", HttpStatusCode.BadRequest)]
    [InlineData("PlayerWatchedAd", "{\"playerID\":\"" + PLAYER + "\",\"gameName\":\"PartyTest\",\"platform\":\"Android\",\"adType\":\"Popup\"}", HttpStatusCode.BadRequest)]
    [InlineData("PlayerWatchedAd", "{\"playerID\":\"" + PLAYER + "\",\"gameName\":\"PartyTest\",\"platform\":\"Android\",\"adType\":\"Banner\",\"adType\":\"Banner\"}", HttpStatusCode.BadRequest)]
    [InlineData("Welcome", "{\"playerID\":\"" + PLAYER + "\",\"pad\":\"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\"}", HttpStatusCode.RequestEntityTooLarge)]
    public async Task Anything_but_the_clients_events_is_refused_and_not_stored(string eventName, string json, HttpStatusCode expected)
    {
        // The padded row also has a field that Welcome does not know, which alone would give 400.
        // It must get 413, so the size limit is applied before the fields are judged.
        Assert.Equal(expected, await PostAsync(eventName, json));
        Assert.Empty(await StoredAsync());
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("11111111-2222-3333-4444-555555555555", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("not-a-connection-id", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    public async Task A_post_without_a_signed_connection_id_is_refused(string? connId, string? hmac)
    {
        // The body is a valid event, so the refusal can only come from the headers: none at all, a
        // proper id with a signature that does not match, or a malformed id.
        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync("Welcome", "{\"playerID\":\"" + PLAYER + "\"}", connId, hmac));
        Assert.Empty(await StoredAsync());
    }

    [Fact]
    public async Task One_connection_id_posts_its_rate_a_minute_and_then_is_refused_until_the_next()
    {
        const string welcome = "{\"playerID\":\"" + PLAYER + "\"}";
        var id = Guid.NewGuid().ToString();
        // Three posts use up the rate of this id, and the fourth, below, is refused.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, await PostAsync("Welcome", welcome, id));

        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync("Welcome", welcome, id));
        // Another id is still accepted, so the refusal belongs to the id. With this post the
        // address has made five, which is still within its own rate.
        Assert.Equal(HttpStatusCode.OK, await PostAsync("Welcome", welcome, Guid.NewGuid().ToString()));
        _server.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, await PostAsync("Welcome", welcome, id));
        // Three before the refusal, one from the other id and one after the minute has passed; the
        // refused post is not stored.
        Assert.Equal(5, (await StoredAsync()).Count);
    }

    [Fact]
    public async Task One_address_posts_its_rate_a_minute_whatever_ids_it_signs()
    {
        const string welcome = "{\"playerID\":\"" + PLAYER + "\"}";
        // Every post has a new id and so never nears the rate of three per id. The sixth can only
        // be refused by the rate of five per address.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, await PostAsync("Welcome", welcome, Guid.NewGuid().ToString()));

        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync("Welcome", welcome, Guid.NewGuid().ToString()));
        Assert.Equal(5, (await StoredAsync()).Count);
    }

    [Fact]
    public async Task The_sweep_deletes_events_older_than_the_retention()
    {
        var now = _server.Clock.GetUtcNow();
        // Written straight to the store, since a post could not choose its own time. This event is
        // already a minute past the 90 days.
        await _server.Store.AddAnalyticsEventAsync("Welcome", "old", now - TimeSpan.FromDays(90) - TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken);
        // Two hours short of 90 days now and still one hour short after the clock moves, so the
        // sweep has to leave it.
        await _server.Store.AddAnalyticsEventAsync("Welcome", "kept", now - TimeSpan.FromDays(90) + TimeSpan.FromHours(2), TestContext.Current.CancellationToken);

        // The sweep runs every hour on the server's clock.
        _server.Advance(TimeSpan.FromHours(1));
        // The sweep works on its own after the clock moves, so the test polls until one event is
        // left instead of reading the store once.
        await Eventually.Until(async () => (await StoredAsync()).Count == 1, "the sweep");

        Assert.Equal(["kept"], (await StoredAsync()).Select(e => e.Body));
    }
}
