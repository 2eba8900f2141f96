using System.Numerics;
using VexaRush.Art;
using VexaRush.Art.Audio;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.PowerUps;
using VexaRush.Race.Play;

namespace VexaRush.Scenes;

/// <summary>
/// The power-up system with its weight lists and values, and the hazards' templates: the local freeze beam and the
/// networked missile, freeze trap and drone, registered with the room service beside the runners. The reasons for
/// the weights and speeds are in docs/tuning.md.
/// </summary>
public static class PowerUpTemplates
{
    /// <summary>Alone on the course: only the power-ups that help the runner itself are worth much.</summary>
    public static List<PowerupWeight> SinglePlayerWeights() => new()
    {
        new(PowerUpType.Boost, 4), new(PowerUpType.JetPack, 3), new(PowerUpType.Missile, 1),
        new(PowerUpType.FreezeTrap, 1), new(PowerUpType.FreezeBeam, 1),
    };

    /// <summary>The leader: mostly the trap, which only slows those behind; a little boost; never the jetpack or drone.</summary>
    public static List<PowerupWeight> AheadWeights() => new()
    {
        new(PowerUpType.FreezeTrap, 5), new(PowerUpType.Boost, 2), new(PowerUpType.FreezeBeam, 1), new(PowerUpType.Missile, 1),
    };

    /// <summary>Close behind the leader: what reaches forward (missile, beam) to take the lead.</summary>
    public static List<PowerupWeight> BarelyBehindWeights() => new()
    {
        new(PowerUpType.Missile, 4), new(PowerUpType.FreezeBeam, 3), new(PowerUpType.Boost, 2), new(PowerUpType.FreezeTrap, 1),
    };

    /// <summary>Far behind: the strong catch-up power-ups (jetpack, drone on the leader), never the trap.</summary>
    public static List<PowerupWeight> TooFarBehindWeights() => new()
    {
        new(PowerUpType.JetPack, 4), new(PowerUpType.Drone, 3), new(PowerUpType.Boost, 2), new(PowerUpType.Missile, 1),
    };

    /// <summary>Level with the leader but not ahead, or not in the standings: a bit of everything.</summary>
    public static List<PowerupWeight> DefaultWeights() => new()
    {
        new(PowerUpType.Boost, 2), new(PowerUpType.Missile, 2), new(PowerUpType.FreezeBeam, 2),
        new(PowerUpType.FreezeTrap, 2), new(PowerUpType.JetPack, 1), new(PowerUpType.Drone, 1),
    };

    public static VexaPowerUpSystem CreatePowerUpSystem(GameObject o, PowerUpIconArt icons)
    {
        var system = o.AddComponent<VexaPowerUpSystem>();
        system.singlePlayerWeights = SinglePlayerWeights();
        system.aheadWeights = AheadWeights();
        system.barelyBehindWeights = BarelyBehindWeights();
        system.tooFarBehindWeights = TooFarBehindWeights();
        system.defaultWeights = DefaultWeights();
        system.icons = icons.Table();
        var values = RaceTuning.CreateEffectSettings();
        system.boostDuration = values.BoostDuration;
        system.boostSpeed = values.BoostSpeed;
        system.frozenTime = values.FrozenTime;
        system.stunnedTime = values.StunnedTime;
        system.jetpackLength = values.JetpackLength;
        system.freezeBeamTemplate = MakeFreezeBeamTemplate();
        system.pickupSound = GameSounds.AddPlayer(o, VexaSound.PowerUpPickup);
        system.receiveSound = GameSounds.AddPlayer(o, VexaSound.PowerUpReceive);
        return system;
    }

    /// <summary>The networked hazards' templates under the names the power-up system creates them by.</summary>
    public static List<GameObject> CreateHazardTemplates(SystemsContainer systems) => new()
    {
        MakeMissileTemplate(systems),
        MakeTrapTemplate(systems),
        MakeDroneTemplate(systems),
    };

    private static GameObject MakeFreezeBeamTemplate()
    {
        var obj = new GameObject("FreezeBeam");
        var beam = obj.AddComponent<VexaFreezeBeam>();
        beam.localAABBCenter = new Vector2(3.5f, 0f);
        beam.localAABBExtents = new Vector2(3.5f, 0.8f);
        beam.animationDuration = 0.7f;
        // Behind the runners, so that the one it freezes stays readable inside it.
        obj.AddComponent<RaceFreezeBeamLook>().SortingLayer = 9;
        return obj;
    }

