using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Tessel.Game.Audio;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Match;
using Tessel.Game.Minigames.TowerWords.Voting;
using Tessel.Game.Popup;
using Tessel.Protocol.TowerWords;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// The word-tower match on this client. The server starts each turn, collects the words and the votes; every client
/// judges the same data with the shared <see cref="TowerRules"/> (held by <see cref="Block"/>) and so reaches the
/// same eliminations and winner. This sends only the local player's word and votes, and shows the rest: the word
/// field, the growth of the towers, the lava, the deaths, the camera and the popups of the end.
/// <para>The match is decided as soon as the rules leave at most one tower in play (or none): at the judging of a
/// turn, or at a departure that leaves a single player in play while others, already out, stay in the room. From
/// then on departures change nothing, and the end shows once the turn has played out. A departure that leaves the
/// room to one player before that calls the match off (the framework's rule, the server's too). Every departure is
/// told by a notice, and the figure goes.</para>
/// </summary>
public sealed class TowerWordsManager : MinigameManager, ITowerWordsManager
{
    public const string LOCAL_COLOR = "FFEB04";
    public const string OTHER_COLOR = "FFFFFF";

    /// <summary>Seconds the camera takes to reach a new height.</summary>
    public const float CAMERA_MOVE_DURATION = 0.5f;

    /// <summary>The focus floats this far above the watched figure's feet: with the camera's downward aim the
    /// figures stand in the middle band of the screen, clear of the head-up display above and the word field
    /// below.</summary>
    public const float FOCUS_RAISE = 2.6f;

    /// <summary>How far the followed figure may stand above the camera's height before the camera is pulled up.</summary>
    public const float MAX_FOLLOW_LAG = 0.75f;

    public const string PLAYER_LEFT_KEY = "_PLAYERLEFT";

    /// <summary>Seconds the camera takes to climb to the spikes when a spikes turn starts, and as long to come back.</summary>
    public const float SPIKES_PAN_DURATION = 1.1f;

    /// <summary>Seconds the spikes stay in the picture before the camera comes back.</summary>
    public const float SPIKES_HOLD = 1.4f;

    /// <summary>The camera's height below the spikes' line while it shows them: they hang in the upper middle of the
    /// picture, under the head-up display, with the tallest towers' tops below them when they come close.</summary>
    public const float SPIKES_VIEW_DROP = 3.5f;

    public const float LAVA_POPUP_DELAY = 1.5f;
    public const float SPIKES_POPUP_DELAY = 3f;

    private readonly TowerStage _stage;
    private readonly TowerWordsView _view;
    private readonly SpectatePanel _spectatePanel;
    private readonly CameraController _cameraController;
    private readonly TowerWordVotation? _votation;

    private bool _isLargerMode;
    private int _lavaSize;
    private int _lavaIncreaser;
    private int _lastLavaSize;
    private int _lastLavaIncreaser = -1;
    private int _currentRounds;
    private string _categoryKey = "";
    private Dictionary<int, string> _wordsDictionary = [];
    private Dictionary<int, bool> _wordsVotations = [];
    private bool _localPlayerLose;
    private bool _alreadySent;
    private bool _judging;
    private bool _ended;
    private bool _decided;
    private readonly Dictionary<int, Player> _startingPlayers = [];
    private Routine? _autoSend;
    private Routine? _resultsRoutine;
    private PlayerSkin? _cameraTarget;
    private float _cameraHeight = TowerStage.PIVOT_HEIGHT;
    private Tween? _cameraTween;
    private Routine? _spikesLook;
    private Tween? _lavaTween;
    private Func<PlayerSkin> _figureTemplate = () => CosmeticsCatalog.CreatePlayerSkin();
    private Func<WordBlock> _blockTemplate = () => new WordBlock();

    public TowerWordsManager(TowerStage stage, TowerWordsView view, SpectatePanel spectatePanel, TowerWordVotation? votation = null)
        : base(nameof(TowerWordsManager))
    {
        _votation = votation;
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _spectatePanel = spectatePanel ?? throw new ArgumentNullException(nameof(spectatePanel));
        _cameraController = AddChild(new CameraController());
    }

    // ---- what others read --------------------------------------------------------------------------------------

    public int LocalActorNumber => Clients?.LocalPlayer.ActorNumber ?? -1;

    public string CategoryKey => _categoryKey;

    public TowerRules Rules => Block.Rules;

    public bool IsLargerMode => _isLargerMode;

