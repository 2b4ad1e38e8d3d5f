using Tessel.Engine.UI;
using Tessel.Game.Animations;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessColor;

/// <summary>One position of a row: its block on the board (the colour of the last scored proposal), the score mark
/// under it, and the colour button the active player cycles through the offered colours, each with the colour's
/// symbol.</summary>
public sealed class GuessColorElement
{
    internal GuessColorElement(int order, Image colorBlock, Image blockSymbol, BetterTweenerHandler blockPop, Image colorCheckSr,
        BetterTweenerHandler markPop, ThemeButton colorButton, Image colorImage, Image buttonSymbol, BetterTweenerHandler buttonTweener)
    {
        Order = order;
        _colorBlock = colorBlock;
        BlockSymbol = blockSymbol;
        BlockPop = blockPop;
        _colorCheckSr = colorCheckSr;
        MarkPop = markPop;
        _colorButton = colorButton;
        _colorImage = colorImage;
        ButtonSymbol = buttonSymbol;
        ButtonTweener = buttonTweener;
    }

    public int Order { get; }

    public Image _colorBlock { get; }

    public Image BlockSymbol { get; }

    public BetterTweenerHandler BlockPop { get; }

    public Image _colorCheckSr { get; }

    public BetterTweenerHandler MarkPop { get; }

    public ThemeButton _colorButton { get; }

    public Image _colorImage { get; }

    public Image ButtonSymbol { get; }

    /// <summary>The button's show/hide animation.</summary>
    public BetterTweenerHandler ButtonTweener { get; }

    /// <summary>Index into the offered colours of the colour the button shows.</summary>
    public int _currentIndex { get; set; }

    /// <summary>The palette index the board block shows; −1 before any proposal.</summary>
    public int BlockColor { get; private set; } = -1;

    /// <summary>The palette index the button shows.</summary>
    public int ButtonColor { get; private set; } = -1;

    /// <summary>The score the mark shows; −1 while hidden.</summary>
    public int Mark { get; private set; } = -1;

    public int IncrementIndex(int count)
    {
        _currentIndex = count <= 0 ? 0 : (_currentIndex + 1) % count;
        return _currentIndex;
    }

    public int DecrementIndex(int count)
    {
        _currentIndex = count <= 0 ? 0 : (_currentIndex + count - 1) % count;
        return _currentIndex;
    }

    public void PaintBlock(int paletteIndex)
    {
        BlockColor = paletteIndex;
        _colorBlock.color = ColorPalette.ColorOf(paletteIndex);
        BlockSymbol.spriteName = ColorPalette.SymbolSprite(paletteIndex);
        BlockSymbol.Active = true;
    }

    public void PaintButton(int paletteIndex)
    {
        ButtonColor = paletteIndex;
        _colorImage.color = ColorPalette.ColorOf(paletteIndex);
        ButtonSymbol.spriteName = ColorPalette.SymbolSprite(paletteIndex);
    }

    public void ShowMark(int score)
    {
        Mark = score;
        _colorCheckSr.Active = true;
        _colorCheckSr.spriteName = ColorPalette.MarkSprite(score);
        _colorCheckSr.color = ColorPalette.MarkColors[Math.Clamp(score, 0, ColorPalette.MarkColors.Count - 1)];
    }

    public void HideMark()
    {
        Mark = -1;
        _colorCheckSr.Active = false;
    }
}

/// <summary>One position of team A's secret row: a block, the colour's symbol and the hidden-colour marker.</summary>
public sealed class SecretBlock
{
    internal SecretBlock(Image block, Image symbol, Image hiddenMarker, BetterTweenerHandler pop)
    {
        Block = block;
        Symbol = symbol;
        HiddenMarker = hiddenMarker;
        Pop = pop;
    }

    public Image Block { get; }

    public Image Symbol { get; }

    /// <summary>Shown while this position is hidden from the local player.</summary>
    public Image HiddenMarker { get; }

    public BetterTweenerHandler Pop { get; }

    /// <summary>The palette index shown; −1 while the block is grey.</summary>
    public int Color { get; private set; } = -1;

    public bool IsHidden => HiddenMarker.Active;

    public void Paint(int paletteIndex)
    {
        Color = paletteIndex;
        Block.color = ColorPalette.ColorOf(paletteIndex);
        Symbol.spriteName = ColorPalette.SymbolSprite(paletteIndex);
        Symbol.Active = true;
    }

    public void Hide()
    {
        Color = -1;
        Block.color = ColorPalette.Hidden;
        Symbol.Active = false;
        HiddenMarker.Active = true;
    }

    public void Reveal(int paletteIndex)
    {
        Paint(paletteIndex);
        HiddenMarker.Active = false;
    }
}
