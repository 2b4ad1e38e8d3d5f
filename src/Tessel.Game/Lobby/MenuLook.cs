using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Tweens;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Lobby;

/// <summary>The menu's own pieces built from the theme: the game's title, the sky, balance chips.</summary>
public static class MenuLook
{
    public const string OPTIONS_KEY = "_OPTIONS";

    /// <summary>The six tiles of the title take the party colours in this order.</summary>
    private static readonly Color[] s_tileColors = [Palette.Red, Palette.Amber, Palette.Green, Palette.Teal, Palette.Pink, Palette.Purple];

    /// <summary>"TESSEL" on six bobbing tiles over "PARTY".</summary>
    public static UINode Logo() => new MenuLogo();

    /// <summary>
    /// The menu's sky. The 3D stage behind the interface draws the sky colour (the camera clears to it), so the
    /// menu character shows through; this keeps only the bubbles and a glow high up, clear of the character.
    /// </summary>
    public static UINode Backdrop()
    {
        var backdrop = Theme.Backdrop("Menu Backdrop");
        if (backdrop.Find("Sky") is { } sky) sky.Destroy();
        if (backdrop.Find("Glow") is UINode glow) glow.SetAnchors(new Vector2(0, 0.78f), Vector2.One);
        return backdrop;
    }

    /// <summary>The camera's clear colour: the backdrop's sky.</summary>
    public static Color SkyColor => Palette.BackdropBottom;

    /// <summary>A pill with a currency icon and a number label named <paramref name="labelName"/>; the
    /// <paramref name="counter"/> (a <c>CoinsVisualizer</c>) goes on the label and keeps its number.</summary>
    public static Image BalanceChip(string name, string iconSprite, string labelName, Node counter) =>
        new Image(Palette.Paper, name) { sizeDelta = new Vector2(170, 60) }.Sliced(ThemeShapes.PILL).WithChildren(
            new Image(Color.White, "Icon") { raycastTarget = false, spriteName = iconSprite, preserveAspect = true }
                .Place(Anchor.MiddleLeft, new Vector2(8, 0), new Vector2(48, 48)),
            Theme.Literal("0", Theme.HeadingText.WithAlignment(TextAlignment.Right), labelName).Stretch(62, 6, 22, 6)
                .WithChildren(counter));

    /// <summary>Keeps the whole 1280×720 design on screen: the canvas follows the window's height when the window is
    /// wider than the design, its width when narrower. Place it under the canvas.</summary>
    public sealed class ScreenFit : Node
    {
        public ScreenFit() : base(nameof(ScreenFit)) { }

        protected override void Awake() => Apply();

        protected override void Update() => Apply();

        private void Apply()
        {
            if (Parent is not Canvas canvas || Context is null) return;
            var screen = UISystem.Of(Context).ScreenSize;
            var design = canvas.referenceResolution;
            canvas.matchWidthOrHeight = screen.X * design.Y >= screen.Y * design.X ? 1f : 0f;
        }
    }

    private sealed class MenuLogo : UINode
    {
        private const string WORD = "TESSEL";
        private const float TILE = 104f;
        private const float GAP = 14f;
        private readonly List<UINode> _tiles = [];
        private readonly List<Tween> _bobs = [];

        public MenuLogo() : base("Title Logo")
        {
            var width = WORD.Length * TILE + (WORD.Length - 1) * GAP;
            sizeDelta = new Vector2(width, TILE + 96);
            for (var i = 0; i < WORD.Length; i++)
            {
                var slot = new UINode("Tile Slot " + (i + 1));
                slot.Place(new Vector2(0, 1), new Vector2(i * (TILE + GAP), 0), new Vector2(TILE, TILE));
                var tile = Theme.Panel("Tile " + (i + 1), new Vector2(TILE, TILE), s_tileColors[i]);
                tile.Stretch();
                tile.rotation = i % 2 == 0 ? -4f : 4f;
                var letter = Theme.Literal(WORD[i].ToString(), Theme.DisplayText.WithColor(Palette.OnColor).WithSize(70), "Letter");
                letter.Stretch(0, 4, 0, 0);
                tile.Add(letter);
                slot.Add(tile);
                Add(slot);
                _tiles.Add(tile);
            }
            var party = Theme.Literal("PARTY", Theme.DisplayText.WithColor(Palette.Gold).WithSize(72), "Party");
            party.SetAnchors(Vector2.Zero, new Vector2(1, 0));
            party.SetOffsets(new Vector2(0, 0), new Vector2(0, 84));
            Add(party);
        }

        protected override void OnEnable()
        {
            using var scope = this.EnterOwn();
            for (var i = 0; i < _tiles.Count; i++)
            {
                var tile = _tiles[i];
                tile.anchoredPosition = Vector2.Zero;
                _bobs.Add(tile.TweenAnchoredPositionY(12f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
                    .SetDelay(i * 0.12f).SetUpdate(true).SetTarget(tile));
            }
        }

        protected override void OnDisable()
        {
            foreach (var bob in _bobs) bob.Kill();
            _bobs.Clear();
        }
    }
}