    public int LavaSize => _lavaSize;

    public int CurrentRounds => _currentRounds;

    public bool LocalPlayerLose => _localPlayerLose;

    public bool AlreadySent => _alreadySent;

    /// <summary>A judged turn's results, growth or lava are still on their way.</summary>
    public bool IsJudging => _judging;

    public IReadOnlyDictionary<int, string> WordsDictionary => _wordsDictionary;

    public IReadOnlyDictionary<int, bool> WordsVotations => _wordsVotations;

    public TowerStage Stage => _stage;

    public TowerWordsView View => _view;

    public SpectatePanel SpectatePanel => _spectatePanel;

    public CameraController CameraController => _cameraController;

    public TowerWordVotation? Votation => _votation;

    /// <summary>The figure the camera follows and looks at (null: none).</summary>
    public PlayerSkin? CameraTarget => _cameraTarget;

    /// <summary>The height the camera is at or heading to.</summary>
    public float CameraHeight => _cameraHeight;

    public float CameraTargetHeight { get; private set; } = TowerStage.PIVOT_HEIGHT;

    /// <summary>Where the local player's word and votes go; the network unless replaced (tests record them).</summary>
    public Action<EventCode, object>? Outbox { get; set; }

    /// <summary>Makes the player figures (a full figure by default).</summary>
    public Func<PlayerSkin> FigureTemplate
    {
        get => _figureTemplate;
        set => _figureTemplate = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The colour of a nickname in the match: yellow for the local player, white for the others.</summary>
    public static string Highlight(string nickname, bool local) =>
        "<color=#" + (local ? LOCAL_COLOR : OTHER_COLOR) + ">" + nickname + "</color>";

    // ---- set-up ------------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        Block.Reset();
        RegisterEvent(EventCode.TowerTurn, ServerTowerTurn);
        RegisterEvent(EventCode.TowerVotation, ServerTowerVotation);
        RegisterEvent(EventCode.TowerVotesCast, ServerTowerVotesCast);
        RegisterEvent(EventCode.TowerEndVotation, ServerTowerEndVotation);
    }

    protected override void Start()
    {
        _stage.Lava.localPosition = _stage.LavaStartPosition;
        _stage.Spikes.Active = false;
        _view.CloseWordField();
        _view.WordField.onValueChanged.AddListener(OnWordChanged);
        _view.WordField.onSubmit.AddListener(_ => TrySendWord());
        _view.SendButton.onClick.AddListener(TrySendWord);

        var players = Rooms?.GetPlayers() ?? [];
        _stage.LayOut(players.Length);
        var pivots = _stage.Pivots;
        var local = LocalActorNumber;
        for (var i = 0; i < players.Length && i < pivots.Count; i++)
        {
            var player = players[i];
            var tower = Block.AddTower(player.ActorNumber, pivots[i]);
            var isLocal = player.ActorNumber == local;
            _startingPlayers[player.ActorNumber] = player;
            Block.CreatePlayer(player, _figureTemplate, pivots[i], Highlight(player.NickName ?? "", isLocal));
            tower.OnGameOver += OnGameOverPlayer;
        }

        _cameraController.Camera = _stage.Follow;
        var localFigure = Block.GetTowerWord(local)?.PlayerSkin;
        MoveCamera(localFigure, localFigure?.position.Y ?? TowerStage.PIVOT_HEIGHT, snap: true);
        Block.Rules.PlayersLeft = players.Length;
        Block.OnAllTowerIncrease += CompleteTowerIncrease;
        _votation?.Setup(this, Rooms);
        _spectatePanel.Setup(this, Rooms);
        _spectatePanel.UpdateAlivePlayers();
        SetSceneReady();
    }

    protected override void OnDestroy()
    {
        Block.Clear();
        base.OnDestroy();
    }

