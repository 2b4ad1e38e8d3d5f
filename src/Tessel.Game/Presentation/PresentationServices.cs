using Tessel.Engine;
using TesselNet;
using TesselNet.Services;

namespace Tessel.Game.Presentation;

/// <summary>The advertising the presentation asks for: an interstitial when a player leaves a room, rewarded videos
/// whose rewards the backend pays.</summary>
public interface IAdvertising
{
    /// <summary>Shows a rewarded video for <paramref name="purpose"/> (a coins-shop offer named by its currency and
    /// amount) and has the backend pay it; <paramref name="done"/> gets the backend's answer, whose balances are the
    /// ones to show, or a refusal (<see cref="AdRewardResult.Paid"/> false) when nothing was paid.</summary>
    void WatchForReward(AdRewardPurpose purpose, Tessel.Protocol.Catalog.CoinType offerType, int offerAmount, Action<AdRewardResult> done);

    /// <summary>Asks for an interstitial; the advertising decides whether one shows. <paramref name="callback"/>
    /// runs when it is over (or at once when none shows).</summary>
    void ShowInterstitialAd(Action? callback);

    /// <summary>Shows a rewarded video: <paramref name="rewardCallback"/> when the player earned the reward,
    /// <paramref name="endCallback"/> when the video is gone.</summary>
    void ShowRewardedAd(Action rewardCallback, Action endCallback);
}

/// <summary>Whether a full-screen advertisement has the screen, for what must go quiet under one (the voice chat).</summary>
public interface IAdScreen
{
    bool IsAdShowingNow { get; }

    event Action<bool>? AdShowingChanged;
}

/// <summary>The player's local coin balance, as far as the popups change it.</summary>
public interface ICoinsWallet
{
    /// <summary>Adds (or, negative, takes away) coins and tells whoever shows the balance.</summary>
    void AddCoins(int value);
}

/// <summary>
/// What the presentation framework uses from the rest of the game, per running game: the network services
/// (TesselNetwork's unless a game installs its own, as isolated test clients do), and the advertising and coins
/// providers, which are absent until those systems install themselves. Without advertising no interstitial
/// shows and no popup offers a rewarded video.
/// </summary>
public static class PresentationServices
{
    private sealed class State
    {
        public RemoteEventService? RemoteEvents;
        public ClientService? Clients;
        public RoomService? Rooms;
        public PlayerService? Players;
        public IAdvertising? Advertising;
        public IAdScreen? AdScreen;
        public ICoinsWallet? Coins;
        public bool WarnedOffline;
    }

    private static State S => EngineContext.Current.GetOrAddService(_ => new State());

    public static IAdvertising? Advertising
    {
        get => S.Advertising;
        set => S.Advertising = value;
    }

    /// <summary>The advertising's on-screen flag, or null without advertising.</summary>
    public static IAdScreen? AdScreen
    {
        get => S.AdScreen;
        set => S.AdScreen = value;
    }

    public static ICoinsWallet? Coins
    {
        get => S.Coins;
        set => S.Coins = value;
    }

    /// <summary>Uses these services instead of TesselNetwork's in the current game (all four together, so a game
    /// never mixes its own with the facade's).</summary>
    public static void UseNetwork(RemoteEventService remoteEvents, ClientService clients, RoomService rooms, PlayerService players)
    {
        ArgumentNullException.ThrowIfNull(remoteEvents);
        ArgumentNullException.ThrowIfNull(clients);
        ArgumentNullException.ThrowIfNull(rooms);
        ArgumentNullException.ThrowIfNull(players);
        var s = S;
        s.RemoteEvents = remoteEvents;
        s.Clients = clients;
        s.Rooms = rooms;
        s.Players = players;
    }

    /// <summary>The room service, or null when the game runs without a network.</summary>
    public static RoomService? Rooms => S.Rooms ?? Network(static () => TesselNetwork.Rooms);

    public static ClientService? Clients => S.Clients ?? Network(static () => TesselNetwork.Clients);

    /// <summary>The player service (the players' properties), or null when the game runs without a network.</summary>
    public static PlayerService? Players => S.Players ?? Network(static () => TesselNetwork.Players);

    public static RemoteEventService? RemoteEvents => S.RemoteEvents ?? Network(static () => TesselNetwork.RemoteEvents);

    /// <summary>Asks for an interstitial when an advertising provider is installed.</summary>
    public static void RequestInterstitial() => S.Advertising?.ShowInterstitialAd(null);

    private static T? Network<T>(Func<T> get) where T : class
    {
        try
        {
            return get();
        }
        catch (InvalidOperationException e)
        {
            // An unconfigured network (the presentation demo, tools) is an offline game, not a crash.
            var s = S;
            if (!s.WarnedOffline)
            {
                s.WarnedOffline = true;
                Log.Warning("No network configured, the interface runs offline: " + e.Message);
            }
            return null;
        }
    }
}
