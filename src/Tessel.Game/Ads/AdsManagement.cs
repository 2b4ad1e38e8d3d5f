using System.Collections;
using System.Globalization;
using Tessel.Engine;
using Tessel.Game.Ads.Loading;
using Tessel.Game.Analytics;
using Tessel.Game.Presentation;
using Tessel.Game.Settings;
using Tessel.Game.Web;
using Tessel.Protocol.Ads;

namespace Tessel.Game.Ads;

/// <summary>What the manager reads from the rest of the game; tests give their own.</summary>
public sealed class AdsEnvironment
{
    public Func<bool> IsOnline { get; init; } = static () => InternetChecker.IsConnected;

    /// <summary>True once the game-data table has loaded.</summary>
    public Func<bool> TableReady { get; init; } = static () => RequestAdInfo.instance?.initialized ?? false;

    /// <summary>A value of the game-data table, or null.</summary>
    public Func<string, string?> Table { get; init; } =
        static key => RequestAdInfo.instance is { } table && table.RequestValue(key, out var value) ? value : null;

    /// <summary>Reports a completed advertisement by its type ("Interstitial", "Rewarded", "AppOpen", "Banner").</summary>
    public Action<string> ReportWatched { get; init; } = static type => VelmoraAnalytics.Instance.PlayerWatchedAd(type);

    /// <summary>A uniform number in [0, 1).</summary>
    public Func<double> Random { get; init; } = static () => EngineContext.Current.Random.NextDouble();

    public Func<string?> Region { get; init; } = static () => Application.systemRegion;

    public Func<bool> LoadingScreenPassed { get; init; } = static () => FakeLoadingScreen.hasPassedLoadingScreen;

    public Func<DateTime> Now { get; init; } = static () => DateTime.UtcNow;
}

/// <summary>
/// The one advertising manager of a game (on the persistent root; a second one destroys itself). Once online with
/// the game-data table loaded it starts the provider, keeps one loaded advertisement of each full-screen kind, and
/// decides when each may show: interstitials every n-th request, rewarded videos (or an interstitial instead when
/// it pays better), the app-open advertisement on return, the banner when no panel forbids it. While a full-screen
/// advertisement is awaited or shown the game's time scale is 0; whatever must keep pace with the server runs on
/// real time.
/// </summary>
public sealed class AdsManagement : Node
{
    public const string INTERSTITIAL_INTERVAL_KEY = "InterstitialInterval";
    public const string TEST_ADS_KEY = "TestAds-Android";
    public const string CONTENT_RATING_KEY = "MaxAdContentRating";
    public const string TEST_INTERSTITIAL = "test-interstitial";
    public const string TEST_REWARDED = "test-rewarded";
    public const string TEST_APP_OPEN = "test-app-open";
    public const string TEST_BANNER = "test-banner";
    public const int BANNER_REFRESH_SECONDS = 45;
    public const double INTER_INSTEAD_OF_REWARDED = 0.9;

    public static readonly IReadOnlyList<string> EuropeanRegions =
    [
        "BE", "EL", "LT", "PT", "BG", "ES", "LU", "RO", "CZ", "FR", "HU", "SI", "DK", "HR", "MT", "SK",
        "DE", "IT", "NL", "FI", "EE", "CY", "AT", "SE", "IE", "LV", "PL", "UK", "CH", "NO", "IS", "LI",
    ];

    private sealed class State
    {
        public AdsManagement? Instance;
        public bool IsAdShowingNow;
        public event Action<bool>? Changed;
        public void Raise(bool showing) => Changed?.Invoke(showing);
    }

    private readonly IAdNetwork _network;
    private readonly AdsEnvironment _env;
    private readonly List<Action> _endOfFrame = [];

    // The waits a full-screen request starts (and the banner's), kept apart so that stopping them leaves the
    // start-up alone.
    private readonly Node _waits = new("Ads Waits");

    private Action? _interstitialClosedCallback;
    private Action? _rewardVideoWatchedCallback;
    private Action? _rewardVideoEndCallback;
    private Action? _appOpenClosedCallback;
    private double _rewardMinimumSeconds;

