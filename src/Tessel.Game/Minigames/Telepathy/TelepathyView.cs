using System.Collections;
using Tessel.Engine;
using Tessel.Game.Audio;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Match;
using Tessel.Protocol.Telepathy;
using TesselNet.Models;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>
/// The flow of a Telepathy match on this client, round by round, and what it shows: the seats on the round's tower,
/// the row of choice buttons in this client's own order, the local pick on the local box, the covered boxes of the
/// players who confirmed, the reveal seat by seat, the check, the win with its coin rain and the defeat. The server
/// starts every round and sends every result; <see cref="TelepathyManager"/> hands them here, and this sends only the
/// local player's pick (through <see cref="SendChoice"/>).
/// <para>Everything that keeps pace with the server runs on real time: the automatic confirmation, the reveal, the
/// check and the camera.</para>
/// </summary>
public sealed class TelepathyView : Node
{
    public const string LOCAL_COLOR = "FFEB04";
    public const string OTHER_COLOR = "FFFFFF";

    /// <summary>Seconds between the coin rain and the win popup.</summary>
    public const float WIN_POPUP_DELAY = 1f;

    /// <summary>Seconds after the defeat's last clip before the lose popup.</summary>
    public const float DEFEAT_POPUP_DELAY = 0.1f;

    private readonly TelepathyStage _stage;
    private readonly TelepathySelectionMenu _menu;
    private readonly List<TelepathyElement> _telepathyElements = [];
    private readonly TelepathyRules _rules = new();
    private readonly Func<PlayerSkin> _figureTemplate;
    private Routine? _autoConfirmRoutine;
    private Routine? _resultsRoutine;
    private int _currentRound;
    private int _localActor = -1;
    private bool _choosing;
    private bool _over;

    public TelepathyView(TelepathyStage stage, TelepathySelectionMenu menu, Func<PlayerSkin>? figureTemplate = null) : base(nameof(TelepathyView))
    {
        _stage = stage ?? throw new ArgumentNullException(nameof(stage));
        _menu = menu ?? throw new ArgumentNullException(nameof(menu));
        _figureTemplate = figureTemplate ?? (() => CosmeticsCatalog.CreatePlayerSkin());
        _menu.OnBlockClicked += OnClickBlock;
        _menu.OnConfirm += OnConfirmSelected;
        foreach (var tower in _stage.telepathyTowers) tower.OnBurnPlayers += BurnActivePlayers;
    }

    /// <summary>Where the local pick goes (the manager sends it to the server).</summary>
    public Action<int>? SendChoice { get; set; }

    /// <summary>The end of the match is shown: true for the win, false for the defeat; the manager opens the popup
    /// once the reward is known.</summary>
    public Action<bool>? OnGameOver { get; set; }

    public int currentRound => _currentRound;

    /// <summary>The block the local player picked this round; −1 when none.</summary>
    public int lastestSelected { get; private set; } = -1;

    public IReadOnlyList<TelepathyElement> Seats => _telepathyElements;

    /// <summary>Blocks picked by anybody in an earlier round.</summary>
    public IReadOnlyCollection<int> BlockedNumbers => _rules.Blocked;

    public TelepathyStage Stage => _stage;

    public TelepathySelectionMenu Menu => _menu;

    /// <summary>The row is up and the local player has not confirmed yet.</summary>
    public bool IsChoosing => _choosing;

    /// <summary>A result map is being revealed and checked.</summary>
    public bool IsRevealing => _resultsRoutine is not null;

    /// <summary>Result maps revealed and checked so far.</summary>
    public int RoundsChecked { get; private set; }

    /// <summary>The last result map was a win.</summary>
    public bool LastRoundWon { get; private set; }

    public bool IsAutoConfirmPending => _autoConfirmRoutine is not null;

    public static string Highlight(string nickname, bool local) =>
        "<color=#" + (local ? LOCAL_COLOR : OTHER_COLOR) + ">" + nickname + "</color>";

    protected override void OnDestroy()
    {
        _menu.OnBlockClicked -= OnClickBlock;
        _menu.OnConfirm -= OnConfirmSelected;
        foreach (var tower in _stage.telepathyTowers) tower.OnBurnPlayers -= BurnActivePlayers;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (_choosing) _menu.ReadKeys(lastestSelected);
    }

    // ---- set-up ------------------------------------------------------------------------------------------------

