/*
 * Exercises two pieces of record state drawn for a race: which skin of the course is shown, and
 * the round's seed text. Each test builds its own runtime with a manual clock and a given random
 * seed, adds the system under test as a component, then calls its draw method directly and reads
 * the result from Props. SkinIndex and PreviouslyUsedSkins change together with each skin draw, so
 * the tests check both.
 */
using System.Text.RegularExpressions;
using VexaRush.Engine;
using VexaRush.Game.Records;
using VexaRush.Race;

namespace VexaRush.Tests.Game.Records;

/// <summary>The master's draws of a course look and a seed.</summary>
public class SceneSkinSystemTests
{
    private static VexaSceneSkinSystem NewSkins(int count, bool randomizeInitial, int seed = 3)
    {
        var runtime = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), RandomSeed = seed, ThrowOnComponentException = true });
        var system = runtime.CreateObject("Skins").AddComponent<VexaSceneSkinSystem>();
        for (int i = 0; i < count; i++) system.sceneSkins.Add(new VexaSceneSkin { name = "skin" + i });
        system.randomizeInitialSkin = randomizeInitial;
        return system;
    }

    [Fact]
    public void First_race_uses_skin_zero_unless_asked_for_a_random_one()
    {
        var fixedStart = NewSkins(3, randomizeInitial: false);
        fixedStart.RandomizeSkin();
        Assert.Equal(0, fixedStart.Props.SkinIndex);
        Assert.Equal(new[] { 0 }, fixedStart.Props.PreviouslyUsedSkins);

        // Thirty separate runtimes with seeds 0 to 29 each make one first draw. A single distinct
        // index would mean that randomizeInitialSkin or the runtime's seed has no effect.
        var starts = Enumerable.Range(0, 30).Select(seed =>
        {
            var s = NewSkins(3, randomizeInitial: true, seed);
            s.RandomizeSkin();
            return s.Props.SkinIndex;
        }).Distinct().Count();
        Assert.True(starts > 1, "a random first skin must not always be the same");
    }

    [Fact]
    public void Every_skin_is_used_once_before_any_repeats()
    {
        // Starts mid-cycle with skins 0 and 1 used, so 2 is the only skin left and the draw is
        // certain whatever the random seed.
        var system = NewSkins(3, randomizeInitial: false);
        system.Props.SkinIndex = 1;
        system.Props.PreviouslyUsedSkins = new List<int> { 0, 1 };

        system.RandomizeSkin();
        Assert.Equal(2, system.Props.SkinIndex);
        Assert.Equal(new[] { 0, 1, 2 }, system.Props.PreviouslyUsedSkins);

        // With all three skins used, this draw starts a new cycle and the list holds just the new
        // pick. Two more draws must then fill it with 0, 1 and 2 again, in an order that depends
        // on the seed, hence the sort before comparing.
        system.RandomizeSkin();
        Assert.Single(system.Props.PreviouslyUsedSkins);
        for (int race = 0; race < 2; race++) system.RandomizeSkin();
        Assert.Equal(new[] { 0, 1, 2 }, system.Props.PreviouslyUsedSkins.Order());
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(3, null)]
    [InlineData(1, "skin1")]
    public void GetSkin_is_none_out_of_range(int index, string? expected)
    {
        var system = NewSkins(3, randomizeInitial: false);
        system.Props.SkinIndex = index;
        Assert.Equal(expected, system.GetSkin()?.name);
    }

    [Fact]
    public void Seeds_are_fresh_lower_case_guid_texts()
    {
        var runtime = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), RandomSeed = 9, ThrowOnComponentException = true });
        var round = runtime.CreateObject("Round").AddComponent<VexaRoundPropsSystem>();
        round.GenerateSeed();
        var first = round.Props.Seed;
        round.GenerateSeed();
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), first!);
        Assert.NotEqual(first, round.Props.Seed);
    }
}
