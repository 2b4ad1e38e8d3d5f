using System.Collections;
using Tessel.Engine;
using Tessel.Game.Ads.HouseAds;
using Tessel.Game.Ads.Loading;
using Tessel.Game.Lobby;
using Tessel.Game.Presentation;
using Tessel.Game.Settings;
using Tessel.Game.Web;
using Tessel.Protocol.Ads;
using Tessel.Protocol.Catalog;

namespace Tessel.Game.Ads;

/// <summary>
/// Puts the loading screen and the banner into the menu and, once the backend's creatives list says advertising is
/// on, starts the house provider, the manager, the idle interstitial and the reward claims, and offers them to the
/// presentation. Until then, or when it is off, nothing offers a video and no place is kept for one.
/// </summary>
public static class AdsFeature
{
    public static void Register(EngineContext context, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(settings);
        var addOns = MenuScene.AddOns(context);
        // The banner's screen first: the loading screen, which no banner may cover, then asks for it as it closes.
        if (settings.Advertising) addOns.Add(static root => root.Add(new BannerInvocator(1)));
        if (settings.LoadingScreen) addOns.Add(static root => root.Add(new FakeLoadingScreen()));
        if (!settings.Advertising) return;
        using (context.Enter()) StartFromBackend();
    }

    /// <summary>Reads the backend's creatives list in the current game and starts advertising when it is on (once).</summary>
    public static void StartFromBackend()
    {
        if (Instances.Get<AdsBoot>() is null) EngineContext.Current.PersistentRoot.AddChild(new AdsBoot());
    }

    /// <summary>The creatives list's address on the game-data server.</summary>
    public static string CreativesUri(GameSettings settings) =>
        settings.GameDataHost.TrimEnd('/') + "/" + Uri.EscapeDataString(settings.GameTag) + "/Ads/creatives.json";

    /// <summary>Starts advertising in the current game over <paramref name="list"/>, when the list has it on.</summary>
    public static AdsManagement? Start(AdCreativeList list, AdsEnvironment? environment = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!list.Enabled) return null;
        var root = EngineContext.Current.PersistentRoot;
        var network = new HouseAdNetwork(list);
        root.AddChild(network);
        var manager = new AdsManagement(network, environment);
        root.AddChild(manager);
        root.AddChild(new InterstitialIfInactive());
        root.AddChild(new AdRewards());
        PresentationServices.Advertising = new Advertising();
        PresentationServices.AdScreen = new AdScreenFlag();
        return manager;
    }

    /// <summary>Reads the creatives list, again every ten seconds until it has an answer.</summary>
    private sealed class AdsBoot : Node
    {
        public AdsBoot() : base(nameof(AdsBoot)) { }

        protected override void Awake()
        {
            if (!Instances.Claim(this))
            {
                Destroy();
                return;
            }
            StartRoutine(FetchRoutine());
        }

        private IEnumerator FetchRoutine()
        {
            while (true)
            {
                var request = new RequestServerInfo();
                yield return request.RequestInfoFromWeb(CreativesUri(GameSettings.Current), 0);
                if (request.success && AdCreativeList.Parse(System.Text.Encoding.UTF8.GetString(request.data)) is { } list)
                {
                    if (list.Enabled) AdsFeature.Start(list);
                    else Log.Info("Advertising is switched off by the backend");
                    yield break;
                }
                yield return Wait.Realtime(10);
            }
        }
    }

    /// <summary>The presentation's view of the advertising.</summary>
    private sealed class Advertising : IAdvertising
    {
        public void ShowInterstitialAd(Action? callback) => AdsManagement.ShowInterstitialAd(callback);

        public void ShowRewardedAd(Action rewardCallback, Action endCallback) => AdsManagement.ShowRewardedAd(rewardCallback, endCallback);

        public void WatchForReward(AdRewardPurpose purpose, CoinType offerType, int offerAmount, Action<AdRewardResult> done)
        {
            if (AdRewards.Instance is { } rewards) rewards.Watch(purpose, offerType, offerAmount, done);
            else done(new AdRewardResult { Purpose = (int)purpose, Refusal = "offline" });
        }
    }
}

/// <summary>The manager's ad-showing flag of the current game, for what must go quiet under an advertisement.</summary>
public sealed class AdScreenFlag : IAdScreen
{
    public bool IsAdShowingNow => AdsManagement.IsAdShowingNow;

    public event Action<bool>? AdShowingChanged
    {
        add => AdsManagement.AdShowingChanged += value;
        remove => AdsManagement.AdShowingChanged -= value;
    }
}
