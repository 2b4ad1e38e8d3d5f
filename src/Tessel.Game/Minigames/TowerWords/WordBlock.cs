using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;

namespace Tessel.Game.Minigames.TowerWords;

/// <summary>One block of a tower: a box whose faces all show the same character. Letters of accepted words stand on
/// dark blocks, penalty blocks are red and blank.</summary>
public sealed class WordBlock : Node3D
{
    /// <summary>Body colour of a block carrying a letter of an accepted word.</summary>
    public static readonly Color LetterColor = Color.Html("#3A3A3A");

    /// <summary>Body colour of a penalty block.</summary>
    public static readonly Color PenaltyColor = Color.Html("#FF3900");

    /// <summary>Side of the block template, in world units.</summary>
    public const float SIZE = 1f;

    private readonly LetterBoxRenderer _lettersText;
    private readonly BoxRenderer _seam;

    public WordBlock() : this("Word Block") { }

    public WordBlock(string name) : base(name)
    {
        _lettersText = AddChild(new LetterBoxRenderer("Letters", '\0', LetterColor)
        {
            size = new Vector3(SIZE * 0.96f, SIZE, SIZE * 0.96f),
            letterColor = Color.White,
            letterFaces = BoxFaces.All,
            letterScale = 0.72f,
        });
        // A darker band round the foot of the block, so a column of blank blocks still reads block by block.
        _seam = AddChild(new BoxRenderer("Seam", new Vector3(SIZE * 0.97f, SIZE * 0.06f, SIZE * 0.97f), SeamOf(LetterColor))
        {
            localPosition = new Vector3(0, -SIZE * 0.47f, 0),
        });
    }

    private static Color SeamOf(Color body) => new(body.r * 0.55f, body.g * 0.55f, body.b * 0.55f, body.a);

    /// <summary>The block's body (its colour is the "_Color" property) and the letters on its faces.</summary>
    public LetterBoxRenderer MeshRenderer => _lettersText;

    public char Letter => _lettersText.character;

    public Color BodyColor => _lettersText.GetColor("_Color");

    /// <summary>The full height of one block at rest: twice the vertical half-extent of its rendered bounds (the
    /// pop animation's scale does not count).</summary>
    public float BlockHeight => 2f * _lettersText.localBounds.extents.Y;

    /// <summary>Shows <paramref name="character"/> on every face; '\0' shows none.</summary>
    public WordBlock SetLetter(char character)
    {
        _lettersText.character = character;
        return this;
    }

    public WordBlock SetColor(Color color)
    {
        _lettersText.SetColor("_Color", color);
        _seam.SetColor("_Color", SeamOf(color));
        return this;
    }
}