    protected override void Update()
    {
        // The focus rides over the followed figure at the camera's height (with no figure it stays where it is),
        // held back at the sides so that every tower of the room stays in the picture.
        var focus = _stage.Focus.position;
        var followed = _cameraTarget is { IsDestroyed: false } target ? target : null;
        var x = followed?.position.X ?? focus.X;
        // The height tween restarts with every block and trails a fast-growing tower; on a short leash the
        // followed figure never climbs out of the top of the picture meanwhile.
        var height = followed is null ? _cameraHeight : MathF.Max(_cameraHeight, followed.position.Y - MAX_FOLLOW_LAG);
        var aspect = Tessel.Engine.UI.Screen.height > 0 ? (float)Tessel.Engine.UI.Screen.width / Tessel.Engine.UI.Screen.height : 16f / 9f;
        var (framedX, distance) = _stage.FrameRow(x, aspect);
        _stage.Focus.position = new Vector3(framedX, height + FOCUS_RAISE, focus.Z);
        var offset = _stage.Follow.followOffset;
        if (offset.Z != distance) _stage.Follow.followOffset = offset with { Z = distance };
        // Once the final popup is up there is no one left to switch to: the arrows would only peek out under it.
        if (_ended && _spectatePanel.IsShown && PopupManager.Instance is { IsVisible: true }) _spectatePanel.Hide();
    }

    // ---- a turn ------------------------------------------------------------------------------------------------

    /// <summary>The outcome is known, or the match was called off: no turn is played any more.</summary>
    private bool IsMatchOver => _decided || IsCalledOff;

    /// <summary>The rules leave at most one tower in play, or none: the winner (or nobody) is known.</summary>
    private static bool RulesDecided => Block.Rules.PlayersLeft <= 1 || Block.Rules.AllPlayerDead;

    private void MarkDecided()
    {
        _decided = true;
        IsMatchDecided = true;
    }

    private bool IgnoredAfterTheEnd(string what)
    {
        if (!IsMatchOver) return false;
        Log.Warning($"The match is over here: {what} is ignored");
        return true;
    }

    private void ServerTowerTurn(ReadOnlyMemory<byte> payload)
    {
        if (!TryRead(payload, "tower turn", out TowerTurnParams turn) || IgnoredAfterTheEnd("a new turn")) return;
        _isLargerMode = turn.LavaIncreaser != -1;
        _stage.Spikes.Active = !_isLargerMode;
        if (!_isLargerMode) LookAtSpikes();
        _currentRounds++;
        GeneralGamePanel.Instance?.SetRound(_currentRounds);
        if (_isLargerMode)
        {
            _lavaSize += turn.LavaIncreaser;
            _lavaIncreaser = turn.LavaIncreaser;
        }
        var index = turn.CategoryIndex;
        if (index is < 0 or >= TowerRules.MAX_CATEGORIES)
        {
            Log.Warning($"Category {index} is not one of the {TowerRules.MAX_CATEGORIES}");
            index = ((index % TowerRules.MAX_CATEGORIES) + TowerRules.MAX_CATEGORIES) % TowerRules.MAX_CATEGORIES;
        }
        _categoryKey = TowerRules.CategoryKey(index);
        UpdateStartTurnInfo();

        StopAutoSend();
        if (Block.Rules.IsPlayerGameOver(LocalActorNumber))
        {
            _view.CloseWordField();
            return;
        }
        _view.OpenWordField();
        _alreadySent = false;
        _autoSend = StartRoutine(IAutoSend());
    }

    private void UpdateStartTurnInfo()
    {
        _view.UpdateStartTurnInfo(_isLargerMode, _categoryKey);
        if (GeneralGamePanel.Instance is not { } panel) return;
        var category = LocalizationSystem.GetLocalizedText(_categoryKey);
        panel.ResetBubble()
            .SetBubbleMessage(LocalizationSystem.GetLocalizedText("_CATEGORY", category), true)
            .SetTemporalKey("_CATEGORY", _categoryKey)
            .SetBubbleTimer(TowerRules.MAX_WRITE_TIME)
            .ShowBubble();
    }

    private IEnumerator IAutoSend()
    {
        yield return Wait.Realtime(TowerRules.MAX_WRITE_TIME);
        _autoSend = null;
        TrySendWord();
    }

    private void StopAutoSend()
    {
        _autoSend?.Stop();
        _autoSend = null;
    }

    /// <summary>Every change of the field: the filtered characters go, the counter follows.</summary>
    private void OnWordChanged(string text)
    {
        var filtered = TowerRules.FilterTyped(text);
        if (filtered != text) _view.WordField.SetTextWithoutNotify(filtered);
        _view.SetCharactersLeft(_view.WordField.characterLimit - filtered.Length);
    }