    /// <summary>Seats the room's players in its order (seat i = the i-th player) on tower 0; the local player's
    /// seat turns the camera rig. Players beyond the seats get none.</summary>
    public void UpdateGameSlots(IReadOnlyList<Player> players, int localActor)
    {
        ArgumentNullException.ThrowIfNull(players);
        _localActor = localActor;
        for (var seat = 0; seat < TelepathyRules.SEAT_COUNT; seat++)
        {
            var figure = _figureTemplate();
            figure.Name = "Seat Figure " + seat;
            figure.FollowMainCamera = true;
            figure.MainCamera = _stage.Camera.mainCam;
            _telepathyElements.Add(new TelepathyElement(seat, figure));
            figure.Hide();
            figure.HideNickname();
        }

        for (var i = 0; i < players.Count; i++) UpdateGameSlot(i, players[i]);
        StartTelepathyView();
    }

    /// <summary>Puts <paramref name="player"/> on seat <paramref name="selectedSlot"/>.</summary>
    public void UpdateGameSlot(int selectedSlot, Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (selectedSlot >= _telepathyElements.Count)
        {
            Log.Warning("No hay suficientes slots" + selectedSlot + " " + player.ActorNumber);
            return;
        }

        var element = _telepathyElements[selectedSlot];
        element.Assign(player.ActorNumber);
        var local = player.ActorNumber == _localActor;
        element.assignedPlayerSkin.Name = "Figure " + player.ActorNumber;
        element.assignedPlayerSkin.SetPlayer(player, Highlight(player.NickName ?? "", local));
        if (local) _stage.Camera.SetCameraPivotRotation(selectedSlot);
    }

    /// <summary>Round 0: every seat on tower 0, the rig on it, the buttons shuffled.</summary>
    public void StartTelepathyView()
    {
        _currentRound = 0;
        var start = _stage.telepathyTowers[0];
        foreach (var element in _telepathyElements) StandOn(element, start, show: !element.IsEmpty && element.ActorNumber != _localActor);
        _stage.Camera.TpCameraToPosition(start);
        _menu.ShuffleButtonsOrder((Context ?? EngineContext.Current).Random);
    }

    private static void StandOn(TelepathyElement element, TelepathyTower tower, bool show)
    {
        element.assignedTelepathyTower = tower;
        var figure = element.assignedPlayerSkin;
        tower.TelepathyPlayerPos[element.Seat].Add(figure);
        figure.localPosition = System.Numerics.Vector3.Zero;
        figure.localRotation = System.Numerics.Quaternion.Identity;
        if (show)
        {
            figure.Show().ShowNickname();
        }
        else
        {
            figure.Hide().HideNickname();
        }
    }

    public TelepathyElement? SeatOf(int actor) => actor == -1 ? null : _telepathyElements.FirstOrDefault(e => e.ActorNumber == actor);

    /// <summary>The tower the seats stand on now.</summary>
    public TelepathyTower CurrentTower => _telepathyElements.Count > 0 && _telepathyElements[0].assignedTelepathyTower is { } t ? t : _stage.telepathyTowers[0];

    // ---- a round -----------------------------------------------------------------------------------------------

    /// <summary>The server started a round: everyone moves to the next tower, the row comes up and the clock runs.</summary>
    public void StartPlaySession()
    {
        if (_over) return;
        FinishReveal();
        lastestSelected = -1;
        _currentRound++;
        Log.Info($"Telepathy round {_currentRound} starts");
        var tower = _stage.telepathyTowers[Math.Clamp(_currentRound, 0, _stage.telepathyTowers.Count - 1)];
        if (GeneralGamePanel.Instance is { } panel)
        {
            panel.ResetBubble()
                .SetBubbleMessage(LocalizationSystem.GetLocalizedText("_CHOOSEABLOCK"), true)
                .SetTemporalKey("_CHOOSEABLOCK", "");
            panel.SetRound(_currentRound, TelepathyRules.MAX_ROUNDS);
            panel.ShowBubble();
        }

        foreach (var element in _telepathyElements) _stage.Particles.Take(element.assignedPlayerSkin.position);
        foreach (var element in _telepathyElements)
        {
            var local = element.ActorNumber == _localActor && !element.IsEmpty;
            if (!element.IsEmpty) AudioManager.Instance?.PlaySound(ActionType.Teleport, withPitch: false, volume: 0.4f);
            StandOn(element, tower, show: !element.IsEmpty && !local);
            var box = tower.TelepathyRenderers[element.Seat];
            box.visible = local;
            if (local) ChangeBoxTexture(element.Seat, tower, TelepathyPictures.COVER);
        }

        WaitScenePlayerManager.Instance?.SetExtraCondition(true);
        _menu.ShowRow(_rules.Blocked);
        _choosing = true;
        _stage.Camera.LerpCameraPosition(tower);
        _stage.Camera.ZoomMode(1);
        GeneralGamePanel.Instance?.SetBubbleTimer(TelepathyRules.TIMER_START_VALUE);
        StopAutoConfirm();
        _autoConfirmRoutine = StartRoutine(AutoConfirmRoutine());
    }

