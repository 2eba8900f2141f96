using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Race;

namespace VexaRush.Scenes;

/// <summary>
/// Puts the course's systems and templates into a scene: the level generator with its platform,
/// capsule, box and finish-line templates, the dust system, the physics settings, and a runner
/// template drawn by the course art. Used by the course sandbox, headless runs and benchmarks.
/// </summary>
public sealed class RaceCourseSetup
{
    /// <summary>The palette of each lane's runner: red, blue, green, yellow, purple, pink, orange, grey.</summary>
    private static readonly int[] LanePalettes = { 1, 5, 4, 3, 7, 6, 2, 0 };

    private RaceCourseSetup(Runtime runtime, SystemsContainer systems, VexaLevelGeneratorSystem generator,
        VexaPlatformDustParticleSystem dust, CourseArt art, VexaSceneSkin skin, GameObject runnerTemplate)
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
    public CourseArt Art { get; }
    public VexaSceneSkin Skin { get; }
    public GameObject RunnerTemplate { get; }

    /// <summary>Adds the systems and templates to the scene and fills the device's container.</summary>
    public static RaceCourseSetup Build(Scene scene, CourseArt? art = null)
    {
        var runtime = scene.Runtime;
        art ??= new CourseArt();
        var skin = art.CreateSkin();

        var root = scene.CreateObject("Systems");
        var generator = root.CreateChild("LevelGenerator").AddComponent<VexaLevelGeneratorSystem>();
        RaceTemplates.ConfigureCourse(generator, art);

        var dust = root.CreateChild("Dust").AddComponent<VexaPlatformDustParticleSystem>();
        RaceTemplates.ConfigureDust(dust, skin);

        var physics = root.CreateChild("Physics").AddComponent<PhysicsWorldSystem>();
        var characters = root.CreateChild("Characters").AddComponent<VexaCharacterDataSystem>();
        characters.skins = GameScene.CreateCharacters();

        var systems = SystemsContainer.For(runtime);
        SystemsInitializer.Create(root, systems, new Component?[] { generator, dust, physics, characters });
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
        var skin = copy.GetComponentInChildren<VexaCharacterSkinView>();
        if (skin != null)
        {
            var characters = CharacterArtLibrary.All;
            skin.overrideCharacter = characters[lane % characters.Count].CharacterId;
            skin.overrideTexture = CharacterPalettes.RampTextures[LanePalettes[lane % LanePalettes.Length]];
            if (skin.spriteRenderer != null) skin.spriteRenderer.SortingOrder = isLocal ? 1 : 0;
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