    /// <summary>
    /// The send button, the keyboard's submit and the end of the writing time all come here; the first that finds
    /// a word sends it, once per turn. An empty word is not sent; a word already accepted in this match is refused
    /// with the blinking warning and the player may type another.
    /// </summary>
    public void TrySendWord()
    {
        if (_alreadySent || !_view.IsWordFieldShown) return;
        AudioManager.Instance?.PlaySound(ActionType.Pop, withPitch: true, volume: 0.75f);
        var text = _view.WordField.text.Trim();
        if (text.Length == 0) return;
        if (Block.Rules.IsWordUsed(text))
        {
            AudioManager.Instance?.PlaySound(ActionType.Error, withPitch: false, volume: 0.75f);
            _view.BlinkRepeated();
            return;
        }
        var word = TowerRules.PrepareToSend(text);
        StopAutoSend();
        _alreadySent = true;
        _view.SendButton.interactable = false;
        StartRoutine(IDisableFieldNextFrame());
        SendWord(word);
    }

    private IEnumerator IDisableFieldNextFrame()
    {
        yield return null;
        _view.WordField.DeactivateInputField();
        _view.WordField.interactable = false;
    }

    /// <summary>Sends the local player's word, unless the local tower is out.</summary>
    public void SendWord(string word)
    {
        if (Block.Rules.IsPlayerGameOver(LocalActorNumber)) return;
        Send(EventCode.TowerSendWord, word);
    }

    /// <summary>Sends the local player's vote on another player's word; never on one's own, never when out.</summary>
    public void VoteWord(int actorNumberVote, bool agree)
    {
        if (Block.Rules.IsPlayerGameOver(LocalActorNumber) || actorNumberVote == LocalActorNumber) return;
        Send(EventCode.TowerVote, new TowerVoteParams { ActorNumber = actorNumberVote, Agree = agree });
    }

    private void Send<T>(EventCode code, T data) where T : notnull
    {
        if (Outbox is { } outbox)
        {
            outbox(code, data);
            return;
        }
        RemoteEvents?.FireServer(code, Clients?.WebSocket, data);
    }

    // ---- the vote ----------------------------------------------------------------------------------------------

    private void ServerTowerVotation(ReadOnlyMemory<byte> payload)
    {
        if (!TryRead(payload, "tower words", out Dictionary<int, string>? read) || IgnoredAfterTheEnd("a vote")) return;
        var words = read ?? [];
        _wordsDictionary = words;
        StopAutoSend();
        _view.HideWordField();
        OpenVoteScreen(words);
    }

    private void ServerTowerVotesCast(ReadOnlyMemory<byte> payload)
    {
        if (TryRead(payload, "tower votes cast", out Dictionary<int, int[]>? cast)) _votation?.SetVotesCast(cast);
    }

    private void ServerTowerEndVotation(ReadOnlyMemory<byte> payload)
    {
        if (!TryRead(payload, "tower votes", out Dictionary<int, bool[]>? read) || IgnoredAfterTheEnd("a vote's results")) return;
        var votes = read ?? [];
        _wordsVotations = TowerRules.Verdicts(votes);
        _lastLavaSize = _lavaSize;
        _lastLavaIncreaser = _lavaIncreaser;
        Block.Rules.WordValidation(_wordsDictionary, _wordsVotations, _isLargerMode, _lavaSize);
        // The end shows after the growth, but from now on nobody's departure changes it.
        if (RulesDecided) MarkDecided();
        _judging = true;
        ShowVoteResults(votes);
        _resultsRoutine?.Stop();
        _resultsRoutine = StartRoutine(IShowResultsThenGrow());
    }

    private IEnumerator IShowResultsThenGrow()
    {
        yield return Wait.Realtime(TowerRules.WAIT_NEXT_TURN_TIME);
        _resultsRoutine = null;
        CloseVoteScreen();
        Block.IncreaseTowers(_wordsDictionary, _wordsVotations, this, _blockTemplate, ValidateProgress);
    }

    private void OpenVoteScreen(IReadOnlyDictionary<int, string> words) =>
        _votation?.SetBubbleMessage("_VOTINGEND", TowerRules.MAX_VOTATION_TIME).UpdatePlayerInfo(words).Show();

    private void ShowVoteResults(IReadOnlyDictionary<int, bool[]> votes) =>
        _votation?.SetBubbleMessage("_ENDRESULTS", TowerRules.WAIT_NEXT_TURN_TIME).UpdateVoteResults(votes).HideAceptAll();

    /// <summary>The results are over: the vote screen goes and so does its bubble, which would otherwise keep saying
    /// "results" through the growth and the lava (the next turn shows the bubble again).</summary>
    private void CloseVoteScreen()
    {
        _votation?.Hide();
        GeneralGamePanel.Instance?.HideBubble();
    }