    private IEnumerator AutoConfirmRoutine()
    {
        yield return Wait.Realtime(TelepathyRules.AUTO_CONFIRM_TIME);
        _autoConfirmRoutine = null;
        OnConfirmSelected();
    }

    private void StopAutoConfirm()
    {
        _autoConfirmRoutine?.Stop();
        _autoConfirmRoutine = null;
    }

    /// <summary>The local player clicked (or chose with the arrows) block <paramref name="index"/>; it may change
    /// until confirmed.</summary>
    public void OnClickBlock(int index)
    {
        if (!_choosing || !_rules.IsOffered(index)) return;
        _menu.MarkSelected(index);
        if (SeatOf(_localActor) is { } seat) ChangeBoxTexture(seat.Seat, CurrentTower, TelepathyPictures.Block(index));
        lastestSelected = index;
        _menu.ShowConfirm();
    }

    /// <summary>The confirm button, Enter or the end of the clock: the row goes, and the pick (if any) is sent.</summary>
    public void OnConfirmSelected()
    {
        if (!_choosing) return;
        _choosing = false;
        StopAutoConfirm();
        AudioManager.Instance?.PlaySound(ActionType.Pop, withPitch: false, volume: 0.75f);
        GeneralGamePanel.Instance?.ResetBubble()
            .SetBubbleMessage(LocalizationSystem.GetLocalizedText("_WAITINGFOROTHERPLAYERS"), true)
            .SetTemporalKey("_WAITINGFOROTHERPLAYERS", "");
        _stage.Camera.ZoomMode(0);
        _menu.HideRow();
        if (lastestSelected != -1) SendChoice?.Invoke(lastestSelected);
    }

    /// <summary>Another player confirmed a pick: their box comes up covered.</summary>
    public void OnSomeoneSelected(int actorIndex)
    {
        if (actorIndex == _localActor || SeatOf(actorIndex) is not { } seat) return;
        var tower = CurrentTower;
        ChangeBoxTexture(seat.Seat, tower, TelepathyPictures.COVER);
        tower.TelepathyRenderers[seat.Seat].visible = true;
        AudioManager.Instance?.PlaySound(ActionType.Pop, withPitch: true, volume: 0.75f);
    }

    /// <summary>The server's result map: every box gets its picture, the picked blocks are offered no more, and the
    /// reveal and the check play. Returns whether the round is won.</summary>
    public bool OnEveryoneSelected(IReadOnlyDictionary<int, int> choices)
    {
        ArgumentNullException.ThrowIfNull(choices);
        var tower = CurrentTower;
        foreach (var (actor, value) in choices)
        {
            OnEveryoneSelected(actor, value, tower);
        }

        var allAreEqual = _rules.Apply(choices);
        Log.Info($"Telepathy round {_currentRound}: {string.Join(", ", choices.Select(e => $"{e.Key}:{e.Value}"))}, {(allAreEqual ? "all equal" : "not all equal")}");
        LastRoundWon = allAreEqual;
        if (allAreEqual) _over = true;
        StopAutoConfirm();
        _choosing = false;
        _menu.HideRow();
        _resultsRoutine?.Stop();
        _resultsRoutine = StartRoutine(ShowBlocksGradually(tower, allAreEqual));
        return allAreEqual;
    }

    private void OnEveryoneSelected(int actorIndex, int selectedValue, TelepathyTower tower)
    {
        if (SeatOf(actorIndex) is not { } seat) return;
        ChangeBoxTexture(seat.Seat, tower, selectedValue == TelepathyRules.NO_CHOICE ? TelepathyPictures.NO_CHOICE : TelepathyPictures.Block(selectedValue));
    }

    /// <summary>A round starts while the last reveal still plays (a slow frame): it ends at once, every box shown.</summary>
    private void FinishReveal()
    {
        if (_resultsRoutine is null) return;
        _resultsRoutine.Stop();
        _resultsRoutine = null;
        var tower = CurrentTower;
        foreach (var element in _telepathyElements) tower.TelepathyRenderers[element.Seat].visible = !element.IsEmpty;
        RoundsChecked++;
    }

