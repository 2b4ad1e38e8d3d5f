/*
 * Runs a FakeLoadingScreen in small clock steps against an AdsRig and measures in host seconds
 * when the bar moves, an advertisement shows and the close event fires. Start sets the stored open
 * count, the connection and the creatives, then adds the screen to the tree; the tests step on
 * with Run.Until. The first two starts close at 3 seconds. From the third, being offline closes at
 * 2 seconds, a ready app-open advertisement shows at 2 seconds, and having none closes at 12.
 */
using Tessel.Engine;
using Tessel.Game.Ads.Loading;
using Tessel.Game.Lobby.Online;
using Tessel.Protocol.Ads;
using Xunit;

namespace Tessel.Game.Tests.Ads;

/// <summary>The loading screen's stages on the host's clock, with the real advertising manager behind it.</summary>
public sealed class LoadingScreenTests
{
    private sealed class Run(AdsRig rig, FakeLoadingScreen screen)
    {
        public AdsRig Rig { get; } = rig;
        public FakeLoadingScreen Screen { get; } = screen;
        /// <summary>
        /// Keeps the time of the first close only, while Closes counts each one, so a second close
        /// is noticed without moving the measured time.
        /// </summary>
        public double? ClosedAt;
        public int Closes;
        public double Now => Rig.Host.Clock.Seconds;
        public float Bar => Rig.Host.Do(() => Screen.slider.value);

        /// <summary>Steps until <paramref name="condition"/> holds (at most 20 seconds) and answers the seconds it took.</summary>
        public double Until(Func<bool> condition)
        {
            // Reaching the limit does not throw; it returns about 20, so callers must assert the
            // outcome themselves. Steps of 1/60 second mean an event is seen up to about a frame
            // late.
            var from = Now;
            while (!condition() && Now - from < 20) Rig.Step(1.0 / 60);
            return Now - from;
        }
    }

    private static Run Start(int startsBefore, bool online = true, bool appOpen = true)
    {
        var creatives = AdsRig.DefaultCreatives().Where(c => appOpen || c.Format != AdFormat.AppOpen).ToList();
        // The initializer runs after the constructor, so the manager has already settled for ten
        // frames with Online and LoadingPassed true before these values apply.
        var rig = new AdsRig(creatives: creatives) { LoadingPassed = false, Online = online };
        Run? run = null;
        var screen = rig.Host.Do(() =>
        {
            // With zero earlier starts the key is left unset, which covers a fresh installation.
            if (startsBefore > 0) PlayerPrefs.SetInt(FakeLoadingScreen.OPEN_COUNT_KEY, startsBefore);
            var s = new FakeLoadingScreen(() => rig.Online);
            s.OnClose += () =>
            {
                run!.Closes++;
                run.ClosedAt ??= rig.Host.Clock.Seconds;
            };
            return s;
        });
        // Must be set before the screen joins the tree, because the close handler dereferences
        // run.
        run = new Run(rig, screen);
        run.Rig.Do(() => rig.Host.Context.PersistentRoot.AddChild(screen));
        return run;
    }

    [Theory]
    // Starts of the installation before this one, online, an app-open creative, and when the screen closes.
    [InlineData(0, true, true, 3.0)]
    [InlineData(1, true, true, 3.0)]
    [InlineData(2, false, true, 2.0)]
    [InlineData(2, true, false, 12.0)]
    public void The_screen_fills_and_closes_in_its_stages(int startsBefore, bool online, bool appOpen, double closesAfter)
    {
        var run = Start(startsBefore, online, appOpen);
        using var rig = run.Rig;
        var start = run.Now;
        // A step of zero seconds lets the screen begin while the clock still stands at start.
        rig.Host.Step(0);
        Assert.Equal(startsBefore + 1, rig.Host.Do(FakeLoadingScreen.GetOpenCount));
        Assert.False(rig.Host.Do(() => LoadingScreenGate.hasPassedLoadingScreen));
        if (startsBefore >= 2 && online)
        {
            run.Until(() => run.Now - start >= 1.02);
            // About a fifth of the bar per second in this stretch: 1.02 seconds gives roughly
            // 0.204.
            Assert.InRange(run.Bar, 0.2f, 0.22f);
        }
        run.Until(() => run.ClosedAt is not null);
        Assert.InRange(run.ClosedAt!.Value - start, closesAfter - 0.1, closesAfter + 0.15);
        Assert.Equal(1f, run.Bar, 3);
        Assert.Null(rig.Showing);
        Assert.Equal(1, run.Closes);
        Assert.True(rig.Host.Do(() => FakeLoadingScreen.hasPassedLoadingScreen && LoadingScreenGate.hasPassedLoadingScreen));
        Assert.False(rig.Host.Do(() => run.Screen.loadingScreen.ActiveInHierarchy));
    }

    [Fact]
    public void From_the_third_start_an_app_open_advertisement_ready_at_the_first_check_shows_at_two_seconds_and_the_bar_waits_behind_it()
    {
        var run = Start(2);
        using var rig = run.Rig;
        var start = run.Now;
        run.Until(() => rig.Showing is not null);
        Assert.InRange(run.Now - start, 1.95, 2.1);
        Assert.Equal(AdFormat.AppOpen, rig.Showing!.Creative.Format);
        Assert.InRange(run.Bar, 0.39f, 0.41f);

        // Two more seconds pass and the bar stays near 0.4, so the advertisement is holding it.
        rig.Step(2);
        Assert.InRange(run.Bar, 0.39f, 0.41f);
        Assert.Null(run.ClosedAt);
        var view = rig.Showing!;
        run.Until(() => rig.Host.Do(() => view.Closeable));
        rig.Do(view.Close);
        var closed = run.Now;
        run.Until(() => run.ClosedAt is not null);
        // The screen needs about one more second after the advertisement closes, wherever the bar
        // had stopped.
        Assert.InRange(run.ClosedAt!.Value - closed, 0.9, 1.15);
        Assert.Equal(["AppOpen"], rig.Watched);
    }

    [Fact]
    public void A_later_screen_of_the_same_run_closes_at_once_without_showing()
    {
        var run = Start(0);
        using var rig = run.Rig;
        // The first screen has to finish, since its passed flag is what makes the later one close
        // at once.
        run.Until(() => run.ClosedAt is not null);
        var closes = 0;
        var later = rig.Host.Do(() =>
        {
            var s = new FakeLoadingScreen(() => true);
            s.OnClose += () => closes++;
            rig.Host.Context.PersistentRoot.AddChild(s);
            return s;
        });
        rig.Host.Frames(2);
        Assert.Equal(1, closes);
        Assert.False(rig.Host.Do(() => later.loadingScreen.ActiveInHierarchy));
        // Still 1: the later screen does not count as another start.
        Assert.Equal(1, rig.Host.Do(FakeLoadingScreen.GetOpenCount));
    }
}
