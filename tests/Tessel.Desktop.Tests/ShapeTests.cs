/*
 * Checks the generated interface shapes from their pixels up to their placement on screen. The
 * first tests render shapes directly and sample alpha and colour at chosen points. The catalog
 * tests render the named shapes at each texture factor and check that their middle can stretch.
 * The last tests cover the geometry used for drawing: nine-slice quads whose borders may not fit,
 * and clip rectangles turned into whole-pixel scissors.
 */
using System.Numerics;
using Tessel.Desktop.Graphics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Desktop.Tests;

public class ShapePixelsTests
{
    private static int Alpha(PixelImage img, int x, int y) => img[x, y].A;

    [Fact]
    public void Rounded_rectangles_are_clear_in_the_corners_solid_inside_and_soft_on_the_edge()
    {
        // Two radii of 16 plus 2 make 34, so only columns and rows 16 and 17 lie between the
        // corner arcs; the samples at 17 rely on that.
        var img = ShapePixels.RoundedRect(34, 34, 16);
        Assert.Equal(0, Alpha(img, 0, 0));
        Assert.Equal(0, Alpha(img, 33, 33));
        Assert.Equal(255, Alpha(img, 17, 17));
        Assert.Equal(255, Alpha(img, 17, 0)); // the straight top edge is fully inside
        // On the corner's arc, 45° out from its centre, coverage is partial.
        var d = 16 - 16 / MathF.Sqrt(2);
        // d is about 16 - 11.31 = 4.69, so the sampled pixel is (4, 4), which the arc crosses.
        var edge = Alpha(img, (int)d, (int)d);
        Assert.InRange(edge, 1, 254);
        // Symmetric in both axes.
        for (var y = 0; y < 34; y++)
        {
            for (var x = 0; x < 34; x++)
            {
                Assert.Equal(Alpha(img, x, y), Alpha(img, 33 - x, y));
                Assert.Equal(Alpha(img, x, y), Alpha(img, x, 33 - y));
            }
        }
    }

    [Fact]
    public void Pixels_are_premultiplied_white()
    {
        var img = ShapePixels.RoundedRect(20, 20, 8);
        for (var y = 0; y < 20; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                var (r, g, b, a) = img[x, y];
                Assert.True(r == a && g == a && b == a);
            }
        }
    }

    [Fact]
    public void Rings_are_hollow_and_shadows_fade_outwards()
    {
        var ring = ShapePixels.RoundedRect(50, 50, 24, outline: 3);
        Assert.Equal(0, Alpha(ring, 25, 25));
        // The outline is 3 thick, so row 1 lies within the band, while row 6 is already in the
        // hollow.
        Assert.Equal(255, Alpha(ring, 25, 1));
        Assert.Equal(0, Alpha(ring, 25, 6));

        var shadow = ShapePixels.Shadow(64, 64, 8, blur: 14);
        // Reads alpha from the top edge (row 0) down to row 31, just above the centre, so the
        // values may only rise or stay level.
        var column = Enumerable.Range(0, 32).Select(y => Alpha(shadow, 32, y)).ToArray();
        Assert.True(column[0] < 10 && column[31] > 245);
        for (var i = 1; i < column.Length; i++) Assert.True(column[i] >= column[i - 1], "a shadow never gets lighter inwards");
    }

    [Fact]
    public void The_coin_has_its_own_gold_and_the_check_has_ink_where_its_strokes_meet()
    {
        var coin = ShapePixels.Coin(64);
        var (r, g, b, a) = coin[40, 40];
        Assert.Equal(255, a);
        Assert.True(r > g && g > b && b < 150, $"gold expected, got {r},{g},{b}");
        Assert.Equal(0, coin[0, 0].A);

        var check = ShapePixels.Check(64);
        // The sample is pixel (26, 47), the fractions 0.41 and 0.74 of 64 rounded down.
        Assert.Equal(255, Alpha(check, (int)(0.41f * 64), (int)(0.74f * 64)));
        Assert.Equal(0, Alpha(check, 5, 5));
    }
}