    /// <summary>
    /// A missile that leaves a little faster than a runner and reaches twice a boosted runner's speed within a second,
    /// so it catches anyone ahead within its 30 units yet can be seen coming.
    /// </summary>
    private static GameObject MakeMissileTemplate(SystemsContainer systems)
    {
        var obj = new GameObject(VexaPowerUpSystem.MISSILE_TEMPLATE);
        obj.AddComponent<NetworkView>();
        var missile = obj.AddComponent<VexaMissile>();
        missile.systems = systems;
        missile.startSpeed = 9f;
        missile.maxSpeed = 22f;
        missile.accel = 24f;
        missile.maxDistance = 30f;
        missile.localAABBCenter = Vector2.Zero;
        missile.localAABBExtents = new Vector2(0.45f, 0.18f);
        missile.noneExplosionEffect = MakeExplosion("MissileFizzle", 10, 0.4f, 0.6f, new Color(255, 230, 170), new Color(220, 220, 220));
        missile.platformExplosionEffect = MakeExplosion("MissilePlatformHit", 16, 0.5f, 0.9f, new Color(255, 210, 120), new Color(170, 120, 80));
        missile.playerExplosionEffect = MakeExplosion("MissileRunnerHit", 24, 0.6f, 1.3f, new Color(255, 235, 150), new Color(255, 110, 40));
        obj.AddComponent<RaceMissileLook>().SortingLayer = 12;
        var smoke = obj.CreateChild("Smoke");
        smoke.Transform.LocalPosition = new Vector3(-0.55f, 0f, 0f);
        smoke.AddComponent<RaceSmokeTrail>().SortingLayer = 7;
        // Free-standing, so that the explosion is heard to its end after the missile is gone.
        missile.launchSound = GameSounds.AddFreeStandingPlayer(obj, VexaSound.MissileLaunch);
        missile.explosionSound = GameSounds.AddFreeStandingPlayer(obj, VexaSound.MissileExplosion);
        return obj;
    }

    private static GameObject MakeExplosion(string name, int sparks, float lifetime, float radius, Color flash, Color spark)
    {
        var obj = new GameObject(name);
        var burst = obj.AddComponent<RaceExplosionBurst>();
        burst.sparkCount = sparks;
        burst.lifetime = lifetime;
        burst.ringRadius = radius;
        burst.flashColor = flash;
        burst.sparkColor = spark;
        burst.SortingLayer = 14;
        return obj;
    }

    private static GameObject MakeTrapTemplate(SystemsContainer systems)
    {
        var obj = new GameObject(VexaPowerUpSystem.FREEZE_TRAP_TEMPLATE);
        obj.AddComponent<NetworkView>();
        var trap = obj.AddComponent<VexaTrap>();
        trap.systems = systems;
        trap.localAABBCenter = Vector2.Zero;
        trap.localAABBExtents = new Vector2(0.4f, 0.3f);
        var look = obj.AddComponent<RaceTrapLook>();
        look.Size = trap.localAABBExtents * 2f;
        look.SortingLayer = 8;
        return obj;
    }

    /// <summary>A drone faster than a boosted runner, so that it reaches a leader far ahead within a few seconds.</summary>
    private static GameObject MakeDroneTemplate(SystemsContainer systems)
    {
        var obj = new GameObject(VexaPowerUpSystem.DRONE_TEMPLATE);
        obj.AddComponent<NetworkView>();
        var drone = obj.AddComponent<VexaDrone>();
        drone.systems = systems;
        drone.flyingSpeed = 14f;
        drone.landingSpeed = 9f;
        drone.explosionRadius = 2.0f;
        drone.animatorController = obj.AddComponent<VexaDroneAnimatorController>();
        var visual = obj.CreateChild("Visual");
        visual.AddComponent<RaceDroneLook>().SortingLayer = 13;
        drone.visual = visual.Transform;
        drone.explodeSound = GameSounds.AddFreeStandingPlayer(obj, VexaSound.DroneExplosion);
        return obj;
    }
}
