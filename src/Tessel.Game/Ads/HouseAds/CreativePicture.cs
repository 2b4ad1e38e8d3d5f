/*
 * Builds the picture of one creative in its constructor, choosing the layout by the creative's
 * kind. Skins and hats get a round stand, an icon and a name, a minigame gets its preview, and any
 * other kind gets the invite tiles. Only the icon is animated by this node's own Update, which
 * reads unscaled time.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Presentation;
using Tessel.Protocol.Ads;

namespace Tessel.Game.Ads.HouseAds;

/// <summary>What a creative shows, drawn in the game's own look: a skin or a hat turning (its shop icon, squeezed
/// sideways as it spins), a minigame's preview playing, or a room code on letter tiles.</summary>
public sealed class CreativePicture : UINode
{
    public const string INVITE_CODE = "PLAY";

    /// <summary>
    /// Set only for a skin or a hat; null tells Update that there is nothing to turn.
    /// </summary>
    private readonly Image? _turning;
    private float _angle;

    public CreativePicture(AdCreative creative, string name = "Creative Picture") : base(name)
    {
        switch (creative.Kind)
        {
            case AdCreativeKind.Skin or AdCreativeKind.Hat:
                // The catalog lookup may give null. The stand and the image are still added then,
                // but without a sprite and without a name below.
                ICosmeticItem? item = creative.Kind == AdCreativeKind.Skin ? CosmeticsCatalog.FindSkin(creative.ItemId) : CosmeticsCatalog.FindHat(creative.ItemId);
                Add(new Image(Palette.Paper.WithAlpha(0.25f), name + " Stand") { raycastTarget = false }.Sliced("circle")
                    .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), pivot: new Vector2(0.5f)));
                Add(_turning = new Image(Color.White, name + " Item")
                {
                    raycastTarget = false,
                    spriteName = item?.IconSprite,
                    preserveAspect = true,
                }.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 280), pivot: new Vector2(0.5f)));
                if (item is not null)
                {
                    Add(Theme.Text(item.NameKey, Theme.HeadingText.WithColor(Palette.OnColor), name + " Item Name")
                        .Place(new Vector2(0.5f, 0f), new Vector2(0, -10), new Vector2(420, 44), pivot: new Vector2(0.5f, 1f)));
                }
                break;
            case AdCreativeKind.Minigame:
                var preview = new MinigamePreview(name + " Minigame").Stretch();
                Add(preview);
                preview.Play(creative.ItemId);
                break;
            default:
                var tiles = new HorizontalLayout(name + " Code") { spacing = 14, childAlignment = LayoutAlignment.MiddleCenter }.Stretch();
                var colors = new[] { Palette.Pink, Palette.Amber, Palette.Teal, Palette.Blue };
                for (var i = 0; i < INVITE_CODE.Length; i++)
                {
                    // Colours repeat by index modulo their number, so a code longer than four
                    // letters starts again with pink.
                    tiles.Add(Theme.Card(name + " Tile " + i, colors[i % colors.Length], Theme.RADIUS_LARGE)
                        .With(t => t.sizeDelta = new Vector2(110, 130))
                        .WithChildren(Theme.Literal(INVITE_CODE[i].ToString(), Theme.DisplayText.WithColor(Palette.OnColor), name + " Letter " + i).Stretch()));
                }
                Add(tiles);
                break;
        }
    }

    // Real time: the game's time is held while a full-screen advertisement shows.
    protected override void Update()
    {
        if (_turning is null) return;
        _angle += Time.unscaledDeltaTime * 1.6f;
        // The absolute cosine runs from 1 to 0 and back every half turn, which at 1.6 radians a
        // second takes about 1.96 seconds.
        var squeeze = MathF.Abs(MathF.Cos(_angle));
        // Width stays between 0.15 and 1, so the icon never vanishes edge-on: a squeeze of 0.5
        // gives 0.15 + 0.425 = 0.575. Height is left alone.
        _turning.localScale = new Vector3(0.15f + 0.85f * squeeze, 1f, 1f);
    }
}
