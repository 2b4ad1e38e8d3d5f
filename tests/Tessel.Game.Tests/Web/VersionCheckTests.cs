/*
 * Tests the game's version check from end to end: a local web peer serves a small table, a
 * headless host runs the game against it, and nodes added to the persistent root do the work.
 * Every asynchronous test starts the peer first, because its base address goes into the host's
 * settings. Tests of the whole check then load the table and step or advance the host until the
 * check has ended. Results are read from the recorded outcomes, from the log, or from a fake
 * prompt and launcher.
 */
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Game.Tests.Web.Support;
using Tessel.Testing.Peers;
using Tessel.Game.Web;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Web;

public sealed class VersionCheckTests
{
    private const string TablePath = "/TesselParty/AdData.csv";

    private sealed class RecordingPrompt : IUpdatePrompt
    {
        /// <summary>
        /// Keeps the callback beside the link, so a test can press the popup's button itself by
        /// invoking GoToStore.
        /// </summary>
        public List<(string Link, Action GoToStore)> Shown { get; } = [];

        public void ShowUpdatePopup(string storeLink, Action goToStore) => Shown.Add((storeLink, goToStore));
    }

    /// <summary>
    /// The caller owns the returned peer and must dispose it, which the tests do with await using.
    /// The table is registered before the peer is handed out, so a host can never ask for it too
    /// early.
    /// </summary>
    private static async Task<WebPeer> TablePeer(string table)
    {
        var peer = await WebPeer.StartAsync();
        peer.Text(TablePath, table);
        peer.Text("/", "up");
        return peer;
    }

    /// <summary>
    /// Adds a fresh RequestAdInfo on the host and returns once its initialized flag is set; from
    /// then on only the check itself can hold up an outcome.
    /// </summary>
    private static async Task<RequestAdInfo> LoadTable(HeadlessHost host)
    {
        var info = host.Do(() => host.Context.PersistentRoot.AddChild(new RequestAdInfo()));
        await host.SettleUntil(() => info.initialized, "the table");
        return info;
    }

    /// <summary>
    /// The comparison is numeric against the table's 57, so the text "-3" is a valid version and
    /// simply counts as older.
    /// </summary>
    [Theory]
    [InlineData("56", VersionResult.LessThanInternet)]
    [InlineData("57", VersionResult.EqualToInternet)]
    [InlineData("58", VersionResult.GreaterThanInternet)]
    [InlineData("-3", VersionResult.LessThanInternet)]
    public async Task Compares_the_installed_version_with_CurrentVer(string installed, VersionResult expected)
    {
        await using var peer = await TablePeer("CurrentVer,57\n");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        var check = host.Do(() => host.Context.PersistentRoot.AddChild(new FixedVersion(installed)));
        // The table has not been requested yet, so these frames show that the check waits for it
        // instead of reporting early.
        host.Frames(3);
        Assert.Empty(check.Outcomes);

        await LoadTable(host);
        host.Step(0);

        // Comparing the whole list also proves that the outcome is reported just once, together
        // with the server's number.
        Assert.Equal([(expected, 57)], check.Outcomes);
    }

