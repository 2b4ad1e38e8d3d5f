using System.Collections;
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
using Tessel.Game.Presentation;
using Tessel.Protocol.TowerWords;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>
/// The word-tower match on this client. The server starts each turn, collects the words and the votes; every client
/// judges the same data with the shared <see cref="TowerRules"/> (held by <see cref="Block"/>) and so reaches the
/// same eliminations and winner. This sends only the local player's word and votes, and shows the rest: the word
/// field, the growth of the towers, the lava, the deaths and the popups of the end, telling the
/// <see cref="CameraController"/> whom to follow (it does the framing).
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

    public const string PLAYER_LEFT_KEY = "_PLAYERLEFT";

    public const float LAVA_POPUP_DELAY = 1.5f;
    public const float SPIKES_POPUP_DELAY = 3f;

    private readonly TowerStage _stage;
    private readonly TowerWordsView _view;
    private readonly SpectatePanel _spectatePanel;
    private readonly CameraController _camera;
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
        _camera = AddChild(new CameraController());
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

    /// <summary>Where the camera looks; the manager tells it whom to follow.</summary>
    public CameraController Camera => _camera;

    public TowerWordVotation? Votation => _votation;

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
        this.Listen<TowerTurnParams>(EventCode.TowerTurn, ServerTowerTurn);
        this.Listen<Dictionary<int, string>?>(EventCode.TowerVotation, ServerTowerVotation);
        this.Listen<Dictionary<int, int[]>?>(EventCode.TowerVotesCast, ServerTowerVotesCast);
        this.Listen<Dictionary<int, bool[]>?>(EventCode.TowerEndVotation, ServerTowerEndVotation);
    }

    protected override void Start()
    {
        _stage.Lava.localPosition = _stage.LavaStartPosition;
        _stage.Spikes.Active = false;
        _view.CloseWordField();
        this.On<string>(_view.WordField.onValueChanged, OnWordChanged);
        this.On<string>(_view.WordField.onSubmit, _ => TrySendWord());
        this.On(_view.SendButton.onClick, TrySendWord);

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
            this.On<int>(h => tower.OnGameOver += h, h => tower.OnGameOver -= h, OnGameOverPlayer);
        }

        _camera.Stage = _stage;
        var localFigure = Block.GetTowerWord(local)?.PlayerSkin;
        _camera.LookNow(localFigure, localFigure?.position.Y ?? TowerStage.PIVOT_HEIGHT);
        Block.Rules.PlayersLeft = players.Length;
        this.On(h => Block.OnAllTowerIncrease += h, h => Block.OnAllTowerIncrease -= h, CompleteTowerIncrease);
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

    private void ServerTowerTurn(TowerTurnParams turn)
    {
        if (IgnoredAfterTheEnd("a new turn")) return;
        _isLargerMode = turn.LavaIncreaser != -1;
        _stage.Spikes.Active = !_isLargerMode;
        // The word field stays open while the camera shows the spikes.
        if (!_isLargerMode) _camera.ShowSpikes();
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
        _autoSend = StartRoutine(AutoSendRoutine());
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

    private IEnumerator AutoSendRoutine()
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
        StartRoutine(DisableFieldNextFrameRoutine());
        SendWord(word);
    }

    private IEnumerator DisableFieldNextFrameRoutine()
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

    private void ServerTowerVotation(Dictionary<int, string>? read)
    {
        if (IgnoredAfterTheEnd("a vote")) return;
        var words = read ?? [];
        _wordsDictionary = words;
        StopAutoSend();
        _view.HideWordField();
        OpenVoteScreen(words);
    }

    private void ServerTowerVotesCast(Dictionary<int, int[]>? cast) => _votation?.SetVotesCast(cast);

    private void ServerTowerEndVotation(Dictionary<int, bool[]>? read)
    {
        if (IgnoredAfterTheEnd("a vote's results")) return;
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
        _resultsRoutine = StartRoutine(ShowResultsThenGrowRoutine());
    }

    private IEnumerator ShowResultsThenGrowRoutine()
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
        _camera.Look(figure, figure?.position.Y);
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

    // ---- whom the camera follows -------------------------------------------------------------------------------------

    private static PlayerSkin? FigureOf(int actor) => actor == -1 ? null : Block.GetTowerWord(actor)?.PlayerSkin;

    private float LavaWorldHeight(int lavaSize) => _stage.LavaStartPosition.Y + lavaSize * WordBlock.SIZE;

    /// <summary>After every block and at the end of growth: the camera keeps up with the action. A living player's
    /// camera climbs with their own tower; a spectator's follows the watched player (over the lava's line in lava
    /// mode); a player who is out without spectating looks on from the lava's line, or from where their figure is.</summary>
    public void ValidateProgress()
    {
        var rules = Block.Rules;
        var larger = rules.IsLargerMode;
        var leader = larger ? rules.GetActorNumberByMaxHeight() : rules.GetActorNumberByMinHeight();
        if (leader == -1) return;
        var local = FigureOf(LocalActorNumber);
        if (!rules.IsPlayerGameOver(LocalActorNumber))
        {
            _camera.Look(_camera.Target, local?.position.Y);
        }
        else if (_localPlayerLose)
        {
            var watched = FigureOf(_spectatePanel.CurrentActorNumber);
            _camera.Look(watched, larger ? LavaWorldHeight(_lavaSize) : watched?.position.Y);
        }
        else
        {
            _camera.Look(null, larger ? LavaWorldHeight(_lavaSize) : local?.position.Y);
        }
    }

    /// <summary>One player is left in lava mode: the camera turns to the winner when the local player is out.</summary>
    public void ViewingWinner()
    {
        var winner = Block.Rules.GetActorNumberByMaxHeight();
        if (winner == -1) return;
        if (Block.Rules.IsPlayerGameOver(LocalActorNumber))
        {
            var figure = FigureOf(winner);
            _camera.Look(figure, figure?.position.Y);
        }
        else
        {
            _camera.Look(_camera.Target, FigureOf(LocalActorNumber)?.position.Y);
        }
    }

    /// <summary>The watched player changed: the camera goes there (above the lava in lava mode). The panel keeps its
    /// living list from the start of the match, so it also changes its pick while the local player is alive; a
    /// living player's camera stays on their own tower.</summary>
    public void ReloadSpectatePlayer()
    {
        if (!Block.Rules.IsPlayerGameOver(LocalActorNumber)) return;
        var figure = FigureOf(_spectatePanel.CurrentActorNumber);
        _camera.Look(figure, _isLargerMode ? _stage.Lava.position.Y + 2f : figure?.position.Y);
    }
}