    public AdsManagement(IAdNetwork network, AdsEnvironment? environment = null, int interstitialFrequency = 3) : base(nameof(AdsManagement))
    {
        _network = network;
        _env = environment ?? new AdsEnvironment();
        this.interstitialFrequency = interstitialFrequency;
        var settings = GameSettings.Current;
        wAppId = settings.AdAppId;
        wInterstitialId = settings.AdInterstitialId;
        wRewardedId = settings.AdRewardedId;
        wAppOpenId = settings.AdAppOpenId;
        wBannerId = settings.AdBannerId;
    }

    public static AdsManagement? instance => EngineContext.Current.TryGetService<State>()?.Instance is { IsDestroyed: false } live ? live : null;

    /// <summary>A full-screen advertisement or a system dialog has the screen. Setting it true hides the banner.</summary>
    public static bool IsAdShowingNow
    {
        get => EngineContext.Current.TryGetService<State>()?.IsAdShowingNow ?? false;
        set
        {
            var s = EngineContext.Current.GetOrAddService(_ => new State());
            if (value) HideBannerAd();
            if (s.IsAdShowingNow == value) return;
            s.IsAdShowingNow = value;
            s.Raise(value);
        }
    }

    /// <summary>Told each change of <see cref="IsAdShowingNow"/>, in the current game.</summary>
    public static event Action<bool>? AdShowingChanged
    {
        add => EngineContext.Current.GetOrAddService(_ => new State()).Changed += value;
        remove => EngineContext.Current.GetOrAddService(_ => new State()).Changed -= value;
    }

    public LoadingAdBanner? loadingCanvas { get; set; }
    public int interstitialFrequency { get; private set; }
    public int counterForServerFreq { get; private set; }
    public bool hasCheckedInternetInterstitial { get; private set; }
    public string wAppId { get; set; }
    public string wInterstitialId { get; set; }
    public string wRewardedId { get; set; }
    public string wAppOpenId { get; set; }
    public string wBannerId { get; set; }
    public SdkInterstitialAd? interstitial { get; private set; }
    public SdkRewardedAd? rewarded { get; private set; }
    public SdkAppOpenAd? appOpen { get; private set; }
    public bool adsInitialized { get; private set; }
    public bool hasBeenPaused { get; private set; }
    public IAdNetwork Network => _network;

    public bool IsOnline => _env.IsOnline();

    /// <summary>The manager stops acting (no interstitial, app-open callback at once) while disabled.</summary>
    public bool enabled { get; set; } = true;

