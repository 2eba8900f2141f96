using System.Numerics;
using Common.ReactiveNetworking;
using Common.Systems;
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Race.Display;
using VexaRush.Race.Play;

namespace VexaRush.Scenes;

public static partial class GameScene
{
    /// <summary>
    /// Bot play in most races: bots clear about 97% of the gaps the course says need a jump, a little less when
    /// ahead of the field so that a leading bot can be caught, and hop on their own now and then (about once every
    /// few seconds at 50 fixed steps a second), which looks alive and costs them a little time.
    /// </summary>
    public static VexaRunnerBehaviour CreateBaseBotBehaviour() => new()
    {
        name = "Base",
        jumpSuccessChance = 970,
        jumpSuccessChanceWhileAhead = 930,
        randomJumpChance = 4,
        powerUpCooldownMin = 4f,
        powerUpCooldownMax = 8f,
    };

    /// <summary>Bot play for a newcomer's first solo races: more missed gaps and slow power-up use.</summary>
    public static VexaRunnerBehaviour CreateEasyBotBehaviour() => new()
    {
        name = "Easy",
        jumpSuccessChance = 880,
        jumpSuccessChanceWhileAhead = 800,
        randomJumpChance = 6,
        powerUpCooldownMin = 8f,
        powerUpCooldownMax = 14f,
    };

    private static void ConfigureCourse(VexaLevelGeneratorSystem generator, RacePlaceholderArt art)
    {
        generator.genSettings = RaceTuning.CreateLevelSettings();
        generator.platformTemplate = MakePlatformTemplate(art);
        generator.capsuleTemplate = MakeCapsuleTemplate(art);
        generator.powerUpBoxTemplate = MakeBoxTemplate(art);
        generator.finishLineTemplate = MakeFinishLineTemplate(art);
    }

    private static void ConfigureDust(VexaPlatformDustParticleSystem dust, VexaSceneSkin skin)
    {
        dust.runnerDustTemplate = MakeDustTemplate(particles: 8, lifetime: 0.45f, size: 0.09f, speed: 1.6f);
        dust.platformDustTemplate = MakeDustTemplate(particles: 22, lifetime: 1.1f, size: 0.16f, speed: 1.2f);
        dust.SetRunnerDustColor(skin.runnerDustColor);
        dust.SetPlatformDustColor(skin.platformDustColor);
    }

    /// <summary>A human's networked runner: its owner's device drives it and sends its position and state.</summary>
    public static GameObject CreatePlayerRunnerTemplate(SystemsContainer systems)
    {
        var obj = MakeRunnerBody(PLAYER_RUNNER_TEMPLATE, systems, out var runner, out var dress);
        var controller = obj.AddComponent<VexaRunnerController>();
        Wire(obj, controller, runner, dress, systems);
        return obj;
    }

    /// <summary>A bot's networked runner, owned by the room and driven by whoever is master.</summary>
    public static GameObject CreateBotRunnerTemplate(SystemsContainer systems)
    {
        var obj = MakeRunnerBody(BOT_RUNNER_TEMPLATE, systems, out var runner, out var dress);
        var bot = obj.AddComponent<VexaBotController>();
        bot.baseRunnerBehaviour = CreateBaseBotBehaviour();
        bot.easyRunnerBehaviour = CreateEasyBotBehaviour();
        Wire(obj, bot, runner, dress, systems);
        return obj;
    }

    private static void Wire(GameObject obj, VexaRunnerController controller, VexaRunner runner, VexaRunnerDress dress, SystemsContainer systems)
    {
        controller.systems = systems;
        controller.runner = runner;
        controller.networkView = obj.GetComponent<NetworkView>();
        controller.characterSkin = dress;
        var front = obj.CreateChild("FrontLaunchPosition");
        front.Transform.LocalPosition = new Vector3(RaceTuning.RunnerBoxExtents.X + 0.2f, 0.1f, 0f);
        controller.frontLaunchPosition = front.Transform;

        RaceDisplayNameTag.Attach(obj, systems, controller);
        obj.AddComponent<VexaRunnerTransformView>();
    }

    private static GameObject MakeRunnerBody(string name, SystemsContainer systems, out VexaRunner runner, out VexaRunnerDress dress)
    {
        var obj = new GameObject(name);
        obj.AddComponent<NetworkView>();
        runner = obj.AddComponent<VexaRunner>();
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

        dress = obj.AddComponent<VexaRunnerDress>();
        dress.look = look;
        dress.systems = systems;
        return obj;
    }

    private static VexaPlatform MakePlatformTemplate(RacePlaceholderArt art)
    {
        var obj = new GameObject("Platform");
        var picture = obj.AddComponent<SpriteRenderer>();
        picture.DrawMode = SpriteDrawMode.Tiled;
        picture.Size = new Vector2(1f, RacePlaceholderArt.PLATFORM_PICTURE_HEIGHT);
        picture.Sprite = art.PlatformSprite;
        var spike = new GameObject("Spike");
        spike.AddComponent<SpriteRenderer>().SortingOrder = -1;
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
}