    /// <summary>
    /// The cases fail in different places: a table value that is no number, one above int.MaxValue
    /// (2147483647), an installed version that is no integer, and a table without a CurrentVer row.
    /// </summary>
    [Theory]
    [InlineData("CurrentVer,5x\n", "57", "FormatException: ")]
    [InlineData("CurrentVer,99999999999\n", "57", "OverflowException: ")]
    [InlineData("CurrentVer,57\n", "1.2", "FormatException: ")]
    [InlineData("TestAds-Android,1\n", "57", "No version info")]
    public async Task A_version_that_cannot_be_read_ends_the_check_without_a_result(string table, string installed, string logged)
    {
        await using var peer = await TablePeer(table);
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        var check = host.Do(() => host.Context.PersistentRoot.AddChild(new FixedVersion(installed)));

        await LoadTable(host);
        host.Step(0);

        // An empty outcome list alone would also fit a check that is still waiting, so the end of
        // the routine is asserted separately.
        Assert.False(check.Check!.IsRunning);
        Assert.Empty(check.Outcomes);
        // Only the start of the line is compared, which leaves the exception's own message text
        // free to vary.
        Assert.Contains(host.LogLines(), l => l.StartsWith(logged, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f)]
    // The second is real time: an advertisement that stops the game's time does not hold the check.
    [InlineData(0f)]
    public async Task Without_a_connection_after_one_second_the_check_gives_up(float timeScale)
    {
        await using var peer = await TablePeer("CurrentVer,57\n");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        // With the table already loaded, the missing connection is the only thing left for the
        // check to wait on. The time scale is changed after this, so it cannot affect the loading.
        await LoadTable(host);
        host.Do(() => Time.timeScale = timeScale);
        var check = host.Do(() => host.Context.PersistentRoot.AddChild(new FixedVersion("56", checkInternet: true)));

        // The two advances bracket the limit: at 0.9 seconds the check must still run, at 1.1 it
        // must have ended.
        host.Advance(0.9);
        Assert.True(check.Check!.IsRunning);
        host.Advance(0.2);

        Assert.False(check.Check.IsRunning);
        Assert.Empty(check.Outcomes);
        Assert.True(host.Logged("No internet connection"), host.LogText());
    }

    [Fact]
    public async Task With_a_connection_the_check_goes_on()
    {
        await using var peer = await TablePeer("CurrentVer,57\n");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        host.Do(() => host.Context.PersistentRoot.AddChild(new InternetChecker()));
        // The probe has to succeed before the check is added, otherwise its one-second limit could
        // run out first.
        await host.SettleUntil(() => InternetChecker.IsConnected, "the probe");
        await LoadTable(host);
        var check = host.Do(() => host.Context.PersistentRoot.AddChild(new FixedVersion("56", checkInternet: true)));

        host.Advance(1.1);

        Assert.Equal([(VersionResult.LessThanInternet, 57)], check.Outcomes);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public async Task An_older_build_shows_the_update_popup_whose_button_opens_the_store(int serverAhead, bool popup)
    {
        // Derived from the build's own version code, so the cases hold for any build: +1 makes the
        // installed one older, 0 equal, -1 newer.
        var server = MobileVersionCode.GetVersionCode() + serverAhead;
        await using var peer = await TablePeer($"CurrentVer,{server}\n");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));
        var prompt = new RecordingPrompt();
        var launched = new List<ProcessStartInfo>();
        host.Do(() =>
        {
            // Both static hooks are set before CheckVersion joins the tree. The launcher only
            // records the start info, so pressing the button starts no process.
            CheckVersion.UpdatePrompt = prompt;
            OpenLinkByPlatform.Launcher = launched.Add;
            host.Context.PersistentRoot.AddChild(new InternetChecker());
        });
        await host.SettleUntil(() => InternetChecker.IsConnected, "the probe");
        await LoadTable(host);

        var check = host.Do(() => host.Context.PersistentRoot.AddChild(new CheckVersion()));
        host.Step(0);
        host.Advance(1.1);

        Assert.Equal(popup ? 1 : 0, prompt.Shown.Count);
        Assert.Equal(popup, host.Logged("Version mismatch, installed version is less than the one in the server."));
        // Without a popup there is no recorded entry to index below.
        if (!popup) return;
        Assert.Equal(WebGame.StoreLink, prompt.Shown[0].Link);
        host.Do(prompt.Shown[0].GoToStore);
        // The inner Single demands one launch, the outer one a single argument, which must be the
        // store link.
        Assert.Equal(WebGame.StoreLink, Assert.Single(Assert.Single(launched).ArgumentList));
        Assert.Same(check, host.Do(() => CheckVersion.instance));
    }

    [Fact]
    public async Task Without_the_popup_system_the_update_is_announced_in_the_log()
    {
        await using var peer = await TablePeer("CurrentVer,57\n");
        using var host = WebGame.Create(WebGame.SettingsFor(peer.BaseUrl));

        // Calls the popup step directly on a node outside the tree, with no UpdatePrompt set by
        // this test, so no table or comparison is involved.
        host.Do(() => new CheckVersion().ShowPopUp());

        Assert.True(host.Logged("An update is required; the new version is at " + WebGame.StoreLink), host.LogText());
    }
}
