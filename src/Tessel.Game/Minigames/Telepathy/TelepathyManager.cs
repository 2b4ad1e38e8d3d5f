using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Match;
using Tessel.Game.Presentation;
using Tessel.Game.Popup;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>
/// The Telepathy match's events on this client: a round starts (<c>TelepathyTurn</c>), another player confirmed
/// (<c>TelepathySelect</c>), the result map (<c>TelepathyRecieve</c>) and the loss (<c>TelepathyLoseGame</c>), each
/// handed to <see cref="TelepathyView"/>; the local pick goes out as <c>TelepathySelect</c>. The match is decided at
/// the result map that wins it and at the server's loss; the popups of the end wait for the reward. A departure
/// empties its seat; one that leaves the room to one player before a win calls the match off (the framework's rule).
/// </summary>
public sealed class TelepathyManager : MinigameManager
{
    private readonly TelepathyView _view;

    public TelepathyManager(TelepathyView view) : base(nameof(TelepathyManager))
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
    }

    public TelepathyView View => _view;

    private bool _gameOver;

    /// <summary>True once a result map showed a win.</summary>
    public bool IsWon => _gameOver;

    /// <summary>The server said the match is lost.</summary>
    public bool IsLost { get; private set; }

    /// <summary>Where the local pick goes; the network unless replaced (tests record it).</summary>
    public Action<EventCode, int>? Outbox { get; set; }

    public int LocalActorNumber => Clients?.LocalPlayer.ActorNumber ?? -1;

    protected override void Awake()
    {
        base.Awake();
        RegisterEvent(EventCode.TelepathyTurn, _ => ServerTelepathyTurn());
        this.Listen<int>(EventCode.TelepathySelect, ServerTelepathySelect);
        this.Listen<Dictionary<int, int>?>(EventCode.TelepathyRecieve, ServerTelepathyRecieve);
        RegisterEvent(EventCode.TelepathyLoseGame, _ => ServerTelepathyLoseGame());
        // Room property changes are heard and ignored: nothing in them changes a match under way.
    }

    protected override void Start()
    {
        using var scope = this.EnterOwn();
        _view.SendChoice = Send;
        _view.OnGameOver = GameOverPopup;
        _view.UpdateGameSlots(Rooms?.GetPlayers() ?? [], LocalActorNumber);
    }

    private void Send(int block)
    {
        if (Outbox is { } outbox)
        {
            outbox(EventCode.TelepathySelect, block);
            return;
        }

        RemoteEvents?.FireServer(EventCode.TelepathySelect, Clients?.WebSocket, block);
    }

    private bool IgnoredAfterTheEnd(string what)
    {
        if (!_gameOver && !IsLost && !IsCalledOff) return false;
        Log.Warning($"The match is over here: {what} is ignored");
        return true;
    }

    private void ServerTelepathyTurn()
    {
        if (IgnoredAfterTheEnd("a new round")) return;
        _view.StartPlaySession();
    }

    private void ServerTelepathySelect(int actor)
    {
        if (IgnoredAfterTheEnd("a confirmation")) return;
        _view.OnSomeoneSelected(actor);
    }

    private void ServerTelepathyRecieve(Dictionary<int, int>? choices)
    {
        if (IgnoredAfterTheEnd("a result")) return;
        var won = _view.OnEveryoneSelected(choices ?? []);
        _gameOver = won;
        if (won) IsMatchDecided = true;
    }

    private void ServerTelepathyLoseGame()
    {
        if (IgnoredAfterTheEnd("the loss")) return;
        IsLost = true;
        IsMatchDecided = true;
        _view.DeathSequence();
    }

    /// <summary>The popup of the end, once the coins are known.</summary>
    private void GameOverPopup(bool win)
    {
        if (IsCalledOff) return;
        if (win)
        {
            ShowGameOver("_TELEPATHYWIN_DESC", "_TELEPATHYWIN", PopupType.WIN, ActionType.Correct, 0f);
        }
        else
        {
            ShowGameOver("_TELEPATHYLOSE_DESC", "_TELEPATHYLOSE", PopupType.LOSE, ActionType.Error, 0f);
        }
    }

    protected override void OnPlayerLeftRoom(Player otherPlayer)
    {
        ArgumentNullException.ThrowIfNull(otherPlayer);
        _view.RemoveGameSlot(otherPlayer.ActorNumber);
    }

    protected override void OnCalledOff() => _view.Stop();

    protected override void OnDisconnected(string message, bool intentional)
    {
        _view.Stop();
        base.OnDisconnected(message, intentional);
    }
}
