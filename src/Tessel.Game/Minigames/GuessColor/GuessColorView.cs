/*
 * Builds the board's node tree once in the constructor and afterwards only repaints it, as the
 * manager reports the offered colours, turns, scored proposals and team A's row. Setup has to bind
 * the manager before those calls, and the colours should come before the first turn, because that
 * turn paints the secret row from them. Clicks and keys both end in ChangeColor or Confirm, which
 * check CanChoose, update the picture and hand the choice to the manager. Reveals and the buttons'
 * show and hide run as routines in three slots, and starting one stops its predecessor in that
 * slot. Once StopMatch has run, choices stay locked while the reward wait, the rain and the popup
 * still play out.
 */
using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Input;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Audio;
using Tessel.Game.Figure;
using Tessel.Game.Localization;
using Tessel.Game.Match;
using Tessel.Game.Popup;
using Tessel.Game.Presentation;
using Tessel.Game.UI.Options;
using Tessel.Protocol.GuessColor;
using TesselNet.Models;

namespace Tessel.Game.Minigames.GuessColor;

/// <summary>
/// What the match shows: on the right a board with team A's secret row (grey with a question mark where the local
/// player may not see it), the blocks of the last scored proposal with a score mark under each, and the colour
/// buttons the active player cycles through the offered colours with the confirm button; on the left the
/// character of the player whose turn it is. Every colour and every score carries a symbol of its own shape, so
/// nobody needs to tell the tints apart. The turn's message and timer run in the match's bubble. It decides nothing
/// about the match but the round count every client keeps from the scores (<see cref="GuessColorRounds"/>), and
/// sends nothing itself: every click goes to the manager.
/// <para>Keyboard: Left and Right (or A and D) pick a position, Up and Down (or W and S) change its colour,
/// 1 to 4 pick a position directly, Enter confirms.</para>
/// </summary>
public sealed class GuessColorView : UINode
{
    public const int MAX_ROUNDS = GuessColorRules.MAX_ROUNDS;
    public const float WAIT_TURN_TIME = GuessColorRules.WAIT_TURN_TIME;
    public const float WAIT_PC_TURN = GuessColorRules.WAIT_PC_TURN;
    public const float WAIT_NEXT_TURN_TIME = GuessColorRules.WAIT_NEXT_TURN_TIME;
    public const float TIME_BETWEEN_TWEENER = GuessColorRules.TIME_BETWEEN_TWEENER;

    /// <summary>
    /// Hex digits without the leading #, because Highlight writes the # itself inside the colour
    /// tag.
    /// </summary>
    public const string LOCAL_COLOR = "FFEB04";
    public const string OTHER_COLOR = "FFFFFF";
    public const float SOUND_VOLUME = 0.75f;

    /// <summary>Seconds between the end and the rain; the popup follows after its own delay.</summary>
    public const float FINISH_DELAY = 2f;

    public const string BUTTONS_NAME = "Guess Color Buttons";
    public const string CONFIRM_NAME = "Guess Color Confirm";

    public static string ButtonName(int order) => "Guess Color Button " + order;

    public static string BlockName(int order) => "Guess Color Block " + order;

    public static string SecretName(int order) => "Guess Color Secret " + order;

    private static readonly Vector2 s_panelSize = new(560, 520);
    /// <summary>
    /// Distance between column centres. It exceeds BUTTON_SIZE (88), so neighbouring buttons keep a
    /// gap of 16.
    /// </summary>
    private const float STEP = 104f;
    private const float SECRET_SIZE = 58f;
    private const float BLOCK_SIZE = 80f;
    private const float MARK_SIZE = 36f;
    private const float BUTTON_SIZE = 88f;

    private readonly UINode _board;
    private readonly UINode _layout;
    /// <summary>
    /// The colour buttons' tweeners in position order, then the confirm button's. IToggleColors
    /// walks the list in this order, which sets the order in which they appear and leave.
    /// </summary>
    private readonly List<BetterTweenerHandler> _tweenerColors = [];
    private readonly List<GuessColorElement> _guessColorElements = [];
    private readonly List<SecretBlock> _selectedColorsRenderer = [];
    private readonly Image _selectionRing;
    private readonly ThemeButton _confirmButton;
    private readonly BetterTweenerHandler _confirmTweener;
    private GuessColorManager? _guessColorManager;
    private GuessColorStage? _stage;
    private PlayerSkin? _playerSkin;
    /// <summary>
    /// Palette indices on offer, in cycling order. An element's _currentIndex is a place in this
    /// list and not a palette index: with [4, 1, 6] and _currentIndex 2 the button shows palette
    /// colour 6.
    /// </summary>
    private List<int> _colorsIndex = [];
    private readonly GuessColorRounds _rounds = new();
    /// <summary>
    /// One slot per animation: the proposal's reveal, the secret row's reveal, and the buttons'
    /// show or hide. A routine that runs to its end clears its own slot.
    /// </summary>
    private Routine? _changeColorRoutine;
    private Routine? _selectedColorRoutine;
    private Routine? _toggleRoutine;
    /// <summary>
    /// Changes at the end of the toggle routine, not at its start, so the keyboard waits until the
    /// show animation is through.
    /// </summary>
    private bool _isActive;
    /// <summary>
    /// Set by the first turn, so that later turns leave the secret row alone.
    /// </summary>
    private bool _initColors;
    private bool _turnActive;
    /// <summary>
    /// Locks the row after a confirm; the next UpdateTurn clears it.
    /// </summary>
    private bool _confirmed;
    /// <summary>
    /// Set by StopMatch and not cleared again, so CanChoose stays false for the rest of this view's
    /// life.
    /// </summary>
    private bool _finished;
    private int _selected;
    private PauseManager? _pause;

