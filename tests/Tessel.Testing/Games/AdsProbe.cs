using Tessel.Engine;
using Tessel.Game.Ads;
using Tessel.Game.Ads.HouseAds;
using Tessel.Game.Presentation;

namespace Tessel.Testing.Games;

/// <summary>Questions about the advertising inside a running client (see <see cref="GameProbe"/>): framework types only.</summary>
public static class AdsProbe
{
    private sealed class Last
    {
        public string Claim = "none";
    }

    /// <summary>Starts advertising from the backend's creatives list, as a game that has it on does at boot.</summary>
    public static string? StartAdvertising()
    {
        AdsFeature.StartFromBackend();
        return null;
    }

    /// <summary>The manager is initialised and the presentation offers videos.</summary>
    public static bool Ready() => AdsManagement.instance is { adsInitialized: true } && PresentationServices.Advertising is not null;

    /// <summary>The format of the full-screen advertisement on screen, or "none".</summary>
    public static string Showing() => EngineContext.Current.PersistentRoot.FindFirst<HouseAdNetwork>()?.Showing?.Creative.Format.ToString() ?? "none";

    /// <summary>The advertisement on screen can be closed.</summary>
    public static bool Closeable() => EngineContext.Current.PersistentRoot.FindFirst<HouseAdNetwork>()?.Showing?.Closeable ?? false;

    /// <summary>Claims a reward through the game's own advertising ("DoubleMatchReward", "TopUp"); the outcome is
    /// read with <see cref="LastClaim"/>.</summary>
    public static string? Claim(string purpose)
    {
        var last = EngineContext.Current.GetOrAddService(_ => new Last());
        last.Claim = "pending";
        PresentationServices.Advertising!.WatchForReward(Enum.Parse<AdRewardPurpose>(purpose), Tessel.Protocol.Catalog.CoinType.Coin, 0,
            r => last.Claim = r.Paid ? $"paid {r.Amount} -> {r.Coins}" : "refused " + r.Refusal);
        return null;
    }

    /// <summary>"none", "pending", "paid AMOUNT -> COINS" or "refused REASON".</summary>
    public static string LastClaim() => EngineContext.Current.TryGetService<Last>()?.Claim ?? "none";
}
