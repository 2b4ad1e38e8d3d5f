using System.Net;
using System.Text;
using System.Text.Json;
using Tessel.Server.Storage;
using Tessel.Server.Tests.Infrastructure;
using Xunit;
using Tessel.Testing;

namespace Tessel.Server.Tests;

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
            o.MaxAnalyticsBodyBytes = 256;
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
        Assert.Equal("CurrentVer,57\nTestAds-Android,0\nInterstitialInterval,120\n",
            await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task The_ecpm_report_nests_tag_region_platform_and_figures()
    {
        var json = await _http.GetStringAsync("/shared/figures/ecpm_report.json", TestContext.Current.CancellationToken);
        using var report = JsonDocument.Parse(json);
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
        Assert.Single(reply.RootElement.EnumerateObject());
    }

    [Fact]
    public async Task Analytics_events_are_stored()
    {
        using var body = new StringContent("""{"playerID":"0123abcd","gameName":"PartyTest","platform":"Android","adType":"Banner"}""",
            Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync("/Interact/PlayerWatchedAd", body, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var stored = Assert.Single(await _server.Store.ReadAnalyticsEventsAsync(10, TestContext.Current.CancellationToken));
        Assert.Equal("PlayerWatchedAd", stored.EventName);
        Assert.Equal("""{"playerID":"0123abcd","gameName":"PartyTest","platform":"Android","adType":"Banner"}""", stored.Body);
    }

    [Theory]
    [InlineData("/Interact/Welcome", "not json", HttpStatusCode.BadRequest)]
    [InlineData("/Interact/Welcome", "[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("/Interact/bad%20name", "{}", HttpStatusCode.BadRequest)]
    [InlineData("/Interact/Welcome", "{\"pad\":\"" + "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx" + "\"}", HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bad_analytics_posts_are_refused_and_not_stored(string path, string json, HttpStatusCode expected)
    {
        using var body = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(path, body, TestContext.Current.CancellationToken);
        Assert.Equal(expected, response.StatusCode);
        Assert.Empty(await _server.Store.ReadAnalyticsEventsAsync(10, TestContext.Current.CancellationToken));
    }
}