    public GuessColorView() : base(nameof(GuessColorView))
    {
        this.Stretch();
        // Column centres, symmetric about the panel's middle. With four positions the middle index
        // is 1.5, which gives x = -156, -52, 52 and 156.
        var columns = Enumerable.Range(0, GuessColorRules.ROW_LENGTH).Select(i => (i - (GuessColorRules.ROW_LENGTH - 1) / 2f) * STEP).ToArray();
        Add(_board = Theme.Panel("Guess Color Board", s_panelSize)
            .Place(new Vector2(0.5f), new Vector2(300, -92), s_panelSize)
            .WithChildren([
                Theme.Text("_GUESSCOLOR_SECRET", Theme.CaptionText.WithSize(20), "Guess Color Secret Caption")
                    .Span(Anchor.Top, new Vector2(20, -40), new Vector2(-20, -10)),
                .. columns.Select((x, i) => SecretTile(i, x, -72)),
                .. columns.Select((x, i) => BoardTile(i, x, -166)),
                _layout = new UINode(BUTTONS_NAME)
                {
                    Children =
                    [
                        .. columns.Select((x, i) => ColorButton(i, x, -316)),
                        // Drawn over the buttons: the position the keyboard changes.
                        _selectionRing = new Image(Palette.Ink, "Guess Color Selection") { raycastTarget = false }
                            .Sliced(ThemeShapes.Ring(16))
                            .Place(Anchor.TopCenter, new Vector2(columns[0], -316), new Vector2(BUTTON_SIZE + 12, BUTTON_SIZE + 14), new Vector2(0.5f)),
                        _confirmButton = Theme.SuccessButton("_GUESSCOLOR_CONFIRM", Confirm, CONFIRM_NAME)
                            .Place(Anchor.TopCenter, new Vector2(0, -404), new Vector2(250, 54), new Vector2(0.5f))
                            .WithChildren(_confirmTweener = new BetterTweenerHandler(ButtonPreset(), "Confirm Tweener")),
                        Theme.Text("_GUESSCOLOR_KEYS", Theme.CaptionText.WithSize(17), "Guess Color Keys")
                            .Span(Anchor.Top, new Vector2(16, -458), new Vector2(-16, -434)),
                    ],
                }.Stretch(),
                new HorizontalLayout("Guess Color Legend")
                {
                    spacing = 10f,
                    childAlignment = LayoutAlignment.MiddleCenter,
                    Anchors = Anchor.Bottom,
                    Offsets = (new Vector2(16, 14), new Vector2(-16, 50)),
                    Children = [.. Enumerable.Range(0, GuessColorRules.EXACT + 1).Reverse().SelectMany(LegendEntry)],
                },
            ]));
        // The lists are filled by the tile builders while the tree above is built, so collecting
        // the tweeners and chaining the pops have to come after it.
        foreach (var element in _guessColorElements) _tweenerColors.Add(element.ButtonTweener);
        _tweenerColors.Add(_confirmTweener);
        ChainPops();
        // The buttons stay out of sight until Show switches the layout on for the local player's
        // turn.
        _layout.Active = false;
    }

    // ---- the tree's pieces ---------------------------------------------------------------------------------------

    private UINode SecretTile(int order, float x, float y)
    {
        // Starts grey with the question mark showing and the symbol off, the same look
        // SecretBlock.Hide gives, so nothing is disclosed before the first turn settles who is
        // team A.
        var block = new Image(ColorPalette.Hidden, SecretName(order)) { raycastTarget = false }.Sliced(ThemeShapes.Rounded(12));
        var symbol = new Image(Palette.Ink.WithAlpha(0.55f), "Symbol") { raycastTarget = false, Active = false };
        var hidden = new Image(Palette.OnColor.WithAlpha(0.85f), "Hidden Marker") { raycastTarget = false, spriteName = ColorPalette.HIDDEN_SPRITE };
        var pop = new BetterTweenerHandler(Theme.PressPopPreset(), "Pop");
        block.Place(Anchor.TopCenter, new Vector2(x, y), new Vector2(SECRET_SIZE), new Vector2(0.5f))
            .WithChildren(symbol.Stretch(9, 9, 9, 9), hidden.Stretch(6, 6, 6, 6), pop);
        _selectedColorsRenderer.Add(new SecretBlock(block, symbol, hidden, pop));
        return block;
    }

