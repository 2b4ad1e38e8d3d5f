/*
 * Draws what the house provider puts above the game: the full-screen advertisement, the banner
 * strip and the consent question. Each view builds its canvas in its constructor and reports back
 * only through the callbacks it was given, so it knows nothing of the handles or the network. The
 * two advertising views count unscaled time in Update, one towards payment and closing, the other
 * towards the next creative. The consent form has no clock and waits for one of its two buttons.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;
using Tessel.Protocol.Ads;

namespace Tessel.Game.Ads.HouseAds;

/// <summary>
/// A full-screen house advertisement: the creative over the sky, an "Ad" tag and a countdown in the top corner, which
/// turns into a close button after the creative's close delay. A rewarded one pays (<c>onCompleted</c>) when it has
/// run its whole time; closing it earlier pays nothing. Counted in real time.
/// </summary>
public sealed class HouseAdView : Node
{
    /// <summary>
    /// Above the loading screen (850) and the banner (240); the consent form uses the same order.
    /// </summary>
    public const int SORTING_ORDER = 950;

    private readonly AdCreative _creative;
    private readonly Action _onCompleted;
    private readonly Action _onClosed;
    private readonly double _runSeconds;
    private readonly double _closeAfter;
    private readonly Label _countdown;
    private readonly ThemeButton _close;
    private bool _completed;
    private bool _closed;

    public HouseAdView(AdCreative creative, double minimumSeconds, Action onCompleted, Action onClosed) : base("House Ad " + creative.Format)
    {
        _creative = creative;
        _onCompleted = onCompleted;
        _onClosed = onClosed;
        // The longer time wins: a creative of 15 seconds shown with a minimum of 20 runs for 20.
        _runSeconds = Math.Max(creative.Seconds, minimumSeconds);
        // A rewarded advertisement cannot be closed before it pays; any other after its delay, or its minimum.
        _closeAfter = creative.Format == AdFormat.Rewarded ? _runSeconds : Math.Max(creative.CloseAfterSeconds, minimumSeconds);
        Add(Theme.Canvas("House Ad Canvas", SORTING_ORDER).WithChildren(
            Theme.Backdrop("House Ad Backdrop").Stretch(),
            Theme.Card("House Ad Tag", Palette.Amber, Theme.RADIUS_SMALL)
                .Place(Anchor.TopLeft, new Vector2(24, -24), new Vector2(64, 36))
                .WithChildren(Theme.Literal("Ad", Theme.LabelText.WithColor(Palette.Ink).WithAlignment(TextAlignment.Center), "House Ad Tag Text").Stretch()),
            Theme.Text(creative.HeadlineKey, Theme.DisplayText.WithColor(Palette.OnColor), "House Ad Headline")
                .Span(Anchor.Top, new Vector2(120, -150), new Vector2(-120, -40)),
            new CreativePicture(creative, "House Ad Picture").Span(Anchor.Fill, new Vector2(240, 130), new Vector2(-240, -170)),
            Theme.Text("_AD_TAGLINE", Theme.BodyText.WithColor(Palette.OnColor), "House Ad Tagline")
                .Span(Anchor.Bottom, new Vector2(120, 30), new Vector2(-120, 90)),
            Theme.Card("House Ad Countdown", Palette.Paper.WithAlpha(0.9f), Theme.RADIUS_LARGE)
                .Place(Anchor.TopRight, new Vector2(-24, -24), new Vector2(64, 64))
                .WithChildren(_countdown = Theme.Literal("", Theme.HeadingText, "House Ad Countdown Text").Stretch()),
            _close = Theme.CloseButton(Close, "House Ad Close")
                .Place(Anchor.TopRight, new Vector2(-28, -26), new Vector2(56, 60))));
        // Hidden from the start, so Closeable is already false before the first Update.
        _close.Active = false;
    }

    public AdCreative Creative => _creative;
    public double Elapsed { get; private set; }
    public ThemeButton CloseButton => _close;
    /// <summary>
    /// Read from the button itself, so it changes only in Update, together with what the player
    /// sees.
    /// </summary>
    public bool Closeable => _close.Active;

    protected override void Update()
    {
        if (_closed) return;
        Elapsed += Time.unscaledDeltaTime;
        // Pays once. For a rewarded creative the closing delay equals the running time, so this
        // comes before the button appears in the same update, and the reward is reported before
        // any closing.
        if (!_completed && _creative.Format == AdFormat.Rewarded && Elapsed >= _runSeconds)
        {
            _completed = true;
            _onCompleted();
        }
        var closeable = Elapsed >= _closeAfter;
        _close.Active = closeable;
        // The label's parent is its card, so the whole countdown gives way to the close button in
        // the same corner.
        _countdown.Parent!.Active = !closeable;
        // Rounded up, so 4.2 seconds left reads 5 and 0 is reached only when the delay is over.
        _countdown.text = Math.Ceiling(Math.Max(0, _closeAfter - Elapsed)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The close button: the advertisement goes and the provider reports its dismissal.</summary>
    public void Close()
    {
        // Repeated and early calls do nothing, which also covers code that calls Close without
        // going through the button.
        if (_closed || Elapsed < _closeAfter) return;
        // Marked closed and destroyed before the callback, so whatever the callback opens next
        // does not meet this view still running.
        _closed = true;
        Destroy();
        _onClosed();
    }
}

/// <summary>The banner: a strip along the top or the bottom with the creative's headline and picture, changing
/// creative every refresh.</summary>
public sealed class HouseBannerView : Node
{
    public const int SORTING_ORDER = 240;
    public const float HEIGHT = 50;

    private readonly int _refreshSeconds;
    private readonly Func<AdCreative?> _next;
    private readonly Action _onImpression;
    private readonly UINode _strip;
    private double _shownFor;

    public HouseBannerView(AdCreative creative, bool bottom, int refreshSeconds, Func<AdCreative?> next, Action onImpression) : base("House Banner")
    {
        _refreshSeconds = refreshSeconds;
        _next = next;
        _onImpression = onImpression;
        // The strip is 50 high and touches its edge: offsets run from 0 to 50 at the bottom and
        // from -50 to 0 at the top.
        Add(Theme.Canvas("House Banner Canvas", SORTING_ORDER).WithChildren(
            _strip = new Image(Palette.Ink.WithAlpha(0.92f), "House Banner Strip")
                .Span(bottom ? Anchor.Bottom : Anchor.Top, new Vector2(0, bottom ? 0 : -HEIGHT), new Vector2(0, bottom ? HEIGHT : 0))));
        Show(creative);
    }

    public AdCreative? Creative { get; private set; }
    public UINode Strip => _strip;

    /// <summary>
    /// Replaces the whole content of the strip with a new tag and headline; the strip itself stays.
    /// Used for the first creative and for each refresh.
    /// </summary>
    private void Show(AdCreative creative)
    {
        Creative = creative;
        // Goes from the last child to the first, so the remaining indexes hold even if destroying
        // a child takes it out of the list.
        for (var i = _strip.Children.Count - 1; i >= 0; i--) _strip.Children[i].Destroy();
        _strip.Add(Theme.Card("House Banner Tag", Palette.Amber, Theme.RADIUS_SMALL)
            .Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(44, 28), pivot: new Vector2(0, 0.5f))
            .WithChildren(Theme.Literal("Ad", Theme.CaptionText.WithColor(Palette.Ink).WithAlignment(TextAlignment.Center), "House Banner Tag Text").Stretch()));
        _strip.Add(Theme.Text(creative.HeadlineKey, Theme.LabelText.WithColor(Palette.OnColor).WithAlignment(TextAlignment.Center), "House Banner Headline")
            .Stretch(70, 4, 70, 4));
    }

    protected override void Update()
    {
        // Zero or a negative interval means that the first creative stays for good.
        if (_refreshSeconds <= 0) return;
        _shownFor += Time.unscaledDeltaTime;
        if (_shownFor < _refreshSeconds) return;
        // Restarted before a creative is asked for, so when there is none the current one stays,
        // no impression is reported, and the next try comes a full interval later.
        _shownFor = 0;
        if (_next() is { } creative)
        {
            Show(creative);
            _onImpression();
        }
    }
}

/// <summary>The consent question asked once of a player in Europe: house advertisements either way, the answer kept.</summary>
public sealed class HouseConsentForm : Node
{
    /// <summary>
    /// The form only passes the answer on; storing it is left to the callback.
    /// </summary>
    public HouseConsentForm(Action<bool> answered) : base(nameof(HouseConsentForm))
    {
        // The form is removed before the answer is reported, so it is already on its way out when
        // the callback continues.
        void Answer(bool accepted)
        {
            Destroy();
            answered(accepted);
        }
        Add(Theme.Canvas("Consent Canvas", HouseAdView.SORTING_ORDER).WithChildren(
            Theme.Dim("Consent Dim"),
            Theme.Panel("Consent Panel", new Vector2(640, 320))
                .Place(Anchor.Center, Vector2.Zero, new Vector2(640, 320), pivot: new Vector2(0.5f))
                .WithChildren(
                    Theme.Heading("_AD_CONSENT_TITLE", "Consent Title").Span(Anchor.Top, new Vector2(24, -70), new Vector2(-24, -20)),
                    Theme.Body("_AD_CONSENT_DESC", "Consent Text").Stretch(32, 80, 32, 110),
                    Theme.SecondaryButton("_AD_CONSENT_NO", () => Answer(false), "Consent Decline")
                        .Place(Anchor.BottomLeft, new Vector2(32, 24), new Vector2(260, 64)),
                    Theme.PrimaryButton("_AD_CONSENT_YES", () => Answer(true), "Consent Accept")
                        .Place(Anchor.BottomRight, new Vector2(-292, 24), new Vector2(260, 64)))));
    }
}
