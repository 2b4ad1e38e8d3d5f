/*
 * Checks when AdsManagement shows an advertisement, how it holds game time meanwhile, and which
 * callbacks run in which order. A test builds an AdsRig from a settings table, a list of creatives
 * or a region, sets switches such as Online or LoadingPassed, and makes its request inside rig.Do.
 * Settle then lets the request take effect before the test reads Showing, TimeScale and Watched,
 * the formats that counted an impression. Time limits are approached with Step from just below and
 * then just above, so changing a limit in the manager means changing the steps here too.
 */
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Game.Ads;
using Tessel.Game.Ads.HouseAds;
using Tessel.Headless;
using Tessel.Protocol.Ads;
using Xunit;

namespace Tessel.Game.Tests.Ads;

/// <summary>The manager's rules over the real house provider, on a clock the test moves.</summary>
public sealed class AdsManagementTests
{
    /// <summary>
    /// Takes keys and values in turn. A pair whose value is null is left out, which is how a theory
    /// row says that the table lacks the key. A key given twice keeps its last value, and a last
    /// key without a value is ignored.
    /// </summary>
    private static Dictionary<string, string> TableOf(params string?[] pairs)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < pairs.Length; i += 2)
        {
            if (pairs[i + 1] is { } value) table[pairs[i]!] = value;
        }
        return table;
    }

    /// <summary>
    /// The count starts again after each one shown, so "3" gives the third and the sixth request.
    /// "0" acts like "1", and text that is no number acts like a missing value.
    /// </summary>
    [Theory]
    // "S" where a request showed an interstitial, "-" where it only counted.
    [InlineData("3", "--S--S")]
    [InlineData("1", "SSS")]
    [InlineData("0", "SSS")]
    [InlineData(null, "--S--S")] // no table value: the scene's frequency (3 here)
    [InlineData("often", "--S")]
    public void Every_nth_interstitial_request_shows_one(string? interval, string expected)
    {
        using var rig = new AdsRig(TableOf(AdsManagement.INTERSTITIAL_INTERVAL_KEY, interval));
        var seen = "";
        // The length of the expected pattern sets the number of requests, one for each character.
        foreach (var _ in expected)
        {
            rig.Do(() => AdsManagement.ShowInterstitialAd(null));
            rig.Settle();
            if (rig.Showing is null)
            {
                seen += "-";
                continue;
            }
            seen += "S";
            // Closed before the next request, so that each request is judged with nothing on
            // screen.
            rig.CloseShowing();
        }
        Assert.Equal(expected, seen);
        // Only interstitials that were shown count an impression; requests that merely counted
        // must add none.
        Assert.Equal(expected.Count(c => c == 'S'), rig.Watched.Count(w => w == "Interstitial"));
    }

    [Fact]
    public void An_interstitial_holds_game_time_and_the_screen_until_it_closes_and_runs_its_callback_then()
    {
        using var rig = new AdsRig(TableOf(AdsManagement.INTERSTITIAL_INTERVAL_KEY, "1"));
        var closed = 0;
        rig.Do(() => AdsManagement.ShowInterstitialAd(() => closed++));
        rig.Settle();
        Assert.NotNull(rig.Showing);
        Assert.Equal((0f, true), (rig.TimeScale, rig.AdShowing));
        Assert.False(rig.Host.Do(() => rig.Showing!.Closeable));

        // After 4.6 seconds the advertisement still cannot be closed, and the callback has to wait
        // for the closing, not for the showing.
        rig.Step(4.6);
        Assert.False(rig.Host.Do(() => rig.Showing!.Closeable));
        Assert.Equal(0, closed);

        rig.CloseShowing();
        // The callback has run exactly once, and the time scale, the showing flag and the overlay
        // are all back to normal.
        Assert.Equal((1, 1f, false, false), (closed, rig.TimeScale, rig.AdShowing, rig.WaitingOverlay));
        // Another one is loaded at once for the next request.
        Assert.True(rig.Host.Do(() => rig.Manager.interstitial!.ready));
    }

    /// <summary>
    /// Each side looks for its country figure first and falls back on its own: in the FR row the
    /// interstitial's 20 meets the international 12.5. If either figure is unknown the answer is
    /// false, so a lone interstitial figure does not win.
    /// </summary>
    [Theory]
    [InlineData("12.5", "8.0", null, null, null, true)]
    [InlineData("8.0", "12.5", null, null, null, false)]
    [InlineData("8.0", "12.5", "ES", "20", "10", true)] // the country's figures win when the table has them
    [InlineData("12.5", "8.0", "ES", null, null, true)] // a known country without figures uses the international ones
    [InlineData("8.0", "12.5", "FR", "20", null, true)] // the country's interstitial against the international rewarded
    [InlineData(null, "8.0", null, null, null, false)]
    [InlineData("12.5", null, null, null, null, false)]
    public void The_interstitial_is_better_when_its_known_figure_is_higher(string? inter, string? rewarded, string? country,
        string? countryInter, string? countryRewarded, bool better)
    {
        // Without a country the last two keys come out as "interstitial__ecpm" and
        // "rewarded__ecpm", but their values are null as well, so TableOf drops them.
        var table = TableOf("interstitial_ecpm", inter, "rewarded_ecpm", rewarded, "country", country,
            "interstitial_" + country + "_ecpm", countryInter, "rewarded_" + country + "_ecpm", countryRewarded);
        using var rig = new AdsRig(table);
        Assert.Equal(better, rig.Host.Do(rig.Manager.IsInterBetterThanRewarded));
    }

    /// <summary>
    /// A draw of 0.5 picks the interstitial and 0.9 no longer does, so the upper bound is
    /// exclusive. In the last row the interstitial pays less, so even a draw of 0.0 leaves the
    /// rewarded one.
    /// </summary>
    [Theory]
    [InlineData("12.5", "8.0", 0.5, AdFormat.Interstitial)]
    [InlineData("12.5", "8.0", 0.9, AdFormat.Rewarded)]
    [InlineData("8.0", "12.5", 0.0, AdFormat.Rewarded)]
    public void A_rewarded_request_shows_a_better_paying_interstitial_nine_times_in_ten_and_pays_when_it_closes(
        string inter, string rewarded, double random, AdFormat shown)
    {
        using var rig = new AdsRig(TableOf("interstitial_ecpm", inter, "rewarded_ecpm", rewarded));
        // Queued ahead of the request, because the draw is made while the request is handled.
        rig.Randoms.Enqueue(random);
        var events = new List<string>();
        rig.Do(() => AdsManagement.ShowRewardedAd(() => events.Add("reward"), () => events.Add("end"), minimumSeconds: 15));
        rig.Settle();
        Assert.Equal(shown, rig.Showing!.Creative.Format);

        // Whichever shows, it stays without a close button for the reward's whole time.
        rig.Step(14.5);
        Assert.False(rig.Host.Do(() => rig.Showing!.Closeable));
        Assert.Empty(events);
        rig.CloseShowing();
        // The reward comes before the end callback for both formats, so a caller may rely on that
        // order.
        Assert.Equal(["reward", "end"], events);
        Assert.Equal([shown == AdFormat.Rewarded ? "Rewarded" : "Interstitial"], rig.Watched);
        Assert.Equal(1f, rig.TimeScale);
    }

    [Fact]
    public void A_rewarded_video_pays_at_its_end_and_not_when_left_unwatched()
    {
        var creatives = AdsRig.DefaultCreatives();
        // Makes 15 seconds the point at which the reward is due. It is set before the rig is built
        // with this list, and Single throws unless there is exactly one rewarded creative.
        creatives.Single(c => c.Format == AdFormat.Rewarded).CloseAfterSeconds = 15;
        using var rig = new AdsRig(creatives: creatives);
        var events = new List<string>();
        rig.Do(() => AdsManagement.ShowRewardedAd(() => events.Add("reward"), () => events.Add("end")));
        rig.Settle();
        rig.Step(10);
        Assert.Empty(events);
        // At 15.1 seconds the reward is paid while the video is still open; the end callback waits
        // for the closing.
        rig.Step(5.1);
        Assert.Equal(["reward"], events);
        rig.CloseShowing();
        Assert.Equal(["reward", "end"], events);
    }

    [Fact]
    public void A_failed_load_leaves_the_waiting_overlay_which_can_be_cancelled_after_nine_seconds()
    {
        // With no rewarded creative to choose from, the load fails as soon as the rig is built,
        // which the next check confirms.
        var creatives = AdsRig.DefaultCreatives().Where(c => c.Format != AdFormat.Rewarded).ToList();
        using var rig = new AdsRig(creatives: creatives);
        Assert.True(rig.Host.Do(() => rig.Manager.rewarded!.failed));
        var cancelled = 0;
        var events = new List<string>();
        rig.Do(() => LoadingAdBanner.OnAdCancelled = () => cancelled++);
        rig.Do(() => AdsManagement.ShowRewardedAd(() => events.Add("reward"), () => events.Add("end")));
        rig.Settle();
        Assert.Null(rig.Showing);
        // Game time stands still behind the overlay, yet its seconds go on counting below, so the
        // counter must not depend on the time scale.
        Assert.Equal((true, 0f), (rig.WaitingOverlay, rig.TimeScale));
        // Held in a variable so that the second CancelAd reaches the same overlay after the first
        // one has taken it down.
        var overlay = rig.Host.Do(() => rig.Manager.loadingCanvas!);
        rig.Step(9.5);
        Assert.False(rig.Host.Do(() => overlay.CancelButton.ActiveInHierarchy));
        // At 9.5 seconds the button was still hidden. At 10.5 it shows and the text ends in 10, so
        // the count has to go past nine.
        rig.Step(1);
        Assert.True(rig.Host.Do(() => overlay.CancelButton.ActiveInHierarchy));
        Assert.EndsWith("10", rig.Host.Do(() => overlay.LoadingText.text));

        rig.Do(overlay.CancelAd);
        // A second cancel, such as a double click, must do nothing: the cancelled count stays at
        // one.
        rig.Do(overlay.CancelAd);
        Assert.Equal((1, false, 1f), (cancelled, rig.WaitingOverlay, rig.TimeScale));
        // Cancelling the wait runs neither callback, so the caller hears of it only through
        // OnAdCancelled.
        Assert.Empty(events);
    }

    [Fact]
    public void Offline_nothing_shows_no_callback_runs_and_the_app_open_callback_runs_at_once()
    {
        // With an interval of 1 the first request would show an interstitial, so only being
        // offline can keep it back.
        using var rig = new AdsRig(TableOf(AdsManagement.INTERSTITIAL_INTERVAL_KEY, "1"));
        rig.Online = false;
        var events = new List<string>();
        rig.Do(() => AdsManagement.ShowInterstitialAd(() => events.Add("closed")));
        rig.Do(() => AdsManagement.ShowRewardedAd(() => events.Add("reward"), () => events.Add("end")));
        rig.Do(() => rig.Manager.ShowAppOpenAd(() => events.Add("app-open")));
        rig.Settle();
        // The interstitial and rewarded callbacks are dropped, not postponed. The app-open
        // callback still runs, so code that continues from it is not left waiting.
        Assert.Equal(["app-open"], events);
        Assert.Null(rig.Showing);
        Assert.Equal((false, 1f), (rig.WaitingOverlay, rig.TimeScale));
    }

    /// <summary>
    /// Upper and lower case are alike ("es" counts as "ES"), and CH and NO are asked too although
    /// they are outside the EU. Without a region nothing is asked.
    /// </summary>
    [Theory]
    [InlineData("ES", true)]
    [InlineData("DE", true)]
    [InlineData("CH", true)]
    [InlineData("NO", true)]
    [InlineData("es", true)]
    [InlineData("GR", false)]
    [InlineData("GB", false)]
    [InlineData("US", false)]
    [InlineData(null, false)]
    public void The_consent_is_asked_in_the_european_regions_once_and_holds_the_screen_meanwhile(string? region, bool european)
    {
        using var rig = new AdsRig(region: region);
        Assert.Equal(european, rig.Host.Do(rig.Manager.IsFromEU));
        // The test has requested nothing yet: the form is already there once the rig is built.
        var form = rig.Host.FindFirst<HouseConsentForm>();
        Assert.Equal(european, form is not null);
        Assert.Equal(european, rig.AdShowing);
        if (!european) return;

        rig.Host.Click("Consent Accept");
        rig.Settle();
        Assert.False(rig.AdShowing);
        Assert.Equal(1, rig.Host.Do(() => PlayerPrefs.GetInt(HouseAdNetwork.CONSENT_KEY, -1)));
        var asked = false;
        // Now that the consent is stored, the same request runs its callback at once and opens no
        // second form.
        rig.Do(() => rig.Network.ShowConsentFormIfRequired(() => asked = true));
        Assert.True(asked);
        Assert.Null(rig.Host.FindFirst<HouseConsentForm>());
    }

    /// <summary>
    /// Searches the scene anew on each call and gives null while no banner is up, so a result
    /// should not be kept across a hide and a show.
    /// </summary>
    private static HouseBannerView? Banner(AdsRig rig) => rig.Host.FindFirst<HouseBannerView>();

    [Fact]
    public void The_banner_comes_a_second_after_its_screen_opens_and_goes_under_a_panel_that_hides_it()
    {
        using var rig = new AdsRig();
        var panel = new HideBannerOnOpen();
        rig.Do(() =>
        {
            rig.Host.Context.PersistentRoot.AddChild(new BannerInvocator(1));
            // Switched off before it is added, so that it does not count as an open panel while
            // the first banner is due.
            panel.Active = false;
            rig.Host.Context.PersistentRoot.AddChild(panel);
        });
        rig.Step(0.9);
        Assert.Null(Banner(rig));
        // 0.9 and 0.3 make 1.2 seconds, so the banner has to appear around the one-second mark.
        // The same two steps are used again after the panel closes.
        rig.Step(0.3);
        Assert.NotNull(Banner(rig));
        Assert.Equal(["Banner"], rig.Watched);

        rig.Do(() => panel.Active = true);
        rig.Settle();
        Assert.Null(Banner(rig));
        Assert.False(rig.Host.Do(() => HideBannerOnOpen.canShowBanner));

        // Closing the panel does not bring the banner back at once: a new second has to pass
        // first.
        rig.Do(() => panel.Active = false);
        rig.Step(0.9);
        Assert.Null(Banner(rig));
        rig.Step(0.3);
        Assert.NotNull(Banner(rig));

        // It changes creative (and counts an impression) every 45 seconds.
        rig.Step(45);
        // The three are the first showing, the return after the panel closed, and one change of
        // creative within these 45 seconds.
        Assert.Equal(3, rig.Watched.Count(w => w == "Banner"));
    }

    [Fact]
    public void No_banner_before_the_loading_screen_has_closed_or_while_an_advertisement_shows()
    {
        using var rig = new AdsRig(TableOf(AdsManagement.INTERSTITIAL_INTERVAL_KEY, "1"));
        rig.LoadingPassed = false;
        rig.Do(() => rig.Host.Context.PersistentRoot.AddChild(new BannerInvocator(1)));
        // Two seconds is well past the usual one-second delay, so the missing banner is due to the
        // loading screen and not to the wait.
        rig.Step(2);
        Assert.Null(Banner(rig));

        rig.LoadingPassed = true;
        rig.Do(() => AdsManagement.ShowBannerAd(1));
        rig.Step(0.5);
        Assert.NotNull(Banner(rig));
        rig.Do(() => AdsManagement.ShowInterstitialAd(null));
        rig.Settle();
        Assert.Null(Banner(rig));
        rig.CloseShowing();
        // No new banner request is made here; closing the interstitial is enough to bring the
        // banner back within 1.2 seconds.
        rig.Step(1.2);
        Assert.NotNull(Banner(rig));
    }

    [Theory]
    // Seconds of input held from the start of the run (none when 0), and whether 150 seconds in an interstitial shows.
    [InlineData(0, false, true)]
    [InlineData(100, false, false)]
    [InlineData(0, true, false)]
    public void Idle_for_150_seconds_outside_the_loading_screen_asks_for_an_interstitial(double touchAt, bool onLoadingScreen, bool shown)
    {
        using var rig = new AdsRig(TableOf(AdsManagement.INTERSTITIAL_INTERVAL_KEY, "1"));
        rig.LoadingPassed = !onLoadingScreen;
        // The two conditions are passed as functions, so the component can read the rig's current
        // values whenever it checks.
        rig.Do(() => rig.Host.Context.PersistentRoot.AddChild(new InterstitialIfInactive(() => rig.Online, () => rig.LoadingPassed)));
        if (touchAt > 0)
        {
            rig.Step(touchAt);
            // The button is pressed, held while Settle lets the game see it, then released.
            // Setting and clearing it in one go could pass unnoticed.
            rig.Do(() => InputState.Of(rig.Host.Context).SetMouseButton(MouseButton.Left, true));
            rig.Settle();
            rig.Do(() => InputState.Of(rig.Host.Context).SetMouseButton(MouseButton.Left, false));
        }
        // The touch time is subtracted so that every row stands at 149.5 seconds here and at 150.2
        // after the next step. With a touch at 100 only 50.2 of those seconds were idle, so
        // nothing shows yet.
        rig.Step(149.5 - touchAt);
        Assert.Null(rig.Showing);
        rig.Step(0.7);
        Assert.Equal(shown, rig.Showing is not null);
        if (touchAt > 0)
        {
            // Another 100 seconds bring the idle time since the touch to 150.2, so the touch
            // delayed the interstitial and did not cancel it.
            rig.Step(100);
            Assert.NotNull(rig.Showing);
        }
    }

    [Theory]
    // Whether an advertisement or a system dialog was marked as showing when the game left the foreground, hours
    // since the app-open advertisement loaded, and whether one shows on return.
    [InlineData(false, 0, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 4.1, false)]
    public void Coming_back_to_the_game_shows_the_app_open_advertisement_unless_an_advertisement_sent_it_away(bool markedShowing, double hours, bool shown)
    {
        using var rig = new AdsRig();
        rig.Do(() => rig.Network.ShowConsentFormIfRequired(() => { }));
        if (markedShowing) rig.Do(rig.Manager.SkipAppOpenAd);
        rig.Do(() => rig.Manager.OnApplicationPause(true));
        // When something was marked as showing, leaving the foreground is not recorded as a pause,
        // and this is what keeps the return quiet.
        Assert.Equal(!markedShowing, rig.Host.Do(() => rig.Manager.hasBeenPaused));
        // Moves the clock while the game is away. At 4.1 hours the loaded advertisement is too old
        // to be shown.
        rig.HoursOffset = hours;
        rig.Do(() => rig.Manager.OnApplicationPause(false));
        rig.Settle();
        Assert.Equal(shown, rig.Showing is { Creative.Format: AdFormat.AppOpen });
        // The flag is cleared on return in every case, so an earlier pause cannot trigger an
        // advertisement later.
        Assert.False(rig.Host.Do(() => rig.Manager.hasBeenPaused));
        if (!shown)
        {
            Assert.Equal(1f, rig.TimeScale);
            return;
        }
        rig.CloseShowing();
        Assert.Equal(["AppOpen"], rig.Watched);
        Assert.Equal((1f, false), (rig.TimeScale, rig.AdShowing));
    }
}
