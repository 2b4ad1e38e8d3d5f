using Tessel.Engine;
using Tessel.Protocol.Ads;

namespace Tessel.Game.Ads;

/// <summary>
/// One pre-loaded full-screen advertisement over the provider: <see cref="ready"/> while loaded and not shown,
/// <see cref="failed"/> after a failed load or show. Dismissals (and, for rewarded ones, the reward) are handed to
/// <see cref="Defer"/>, which the manager sets so it handles them at the end of the frame.
/// </summary>
public abstract class InterstitialAd
{
    private readonly IAdNetwork _network;
    private IAdHandle? _ad;

    protected InterstitialAd(IAdNetwork network) => _network = network;

    public string adID { get; private set; } = "";
    public bool ready { get; protected set; }
    public bool failed { get; protected set; }

    public Action? OnAdFailedToLoad { get; set; }
    public Action? OnAdClosed { get; set; }
    public Action? OnAdFailedToShow { get; set; }

    /// <summary>Where provider callbacks that touch the manager go; runs them at once when unset.</summary>
    public Action<Action> Defer { get; set; } = static a => a();

    protected abstract AdFormat Format { get; }

    public void LoadAd(string adId)
    {
        adID = adId;
        ready = false;
        failed = false;
        _ad?.Destroy();
        var ad = _network.Load(Format, adId);
        _ad = ad;
        ad.Loaded += () => { if (_ad == ad) OnLoaded(); };
        ad.FailedToLoad += reason => { if (_ad == ad) OnFailed("load", reason, OnAdFailedToLoad); };
        ad.FailedToShow += reason => { if (_ad == ad) OnFailed("show", reason, OnAdFailedToShow); };
        ad.Dismissed += () => { if (_ad == ad) Defer(OnDismissed); };
        ad.Completed += () => { if (_ad == ad) Defer(OnCompleted); };
    }

    /// <summary>Shows it when loaded and the provider has it; false otherwise.</summary>
    public bool Show(double minimumSeconds = 0)
    {
        if (!ready || _ad is not { CanShow: true } ad) return false;
        ready = false;
        AdsManagement.IsAdShowingNow = true;
        ad.Show(minimumSeconds);
        return true;
    }

    public bool IsLoaded() => ready;

    protected virtual void OnLoaded() => ready = true;

    protected virtual void OnFailed(string what, string reason, Action? callback)
    {
        Log.Warning($"{Format} advertisement failed to {what}: {reason}");
        ready = false;
        failed = true;
        callback?.Invoke();
    }

    protected virtual void OnDismissed() => OnAdClosed?.Invoke();

    protected virtual void OnCompleted() { }
}

/// <summary>A full-screen advertisement that can pay a reward.</summary>
public abstract class RewardedAd(IAdNetwork network) : InterstitialAd(network)
{
    public Action? OnUserEarnedReward { get; set; }

    protected override void OnCompleted() => OnUserEarnedReward?.Invoke();
}

public sealed class SdkInterstitialAd(IAdNetwork network) : InterstitialAd(network)
{
    protected override AdFormat Format => AdFormat.Interstitial;
}

public sealed class SdkRewardedAd(IAdNetwork network) : RewardedAd(network)
{
    protected override AdFormat Format => AdFormat.Rewarded;
}

/// <summary>The app-open advertisement, good for four hours after it loaded.</summary>
public sealed class SdkAppOpenAd(IAdNetwork network, Func<DateTime> now) : InterstitialAd(network)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(4);

    public DateTime expireTime { get; private set; } = DateTime.MinValue;

    protected override AdFormat Format => AdFormat.AppOpen;

    protected override void OnLoaded()
    {
        base.OnLoaded();
        expireTime = now() + Lifetime;
    }

    protected override void OnFailed(string what, string reason, Action? callback)
    {
        expireTime = DateTime.MinValue;
        base.OnFailed(what, reason, callback);
    }

    protected override void OnDismissed()
    {
        expireTime = DateTime.MinValue;
        base.OnDismissed();
    }
}

/// <summary>The banner on screen: one at a time (<see cref="Instance"/>), destroyed with its node.</summary>
public sealed class SdkBannerAd : Node
{
    public const string NODE_NAME = "bannerInstance";

    /// <summary>Refreshes under this many seconds are switched off.</summary>
    public const int MIN_REFRESH_SECONDS = 30;

    private sealed class Slot
    {
        public SdkBannerAd? Banner;
    }

    private IBannerHandle? _banner;

    public SdkBannerAd() : base(NODE_NAME) { }

    public static SdkBannerAd? Instance =>
        EngineContext.Current.TryGetService<Slot>()?.Banner is { IsDestroyed: false } live ? live : null;

    public bool position { get; private set; }
    public bool hasStartedLoading { get; private set; }
    public IBannerHandle? Banner => _banner;

    /// <summary>Makes the provider's banner (<paramref name="bottom"/> or top) with the refresh rule applied.</summary>
    public void Create(IAdNetwork network, string unitId, bool bottom, int refreshSeconds, Action onImpression, Action onFailed)
    {
        position = bottom;
        _banner = network.CreateBanner(unitId, bottom, refreshSeconds < MIN_REFRESH_SECONDS ? 0 : refreshSeconds);
        _banner.Impression += onImpression;
        _banner.FailedToLoad += _ => onFailed();
    }

    /// <summary>Loads and shows it once; a second call only says so.</summary>
    public void LoadAndShow()
    {
        if (hasStartedLoading)
        {
            Log.Info("Banner ad was already called!");
            return;
        }
        hasStartedLoading = true;
        if (_banner is null) return;
        _banner.Loaded += () => Log.Info("Banner ad loaded!");
        _banner.LoadAndShow();
        Log.Info(_banner.IsLoading ? "Loading banner ad..." : "Banner ad is not loading!");
    }

    protected override void Awake() => Context!.GetOrAddService(_ => new Slot()).Banner = this;

    protected override void OnDestroy()
    {
        if (Context?.TryGetService<Slot>() is { } slot && slot.Banner == this) slot.Banner = null;
        _banner?.Destroy();
        _banner = null;
    }
}