    // ---- the end of growth ---------------------------------------------------------------------------------------

    private void CompleteTowerIncrease()
    {
        if (IsCalledOff)
        {
            _judging = false;
            return;
        }
        ValidateProgress();
        if (!Block.Rules.IsLargerMode)
        {
            TotalComplete();
            return;
        }
        _view.ShowLavaIncreaser(_lastLavaIncreaser);
        var left = Block.Rules.PlayersLeft;
        float target;
        if (left == 1)
        {
            target = HighestBlockY();
            ViewingWinner();
        }
        else if (left > 1)
        {
            target = _stage.LavaStartPosition.Y + _lastLavaSize * WordBlock.SIZE;
        }
        else
        {
            target = HighestBlockY() + 3f * WordBlock.SIZE;
        }
        _lavaTween?.Kill();
        _lavaTween = _stage.Lava.TweenLocalPositionY(target, TowerStage.LAVA_RISE_DURATION)
            .SetEase(Ease.InOutSine).SetUpdate(true).OnComplete(TotalComplete);
    }

    /// <summary>The height of the highest top block of all towers (the lava's start when there is none).</summary>
    private float HighestBlockY()
    {
        var blocks = Block.Rules.MaxBlockHeight();
        return blocks <= 0 ? _stage.LavaStartPosition.Y : TowerStage.PIVOT_HEIGHT + (blocks - 1) * WordBlock.SIZE;
    }

    /// <summary>The deaths of the judged turn, then the end of the match if it is decided.</summary>
    private void TotalComplete()
    {
        _judging = false;
        var larger = Block.Rules.IsLargerMode;
        foreach (var actor in _wordsDictionary.Keys)
        {
            if (Block.GetTowerWord(actor) is { State.OutOfGame: true } tower) tower.TriggerGameOver(actor, larger);
        }
        JudgeEnd();
    }

    /// <summary>Whether the match is over: a winner, everybody out, or nobody left to play with.</summary>
    private void JudgeEnd()
    {
        if (_ended || IsCalledOff) return;
        var larger = Block.Rules.IsLargerMode;
        if (Block.Rules.CheckTowerGameEnd(out var winner))
        {
            _ended = true;
            if (!larger)
            {
                foreach (var actor in _wordsDictionary.Keys)
                {
                    if (Block.GetTowerWord(actor) is { State.GameOver: true, State.HasPlayDeathEffect: false } tower) tower.FallingTower();
                }
            }
            Log.Info("SHOW POP UP! THERE IS A WINNER!");
            ShowWinner(winner);
        }
        else if (Block.Rules.AllPlayerDead)
        {
            _ended = true;
            AllPlayersLose();
        }
        else if (Block.Rules.PlayersLeft <= 0)
        {
            // The last player in play left while the others were already out: nobody is left to win.
            _ended = true;
            AllPlayersLose();
        }
    }

    private float PopupDelay => Block.Rules.IsLargerMode ? LAVA_POPUP_DELAY : SPIKES_POPUP_DELAY;

    private void ShowWinner(int winner)
    {
        var isLocal = winner == LocalActorNumber && winner != -1;
        var name = NicknameOf(winner);
        GameOverPopup(isLocal ? "_TOWERWORDWIN" : "_TOWERWORDWIN_ONE", isLocal ? PopupType.WIN : PopupType.LOSE,
            isLocal ? ActionType.Correct : ActionType.Error, Highlight(name, local: true));
    }

    private void AllPlayersLose()
    {
        var larger = Block.Rules.IsLargerMode;
        foreach (var tower in Block.TowerWords.Values)
        {
            tower.PlayerSkin?.PlayPlayerParticle(larger ? 0 : 1);
            AudioManager.Instance?.PlaySound(ActionType.Fire, withPitch: false, volume: 0.5f);
        }
        GameOverPopup("_NOPLAYERSALIVE", PopupType.LOSE, ActionType.Error);
    }

    /// <summary>The game-over popup with the coins, once they are known; the word field goes.</summary>
    private void GameOverPopup(string textKey, PopupType preset, ActionType sound, params object?[] args)
    {
        StopAutoSend();
        _view.CloseWordField();
        ShowGameOver(textKey, GAME_OVER_KEY, preset, sound, PopupDelay, args);
    }

    // ---- deaths ----------------------------------------------------------------------------------------------------

