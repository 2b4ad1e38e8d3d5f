/*
 * Checks the analytics client against a local peer: the player id it makes and stores on first
 * use, the welcome it posts for a new id, and its posts about watched ads. A stored PlayerID is
 * what holds back the welcome, so tests of other posts store one first and can then expect exactly
 * one request. Posts run while the test steps frames, and their outcome is seen in the log as
 * "Success (name): body" or "Error (name): reason". Tests of a restart open two hosts in turn on
 * one preferences file.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Tessel.Engine;
using Tessel.Game.Analytics;
using Tessel.Game.Net;
using Tessel.Server.Connections;
using TesselNet.Services;
using Tessel.Game.Tests.Web.Support;
using Tessel.Testing.Peers;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Web;

public sealed partial class VelmoraAnalyticsTests
{
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex PlayerIdShape();

    /// <summary>
    /// Reading Instance creates the client when there is none, so this call alone can set off the
    /// welcome.
    /// </summary>
    private static VelmoraAnalytics Analytics(HeadlessHost host) => host.Do(() => VelmoraAnalytics.Instance);

    [Fact]
    public async Task The_first_start_stores_the_id_before_welcoming_it_and_the_second_start_does_not_welcome_again()
    {
        await using var peer = await WebPeer.StartAsync();
        var prefs = WebGame.TempFile("prefs.json");
        var storedWhenWelcomed = "";
        // The handler reads the preferences file while the welcome is still unanswered, so it
        // catches what was on disk at that moment. An id saved only after the answer would be
        // missing from it.
        peer.On("/Interact/Welcome", async context =>
        {
            storedWhenWelcomed = await File.ReadAllTextAsync(prefs);
            await context.Response.WriteAsync("OK");
        });

        string id;
        using (var first = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl), prefs))
        {
            id = Analytics(first).playerID;
            await first.SettleUntil(() => first.Logged("Success (Welcome): OK"), "the welcome");
        }

        Assert.Matches(PlayerIdShape(), id);
        Assert.Contains(id, storedWhenWelcomed, StringComparison.Ordinal);
        var welcome = Assert.Single(peer.Requests);
        Assert.Equal(("POST", "/Interact/Welcome", "application/json"), (welcome.Method, welcome.Path, welcome.ContentType));
        // With two dollar signs, single braces are plain text and only double braces insert a
        // value. The body must match to the character.
        Assert.Equal($$"""{"playerID":"{{id}}"}""", welcome.BodyText);

        using var second = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl), prefs);
        var again = Analytics(second);
        // Gives a wrongly repeated welcome some frames to go out before the requests are counted
        // again.
        second.Frames(3);

        Assert.Equal(id, again.playerID);
        Assert.Single(peer.Requests);
        // Signed, as the WebSocket upgrade is, with the connection id the game's connects use (made for the
        // welcome when there was none yet).
        var settings = WebGame.SettingsFor(peer.BaseUrl);
        // Reads the id back from the preferences both starts share, with the app key and salt of
        // the settings, as the store needs them to load it.
        var connId = second.Do(() => new ConnectionIdStore(new PrefsKeyValueStore(EngineContext.Current), settings.AppKey, settings.Salt,
            new EngineNetLog(EngineContext.Current.Logger)).Load());
        // Keeps the next comparison from passing with null on both sides.
        Assert.NotNull(connId);
        // The server's own check takes the two headers of the welcome and must give back the
        // stored connection id, which ties the signature to the app key as well as to the id.
        Assert.Equal(connId, new ConnectionAuth(settings.AppKey).Check(welcome.Headers.GetValueOrDefault("Conn-Id"), welcome.Headers.GetValueOrDefault("HMAC")));
    }

    [Theory]
    [InlineData("Banner")]
    [InlineData("Rewarded")]
    public async Task A_watched_ad_posts_its_members_in_order(string adType)
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Text("/Interact/PlayerWatchedAd", "stored");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        // Must come before Instance is first read, or a welcome would be posted too and Single
        // below would fail.
        host.Do(() => PlayerPrefs.SetString("PlayerID", "0123456789abcdef0123456789abcdef"));

        host.Do(() => VelmoraAnalytics.Instance.PlayerWatchedAd(adType));
        await host.SettleUntil(() => host.Logged("Success (PlayerWatchedAd): stored", LogLevel.Information), "the post");

        var post = Assert.Single(peer.Requests);
        Assert.Equal("/Interact/PlayerWatchedAd", post.Path);
        // Compared as text and not as parsed JSON, so the order of the members counts.
        Assert.Equal(
            $$"""{"playerID":"0123456789abcdef0123456789abcdef","gameName":"TesselParty","platform":"Android","adType":"{{adType}}"}""",
            post.BodyText);
    }

    [Theory]
    [InlineData(500, "Error (PlayerWatchedAd): HTTP/1.1 500 Internal Server Error")]
    [InlineData(400, "Error (PlayerWatchedAd): HTTP/1.1 400 Bad Request")]
    [InlineData(404, "Error (PlayerWatchedAd): HTTP/1.1 404 Not Found")]
    public async Task A_post_answered_with_an_error_status_is_logged_and_dropped(int status, string logged)
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Status("/Interact/PlayerWatchedAd", status);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        host.Do(() => PlayerPrefs.SetString("PlayerID", "0123456789abcdef0123456789abcdef"));
        var analytics = Analytics(host);

        host.Do(() => analytics.PlayerWatchedAd("Interstitial"));
        await host.SettleUntil(() => host.Logged(logged, LogLevel.Error), "the failed post");
        // The failure is already logged; these frames would let a retry show up as a second
        // request.
        host.Frames(5);

        Assert.False(analytics.IsDestroyed);
        Assert.Single(peer.Requests);
    }

    [Fact]
    public async Task Without_a_backend_the_welcome_is_lost_for_good()
    {
        var prefs = WebGame.TempFile("prefs.json");
        using (var offline = WebGame.Create(WebGame.SettingsFor("http://127.0.0.1:1"), prefs))
        {
            Analytics(offline);
            // Only the start of the line is matched, because the rest is the transport's own error
            // text.
            await offline.SettleUntil(() => offline.LogLines().Any(l => l.StartsWith("Error (Welcome): ", StringComparison.Ordinal)), "the failed welcome");
        }

        await using var peer = await WebPeer.StartAsync();
        using var online = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl), prefs);
        Analytics(online);
        online.Frames(3);
        // The id was stored although its welcome failed, so this start finds it and has nothing to
        // welcome.
        Assert.Empty(peer.Requests);
    }

    [Fact]
    public void The_client_is_made_on_first_use_and_a_second_one_destroys_itself()
    {
        using var host = WebGame.Create(WebGame.SettingsFor("http://127.0.0.1:1"));
        host.Do(() => PlayerPrefs.SetString("PlayerID", "0123456789abcdef0123456789abcdef"));

        var made = Analytics(host);
        // Added by hand, past Instance, to bring about a second client while the first one lives.
        var extra = host.Do(() => host.Context.PersistentRoot.AddChild(new VelmoraAnalytics()));

        Assert.Equal("VelmoraAnalytics", made.Name);
        Assert.Same(host.Context.PersistentRoot, made.Parent);
        Assert.True(extra.IsDestroyed);
        // The extra client must not have taken the first one's place when it went.
        Assert.Same(made, Analytics(host));
        // Made from AnalyticsHost, which has no trailing slash, and "/Interact/"; the paths of the
        // posts above follow from it.
        Assert.Equal("http://127.0.0.1:1/Interact/", made.BASE_URL);
    }
}
