/*
 * Drives the navigation manager in a headless host and checks which panel is current, where the
 * panels' anchors stand during and after a switch, and which panel is remembered for the way back.
 * A test builds a Menu, which puts four recording Panels under one NavigationManager on a canvas
 * and expects the first to be the main one. Engine state is read and changed inside Host.Do, while
 * Host.Advance moves the clock between a switch and its assertions. The positions asserted belong
 * to particular moments of a slide, so the sizes and the order of those advances matter.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Navigation;
using Tessel.Game.Presentation;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// Keeps the start values passed to OnSetupShown in call order, so a test can check the value
    /// and also how often the hook ran. ReEnable decides what CanReEnableCanvas answers, and with
    /// it whether the panel takes input once it is shown.
    /// </summary>
    private sealed class Panel(string name) : NavigationElement(name)
    {
        public List<NavigationStart> Starts { get; } = [];

        public bool ReEnable { get; set; } = true;

        protected override void OnSetupShown(NavigationStart start) => Starts.Add(start);

        public override bool CanReEnableCanvas() => ReEnable;
    }

    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// The network callback runs before the manager is made, so the connection state is already
        /// set when a first panel is chosen; without the callback no test network is installed. The
        /// more callback runs once the panels belong to the manager but before the manager joins
        /// the canvas, which is the moment to attach buttons.
        /// </summary>
        public Menu(Action<TestNetwork>? network = null, float width = 1280, float height = 720, Action<Panel[]>? more = null)
        {
            // The order is a contract: the named properties below and the indexes in Starts rely
            // on Main 0, Online 1, Browser 2 and Room 3.
            Panels = [new Panel("Main"), new Panel("Online"), new Panel("Browser"), new Panel("Room")];
            Host = PresentationFixture.CanvasHost(canvas =>
            {
                if (network is not null) network(new TestNetwork().Install());
                var manager = new NavigationManager();
                foreach (var p in Panels)
                {
                    p.Add(new Image(Color.White, p.Name + " Face"));
                    manager.Add(p);
                }
                more?.Invoke(Panels);
                canvas.Add(manager);
            }, width, height);
            // One frame lasts 0.01 s at this rate, and the half-way check of the slide test counts
            // on that.
            Host.FrameRate = 100;
        }

        public HeadlessHost Host { get; }

        public Panel[] Panels { get; }

        public Panel Main => Panels[0];
        public Panel Online => Panels[1];
        public Panel Browser => Panels[2];
        public Panel Room => Panels[3];

        public NavigationManager Manager => Host.Do(() => NavigationManager.Instance!);

        public (Vector2 Min, Vector2 Max) Anchors(Panel p) => Host.Do(() => (p.anchorMin, p.anchorMax));

        public float Alpha(Panel p) => Host.Do(() => p.canvasGroup!.alpha);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A row holds the network state, the index of the panel that should open and the start value
    /// it should receive. "offline" matches neither condition in the test, so the network is
    /// installed but left as it is.
    /// </summary>
    public static TheoryData<string, int, NavigationStart> Starts => new()
    {
        { "offline", 0, NavigationStart.Main },
        { "connected", 1, NavigationStart.Connected },
        { "in room", 3, NavigationStart.InRoom },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_menu_opens_on_the_panel_that_fits_where_the_player_is(string state, int index, NavigationStart start)
    {
        using var menu = new Menu(network =>
        {
            if (state == "connected") network.Connected();
            if (state == "in room") network.InRoom();
        });
        var shown = menu.Panels[index];
        Assert.Same(shown, menu.Manager.CurrentNavigation);
        Assert.Same(menu.Main, menu.Manager.MainNavigation);
        // Comparing with a one-item list also fails if the shown panel is set up twice.
        Assert.Equal([start], shown.Starts);
        menu.Host.Do(() =>
        {
            // The three other panels count as well: they must be inactive, transparent and closed
            // to raycasts, or a hidden panel could swallow clicks meant for the shown one.
            foreach (var p in menu.Panels)
            {
                Assert.Equal(p == shown, p.Active);
                Assert.Equal(p == shown ? 1f : 0f, p.canvasGroup!.alpha);
                Assert.Equal(p == shown, p.canvasGroup.blocksRaycasts);
            }
        });
    }

    [Fact]
    public void A_switch_slides_the_panels_by_their_anchors_with_an_overshoot_and_leaves_the_old_one_off()
    {
        using var menu = new Menu();
        // The first direction is the side the new panel comes from, the second the side the old
        // one leaves to.
        menu.Host.Do(() => menu.Manager.SwitchNavigation(menu.Online, false, TransitionType.Right, TransitionType.Left));
        // At the start: the new panel sits one screen to the right, the old one is still in place.
        Assert.Equal((new Vector2(1, 0), new Vector2(2, 1)), menu.Anchors(menu.Online));
        Assert.Equal((Vector2.Zero, Vector2.One), menu.Anchors(menu.Main));
        Assert.True(menu.Host.Do(() => menu.Online.Active));
        // The incoming panel is active from the start so it can be seen sliding, but it takes no
        // input until the slide has ended, as the last block checks.
        Assert.False(menu.Host.Do(() => menu.Online.canvasGroup!.blocksRaycasts));

        // Half-way, on the out-back curve, which overshoots before it settles.
        menu.Host.Advance(0.01 + 0.175);
        // Both panels move by the same eased amount e. The incoming one goes from 1 to 0 and
        // stands at 1 - e, the outgoing one goes from 0 to -1 and stands at -e. One decimal place
        // is compared, so a small timing difference does not matter.
        var e = Easing.Evaluate(Ease.OutBack, 0.5f);
        Assert.Equal(1 - e, menu.Anchors(menu.Online).Min.X, 1);
        Assert.Equal(-e, menu.Anchors(menu.Main).Min.X, 1);
        // The clock is now at 0.285 s, late in the slide but before its end at 0.35 s, so both the
        // overshoot and a partial fade can be seen.
        menu.Host.Advance(0.1);
        Assert.True(menu.Anchors(menu.Online).Min.X < 0, "the incoming panel overshoots");
        Assert.True(menu.Alpha(menu.Main) is > 0f and < 1f, "a wide screen fades the outgoing panel");

        menu.Host.Advance(0.2);
        Assert.Equal((Vector2.Zero, Vector2.One), menu.Anchors(menu.Online));
        Assert.Equal((new Vector2(-1, 0), new Vector2(0, 1)), menu.Anchors(menu.Main));
        menu.Host.Do(() =>
        {
            Assert.False(menu.Main.Active);
            Assert.Equal(0f, menu.Main.canvasGroup!.alpha);
            Assert.True(menu.Online.canvasGroup!.blocksRaycasts);
            // Zero offsets with anchors from 0 to 1 mean the panel fills its parent exactly.
            Assert.Equal((Vector2.Zero, Vector2.Zero), (menu.Online.offsetMin, menu.Online.offsetMax));
        });
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(720, 1280, false)]
    public void The_outgoing_panel_fades_only_on_a_screen_wider_than_high(float width, float height, bool fades)
    {
        using var menu = new Menu(width: width, height: height);
        menu.Host.Do(() => menu.Manager.SwitchNavigation(menu.Online, false, TransitionType.Up, TransitionType.Down));
        // Still part-way through the slide. An alpha below 0.99 counts as fading, so on the tall
        // screen the outgoing panel must still be practically opaque here.
        menu.Host.Advance(0.2);
        Assert.Equal(fades, menu.Alpha(menu.Main) < 0.99f);
        // The "is var a" pattern matches whatever is returned and only names the result so both
        // corners fit in one tuple; the default branch is not reached.
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 2)), menu.Host.Do(() => NavigationManager.GetTransitionAnchor(TransitionType.Up) is var a ? (a.anchorMin, a.anchorMax) : default));
        menu.Host.Advance(0.3);
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 2)), menu.Anchors(menu.Main));
        // Both screen shapes end at alpha 0: the shape decides whether the panel fades on the way,
        // not whether it ends up hidden.
        Assert.Equal(0f, menu.Alpha(menu.Main));
    }

    [Fact]
    public void Opening_the_current_panel_again_does_nothing()
    {
        using var menu = new Menu();
        // Passing true normally stores the replaced panel in TmpNavigation. Here the panel would
        // replace itself, so nothing may be stored and no slide may start.
        menu.Host.Do(() => menu.Main.OnOpenNavigation(true, TransitionType.Right, TransitionType.Left));
        Assert.False(menu.Host.Do(() => menu.Main.IsTransitioning));
        Assert.Null(menu.Manager.TmpNavigation);
        Assert.Equal((Vector2.Zero, Vector2.One), menu.Anchors(menu.Main));
    }

    [Fact]
    public void A_detour_returns_to_the_panel_it_replaced_and_a_plain_close_returns_to_the_main_panel()
    {
        // Being connected makes Online the starting panel, which keeps the two ways back apart:
        // from Main, returning to the replaced panel and returning to the main panel would look
        // the same.
        using var menu = new Menu(network => network.Connected());
        Assert.Same(menu.Online, menu.Manager.CurrentNavigation);

        menu.Host.Do(() => menu.Browser.OnOpenNavigation(true, TransitionType.Right, TransitionType.Left));
        menu.Host.Advance(0.5);
        Assert.Same(menu.Online, menu.Manager.TmpNavigation);
        // True takes the way back through TmpNavigation, which is used up by it and becomes null.
        menu.Host.Do(() => menu.Browser.OnCloseNavigation(true, TransitionType.Left, TransitionType.Right));
        menu.Host.Advance(0.5);
        Assert.Same(menu.Online, menu.Manager.CurrentNavigation);
        Assert.Null(menu.Manager.TmpNavigation);
        Assert.True(menu.Host.Do(() => menu.Online.Active && !menu.Browser.Active));

        menu.Host.Do(() => menu.Browser.OnOpenNavigation(true, TransitionType.Right, TransitionType.Left));
        menu.Host.Advance(0.5);
        // False ignores the remembered panel and goes to Main, although Online was the one
        // replaced.
        menu.Host.Do(() => menu.Browser.OnCloseNavigation(false, TransitionType.Left, TransitionType.Right));
        menu.Host.Advance(0.5);
        Assert.Same(menu.Main, menu.Manager.CurrentNavigation);
        // The detour was not taken back, so it is still remembered.
        Assert.Same(menu.Online, menu.Manager.TmpNavigation);
        Assert.True(menu.Host.Do(() => menu.Main.Active && !menu.Browser.Active && !menu.Online.Active));
    }

    [Fact]
    public void A_new_transition_first_finishes_the_running_one()
    {
        using var menu = new Menu();
        menu.Host.Do(() => menu.Manager.SwitchNavigation(menu.Online, false, TransitionType.Right, TransitionType.Left));
        // 0.1 s is well inside the slide, so the next switch meets Online while it is still coming
        // in and makes it the outgoing panel.
        menu.Host.Advance(0.1);
        Assert.True(menu.Host.Do(() => menu.Online.IsTransitioning));
        menu.Host.Do(() => menu.Manager.SwitchNavigation(menu.Browser, false, TransitionType.Down, TransitionType.Up));
        // The online panel's slide-in was completed (it is fully in place) before its slide-out began.
        Assert.Equal((Vector2.Zero, Vector2.One), menu.Anchors(menu.Online));
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 2)), menu.Anchors(menu.Browser));
        menu.Host.Advance(0.5);
        Assert.Equal((new Vector2(0, -1), new Vector2(1, 0)), menu.Anchors(menu.Online));
        // Main was the outgoing panel of the interrupted switch; it must end up off too, not be
        // left active half-way out.
        Assert.False(menu.Host.Do(() => menu.Online.Active || menu.Main.Active));
        Assert.Same(menu.Browser, menu.Manager.CurrentNavigation);
    }

    [Fact]
    public void Open_and_close_buttons_switch_their_panel_and_a_panel_may_keep_input_off()
    {
        Button open = null!, close = null!;
        // The callback runs inside the Menu constructor and fills open and close there. Both
        // buttons have the same place and size but sit on different panels, so which one a click
        // reaches depends on the panel that is shown and takes input.
        using var menu = new Menu(more: panels =>
        {
            open = new Button("Open", "Open Browser");
            open.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
            panels[0].Add(open);
            panels[2]._openNavigationButton = open;
            close = new Button("Close", "Close Browser");
            close.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
            panels[2].Add(close);
            panels[2]._closeNavigationButton = close;
        });
        menu.Browser.ReEnable = false;
        menu.Host.Click("Open Browser");
        menu.Host.Advance(0.5);
        Assert.Same(menu.Browser, menu.Manager.CurrentNavigation);
        Assert.Equal((Vector2.Zero, Vector2.One), menu.Anchors(menu.Browser));
        Assert.False(menu.Host.Do(() => menu.Browser.canvasGroup!.blocksRaycasts));
        menu.Host.Click("Close Browser");
        Assert.Same(menu.Browser, menu.Manager.CurrentNavigation); // the click did not reach it

        menu.Browser.ReEnable = true;
        // Showing Browser again with ReEnable now true turns its raycasts back on, so the same
        // click as before gets through. The cast 99 is none of the directions used elsewhere here,
        // and the lookup must still return an anchor that Show accepts.
        menu.Host.Do(() => menu.Browser.Show(NavigationManager.GetTransitionAnchor((TransitionType)99)));
        menu.Host.Click("Close Browser");
        menu.Host.Advance(0.5);
        Assert.Same(menu.Main, menu.Manager.CurrentNavigation);
        // Asking by the base type still finds a Panel, so the lookup accepts derived types and not
        // only an exact match.
        Assert.Equal(typeof(Panel), menu.Manager.GetNavigationElement<NavigationElement>()!.GetType());
        Assert.True(menu.Manager.IsCurrentNavigation(menu.Main));
    }
}
