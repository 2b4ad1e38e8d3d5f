/*
 * Checks the background probe that sets InternetChecker.IsConnected, using a scripted web peer as
 * the server. Tests step the game's clock past the ten-second interval to make a probe due, then
 * wait in real time for its answer. The flag and the single checker belong to one game, so two
 * hosts in the same process must not affect each other.
 */
using Tessel.Engine;
using Tessel.Game.Tests.Web.Support;
using Tessel.Testing.Peers;
using Tessel.Game.Web;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Web;

public sealed class InternetCheckerTests
{
    private static InternetChecker StartChecker(HeadlessHost host) =>
        host.Do(() => host.Context.PersistentRoot.AddChild(new InternetChecker()));

    /// <summary>
    /// Counts requests that reached the peer. Started, used below, counts a probe as soon as the
    /// game begins it.
    /// </summary>
    private static int Probes(WebPeer peer) => peer.Requests.Count(r => r.Method == "HEAD" && r.Path == "/");

    [Fact]
    public async Task Probes_with_HEAD_every_ten_seconds_of_real_time_even_while_the_game_is_paused()
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Text("/", "up");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        // With the time scale at 0 a timer on game time would not advance, so a second probe
        // proves that the wait uses real time.
        host.Do(() => Time.timeScale = 0);

        Assert.False(host.Do(() => InternetChecker.IsConnected));
        StartChecker(host);
        await host.SettleUntil(() => InternetChecker.IsConnected, "the first probe");
        Assert.Equal(1, Probes(peer));

        // A probe is counted the moment the game starts it, so none started in these frames means none is coming.
        host.Step(9.9);
        host.Step(0);
        Assert.Equal(1, peer.Started("HEAD", "/"));
        Assert.Equal(1, Probes(peer));

        // Brings the total to 10.1 seconds, just past the interval.
        host.Step(0.2);
        await WebGame.Until(() => Probes(peer) == 2, "the second probe");
        Assert.All(peer.Requests, r => Assert.Equal("HEAD", r.Method));
    }

    [Fact]
    public async Task The_flag_follows_each_probe()
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Text("/", "up");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        StartChecker(host);
        await host.SettleUntil(() => InternetChecker.IsConnected, "the first probe");

        // The server still answers here, so the test shows that an error status counts as offline,
        // not only a failed connection.
        peer.Status("/", 503);
        host.Step(10.1);
        await host.SettleUntil(() => !InternetChecker.IsConnected, "the failing probe");

        peer.Text("/", "up again");
        host.Step(10.1);
        await host.SettleUntil(() => InternetChecker.IsConnected, "the recovering probe");
        Assert.Equal(3, Probes(peer));
    }

    [Fact]
    public async Task Each_game_keeps_its_own_flag_and_its_own_checker()
    {
        await using var peer = await WebPeer.StartAsync();
        peer.Text("/", "up");
        using var online = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        using var offline = WebGame.Create(WebGame.SettingsFor("http://127.0.0.1:1"));
        var first = StartChecker(online);
        StartChecker(offline);

        var second = StartChecker(online);
        await online.SettleUntil(() => InternetChecker.IsConnected, "the probe");
        await offline.SettleUntil(() => offline.Do(() => InternetChecker.instance) is not null, "the offline checker");
        offline.Step(0);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, online.Do(() => InternetChecker.instance));
        // One request in total shows that the duplicate checker was destroyed without sending a
        // probe of its own.
        Assert.Equal(1, Probes(peer));
        Assert.False(offline.Do(() => InternetChecker.IsConnected));
    }
}
