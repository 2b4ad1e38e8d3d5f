using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Tests.Presentation;

/// <summary>
/// The real TesselNet services of one client, without a socket: the test plays the server by handing them the
/// binary events a server would send. Installed as the game's network for the presentation.
/// </summary>
internal sealed class TestNetwork
{
    public TestNetwork()
    {
        MessagePackStartup.Initialize();
        Events = new RemoteEventService(TextWriter.Null);
        Clients = new ClientService(Events, new TesselNetSettings { SecretKey = "TESTAPPKEY123", Salt = "2718281828" },
            new MemoryKeyValueStore(), SilentNetLog.Instance);
        Rooms = new RoomService(Clients, TimeProvider.System, () => 10);
        Players = new PlayerService(Rooms, Clients);
    }

    public RemoteEventService Events { get; }

    public ClientService Clients { get; }

    public RoomService Rooms { get; }

    public PlayerService Players { get; }

    /// <summary>Makes these the services the presentation of the current game uses.</summary>
    public TestNetwork Install()
    {
        PresentationServices.UseNetwork(Events, Clients, Rooms, Players);
        return this;
    }

    public void Connected() => Clients.State = ClientState.Connected;

    /// <summary>As after the server created a room for this client.</summary>
    public void InRoom(string code = "ABC123")
    {
        Clients.State = ClientState.Joining;
        Send(EventCode.CreateRoom, new OnCreatedRoomParams { RoomCode = code, RoomName = "Test room", IsVisible = true });
    }

    /// <summary>The server confirms that this client left its room.</summary>
    public void LeftRoom(bool intentional = true) => Send(EventCode.LeaveRoom, intentional);

    public void Send<T>(EventCode code, T payload) => Events.ProcessEvent(RemoteEventService.Build(code, payload));

}

/// <summary>Advertising that records what was asked and lets the test decide when a video pays and ends.</summary>
internal sealed class RecordingAds : IAdvertising
{
    public int Interstitials { get; private set; }

    public List<(Action Reward, Action End)> Rewarded { get; } = [];

    public void ShowInterstitialAd(Action? callback)
    {
        Interstitials++;
        callback?.Invoke();
    }

    public void ShowRewardedAd(Action rewardCallback, Action endCallback) => Rewarded.Add((rewardCallback, endCallback));

    /// <summary>Claims of rewards, answered by the test as the backend would.</summary>
    public List<(AdRewardPurpose Purpose, Tessel.Protocol.Catalog.CoinType OfferType, int OfferAmount, Action<AdRewardResult> Answer)> Claims { get; } = [];

    public void WatchForReward(AdRewardPurpose purpose, Tessel.Protocol.Catalog.CoinType offerType, int offerAmount, Action<AdRewardResult> done) =>
        Claims.Add((purpose, offerType, offerAmount, done));
}

internal sealed class RecordingWallet : ICoinsWallet
{
    public List<int> Added { get; } = [];

    public void AddCoins(int value) => Added.Add(value);
}
