using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Audio;
using Tessel.Game.Presentation;
using TesselNet.Models;

namespace Tessel.Game.Minigames.TowerWords.Voting;

/// <summary>
/// One row of the vote screen: a player's nickname (the local player's in yellow), actor number and word, the
/// agree and disagree buttons while the local player may vote on it, and the vote marks once the results are
/// in. The row is kept from turn to turn; each turn it pops in from scale 0.
/// </summary>
public class TowerVotationElement : UINode
{
    public const float ROW_HEIGHT = 78f;

    /// <summary>Mark slots built with every row: the largest room. More are added if an array is longer.</summary>
    public const int MARK_SLOTS = 4;

    public const float SHOW_DURATION = 0.25f;
    public const float SOUND_VOLUME = 0.75f;

    private static readonly Vector3 Hidden = new(0f, 0f, 1f);

    private readonly Image _background;
    private readonly Label _playerNickname;
    private readonly Label _playerActorNumber;
    private readonly Label _playerWord;
    private readonly ThemeButton _agreeButton;
    private readonly ThemeButton _disagreeButton;
    private readonly HorizontalLayout _votationLayout;
    private readonly HorizontalLayout _votationResultLayout;
    private readonly List<IndividualVoteElement> _individualVotes = [];
    private readonly UINode _layoutAnimation;
    private Player? _player;
    private TowerWordVotation? _towerWordVotation;
    private Tween? _tweenAnimation;
    private bool _hasVoted;
    private string _word = "";

