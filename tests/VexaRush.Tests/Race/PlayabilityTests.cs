/*
 * Races a runner over generated courses and compares finishes, respawns and times with and without
 * jumping. Run builds a separate world for each seed and steps it by hand until the runner
 * finishes or RaceLimit passes. RaceAll spreads such runs over threads, which relies on no run
 * sharing its world with another. SeedTexts draws from a seeded generator, so the same arguments
 * give the same courses each time.
 */
using System.Collections.Concurrent;
using VexaRush.Race;
using VexaRush.Scenes;
using static VexaRush.Race.VexaRunner;

namespace VexaRush.Tests.Race;

/// <summary>
/// Whole courses with the chosen tuning, raced by one runner through the real scene, runner
/// and platform code: a runner that jumps when the course's own bot rule says so must finish
/// every course without once respawning; one that never jumps must pay for it.
/// </summary>
public class PlayabilityTests
{
    private const int Seeds = 300;
    /// <summary>
    /// Counted in simulated seconds, it ends the loop for a runner that does not finish, which Run
    /// then reports as Finished false.
    /// </summary>
    private const float RaceLimit = 200f;

    private sealed record Race(string Seed, bool Finished, int Respawns, float Time);

    private static Race Run(string seed, bool jumps, float dt)
    {
        var world = new RaceWorld();
        world.Generator.SpawnLevel(seed, world.Setup.Skin);
        var runner = world.Setup.SpawnRunner(0);
        // The platforms set themselves up during this frame, before the driver exists and before t
        // starts counting.
        world.Step();
        var driver = world.Scene.CreateObject("Driver").AddComponent<RaceRunnerDriver>();
        driver.runner = runner;
        // Without a jumpSource the driver still takes the runner through the course but never
        // jumps.
        if (jumps) driver.jumpSource = new RaceBotJumpPolicy(runner, world.Generator).ShouldHoldJump;
        int respawns = 0;
        runner.AddStateChangedCallback(s => { if (s == RunnerState.Respawning) respawns++; });

        float t = 0;
        while (runner.CurrentState != RunnerState.Finished && t < RaceLimit)
        {
            world.Runtime.Step(dt);
            t += dt;
        }
        return new Race(seed, runner.CurrentState == RunnerState.Finished, respawns, t);
    }

    private static string[] SeedTexts(int count, int first)
    {
        // Here first seeds the generator, so the 100 courses drawn from 2026 are also the first
        // 100 of the 300. ToArray fixes the draws; a lazy query would draw new ones on each pass.
        var random = new Random(first);
        return Enumerable.Range(0, count).Select(_ => CourseSandboxScene.NewSeed(random)).ToArray();
    }

    private static Race[] RaceAll(string[] seeds, bool jumps, float dt)
    {
        var results = new Race[seeds.Length];
        // Each run writes only its own slot, so results keep the order of the seeds and two calls
        // can be compared index by index.
        Parallel.For(0, seeds.Length, i => results[i] = Run(seeds[i], jumps, dt));
        return results;
    }

    [Fact]
    public void the_course_bot_rule_finishes_every_course_without_respawning()
    {
        var races = RaceAll(SeedTexts(Seeds, 2026), jumps: true, RaceWorld.Frame);
        var bad = races.Where(r => !r.Finished || r.Respawns > 0).Select(r => $"{r.Seed}: finished {r.Finished}, respawns {r.Respawns}").ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Theory]
    [InlineData("30 frames a second", 1f / 30f)]
    [InlineData("144 frames a second", 1f / 144f)]
    public void the_bot_rule_holds_at_other_frame_rates(string name, float dt)
    {
        var races = RaceAll(SeedTexts(60, 77), jumps: true, dt);
        var bad = races.Where(r => !r.Finished || r.Respawns > 0).Select(r => r.Seed).ToList();
        Assert.True(bad.Count == 0, $"{name}: {string.Join(", ", bad)}");
    }

    [Fact]
    public void a_runner_that_never_jumps_respawns_often_and_finishes_clearly_later()
    {
        var seeds = SeedTexts(100, 2026);
        var jumping = RaceAll(seeds, jumps: true, RaceWorld.Frame);
        var never = RaceAll(seeds, jumps: false, RaceWorld.Frame);
        for (int i = 0; i < seeds.Length; i++)
        {
            Assert.True(never[i].Finished, $"{seeds[i]} never finished without jumping");
            Assert.True(never[i].Respawns >= 5, $"{seeds[i]}: only {never[i].Respawns} respawns without jumping");
            Assert.True(never[i].Time > jumping[i].Time + 3f, $"{seeds[i]}: {never[i].Time} s without jumping, {jumping[i].Time} s with");
        }
    }
}
