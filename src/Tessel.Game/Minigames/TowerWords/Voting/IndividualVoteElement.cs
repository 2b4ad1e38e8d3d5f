using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.TowerWords.Voting;

/// <summary>One vote mark of a row: a rounded square, green with the agree icon or red with the disagree icon.</summary>
public class IndividualVoteElement : UINode
{
    public const float SIZE = 50f;

    private readonly Image _layout;
    private readonly Image _icon;

    public IndividualVoteElement(string name) : base(name)
    {
        sizeDelta = new Vector2(SIZE);
        preferredWidth = SIZE;
        preferredHeight = SIZE;
        _layout = new Image(VoteLook.DisagreeMark, name + " Background") { raycastTarget = false }.Sliced(ThemeShapes.Rounded(12));
        _layout.Stretch();
        Add(_layout);
        _icon = new Image(VoteLook.MarkIcon, name + " Icon") { raycastTarget = false, preserveAspect = true, spriteName = VoteLook.CROSS };
        _icon.Stretch(6, 6, 6, 6);
        _layout.Add(_icon);
    }

    /// <summary>The vote shown (false until set).</summary>
    public bool IsAgree { get; private set; }

    public Color BackgroundColor => _layout.color;

    public string? IconSprite => _icon.spriteName;

    /// <summary>Shows one vote with the row's two icons.</summary>
    public void SetVote(bool agree, string agreeSprite, string disagreeSprite)
    {
        IsAgree = agree;
        _layout.color = agree ? VoteLook.AgreeMark : VoteLook.DisagreeMark;
        _icon.spriteName = agree ? agreeSprite : disagreeSprite;
    }
}
