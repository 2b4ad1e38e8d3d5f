/*
 * Checks how a bordered sprite is cut into up to nine source and destination pairs. Slice calls
 * NineSlice.Compute with a fixed source rectangle and returns only the quads it wrote, row by row
 * from the top left, so a test can compare exact rectangles or just count the pieces.
 */
using System.Numerics;
using Tessel.Engine.UI;
using Xunit;

namespace Tessel.Engine.Tests.UI;

public class NineSliceTests
{
    /// <summary>
    /// The buffer holds the maximum of nine. Compute returns how many it filled, and the rest is
    /// cut off so that Length is the real count.
    /// </summary>
    private static SpriteQuad[] Slice(Rect dest, Borders border, float scale = 1, bool fillCenter = true)
    {
        var quads = new SpriteQuad[9];
        var n = NineSlice.Compute(dest, new Rect(100, 50, 60, 40), border, new Vector2(scale), quads, fillCenter);
        return quads[..n];
    }

    [Fact]
    public void Corners_keep_their_size_and_edges_stretch_along_one_axis()
    {
        // Borders are given as left, top, right, bottom. The source centre is 60 - 10 - 20 = 30 by
        // 40 - 8 - 12 = 20, and it stretches to 170 by 80.
        var q = Slice(new Rect(10, 20, 200, 100), new Borders(10, 8, 20, 12));
        Assert.Equal(9, q.Length);
        Assert.Equal(new SpriteQuad(new Rect(100, 50, 10, 8), new Rect(10, 20, 10, 8)), q[0]);        // top-left
        Assert.Equal(new SpriteQuad(new Rect(110, 50, 30, 8), new Rect(20, 20, 170, 8)), q[1]);       // top edge
        Assert.Equal(new SpriteQuad(new Rect(140, 78, 20, 12), new Rect(190, 108, 20, 12)), q[8]);    // bottom-right
        Assert.Equal(new SpriteQuad(new Rect(110, 58, 30, 20), new Rect(20, 28, 170, 80)), q[4]);     // centre
        var area = q.Sum(x => x.Destination.width * x.Destination.height);
        Assert.Equal(200 * 100, area, 2); // the pieces tile the destination exactly
    }

    [Fact]
    public void Borders_scale_with_the_ui_and_shrink_together_when_the_destination_is_too_small()
    {
        var scaled = Slice(new Rect(0, 0, 200, 100), Borders.All(10), scale: 2);
        Assert.Equal(new Rect(0, 0, 20, 20), scaled[0].Destination);
        // Both side borders shrink by the same factor, 30 / 60, so 20 and 40 become 10 and 20. Two
        // columns by three rows leave six pieces.
        var small = Slice(new Rect(0, 0, 30, 100), new Borders(10, 10, 20, 10), scale: 2); // 60 px of borders in 30
        Assert.Equal(10f, small[0].Destination.width, 4);
        Assert.Equal(20f, small[^1].Destination.width, 4);
        Assert.DoesNotContain(small, x => x.Destination.width <= 0);
        Assert.Equal(6, small.Length); // no middle column left
    }

    [Fact]
    public void The_centre_can_be_left_out_and_empty_pieces_are_skipped()
    {
        Assert.Equal(8, Slice(new Rect(0, 0, 100, 100), Borders.All(10), fillCenter: false).Length);
        // Without top and bottom borders those rows have no height, and only the middle row's
        // three pieces remain.
        var sides = Slice(new Rect(0, 0, 100, 100), new Borders(10, 0, 10, 0)); // a horizontal three-slice
        Assert.Equal(3, sides.Length);
        Assert.Empty(Slice(new Rect(0, 0, 0, 50), Borders.All(4)));
    }
}
