using System.Numerics;
using BenchmarkDotNet.Attributes;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Replays;
using VexaRush.Scenes;

namespace VexaRush.Race.Bench;

/// <summary>
/// One 60 Hz frame of a device racing eight runners on a course, without and with the replay recorder taking each
/// runner's state at the room's 20 a second (every third frame), as a device does with the states it sends and
/// receives. The set-up also records a minute of the same race and prints the size of its replay file.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int RunnerCount = 8;
    private const int FramesPerLap = 30 * 60;

    [Params(false, true)]
    public bool Recording;

    private Runtime device = null!;
    private readonly VexaRunner[] runners = new VexaRunner[RunnerCount];
    private readonly Vector3[] starts = new Vector3[RunnerCount];
    private readonly string[] ids = new string[RunnerCount];
    private readonly ReplayRecorder recorder = new();
    private int frame;
    private double clock;

    [GlobalSetup]
    public void Setup()
    {
        device = new Runtime(new RuntimeOptions { Name = "bench", RandomSeed = 1 });
        device.Input.Source = new NoInput();
        device.Scenes.Register("Race", Build);
        device.Scenes.LoadScene("Race");
        var generator = SystemsContainer.For(device).GetSystem<VexaLevelGeneratorSystem>()!;
        generator.SpawnLevel("3f2504e0-4f89-11d3-9a0c-0305e82c3301", new CourseArt().CreateSkin());
        var template = new GameObject("Runner");
        RaceTemplates.AddRunner(template, SystemsContainer.For(device), out _);
        var s = generator.genSettings;
        for (int i = 0; i < RunnerCount; i++)
        {
            float x = s.FirstPlatformPosition.X + RaceTuning.RunnerStartOffset + i * 0.9f;
            float y = s.FirstPlatformPosition.Y - RaceTuning.PlatformGroundOffset + RaceTuning.RunnerBoxExtents.Y - VexaRunner.RUNNER_PLATFORM_INSET;
            var runner = device.Instantiate(template, null, new Vector3(x, y, 0f)).GetComponent<VexaRunner>()!;
            var driver = device.CreateObject("Driver").AddComponent<RaceRunnerDriver>();
            driver.runner = runner;
            driver.jumpSource = new RaceBotJumpPolicy(runner, generator).ShouldHoldJump;
            runners[i] = runner;
            starts[i] = runner.Transform.Position;
            ids[i] = "runner-" + i;
        }
        Begin();
        // A minute of the race, recorded as the benchmark records it, written as a replay file.
        for (int i = 0; i < 60 * 60; i++) Step(record: true, lap: false);
        var replay = recorder.Finish(ids.Select(id => (id, 60f)));
        int bytes = ReplayFile.Write(replay).Length;
        Console.WriteLine($"// replay: one minute of {RunnerCount} runners, {replay.Runners.Sum(r => r.Track.Count)} samples: {bytes} bytes ({bytes / 1024.0:F1} KB)");
        Begin();
    }

    private void Begin()
    {
        recorder.Begin(clock, "3f2504e0-4f89-11d3-9a0c-0305e82c3301", 0, "public", ids[0], 0);
        foreach (var id in ids) recorder.AddRunner(id, id, "vexa", 0, false);
    }

    private static void Build(Scene scene)
    {
        var root = scene.CreateObject("Systems");
        var art = new CourseArt();
        var generator = root.CreateChild("LevelGenerator").AddComponent<VexaLevelGeneratorSystem>();
        RaceTemplates.ConfigureCourse(generator, art);
        var dust = root.CreateChild("Dust").AddComponent<VexaPlatformDustParticleSystem>();
        RaceTemplates.ConfigureDust(dust, art.CreateSkin());
        SystemsInitializer.Create(root, SystemsContainer.For(scene.Runtime), new Component?[] { generator, dust });
    }

    private void Step(bool record, bool lap = true)
    {
        if (lap && ++frame % FramesPerLap == 0)
        {
            for (int i = 0; i < RunnerCount; i++)
            {
                runners[i].UpdatePosition(starts[i]);
                runners[i].ForceState(VexaRunner.RunnerState.Falling);
            }
            // The buffers hold twelve minutes; a fresh recording each lap keeps the benchmark from filling them.
            if (record) Begin();
        }
        device.Step(Frame);
        clock += Frame;
        if (!record || (int)(clock * 60 + 0.5) % 3 != 0) return;
        for (int i = 0; i < RunnerCount; i++)
        {
            var p = runners[i].Transform.Position;
            recorder.Sample(ids[i], clock, p.X, p.Y, (byte)runners[i].CurrentState);
        }
    }

    [Benchmark(Description = "race: one frame of eight runners")]
    public void RaceFrame() => Step(Recording);
}
