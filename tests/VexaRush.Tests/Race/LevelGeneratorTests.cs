/*
 * Checks how a seed and the generation settings become a course: a first platform, generated ones
 * until the course length is reached, then a final platform with finish line and capsule. All of
 * it is drawn from one seeded random sequence, so both the values and the order of the draws
 * matter for devices to agree. Tests change genSettings before calling WithCourse or SpawnLevel,
 * because the course is built during that call. The rest covers refused arguments and settings,
 * and the cleanup.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.Tests.Race;

public class LevelGeneratorTests
{
    /// <summary>
    /// Reduces the platforms to plain values, so that courses from two worlds are compared by their
    /// layout and not by object identity.
    /// </summary>
    private static (float x, float y, float length, bool collapsable)[] Layout(VexaLevelGeneratorSystem g) =>
        g.GetAllPlatforms().Select(p => (p.Transform.Position.X, p.Transform.Position.Y, p.Length, p.isCollapsable)).ToArray();

    private static Vector2[] Boxes(VexaLevelGeneratorSystem g) => g.PowerUpBoxes.Select(b => b.Position).ToArray();

    [Fact]
    public void same_seed_builds_the_same_course_on_every_device_and_another_seed_does_not()
    {
        // Different device random seeds: decoration differs, the course must not.
        var a = new RaceWorld(randomSeed: 1).WithCourse("0f8fad5b-d9cb-469f-a165-70867728950e");
        var b = new RaceWorld(randomSeed: 2).WithCourse("0f8fad5b-d9cb-469f-a165-70867728950e");
        var c = new RaceWorld(randomSeed: 1).WithCourse("7c9e6679-7425-40de-944b-e07fc1f90ae7");

        // Compared without any tolerance: the same seed has to give exactly the same floats.
        Assert.Equal(Layout(a.Generator), Layout(b.Generator));
        Assert.Equal(Boxes(a.Generator), Boxes(b.Generator));
        Assert.NotEqual(Layout(a.Generator), Layout(c.Generator));
    }

    [Fact]
    public void generated_platforms_follow_the_settings_and_the_course_length()
    {
        var w = new RaceWorld().WithCourse("abc");
        var s = w.Generator.genSettings;
        var platforms = w.Generator.GetAllPlatforms();
        float sum = 0;
        // Leaves out the first and the last platform, which take their place and length from
        // settings of their own and not from the ranges checked here.
        for (int i = 1; i < platforms.Count - 1; i++)
        {
            var prev = platforms[i - 1];
            var p = platforms[i];
            // A gap runs from the end of one platform to the start of the next, not from start to
            // start.
            float gap = p.Transform.Position.X - prev.EndPosition.X;
            Assert.InRange(gap, s.MinGap - 1e-3f, s.MaxGap + 1e-3f);
            Assert.InRange(p.Length, s.MinLength, s.MaxLength);
            Assert.InRange(p.Transform.Position.Y, s.MinY, s.MaxY);
            if (i <= s.MinBeforeCollapsable) Assert.False(p.isCollapsable);
            sum += gap + p.Length;
        }
        Assert.True(sum >= VexaLevelGeneratorSystem.COURSE_LENGTH);
        // Takes the last generated platform and its gap off again. What remains must be short of
        // the course length, so the generator stopped at the first platform that reached it.
        Assert.True(sum - (platforms[^2].Length + (platforms[^2].Transform.Position.X - platforms[^3].EndPosition.X)) < VexaLevelGeneratorSystem.COURSE_LENGTH);
    }

    [Fact]
    public void platforms_up_to_min_before_collapsable_draw_no_collapse_chance()
    {
        var w = new RaceWorld();
        var s = w.Generator.genSettings;
        // A limit of 1 with a chance of 1 makes index 1 stable and index 2 certain to collapse.
        // Boxes are turned off by the two settings below, yet the chance for one is still drawn.
        s.MinBeforeCollapsable = 1;
        s.CollapsableChance = 1f;
        s.PowerUpBoxChance = 0f;
        s.PowerUpBoxGuarantee = -1;
        w.WithCourse("draws");

        // A second generator with the same seed replays the course's draws. It has to repeat each
        // of them in the same order, even where the value is not needed.
        var rng = new PRNG("draws");
        var first = w.Generator.GetAllPlatforms()[1];
        float gap = rng.Range(s.MinGap, s.MaxGap);
        Assert.Equal(s.FirstPlatformPosition.X + s.FirstPlatformLength + gap, first.Transform.Position.X);
        Assert.False(first.isCollapsable);
        // Spends the draw that lies between gap and length. Its result is not checked, so the
        // bounds do not matter.
        rng.Range(0f, 1f);
        rng.Range(s.MinLength, s.MaxLength);
        rng.Float(); // the box chance of the stable first platform

        // Index 2 is above the limit: its collapse chance comes first, then its gap.
        var second = w.Generator.GetAllPlatforms()[2];
        // Had the first platform also drawn a collapse chance, this draw and the gap after it
        // would be one place off and the position below would not match.
        rng.Float();
        float gap2 = rng.Range(s.MinGap, s.MaxGap);
        Assert.True(second.isCollapsable);
        Assert.Equal(first.EndPosition.X + gap2, second.Transform.Position.X);
    }

    /// <summary>
    /// Every generated platform is collapsible here and the box chance is 1, yet just one box
    /// appears. It comes from the guarantee: 3 counts the first platform too, so the carrier is at
    /// index 2.
    /// </summary>
    [Fact]
    public void guaranteed_platform_carries_a_box_even_when_collapsible_and_other_collapsibles_never()
    {
        var w = new RaceWorld();
        var s = w.Generator.genSettings;
        s.MinBeforeCollapsable = 0;
        s.CollapsableChance = 1f;
        s.PowerUpBoxChance = 1f;
        s.PowerUpBoxGuarantee = 3;
        w.WithCourse("boxes");

        var platforms = w.Generator.GetAllPlatforms();
        Assert.All(platforms.Skip(1).Take(platforms.Count - 2), p => Assert.True(p.isCollapsable));
        var box = Assert.Single(w.Generator.PowerUpBoxes);
        var carrier = platforms[2];
        // The box keeps the margin from both ends of its platform.
        Assert.InRange(box.Position.X, carrier.Transform.Position.X + s.PowerUpBoxMargin, carrier.EndPosition.X - s.PowerUpBoxMargin);
        Assert.Equal(carrier.Transform.Position.Y - s.PowerUpBoxInset, box.Position.Y);
    }

    [Fact]
    public void collapsible_platform_whose_raised_bound_passes_the_upper_still_lands_between_the_two()
    {
        var w = new RaceWorld();
        var s = w.Generator.genSettings;
        s.MinHeightDiff = 0f;
        s.MaxHeightDiff = 0.5f;
        // Limits this wide keep MinY and MaxY from holding the heights, so only the height
        // difference is seen.
        s.MinY = -100f;
        s.MaxY = 100f;
        s.MinBeforeCollapsable = 0;
        s.CollapsableChance = 1f;
        w.WithCourse("raised");

        var platforms = w.Generator.GetAllPlatforms();
        for (int i = 1; i < platforms.Count - 1; i++)
        {
            float ey = platforms[i - 1].EndPosition.Y;
            // For a collapsible platform the lower bound is raised to 2 above the previous end,
            // past the upper bound of 0.5. The height still has to fall between the two; the 1e-4
            // allows for rounding.
            Assert.InRange(platforms[i].Transform.Position.Y, ey + 0.5f - 1e-4f, ey + 2f + 1e-4f);
        }
    }

    [Fact]
    public void a_first_platform_reaching_the_course_length_is_the_only_generated_one()
    {
        var w = new RaceWorld();
        var s = w.Generator.genSettings;
        // With equal bounds each generated platform is 300 long, enough to reach the course length
        // alone. That leaves three: the first, this one and the final.
        s.MinLength = 300f;
        s.MaxLength = 300f;
        w.WithCourse("long");

        var platforms = w.Generator.GetAllPlatforms();
        Assert.Equal(3, platforms.Count);
        var final = platforms[2];
        Assert.Equal(platforms[1].EndPosition.X + s.FinalPlatformGap, final.Transform.Position.X);
        Assert.Equal(s.FinalPlatformY, final.Transform.Position.Y);
        Assert.Equal(s.FinalPlatformLength, final.Length);
        Assert.False(final.isCollapsable);
    }

    [Fact]
    public void finish_line_and_capsule_stand_on_the_final_platform()
    {
        var w = new RaceWorld().WithCourse("finish");
        var s = w.Generator.genSettings;
        var final = w.Generator.GetAllPlatforms()[^1];
        float fx = final.Transform.Position.X;

        Assert.Equal(fx + s.FinalPlatformFinishLength, w.Generator.GetActualFinishPos());
        // The finish line is a child of the final platform, so its position below is local to that
        // platform, while GetActualFinishPos answers in world coordinates.
        Assert.Same(final.Transform, w.Generator.FinishLine!.Transform.Parent);
        Assert.Equal(new Vector3(s.FinalPlatformFinishLength, s.FinishLineInset, 0), w.Generator.FinishLine.Transform.LocalPosition);
        var capsule = w.Generator.GetCapsule()!;
        Assert.Same(final.Transform, capsule.Transform.Parent);
        // The door lies behind the finish line by the capsule space plus the door offset. Four
        // decimals are compared because the sum may be rounded differently.
        Assert.Equal(fx + s.FinalPlatformFinishLength + s.InitialCapsuleSpace + VexaCapsule.CAPSULE_DOOR_OFFSET, capsule.GetCapsuleDoorPos(), 4);
        Assert.False(capsule.IsOccupied);
    }

    [Theory]
    [InlineData("empty seed", "", true)]
    [InlineData("missing seed", null, true)]
    [InlineData("missing skin", "abc", false)]
    public void invalid_arguments_log_and_build_nothing(string name, string? seed, bool withSkin)
    {
        var w = new RaceWorld();
        w.Generator.SpawnLevel(seed, withSkin ? w.Setup.Skin : null);

        Assert.True(w.Runtime.Log.Count(LogLevel.Error, "Failed to Start level Generation, Arguments invalid Seed: ") == 1, name);
        Assert.Null(w.Generator.GetFirstPlatform());
        Assert.Null(w.Generator.Rng);
        // This is the largest float: without a course the finish lies beyond any position a runner
        // can reach.
        Assert.Equal(3.4028235e38f, w.Generator.GetActualFinishPos());
        // The queries must still answer after a refused level, with no hit and no jump, instead of
        // failing on a missing course.
        var box = new AABB(Vector2.Zero, Vector2.One);
        Assert.Null(w.Generator.CheckPlatformCollisions(box, box, out bool top));
        Assert.False(top);
        Assert.False(w.Generator.GetShouldBotJump(box));
    }

    /// <summary>Unset settings (every gap and length 0) used to loop for ever inside SpawnLevel.</summary>
    [Fact]
    public void settings_with_no_course_length_log_and_build_nothing()
    {
        var w = new RaceWorld();
        // A fresh settings object leaves gaps and lengths at 0, so no number of platforms would
        // add up to a course.
        w.Generator.genSettings = new VexaLevelGeneratorSystem.LevelGenerationSettings();
        w.Generator.SpawnLevel("abc", w.Setup.Skin);

        Assert.Equal(1, w.Runtime.Log.Count(LogLevel.Error, "settings give no course length"));
        Assert.Null(w.Generator.GetFirstPlatform());
        Assert.Null(w.Generator.Rng);
    }

    [Fact]
    public void cleanup_removes_the_whole_course()
    {
        var w = new RaceWorld().WithCourse("abc");
        // Copies are needed because the cleanup empties the generator's own lists, while the
        // platforms and boxes are checked for destruction afterwards.
        var platforms = w.Generator.GetAllPlatforms().ToList();
        var boxes = w.Generator.PowerUpBoxes.ToList();
        var capsule = w.Generator.GetCapsule()!;
        var finish = w.Generator.FinishLine!;

        w.Generator.CleanupLevel();

        Assert.Null(w.Generator.Rng);
        Assert.Null(w.Generator.GetCapsule());
        Assert.Empty(w.Generator.GetAllPlatforms());
        Assert.Empty(w.Generator.PowerUpBoxes);
        Assert.All(platforms, p => Assert.True(p.GameObject.IsDestroyed));
        Assert.All(boxes, b => Assert.True(b.GameObject.IsDestroyed));
        Assert.True(capsule.GameObject.IsDestroyed);
        Assert.True(finish.IsDestroyed);
        // A second cleanup finds nothing left to remove and must pass without an exception.
        w.Generator.CleanupLevel();
    }
}
