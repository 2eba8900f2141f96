/*
 * Builds template objects in code and hands them to the systems that use them, with numbers from
 * RaceTuning and pictures from the course art. ConfigureCourse and ConfigureDust fill an existing
 * generator and dust system through the private Make methods, each of which builds its template
 * with a plain constructor and not through a scene. AddRunner works on an object the caller
 * supplies, so the same assembly can serve a template that is later instantiated per runner, as
 * RaceCourseSetup does.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Art.Audio;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Race;

namespace VexaRush.Scenes;

/// <summary>
/// The course's templates and the runner's drawn parts, shared by the game scene and the course sandbox
/// so that both race on the same pieces.
/// </summary>
public static class RaceTemplates
{
    /// <summary>Gives the generator its tuning and its platform, capsule, box and finish-line templates.</summary>
    public static void ConfigureCourse(VexaLevelGeneratorSystem generator, CourseArt art)
    {
        generator.genSettings = RaceTuning.CreateLevelSettings();
        generator.platformTemplate = MakePlatformTemplate(art);
        generator.capsuleTemplate = MakeCapsuleTemplate(art);
        generator.powerUpBoxTemplate = MakeBoxTemplate(art);
        generator.finishLineTemplate = MakeFinishLineTemplate(art);
    }

    /// <summary>Gives the dust system its two puff templates in the skin's colours.</summary>
    public static void ConfigureDust(VexaPlatformDustParticleSystem dust, VexaSceneSkin skin)
    {
        // Neither template carries a colour; the two colours go to the dust system itself, so a
        // change of skin colour needs no new template.
        dust.runnerDustTemplate = MakeDustTemplate(particles: 8, lifetime: 0.45f, size: 0.09f, speed: 1.6f);
        dust.platformDustTemplate = MakeDustTemplate(particles: 22, lifetime: 1.1f, size: 0.16f, speed: 1.2f);
        dust.SetRunnerDustColor(skin.runnerDustColor);
        dust.SetPlatformDustColor(skin.platformDustColor);
    }

    /// <summary>Adds a runner with its collision box, tuning and drawn parts (animated body in its player's character, ice block, trails) to a template.</summary>
    public static VexaRunner AddRunner(GameObject obj, SystemsContainer systems, out VexaCharacterSkinView skin)
    {
        // The behaviour sits on the root and the pictures on children. The returned runner and the
        // skin handed out belong to this object, so after instantiating a template, look both up
        // again on the copy, as SpawnRunner does.
        var runner = obj.AddComponent<VexaRunner>();
        runner.systems = systems;
        runner.localAABBCenter = RaceTuning.RunnerBoxCenter;
        runner.localAABBExtents = RaceTuning.RunnerBoxExtents;
        runner.powerUpValues = RaceTuning.CreateEffectSettings();

        var body = obj.CreateChild("Body");
        var picture = body.AddComponent<SpriteRenderer>();
        picture.SortingLayer = 10;
        var look = obj.AddComponent<RaceRunnerAnimator>();
        // The controller lives on the body beside its SpriteRenderer, while the animator on the
        // root only forwards "state" and "splat" to it.
        look.controller = RunnerAnimations.AddRunnerController(body);
        skin = body.AddComponent<VexaCharacterSkinView>();
        skin.systems = systems;
        skin.spriteRenderer = picture;

        var ice = obj.CreateChild("IceBlock");
        var iceShape = ice.AddComponent<ShapeRenderer>();
        // Extents are half sizes: 0.35 by 0.5 times 2.6 gives 0.91 by 1.3, a margin around the
        // full box of 0.7 by 1.0.
        iceShape.Size = RaceTuning.RunnerBoxExtents * 2.6f;
        iceShape.CornerRadius = 0.12f;
        iceShape.Color = new Color(150, 220, 255, 150);
        iceShape.OutlineColor = new Color(230, 250, 255, 220);
        iceShape.OutlineWidth = 0.05f;
        // One layer above the body's 10, so the translucent ice covers the runner; the trails at 9
        // stay behind it.
        iceShape.SortingLayer = 11;
        // Starts hidden; the animator shows it when the state becomes Frozen and hides it on any
        // other state value.
        ice.SetActive(false);
        look.iceBlock = ice;

        var boost = obj.CreateChild("BoostTrail").AddComponent<RaceRunnerTrail>();
        boost.SortingLayer = 9;
        var jetpack = obj.CreateChild("JetpackFlame").AddComponent<RaceRunnerTrail>();
        jetpack.Flame = true;
        jetpack.TrailColor = new Color(255, 140, 60);
        // The x of -0.35 equals the collision box's half width, which puts the flame at the box's
        // left edge.
        jetpack.Offset = new Vector2(-0.35f, -0.1f);
        jetpack.SortingLayer = 9;

        runner.animator = look;
        runner.iceBlock = ice;
        runner.boostEffect = boost;
        runner.jetPackEffect = jetpack;
        // Lists the four drawn children by hand; a new drawn part joins the list only if added
        // here.
        runner.renderedObjects = new List<GameObject> { body, ice, boost.GameObject, jetpack.GameObject };
        runner.feedback = GameSounds.AddRunnerSounds(runner, systems);
        return runner;
    }

    private static VexaPlatform MakePlatformTemplate(CourseArt art)
    {
        var obj = new GameObject("Platform");
        var picture = obj.AddComponent<SpriteRenderer>();
        picture.DrawMode = SpriteDrawMode.Tiled;
        picture.Size = new Vector2(1f, CourseArt.PLATFORM_PICTURE_HEIGHT);
        picture.Sprite = art.PlatformSprite;
        // Kept as a separate object that the platform refers to, not as its child.
        var spike = new GameObject("Spike");
        // Behind the platform, so a spike rises out of the platform's top edge.
        spike.AddComponent<SpriteRenderer>().SortingOrder = -1;
        var platform = obj.AddComponent<VexaPlatform>();
        platform.spikeTemplate = spike;
        platform.CollapseDuration = RaceTuning.PlatformCollapseDuration;
        platform.CollapseAmount = RaceTuning.PlatformCollapseAmount;
        // SpawnRunner subtracts the same constant to find the standing height: with the first
        // platform at y 0, 0 - 0.2 + 0.5 leaves 0.3 before the runner's inset.
        platform.groundOffset = RaceTuning.PlatformGroundOffset;
        platform.collapseSound = GameSounds.AddPlayer(obj, VexaSound.PlatformCollapse, "CollapseSound");
        return platform;
    }

    private static VexaCapsule MakeCapsuleTemplate(CourseArt art)
    {
        var obj = new GameObject("Capsule");
        // The renderer gets no sprite here; the open and closed pictures go to the capsule
        // component. Order 2 draws it over the finish line at 1 and under the box at 3.
        obj.AddComponent<SpriteRenderer>().SortingOrder = 2;
        var capsule = obj.AddComponent<VexaCapsule>();
        capsule.OpenSprite = art.CapsuleOpen;
        capsule.ClosedSprite = art.CapsuleClosed;
        return capsule;
    }

    private static VexaPowerUpBox MakeBoxTemplate(CourseArt art)
    {
        var obj = new GameObject("PowerUpBox");
        var picture = obj.AddComponent<SpriteRenderer>();
        picture.Sprite = art.PowerUpBox;
        picture.SortingOrder = 3;
        var box = obj.AddComponent<VexaPowerUpBox>();
        box.LocalAABBExtents = new Vector2(0.4f, 0.4f);
        return box;
    }

    private static GameObject MakeFinishLineTemplate(CourseArt art)
    {
        // Only a picture with no behaviour component, hence the plain GameObject as return type.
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
