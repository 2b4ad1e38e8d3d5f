using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Match;
using Tessel.Game.Popup;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Minigames.GuessColor;

/// <summary>
/// The code-breaking match on this client. The server decides everything (the colours, team A, the turns, the
/// scores, the coins); this keeps a small state, forwards every colour the local player shows the moment it is
/// shown (positions never touched are not sent), and drives the <see cref="GuessColorView"/>, which counts the
/// rounds from the scores as the server does and so knows the end without being told.
/// <para>The match is over (<see cref="GameOver"/>, and decided for the framework) at an exact proposal, at the last
/// failed proposal of the last round, when team A's row is revealed, or when it is called off. Once over, turns and
/// proposals are ignored; the row and the reward are still taken. A departure of team A's player hands team A to
/// the computer, as on the server: the row stays, and team B is then everybody in the room.</para>
/// </summary>
public sealed class GuessColorManager : MinigameManager
{
    public const string PC_NAME = "PC";

    private readonly GuessColorView _guessColorView;
    private readonly Dictionary<int, Player> _startingPlayers = [];
    private bool _imEquipA;
    private int _activeActorNumber = -1;
    private int _actorNumberEquipA = -1;
    private bool _gameOver;

    public GuessColorManager(GuessColorView view) : base(nameof(GuessColorManager))
    {
        _guessColorView = view ?? throw new ArgumentNullException(nameof(view));
    }

    // ---- what others read ------------------------------------------------------------------------------------------

    public GuessColorView View => _guessColorView;

    public bool ImEquipA => _imEquipA;

    public int ActiveActorNumber => _activeActorNumber;

    /// <summary>Team A's actor; −1 while the computer is team A.</summary>
    public int ActorNumberEquipA => _actorNumberEquipA;

    public int CoinRewarded => _coinReward;

    public bool GameOver => _gameOver;

    public int LocalActorNumber => Clients?.LocalPlayer.ActorNumber ?? -1;

    public int PlayersInRoom => Rooms?.PlayersCount ?? 0;

    public string ActiveNickname => NicknameOf(_activeActorNumber);

    public string EquipANickname => _actorNumberEquipA == -1 ? PC_NAME : NicknameOf(_actorNumberEquipA);

    /// <summary>Where the local player's choices go; the network unless replaced (tests record them).</summary>
    public Action<EventCode, object>? Outbox { get; set; }

    /// <summary>The player in the room or, for one who left, as the match began.</summary>
    public Player? PlayerOf(int actor) => Rooms?.GetPlayer(actor) ?? _startingPlayers.GetValueOrDefault(actor);

    public string NicknameOf(int actor) => PlayerOf(actor)?.NickName ?? "";

    // ---- set-up ----------------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        if (!HasNetwork) return;
        RegisterEvent(EventCode.GuessColorPallette, payload =>
        {
            if (TryRead(payload, "palette", out int[]? colors)) GuessColorPallette(colors ?? []);
        });
        RegisterEvent(EventCode.GuessColorTurn, payload =>
        {
            if (TryRead(payload, "turn", out GuessColorTurnParams? turn) && turn is not null) GuessColorTurn(turn);
        });
        RegisterEvent(EventCode.GuessColorRecieve, payload =>
        {
            if (TryRead(payload, "scored proposal", out GuessColorRecieveParams? scored) && scored is not null) GuessColorReceive(scored);
        });
        RegisterEvent(EventCode.GuessColorLoseGame, payload =>
        {
            if (TryRead(payload, "secret row", out int[]? row)) GuessColorLoseGame(row ?? []);
        });
    }

    protected override void Start()
    {
        foreach (var player in Rooms?.GetPlayers() ?? []) _startingPlayers[player.ActorNumber] = player;
    }

    // ---- the server's events -----------------------------------------------------------------------------------------

    public void GuessColorPallette(int[] colors) => _guessColorView.SetAvailableColors(colors);

    public void GuessColorTurn(GuessColorTurnParams turn)
    {
        ArgumentNullException.ThrowIfNull(turn);
        if (_gameOver) return;
        var turnActive = turn.ActorNumber == LocalActorNumber;
        if (turnActive) _imEquipA = turn.IsEquipA;
        _activeActorNumber = turn.ActorNumber;
        if (turn.IsEquipA) _actorNumberEquipA = turn.ActorNumber;
        _guessColorView.UpdateTurn(turn.ActorNumber, turnActive, turn.IsEquipA, turn.ActorNumber == -1);
    }

    public void GuessColorReceive(GuessColorRecieveParams scored)
    {
        ArgumentNullException.ThrowIfNull(scored);
        if (_gameOver) return;
        if (!_imEquipA) _guessColorView.Hide();
        _guessColorView.SyncColors(scored.GuessingColors ?? [], scored.Coincidences ?? []);
    }

    public void GuessColorLoseGame(int[] row)
    {
        MarkGameOver();
        _guessColorView.SyncColorsLose(row);
    }

    // ---- the local player's choices --------------------------------------------------------------------------------

    /// <summary>A position now shows <paramref name="color"/>: sent at once.</summary>
    public void EquipChooseColor(int color, int order)
    {
        if (_gameOver) return;
        Send(EventCode.GuessColorChoose, new GuessColorChooseParams { Color = color, Order = order });
    }

    /// <summary>The local player is done with the turn's row.</summary>
    public void ConfirmTurn()
    {
        if (_gameOver || _activeActorNumber != LocalActorNumber) return;
        Send(EventCode.GuessColorConfirm, true);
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

    // ---- the end -----------------------------------------------------------------------------------------------------

    /// <summary>The outcome is known: turns and proposals are ignored from now on, departures change nothing.</summary>
    public void MarkGameOver()
    {
        _gameOver = true;
        IsMatchDecided = true;
        _guessColorView.StopMatch();
    }

    /// <summary>The result popup, with the coins once they are known.</summary>
    public void ShowResult(string content, string title, PopupType preset, ActionType sound, float delay, object?[] args) =>
        ShowGameOver(content, title, preset, sound, delay, args);

    protected override void OnPlayerLeftRoom(Player otherPlayer)
    {
        ArgumentNullException.ThrowIfNull(otherPlayer);
        if (_gameOver) return;
        // The server hands team A to the computer, which keeps the row: team B is everybody left.
        if (otherPlayer.ActorNumber == _actorNumberEquipA) _actorNumberEquipA = -1;
    }

    protected override void OnCalledOff()
    {
        _gameOver = true;
        _guessColorView.StopMatch();
        GeneralGamePanel.Instance?.HideBubble();
    }
}
