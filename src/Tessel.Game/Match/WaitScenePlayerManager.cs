using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Presentation;
using TesselNet;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Match;

/// <summary>
/// The arrival wait panel: one per game, on the persistent root. Every match scene load shows it and reports the
/// local arrival to the server; it counts the players the server marks "IsInScene" against the room and closes
/// (fading out) once all of them are in and the minigame said it is ready, or when ten seconds have passed since
/// the match start (plus the delay of the local arrival's confirmation), whichever comes first.
/// </summary>
public sealed class WaitScenePlayerManager : Node
{
    public const string IS_IN_SCENE = "IsInScene";

    /// <summary>Seconds the panel waits at most, counted from the match start.</summary>
    public const double COUNTDOWN_SECONDS = 10;

    public const float FADE_DURATION = 0.5f;

    /// <summary>The share of the fade the card (count and countdown) takes to go before the veil starts to clear.
    /// The interface is faded element by element, so a card still showing while the scene shows through would
    /// carry the figures and their name tags over the countdown.</summary>
    public const float CARD_FADE_SHARE = 0.4f;

    public const float GAME_STARTED_VOLUME = 0.1f;

    /// <summary>Above every scene interface, below the popups (500), so a lost connection still shows.</summary>
    public const int SORTING_ORDER = 450;

    private const int MENU_BUILD_INDEX = 0;

    private enum PanelState { Hidden, Waiting, Closing }

    private readonly Canvas _canvas;
    private readonly UINode _layout;
    private readonly CanvasGroup _fadeGroup;
    private readonly CanvasGroup _cardGroup;
    private readonly Label _waitingPlayersText;
    private readonly LocalizedText _waitingPlayersKey;
    private readonly Label _timerText;
    private readonly UINode _timerBadge;
    // Actors the server reported in the scene and not since reported out; the counter is those still in the room.
    private readonly HashSet<int> _arrivedActors = [];
    private int _playersInScene;
    private double _timerCount = COUNTDOWN_SECONDS;
    private bool _extraCondition;
    private Routine? _timerRoutine;
    private Tween? _fade;
    private Tween? _pulse;
    private PanelState _state = PanelState.Hidden;
    private RoomService? _rooms;
    private ClientService? _clients;
    private PlayerService? _players;
    private RemoteEventService? _events;
    private EngineContext? _subscribedContext;

    public WaitScenePlayerManager() : base(nameof(WaitScenePlayerManager))
    {
        _canvas = Theme.Canvas("Wait Scene Canvas", SORTING_ORDER);
        Add(_canvas);

        _layout = new UINode("Wait Scene Layout");
        _layout.Stretch();
        _fadeGroup = _layout.GetOrAddCanvasGroup();
        _canvas.Add(_layout);
        // The sky covers the scene while it settles, and stops clicks reaching it.
        _layout.Add(Theme.Backdrop("Wait Scene Backdrop"));
        _layout.Add(new Image(Palette.Dim.WithAlpha(0.25f), "Wait Scene Veil").Stretch());

        var card = Theme.Panel("Wait Scene Card", new Vector2(640, 340));
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(640, 340));
        card.pivot = new Vector2(0.5f);
        _cardGroup = card.GetOrAddCanvasGroup();
        _layout.Add(card);