    private void OnGameOverPlayer(int actor)
    {
        var player = PlayerOf(actor);
        DeathMessage.Instance?.Show(new DeathMsg("_PLAYERDEATH", player?.NickName ?? "", PlayerProperties.GetSkinIndex(player)));
        var rules = Block.Rules;
        if (actor == LocalActorNumber && !rules.AllPlayerDead && rules.PlayersLeft != 1 && !rules.IsGameOver)
        {
            _localPlayerLose = true;
            StopAutoSend();
            _view.CloseWordField();
            PopupSystem.ShowWithConfirmCancel("_TOWERWORDLOSE", GAME_OVER_KEY, nameof(PopupType.MSG), ActionType.Error, PopupDelay,
                ShowGameResult, Spectate, "_CANCEL", "_SPECTATE", autoHideCancel: false, autoHideConfirm: true);
        }
        else
        {
            Log.Info("SALIO Y NO SE MOSTRO POPUP DE ESPECTAR");
        }
    }

    /// <summary>"See the result" of the defeat popup: the game-over popup once the reward is known.</summary>
    public void ShowGameResult()
    {
        ShowGameOver(Block.Rules.IsLargerMode ? "_TOWERWORDRESULTLARGE" : "_TOWERWORDRESULTSHORT", GAME_OVER_KEY,
            PopupType.LOSE, ActionType.Error, PopupDelay);
    }

    /// <summary>"Spectate" of the defeat popup: the panel opens and the camera goes to the leading tower.</summary>
    public void Spectate()
    {
        _spectatePanel.Show();
        _spectatePanel.UpdateCurrentPlayer(false);
        var leader = _isLargerMode ? Block.Rules.GetActorNumberByMaxHeight() : Block.Rules.GetActorNumberByMinHeight();
        var figure = FigureOf(leader);
        MoveCamera(figure, figure?.position.Y ?? _cameraHeight);
    }

    // ---- departures ------------------------------------------------------------------------------------------------

    /// <summary>The player in the room or, for one who left, as the match began: a departed winner is still named,
    /// and a departed player's tower still dies with that player's name and skin.</summary>
    private Player? PlayerOf(int actor) => Rooms?.GetPlayer(actor) ?? _startingPlayers.GetValueOrDefault(actor);

    private string NicknameOf(int actor) => PlayerOf(actor)?.NickName ?? "";

    /// <summary>Every departure is told and its figure goes. Before the match is decided the player is counted out,
    /// which may decide it: then, unless a judged turn is still playing out, the end is judged now, since no end of
    /// growth is coming to judge it. (A departure that left the room to one player has called the match off
    /// already.)</summary>
    protected override void OnPlayerLeftRoom(Player otherPlayer)
    {
        ArgumentNullException.ThrowIfNull(otherPlayer);
        var actor = otherPlayer.ActorNumber;
        AudioManager.Instance?.PlaySound(ActionType.Teleport, withPitch: false, volume: 0.4f);
        if (Block.GetTowerWord(actor)?.PlayerSkin is { } figure)
        {
            figure.PlayPlayerParticle(1);
            figure.Hide();
            figure.HideNickname();
        }
        var name = string.IsNullOrEmpty(otherPlayer.NickName) ? NicknameOf(actor) : otherPlayer.NickName;
        DeathMessage.Instance?.Show(new DeathMsg(PLAYER_LEFT_KEY, name, PlayerProperties.GetSkinIndex(otherPlayer)));
        if (IsMatchOver || Block.Rules.IsPlayerGameOver(actor)) return;
        Block.PlayerLeft(actor);
        if (!RulesDecided) return;
        MarkDecided();
        StopAutoSend();
        _view.CloseWordField();
        if (_judging) return;
        CloseVoteScreen();
        JudgeEnd();
    }

    /// <summary>Nothing more is played: the word field, the vote screen, its bubble and the results waiting to grow
    /// go.</summary>
    protected override void OnCalledOff()
    {
        _ended = true;
        StopAutoSend();
        _view.CloseWordField();
        _resultsRoutine?.Stop();
        _resultsRoutine = null;
        _judging = false;
        if (_votation is { IsOpen: true }) _votation.Hide();
        // The turn's bubble would go on counting down a turn that is not coming.
        GeneralGamePanel.Instance?.HideBubble();
    }

    protected override void OnDisconnected(string message, bool intentional)
    {
        StopAutoSend();
        base.OnDisconnected(message, intentional);
    }

