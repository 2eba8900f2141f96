/*
 * Checks that TriangleWinding.ForRaylib turns either corner order into the one Raylib draws, by
 * testing the sign of a cross product.
 */
using System.Numerics;
using VexaRush.Engine.Raylib;

namespace VexaRush.Engine.Raylib.Tests;

public class TriangleWindingTests
{
    /// <summary>Raylib silently skips a triangle whose corners run clockwise; both windings must come out drawable.</summary>
    [Theory]
    [InlineData("counter-clockwise on screen", 0f, 0f, -1f, 1f, 1f, 1f)]
    [InlineData("clockwise on screen", 0f, 0f, 1f, 1f, -1f, 1f)]
    [InlineData("clockwise, far from the origin", 500f, 300f, 700f, 420f, 380f, 410f)]
    public void Corners_come_out_counter_clockwise(string name, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var (a, b, c) = TriangleWinding.ForRaylib(new(ax, ay), new(bx, by), new(cx, cy));
        // Screen y grows downwards, so counter-clockwise gives a negative value: corners (0,0),
        // (-1,1), (1,1) give -1*1 - 1*1 = -2.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        Assert.True(cross < 0, $"{name}: still clockwise");
        // Sets ignore order, so corners may be swapped but not altered.
        Assert.Equal(new HashSet<Vector2> { new(ax, ay), new(bx, by), new(cx, cy) }, new HashSet<Vector2> { a, b, c });
    }
}
