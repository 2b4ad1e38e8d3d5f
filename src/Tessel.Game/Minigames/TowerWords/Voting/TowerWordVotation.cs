using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Audio;
using Tessel.Game.Localization;
using Tessel.Game.Match;
using Tessel.Game.Presentation;
using Tessel.Protocol.TowerWords;
using TesselNet.Models;
using TesselNet.Services;

namespace Tessel.Game.Minigames.TowerWords.Voting;

/// <summary>
/// The vote screen of Tower Words: after each writing phase it lists one row per player with that player's word;
/// the local player votes agree or disagree on each other word, or accepts them all at once, and each vote goes
/// to the manager. When the server's vote arrays arrive the rows show every entry as a mark (an agree, a
/// rejection, a vote that never came, or the author's own entry; each with its voter, <see cref="VoteReading"/>) and
/// strike out the rejected words. The screen decides nothing: acceptance is the rules' business, from the same
/// arrays.
/// <para>It stays active for the whole match (its routines and departure handling run on it); only
/// <see cref="layout"/> is shown and hidden. Build it with <see cref="Create"/> and put it on a canvas above the
/// scene's head-up display.</para>
/// </summary>
public class TowerWordVotation : UINode
{
    public const string SCREEN_NAME = "Vote Screen";
    public const string ACCEPT_ALL_NAME = "Vote Accept All";
    public const string ACCEPT_ALL_KEY = "_ACCEPTALL";
    public const string CATEGORY_KEY = "_CATEGORY";

    /// <summary>Real time between two rows' entrances.</summary>
    public const float ROW_INTERVAL = 0.2f;
    public const float ENTRANCE_PITCH_STEP = 0.1f;
    public const float SOUND_VOLUME = 0.75f;

    /// <summary>Room for four rows; it sits below the message bubble at the top of the screen.</summary>
    public static readonly Vector2 PopupSize = new(1040, 492);

    /// <summary>The popup's centre below the canvas centre: its top stays clear of the bubble.</summary>
    public const float POPUP_DROP = 96f;

    private const float HEADER_HEIGHT = 60f;
    private const float FOOTER_HEIGHT = 92f;

    private ITowerWordsManager? _towerWordsManager;
    private readonly UINode _layout;
    private readonly BetterTweenerHandler _votationPopup;
    private readonly BetterTweenerHandler _background;
    private readonly VerticalLayout _container;
    private readonly UINode _popup;
    private readonly ThemeButton _acceptAllButton;
    private readonly Label _categoryTitle;
    private readonly LocalizedText _categoryText;
    private RoomService? _rooms;
    private readonly OrderedDictionary<int, TowerVotationElement> _towerVotationElements = [];
    private readonly Dictionary<int, bool> _localVotes = [];
    private IReadOnlyDictionary<int, int[]>? _votesCast;
    private Routine? _entranceRoutine;
    private bool _showingResults;
    private bool _awake;
    private IDisposable? _departures;
    private IDisposable? _rulesChanges;
    private TowerRules? _followedRules;

