using System.Numerics;
using VexaRush.Core;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Rooms;

namespace VexaRush.PowerUps;

/// <summary>
/// A freeze trap dropped at its user's runner: it falls at a steady speed until it meets a platform, then rests on it
/// and moves with it, and falls again when the platform goes. Below the course it is hidden. The first runner whose
/// hit its driver accepts takes it: the driver tells every device who (<see cref="TRAP_HIT_RPC"/>) and destroys it.
/// </summary>
public sealed class VexaTrap : VexaHazard
{
    public const string DESTROY_TRAP_RPC = "DestroyTrapRPC";
    public const string TRAP_HIT_RPC = "TrapHitRPC";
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
    public override PowerUpType Kind => PowerUpType.FreezeTrap;

    protected override void RegisterCalls()
    {
        base.RegisterCalls();
        networkView?.RegisterRpc(DESTROY_TRAP_RPC, _ => { if (IsLocal) DestroyTrap(); });
        networkView?.RegisterRpc(TRAP_HIT_RPC, OnHitCall);
    }

    protected override void Consume(string victimId)
    {
        TakeDecidedHit(victimId);
        networkView?.Rpc(TRAP_HIT_RPC, RpcTarget.Others, victimId);
        // The call above leaves before the destruction, so every device learns who took the trap while it still has it.
        GameObject.SetActive(false);
        DestroyTrap();
    }

    protected override void OnClaimPending() => Conceal();

    private void OnHitCall(RpcCall call)
    {
        if (!FromDriver(call) || decided || call.Args.Length < 1 || call.Args[0] is not string victim) return;
        Conceal();
        TakeDecidedHit(victim);
    }

    protected override void OnCreated() => powerUpSystem?.RegisterTrap(this);

    protected override void Start()
    {
        MoveBox(Transform.Position);
        levelGeneratorSystem = (systems ?? SystemsContainer.For(Runtime)).GetSystem<VexaLevelGeneratorSystem>();
        armed = true;
    }

    protected override void Update()
    {
        if (DecidePendingClaim()) return;
        Step(Runtime.Time.DeltaTime);
    }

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
