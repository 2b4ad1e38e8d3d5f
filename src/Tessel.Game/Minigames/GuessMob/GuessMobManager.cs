using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Match;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Protocol.GuessMob;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// The Guess Mob match on this client. The server decides everything: it opens the picking phase, confirms each
/// player's mob, hands out the turns, judges the guesses and pays. This lays out the local board in an order of its
/// own, forwards the local pick and guess, turns the avatar's input on for the local turn only and drives
/// <see cref="GuessMobView"/>.
/// <para>Turns go round the players by actor number, and each player guesses the mob of the next one still in the
/// match (<see cref="GuessMobRules.TargetOf"/>), so the bubble can name whose mob the local player is after and
/// whose turn it is. A departure leaves that cycle (the targets re-chain) and the match goes on while two players
/// remain; with one left the framework calls it off. A right guess decides the match: the input stops, and the
/// result panel's button leads to the end and its popup once the coins are known.</para>
/// </summary>
public sealed class GuessMobManager : MinigameManager
{
    public const float WAIT_SELECT_PLAYERS_MOB = GuessMobRules.PICK_SECONDS;
    public const float WAIT_TURN_TIME = GuessMobRules.TURN_SECONDS;
    public const float WAIT_NEXT_TURN_TIME = GuessMobRules.NEXT_TURN_SECONDS;

    private readonly GuessMobView _view;
    private readonly MobList _mobList;
    private readonly Dictionary<int, MobPlatform> _enablePlatforms = new(MobList.MAX_MOBS);
    private readonly Dictionary<int, MobPlatform> _disablePlatforms = new(MobList.MAX_MOBS);
    private readonly Dictionary<int, Player> _startingPlayers = [];
    private readonly List<int> _remainingActors = [];
    private bool _isLocalTurn;
    private MobPlatform? _lastGuessedPlatform;
    private int _mobPlayerSelected = -1;
    private int _currentTurn;
    private int _currentActor = -1;
    private bool _isWinner;
    private bool _decided;

