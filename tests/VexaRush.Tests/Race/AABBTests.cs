/*
 * Pins down the box arithmetic that the race's collision checks build on. A box is given by its
 * centre and its extents, which are half sizes, and a shared edge or corner does not count as
 * overlap.
 */
using System.Numerics;
using VexaRush.Race;

namespace VexaRush.Tests.Race;

public class AABBTests
{
    private static AABB Box(float cx, float cy, float ex, float ey) => new(new Vector2(cx, cy), new Vector2(ex, ey));

    /// <summary>
    /// Both boxes have extents of 1, so they touch exactly when their centres are 2 apart on an
    /// axis: 1.9999 overlaps, 2 does not.
    /// </summary>
    [Theory]
    [InlineData("overlapping", 1.5f, 0.5f, true)]
    [InlineData("edges touching side by side", 2f, 0f, false)]
    [InlineData("edges touching one above the other", 0f, 2f, false)]
    [InlineData("corners touching", 2f, 2f, false)]
    [InlineData("a hair inside the edge", 1.9999f, 0f, true)]
    [InlineData("apart", 5f, 0f, false)]
    public void boxes_intersect_only_when_they_overlap(string name, float dx, float dy, bool expected)
    {
        var a = Box(0, 0, 1, 1);
        var b = Box(dx, dy, 1, 1);
        Assert.True(expected == a.IntersectsWith(b), name);
        // Asks again with the boxes swapped, since the answer must not depend on the order.
        Assert.True(expected == AABB.Intersects(b, a), name);
    }

    [Theory]
    [InlineData("inside", 0.5f, 0.5f, true)]
    [InlineData("on the right edge", 1f, 0f, false)]
    [InlineData("on the top edge", 0f, 1f, false)]
    [InlineData("outside", 1.5f, 0f, false)]
    public void contains_is_strict(string name, float x, float y, bool expected) =>
        Assert.True(expected == Box(0, 0, 1, 1).Contains(new Vector2(x, y)), name);

    [Fact]
    public void edges_and_sizes_come_from_centre_and_extents()
    {
        var b = Box(3, -1, 2, 0.5f);
        Assert.Equal((1f, 5f, -1.5f, -0.5f, 4f, 1f), (b.Left, b.Right, b.Bottom, b.Top, b.Width, b.Height));
        // Copied before the centre of b is moved to 10, so the 3 read afterwards shows that the
        // two share no state.
        var copy = new AABB(b);
        b.Center.X = 10;
        Assert.Equal(3f, copy.Center.X);
    }
}
