/*
 * Measures a race frame with eight bot-driven runners and twelve hazards, including the drawing.
 * Setup loads the scene, whose Build callback creates the systems, then adds runners and hazards,
 * runs 300 warm-up frames and collects the renderers. The measured method calls Step, which moves
 * the device and runs the hazard tests, and then Draw, which refills one shared draw list. The
 * load must stay constant between iterations, so Step puts runners and missiles back at regular
 * intervals and Setup refuses to go on unless twelve hazards are live.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Records;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using VexaRush.Scenes;

namespace VexaRush.Race.Bench;

/// <summary>
/// One 60 Hz frame of a device racing eight runners with a dozen live hazards (four missiles in flight, four traps
/// resting on platforms, four drones hovering): the device's step, each runner's fixed-step hazard hit test, and the
/// drawing of every runner, hazard and smoke puff into a draw list.
/// </summary>
[MemoryDiagnoser]
public class HazardBenchmarks
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// 30 seconds at 60 frames, or 1800. The 300 warm-up frames count too, so the first reset comes
    /// on the 1500th frame after Setup.
    /// </summary>
    private const int FramesPerLap = 30 * 60;
    private const int RunnerCount = 8;
    private const string Owner = "bench-user";

    private Runtime device = null!;
    private VexaPowerUpSystem powerUps = null!;
    private readonly VexaRunner[] runners = new VexaRunner[RunnerCount];
    private readonly VexaRunnerController[] controllers = new VexaRunnerController[RunnerCount];
    private readonly Vector3[] starts = new Vector3[RunnerCount];
    private readonly List<(VexaMissile missile, Vector3 start)> missiles = new();
    /// <summary>
    /// Filled once at the end of Setup; a renderer created after that is not drawn.
    /// </summary>
    private Renderer[] renderers = Array.Empty<Renderer>();
    private Camera2D camera = null!;
    private readonly DrawList drawList = new();
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        device = new Runtime(new RuntimeOptions { Name = "bench", RandomSeed = 1 });
        device.Input.Source = new NoInput();
        device.Scenes.Register("Race", Build);
        // Build has run by the time this returns, which the next line and the later use of
        // powerUps rely on.
        device.Scenes.LoadScene("Race");
        var generator = SystemsContainer.For(device).GetSystem<VexaLevelGeneratorSystem>()!;
        var art = new CourseArt();
        generator.SpawnLevel("3f2504e0-4f89-11d3-9a0c-0305e82c3301", art.CreateSkin());

        var runnerTemplate = new GameObject("Runner");
        RaceTemplates.AddRunner(runnerTemplate, SystemsContainer.For(device), out _);
        var s = generator.genSettings;
        for (int i = 0; i < RunnerCount; i++)
        {
            // Runners stand 0.9 apart, so the eighth starts 6.3 beyond the first.
            float x = s.FirstPlatformPosition.X + RaceTuning.RunnerStartOffset + i * 0.9f;
            // Takes the ground height from the platform's position, raises it by the runner's box
            // extent, then lowers it by the inset so the box sinks slightly into the platform.
            float y = s.FirstPlatformPosition.Y - RaceTuning.PlatformGroundOffset + RaceTuning.RunnerBoxExtents.Y - VexaRunner.RUNNER_PLATFORM_INSET;
            var copy = device.Instantiate(runnerTemplate, null, new Vector3(x, y, 0f));
            var runner = copy.GetComponent<VexaRunner>()!;
            runner.IsLocalRunner = i == 0;
            var controller = copy.AddComponent<VexaRunnerController>();
            // The hazards are theirs: every test runs in full and none removes a hazard from the frame.
            controller.ownerId = Owner;
            var driver = device.CreateObject("Driver").AddComponent<RaceRunnerDriver>();
            driver.runner = runner;
            driver.jumpSource = new RaceBotJumpPolicy(runner, generator).ShouldHoldJump;
            runners[i] = runner;
            controllers[i] = controller;
            starts[i] = runner.Transform.Position;
        }

        // The order matters: index 0 must be the missile, 1 the trap and 2 the drone, or the
        // GetComponent calls below return null and Setup fails.
        var templates = PowerUpTemplates.CreateHazardTemplates(SystemsContainer.For(device));
        var platforms = generator.GetAllPlatforms();
        for (int i = 0; i < 4; i++)
        {
            var missile = device.Instantiate(templates[0], null, new Vector3(i * 3f, 6f + i, 0f)).GetComponent<VexaMissile>()!;
            // A range this large keeps distance from ending a flight between two resets.
            missile.maxDistance = 1e6f;
            missile.Launch(Owner);
            missiles.Add((missile, missile.Transform.Position));
            // Counts back from the last platform but one: with 20 platforms the traps go on 18,
            // 17, 16 and 15. The course needs at least five platforms, or the index turns negative
            // and throws.
            var platform = platforms[platforms.Count - 2 - i];
            device.Instantiate(templates[1], null, new Vector3(platform.Transform.Position.X + 1f, platform.GroundPosition + 1f, 0f))
                .GetComponent<VexaTrap>()!.Launch(Owner);
            device.Instantiate(templates[2], null, new Vector3(4f + i * 2f, 3f, 0f)).GetComponent<VexaDrone>()!.Launch(Owner);
        }
        camera = device.CreateObject("Camera").AddComponent<Camera2D>();
        // A few seconds in: everyone racing, the drones launched and idling, the traps resting, the smoke trails full.
        for (int i = 0; i < 300; i++) Step();
        // A trap counts only while it is active and has a platform, that is, once it has landed;
        // missiles and drones count until they explode.
        int live = powerUps.missiles.Count(m => !m.HasExploded) + powerUps.traps.Count(t => t.GameObject.ActiveSelf && t.Platform != null)
            + powerUps.drones.Count(d => !d.HasExploded);
        if (live != 12) throw new InvalidOperationException($"{live} hazards are live, not 12");
        // Collected after the warm-up so that renderers made during those frames are included.
        renderers = device.Scenes.ActiveScene.FindObjectsOfType<Renderer>().ToArray();
        Draw();
    }

    private void Build(Scene scene)
    {
        var root = scene.CreateObject("Systems");
        var art = new CourseArt();
        var generator = root.CreateChild("LevelGenerator").AddComponent<VexaLevelGeneratorSystem>();
        RaceTemplates.ConfigureCourse(generator, art);
        var dust = root.CreateChild("Dust").AddComponent<VexaPlatformDustParticleSystem>();
        RaceTemplates.ConfigureDust(dust, art.CreateSkin());
        // Kept in a field because Step calls the hit tests on it directly.
        powerUps = PowerUpTemplates.CreatePowerUpSystem(root.CreateChild("PowerUps"), new PowerUpIconArt());
        var props = root.CreateChild("RunnerProps").AddComponent<VexaRunnerPropsSystem>();
        SystemsInitializer.Create(root, SystemsContainer.For(scene.Runtime), new Component?[] { generator, dust, powerUps, props });
    }

    private void Step()
    {
        // The counter is raised before the test, so resets fall on frames 1800, 3600 and so on,
        // before the device steps.
        if (++frame % FramesPerLap == 0)
        {
            for (int i = 0; i < RunnerCount; i++)
            {
                runners[i].UpdatePosition(starts[i]);
                runners[i].ForceState(VexaRunner.RunnerState.Idle);
                runners[i].ForceState(VexaRunner.RunnerState.Falling);
            }
            // Missiles go back together with the runners, so they do not drift ever further from
            // the race.
            foreach (var (missile, start) in missiles) missile.Transform.Position = start;
        }
        device.Step(Frame);
        // Runs after the device's step, so the tests see this frame's positions.
        for (int i = 0; i < RunnerCount; i++) powerUps.CheckAllRunnerPowerUpCollisions(controllers[i]);
    }

    private void Draw()
    {
        drawList.Clear();
        var ctx = camera.CreateContext();
        camera.Transform.Position = runners[0].Transform.Position;
        foreach (var r in renderers)
            if (r.IsActiveAndEnabled) r.Emit(in ctx, drawList);
    }

    [Benchmark(Description = "race: one frame of eight runners and twelve hazards, drawn")]
    public int RaceFrameWithHazards()
    {
        Step();
        Draw();
        // Returning the count lets BenchmarkDotNet consume the result, so the work cannot be
        // optimised away.
        return drawList.Count;
    }
}
