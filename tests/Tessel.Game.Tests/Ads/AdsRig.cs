/*
 * Builds one headless game per test and wires the ad manager to a house-ad network through
 * delegates that read the rig's own properties. The delegates look the values up on each call, so
 * a test can change Online, Region, Table or HoursOffset after construction and the manager gets
 * the new value at its next query. Engine state is reached through Host.Do, and the test moves
 * time with Settle, Step and CloseShowing.
 */
using Tessel.Engine;
using Tessel.Game.Ads;
using Tessel.Game.Ads.HouseAds;
using Tessel.Game.Presentation;
using Tessel.Game.Settings;
using Tessel.Headless;
using Tessel.Protocol.Ads;

namespace Tessel.Game.Tests.Ads;

/// <summary>A headless game with the house provider and the manager over a game-data table, a connectivity flag,
/// a random source, a region and a loading screen the test sets; its clock is the host's, moved by the test.</summary>
internal sealed class AdsRig : IDisposable
{
    /// <summary>
    /// A fixed UTC start, so the manager's time never depends on the machine's date. With
    /// HoursOffset 24 and 30 host seconds, Now gives 2 January 2030, 12:00:30.
    /// </summary>
    public static readonly DateTime Epoch = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Makes new objects on each call, so one test can filter or edit its list without touching
    /// another's.
    /// </summary>
    public static List<AdCreative> DefaultCreatives() =>
    [
        new() { Id = "inter", Format = AdFormat.Interstitial, Kind = AdCreativeKind.Skin, ItemId = 1, HeadlineKey = "_AD_SKIN", Seconds = 8, CloseAfterSeconds = 5 },
        new() { Id = "reward", Format = AdFormat.Rewarded, Kind = AdCreativeKind.Hat, ItemId = 1, HeadlineKey = "_AD_HAT", Seconds = 15, CloseAfterSeconds = 15 },
        new() { Id = "open", Format = AdFormat.AppOpen, Kind = AdCreativeKind.RoomInvite, HeadlineKey = "_AD_INVITE", Seconds = 6, CloseAfterSeconds = 3 },
        new() { Id = "banner", Format = AdFormat.Banner, Kind = AdCreativeKind.Skin, ItemId = 1, HeadlineKey = "_AD_SKIN" },
    ];

    public AdsRig(Dictionary<string, string>? table = null, List<AdCreative>? creatives = null, string? region = null, bool start = true,
        double hoursOffset = 0)
    {
        Host = new HeadlessHost();
        Table = table ?? new Dictionary<string, string>(StringComparer.Ordinal);
        Region = region;
        HoursOffset = hoursOffset;
        Host.Do(() =>
        {
            new GameSettings().Install(Host.Context);
            Theme.Install(Host.Context);
            Network = new HouseAdNetwork(new AdCreativeList { Creatives = creatives ?? DefaultCreatives() });
            Host.Context.PersistentRoot.AddChild(Network);
            // Random hands out queued values in order and falls back to 0.5 once the queue is
            // empty. A key missing from Table reads as null.
            Manager = new AdsManagement(Network, new AdsEnvironment
            {
                IsOnline = () => Online,
                TableReady = () => true,
                Table = key => Table.TryGetValue(key, out var value) ? value : null,
                ReportWatched = Watched.Add,
                Random = () => Randoms.Count > 0 ? Randoms.Dequeue() : 0.5,
                Region = () => Region,
                LoadingScreenPassed = () => LoadingPassed,
                Now = () => Epoch.AddHours(HoursOffset).AddSeconds(Host.Clock.Seconds),
            });
            // With start false the manager exists but is not in the tree and no frames run, so the
            // test can prepare more state and add it later.
            if (start) Host.Context.PersistentRoot.AddChild(Manager);
        });
        if (start) Settle();
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// Assigned inside the constructor's Host.Do callback, which the compiler cannot follow, hence
    /// the null-forgiving initializer.
    /// </summary>
    public HouseAdNetwork Network { get; private set; } = null!;
    public AdsManagement Manager { get; private set; } = null!;
    /// <summary>
    /// Holds the caller's own dictionary, so later edits by the test reach the manager.
    /// </summary>
    public Dictionary<string, string> Table { get; }
    public bool Online { get; set; } = true;
    public string? Region { get; set; }
    public bool LoadingPassed { get; set; } = true;
    public double HoursOffset { get; set; }
    public Queue<double> Randoms { get; } = new();
    public List<string> Watched { get; } = [];

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public HouseAdView? Showing => Host.Do(() => Network.Showing);

    public float TimeScale => Host.Do(() => Time.timeScale);

    public bool AdShowing => Host.Do(() => AdsManagement.IsAdShowingNow);

    public bool WaitingOverlay => Host.Do(() => Manager.loadingCanvas!.ActiveInHierarchy);

    /// <summary>A few frames without moving time much: loads and end-of-frame handling settle.</summary>
    public void Settle() => Host.Frames(10);

    public void Step(double seconds) => Host.Advance(seconds);

    /// <summary>Waits out the close delay of the advertisement on screen and closes it.</summary>
    public void CloseShowing()
    {
        // Keeps one view for both the wait and the close. The 60-second limit leaves room for the
        // longest default close delay, 15 seconds.
        var view = Showing ?? throw new InvalidOperationException("no advertisement on screen");
        Host.RunUntil(() => view.Closeable, TimeSpan.FromSeconds(60));
        Host.Do(view.Close);
        Settle();
    }

    public void Do(Action action) => Host.Do(action);

    public void Dispose() => Host.Dispose();
}