    // ---- life --------------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        var s = Context!.GetOrAddService(_ => new State());
        if (s.Instance is { IsDestroyed: false } live && live != this)
        {
            Destroy();
            return;
        }
        s.Instance = this;
        Instances.KeepAcrossScenes(this);
        Add(_waits);
        Add(loadingCanvas ??= new LoadingAdBanner());
        loadingCanvas.Active = false;
        this.On<bool>(h => Application.pauseChanged += h, h => Application.pauseChanged -= h, OnApplicationPause);
        StartRoutine(StartUpRoutine());
    }

    protected override void OnDestroy()
    {
        if (Context?.TryGetService<State>() is { } s && s.Instance == this) s.Instance = null;
    }

    // Dismissals and rewards are handled at the end of the frame in which the provider raised them.
    protected override void LateUpdate()
    {
        while (_endOfFrame.Count > 0)
        {
            var due = _endOfFrame.ToArray();
            _endOfFrame.Clear();
            foreach (var action in due) action();
        }
    }

    private void Defer(Action action) => _endOfFrame.Add(action);

    private IEnumerator StartUpRoutine()
    {
        Log.Info("Waiting for internet connection");
        yield return Wait.Until(_env.IsOnline);
        yield return Wait.Until(_env.TableReady);
        InitializeAdSdk(wAppId);
    }

    public void InitializeAdSdk(string appId)
    {
        var rating = "T";
        if (_env.Table(CONTENT_RATING_KEY) is { } given)
        {
            Log.Info("WR-DETECTED");
            rating = given;
        }
        _network.MaxContentRating = rating == "MA" ? AdContentRating.Mature : AdContentRating.Teen;
        _network.DirectedAtChildren = false;
        interstitial = new SdkInterstitialAd(_network) { Defer = Defer };
        rewarded = new SdkRewardedAd(_network) { Defer = Defer };
        appOpen = new SdkAppOpenAd(_network, _env.Now) { Defer = Defer };
        _network.Initialize(appId, () => Defer(OnInitialized));
    }

    private void OnInitialized()
    {
        if (IsFromEU())
        {
            // The consent form must not count as leaving the game.
            IsAdShowingNow = true;
            _network.ShowConsentFormIfRequired(() => IsAdShowingNow = false);
        }
        Log.Info("Advertising initialisation complete");
        RequestAllAds();
        adsInitialized = true;
    }

    public void RequestAllAds()
    {
        RequestInterstitial();
        RequestRewardedVideo();
        RequestAppOpenAd();
    }

    private bool TestMode => _env.Table(TEST_ADS_KEY) == "1";

    private string UnitId(string test, string configured)
    {
        if (!TestMode) return configured;
        Log.Info("Requesting a test advertisement: " + test);
        return test;
    }

    public void RequestInterstitial()
    {
        if (interstitial is null) return;
        interstitial.OnAdClosed = () => OnInterstitialClosed();
        interstitial.LoadAd(UnitId(TEST_INTERSTITIAL, wInterstitialId));
    }

    public void RequestRewardedVideo()
    {
        if (rewarded is null) return;
        rewarded.OnUserEarnedReward = () => _rewardVideoWatchedCallback?.Invoke();
        rewarded.OnAdClosed = OnRewardedClosed;
        rewarded.LoadAd(UnitId(TEST_REWARDED, wRewardedId));
    }

    public void RequestAppOpenAd()
    {
        if (appOpen is null) return;
        appOpen.OnAdClosed = OnAppOpenClosed;
        appOpen.LoadAd(UnitId(TEST_APP_OPEN, wAppOpenId));
    }

    // ---- interstitial ------------------------------------------------------------------------------------------

    /// <summary>Asks for an interstitial: every <see cref="interstitialFrequency"/>-th request shows one, and
    /// <paramref name="callback"/> runs when it closes. Requests that show nothing run no callback.</summary>
    public static void ShowInterstitialAd(Action? callback)
    {
        HideBannerAd();
        if (instance is not { } manager) return;
        if (!manager.enabled || !manager._env.IsOnline()) return;
        if (!manager.hasCheckedInternetInterstitial)
        {
            manager.hasCheckedInternetInterstitial = true;
            if (manager._env.Table(INTERSTITIAL_INTERVAL_KEY) is { } text
                && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frequency))
            {
                manager.interstitialFrequency = frequency;
            }
        }
        manager.counterForServerFreq++;
        if (manager.counterForServerFreq < manager.interstitialFrequency) return;
        manager.counterForServerFreq = 0;
        manager.ShowInterstitial(callback, 0);
    }

    private void ShowInterstitial(Action? onClosed, double minimumSeconds)
    {
        FreezeForAd();
        if (interstitial is null || interstitial.failed)
        {
            Log.Warning("The interstitial failed to load; requesting another");
            RequestInterstitial();
            return;
        }
        _waits.StartRoutine(ShowWhenReady(interstitial, () =>
        {
            _interstitialClosedCallback = () =>
            {
                onClosed?.Invoke();
                Unfreeze();
            };
        }, minimumSeconds));
    }

    private void OnInterstitialClosed()
    {
        var closed = _interstitialClosedCallback;
        _interstitialClosedCallback = null;
        closed?.Invoke();
        AdLeftTheScreen();
        RequestInterstitial();
        _env.ReportWatched("Interstitial");
    }

    // ---- rewarded ----------------------------------------------------------------------------------------------

    /// <summary>Shows a rewarded video (or, nine times in ten when it pays better, an interstitial that pays the same
    /// when it closes, kept on screen for <paramref name="minimumSeconds"/>). Offline, nothing runs.</summary>
    public static void ShowRewardedAd(Action rewardCallback, Action endCallback, double minimumSeconds = 0)
    {
        HideBannerAd();
        if (instance is not { } manager) return;
        if (!manager._env.IsOnline()) return;
        if (manager.IsInterBetterThanRewarded() && manager._env.Random() < INTER_INSTEAD_OF_REWARDED)
        {
            manager.ShowInterstitial(() =>
            {
                rewardCallback();
                endCallback();
            }, minimumSeconds);
            return;
        }
        manager.ShowRewarded(rewardCallback, endCallback, minimumSeconds);
    }

    private void ShowRewarded(Action rewardCallback, Action endCallback, double minimumSeconds)
    {
        FreezeForAd();
        if (rewarded is null || rewarded.failed)
        {
            Log.Warning("The rewarded video failed to load; requesting another");
            RequestRewardedVideo();
            return;
        }
        _rewardMinimumSeconds = minimumSeconds;
        _waits.StartRoutine(ShowWhenReady(rewarded, () =>
        {
            _rewardVideoWatchedCallback = rewardCallback;
            _rewardVideoEndCallback = () =>
            {
                endCallback();
                Unfreeze();
            };
        }, _rewardMinimumSeconds));
    }

    private void OnRewardedClosed()
    {
        var end = _rewardVideoEndCallback;
        _rewardVideoEndCallback = null;
        _rewardVideoWatchedCallback = null;
        RequestRewardedVideo();
        end?.Invoke();
        AdLeftTheScreen();
        _env.ReportWatched("Rewarded");
    }

    /// <summary>True when the known interstitial figure (the country's when the table has it) beats the rewarded one.</summary>
    public bool IsInterBetterThanRewarded()
    {
        var country = _env.Table(RequestAdInfo.COUNTRY_KEY);
        string? interstitialFigure = null;
        var countryFound = false;
        if (country is not null && _env.Table(RequestAdInfo.InterstitialKey(country)) is { } local)
        {
            interstitialFigure = local;
            countryFound = true;
        }
        interstitialFigure ??= _env.Table(RequestAdInfo.INTERSTITIAL_ECPM_KEY);
        if (interstitialFigure is null)
        {
            Log.Info("No interstitial ECPM found");
            return false;
        }
        var rewardedFigure = (countryFound ? _env.Table(RequestAdInfo.RewardedKey(country!)) : null) ?? _env.Table(RequestAdInfo.REWARDED_ECPM_KEY);
        if (rewardedFigure is null)
        {
            Log.Info("No rewarded ECPM found");
            return false;
        }
        var inter = double.Parse(interstitialFigure, CultureInfo.InvariantCulture);
        var reward = double.Parse(rewardedFigure, CultureInfo.InvariantCulture);
        var better = inter > reward;
        Log.Info("Interstitial ECPM: " + interstitialFigure + ", Rewarded ECPM: " + rewardedFigure + ", Interstitial is better: " + (better ? "True" : "False"));
        return better;
    }

    // ---- app-open ----------------------------------------------------------------------------------------------

    public bool IsAppOpenAdAvailable() => appOpen is { failed: false, ready: true };

    public void ShowAppOpenAd(Action callback)
    {
        HideBannerAd();
        if (!enabled || !_env.IsOnline())
        {
            callback();
            return;
        }
        Time.timeScale = 0;
        _waits.StopAllRoutines();
        void Wrapped()
        {
            callback();
            Unfreeze();
        }
        if (appOpen is null || appOpen.expireTime <= _env.Now())
        {
            Log.Info("The app-open advertisement expired (" + (appOpen?.expireTime ?? DateTime.MinValue).ToString("O", CultureInfo.InvariantCulture) + ")");
            RequestAppOpenAd();
            Wrapped();
            return;
        }
        if (appOpen.failed)
        {
            Log.Warning("The app-open advertisement failed to load; requesting another");
            RequestAppOpenAd();
            Wrapped();
            return;
        }
        _waits.StartRoutine(ShowWhenReady(appOpen, () => _appOpenClosedCallback = Wrapped, 0));
    }

    private void OnAppOpenClosed()
    {
        var closed = _appOpenClosedCallback;
        _appOpenClosedCallback = null;
        closed?.Invoke();
        AdLeftTheScreen();
        RequestAppOpenAd();
        _env.ReportWatched("AppOpen");
    }

    /// <summary>Marks an advertisement as showing, so leaving the game now brings no app-open advertisement back.</summary>
    public void SkipAppOpenAd() => IsAdShowingNow = true;

    // ---- showing -----------------------------------------------------------------------------------------------

    private void FreezeForAd()
    {
        if (loadingCanvas is not null) loadingCanvas.Active = true;
        Time.timeScale = 0;
        _waits.StopAllRoutines();
    }

    private IEnumerator ShowWhenReady(InterstitialAd ad, Action store, double minimumSeconds)
    {
        yield return Wait.Until(() => ad.ready);
        store();
        if (!ad.Show(minimumSeconds)) Log.Warning("The advertisement could not be shown");
    }

    /// <summary>The end of every full-screen advertisement: overlay gone, time back, the banner again in a second.</summary>
    private void Unfreeze()
    {
        if (loadingCanvas is not null) loadingCanvas.Active = false;
        Time.timeScale = 1;
        BannerInvocator.instance?.ShowBanner(1);
    }

    // On a phone an advertisement sends the game to the background and its dismissal brings it back; ours is drawn
    // in the window, so its dismissal is that return.
    private void AdLeftTheScreen()
    {
        if (!_env.LoadingScreenPassed())
        {
            IsAdShowingNow = false;
            return;
        }
        OnApplicationPause(false);
    }

    /// <summary>Cancels what the manager waits for (the waiting overlay's cancel button).</summary>
    public void CancelWaits() => _waits.StopAllRoutines();

    // ---- return to the game ------------------------------------------------------------------------------------

    public void OnApplicationPause(bool paused)
    {
        if (!_env.LoadingScreenPassed()) return;
        if (paused)
        {
            if (IsAdShowingNow) return;
            Log.Info("App backgrounded!");
            hasBeenPaused = true;
            return;
        }
        var wasShowing = IsAdShowingNow;
        IsAdShowingNow = false;
        if (wasShowing) BannerInvocator.instance?.ShowBanner(1);
        if (!hasBeenPaused) return;
        Log.Info("App foregrounded, loading app open ad.");
        hasBeenPaused = false;
        ShowAppOpenAd(static () => { });
    }

    public bool IsFromEU() => _env.Region()?.ToUpperInvariant() is { } region && EuropeanRegions.Contains(region);

    // ---- banner ------------------------------------------------------------------------------------------------

    /// <summary>Shows the banner at <paramref name="position"/> (0 top, otherwise bottom) when everything allows it.</summary>
    public static void ShowBannerAd(int position)
    {
        if (instance is not { } manager) return;
        manager._waits.StartRoutine(manager.ShowBannerRoutine(position));
    }

    private IEnumerator ShowBannerRoutine(int position)
    {
        if (!_env.IsOnline() || !enabled || !adsInitialized || !HideBannerOnOpen.canShowBanner || !_env.LoadingScreenPassed()
            || IsAdShowingNow || SdkBannerAd.Instance is { hasStartedLoading: true })
        {
            yield break;
        }
        if (SdkBannerAd.Instance is null)
        {
            CreateNewBannerAd(position);
            yield return Wait.Realtime(0.1);
        }
        SdkBannerAd.Instance?.LoadAndShow();
    }

    public void CreateNewBannerAd(int position)
    {
        var banner = new SdkBannerAd();
        Context!.PersistentRoot.AddChild(banner);
        banner.Create(_network, UnitId(TEST_BANNER, wBannerId), position != 0, BANNER_REFRESH_SECONDS,
            () => _env.ReportWatched("Banner"), HideBannerAd);
    }

    public static void HideBannerAd()
    {
        if (BannerInvocator.instance is { } invocator) invocator.isGonnaShowBanner = false;
        SdkBannerAd.Instance?.Destroy();
    }
}
