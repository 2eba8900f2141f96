using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.Scenes;

/// <summary>
/// The course sandbox: one course from the launch seed (or a random one), one runner on the
/// device's jump input (space, up arrow or the pointer), the camera following it. R restarts.
/// A seed beginning with "autoplay:" (or VEXARUSH_SANDBOX_AUTOPLAY=1) lets the course's own jump
/// rule play, for unattended screenshots.
/// </summary>
public static class CourseSandboxScene
{
    public const string AUTOPLAY_PREFIX = "autoplay:";
    public const string AUTOPLAY_ENV = "VEXARUSH_SANDBOX_AUTOPLAY";
    /// <summary>How many rivals (1 to 7) run beside the player, each another character, playing by the course's own jump rule.</summary>
    public const string RIVALS_ENV = "VEXARUSH_SANDBOX_RIVALS";
    /// <summary>Seconds the runner stands at the start before it runs.</summary>
    public const float START_DELAY = 0.5f;

    public static void Build(Scene scene, LaunchOptions options)
    {
        var runtime = scene.Runtime;
        string? given = options.Seed;
        bool autoplay = Environment.GetEnvironmentVariable(AUTOPLAY_ENV) == "1";
        if (given != null && given.StartsWith(AUTOPLAY_PREFIX, StringComparison.Ordinal))
        {
            autoplay = true;
            given = given.Substring(AUTOPLAY_PREFIX.Length);
        }
        // A restart keeps the course: the seed drawn for the first build is kept on the device.
        var memory = runtime.GetService<SandboxSeedMemory>();
        if (memory == null)
        {
            memory = new SandboxSeedMemory { Seed = string.IsNullOrEmpty(given) ? NewSeed(runtime.Random) : given };
            runtime.SetService(memory);
        }

        var sky = scene.CreateObject("Sky").AddComponent<SkyGradient>();
        sky.Top = new Color(34, 40, 96);
        sky.Bottom = new Color(240, 150, 120);

        var setup = RaceCourseSetup.Build(scene);
        setup.Generator.SpawnLevel(memory.Seed, setup.Skin);
        var runner = setup.SpawnRunner(0, isLocal: true);

        var driver = scene.CreateObject("RunnerDriver").AddComponent<RaceRunnerDriver>();
        driver.runner = runner;
        driver.racing = false;
        var input = runtime.Input;
        if (autoplay) driver.jumpSource = new RaceBotJumpPolicy(runner, setup.Generator).ShouldHoldJump;
        else driver.jumpSource = () => KeyBindings.For(runtime).IsHeldForFixedStep(InputAction.Jump, input) || (input.PointerForFixedStep && !input.PointerPressConsumed);

        var cameraObject = scene.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = RaceTuning.CameraOrthographicSize;
        var follow = cameraObject.AddComponent<RaceCameraFollow>();
        follow.target = runner.Transform;
        follow.Snap();

        int rivals = int.TryParse(Environment.GetEnvironmentVariable(RIVALS_ENV), out var r) ? Math.Clamp(r, 0, 7) : 0;
        for (int lane = 1; lane <= rivals; lane++)
        {
            var rival = setup.SpawnRunner(lane, isLocal: false);
            var rivalDriver = scene.CreateObject("RivalDriver" + lane).AddComponent<RaceRunnerDriver>();
            rivalDriver.runner = rival;
            rivalDriver.racing = false;
            rivalDriver.jumpSource = new RaceBotJumpPolicy(rival, setup.Generator).ShouldHoldJump;
            runtime.Routines.Start(StartAfterDelay(rivalDriver), rivalDriver);
        }

        var hud = scene.CreateObject("Hud").AddComponent<CourseSandboxHud>();
        hud.Setup(scene.Name, memory.Seed, autoplay, runner, driver, setup.Generator);
    }

    private static System.Collections.IEnumerator StartAfterDelay(RaceRunnerDriver driver)
    {
        yield return new WaitForSeconds(START_DELAY);
        driver.racing = true;
    }

    /// <summary>A GUID text, as the room's master draws for a race.</summary>
    public static string NewSeed(Random random)
    {
        var bytes = new byte[16];
        random.NextBytes(bytes);
        return new Guid(bytes).ToString();
    }

    private sealed class SandboxSeedMemory
    {
        public string Seed = "";
    }
}
