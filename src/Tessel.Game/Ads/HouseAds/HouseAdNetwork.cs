/*
 * Serves advertisements from a creatives list held in memory, while keeping the asynchronous
 * manner of a provider. Load and CreateBanner return handles at once, and their results are queued
 * with Later and delivered by the network's next Update, so callers have time to subscribe to
 * events. The handles share the network's state: one turn counter per format, and Showing, which
 * allows one full-screen advertisement at a time. The views they create are added as children of
 * the network, which must therefore be in the scene tree and updating for anything to arrive.
 */
using Tessel.Engine;
using Tessel.Protocol.Ads;

namespace Tessel.Game.Ads.HouseAds;

/// <summary>
/// Our own advertising provider: house advertisements for the game's own content, described by the backend's
/// creatives list and drawn by the game. Each load takes the next creative of its format in turn; there is no
/// network round trip per advertisement, so a load completes on the next frame. Full-screen advertisements and the
/// banner are nodes of this provider, on canvases above the game.
/// </summary>
public sealed class HouseAdNetwork : Node, IAdNetwork
{
    public const string CONSENT_KEY = "AdConsent";

    private readonly AdCreativeList _list;
    /// <summary>
    /// How many creatives of each format have been handed out. It only grows; NextCreative reduces
    /// it to an index.
    /// </summary>
    private readonly Dictionary<AdFormat, int> _next = [];
    /// <summary>
    /// Actions waiting for the next Update, run in the order they were added.
    /// </summary>
    private readonly List<Action> _nextFrame = [];

    public HouseAdNetwork(AdCreativeList list) : base(nameof(HouseAdNetwork)) => _list = list;

    public bool IsInitialized { get; private set; }
    public AdContentRating MaxContentRating { get; set; }
    public bool DirectedAtChildren { get; set; }
    public string AppId { get; private set; } = "";

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public HouseAdView? Showing { get; internal set; }

    public IReadOnlyList<AdCreative> Creatives => _list.Creatives;

    public void Initialize(string appId, Action onInitialized)
    {
        AppId = appId;
        Later(() =>
        {
            IsInitialized = true;
            onInitialized();
        });
    }

    public void ShowConsentFormIfRequired(Action done)
    {
        // Tests that an answer exists, not what it was, so a refusal (stored as 0) is not asked
        // again either. In that case done runs before this method returns.
        if (PlayerPrefs.HasKey(CONSENT_KEY))
        {
            done();
            return;
        }
        Add(new HouseConsentForm(accepted =>
        {
            PlayerPrefs.SetInt(CONSENT_KEY, accepted ? 1 : 0);
            PlayerPrefs.Save();
            done();
        }));
    }

    /// <summary>The next creative of <paramref name="format"/> in turn, or null when the list has none.</summary>
    public AdCreative? NextCreative(AdFormat format)
    {
        // Filtered afresh at each call, in list order, so the turn follows the order of the list.
        var all = _list.Creatives.Where(c => c.Format == format).ToList();
        if (all.Count == 0) return null;
        var index = _next.GetValueOrDefault(format);
        _next[format] = index + 1;
        // With three creatives and a counter of 4, 4 % 3 = 1 picks the second one.
        return all[index % all.Count];
    }

    public IAdHandle Load(AdFormat format, string unitId)
    {
        var handle = new HouseAdHandle(this, format);
        // The turn is taken when loading starts, not when the creative arrives, so a handle
        // destroyed in between has still used up its creative.
        var creative = NextCreative(format);
        Later(() => handle.Arrived(creative));
        return handle;
    }

    public IBannerHandle CreateBanner(string unitId, bool bottom, int refreshSeconds) => new HouseBannerHandle(this, bottom, refreshSeconds);

    internal void Later(Action action) => _nextFrame.Add(action);

    protected override void Update()
    {
        if (_nextFrame.Count == 0) return;
        // The queue is copied and emptied before anything runs, because an action may call Later
        // again, for instance by loading another advertisement from its callback. Such additions
        // wait for the next Update.
        var due = _nextFrame.ToArray();
        _nextFrame.Clear();
        foreach (var action in due) action();
    }
}

/// <summary>One full-screen house advertisement.</summary>
internal sealed class HouseAdHandle(HouseAdNetwork network, AdFormat format) : IAdHandle
{
    private AdCreative? _creative;
    private bool _shown;
    private bool _destroyed;
    private HouseAdView? _view;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action<string>? FailedToShow;
    public event Action? Dismissed;
    public event Action? Completed;

    /// <summary>
    /// A handle can be shown once, and only while no other full-screen advertisement is up.
    /// </summary>
    public bool CanShow => _creative is not null && !_shown && !_destroyed && network.Showing is null;

    internal void Arrived(AdCreative? creative)
    {
        // A handle destroyed before its creative came raises neither Loaded nor FailedToLoad.
        if (_destroyed) return;
        if (creative is null)
        {
            FailedToLoad?.Invoke("no " + format + " creative");
            return;
        }
        _creative = creative;
        Loaded?.Invoke();
    }

    public void Show(double minimumSeconds = 0)
    {
        if (!CanShow || _creative is null)
        {
            // "not loaded" is the answer for every refusal except a second showing, including when
            // another advertisement is on screen.
            FailedToShow?.Invoke(_shown ? "already shown" : "not loaded");
            return;
        }
        _shown = true;
        // The closing callback clears Showing before it raises Dismissed, so a handler may show
        // the next advertisement straight away.
        _view = new HouseAdView(_creative, minimumSeconds, () => Completed?.Invoke(), () =>
        {
            network.Showing = null;
            _view = null;
            Dismissed?.Invoke();
        });
        network.Showing = _view;
        network.Add(_view);
    }

    public void Destroy()
    {
        _destroyed = true;
        _view?.Destroy();
    }
}

/// <summary>The banner of the house provider.</summary>
internal sealed class HouseBannerHandle(HouseAdNetwork network, bool bottom, int refreshSeconds) : IBannerHandle
{
    private HouseBannerView? _view;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Impression;

    public bool IsLoading { get; private set; }

    public void LoadAndShow()
    {
        // A banner already on screen is left as it is; Destroy must come first for a new one.
        if (_view is not null) return;
        IsLoading = true;
        network.Later(() =>
        {
            IsLoading = false;
            if (network.NextCreative(AdFormat.Banner) is not { } creative)
            {
                FailedToLoad?.Invoke("no banner creative");
                return;
            }
            // Refreshes draw from the same turn counter as the first creative, so the rotation
            // simply continues.
            _view = new HouseBannerView(creative, bottom, refreshSeconds, () => network.NextCreative(AdFormat.Banner), () => Impression?.Invoke());
            network.Add(_view);
            Loaded?.Invoke();
            // The first impression is reported here, as the view itself reports only those after a
            // refresh.
            Impression?.Invoke();
        });
    }

    public void Destroy()
    {
        _view?.Destroy();
        _view = null;
    }
}
