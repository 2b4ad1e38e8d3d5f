/*
 * Checks the shapes, colours and layout that GuessMobBoardContent produces, without playing a
 * match. Sizes are read from the model parts and bounds, while the included and discarded looks
 * are applied to built objects and compared with colours recorded beforehand. The layout test
 * measures gaps between platforms and to the court's edge, and the icon test counts pixels. Most
 * expectations come from the content's own constants, so resizing the board usually needs no
 * change here, but the literal margins and thresholds are limits of their own.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Minigames.GuessMob;
using Xunit;

namespace Tessel.Game.Tests.Minigames.GuessMob;

/// <summary>The board's platform, ground, pedestal and button icons.</summary>
public class BoardContentTests
{
    /// <summary>
    /// Perceived brightness. The weights add up to 1, so black gives 0, white 1 and a grey its own
    /// value.
    /// </summary>
    private static float Luma(Color c) => (0.3f * c.r) + (0.59f * c.g) + (0.11f * c.b);

    /// <summary>
    /// Distance between the strongest and weakest channel: 0 for any grey, 0.6 for (0.8, 0.5, 0.2).
    /// </summary>
    private static float Chroma(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

    [Fact]
    public void The_platform_measures_what_its_constants_say_and_stands_on_the_floor()
    {
        var platform = GuessMobBoardContent.Platform().LocalBounds;
        Assert.Equal(GuessMobBoardContent.PLATFORM_TOP, platform.max.Y, 3);
        // The lowest point at height 0 means the platform neither floats above the floor nor sinks
        // into it.
        Assert.Equal(0f, platform.min.Y, 3);
        Assert.Equal(GuessMobBoardContent.PLATFORM_SIZE, platform.size.X, 3);
        Assert.Equal(GuessMobBoardContent.PLATFORM_SIZE, platform.size.Z, 3);
        // Single also demands that exactly one part bears this name, which the look test below
        // relies on to find the top.
        var top = GuessMobBoardContent.Platform().Parts.Single(p => p.Name == GuessMobBoardContent.PLATFORM_TOP_PART);
        // Offset is the part's centre, so half its height is added to reach the upper face.
        Assert.Equal(GuessMobBoardContent.PLATFORM_TOP, top.Offset.Y + (top.Size.Y / 2), 3);
        Assert.Equal(GuessMobBoardContent.IncludedColor, top.Color);

        var pedestal = GuessMobBoardContent.OwnMobPedestal().LocalBounds;
        Assert.Equal(GuessMobBoardContent.PEDESTAL_TOP, pedestal.max.Y, 3);
        Assert.Equal(0f, pedestal.min.Y, 3);
        // The constant is the larger of width and depth, compared to two decimals only.
        Assert.Equal(GuessMobBoardContent.PEDESTAL_SIZE, MathF.Max(pedestal.size.X, pedestal.size.Z), 2);
    }

    [Fact]
    public void A_discarded_platform_and_its_mob_go_dark_and_grey_and_come_back_exactly()
    {
        var platform = GuessMobBoardContent.Platform().Build();
        var mobData = MobList.Default.Mobs[7]; // the robot: glowing parts too
        var mob = mobData.CreateModel();
        // Colours are recorded per renderer before any look is applied; they serve both as the
        // measure for darkening and as the values to return to.
        var included = platform.FindAll<BoxRenderer>().Concat(mob.FindAll<BoxRenderer>()).ToDictionary(r => r, r => r.color);

        GuessMobBoardContent.ApplyPlatformLook(platform, included: false);
        GuessMobBoardContent.ApplyMobLook(mobData, mob, included: false);
        Assert.Equal(GuessMobBoardContent.DiscardedColor, ((BoxRenderer)platform.Find(GuessMobBoardContent.PLATFORM_TOP_PART)!).color);
        foreach (var (renderer, colour) in included)
        {
            // A part of brightness 0.5 must drop below 0.4. Parts already under 0.1 pass as they
            // are, since they have hardly any brightness to lose.
            Assert.True(Luma(renderer.color) < Luma(colour) * 0.8f || Luma(colour) < 0.1f, $"{renderer.Name} should darken: {colour} → {renderer.color}");
            // At least half the colour must go; the extra 0.01 lets parts pass that were grey from
            // the start, with nothing to halve.
            Assert.True(Chroma(renderer.color) <= Chroma(colour) * 0.5f + 0.01f, $"{renderer.Name} should lose its colour");
        }
        // The two looks are far apart, not a shade: included tops are light, discarded ones dark.
        Assert.True(Luma(GuessMobBoardContent.IncludedColor) - Luma(GuessMobBoardContent.DiscardedColor) > 0.45f);
        // A discarded mob must not glow, or its lit parts would stand out against the darkened
        // rest.
        Assert.All(mob.FindAll<BoxRenderer>(), r => Assert.Equal(Color.Black, r.emissive));

        GuessMobBoardContent.ApplyPlatformLook(platform, included: true);
        GuessMobBoardContent.ApplyMobLook(mobData, mob, included: true);
        // Exact equality, without tolerance: switching a look off and on must not let colours
        // drift.
        Assert.All(included, pair => Assert.Equal(pair.Value, pair.Key.color));
        // The recorded dictionary holds no glow, so the expected value comes from the model data,
        // using the first part that has one.
        var eye = mobData.Model.Parts.First(p => p.Emissive != Color.Black);
        Assert.Equal(eye.Emissive, ((BoxRenderer)mob.Find(eye.Name)!).emissive);
    }

    [Theory]
    [InlineData(18)]
    [InlineData(7)]
    public void The_layout_puts_every_platform_on_the_court_with_room_to_walk_between(int count)
    {
        // Positions depend on the count as well as the index, so each count is laid out as a
        // whole.
        var spots = Enumerable.Range(0, count).Select(i => GuessMobBoardContent.PlatformPosition(i, count)).ToList();
        var half = GuessMobBoardContent.PLATFORM_SIZE / 2;
        var court = GuessMobBoardContent.CourtSize / 2;
        Assert.All(spots, s =>
        {
            Assert.Equal(0f, s.Y);
            // Centre distance plus half a platform is the outer edge, which must stay 1.5 inside
            // the court. The court's size is a Vector2, so its Y is the depth along Z.
            Assert.InRange(MathF.Abs(s.X) + half, 0, court.X - 1.5f);
            Assert.InRange(MathF.Abs(s.Z) + half, 0, court.Y - 1.5f);
        });
        for (var i = 0; i < spots.Count; i++)
        {
            // Starting at i + 1 visits each pair once and never compares a platform with itself.
            for (var j = i + 1; j < spots.Count; j++)
            {
                // The squares are aligned to the axes, so being apart along one axis is enough and
                // the larger distance counts. Centres 4 apart on X and level on Z would leave 1
                // between platforms of size 3.
                var gap = MathF.Max(MathF.Abs(spots[i].X - spots[j].X), MathF.Abs(spots[i].Z - spots[j].Z)) - GuessMobBoardContent.PLATFORM_SIZE;
                Assert.True(gap >= 0.7f, $"platforms {i} and {j} leave {gap:0.00} between them");
            }
        }
        // Centred: the board's middle is the court's middle.
        var centre = spots.Aggregate(Vector3.Zero, (a, s) => a + s) / spots.Count;
        // Smallest and largest coordinate cancel out when the layout reaches equally far to both
        // sides of zero.
        Assert.Equal(0f, spots.Min(s => s.X) + spots.Max(s => s.X), 3);
        Assert.Equal(0f, spots.Min(s => s.Z) + spots.Max(s => s.Z), 3);
        // The average may sit off the middle when a row is not full, so it only has to stay within
        // one spacing.
        Assert.True(MathF.Abs(centre.Z) < GuessMobBoardContent.PLATFORM_SPACING);
        // Indices run from 0 to count − 1, so count itself is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => GuessMobBoardContent.PlatformPosition(count, count));
    }

    [Fact]
    public void The_ground_is_a_floor_at_zero_around_a_court_of_the_stated_size()
    {
        var ground = GuessMobBoardContent.Ground();
        var court = ground.Parts.Single(p => p.Name == "Court");
        Assert.Equal(GuessMobBoardContent.CourtSize, new Vector2(court.Size.X, court.Size.Z));
        // Only the height may differ from zero: the court is centred on the same origin as the
        // platform layout.
        Assert.Equal(Vector3.Zero with { Y = court.Offset.Y }, court.Offset);
        // Nothing but the floor itself stands on the court: the avatar walks it freely.
        var courtTop = court.Offset.Y + (court.Size.Y / 2);
        // Selects parts that start at the court's surface or higher and rise more than 0.05 above
        // it; flat markings are left out.
        var raised = ground.Parts.Where(p => p.Offset.Y - (p.Size.Y / 2) >= courtTop - 0.001f && p.Offset.Y + (p.Size.Y / 2) > courtTop + 0.05f);
        // A raised part is on the court when its centre lies within the court's half size plus 0.3
        // on both axes; being outside on one axis is enough.
        Assert.All(raised, p => Assert.False(MathF.Abs(p.Offset.X) < court.Size.X / 2 + 0.3f && MathF.Abs(p.Offset.Z) < court.Size.Z / 2 + 0.3f, $"{p.Name} stands on the court"));
        // The tallest part of the surroundings must rise between 1 and 4 above the court.
        Assert.InRange(ground.Parts.Max(p => p.Offset.Y + (p.Size.Y / 2)) - courtTop, 1f, 4f);
    }

    /// <summary>
    /// The number tells the test which tint to expect: 1 for green, 0 for red.
    /// </summary>
    public static TheoryData<string, int> Icons => new()
    {
        { GuessMobBoardContent.DISCARD_ICON, 0 },
        { GuessMobBoardContent.INCLUDE_ICON, 1 },
    };

    /// <summary>The discard icon is red, the include icon green, each a round badge with a white glyph.</summary>
    [Theory]
    [MemberData(nameof(Icons))]
    public void The_button_icons_are_round_badges_of_their_own_colour_with_a_white_glyph(string name, int green)
    {
        var sprites = new SpriteRegistry();
        GuessMobBoardContent.RegisterIcons(sprites);
        // An unregistered name gives null here, which fails the type check rather than throwing.
        var image = Assert.IsType<PixelImage>(sprites.Find(name)?.Texture);
        Assert.Equal((GuessMobBoardContent.ICON_SIZE, GuessMobBoardContent.ICON_SIZE), (image.Width, image.Height));
        // Transparent pixels near two opposite corners show that the badge does not fill its
        // square.
        Assert.Equal(0, image[1, 1].A);
        Assert.Equal(0, image[image.Width - 2, image.Height - 2].A);
        int white = 0, tinted = 0, opaque = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, a) = image[x, y];
                // Soft edge pixels are skipped, so the counts below cover only solid ones.
                if (a < 250) continue;
                opaque++;
                // White is tested first; any other pixel counts as tinted only if its channel
                // leads by more than 60, so (200, 50, 50) is red but (120, 100, 100) is neither.
                if (r > 240 && g > 240 && b > 240) white++;
                else if (green == 1 ? g > r + 60 : r > g + 60) tinted++;
            }
        }
        // A disc fills π/4 of its square; the glyph a tenth of that or more.
        Assert.InRange(opaque / (float)(image.Width * image.Height), 0.6f, 0.75f);
        // The glyph must cover more than a twelfth of the solid pixels, and the tint below more
        // than half, so neither may crowd out the other.
        Assert.True(white > opaque / 12, $"{name}: {white} white pixels of {opaque}");
        Assert.True(tinted > opaque / 2, $"{name}: {tinted} tinted pixels of {opaque}");
        var other = Assert.IsType<PixelImage>(sprites.Find(green == 1 ? GuessMobBoardContent.DISCARD_ICON : GuessMobBoardContent.INCLUDE_ICON)?.Texture);
        // The two icons must differ in their pixels, not just in the names they are registered
        // under.
        Assert.NotEqual(image.Pixels, other.Pixels);
    }
}
