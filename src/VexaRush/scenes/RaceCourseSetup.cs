using System.Numerics;
using Common.Systems;
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.Scenes;

/// <summary>
/// Puts the course's systems and templates into a scene: the level generator with its platform,
/// capsule, box and finish-line templates, the dust system, the physics settings, and a runner
/// template drawn with placeholder shapes. Used by the course sandbox, headless runs and benchmarks.
/// </summary>
public sealed class RaceCourseSetup
{
    private static readonly Color[] RunnerColors =
    {
        new(255, 110, 90), new(90, 170, 255), new(120, 220, 120), new(255, 200, 70),
        new(200, 120, 255), new(255, 140, 200), new(90, 220, 220), new(240, 240, 240),
    };

    private RaceCourseSetup(Runtime runtime, SystemsContainer systems, VexaLevelGeneratorSystem generator,
        VexaPlatformDustParticleSystem dust, RacePlaceholderArt art, VexaSceneSkin skin, GameObject runnerTemplate)
    {
        Runtime = runtime;
        Systems = systems;
        Generator = generator;
        Dust = dust;
        Art = art;
        Skin = skin;
        RunnerTemplate = runnerTemplate;
    }

    public Runtime Runtime { get; }
    public SystemsContainer Systems { get; }
    public VexaLevelGeneratorSystem Generator { get; }
    public VexaPlatformDustParticleSystem Dust { get; }
    public RacePlaceholderArt Art { get; }
    public VexaSceneSkin Skin { get; }
    public GameObject RunnerTemplate { get; }

    /// <summary>Adds the systems and templates to the scene and fills the device's container.</summary>
    public static RaceCourseSetup Build(Scene scene, RacePlaceholderArt? art = null)
    {
        var runtime = scene.Runtime;
        art ??= new RacePlaceholderArt();
        var skin = art.CreateSkin();

        var root = scene.CreateObject("Systems");
        var generator = root.CreateChild("LevelGenerator").AddComponent<VexaLevelGeneratorSystem>();
        RaceTemplates.ConfigureCourse(generator, art);

        var dust = root.CreateChild("Dust").AddComponent<VexaPlatformDustParticleSystem>();
        RaceTemplates.ConfigureDust(dust, skin);

        var physics = root.CreateChild("Physics").AddComponent<PhysicsWorldSystem>();

        var systems = SystemsContainer.For(runtime);
        SystemsInitializer.Create(root, systems, new Component?[] { generator, dust, physics });
        return new RaceCourseSetup(runtime, systems, generator, dust, art, skin, MakeRunnerTemplate(systems));
    }

    /// <summary>Makes a runner standing on the first platform, in lane <paramref name="lane"/> (each lane a little further back).</summary>
    public VexaRunner SpawnRunner(int lane = 0, bool isLocal = true)
    {
        var s = Generator.genSettings;
        var extents = RaceTuning.RunnerBoxExtents;
        float x = s.FirstPlatformPosition.X + RaceTuning.RunnerStartOffset + lane * 0.9f;
        float y = s.FirstPlatformPosition.Y - RaceTuning.PlatformGroundOffset + extents.Y - VexaRunner.RUNNER_PLATFORM_INSET;
        var copy = Runtime.Instantiate(RunnerTemplate, null, new Vector3(x, y, 0f));
        var runner = copy.GetComponent<VexaRunner>()!;
        runner.IsLocalRunner = isLocal;
        var look = copy.GetComponentInChildren<RaceRunnerLook>();
        if (look != null)
        {
            look.BodyColor = RunnerColors[lane % RunnerColors.Length];
            look.SortingOrder = isLocal ? 1 : 0;
        }
        return runner;
    }

    private static GameObject MakeRunnerTemplate(SystemsContainer systems)
    {
        var obj = new GameObject("Runner");
        RaceTemplates.AddRunner(obj, systems, out _);
        return obj;
    }
}