public class ShapeCatalogTests
{
    /// <summary>
    /// Shapes without borders are not sliced and are left out. Names are passed instead of specs,
    /// so each test case is listed by shape.
    /// </summary>
    public static TheoryData<string> Sliced => new(ShapeCatalog.All.Where(s => !s.Border.IsZero).Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Sliced))]
    public void Sliced_shapes_leave_a_stretchable_middle_and_render_at_every_factor(string name)
    {
        var spec = ShapeCatalog.All.Single(s => s.Name == name);
        // The borders leave exactly two units unsliced, which become 2 * f pixels at factor f.
        Assert.Equal(spec.Size - 2, spec.Border.left + spec.Border.right);
        foreach (var f in ShapeTexture.Factors)
        {
            var img = spec.Render(f);
            Assert.Equal((spec.Size * f, spec.Size * f), (img.Width, img.Height));
            // The middle row is the one that stretches: it must not change across the centre slice.
            var mid = img.Height / 2;
            // Compares the first and last pixel of the centre slice. For a size of 34 at factor 2
            // the picture is 68 wide, and the slice covers columns 32 to 35.
            Assert.Equal(img[img.Width / 2 - f, mid], img[img.Width / 2 + f - 1, mid]);
        }
    }

    [Fact]
    public void Names_are_unique_and_the_documented_ones_exist()
    {
        var names = ShapeCatalog.All.Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var n in new[] { "rounded/8", "rounded/16", "rounded/24", "pill", "ring/12", "ring/pill", "shadow/24", "circle", "ring/circle", "sheen", "check", "coin" })
            Assert.Contains(n, names);
    }

    /// <summary>
    /// A scale of 1.02 still gives index 0, so a slight magnification is accepted, and 9 stays at
    /// index 2 like 3 does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 0)]
    [InlineData(1.02f, 0)]
    [InlineData(1.5f, 1)]
    [InlineData(2f, 1)]
    [InlineData(3f, 2)]
    [InlineData(9f, 2)]
    public void The_variant_drawn_is_the_smallest_that_is_not_magnified(float scale, int index) =>
        Assert.Equal(index, ShapeTexture.ChooseFactorIndex(scale));
}

public class SliceAndClipTests
{
    [Fact]
    public void Corners_shrink_evenly_when_the_destination_is_shorter_than_the_borders()
    {
        // A pill (borders 64) on a 200×48 button: both ends must become half circles of radius 24.
        var quads = new SpriteQuad[9];
        // The borders need 64 + 64 = 128 but the height is 48, so both axes shrink by 48 / 128 =
        // 0.375 and 64 becomes 24. Only destinations shrink; the source corner stays 64 wide.
        var n = UiRenderer.EvenSlices(new Rect(10, 20, 200, 48), new Rect(0, 0, 130, 130), Borders.All(64), Vector2.One, quads, true);
        Assert.Equal(6, n); // no middle row is left: the two half circles meet
        var corner = quads[0].Destination;
        Assert.Equal(new Rect(10, 20, 24, 24), corner);
        Assert.Equal(new Rect(0, 0, 64, 64), quads[0].Source);
        // The top row must still span the full width: 24 + 152 + 24 = 200.
        Assert.Equal(200f, quads.Take(3).Sum(q => q.Destination.width), 3);
    }

    [Fact]
    public void Roomy_destinations_slice_as_usual()
    {
        var even = new SpriteQuad[9];
        var plain = new SpriteQuad[9];
        var dest = new Rect(0, 0, 300, 200);
        // Borders of 16 at scale 1.5 take 48 in each direction, well within 300 by 200, so the
        // result must equal the plain nine-slice, quad for quad.
        var n = UiRenderer.EvenSlices(dest, new Rect(0, 0, 34, 34), Borders.All(16), new Vector2(1.5f), even, true);
        var m = NineSlice.Compute(dest, new Rect(0, 0, 34, 34), Borders.All(16), new Vector2(1.5f), plain, true);
        Assert.Equal(m, n);
        Assert.Equal(plain, even);
    }

    [Theory]
    [InlineData(10.4f, 20.6f, 100.2f, 50.1f, 10, 20, 101, 51)]
    [InlineData(-50f, -10f, 100f, 100f, 0, 0, 50, 90)]
    [InlineData(1200f, 700f, 200f, 100f, 1200, 700, 80, 20)]
    [InlineData(2000f, 10f, 10f, 10f, 1280, 10, 0, 10)]
    public void Clip_rectangles_become_covering_scissors_inside_the_window(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        // Left and top round down, right and bottom round up, then the result is cut to the
        // window. In the first case 10.4 + 100.2 = 110.6 becomes 111, so the width is 111 - 10 =
        // 101. A rectangle beyond the right edge keeps a valid position and gets width 0.
        var s = UiRenderer.ToScissor(new Rect(x, y, w, h), new Microsoft.Xna.Framework.Rectangle(0, 0, 1280, 720));
        Assert.Equal((ex, ey, ew, eh), (s.X, s.Y, s.Width, s.Height));
    }
}