    public TowerWordVotation() : base(nameof(TowerWordVotation))
    {
        this.Stretch();
        Add(_layout = new UINode(SCREEN_NAME)
        {
            Children =
            [
                // The veil's tweener and the popup's animate the node they sit on.
                new UINode("Vote Background")
                {
                    Children = [Theme.Dim("Vote Dim"), _background = new BetterTweenerHandler(Theme.FadePreset(), "Vote Background Tweener")],
                }.Stretch().With(dim => dim.GetOrAddCanvasGroup()),
                // Low on the screen: the message bubble with the timer stays readable above it.
                _popup = Theme.Panel("Vote Popup", PopupSize)
                    .Place(new Vector2(0.5f), new Vector2(0, -POPUP_DROP), PopupSize)
                    .WithChildren(
                        _votationPopup = new BetterTweenerHandler(Theme.DialogPreset(), "Vote Popup Tweener"),
                        _categoryTitle = Theme.Literal("", Theme.HeadingText, "Vote Category")
                            .Span(Anchor.Top, new Vector2(Theme.SPACE_XL, -HEADER_HEIGHT + 4), new Vector2(-Theme.SPACE_XL, -8))
                            .WithChildren(_categoryText = new LocalizedText(CATEGORY_KEY, ""))
                            .With(title => title.Active = false),
                        _container = new VerticalLayout("Vote Rows") { spacing = 8f, childAlignment = LayoutAlignment.UpperCenter }
                            .Stretch(28, HEADER_HEIGHT, 28, FOOTER_HEIGHT),
                        _acceptAllButton = Theme.SuccessButton(ACCEPT_ALL_KEY, AcceptAllVotes, ACCEPT_ALL_NAME)
                            .Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(340, Theme.BUTTON_HEIGHT))
                            // The votes leave once the press animation has played, so the handler is played by hand.
                            .With(button => button._autoPlay = false)),
            ],
            Active = false,
        }.Stretch());
    }

    /// <summary>Builds the themed screen and binds it to the match.</summary>
    public static TowerWordVotation Create(ITowerWordsManager towerWordsManager, RoomService? rooms) =>
        new TowerWordVotation().Setup(towerWordsManager, rooms);

    /// <summary>The factory of new rows; the themed row unless a scene swaps it.</summary>
    public Func<TowerVotationElement> rowTemplate { get; set; } = static () => new TowerVotationElement();

    public ITowerWordsManager? Manager => _towerWordsManager;

    /// <summary>The whole screen: active only while open.</summary>
    public UINode layout => _layout;

    public bool IsOpen => _layout.Active;

    public bool IsShowingResults => _showingResults;

    public bool IsAcceptAllShown => _acceptAllButton.Active;

    public ThemeButton AcceptAllButton => _acceptAllButton;

    /// <summary>The rows by actor number, in the order they were made.</summary>
    public IReadOnlyDictionary<int, TowerVotationElement> Rows => _towerVotationElements;

    public TowerVotationElement? GetRow(int actorNumber) => _towerVotationElements.GetValueOrDefault(actorNumber);

    /// <summary>Binds the screen to the match's manager and the room service (departures).</summary>
    public TowerWordVotation Setup(ITowerWordsManager towerWordsManager, RoomService? rooms)
    {
        ArgumentNullException.ThrowIfNull(towerWordsManager);
        _departures?.Dispose();
        _departures = null;
        _rulesChanges?.Dispose();
        _followedRules = null;
        _towerWordsManager = towerWordsManager;
        _rooms = rooms;
        if (_awake) Follow();
        return this;
    }

    /// <summary>The head-up bubble: <paramref name="timerTitle"/> at once with a timer bar of
    /// <paramref name="waitTime"/> seconds.</summary>
    public TowerWordVotation SetBubbleMessage(string timerTitle, float waitTime)
    {
        ShowTimerBubble(timerTitle, waitTime);
        return this;
    }

    /// <summary>Fills the rows with this turn's words (actor → word, in the server's order) and prepares them
    /// for the vote; the rows then pop in one after another.</summary>
    public TowerWordVotation UpdatePlayerInfo(IReadOnlyDictionary<int, string> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        FollowRules();
        _showingResults = false;
        _localVotes.Clear();
        _votesCast = null;
        ShowCategory();
        foreach (var (actor, word) in words)
        {
            if (_towerVotationElements.TryGetValue(actor, out var row))
            {
                row.UpdateInfo(word);
            }
            else if (_rooms?.GetPlayer(actor) is { } player)
            {
                row = rowTemplate();
                _container.Add(row);
                row.Setup(this, player);
                _towerVotationElements.Add(actor, row);
                row.UpdateInfo(word);
            }
        }
        // A row kept from an earlier turn whose player sent nothing this time must not offer last turn's word.
        foreach (var (actor, row) in _towerVotationElements)
        {
            if (!words.ContainsKey(actor)) row.UpdateInfo("");
        }

        StartEntrance();

        if (_towerWordsManager is { } manager)
        {
            foreach (var (actor, row) in _towerVotationElements)
            {
                if (manager.Rules.HasTower(actor)) row.Refresh();
            }
        }
        return this;
    }

    /// <summary>Opens the screen; the accept-all button only for a player still in the game.</summary>
    public TowerWordVotation Show()
    {
        _layout.Active = true;
        FitToRows();
        _background.PlayAsShow();
        _votationPopup.PlayAsShow();
        _acceptAllButton.interactable = true;
        _acceptAllButton.Active = !LocalPlayerOut;
        return this;
    }

    /// <summary>The popup holds as many rows as the match has, its top kept below the bubble.</summary>
    private void FitToRows()
    {
        var rows = Math.Max(1, _towerVotationElements.Count);
        var height = Math.Min(PopupSize.Y,
            HEADER_HEIGHT + (rows * TowerVotationElement.ROW_HEIGHT) + ((rows - 1) * _container.spacing) + FOOTER_HEIGHT + 4);
        _popup.Place(new Vector2(0.5f), new Vector2(0, -POPUP_DROP + ((PopupSize.Y - height) / 2)), new Vector2(PopupSize.X, height));
    }

    /// <summary>The voters the server heard on each word of the vote that is closing (author → voters), sent just
    /// before the arrays; without it a false entry of another player reads as the rejection the rules count.</summary>
    public TowerWordVotation SetVotesCast(IReadOnlyDictionary<int, int[]>? votesCast)
    {
        _votesCast = votesCast;
        return this;
    }

    /// <summary>Shows every entry of the vote arrays as a mark (actor → the entries on that player's word) and
    /// strikes out the words with fewer than two agreeing entries. A row whose player is out and has no array shows
    /// as out, with no marks: nobody voted on it. Any other row without an array shows one empty slot per player in
    /// the room: no vote of this turn is known.</summary>
    public TowerWordVotation UpdateVoteResults(IReadOnlyDictionary<int, bool[]>? votes)
    {
        _showingResults = true;
        var voters = VoteReading.Voters(votes);
        var local = _towerWordsManager?.LocalActorNumber ?? -1;
        foreach (var (actor, row) in _towerVotationElements)
        {
            row.ToggleVoteButtons(false);
            if (votes is not null && votes.TryGetValue(actor, out var sent) && sent is { Length: > 0 })
            {
                IReadOnlyCollection<int>? cast = _votesCast is null ? null : _votesCast.GetValueOrDefault(actor) ?? [];
                row.UpdateIndividualVotes(sent, VoteReading.Marks(actor, row.Word, sent, voters, cast, local, _localVotes), VoterOf);
                row.ToggleResults(true);
                continue;
            }
            if (_towerWordsManager?.Rules.IsPlayerGameOver(actor) == true)
            {
                row.PlayerGameOver();
                continue;
            }
            var room = _rooms?.GetPlayers().Select(p => p.ActorNumber).Order().ToArray() ?? [];
            var none = new bool[room.Length];
            var own = string.IsNullOrWhiteSpace(row.Word) ? VoteKind.NoWord : VoteKind.Author;
            row.UpdateIndividualVotes(none, [.. room.Select(v => new VoteMark(v, v == actor ? own : VoteKind.Missing))], VoterOf);
            row.ToggleResults(true);
        }
        _votesCast = null;
        return this;
    }

    private Player? VoterOf(int actor) => _rooms?.GetPlayer(actor);

    public TowerWordVotation HideAceptAll()
    {
        _acceptAllButton.Active = false;
        return this;
    }

    /// <summary>Closes the screen: the veil fades and then the screen goes inactive; the popup shrinks away.</summary>
    public TowerWordVotation Hide()
    {
        _background.PlayAsHide(() => _layout.Active = false);
        _votationPopup.PlayAsHide();
        return this;
    }

    /// <summary>Shows the accept-all button while some row still waits for the local player's vote.</summary>
    public void CheckAcceptAll() => _acceptAllButton.Active = _towerVotationElements.Values.Any(r => !r.HasVoted);

    /// <summary>Sends the vote through the manager and keeps it, to tell the local player's rejections from the
    /// votes they never gave when the results come.</summary>
    public void SendVote(int actorNumber, bool agree)
    {
        if (_towerWordsManager is not { } manager) return;
        _localVotes[actorNumber] = agree;
        manager.VoteWord(actorNumber, agree);
    }

    /// <summary>Agrees with every word (the manager drops the votes it must not send) and closes every row's
    /// buttons.</summary>
    public void AcceptAllVotes()
    {
        AudioManager.Instance?.PlaySound(ActionType.Pop, withPitch: true, volume: SOUND_VOLUME);
        _acceptAllButton.interactable = false;
        void Done()
        {
            foreach (var (actor, row) in _towerVotationElements.ToArray())
            {
                SendVote(actor, true);
                row.ToggleVoteButtons(false);
            }
            _acceptAllButton.Active = false;
            _acceptAllButton.interactable = true;
        }
        if (_acceptAllButton._betterTweenerHandler is { } press) press.Play(Done);
        else Done();
    }

    protected override void Awake()
    {
        base.Awake();
        VoteLook.Install(Context!);
        _awake = true;
        Follow();
    }

    private bool LocalPlayerOut => _towerWordsManager is { } m && m.Rules.IsPlayerGameOver(m.LocalActorNumber);

    private static void ShowTimerBubble(string timerTitle, float waitTime)
    {
        if (GeneralGamePanel.Instance is not { } panel) return;
        panel.ResetBubble()
            .SetBubbleMessage(LocalizationSystem.GetLocalizedText(timerTitle), false)
            .SetTemporalKey(timerTitle, "")
            .SetBubbleTimer(waitTime)
            .ShowBubble();
    }

    private void ShowCategory()
    {
        var key = _towerWordsManager?.CategoryKey;
        _categoryTitle.Active = !string.IsNullOrEmpty(key);
        if (!string.IsNullOrEmpty(key)) _categoryText.SetArguments(new LocalizedString(key));
    }

    private void StartEntrance()
    {
        StopRoutine(_entranceRoutine);
        _entranceRoutine = null;
        if (ActiveInHierarchy && Context is not null)
        {
            _entranceRoutine = StartRoutine(RowEntrance());
            return;
        }
        // Not in a running scene: nothing would animate, so the rows are simply there.
        foreach (var row in _towerVotationElements.Values) row.Show();
    }

    private IEnumerator RowEntrance()
    {
        var k = 0;
        foreach (var row in _towerVotationElements.Values.ToArray())
        {
            if (row.IsDestroyed || row.Parent is null) continue;
            k++;
            row.Show();
            AudioManager.Instance?.PlaySound(ActionType.HideShow_Color, 1f + ENTRANCE_PITCH_STEP * k, SOUND_VOLUME);
            yield return Wait.Realtime(ROW_INTERVAL);
        }
        _entranceRoutine = null;
    }

    /// <summary>Departures from the room and the rules' count of the players in play, once the screen is awake and
    /// bound; both end with the screen.</summary>
    private void Follow()
    {
        if (_rooms is { } rooms && _departures is null)
            _departures = this.On<Player>(h => rooms.OnPlayerLeftRoom += h, h => rooms.OnPlayerLeftRoom -= h, OnPlayerLeftRoom);
        FollowRules();
    }

    /// <summary>Follows the match's current rules (a new match may bring new ones).</summary>
    private void FollowRules()
    {
        if (!_awake || _towerWordsManager?.Rules is not { } rules || ReferenceEquals(rules, _followedRules)) return;
        _rulesChanges?.Dispose();
        _rulesChanges = this.On<int>(h => rules.OnPlayersLeftChanged += h, h => rules.OnPlayersLeftChanged -= h, OnPlayersLeftChanged);
        _followedRules = rules;
    }

    /// <summary>A departure: the player's row shrinks away and goes; at one player left the screen closes.</summary>
    private void OnPlayerLeftRoom(Player player)
    {
        // Out of the map at once, so no vote is sent for it and it no longer keeps the accept-all button.
        if (_towerVotationElements.Remove(player.ActorNumber, out var row))
        {
            row.ToggleInteraction(false);
            row.Hide(() =>
            {
                if (!row.IsDestroyed) row.Destroy();
            });
        }
        if (_rooms is { PlayersCount: <= 1 } && IsOpen) Hide();
        RecountMarks();
        if (_acceptAllButton.Active) CheckAcceptAll();
    }

    /// <summary>Whoever counts the departure out of play, the marks follow the players still in play.</summary>
    private void OnPlayersLeftChanged(int playersLeft) => RecountMarks();

    private void RecountMarks()
    {
        // While the results show, the marks are the server's arrays, not a count.
        if (_showingResults) return;
        foreach (var row in _towerVotationElements.Values) row.UpdateActorNumbersVisual();
    }
}
