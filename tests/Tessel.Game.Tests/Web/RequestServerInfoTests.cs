/*
 * Runs RequestInfoFromWeb as a routine of a headless game against a local peer on real sockets,
 * then checks what it leaves in success, data and error and what it logs. SettleUntil runs frames
 * of zero seconds, so only the sockets make progress, while Step with a positive number moves the
 * clock and can use up a time limit. The second argument of the request is that limit in seconds,
 * and 0 means no limit. Results are read only once the routine has stopped.
 */
using Tessel.Engine;
using Tessel.Game.Tests.Web.Support;
using Tessel.Testing.Peers;
using Tessel.Game.Web;
using Xunit;

namespace Tessel.Game.Tests.Web;

public sealed class RequestServerInfoTests
{
    [Fact]
    public async Task A_successful_get_keeps_the_body()
    {
        await using var peer = await WebPeer.StartAsync();
        // The byte 250 can't occur in UTF-8 text, so the comparison below fails if the body goes
        // through a string on its way to data.
        peer.Bytes("/data", [1, 2, 3, 250]);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        var request = new RequestServerInfo();

        var routine = host.Run(() => request.RequestInfoFromWeb(peer.Url("/data"), 5));
        await host.SettleUntil(() => !routine.IsRunning, "the request");

        Assert.True(request.success);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, request.data);
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    public async Task An_error_status_fails_and_logs_the_status(int status, string logged)
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Status("/data", status);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        var request = new RequestServerInfo();

        var routine = host.Run(() => request.RequestInfoFromWeb(peer.Url("/data"), 0));
        await host.SettleUntil(() => !routine.IsRunning, "the request");

        Assert.False(request.success);
        Assert.True(host.Logged(logged, LogLevel.Error), host.LogText());
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/data")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void An_address_that_is_not_http_fails_without_a_request(string uri)
    {
        using var host = WebGame.Create(WebGame.SettingsFor("http://127.0.0.1:1"));
        var request = new RequestServerInfo();

        var routine = host.Run(() => request.RequestInfoFromWeb(uri, 0));
        // One frame of zero seconds is enough because the address must be turned down before any
        // socket is waited for.
        host.Step(0);

        Assert.False(routine.IsRunning);
        Assert.False(request.success);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains(uri, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_connection_fails_with_the_transport_error()
    {
        await using var peer = await WebPeer.StartAsync();
        // The address is taken while the peer still listens. Disposing the peer then leaves a port
        // that refuses connections.
        var deadUrl = peer.Url("/data");
        await peer.DisposeAsync();
        using var host = WebGame.Create(WebGame.SettingsFor("http://127.0.0.1:1"));
        var request = new RequestServerInfo();

        var routine = host.Run(() => request.RequestInfoFromWeb(deadUrl, 0));
        await host.SettleUntil(() => !routine.IsRunning, "the request");

        Assert.False(request.success);
        Assert.NotNull(request.error);
        // Logged looks for a whole line, so the error text must be logged exactly as it stands in
        // error.
        Assert.True(host.Logged(request.error!, LogLevel.Error), host.LogText());
    }

    [Fact]
    public async Task The_time_limit_runs_on_the_real_time_clock_even_with_the_game_paused()
    {
        await using var peer = await WebPeer.StartAsync();
        var release = peer.Hang("/slow");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        // A time scale of 0 stops game time, so a limit counted in scaled time would never run out
        // here.
        host.Do(() => Time.timeScale = 0);
        var request = new RequestServerInfo();

        var routine = host.Run(() => request.RequestInfoFromWeb(peer.Url("/slow"), 5));
        // Until runs no frames, so the whole of the following step counts against a request that
        // is already open.
        await WebGame.Until(() => peer.Count("/slow") == 1, "the request at the peer");
        host.Step(4.9);
        Assert.True(routine.IsRunning);

        // 4.9 + 0.2 = 5.1 seconds, just past the limit of 5.
        host.Step(0.2);

        Assert.False(routine.IsRunning);
        Assert.False(request.success);
        Assert.True(host.Logged("Request timeout", LogLevel.Error), host.LogText());
        // Lets the peer's held answer finish before the peer is disposed.
        release.SetResult();
    }

    [Fact]
    public async Task Without_a_time_limit_a_slow_answer_is_still_taken()
    {
        await using var peer = await WebPeer.StartAsync();
        var release = peer.Hang("/slow");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        var request = new RequestServerInfo();

        var routine = host.Run(() => request.RequestInfoFromWeb(peer.Url("/slow"), 0));
        await WebGame.Until(() => peer.Count("/slow") == 1, "the request at the peer");
        // A minute passes with the request open, so a hidden default limit below that would show
        // up here.
        host.Step(60);
        Assert.True(routine.IsRunning);
        release.SetResult();
        await host.SettleUntil(() => !routine.IsRunning, "the answer");

        Assert.True(request.success);
        Assert.Equal("released", System.Text.Encoding.UTF8.GetString(request.data));
    }
}
