using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Lobby.Online;
using Tessel.Game.Presentation;
using Tessel.Game.Web;

namespace Tessel.Game.Ads.Loading;

/// <summary>
/// The loading screen over the menu at start, once per run. The first two starts of an installation fill the bar in
/// three seconds; from the third on the bar advances in stages while the app-open advertisement loads, shows it if
/// it is ready within about nine seconds, then completes. Its closing (<see cref="OnClose"/>) lets the connect
/// button, banners, idle interstitials and app-open advertisements on return go ahead. Stepped in game time, so the
/// bar waits behind an advertisement.
/// </summary>
public sealed class FakeLoadingScreen : Node, ILoadingScreen
{
    public const string OPEN_COUNT_KEY = "OpenCount";
    public const int SORTING_ORDER = 850;
    public const float DEFAULT_START_SLIDER_VALUE = 0.038f;

    private sealed class RunState
    {
        public FakeLoadingScreen? Instance;
        public bool IsFirstOpen = true;
        public bool HasPassed;
    }

    private readonly Func<bool> _isOnline;
    private readonly UINode _loadingScreen;
    private readonly Slider _slider;

    public FakeLoadingScreen(Func<bool>? isOnline = null) : base(nameof(FakeLoadingScreen))
    {
        _isOnline = isOnline ?? (static () => InternetChecker.IsConnected);
        Add(_loadingScreen = Theme.Canvas("Loading Screen Canvas", SORTING_ORDER).WithChildren(
            Theme.Backdrop("Loading Screen Backdrop").Stretch(),
            new LoadingTiles("Loading Screen Tiles").Span(Anchor.Center, new Vector2(-330, 40), new Vector2(330, 200)),
            Theme.Text("_LOADING_TAGLINE", Theme.HeadingText.WithColor(Palette.OnColor), "Loading Screen Tagline")
                .Span(Anchor.Center, new Vector2(-400, -40), new Vector2(400, 20)),
            _slider = Theme.Slider("Loading Screen Bar", Palette.Amber)
                .With(s =>
                {
                    s.interactable = false;
                    if (s.handleRect is { } knob) knob.Active = false;
                })
                .Place(Anchor.Center, new Vector2(0, -110), new Vector2(640, 26), pivot: new Vector2(0.5f)),
            new HideBannerOnOpen()));
        _slider.value = startSliderValue;
        // Registered at once, so the menu built after it in the same scene already waits for it.
        LoadingScreenGate.Screen = this;
    }

    private static RunState Run => EngineContext.Current.GetOrAddService(_ => new RunState());

    /// <summary>The screen of the current scene.</summary>
    public static FakeLoadingScreen? instance => Run.Instance is { IsDestroyed: false } live ? live : null;

    public static bool isFirstOpen => Run.IsFirstOpen;

    /// <summary>The screen has closed once in this run, or there is none at all.</summary>
    public static bool hasPassedLoadingScreen => Run.HasPassed || instance is null;

    bool ILoadingScreen.hasPassedLoadingScreen => Run.HasPassed;

    public bool connectedToServer { get; set; }
    public float startSliderValue { get; set; } = DEFAULT_START_SLIDER_VALUE;
    public UINode loadingScreen => _loadingScreen;
    public Slider slider => _slider;

    public event Action? OnClose;

    public static int GetOpenCount() => PlayerPrefs.GetInt(OPEN_COUNT_KEY, 0);

    protected override void Awake()
    {
        Run.Instance = this;
        LoadingScreenGate.Screen = this;
    }

    protected override void OnDestroy()
    {
        if (Context?.TryGetService<RunState>() is { } run && run.Instance == this) run.Instance = null;
        if (ReferenceEquals(LoadingScreenGate.Screen, this)) LoadingScreenGate.Screen = null;
    }

    protected override void Start()
    {
        var run = Run;
        if (!run.IsFirstOpen)
        {
            CloseScreen();
            return;
        }
        run.IsFirstOpen = false;
        var count = GetOpenCount() + 1;
        PlayerPrefs.SetInt(OPEN_COUNT_KEY, count);
        PlayerPrefs.Save();
        _loadingScreen.Active = true;
        _slider.value = startSliderValue;
        StartRoutine(count < 3 ? FastLoad(3) : Load());
    }

    /// <summary>From wherever the bar is to full over <paramref name="secs"/> seconds, then the screen closes.</summary>
    public IEnumerator FastLoad(float secs)
    {
        yield return Wait.Frame;
        var from = _slider.value;
        var t = 0f;
        while (true)
        {
            t += Time.deltaTime / secs;
            _slider.value = from + Mathf.Clamp01(t) * (1 - from);
            if (t >= 1) break;
            yield return null;
        }
        CloseScreen();
    }

    private IEnumerator Load()
    {
        var elapsed = 0f;
        while (elapsed < 1)
        {
            _slider.value = Mathf.Lerp(startSliderValue, 0.2f, elapsed);
            yield return null;
            elapsed += Time.deltaTime;
        }
        _slider.value = 0.2f;
        if (!_isOnline())
        {
            yield return FastLoad(1);
            yield break;
        }
        yield return Steps(20, 0.05f);
        for (var check = 0; check < 3; check++)
        {
            if (AdsManagement.instance is { } ads && ads.IsAppOpenAdAvailable())
            {
                ads.ShowAppOpenAd(() => StartRoutine(FastLoad(1)));
                yield break;
            }
            yield return Steps(10, 0.3f);
        }
        yield return FastLoad(1);
    }

    // Steps of 0.01 every <paramref name="interval"/> of game time, the time over each frame carried to the next
    // step, so twenty steps of 0.05 take one second at any frame rate.
    private IEnumerator Steps(int count, float interval)
    {
        var carried = 0f;
        while (count > 0)
        {
            yield return null;
            carried += Time.deltaTime;
            while (count > 0 && carried >= interval)
            {
                carried -= interval;
                count--;
                _slider.value += 0.01f;
            }
        }
    }

    private void CloseScreen()
    {
        Run.HasPassed = true;
        _loadingScreen.Active = false;
        OnClose?.Invoke();
    }

    /// <summary>The game's name on bouncing letter tiles, in real time so they move behind nothing.</summary>
    private sealed class LoadingTiles : HorizontalLayout
    {
        private const string WORD = "TESSEL";
        private static readonly Color[] Colors = [Palette.Pink, Palette.Amber, Palette.Teal, Palette.Blue, Palette.Purple, Palette.Green];
        private readonly List<UINode> _tiles = [];

        public LoadingTiles(string name) : base(name)
        {
            spacing = 12;
            childAlignment = LayoutAlignment.MiddleCenter;
            for (var i = 0; i < WORD.Length; i++)
            {
                var tile = Theme.Card(name + " " + i, Colors[i], Theme.RADIUS_LARGE)
                    .With(t => t.sizeDelta = new Vector2(92, 104))
                    .WithChildren(Theme.Literal(WORD[i].ToString(), Theme.DisplayText.WithColor(Palette.OnColor), name + " Letter " + i).Stretch());
                _tiles.Add(tile);
                Add(tile);
            }
        }

        protected override void Update()
        {
            for (var i = 0; i < _tiles.Count; i++)
            {
                var lift = MathF.Max(0, MathF.Sin(Time.unscaledTime * 4f - i * 0.6f));
                _tiles[i].localScale = new Vector3(1, 1 + 0.08f * lift, 1);
            }
        }
    }
}