    public TowerVotationElement() : base("Vote Row")
    {
        sizeDelta = new Vector2(0, ROW_HEIGHT);
        preferredHeight = ROW_HEIGHT;
        // The content pops in and out around its centre; the row keeps its place in the list meanwhile.
        Add(_layoutAnimation = new UINode("Row Content")
        {
            localScale = Hidden,
            Children =
            [
                _background = Theme.Card("Row Background", Palette.Ink, Theme.RADIUS_MEDIUM).With(b => b.raycastTarget = false).Stretch(),
                new Image(Palette.Lighter(Palette.Blue, 0.55f), "Row Badge") { raycastTarget = false, spriteName = ThemeShapes.CIRCLE }
                    .Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(46, 46))
                    .WithChildren(_playerActorNumber = Theme.Literal("", Theme.ButtonText.WithColor(Palette.Ink).WithSize(22), "Row Actor")
                        .With(l => l.richText = false).Stretch(2, 2, 2, 2)),
                _playerNickname = Theme.Literal("", Theme.HeadingText.WithSize(26).WithColor(VoteLook.OtherNickname).WithAlignment(TextAlignment.Left), "Row Nickname")
                    .With(l => l.richText = false).Span(Anchor.Left, new Vector2(78, 8), new Vector2(310, -8)),
                _playerWord = Theme.Literal("", Theme.DisplayText.WithSize(36).WithColor(VoteLook.Word), "Row Word")
                    .With(l => l.richText = false).Span(Anchor.Fill, new Vector2(320, 8), new Vector2(-278, -8)),
                _votationLayout = new HorizontalLayout("Row Buttons")
                {
                    spacing = Theme.SPACE_M,
                    childAlignment = LayoutAlignment.MiddleRight,
                    controlChildHeight = false,
                    Anchors = Anchor.Right,
                    Offsets = (new Vector2(-262, 0), new Vector2(-18, 0)),
                    Children =
                    [
                        _agreeButton = VoteButton("Row Agree", Theme.SuccessStyle, ThemeShapes.CHECK, OnAgree),
                        _disagreeButton = VoteButton("Row Disagree", Theme.DangerStyle, VoteLook.CROSS, OnDisagree),
                    ],
                    Active = false,
                },
                // Where the buttons were: the marks of the results, filled by EnsureSlots.
                _votationResultLayout = new HorizontalLayout("Row Marks")
                {
                    spacing = Theme.SPACE_S,
                    childAlignment = LayoutAlignment.MiddleRight,
                    controlChildHeight = false,
                    Anchors = Anchor.Right,
                    Offsets = (new Vector2(-262, 0), new Vector2(-18, 0)),
                    Active = false,
                },
            ],
        }.Stretch());
        EnsureSlots(MARK_SLOTS);
    }

    public Player? Player => _player;

    public int ActorNumber => _player?.ActorNumber ?? -1;

    /// <summary>The local player is done with this row: voted on it, or it has no buttons to vote with.</summary>
    public bool HasVoted => _hasVoted || !_votationLayout.Active;

    public bool AreVoteButtonsShown => _votationLayout.Active;

    public bool AreResultsShown => _votationResultLayout.Active;

    /// <summary>The word as the server sent it (not upper-cased).</summary>
    public string Word => _word;

    public bool IsWordShown => _playerWord.Active;

    public bool IsWordStruck => VoteLook.IsStruck(_playerWord);

    public Color WordColor => _playerWord.color;

    public bool IsNicknameStruck => VoteLook.IsStruck(_playerNickname);

    public Color NicknameColor => _playerNickname.color;

    public string ShownNickname => _playerNickname.PlainText;

    public string ShownWord => _playerWord.PlainText;

    public string ShownActorNumber => _playerActorNumber.text;

    /// <summary>The marks visible now, in order.</summary>
    public IReadOnlyList<IndividualVoteElement> VisibleMarks => [.. _individualVotes.Where(m => m.Active)];

    public IReadOnlyList<IndividualVoteElement> Marks => _individualVotes;

    /// <summary>The content's scale (0 while hidden, 1 once shown).</summary>
    public float ContentScale => _layoutAnimation.localScale.X;

    public bool IsAnimating => _tweenAnimation is { IsActive: true };

    public ThemeButton AgreeButton => _agreeButton;

    public ThemeButton DisagreeButton => _disagreeButton;

    /// <summary>Binds the row to its screen and player and names its parts after the actor number.</summary>
    public void Setup(TowerWordVotation screen, Player player)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(player);
        _towerWordVotation = screen;
        _player = player;
        var actor = player.ActorNumber;
        Name = $"Vote Row {actor}";
        _agreeButton.Name = $"Vote Agree {actor}";
        _disagreeButton.Name = $"Vote Disagree {actor}";
        _playerWord.Name = $"Vote Word {actor}";
        _playerNickname.Name = $"Vote Nickname {actor}";
        for (var i = 0; i < _individualVotes.Count; i++) _individualVotes[i].Rename(MarkName(i));
        _playerActorNumber.text = actor.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _playerNickname.color = IsLocalRow ? VoteLook.LocalNickname : VoteLook.OtherNickname;
        VoteLook.ShowText(_playerNickname, player.NickName ?? "", struck: false);
        UpdateActorNumbersVisual();
    }

    /// <summary>This turn's word: upper-cased, white and plain; the row hidden again for its entrance.</summary>
    public void UpdateInfo(string? word)
    {
        _word = word ?? "";
        _playerWord.Active = true;
        ShowWord(rejected: false);
        ResetRound();
        UpdateActorNumbersVisual();
    }

    /// <summary>Prepares the buttons and marks for a vote: an out player's row shows as out; otherwise the
    /// buttons show when the local player may vote on this word.</summary>
    public void Refresh()
    {
        UpdateActorNumbersVisual();
        if (Manager is not { } manager) return;
        if (manager.Rules.IsPlayerGameOver(ActorNumber))
        {
            PlayerGameOver();
            return;
        }
        ToggleResults(false);
        var canVote = !manager.Rules.IsPlayerGameOver(manager.LocalActorNumber)
                      && !string.IsNullOrWhiteSpace(_word)
                      && !IsLocalRow;
        ToggleVoteButtons(canVote);
    }

    /// <summary>Back to "not voted", content at scale 0.</summary>
    public void ResetRound()
    {
        KillAnimation();
        _layoutAnimation.localScale = Hidden;
        _hasVoted = false;
        ToggleInteraction(true);
    }

    /// <summary>Shows as many marks as players are still in play.</summary>
    public void UpdateActorNumbersVisual()
    {
        var count = Math.Max(0, Manager?.Rules.PlayersLeft ?? 0);
        EnsureSlots(count);
        for (var i = 0; i < _individualVotes.Count; i++) _individualVotes[i].Active = i < count;
    }

    /// <summary>The player is out: no word, a red struck-through nickname, nothing to vote on.</summary>
    public void PlayerGameOver()
    {
        _playerWord.Active = false;
        _playerNickname.color = VoteLook.Rejected;
        VoteLook.ShowText(_playerNickname, _player?.NickName ?? "", struck: true);
        ToggleResults(false);
        ToggleVoteButtons(false);
    }

    /// <summary>One mark per entry of the word's vote array; the word is struck out in red unless at least two
    /// entries agree (the rules' count, the author's own entry included). <paramref name="marks"/> says what each
    /// entry shows and whose it is (without them: agree or disagree, by nobody known); <paramref name="voterOf"/>
    /// finds the voters for their names.</summary>
    public void UpdateIndividualVotes(IReadOnlyList<bool> votes, IReadOnlyList<VoteMark>? marks = null, Func<int, Player?>? voterOf = null)
    {
        ArgumentNullException.ThrowIfNull(votes);
        EnsureSlots(votes.Count);
        var agree = votes.Count(v => v);
        ShowWord(rejected: agree < 2);
        for (var i = 0; i < _individualVotes.Count; i++)
        {
            var mark = _individualVotes[i];
            mark.Active = i < votes.Count;
            if (i >= votes.Count) continue;
            var shown = marks is not null && i < marks.Count ? marks[i] : new VoteMark(-1, votes[i] ? VoteKind.Agree : VoteKind.Disagree);
            mark.SetVote(shown, shown.Voter >= 0 ? voterOf?.Invoke(shown.Voter) : null);
        }
    }

    public void ToggleResults(bool show) => _votationResultLayout.Active = show;

    public void ToggleVoteButtons(bool show) => _votationLayout.Active = show;

    public void ToggleInteraction(bool interactable)
    {
        _agreeButton.interactable = interactable;
        _disagreeButton.interactable = interactable;
    }

    /// <summary>The entrance: content from its current scale to 1, with a little overshoot.</summary>
    public void Show() => Animate(Vector3.One, null);

    /// <summary>The exit: content to scale 0, then <paramref name="onComplete"/>.</summary>
    public void Hide(Action? onComplete) => Animate(Hidden, onComplete);

    public void OnAgree() => Vote(true, _agreeButton);

    public void OnDisagree() => Vote(false, _disagreeButton);

    private ITowerWordsManager? Manager => _towerWordVotation?.Manager;

    private bool IsLocalRow => _player is { } p && (p.IsLocal || (Manager is { } m && m.LocalActorNumber == p.ActorNumber));

    private string MarkName(int i) => $"Vote Mark {ActorNumber} {i}";

    private void Vote(bool agree, ThemeButton pressed)
    {
        AudioManager.Instance?.PlaySound(ActionType.Pop, withPitch: true, volume: SOUND_VOLUME);
        ToggleInteraction(false);
        void Done()
        {
            ToggleVoteButtons(false);
            _towerWordVotation?.SendVote(ActorNumber, agree);
            ToggleInteraction(true);
            _hasVoted = true;
            _towerWordVotation?.CheckAcceptAll();
        }
        if (pressed._betterTweenerHandler is { } press) press.Play(Done);
        else Done();
    }

    private void Animate(Vector3 scale, Action? onComplete)
    {
        KillAnimation();
        var tween = Tween.To(() => _layoutAnimation.localScale, v => _layoutAnimation.localScale = v, scale, SHOW_DURATION)
            .SetEase(Ease.InOutBack)
            .SetUpdate(true)
            .SetTarget(_layoutAnimation);
        tween.OnComplete(() =>
        {
            if (_tweenAnimation == tween) _tweenAnimation = null;
            onComplete?.Invoke();
        });
        _tweenAnimation = tween;
    }

    private void KillAnimation()
    {
        _tweenAnimation?.Kill();
        _tweenAnimation = null;
    }

    private void ShowWord(bool rejected)
    {
        _playerWord.color = rejected ? VoteLook.Rejected : VoteLook.Word;
        VoteLook.ShowText(_playerWord, _word.ToUpperInvariant(), struck: rejected);
    }

    private void EnsureSlots(int count)
    {
        while (_individualVotes.Count < count)
        {
            var mark = new IndividualVoteElement(MarkName(_individualVotes.Count)) { Active = false };
            _individualVotes.Add(mark);
            _votationResultLayout.Add(mark);
        }
    }

    private static ThemeButton VoteButton(string name, ButtonStyle style, string icon, Action onClick)
    {
        var button = new ThemeButton(null, style, name, depth: 5f)
        {
            sizeDelta = new Vector2(104, 64),
            preferredWidth = 104,
            preferredHeight = 64,
        };
        var picture = new Image(style.text, "Icon") { raycastTarget = false, spriteName = icon, preserveAspect = true };
        picture.Stretch(30, 8, 30, 8);
        button.face.Add(picture);
        // The vote leaves once the press animation has played, so the handler is played by hand.
        button._autoPlay = false;
        button.onClick.AddListener(onClick);
        return button;
    }

    protected override void OnDestroy()
    {
        KillAnimation();
        base.OnDestroy();
    }
}
