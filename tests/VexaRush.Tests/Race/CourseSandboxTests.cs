/*
 * Opens the course sandbox as a launch option would and plays it with simulated keys. Open builds
 * a runtime, registers the scenes and loads the first one; the tests then find the generator,
 * camera and runner in the active scene and step the time by hand.
 */
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Scenes;

namespace VexaRush.Tests.Race;

public class CourseSandboxTests
{
    /// <summary>
    /// A null seed leaves the choice to the sandbox. The runtime's fixed random seed keeps such a
    /// run repeatable, and a component that throws fails the test.
    /// </summary>
    private static (Runtime runtime, SimulatedInput input) Open(string? seed)
    {
        var runtime = new Runtime(new RuntimeOptions { Name = "sandbox", RandomSeed = 4, ThrowOnComponentException = true });
        var input = new SimulatedInput();
        runtime.Input.Source = input;
        var first = SceneCatalog.RegisterAll(runtime, new LaunchOptions { Sandbox = "course", Seed = seed });
        runtime.Scenes.LoadScene(first);
        return (runtime, input);
    }

    private static VexaRunner Runner(Runtime runtime) => runtime.Scenes.ActiveScene.FindObjectOfType<VexaRunner>()!;

    [Fact]
    public void the_sandbox_builds_the_seeds_course_and_the_jump_key_makes_its_runner_jump()
    {
        var (runtime, input) = Open("abc");
        var generator = runtime.Scenes.ActiveScene.FindObjectOfType<VexaLevelGeneratorSystem>()!;
        // Builds the same seed's course without the sandbox, as the yardstick for the platform
        // positions.
        var reference = new RaceWorld().WithCourse("abc").Generator;
        Assert.Equal(reference.GetAllPlatforms().Select(p => p.Transform.Position), generator.GetAllPlatforms().Select(p => p.Transform.Position));

        var camera = runtime.Scenes.ActiveScene.FindObjectOfType<Camera2D>()!;
        Assert.Equal(7.5f, camera.OrthographicSize);
        var runner = Runner(runtime);
        // The runner still waits after 0.3 seconds and is running after 0.8, so the start lies
        // between the two checks.
        runtime.StepFor(0.3f);
        Assert.Equal(VexaRunner.RunnerState.Idle, runner.CurrentState);
        runtime.StepFor(0.5f);
        Assert.Equal(VexaRunner.RunnerState.Running, runner.CurrentState);

        input.Press(Key.Space);
        runtime.StepFor(0.1f);
        Assert.Equal(VexaRunner.RunnerState.Jumping, runner.CurrentState);
        input.Release(Key.Space);
        Assert.Equal(0, runtime.Log.ErrorCount);
    }

    [Fact]
    public void autoplay_finishes_and_restart_keeps_the_drawn_seed()
    {
        var (runtime, input) = Open(null);
        // Copied into an array now, because the restart replaces the course these lengths are read
        // from.
        var platforms = runtime.Scenes.ActiveScene.FindObjectOfType<VexaLevelGeneratorSystem>()!.GetAllPlatforms().Select(p => p.Length).ToArray();
        input.Tap(Key.R);
        runtime.Step(1f / 60f);
        // Looked up again after the restart, so the lengths come from the course now in the scene.
        var again = runtime.Scenes.ActiveScene.FindObjectOfType<VexaLevelGeneratorSystem>()!;
        Assert.Equal(platforms, again.GetAllPlatforms().Select(p => p.Length));

        var (auto, _) = Open(CourseSandboxScene.AUTOPLAY_PREFIX + "abc");
        var runner = Runner(auto);
        // The limit of 60 * 70 = 4200 makes a runner that gets stuck fail the test instead of
        // stepping for ever.
        Assert.True(auto.StepUntil(() => runner.CurrentState == VexaRunner.RunnerState.Finished, 60 * 70));
        Assert.Equal(0, auto.Log.ErrorCount);
    }
}