    /// <summary>
    /// Builds the block and mark of one position. The element also needs the colour button, which
    /// is built later, so the parts are parked in _pendingBoard for ColorButton to pick up.
    /// </summary>
    private UINode BoardTile(int order, float x, float y)
    {
        var block = new Image(Palette.Cloud, BlockName(order)) { raycastTarget = false }.Sliced(ThemeShapes.Rounded(16));
        var symbol = new Image(Palette.Ink.WithAlpha(0.55f), "Symbol") { raycastTarget = false, Active = false };
        var blockPop = new BetterTweenerHandler(Theme.PressPopPreset(), "Pop");
        var markPop = new BetterTweenerHandler(MarkPreset(), "Pop");
        var mark = new Image(Palette.Slate, "Mark") { raycastTarget = false, Active = false };
        // The given y is the block's centre, but the column hangs from its top edge, hence half a
        // block is added: -166 + 40 puts the top at -126. The mark then sits 96 below that, the
        // block's 80 plus a gap of 16.
        var column = new UINode("Guess Color Column " + order)
        {
            Children =
            [
                // The block's darker foot gives it the blocky depth of the set's cubes.
                new Image(Palette.Ink.WithAlpha(0.18f), "Foot") { raycastTarget = false }.Sliced(ThemeShapes.Rounded(16))
                    .Place(Anchor.TopCenter, new Vector2(0, -7), new Vector2(BLOCK_SIZE), new Vector2(0.5f, 1)),
                block.Place(Anchor.TopCenter, Vector2.Zero, new Vector2(BLOCK_SIZE), new Vector2(0.5f, 1))
                    .WithChildren(symbol.Stretch(14, 14, 14, 14), blockPop),
                mark.Place(Anchor.TopCenter, new Vector2(0, -BLOCK_SIZE - 16), new Vector2(MARK_SIZE), new Vector2(0.5f, 1))
                    .WithChildren(markPop),
            ],
        }.Place(Anchor.TopCenter, new Vector2(x, y + BLOCK_SIZE / 2), new Vector2(BLOCK_SIZE, BLOCK_SIZE + MARK_SIZE + 16), new Vector2(0.5f, 1));
        // Tiles are added in position order, so the list index equals the order.
        _pendingBoard.Add((block, symbol, blockPop, mark, markPop));
        return column;
    }

    /// <summary>
    /// Holds each board tile's parts until the matching button exists. As a field initializer it
    /// runs before the constructor body, so the list is ready when the first tile is built.
    /// </summary>
    private readonly List<(Image Block, Image Symbol, BetterTweenerHandler BlockPop, Image Mark, BetterTweenerHandler MarkPop)> _pendingBoard = [];

    /// <summary>
    /// Builds the button of one position and completes its GuessColorElement. It reads
    /// _pendingBoard at the same order, so BoardTile must have run for that position first; moving
    /// the buttons ahead of the board tiles in the constructor would make the index fail.
    /// </summary>
    private ThemeButton ColorButton(int order, float x, float y)
    {
        var colorImage = new Image(ColorPalette.Hidden, "Color") { raycastTarget = false }.Sliced(ThemeShapes.Rounded(12));
        var symbol = new Image(Palette.Ink.WithAlpha(0.6f), "Symbol") { raycastTarget = false };
        var tweener = new BetterTweenerHandler(ButtonPreset(), "Show Hide");
        // The click handler captures this call's own order parameter, so each button reports its
        // own position.
        var button = new ThemeButton(null, new ButtonStyle(Palette.Paper, Palette.Ink), ButtonName(order), ThemeShapes.Rounded(16))
            .Place(Anchor.TopCenter, new Vector2(x, y), new Vector2(BUTTON_SIZE), new Vector2(0.5f))
            .WithFace(colorImage.Stretch(8, 8, 8, 8).WithChildren(symbol.Stretch(12, 12, 12, 12)))
            .With(b => b.onClick.AddListener(() => OnClickColor(order)))
            .WithChildren(tweener);
        var board = _pendingBoard[order];
        _guessColorElements.Add(new GuessColorElement(order, board.Block, board.Symbol, board.BlockPop, board.Mark, board.MarkPop,
            button, colorImage, symbol, tweener));
        return button;
    }

    /// <summary>
    /// Yields two nodes per score, the mark and then its text, which the legend lays out in one
    /// line. The score indexes MarkColors directly and must therefore lie within that list; the
    /// constructor passes EXACT down to 0.
    /// </summary>
    private static IEnumerable<Node> LegendEntry(int score)
    {
        yield return new Image(ColorPalette.MarkColors[score], "Legend Mark " + score)
        { raycastTarget = false, spriteName = ColorPalette.MarkSprite(score), sizeDelta = new Vector2(24) };
        yield return Theme.Text(score switch
        {
            GuessColorRules.EXACT => "_GUESSCOLOR_EXACT",
            GuessColorRules.COINCIDENCE => "_GUESSCOLOR_COINCIDENCE",
            _ => "_GUESSCOLOR_MISS",
        }, Theme.CaptionText.WithSize(16), "Legend Text " + score).With(l => l.sizeDelta = new Vector2(140, 30));
    }