    /// <summary>Every box hides, then seat by seat each occupied seat's box comes up with a pop; then the check.</summary>
    private IEnumerator ShowBlocksGradually(TelepathyTower tower, bool allAreEqual)
    {
        foreach (var box in tower.TelepathyRenderers) box.visible = false;
        GeneralGamePanel.Instance?.ResetBubble()
            .SetBubbleMessage(LocalizationSystem.GetLocalizedText("_CHECKINGRESULTS"), true)
            .SetTemporalKey("_CHECKINGRESULTS", "");
        foreach (var element in _telepathyElements)
        {
            if (!element.IsEmpty)
            {
                tower.TelepathyRenderers[element.Seat].visible = true;
                AudioManager.Instance?.PlaySound(ActionType.Pop, withPitch: true, volume: 0.75f);
            }

            yield return Wait.Realtime(TelepathyRules.REVEAL_STEP);
        }

        yield return ResultsChecker(allAreEqual);
        _resultsRoutine = null;
        RoundsChecked++;
    }

    /// <summary>After the check's two seconds: the win, or the failure (its message before the last round).</summary>
    private IEnumerator ResultsChecker(bool allAreEqual)
    {
        yield return Wait.Realtime(TelepathyRules.CHECK_TIME);
        if (allAreEqual)
        {
            AudioManager.Instance?.PlaySound(ActionType.Correct, withPitch: false, volume: 0.75f);
            GeneralGamePanel.Instance?.HideBubble();
            WinSequence();
            yield break;
        }

        AudioManager.Instance?.PlaySound(ActionType.Error, withPitch: false, volume: 0.75f);
        if (_currentRound < TelepathyRules.MAX_ROUNDS)
        {
            GeneralGamePanel.Instance?.ResetBubble()
                .SetBubbleMessage(LocalizationSystem.GetLocalizedText("_TELEPATHYLOSE_DESC"), true)
                .SetTemporalKey("_TELEPATHYLOSE_DESC", "");
        }
        else
        {
            GeneralGamePanel.Instance?.HideBubble();
        }
    }

    /// <summary>Coins rain on the round's tower; a second later the win popup (once the reward is known).</summary>
    public void WinSequence()
    {
        _over = true;
        var center = _telepathyElements.Count > 0 ? CurrentTower.towerCenter : _stage.telepathyTowers[0].towerCenter;
        _stage.CoinRain.TriggerCoinRain(center + new System.Numerics.Vector3(0, 5f, 0), ActionType.CountCoins);
        StartRoutine(WinPopupRoutine());
    }

    private IEnumerator WinPopupRoutine()
    {
        yield return Wait.Realtime(WIN_POPUP_DELAY);
        OnGameOver?.Invoke(true);
    }

    /// <summary>The server says the match is lost: the round's tower shakes and sinks into the lava, then the lose
    /// popup (once the reward is known).</summary>
    public void DeathSequence()
    {
        if (_over) return;
        _over = true;
        StopAutoConfirm();
        _choosing = false;
        _menu.HideRow();
        _stage.Camera.ZoomMode(2);
        _stage.PlayDefeat(CurrentTower);
        StartRoutine(DeathPopupRoutine());
    }

    private IEnumerator DeathPopupRoutine()
    {
        yield return Wait.Realtime(TelepathyStage.SHAKE_LENGTH);
        yield return Wait.Realtime(TelepathyStage.DOWN_LENGTH + DEFEAT_POPUP_DELAY);
        OnGameOver?.Invoke(false);
    }

    /// <summary>The defeat's burn: fire on every occupied seat's figure.</summary>
    public void BurnActivePlayers()
    {
        AudioManager.Instance?.PlaySound(ActionType.Fire, withPitch: true, volume: 0.5f);
        foreach (var element in _telepathyElements)
        {
            if (!element.IsEmpty) element.assignedPlayerSkin.PlayPlayerParticle(0);
        }

        Burned = true;
    }

    /// <summary>The defeat's burn has played.</summary>
    public bool Burned { get; private set; }

    /// <summary>A player left: unless it is the local one, the seat empties with a puff and its box goes.</summary>
    public void RemoveGameSlot(int actorId)
    {
        if (actorId == _localActor || SeatOf(actorId) is not { } seat) return;
        AudioManager.Instance?.PlaySound(ActionType.Teleport, withPitch: false, volume: 0.4f);
        _stage.Particles.Take(seat.assignedPlayerSkin.position);
        seat.assignedPlayerSkin.Hide().HideNickname();
        if (seat.assignedTelepathyTower is { } tower) tower.TelepathyRenderers[seat.Seat].visible = false;
        seat.Empty();
    }

    /// <summary>Nothing more is played (the match was called off): the clock, the row and the bubble go.</summary>
    public void Stop()
    {
        _over = true;
        StopAutoConfirm();
        _choosing = false;
        _menu.HideRow();
        GeneralGamePanel.Instance?.HideBubble();
    }

    public static void ChangeBoxTexture(int index, TelepathyTower tower, string picture)
    {
        ArgumentNullException.ThrowIfNull(tower);
        tower.TelepathyRenderers[index].faceSprite = picture;
    }
}
