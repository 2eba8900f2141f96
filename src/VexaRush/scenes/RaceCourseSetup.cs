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
        generator.genSettings = RaceTuning.CreateLevelSettings();
        generator.platformTemplate = MakePlatformTemplate(art);
        generator.capsuleTemplate = MakeCapsuleTemplate(art);
        generator.powerUpBoxTemplate = MakeBoxTemplate(art);
        generator.finishLineTemplate = MakeFinishLineTemplate(art);

        var dust = root.CreateChild("Dust").AddComponent<VexaPlatformDustParticleSystem>();
        dust.runnerDustTemplate = MakeDustTemplate(particles: 8, lifetime: 0.45f, size: 0.09f, speed: 1.6f);
        dust.platformDustTemplate = MakeDustTemplate(particles: 22, lifetime: 1.1f, size: 0.16f, speed: 1.2f);
        dust.SetRunnerDustColor(skin.runnerDustColor);
        dust.SetPlatformDustColor(skin.platformDustColor);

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

    private static VexaPlatform MakePlatformTemplate(RacePlaceholderArt art)
    {
        var obj = new GameObject("Platform");
        var picture = obj.AddComponent<SpriteRenderer>();
        picture.DrawMode = SpriteDrawMode.Tiled;
        picture.Size = new Vector2(1f, RacePlaceholderArt.PLATFORM_PICTURE_HEIGHT);
        picture.Sprite = art.PlatformSprite;
        var spike = new GameObject("Spike");
        spike.AddComponent<SpriteRenderer>().SortingOrder = 1;
        var platform = obj.AddComponent<VexaPlatform>();
        platform.spikeTemplate = spike;
        platform.CollapseDuration = RaceTuning.PlatformCollapseDuration;
        platform.CollapseAmount = RaceTuning.PlatformCollapseAmount;
        platform.groundOffset = RaceTuning.PlatformGroundOffset;
        return platform;
    }

    private static VexaCapsule MakeCapsuleTemplate(RacePlaceholderArt art)
    {
        var obj = new GameObject("Capsule");
        obj.AddComponent<SpriteRenderer>().SortingOrder = 2;
        var capsule = obj.AddComponent<VexaCapsule>();
        capsule.OpenSprite = art.CapsuleOpen;
        capsule.ClosedSprite = art.CapsuleClosed;
        return capsule;
    }

    private static VexaPowerUpBox MakeBoxTemplate(RacePlaceholderArt art)
    {
        var obj = new GameObject("PowerUpBox");
        var picture = obj.AddComponent<SpriteRenderer>();
        picture.Sprite = art.PowerUpBox;
        picture.SortingOrder = 3;
        var box = obj.AddComponent<VexaPowerUpBox>();
        box.LocalAABBExtents = new Vector2(0.4f, 0.4f);
        return box;
    }

    private static GameObject MakeFinishLineTemplate(RacePlaceholderArt art)
    {
        var obj = new GameObject("FinishLine");
        var picture = obj.AddComponent<SpriteRenderer>();
        picture.Sprite = art.FinishLineSprite;
        picture.SortingOrder = 1;
        return obj;
    }

    private static GameObject MakeDustTemplate(int particles, float lifetime, float size, float speed)
    {
        var obj = new GameObject("Dust");
        var dust = obj.AddComponent<VexaDustEffect>();
        dust.particleCount = particles;
        dust.lifetime = lifetime;
        dust.particleSize = size;
        dust.speed = speed;
        dust.SortingLayer = 5;
        return obj;
    }

    private static GameObject MakeRunnerTemplate(SystemsContainer systems)
    {
        var obj = new GameObject("Runner");
        var runner = obj.AddComponent<VexaRunner>();
        runner.systems = systems;
        runner.localAABBCenter = RaceTuning.RunnerBoxCenter;
        runner.localAABBExtents = RaceTuning.RunnerBoxExtents;
        runner.powerUpValues = RaceTuning.CreateEffectSettings();

        var body = obj.CreateChild("Body");
        var look = body.AddComponent<RaceRunnerLook>();
        look.BodySize = RaceTuning.RunnerBoxExtents * 2f;
        look.SortingLayer = 10;

        var ice = obj.CreateChild("IceBlock");
        var iceShape = ice.AddComponent<ShapeRenderer>();
        iceShape.Size = RaceTuning.RunnerBoxExtents * 2.6f;
        iceShape.CornerRadius = 0.12f;
        iceShape.Color = new Color(150, 220, 255, 150);
        iceShape.OutlineColor = new Color(230, 250, 255, 220);
        iceShape.OutlineWidth = 0.05f;
        iceShape.SortingLayer = 11;
        ice.SetActive(false);
        look.iceBlock = ice;

        var boost = obj.CreateChild("BoostTrail").AddComponent<RaceRunnerTrail>();
        boost.SortingLayer = 9;
        var jetpack = obj.CreateChild("JetpackFlame").AddComponent<RaceRunnerTrail>();
        jetpack.Flame = true;
        jetpack.TrailColor = new Color(255, 140, 60);
        jetpack.Offset = new Vector2(-0.35f, -0.1f);
        jetpack.SortingLayer = 9;

        runner.animator = look;
        runner.iceBlock = ice;
        runner.boostEffect = boost;
        runner.jetPackEffect = jetpack;
        runner.renderedObjects = new List<GameObject> { body, ice, boost.GameObject, jetpack.GameObject };
        return obj;
    }
}
