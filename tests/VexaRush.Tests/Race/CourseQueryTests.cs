/*
 * Asks the level generator the questions a runner asks each frame: which platform it hits and from
 * which side, which platform comes next, whether a bot should jump, and which power-up box it
 * touches. Platforms are placed by hand, so each expected answer can be worked out from the
 * numbers. Boxes are described by their left and bottom edges, because the rules under test
 * compare edges, not centres.
 */
using System.Numerics;
using VexaRush.Race;

namespace VexaRush.Tests.Race;

/// <summary>The course's questions, on hand-built platforms: A at x 0..10 and B at 14..24, both with y 0 (ground −0.2).</summary>
public class CourseQueryTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a platform or box added in
    /// one test is gone in the next.
    /// </summary>
    private readonly RaceWorld world = new();
    private readonly VexaPlatform a, b;

    public CourseQueryTests()
    {
        a = world.AddPlatform(0, 0, 10);
        b = world.AddPlatform(14, 0, 10);
    }

    /// <summary>
    /// Converts a left and bottom edge into centre and extents. With the default width of 0.7 the
    /// front lies at left + 0.7.
    /// </summary>
    private static AABB Box(float left, float bottom, float width = 0.7f, float height = 1f) =>
        new(new Vector2(left + width / 2, bottom + height / 2), new Vector2(width / 2, height / 2));

    /// <summary>A runner-sized box whose bottom lies exactly at <paramref name="bottom"/>.</summary>
    private static AABB BoxWithBottom(float left, float bottom)
    {
        // Centre minus half height can miss the wanted bottom by a rounding error. The loops shift
        // the centre by one float at a time until the edge is exact; otherwise the cases lying
        // exactly on the ground would test something else.
        var box = Box(left, bottom);
        while (box.Bottom < bottom) box.Center.Y = MathF.BitIncrement(box.Center.Y);
        while (box.Bottom > bottom) box.Center.Y = MathF.BitDecrement(box.Center.Y);
        return box;
    }

    // Bottoms are given relative to A's ground (−0.2).
    [Theory]
    [InlineData("sunk into the ground, was above it", 2f, -0.1f, 0.3f, "A", true)]
    [InlineData("previous bottom exactly on the ground lands", 2f, -0.1f, 0f, "A", true)]
    [InlineData("previous bottom below the ground: a side hit", 9.8f, -0.3f, -0.2f, "A", false)]
    [InlineData("bottom exactly on the ground only touches", 2f, 0f, 0f, "", false)]
    [InlineData("in the gap", 11f, -0.3f, 0.2f, "", false)]
    public void platform_hits(string name, float left, float bottom, float lastBottom, string expected, bool top)
    {
        float ground = a.GroundPosition;
        // The second box is the one from the frame before. Its bottom decides the kind of hit: at
        // or above the ground it is a landing, below it a side hit.
        var hit = world.Generator.CheckPlatformCollisions(BoxWithBottom(left, ground + bottom), BoxWithBottom(left, ground + lastBottom), out bool fromTop);
        Assert.True((expected == "A" ? a : null) == hit, name);
        Assert.True(top == fromTop, name);
    }

    [Fact]
    public void a_hit_from_above_wins_over_an_earlier_side_hit()
    {
        var c = world.AddPlatform(9.5f, 0.5f, 4f); // ground 0.3, overlapping A's end
        var box = Box(9.2f, -0.1f);
        // The bottom went from 0.35, above c's ground at 0.3, to −0.1 below it, which makes this a
        // landing on c.
        var hit = world.Generator.CheckPlatformCollisions(box, Box(9.2f, 0.35f), out bool top);
        Assert.Same(c, hit);
        Assert.True(top);

        // Both from the side: the later one in course order is reported.
        hit = world.Generator.CheckPlatformCollisions(box, Box(9.2f, -0.15f), out top);
        Assert.Same(c, hit);
        Assert.False(top);
        // Now the bottom is below both grounds, −0.2 and 0.3, and was so before. The box spans 9.2
        // to 9.9 and so overlaps both platforms from the side.
        hit = world.Generator.CheckPlatformCollisions(Box(9.2f, -0.5f), Box(9.2f, -0.6f), out top);
        Assert.Same(c, hit);
    }

    /// <summary>
    /// The front is left + 0.7 and A ends at 10. From 9.1 the front is at 9.8, just within the
    /// tolerance of 0.2; from 9.09 it is at 9.79 and the bot waits.
    /// </summary>
    [Theory]
    [InlineData("on A, far from the end", 3f, "B", false)]
    [InlineData("front 0.2 before A's end", 9.1f, "B", true)]
    [InlineData("front just short of the tolerance", 9.09f, "B", false)]
    [InlineData("over the gap", 12f, "B", true)]
    [InlineData("on B: nothing ahead", 15f, "", false)]
    [InlineData("before A: no platform behind", -5f, "A", false)]
    public void next_platform_and_bot_jump(string name, float left, string next, bool jump)
    {
        var box = Box(left, -0.3f);
        var expected = next switch { "A" => a, "B" => b, _ => null };
        Assert.True(expected == world.Generator.GetNextPlatform(box), name);
        Assert.True(jump == world.Generator.GetShouldBotJump(box), name);
    }

    [Fact]
    public void boxes_are_found_in_placement_order_and_removed_one_by_one()
    {
        world.Generator.SpawnLevel("boxes", world.Setup.Skin);
        var s = world.Generator.genSettings;
        // A margin of 4.9 on a platform of 10 puts both boxes within 0.2 of x = 5: they overlap.
        s.PowerUpBoxMargin = 4.9f;
        world.Generator.SpawnMysteryBox(a);
        world.Generator.SpawnMysteryBox(a);
        world.Step();
        // Counted from the end, because the level spawned above may have placed boxes of its own
        // before these two.
        var first = world.Generator.PowerUpBoxes[^2];
        var second = world.Generator.PowerUpBoxes[^1];

        var runnerBox = Box(first.Position.X - 0.2f, first.Position.Y - 0.3f);
        // Checks the setup first: only if the runner touches both boxes does the next answer say
        // anything about their order.
        Assert.True(first.WorldAABB.IntersectsWith(runnerBox) && second.WorldAABB.IntersectsWith(runnerBox));
        Assert.Same(first, world.Generator.CheckPowerUpBoxCollisions(runnerBox));
        world.Generator.RemovePowerUpBox(first);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Same(second, world.Generator.CheckPowerUpBoxCollisions(runnerBox));
        Assert.Null(world.Generator.CheckPowerUpBoxCollisions(Box(-30f, 0.2f)));
    }
}
