using BenchmarkDotNet.Attributes;
using VexaRush.Engine;
using VexaRush.Scenes;

namespace VexaRush.Race.Bench;

/// <summary>
/// Building a course with all its scene objects (platforms, spikes, boxes, finish line,
/// capsule) and its first frame of set-up, then removing it again; one 60 Hz frame of a
/// device racing eight runners on a course; and the draw list the window backend builds from it.
/// </summary>
[MemoryDiagnoser]
public class CourseBenchmarks
{
    private const float Frame = 1f / 60f;
    // Runners are put back at the start before the fastest could finish, so every measured frame is racing.
    private const int FramesPerLap = 30 * 60;
    private const int RunnerCount = 8;

    private Runtime courseDevice = null!;
    private RaceCourseSetup courseSetup = null!;
    private Runtime raceDevice = null!;
    private RaceCourseSetup raceSetup = null!;
    private readonly VexaRunner[] runners = new VexaRunner[RunnerCount];
    private readonly System.Numerics.Vector3[] starts = new System.Numerics.Vector3[RunnerCount];
    private int frame;

    private static (Runtime, RaceCourseSetup) NewDevice()
    {
        var runtime = new Runtime(new RuntimeOptions { Name = "bench", RandomSeed = 1 });
        // The scripted input source is for tests; a device reads its window, and here nothing.
        runtime.Input.Source = new NoInput();
        RaceCourseSetup? setup = null;
        runtime.Scenes.Register("Race", scene => setup = RaceCourseSetup.Build(scene));
        runtime.Scenes.LoadScene("Race");
        return (runtime, setup!);
    }

    [GlobalSetup]
    public void Setup()
    {
        (courseDevice, courseSetup) = NewDevice();
        (raceDevice, raceSetup) = NewDevice();
        raceSetup.Generator.SpawnLevel("3f2504e0-4f89-11d3-9a0c-0305e82c3301", raceSetup.Skin);
        for (int i = 0; i < RunnerCount; i++)
        {
            var runner = raceSetup.SpawnRunner(i, isLocal: i == 0);
            var driver = raceDevice.CreateObject("Driver").AddComponent<RaceRunnerDriver>();
            driver.runner = runner;
            driver.jumpSource = new RaceBotJumpPolicy(runner, raceSetup.Generator).ShouldHoldJump;
            runners[i] = runner;
            starts[i] = runner.Transform.Position;
        }
        camera = raceDevice.CreateObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = RaceTuning.CameraOrthographicSize;
        // A few seconds in: every runner is racing, dust puffs and collapses have been made.
        for (int i = 0; i < 300; i++) raceDevice.Step(Frame);
    }

    private Camera2D camera = null!;
    private readonly SceneRenderer sceneRenderer = new();

    [Benchmark(Description = "race: draw list of a frame of eight runners")]
    public int RaceDrawList()
    {
        var p = runners[0].Transform.Position;
        camera.Transform.Position = new System.Numerics.Vector3(p.X + 3f, p.Y, -10f);
        return sceneRenderer.Build(raceDevice).Count;
    }

    [Benchmark(Description = "course: generate, set up, clean up")]
    public int GenerateCourse()
    {
        var generator = courseSetup.Generator;
        generator.SpawnLevel("3f2504e0-4f89-11d3-9a0c-0305e82c3301", courseSetup.Skin);
        courseDevice.Step(Frame);
        int count = generator.GetAllPlatforms().Count;
        generator.CleanupLevel();
        return count;
    }

    [Benchmark(Description = "race: one frame of eight runners")]
    public void RaceFrame()
    {
        if (++frame % FramesPerLap == 0)
        {
            for (int i = 0; i < RunnerCount; i++)
            {
                // Dropped back onto the first platform: a fall from where they stand lands at once.
                runners[i].UpdatePosition(starts[i]);
                runners[i].ForceState(VexaRunner.RunnerState.Idle);
                runners[i].ForceState(VexaRunner.RunnerState.Falling);
            }
        }
        raceDevice.Step(Frame);
    }
}

internal sealed class NoInput : IInputSource
{
    public void Sample(InputFrame frame) { }
}
