using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;
using TesselNet.Models;

namespace Tessel.Game.Minigames.TowerWords.Voting;

/// <summary>
/// One vote mark of a row: a rounded square, green with the agree icon, red with the disagree icon, an empty
/// outlined slot with a dash for a vote that never came, or pale blue with a pen for the author's own entry (an
/// outlined pen when the author wrote nothing). A badge
/// at its corner carries the voter's actor number, the one beside the voter's own row; pointing at the mark names
/// the voter and what the mark means.
/// </summary>
public class IndividualVoteElement : UINode, IPointerEnterHandler, IPointerExitHandler
{
    public const float SIZE = 50f;
    public const float BADGE_SIZE = 24f;

    private readonly Image _layout;
    private readonly Image _icon;
    private readonly Image _badge;
    private readonly Label _badgeNumber;
    private readonly Image _tip;
    private readonly Label _tipLabel;
    private readonly LocalizedText _tipText;

    public IndividualVoteElement(string name) : base(name)
    {
        sizeDelta = new Vector2(SIZE);
        preferredWidth = SIZE;
        preferredHeight = SIZE;
        Children =
        [
            // The square takes the pointer, so that hovering the mark names the voter.
            _layout = new Image(VoteLook.DisagreeMark, name + " Background") { raycastTarget = true }.Sliced(ThemeShapes.Rounded(12)).Stretch()
                .WithChildren(_icon = new Image(VoteLook.MarkIcon, name + " Icon") { raycastTarget = false, preserveAspect = true, spriteName = VoteLook.CROSS }
                    .Stretch(6, 6, 6, 6)),
            _badge = new Image(Palette.Lighter(Palette.Blue, 0.55f), name + " Voter")
            {
                raycastTarget = false,
                spriteName = ThemeShapes.CIRCLE,
                Children =
                [
                    new Image(Palette.Ink, name + " Voter Ring") { raycastTarget = false, spriteName = ThemeShapes.RING_CIRCLE }.Stretch(-1, -1, -1, -1),
                    _badgeNumber = Theme.Literal("", Theme.ButtonText.WithColor(Palette.Ink).WithSize(14), name + " Voter Number")
                        .With(l => l.richText = false).Stretch(1, 1, 1, 1),
                ],
                Active = false,
            }.Place(new Vector2(1, 0), new Vector2(6, -6), new Vector2(BADGE_SIZE, BADGE_SIZE)),
            // Above the mark: anchored at its top, standing on its own bottom edge.
            _tip = Theme.Card(name + " Tip", Palette.Paper, Theme.RADIUS_MEDIUM).With(t => t.raycastTarget = false)
                .Place(new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(300, 40), pivot: new Vector2(0.5f, 0))
                .WithChildren(_tipLabel = Theme.Literal("", Theme.CaptionText.WithColor(Palette.Ink), name + " Tip Text").With(l =>
                    {
                        l.richText = false;
                        // A long nickname shrinks the text rather than leaving the tip.
                        l.autoSize = true;
                        l.fontSizeMax = l.fontSize;
                        l.fontSizeMin = 12f;
                    })
                    .Stretch(8, 4, 8, 4)
                    .WithChildren(_tipText = new LocalizedText("_VOTE_AGREED", "")))
                .With(t => t.Active = false),
        ];
    }

    /// <summary>Names the mark and its parts after <paramref name="name"/> (the row renames its marks when it
    /// learns its actor).</summary>
    public void Rename(string name)
    {
        Name = name;
        _layout.Name = name + " Background";
        _icon.Name = name + " Icon";
        _badge.Name = name + " Voter";
        _badgeNumber.Name = name + " Voter Number";
        _tip.Name = name + " Tip";
        _tipLabel.Name = name + " Tip Text";
    }

    /// <summary>The vote shown (false until set, and for every mark that is not an agree).</summary>
    public bool IsAgree => Kind == VoteKind.Agree;

    public VoteKind Kind { get; private set; } = VoteKind.Disagree;

    /// <summary>The voter's actor number; −1 when the arrays do not say.</summary>
    public int Voter { get; private set; } = -1;

    public string VoterName { get; private set; } = "";

    public Color BackgroundColor => _layout.color;

    public string? IconSprite => _icon.spriteName;

    /// <summary>The number on the voter badge ("" without one).</summary>
    public string BadgeText => _badge.Active ? _badgeNumber.text : "";

    public bool IsTipShown => _tip.Active;

    /// <summary>The text of the tip, in the current language.</summary>
    public string TipText => _tipText.label?.PlainText ?? "";

    /// <summary>Shows an agree or disagree vote by an unknown voter.</summary>
    public void SetVote(bool agree) => SetVote(new VoteMark(-1, agree ? VoteKind.Agree : VoteKind.Disagree), null);

    /// <summary>Shows <paramref name="mark"/>; <paramref name="voter"/> names it (null: nobody known).</summary>
    public void SetVote(VoteMark mark, Player? voter)
    {
        Kind = mark.Kind;
        Voter = mark.Voter;
        VoterName = voter?.NickName ?? "";
        var (sprite, color, icon) = mark.Kind switch
        {
            VoteKind.Agree => (ThemeShapes.Rounded(12), VoteLook.AgreeMark, ThemeShapes.CHECK),
            VoteKind.Missing => (ThemeShapes.Ring(12), VoteLook.MissingMark, VoteLook.DASH),
            VoteKind.Author => (ThemeShapes.Rounded(12), VoteLook.AuthorMark, VoteLook.PEN),
            VoteKind.NoWord => (ThemeShapes.Ring(12), VoteLook.MissingMark, VoteLook.PEN),
            _ => (ThemeShapes.Rounded(12), VoteLook.DisagreeMark, VoteLook.CROSS),
        };
        _layout.Sliced(sprite);
        _layout.color = color;
        _icon.spriteName = icon;
        _icon.color = mark.Kind is VoteKind.Missing or VoteKind.NoWord ? VoteLook.MissingMark : VoteLook.MarkIcon;
        _badge.Active = mark.Voter >= 0;
        _badgeNumber.text = mark.Voter >= 0 ? mark.Voter.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        _tipText.key = mark.Kind switch
        {
            VoteKind.Agree => "_VOTE_AGREED",
            VoteKind.Missing => "_VOTE_MISSING",
            VoteKind.Author => "_VOTE_AUTHOR",
            VoteKind.NoWord => "_VOTE_NOWORD",
            _ => "_VOTE_REJECTED",
        };
        _tipText.SetArguments(VoterName);
        if (voter is null) _tip.Active = false;
    }

    public void OnPointerEnter(PointerEventData eventData) => _tip.Active = VoterName.Length > 0;

    public void OnPointerExit(PointerEventData eventData) => _tip.Active = false;

    protected override void OnDisable()
    {
        _tip.Active = false;
        base.OnDisable();
    }
}