    /// <summary>Buttons grow in from nothing and shrink away.</summary>
    private static TweenPreset ButtonPreset() => new()
    {
        { new ScaleTween { startScale = new Vector3(0.01f, 0.01f, 1f), endScale = Vector3.One, duration = 0.26f, easeType = Ease.OutBack }, true },
        { new ScaleTween { startScale = Vector3.One, endScale = new Vector3(0.01f, 0.01f, 1f), duration = 0.18f, easeType = Ease.InBack }, true },
    };

    /// <summary>
    /// The mark overshoots and settles: it grows from 0.2 to 1.2, and the second tween starts from
    /// that same 1.2 so the size does not jump, ending at 1.
    /// </summary>
    private static TweenPreset MarkPreset() => new()
    {
        new ScaleTween { startScale = new Vector3(0.2f, 0.2f, 1f), endScale = new Vector3(1.2f, 1.2f, 1f), duration = 0.14f, easeType = Ease.OutQuad },
        new ScaleTween { startScale = new Vector3(1.2f, 1.2f, 1f), endScale = Vector3.One, duration = 0.16f, easeType = Ease.OutBack },
    };

    /// <summary>The three chained animations: the board's blocks pop one after another, then their marks; the secret
    /// row pops the same way before it is revealed.</summary>
    private void ChainPops()
    {
        // Stops one short because the last position has no successor: four positions give the
        // links 0 to 1, 1 to 2 and 2 to 3. The secret row shares the index, which holds because
        // both lists are built from the same columns.
        for (var i = 0; i + 1 < _guessColorElements.Count; i++)
        {
            Chain(_guessColorElements[i].BlockPop, _guessColorElements[i + 1].BlockPop);
            Chain(_guessColorElements[i].MarkPop, _guessColorElements[i + 1].MarkPop);
            Chain(_selectedColorsRenderer[i].Pop, _selectedColorsRenderer[i + 1].Pop);
        }
    }

    private static void Chain(BetterTweenerHandler from, BetterTweenerHandler to)
    {
        from._animateOtherTweenerOnComplete = true;
        from._nextTweener = to;
    }

    // ---- what others read ----------------------------------------------------------------------------------------

    public IReadOnlyList<GuessColorElement> Elements => _guessColorElements;

    public IReadOnlyList<SecretBlock> SecretRow => _selectedColorsRenderer;

    /// <summary>
    /// SetAvailableColors replaces the list instead of editing it, so a reference taken earlier
    /// keeps the earlier colours.
    /// </summary>
    public IReadOnlyList<int> AvailableColors => _colorsIndex;

    public GuessColorRounds Rounds => _rounds;

    /// <summary>The colour buttons are shown.</summary>
    public bool IsActive => _isActive;

    /// <summary>The local player's turn is running and this turn was not confirmed yet.</summary>
    public bool CanChoose => _turnActive && !_confirmed && !_finished && GeneralGamePanel.Instance is { IsTimerOver: false };

    /// <summary>The position the keyboard changes.</summary>
    public int SelectedPosition => _selected;

    public UINode Board => _board;

    public UINode ButtonsLayout => _layout;

    public ThemeButton ConfirmButton => _confirmButton;

    public PlayerSkin? Figure => _playerSkin;

    /// <summary>
    /// Covers the two reveals but not the buttons' show or hide.
    /// </summary>
    public bool IsRevealing => _changeColorRoutine is { IsRunning: true } || _selectedColorRoutine is { IsRunning: true };

    /// <summary>Binds the view to its manager, the set and the character that shows whose turn it is.</summary>
    public void Setup(GuessColorManager manager, GuessColorStage? stage, PlayerSkin? figure)
    {
        // The manager takes the view in its constructor, so the link back can only be made
        // afterwards. The stage and figure may be null; the uses below check for that.
        _guessColorManager = manager ?? throw new ArgumentNullException(nameof(manager));
        _stage = stage;
        _playerSkin = figure;
        // The character stays hidden until the first UpdateTurn says whose turn it is.
        _playerSkin?.Hide();
        _playerSkin?.HideNickname();
    }

    protected override void Start()
    {
        // Does nothing when the scene has already installed the pictures in this context.
        ColorPalette.Install(Context);
        GeneralGamePanel.Instance?.SetRound(_rounds.CurrentRound, MAX_ROUNDS);
    }

    // ---- called by the manager -----------------------------------------------------------------------------------