    // ---- the camera --------------------------------------------------------------------------------------------------

    private static PlayerSkin? FigureOf(int actor) => actor == -1 ? null : Block.GetTowerWord(actor)?.PlayerSkin;

    private float LavaWorldHeight(int lavaSize) => _stage.LavaStartPosition.Y + lavaSize * WordBlock.SIZE;

    /// <summary>Sets the followed figure (or none) and moves the camera's height there in half a second; a look at
    /// the spikes still under way gives way to it.</summary>
    private void MoveCamera(PlayerSkin? target, float height, bool snap = false)
    {
        _spikesLook?.Stop();
        _spikesLook = null;
        SetCamera(target, height, CAMERA_MOVE_DURATION, Ease.OutQuad, snap);
    }

    private void SetCamera(PlayerSkin? target, float height, float duration, Ease ease, bool snap = false)
    {
        _cameraTarget = target;
        CameraTargetHeight = height;
        _cameraTween?.Kill();
        if (snap)
        {
            _cameraHeight = height;
            Update();
            _stage.Follow.Snap();
            return;
        }
        _cameraTween = Tween.To(() => _cameraHeight, h => _cameraHeight = h, height, duration)
            .SetEase(ease).SetUpdate(true).SetTarget(this);
    }

    /// <summary>A spikes turn starts: the spikes hang far above the towers, so the camera climbs to show them, holds
    /// them in the picture and comes back to what it followed. The word field stays open all the while.</summary>
    private void LookAtSpikes()
    {
        _spikesLook?.Stop();
        _spikesLook = StartRoutine(ILookAtSpikes(_cameraTarget, CameraTargetHeight));
    }

    private IEnumerator ILookAtSpikes(PlayerSkin? target, float height)
    {
        SetCamera(null, TowerStage.SpikesHeight - SPIKES_VIEW_DROP, SPIKES_PAN_DURATION, Ease.InOutSine);
        yield return Wait.Realtime(SPIKES_PAN_DURATION + SPIKES_HOLD);
        _spikesLook = null;
        SetCamera(target is { IsDestroyed: false } ? target : null, height, SPIKES_PAN_DURATION, Ease.InOutSine);
    }

    /// <summary>After every block and at the end of growth: the camera keeps up with the action.</summary>
    public void ValidateProgress()
    {
        var rules = Block.Rules;
        var larger = rules.IsLargerMode;
        var leader = larger ? rules.GetActorNumberByMaxHeight() : rules.GetActorNumberByMinHeight();
        if (leader == -1) return;
        var local = FigureOf(LocalActorNumber);
        var target = _cameraTarget;
        var height = local?.position.Y ?? _cameraHeight;
        if (rules.IsPlayerGameOver(LocalActorNumber))
        {
            if (_localPlayerLose)
            {
                var watched = FigureOf(_spectatePanel.CurrentActorNumber);
                target = watched;
                height = larger ? LavaWorldHeight(_lavaSize) : watched?.position.Y ?? _cameraHeight;
            }
            else
            {
                target = null;
                if (larger) height = LavaWorldHeight(_lavaSize);
            }
        }
        MoveCamera(target, height);
    }

    /// <summary>One player is left in lava mode: the camera turns to the winner when the local player is out.</summary>
    public void ViewingWinner()
    {
        var winner = Block.Rules.GetActorNumberByMaxHeight();
        if (winner == -1) return;
        if (Block.Rules.IsPlayerGameOver(LocalActorNumber))
        {
            var figure = FigureOf(winner);
            MoveCamera(figure, figure?.position.Y ?? _cameraHeight);
        }
        else
        {
            MoveCamera(_cameraTarget, FigureOf(LocalActorNumber)?.position.Y ?? _cameraHeight);
        }
    }

    /// <summary>The watched player changed: the camera goes there (above the lava in lava mode). The panel keeps its
    /// living list from the start of the match, so it also changes its pick while the local player is alive; a
    /// living player's camera stays on their own tower.</summary>
    public void ReloadSpectatePlayer()
    {
        if (!Block.Rules.IsPlayerGameOver(LocalActorNumber)) return;
        var figure = FigureOf(_spectatePanel.CurrentActorNumber);
        var height = _isLargerMode ? _stage.Lava.position.Y + 2f : figure?.position.Y ?? _cameraHeight;
        MoveCamera(figure, height);
    }
}