        _timerBadge = new UINode("Wait Scene Timer Badge");
        _timerBadge.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(150, 150));
        _timerBadge.pivot = new Vector2(0.5f);
        _timerBadge.anchoredPosition = new Vector2(0, -36 - 75);
        card.Add(_timerBadge);
        _timerBadge.Add(new Image(Palette.Darker(Palette.Blue), "Badge Base") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }.Stretch(0, 6, 0, -6));
        _timerBadge.Add(new Image(Palette.Blue, "Badge Face") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }.Stretch());
        _timerBadge.Add(new Image(Palette.OnColor.WithAlpha(0.35f), "Badge Ring") { raycastTarget = false, spriteName = ThemeShapes.RING_CIRCLE }.Stretch(10, 10, 10, 10));
        _timerText = Theme.Literal("10", Theme.DisplayText.WithColor(Palette.OnColor), "Wait Scene Timer");
        _timerText.Stretch();
        _timerBadge.Add(_timerText);

        _waitingPlayersText = Theme.Literal("", Theme.TitleText.WithSize(36), "Wait Scene Players");
        _waitingPlayersText.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        _waitingPlayersText.SetOffsets(new Vector2(32, 40), new Vector2(-32, 130));
        _waitingPlayersKey = new LocalizedText("_WAITINGPLAYERS", 0, 0);
        _waitingPlayersText.Add(_waitingPlayersKey);
        card.Add(_waitingPlayersText);
    }

    /// <summary>When the current match started (per game, like everything static here).</summary>
    private static DateTimeOffset _startTime
    {
        get => MatchClock.Current.StartTime;
        set => MatchClock.Current.StartTime = value;
    }

    /// <summary>Delay between the match start and the server's confirmation of the local arrival.</summary>
    private static TimeSpan _timeDifference
    {
        get => MatchClock.Current.TimeDifference;
        set => MatchClock.Current.TimeDifference = value;
    }

    private static MatchStopwatch _sw => MatchClock.Current.Stopwatch;

    /// <summary>The live instance of the current game, or null.</summary>
    public static WaitScenePlayerManager? Instance => EngineContext.Current.TryGetService<InstanceSlot>()?.Manager;

    /// <summary>Players reported in the scene, within 0 … players in the room.</summary>
    public int PlayersInScene => _playersInScene;

    /// <summary>Seconds left on the countdown, as last shown.</summary>
    public double TimerCount => _timerCount;

    public bool ExtraCondition => _extraCondition;

    /// <summary>The panel is on screen (waiting or fading out).</summary>
    public bool IsShown => _layout.Active;

    /// <summary>The panel is waiting for players (not hidden and not fading out).</summary>
    public bool IsWaiting => _state == PanelState.Waiting;

    public bool IsCountdownRunning => _timerRoutine is { IsRunning: true };

    public UINode Layout => _layout;

    public Label WaitingPlayersText => _waitingPlayersText;

    public Label TimerText => _timerText;

    /// <summary>
    /// The server started a match: the arrival delay is measured from now and the countdown counts from now. Nobody
    /// is in the new match's scene yet, and the minigame of the last match no longer counts as ready.
    /// </summary>
    public static void MatchStarting()
    {
        _sw.Restart();
        _startTime = MatchClock.Current.UtcNow;
        if (Instance is { } manager)
        {
            manager._arrivedActors.Clear();
            manager._playersInScene = 0;
            manager._extraCondition = false;
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        var slot = Context!.GetOrAddService(_ => new InstanceSlot());
        if (slot.Manager is { IsDestroyed: false } live && live != this)
        {
            Destroy();
            return;
        }
        slot.Manager = this;
        using var scope = this.EnterOwn();
        _rooms = PresentationServices.Rooms;
        _clients = PresentationServices.Clients;
        _events = PresentationServices.RemoteEvents;
        _players = PresentationServices.Players;
        _subscribedContext = Context;
        Context.Scenes.SceneLoaded += OnSceneLoaded;
        if (_rooms is not null) _rooms.OnPlayerLeftRoom += OnPlayerLeftRoom;
        if (_clients is not null) _clients.OnDisconnected += OnDisconnected;
        if (_players is not null) _players.OnPlayerPropertiesChanged += OnPlayerPropertiesChanged;
        // While it covers the scene nothing under it can be used, the pause menu included: Escape stops here.
        EscapeLayers.Of(Context).Add(this, SORTING_ORDER, () => IsWaiting, static () => { });
        Hide(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribedContext is not { } context) return;
        if (context.TryGetService<InstanceSlot>() is { } slot && slot.Manager == this) slot.Manager = null;
        context.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_rooms is not null) _rooms.OnPlayerLeftRoom -= OnPlayerLeftRoom;
        if (_clients is not null) _clients.OnDisconnected -= OnDisconnected;
        if (_players is not null) _players.OnPlayerPropertiesChanged -= OnPlayerPropertiesChanged;
        EscapeLayers.Of(context).Remove(this);
        _subscribedContext = null;
    }

    // ---- the flow --------------------------------------------------------------------------------------------

    /// <summary>The minigame says whether its scene is ready.</summary>
    public void SetExtraCondition(bool extraCondition)
    {
        _extraCondition = extraCondition;
        Check();
    }

    public void Show()
    {
        using var scope = this.EnterOwn();
        _fade?.Kill();
        _fade = null;
        _fadeGroup.alpha = 1f;
        _cardGroup.alpha = 1f;
        _layout.Active = true;
        _state = PanelState.Waiting;
        _pulse?.Kill();
        _timerBadge.localScale = Vector3.One;
        _pulse = _timerBadge.TweenScale(1.06f, 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    /// <summary>Closes the panel: at once, or fading out as a match begins (arrival marks dropped, start sound).</summary>
    public void Hide(bool fade)
    {
        if (_timerRoutine is not null)
        {
            StopRoutine(_timerRoutine);
            _timerRoutine = null;
        }
        if (!fade)
        {
            _fade?.Kill();
            _fade = null;
            StopPulse();
            _layout.Active = false;
            _state = PanelState.Hidden;
            return;
        }
        // A panel already closed (or closing) does not announce the start again.
        if (_state != PanelState.Waiting) return;
        _state = PanelState.Closing;
        using var scope = this.EnterOwn();
        foreach (var player in _rooms?.GetPlayers() ?? []) player.CustomProperties?.Remove(IS_IN_SCENE);
        _clients?.LocalPlayer.CustomProperties?.Remove(IS_IN_SCENE);
        _fade = Tween.Sequence()
            .Append(_cardGroup.TweenAlpha(0f, FADE_DURATION * CARD_FADE_SHARE))
            .Append(_fadeGroup.TweenAlpha(0f, FADE_DURATION * (1f - CARD_FADE_SHARE)))
            .SetUpdate(true).OnComplete(() =>
        {
            _fade = null;
            StopPulse();
            _layout.Active = false;
            _state = PanelState.Hidden;
        });
        AudioManager.Instance?.PlaySound(ActionType.GameStarted, withPitch: false, volume: GAME_STARTED_VOLUME);
    }

    /// <summary>Shows the count and closes the panel once everyone is in and the minigame is ready.</summary>
    public void Check()
    {
        using var scope = this.EnterOwn();
        var inRoom = _rooms?.PlayersCount ?? 0;
        _waitingPlayersKey.SetArguments(_playersInScene, inRoom);
        if (_playersInScene != inRoom || !_extraCondition || _state != PanelState.Waiting) return;
        Hide(true);
        StopAllRoutines();
        _timerRoutine = null;
        _extraCondition = false;
    }

    /// <summary>Starts (again) the countdown, which first shows the panel.</summary>
    public void StartTimer()
    {
        if (_timerRoutine is not null) StopRoutine(_timerRoutine);
        _timerRoutine = null;
        var routine = StartRoutine(TimerRoutine());
        if (routine.IsRunning) _timerRoutine = routine;
    }

    private IEnumerator TimerRoutine()
    {
        Show();
        var clock = MatchClock.Current;
        while (true)
        {
            var elapsed = (clock.UtcNow - _startTime + _timeDifference).TotalSeconds;
            if (elapsed >= COUNTDOWN_SECONDS) break;
            _timerCount = COUNTDOWN_SECONDS - elapsed;
            _timerText.text = _timerCount.ToString("00", CultureInfo.InvariantCulture);
            yield return null;
        }
        _timerRoutine = null;
        Hide(true);
    }

    /// <summary>A player the server reports in the scene; the counter never passes the room's size.</summary>
    public void IncreaseInSceneCounter(int actorNumber)
    {
        _arrivedActors.Add(actorNumber);
        Recount();
    }

    /// <summary>A player reported out of the scene, or gone; the counter never drops below 0.</summary>
    public void DecreaseInSceneCounter(int actorNumber)
    {
        _arrivedActors.Remove(actorNumber);
        Recount();
    }

    private void Recount()
    {
        var inRoom = _rooms?.GetPlayers() ?? [];
        var count = inRoom.Count(p => _arrivedActors.Contains(p.ActorNumber));
        _playersInScene = Math.Clamp(count, 0, inRoom.Length);
    }

    // ---- handlers --------------------------------------------------------------------------------------------

    private void OnSceneLoaded(Scene scene)
    {
        using var scope = this.EnterOwn();
        if (scene.buildIndex == MENU_BUILD_INDEX)
        {
            // Back in the menu nothing is awaited any more (a match left before it began).
            Hide(false);
            return;
        }
        Log.Info("Escena cargada " + scene.name);
        StartTimer();
        Check();
        _events?.FireServer(EventCode.ClientSceneArrive, _clients?.WebSocket);
    }

    private void OnPlayerPropertiesChanged(Player player, Dictionary<string, object?> changedProps)
    {
        if (!changedProps.TryGetValue(IS_IN_SCENE, out var value)) return;
        using var scope = this.EnterOwn();
        if (value is true)
        {
            if (player.IsLocal)
            {
                _sw.Stop();
                _timeDifference = _sw.Elapsed;
            }
            IncreaseInSceneCounter(player.ActorNumber);
        }
        else
        {
            DecreaseInSceneCounter(player.ActorNumber);
        }
        Check();
    }

    private void OnPlayerLeftRoom(Player otherPlayer)
    {
        using var scope = this.EnterOwn();
        // The room has already dropped the player, so the recount leaves them out.
        DecreaseInSceneCounter(otherPlayer.ActorNumber);
        Check();
    }

    // Each minigame shows its own popup for a lost connection; the panel keeps waiting or closes on its countdown.
    private void OnDisconnected(string description, bool intentional) { }

    private void StopPulse()
    {
        _pulse?.Kill();
        _pulse = null;
        _timerBadge.localScale = Vector3.One;
    }

    private sealed class InstanceSlot
    {
        public WaitScenePlayerManager? Manager;
    }
}