    /// <summary>The offered colours: every position and button starts on the first; the marks go.</summary>
    public void SetAvailableColors(int[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        // Copied, so later changes to the caller's array cannot reach the cycling order.
        _colorsIndex = [.. colors];
        // With no colours offered the tiles fall back to palette index 0, while ChangeColor
        // refuses to cycle an empty list.
        var first = _colorsIndex.Count > 0 ? _colorsIndex[0] : 0;
        foreach (var element in _guessColorElements)
        {
            element._currentIndex = 0;
            element.PaintBlock(first);
            element.PaintButton(first);
            element.HideMark();
        }
        // Comes last, so the waiting scene's extra condition is met only once the tiles show their
        // first colour.
        WaitScenePlayerManager.Instance?.SetExtraCondition(true);
    }

    /// <summary>
    /// The manager updates ImEquipA and the team A actor before calling this, and
    /// UpdateSelectedColors relies on it. The message goes out first and restarts the bubble's
    /// timer, on which CanChoose depends; then the lock is lifted, the figure dressed and the
    /// buttons shown or hidden.
    /// </summary>
    public void UpdateTurn(int actorNumber, bool turnActive, bool isEquipA, bool isPC)
    {
        var nickname = isPC ? "" : _guessColorManager?.NicknameOf(actorNumber) ?? "";
        // The figure goes only when the computer is choosing the secret row, since there is no
        // player to show.
        if (isEquipA && isPC) _playerSkin?.Hide();
        else _playerSkin?.Show();
        var timer = isPC ? WAIT_PC_TURN : WAIT_TURN_TIME;
        // Null arguments select the plain text lookup, while an empty string is still passed as an
        // argument; UpdatePlayerTurnInfo tells the two apart.
        if (isEquipA && isPC) UpdatePlayerTurnInfo("_CHOOSINGCOLORS_EQUIPA_PC", WAIT_PC_TURN, "");
        else if (isEquipA && turnActive) UpdatePlayerTurnInfo("_CHOOSINGCOLORS_EQUIPA", WAIT_TURN_TIME, null);
        else if (isEquipA) UpdatePlayerTurnInfo("_CHOOSINGCOLORS_EQUIPA_WAIT", WAIT_TURN_TIME, Highlight(nickname, local: false));
        else if (turnActive) UpdatePlayerTurnInfo("_CHOOSINGCOLORS_EQUIPB", timer, null);
        else UpdatePlayerTurnInfo("_CHOOSINGCOLORS_EQUIPB_WAIT", timer, Highlight(nickname, local: false));
        _turnActive = turnActive;
        _confirmed = false;
        Interactable(turnActive);
        UpdateSelectedColors();
        UpdatePlayerVisual(actorNumber);
        if (turnActive) Show();
        else Hide();
    }

    /// <summary>Evaluates a scored proposal: the end of the match when it is exact or the last of the last round,
    /// else the message, the round count and the reveal.</summary>
    public void SyncColors(int[] selectedColors, int[] coincidences)
    {
        ArgumentNullException.ThrowIfNull(selectedColors);
        ArgumentNullException.ThrowIfNull(coincidences);
        var manager = _guessColorManager;
        // Kept because Record may move the round on, and the panel is refreshed only when it did.
        var roundBefore = _rounds.CurrentRound;
        var outcome = _rounds.Record(coincidences, TeamBSize());
        if (outcome == GuessColorOutcome.TeamBWon)
        {
            // Must come before the reveal starts: MarkGameOver calls StopMatch, which stops
            // whatever is in _changeColorRoutine. In the other order the winning row would be cut
            // off before it was shown.
            manager?.MarkGameOver();
            StartRoutine(IWaitForRewards(hasWin: true));
            Restart(ref _changeColorRoutine, IChangeColor(selectedColors, coincidences));
            return;
        }

        UpdatePlayerTurnInfo("_CHOOSINGCOLORS_NOTALLCOLORS", WAIT_NEXT_TURN_TIME, "");
        if (_rounds.CurrentRound != roundBefore) UpdateRounds(_rounds.CurrentRound);
        if (outcome == GuessColorOutcome.TeamBLost)
        {
            // This routine sits in no slot, so the StopMatch triggered by the next line does not
            // stop it. The failed last proposal gets no reveal of its own; team A's row comes
            // through SyncColorsLose.
            StartRoutine(IWaitForRewards(hasWin: false));
            manager?.MarkGameOver();
            return;
        }

        Restart(ref _changeColorRoutine, IChangeColor(selectedColors, coincidences));
    }

    /// <summary>Team A's row, revealed position by position.</summary>
    public void SyncColorsLose(int[] selectedColors)
    {
        ArgumentNullException.ThrowIfNull(selectedColors);
        // StopMatch leaves this slot alone, so the row keeps unfolding although the match is
        // already over.
        Restart(ref _selectedColorRoutine, ISelectedColor(selectedColors));
    }

    /// <summary>Hides the colour buttons, if shown.</summary>
    public void Hide()
    {
        // With the buttons already gone there is nothing to animate, and no hide sounds play.
        if (!_isActive) return;
        Restart(ref _toggleRoutine, IToggleColors(false));
    }

    /// <summary>The match stops here (called off or over): no turn, no button, no running animation.</summary>
    public void StopMatch()
    {
        // Set first, so no click or key gets through while the buttons are still shrinking away.
        _finished = true;
        _turnActive = false;
        Interactable(false);
        Hide();
        Stop(ref _changeColorRoutine);
    }

    // ---- the turn ------------------------------------------------------------------------------------------------

    private int TeamBSize()
    {
        // Read anew for every proposal, so a departure changes the size used from then on. The
        // second argument is true while a player holds team A and false for the computer, in which
        // case everybody in the room guesses.
        var players = _guessColorManager?.PlayersInRoom ?? 0;
        return GuessColorRules.TeamBSize(players, _guessColorManager is { ActorNumberEquipA: not -1 });
    }

    /// <summary>
    /// Clamped so that a count past the last round still shows as MAX_ROUNDS of MAX_ROUNDS.
    /// </summary>
    private void UpdateRounds(int currentRound) =>
        GeneralGamePanel.Instance?.SetRound(Math.Clamp(currentRound, 0, MAX_ROUNDS), MAX_ROUNDS);

    /// <summary>A click on a colour button (or its key): the next offered colour at that position, sent at once.</summary>
    public void OnClickColor(int index) => ChangeColor(index, forward: true);

    /// <summary>
    /// Shared by clicks and keys. It steps through the offered colours with wrap-around, repaints
    /// at once without waiting for the server, and then reports the choice.
    /// </summary>
    private void ChangeColor(int index, bool forward)
    {
        if (!CanChoose || index < 0 || index >= _guessColorElements.Count || _colorsIndex.Count == 0) return;
        var element = _guessColorElements[index];
        // With three colours, forward from place 2 gives (2 + 1) % 3 = 0, and back from place 0
        // gives (0 + 3 - 1) % 3 = 2.
        var next = forward ? element.IncrementIndex(_colorsIndex.Count) : element.DecrementIndex(_colorsIndex.Count);
        var color = _colorsIndex[next];
        element.PaintButton(color);
        // A mouse click moves the keyboard's position too, so the arrows carry on from the button
        // last touched.
        _selected = index;
        PlaceSelection();
        // Team A is composing the secret itself, so its row on the board follows the button.
        if (_guessColorManager is { ImEquipA: true } && index < _selectedColorsRenderer.Count)
        {
            _selectedColorsRenderer[index].Reveal(color);
            PlayPop(_selectedColorsRenderer[index].Pop);
        }
        // The pitch rises by 0.1 per position, from 1.0 at the first to 1.3 at the fourth.
        AudioManager.Instance?.PlaySound(ActionType.Pop, 1f + 0.1f * index, SOUND_VOLUME);
        // Sends the palette index, not the place in the offered list.
        _guessColorManager?.EquipChooseColor(color, index);
    }

    /// <summary>The confirm button (or Enter): the row goes as it stands, before the time is up.</summary>
    public void Confirm()
    {
        if (!CanChoose) return;
        // Makes CanChoose false, so a second Enter or a late colour change is dropped until the
        // next turn.
        _confirmed = true;
        Interactable(false);
        _guessColorManager?.ConfirmTurn();
    }

    private void UpdatePlayerTurnInfo(string localizedText, float timer, string? args)
    {
        if (GeneralGamePanel.Instance is not { } panel) return;
        var text = args is null ? LocalizationSystem.GetLocalizedText(localizedText) : LocalizationSystem.GetLocalizedText(localizedText, args);
        // The bubble's timer ends 0.1 seconds before the turn's time. CanChoose reads that timer,
        // so local choices close slightly ahead of it.
        panel.ResetBubble()
            .SetBubbleMessage(text, true)
            .SetTemporalKey(localizedText, args ?? "")
            .SetBubbleTimer(timer - 0.1f)
            .ShowBubble();
    }

    private void UpdatePlayerVisual(int actorNumber)
    {
        // For the computer or an unknown actor the figure keeps its last look. A player who has
        // left is still found, because PlayerOf falls back on those present at the start.
        if (actorNumber == -1 || _playerSkin is null || _guessColorManager?.PlayerOf(actorNumber) is not { } player) return;
        var local = actorNumber == _guessColorManager.LocalActorNumber;
        _playerSkin.SwapSkin(PlayerProperties.GetSkinIndex(player))
            .SwapAccessory(PlayerProperties.GetAccessoryIndex(player))
            .SetNickname(Highlight(player.NickName ?? "", local))
            .SetSpeaker(actorNumber)
            .ShowNickname();
    }

    /// <summary>Once: team A sees its row in the first colour, everybody else a grey row of question marks.</summary>
    private void UpdateSelectedColors()
    {
        // Repeating this on a later turn would wipe the colours team A picked and hide positions
        // team B has already found.
        if (_initColors) return;
        _initColors = true;
        var first = _colorsIndex.Count > 0 ? _colorsIndex[0] : 0;
        var equipA = _guessColorManager is { ImEquipA: true };
        foreach (var block in _selectedColorsRenderer)
        {
            if (equipA) block.Reveal(first);
            else block.Hide();
        }
    }

    private void Interactable(bool interactable)
    {
        foreach (var element in _guessColorElements) element._colorButton.interactable = interactable;
        _confirmButton.interactable = interactable;
        // The ring marks what the keyboard changes, so it shows only while the buttons take input.
        _selectionRing.Active = interactable;
    }

    private void Show()
    {
        _layout.Active = true;
        // The last position is kept from turn to turn. The inner Max keeps the upper bound at 0 or
        // more, since Math.Clamp throws when the maximum lies below the minimum.
        _selected = Math.Clamp(_selected, 0, Math.Max(0, _guessColorElements.Count - 1));
        PlaceSelection();
        Restart(ref _toggleRoutine, IToggleColors(true));
    }

    private void PlaceSelection()
    {
        if (_selected >= _guessColorElements.Count) return;
        var button = _guessColorElements[_selected]._colorButton;
        // The ring and the buttons share a parent, anchor and pivot, so the position can be copied
        // as it is.
        _selectionRing.anchoredPosition = button.anchoredPosition;
    }

    protected override void Update()
    {
        // Typing in the chat uses the same letters and Enter, so keys are ignored while text is
        // edited, and likewise under a popup. Clicks do not pass here and need only CanChoose.
        if (!CanChoose || !_isActive || EventSystem.isEditingText || PopupManager.Instance is { IsVisible: true }) return;
        // The pause menu and its options lie over the board: its keys are theirs.
        _pause ??= (Context ?? EngineContext.Current).Roots.Select(r => r as PauseManager ?? r.FindFirst<PauseManager>()).FirstOrDefault(p => p is not null);
        if (_pause is { IsOpen: true }) return;
        var count = _guessColorElements.Count;
        // Adding count before the modulo keeps the result from going negative: from position 0 of
        // four, (0 + 4 - 1) % 4 = 3.
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A)) Select((_selected + count - 1) % count);
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D)) Select((_selected + 1) % count);
        // Capped at nine because the number keys used run from 1 to 9. A digit only selects a
        // position; it does not change its colour.
        for (var i = 0; i < count && i < 9; i++)
        {
            if (Input.GetKeyDown(KeyCode.Alpha1 + i) || Input.GetKeyDown(KeyCode.Keypad1 + i)) Select(i);
        }
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.W) || Input.GetKeyDown(KeyCode.Space)) ChangeColor(_selected, forward: true);
        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.S)) ChangeColor(_selected, forward: false);
        // Checked after the colour keys, so a change pressed in the same frame is sent before the
        // row is confirmed.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Confirm();
    }

    private void Select(int position)
    {
        _selected = position;
        PlaceSelection();
        AudioManager.Instance?.PlaySound(ActionType.HideShow_Color, 1f + 0.1f * position, 0.4f);
    }

    // ---- routines --------------------------------------------------------------------------------------------------

    private IEnumerator IToggleColors(bool show)
    {
        // On the way out the input is closed at once; on the way in UpdateTurn has already set it.
        if (!show) Interactable(false);
        var n = _tweenerColors.Count;
        for (var i = 0; i < n; i++)
        {
            if (show) _tweenerColors[i].PlayAsShow();
            else _tweenerColors[i].PlayAsHide();
            // Only the pitch is mirrored: the tweeners run first to last both ways. With four
            // buttons and the confirm button it climbs from 1.0 to 1.4 on show and falls from 1.4
            // to 1.0 on hide.
            var k = show ? i : n - 1 - i;
            AudioManager.Instance?.PlaySound(ActionType.HideShow_Color, 1f + 0.1f * k, SOUND_VOLUME);
            yield return Wait.Realtime(TIME_BETWEEN_TWEENER);
        }
        _isActive = show;
        // Switched off only after the last tweener has had its step, since an earlier switch would
        // cut the animation short.
        if (!show) _layout.Active = false;
        _toggleRoutine = null;
    }

    private IEnumerator IChangeColor(int[] selectedColors, int[] coincidences)
    {
        if (_guessColorElements.Count > 0)
        {
            // Only the first position's pops are started; the links made by ChainPops carry them
            // along the row while the loop below paints.
            PlayChain(_guessColorElements[0].BlockPop);
            PlayChain(_guessColorElements[0].MarkPop);
        }
        var equipA = _guessColorManager is { ImEquipA: true };
        for (var i = 0; i < selectedColors.Length && i < _guessColorElements.Count; i++)
        {
            var element = _guessColorElements[i];
            var color = selectedColors[i];
            // A position without a score in the array is shown as exact.
            var score = i < coincidences.Length ? coincidences[i] : GuessColorRules.EXACT;
            element.PaintBlock(color);
            element.ShowMark(score);
            var sound = score switch
            {
                GuessColorRules.EXACT => ActionType.Correct,
                GuessColorRules.COINCIDENCE => ActionType.Coincidence_Color,
                _ => ActionType.Error,
            };
            AudioManager.Instance?.PlaySound(sound, withPitch: true, volume: SOUND_VOLUME);
            AudioManager.Instance?.PlaySound(ActionType.Pop, 1f + 0.1f * i, SOUND_VOLUME);
            // Outside team A the buttons take over the scored proposal, so the next guesser starts
            // from it. Team A's buttons are left as they are.
            if (!equipA)
            {
                var offered = _colorsIndex.IndexOf(color);
                // A colour that is not on offer gives -1 and falls back to place 0: the button
                // still shows it, and the next forward step goes to place 1.
                element._currentIndex = Math.Max(0, offered);
                element.PaintButton(color);
            }
            // An exact hit proves the secret colour at this position, so the hidden tile can be
            // opened from the proposal itself.
            if (score == GuessColorRules.EXACT && i < _selectedColorsRenderer.Count)
            {
                PlayPop(_selectedColorsRenderer[i].Pop);
                _selectedColorsRenderer[i].Reveal(color);
            }
            yield return Wait.Realtime(TIME_BETWEEN_TWEENER);
        }
        _changeColorRoutine = null;
    }

    private IEnumerator ISelectedColor(int[] selectedColors)
    {
        if (_selectedColorsRenderer.Count > 0) PlayChain(_selectedColorsRenderer[0].Pop);
        // Stops at the shorter of the two, so a short or empty row leaves the remaining tiles as
        // they were.
        for (var i = 0; i < selectedColors.Length && i < _selectedColorsRenderer.Count; i++)
        {
            _selectedColorsRenderer[i].Reveal(selectedColors[i]);
            yield return Wait.Realtime(TIME_BETWEEN_TWEENER);
        }
        _selectedColorRoutine = null;
    }

    private IEnumerator IWaitForRewards(bool hasWin)
    {
        while (_guessColorManager is { CoinRewarded: -1 }) yield return null;
        // Reached once CoinRewarded is no longer -1, so the result popup does not start before the
        // coins are known.
        if (hasWin) EquipBWin();
        else EquipBLose();
    }

    private void EquipBWin()
    {
        var manager = _guessColorManager!;
        // Still the player who made the winning proposal, because the manager ignores turns once
        // the match is over.
        var guesser = manager.ActiveActorNumber;
        var local = manager.LocalActorNumber;
        var isGuesser = local == guesser;
        var isTeamA = local == manager.ActorNumberEquipA;
        var content = isGuesser ? "_CHOOSINGCOLORS_ALLCOLORS_SINGLE" : "_CHOOSINGCOLORS_ALLCOLORS";
        // Only the guesser gets the winning popup. The rest of team B gets the losing one but
        // hears the success sound, while team A hears the error.
        var preset = isGuesser && !isTeamA ? PopupType.WIN : PopupType.LOSE;
        var sound = isTeamA ? ActionType.Error : ActionType.Correct;
        object?[] args = isGuesser ? [] : [Highlight(manager.NicknameOf(guesser), local: true)];
        StartRoutine(OnFinishGame(() => GameOverPopup(content, preset, sound, 2f, args), hasWin: true));
    }

    private void EquipBLose()
    {
        var manager = _guessColorManager!;
        var computer = manager.ActorNumberEquipA == -1;
        var content = computer ? "_CHOOSINGCOLORS_EQUIP_A_PC_WIN" : "_CHOOSINGCOLORS_EQUIP_A_WIN";
        // LocalActorNumber is also -1 without a network client, so without the computer check such
        // a client would pass for team A.
        var isTeamA = !computer && manager.LocalActorNumber == manager.ActorNumberEquipA;
        var preset = isTeamA ? PopupType.WIN : PopupType.LOSE;
        var sound = isTeamA ? ActionType.Correct : ActionType.Error;
        StartRoutine(OnFinishGame(() =>
        {
            // Read when the popup opens, after the delay. Departures are ignored once the match is
            // over, so it still names the same team A.
            object?[] args = computer ? [] : [Highlight(manager.EquipANickname, local: true)];
            GameOverPopup(content, preset, sound, 1f, args);
        }, hasWin: false));
    }

    private IEnumerator OnFinishGame(Action finishAction, bool hasWin)
    {
        yield return Wait.Realtime(FINISH_DELAY);
        if (hasWin)
        {
            _stage?.CoinRain.TriggerCoinRain(GuessColorStage.RainSpot, ActionType.CountCoins);
        }
        else
        {
            _stage?.FireRain.TriggerCoinRain(GuessColorStage.RainSpot, ActionType.Error);
            AudioManager.Instance?.PlaySound(ActionType.Fire, withPitch: true, volume: 0.5f);
        }
        finishAction();
        // Reveals and toggles still running when the popup is requested end here, with their tiles
        // as last painted.
        Stop(ref _changeColorRoutine);
        Stop(ref _selectedColorRoutine);
        Stop(ref _toggleRoutine);
    }

    private void GameOverPopup(string contentLocalizedText, PopupType preset, ActionType sound, float delay, object?[] args) =>
        _guessColorManager?.ShowResult(contentLocalizedText, preset == PopupType.WIN ? "_GAMEOVERWIN" : "_GAMEOVERLOSE", preset, sound, delay, args);

    // ---- helpers ---------------------------------------------------------------------------------------------------

    /// <summary>A nickname in the match's highlight: yellow for the local player and the winner, white otherwise.</summary>
    public static string Highlight(string nickname, bool local) =>
        "<color=#" + (local ? LOCAL_COLOR : OTHER_COLOR) + ">" + nickname + "</color>";

    private static void PlayChain(BetterTweenerHandler head)
    {
        // Skips the animation when the tweener or its parent is not active. The painting is done
        // separately, so the colours shown do not depend on it.
        if (head.Active && head.Parent is { ActiveInHierarchy: true }) head.PlayChained();
    }

    private static void PlayPop(BetterTweenerHandler pop)
    {
        if (pop.Parent is { ActiveInHierarchy: true }) pop.Play();
    }

    private void Restart(ref Routine? slot, IEnumerator routine)
    {
        // The running routine is stopped first, so two of them never paint the same tiles in
        // turns.
        slot?.Stop();
        slot = StartRoutine(routine);
    }

    private static void Stop(ref Routine? slot)
    {
        slot?.Stop();
        slot = null;
    }
}
