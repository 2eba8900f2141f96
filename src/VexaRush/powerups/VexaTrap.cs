using System.Numerics;
using VexaRush.Core;
using VexaRush.Race;
using VexaRush.Rooms;

namespace VexaRush.PowerUps;

/// <summary>
/// A freeze trap dropped at its user's runner: it falls at a steady speed until it meets a platform, then rests on it
/// and moves with it, and falls again when the platform goes. Below the course it is hidden.
/// </summary>
public sealed class VexaTrap : VexaHazard
{
    public const string DESTROY_TRAP_RPC = "DestroyTrapRPC";
    public const float PLATFORM_INSET = 0.1f;
    /// <summary>The fall, in units per second, applied as a steady speed.</summary>
    public const float GRAVITY = -9.0f;
    public const float MIN_Y = -9.0f;

    private VexaPlatform? platform;
    private VexaLevelGeneratorSystem? levelGeneratorSystem;
    private bool armed;

    public VexaPlatform? Platform => platform;
    /// <summary>Its collision box is placed: it can catch a runner.</summary>
    public bool IsArmed => armed;
    public override VexaRunner.Effect HitEffect => VexaRunner.Effect.Freeze;

    protected override void RegisterCalls() =>
        networkView?.RegisterRpc(DESTROY_TRAP_RPC, _ => { if (IsLocal) DestroyTrap(); });

    protected override void OnCreated() => powerUpSystem?.RegisterTrap(this);

    protected override void Start()
    {
        MoveBox(Transform.Position);
        levelGeneratorSystem = (systems ?? SystemsContainer.For(Runtime)).GetSystem<VexaLevelGeneratorSystem>();
        armed = true;
    }

    protected override void Update() => Step(Runtime.Time.DeltaTime);

    /// <summary>One frame of falling or resting.</summary>
    public void Step(float dt)
    {
        if (platform != null && (platform.IsDestroyed || platform.GameObject.IsDestroyed || !platform.GameObject.ActiveInHierarchy))
            platform = null;
        var p = Transform.LocalPosition;
        if (platform == null)
        {
            p.Y += GRAVITY * dt;
            Transform.LocalPosition = p;
            MoveBox(p);
            platform = FindPlatform();
        }
        if (platform != null)
        {
            p = new Vector3(p.X, platform.GroundPosition + worldAABB.Extents.Y - PLATFORM_INSET - localAABBCenter.Y, p.Z);
            Transform.LocalPosition = p;
            MoveBox(p);
        }
        if (p.Y < MIN_Y) GameObject.SetActive(false);
    }

    /// <summary>The last platform, in course order, whose box meets the trap's.</summary>
    private VexaPlatform? FindPlatform()
    {
        var platforms = levelGeneratorSystem?.GetAllPlatforms();
        if (platforms == null) return null;
        VexaPlatform? found = null;
        for (int i = 0; i < platforms.Count; i++)
        {
            var candidate = platforms[i];
            if (candidate != null && !candidate.IsDestroyed && candidate.GetAABB().IntersectsWith(worldAABB)) found = candidate;
        }
        return found;
    }

    public void DestroyTrap() => DestroyNetworked(DESTROY_TRAP_RPC);
}