    public GuessMobManager(GuessMobView view, MobList mobList) : base(nameof(GuessMobManager))
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _mobList = mobList ?? throw new ArgumentNullException(nameof(mobList));
    }

    /// <summary>The manager of the current game's Guess Mob scene, or null.</summary>
    public static GuessMobManager? Instance => EngineContext.Current.TryGetService<InstanceSlot>()?.Manager;

    // ---- what others read ------------------------------------------------------------------------------------------

    public GuessMobView View => _view;

    public MobList MobList => _mobList;

    public IReadOnlyList<MobPlatform> mobPlatforms => _view.Stage.Platforms;

    public Tessel.Engine.Scene3D.Node3D? PlayerTransform => _view.Player;

    /// <summary>The local player's mob as the server confirmed it, or null before (or for an index off the list).</summary>
    public MobData? MobSelected => _mobPlayerSelected >= 0 && _mobPlayerSelected < _mobList.Mobs.Count ? _mobList.Mobs[_mobPlayerSelected] : null;

    public bool IsWinner => _isWinner;

    /// <summary>Coins this player earned; −1 until the server says.</summary>
    public int CoinRewarded => _coinReward;

    public bool IsLocalTurn => _isLocalTurn;

    /// <summary>Turns started so far (the round display shows it).</summary>
    public int CurrentTurn => _currentTurn;

    /// <summary>Whose turn it is; −1 before the first.</summary>
    public int CurrentActor => _currentActor;

    /// <summary>A right guess decided the match (whoever made it).</summary>
    public bool IsDecided => _decided;

    public int LocalActorNumber => Clients?.LocalPlayer.ActorNumber ?? -1;

    /// <summary>The players still in the match, by actor number ascending: the turn cycle.</summary>
    public IReadOnlyList<int> RemainingActors => _remainingActors;

    public IReadOnlyDictionary<int, MobPlatform> EnabledPlatforms => _enablePlatforms;

    public IReadOnlyDictionary<int, MobPlatform> DisabledPlatforms => _disablePlatforms;

    /// <summary>Whose mob <paramref name="actor"/> is after now; −1 when nobody is left to guess.</summary>
    public int TargetOf(int actor) => _remainingActors.Count < 2 ? -1 : GuessMobRules.TargetOf(actor, _remainingActors);

    public string NicknameOf(int actor) => (Rooms?.GetPlayer(actor) ?? _startingPlayers.GetValueOrDefault(actor))?.NickName ?? "";

    /// <summary>Where the local player's pick and guess go; the network unless replaced (tests record them).</summary>
    public Action<EventCode, int>? Outbox { get; set; }

    // ---- set-up ----------------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        Context!.GetOrAddService(_ => new InstanceSlot()).Manager = this;
        if (!HasNetwork) return;
        RegisterEvent(EventCode.GuessMobSelectPlayerMob, payload =>
        {
            if (TryRead(payload, "own mob", out int mob)) OnMobSelected(mob);
        });
        RegisterEvent(EventCode.GuessMobTurn, payload =>
        {
            if (TryRead(payload, "turn", out int actor)) OnGuessMobTurn(actor);
        });
        RegisterEvent(EventCode.GuessMobGuessed, payload =>
        {
            if (TryRead(payload, "judged guess", out GuessMobGuessedParams? judged) && judged is not null) OnMobGuessed(judged);
        });
    }

    protected override void OnDestroy()
    {
        if (Context?.TryGetService<InstanceSlot>() is { } slot && slot.Manager == this) slot.Manager = null;
        base.OnDestroy();
    }

    protected override void Start()
    {
        using var scope = this.EnterOwn();
        foreach (var player in Rooms?.GetPlayers() ?? [])
        {
            _startingPlayers[player.ActorNumber] = player;
            _remainingActors.Add(player.ActorNumber);
        }
        _remainingActors.Sort();
        if (Clients?.LocalPlayer is { } local && _view.Figure is { } figure)
            figure.SetPlayer(local, GuessMobView.Highlight(local.NickName ?? "", local: true)).ShowNickname();
        _view.playerInput?.SetEnable(false);
        SetUpBoard();
        SetSceneReady();
    }

    /// <summary>Every client deals the mobs onto the platforms in an order of its own: one fresh random key per
    /// mob, ascending. The ids on the wire are the same everywhere.</summary>
    private void SetUpBoard()
    {
        var random = new Random();
        var order = _mobList.Mobs.Select(mob => (Key: random.Next(), Mob: mob)).OrderBy(e => e.Key).Select(e => e.Mob).ToList();
        var platforms = mobPlatforms;
        for (var i = 0; i < order.Count && i < platforms.Count; i++)
        {
            platforms[i].SetMob(order[i], this);
            _enablePlatforms[order[i].Id] = platforms[i];
        }
        for (var i = order.Count; i < platforms.Count; i++) platforms[i].Active = false;
    }

    // ---- the server's events -----------------------------------------------------------------------------------------

    /// <summary>The server's answer to a pick (or its own draw for a player who did not pick): the local mob.</summary>
    public void OnMobSelected(int mobIndex)
    {
        _mobPlayerSelected = mobIndex;
        Log.Info($"Guess Mob: own mob {mobIndex}");
        _view.ShowMobSelected(MobSelected);
        _view.HideSelectInitialMob();
    }

    public void OnGuessMobTurn(int actor)
    {
        if (_decided || IsCalledOff)
        {
            Log.Warning("The match is over here: a turn is ignored");
            return;
        }
        if (actor == -1)
        {
            _view.ShowSelectInitialMob(WAIT_SELECT_PLAYERS_MOB);
            return;
        }
        _currentTurn++;
        _currentActor = actor;
        GeneralGamePanel.Instance?.SetRound(_currentTurn);
        _view.ResultPanel.SetEnable(false);
        _view.GuessPanel.Cancel();
        // A turn can only come after the pick: the panel goes if it is still up.
        if (_view.SelectionUI.IsEnabled) _view.HideSelectInitialMob();
        _isLocalTurn = actor == LocalActorNumber;
        _lastGuessedPlatform = null;
        Log.Info($"Guess Mob turn {_currentTurn}: actor {actor}{(_isLocalTurn ? " (local)" : "")}");
        _view.PlacePlayerAtStart();
        var (key, args) = TurnMessage();
        if (_isLocalTurn)
        {
            _view.InitMyTurn(WAIT_TURN_TIME, key, args);
            _view.playerInput?.SetEnable(true);
        }
        else
        {
            _view.Joystick.Release();
            _view.InitOtherTurn(WAIT_TURN_TIME, key, args);
            _view.playerInput?.SetEnable(false);
        }
    }

    /// <summary>The bubble's words for the turn running: on the local turn whose mob to guess (by name when more than
    /// two play), otherwise who is guessing whose.</summary>
    public (string Key, object?[] Args) TurnMessage()
    {
        var local = LocalActorNumber;
        var target = TargetOf(_currentActor);
        if (_isLocalTurn)
        {
            return _remainingActors.Count > 2 && target != -1
                ? ("_GUESSMOB_TURN_TARGET", [GuessMobView.Highlight(NicknameOf(target), local: false)])
                : ("_GUESSMOBOTHER_TURN_DESC", []);
        }
        var actor = GuessMobView.Highlight(NicknameOf(_currentActor), local: false);
        if (target == local || target == -1) return ("_GUESSMOB_TURN_OF_YOURS", [actor]);
        return ("_GUESSMOB_TURN_OF", [actor, GuessMobView.Highlight(NicknameOf(target), local: false)]);
    }

    private static bool IsTurnMessage(string key) =>
        key is "_GUESSMOB_TURN_TARGET" or "_GUESSMOBOTHER_TURN_DESC" or "_GUESSMOB_TURN_OF_YOURS" or "_GUESSMOB_TURN_OF";

    public void OnMobGuessed(GuessMobGuessedParams judged)
    {
        ArgumentNullException.ThrowIfNull(judged);
        if (_decided || IsCalledOff) return;
        if (MobAt(judged.MobId) is not { } guessed)
        {
            Log.Warning($"Guess Mob: a judged guess of unknown mob {judged.MobId} is ignored");
            return;
        }
        var correct = judged.Correct;
        var guesserMob = correct ? MobAt(judged.GuesserMobId) : null;
        Log.Info($"Guess Mob: mob {judged.MobId} guessed {(correct ? "right" : "wrong")} by actor {_currentActor}");
        _view.ShowResultPanel(correct, guessed, guesserMob, WAIT_NEXT_TURN_TIME);
        if (_isLocalTurn)
        {
            if (correct) _isWinner = true;
            EndLocalTurn(judged.MobId, correct);
        }
        if (!correct) return;
        _decided = true;
        IsMatchDecided = true;
        _view.StopPlaying();
    }

    /// <summary>The local turn is over: a wrong guess rules its mob out on the board (it was included, since only
    /// included mobs can be offered); a right one leaves the winning mob as it stands.</summary>
    private void EndLocalTurn(int guessedId, bool correct)
    {
        if (_lastGuessedPlatform is not null && !correct)
        {
            var platform = _enablePlatforms.GetValueOrDefault(guessedId) ?? _lastGuessedPlatform;
            if (platform.IsIncluded) platform.Flip();
        }
        _lastGuessedPlatform = null;
        _isLocalTurn = false;
        // Its buttons would do nothing now: they go, even under the avatar.
        foreach (var shown in mobPlatforms.Where(p => p.IsHighlighted)) shown.UnhighlightMobPlatform();
    }

    private MobData? MobAt(int id) => id >= 0 && id < _mobList.Mobs.Count ? _mobList.Mobs[id] : null;

    // ---- what the board asks ---------------------------------------------------------------------------------------

    public bool CanPlatformChangeState(MobPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        return _isLocalTurn && platform.Mob is { Id: not -1 };
    }

    /// <summary>The platform's choose button: the guess panel for its mob.</summary>
    public void TryChooseMob(MobPlatform mobPlatform)
    {
        ArgumentNullException.ThrowIfNull(mobPlatform);
        if (mobPlatform.Mob is not { } mob) return;
        _lastGuessedPlatform = mobPlatform;
        _view.GuessPanel.ShowMob(mob);
    }

    /// <summary>The guess panel confirmed: the guess goes, and the avatar stops.</summary>
    public void OnGuessMob(MobData mob)
    {
        ArgumentNullException.ThrowIfNull(mob);
        if (mob.Id == -1) return;
        Send(EventCode.GuessMobSelectOtherMob, mob.Id);
        _view.playerInput?.SetEnable(false);
    }

    /// <summary>The picking panel confirmed a mob.</summary>
    public void ConfirmMobSelection(int mobIndex) => Send(EventCode.GuessMobSelectPlayerMob, mobIndex);

    /// <summary>A platform changed between included and discarded: the two sets follow.</summary>
    public void ToggleDiscardMob(MobPlatform platform, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (platform.Mob is not { } mob) return;
        if (!isActive && !_disablePlatforms.ContainsKey(mob.Id))
        {
            _enablePlatforms.Remove(mob.Id);
            _disablePlatforms[mob.Id] = platform;
        }
        else if (isActive && _disablePlatforms.Remove(mob.Id))
        {
            _enablePlatforms[mob.Id] = platform;
        }
    }

    private void Send(EventCode code, int value)
    {
        if (Outbox is { } outbox)
        {
            outbox(code, value);
            return;
        }
        RemoteEvents?.FireServer(code, Clients?.WebSocket, value);
    }

    // ---- the end -----------------------------------------------------------------------------------------------------

    /// <summary>The game-over popup of the end sequence, with the coins.</summary>
    public void ShowEnd(string content, PopupType preset, ActionType sound, int coinsEarned) =>
        ShowGameOver(content, GAME_OVER_KEY, preset, sound, 0f);

    protected override void OnPlayerLeftRoom(Player otherPlayer)
    {
        ArgumentNullException.ThrowIfNull(otherPlayer);
        var leaver = otherPlayer.ActorNumber;
        if (!_remainingActors.Remove(leaver) || _decided || IsCalledOff || _currentActor == -1) return;
        Log.Info($"Guess Mob: actor {leaver} left; {_remainingActors.Count} still play");
        // The server starts the next turn at once when the leaver's turn was running; otherwise the bubble names
        // the re-chained target.
        if (leaver != _currentActor && IsTurnMessage(_view.Bubble.Key))
        {
            var (key, args) = TurnMessage();
            _view.Reword(key, args);
        }
    }

    protected override void OnCalledOff()
    {
        _view.StopPlaying();
        _view.ResultPanel.SetEnable(false);
        _view.SelectionUI.SetEnable(false);
        GeneralGamePanel.Instance?.HideBubble();
    }

    protected override void OnDisconnected(string message, bool intentional)
    {
        _view.StopPlaying();
        base.OnDisconnected(message, intentional);
    }

    private sealed class InstanceSlot
    {
        public GuessMobManager? Manager;
    }
}
