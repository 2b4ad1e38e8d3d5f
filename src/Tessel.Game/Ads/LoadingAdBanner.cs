using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Ads;

/// <summary>The overlay shown while a full-screen advertisement is awaited: a seconds count and, past nine
/// seconds, a cancel button that gives the game back.</summary>
public sealed class LoadingAdBanner : Node
{
    public const int SORTING_ORDER = 900;
    public const int CANCEL_AFTER_SECONDS = 9;
    public const string LOADING_KEY = "_AD_LOADING";

    private sealed class Cancelled
    {
        public Action? Handler;
    }

    private readonly Label _loadingText;
    private readonly ThemeButton _cancelButton;
    private Routine? _counting;

    public LoadingAdBanner() : base(nameof(LoadingAdBanner))
    {
        Add(Theme.Canvas("Loading Ad Canvas", SORTING_ORDER).WithChildren(
            Theme.Dim("Loading Ad Dim"),
            Theme.Panel("Loading Ad Panel", new Vector2(460, 250))
                .Place(Anchor.Center, Vector2.Zero, new Vector2(460, 250), pivot: new Vector2(0.5f))
                .WithChildren(
                    _loadingText = Theme.Literal("", Theme.HeadingText, "Loading Ad Text").Stretch(24, 24, 24, 100),
                    _cancelButton = Theme.SecondaryButton(PopupCancelKey, CancelAd, "Loading Ad Cancel")
                        .Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(220, 64), pivot: new Vector2(0.5f, 0)))));
    }

    private const string PopupCancelKey = Popup.PopupManager.CANCEL_KEY;

    /// <summary>Runs once at the next cancel, then is cleared; one per game.</summary>
    public static Action? OnAdCancelled
    {
        get => EngineContext.Current.TryGetService<Cancelled>()?.Handler;
        set => EngineContext.Current.GetOrAddService(_ => new Cancelled()).Handler = value;
    }

    /// <summary>"LOADING AD..." on its own line, in the player's language.</summary>
    public static string loadingTextString => Localization.LocalizationSystem.GetLocalizedText(LOADING_KEY) + "\n";

    public Label LoadingText => _loadingText;
    public ThemeButton CancelButton => _cancelButton;

    protected override void OnEnable() => _counting = StartRoutine(CountRoutine());

    // Real seconds: the overlay is up exactly while game time is held.
    private IEnumerator CountRoutine()
    {
        var count = 0;
        while (true)
        {
            _loadingText.text = loadingTextString + count.ToString(CultureInfo.InvariantCulture);
            _cancelButton.Active = count > CANCEL_AFTER_SECONDS;
            yield return Wait.Realtime(1);
            count++;
        }
    }

    /// <summary>Gives up waiting: the manager stops, the cancel handler runs once, time runs again, the overlay goes.</summary>
    public void CancelAd()
    {
        StopRoutine(_counting);
        AdsManagement.instance?.CancelWaits();
        var handler = OnAdCancelled;
        OnAdCancelled = null;
        handler?.Invoke();
        Time.timeScale = 1;
        Active = false;
    }
}

/// <summary>An interstitial after 150 seconds without a touch, outside the first loading screen.</summary>
public sealed class InterstitialIfInactive : Node
{
    public const double IDLE_SECONDS = 150;

    private readonly Func<bool> _isOnline;
    private readonly Func<bool> _loadingScreenPassed;

    public InterstitialIfInactive(Func<bool>? isOnline = null, Func<bool>? loadingScreenPassed = null) : base(nameof(InterstitialIfInactive))
    {
        _isOnline = isOnline ?? (static () => Web.InternetChecker.IsConnected);
        _loadingScreenPassed = loadingScreenPassed ?? (static () => Loading.FakeLoadingScreen.hasPassedLoadingScreen);
    }

    public double timer { get; private set; }

    protected override void Awake()
    {
        if (!Web.Instances.Claim(this))
        {
            Destroy();
            return;
        }
        Web.Instances.KeepAcrossScenes(this);
        this.On<Scene>(h => SceneManager.sceneLoaded += h, h => SceneManager.sceneLoaded -= h, _ => timer = 0);
    }

    protected override void Update()
    {
        timer += Time.unscaledDeltaTime;
        if (Input.GetMouseButton(0) || Input.anyKey || !_loadingScreenPassed())
        {
            timer = 0;
            return;
        }
        if (timer < IDLE_SECONDS) return;
        timer = 0;
        if (_isOnline()) AdsManagement.ShowInterstitialAd(null);
    }
}
