using System.Collections;
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Rooms;

namespace VexaRush.PowerUps;

/// <summary>
/// A missile flying right from its user's runner, faster and faster up to its top speed. Every device moves its copy;
/// its driving device alone decides how it ends (a runner's hit claimed by the device driving that runner, a platform,
/// or the end of its range) and tells the others where and how, so that every device shows the same end. A copy that
/// reaches its range, or has claimed a hit, waits there for that word. It explodes once, leaving its smoke trail
/// where it was.
/// </summary>
public sealed class VexaMissile : VexaHazard
{
    public const string DESTROY_MISSILE_RPC = "DestroyMissileRPC";
    public const string EXPLODE_MISSILE_RPC = "ExplodeMissileRPC";
    public const string EXPLODE_TRIGGER = "explode";

    public enum ExplodeType
    {
        None = 0,
        Platform = 1,
        Player = 2,
    }

    // Set on the template.
    public float startSpeed = 6f;
    public float maxSpeed = 18f;
    public float accel = 20f;
    public float maxDistance = 30f;
    public GameObject? noneExplosionEffect;
    public GameObject? platformExplosionEffect;
    public GameObject? playerExplosionEffect;
    public ISoundCue? explosionSound;
    public ISoundCue? launchSound;
    /// <summary>Seconds the explosion shows before the missile's object is hidden.</summary>
    public float explodeAnimationDuration = 0.25f;

    public float speed;
    public bool reachedMaxSpeed;
    public float startX;
    private IHazardTrail? smoke;
    private VexaPlatform[] levelPlatforms = Array.Empty<VexaPlatform>();
    /// <summary>
    /// Stays false on a copy whose creation was refused, which keeps Update from moving it.
    /// </summary>
    private bool created;

    public bool HasExploded { get; private set; }
    public ExplodeType ExplodedAs { get; private set; }
    public override VexaRunner.Effect HitEffect => VexaRunner.Effect.Stun;
    public override PowerUpType Kind => PowerUpType.Missile;

    protected override void RegisterCalls()
    {
        base.RegisterCalls();
        networkView?.RegisterRpc(EXPLODE_MISSILE_RPC, OnExplodeCall);
        networkView?.RegisterRpc(DESTROY_MISSILE_RPC, _ => { if (IsLocal) DestroyMissile(); });
    }

    protected override void OnCreated()
    {
        speed = startSpeed;
        startX = Transform.LocalPosition.X;
        MoveBox(Transform.Position);
        smoke = GetComponentInChildren<IHazardTrail>();
        var platforms = (systems ?? VexaRush.Core.SystemsContainer.For(Runtime)).GetSystem<VexaLevelGeneratorSystem>()?.GetAllPlatforms();
        levelPlatforms = platforms?.ToArray() ?? Array.Empty<VexaPlatform>();
        HasExploded = false;
        created = true;
        launchSound?.Play();
        powerUpSystem?.RegisterMissile(this);
    }

    protected override void Update()
    {
        if (!created || HasExploded) return;
        // Held where this device's runner met it until the driver answers; a device that has become the driver
        // answers itself.
        if (pendingClaim != null)
        {
            DecidePendingClaim();
            return;
        }
        float dt = Runtime.Time.DeltaTime;
        if (!reachedMaxSpeed)
        {
            speed += accel * dt;
            if (speed >= maxSpeed)
            {
                speed = maxSpeed;
                reachedMaxSpeed = true;
            }
        }
        var p = Transform.LocalPosition;
        if (p.X - startX >= maxDistance)
        {
            if (IsLocal) Explode(ExplodeType.None);
            return;
        }
        p.X = MathF.Min(p.X + speed * dt, startX + maxDistance);
        Transform.LocalPosition = p;
        MoveBox(Transform.Position);
        if (p.X - startX >= maxDistance)
        {
            if (IsLocal) Explode(ExplodeType.None);
            return;
        }
        if (!IsLocal) return;
        for (int i = 0; i < levelPlatforms.Length; i++)
        {
            var platform = levelPlatforms[i];
            if (platform == null || platform.IsDestroyed) continue;
            if (!platform.GetAABB().IntersectsWith(worldAABB)) continue;
            Explode(ExplodeType.Platform);
            return;
        }
    }

    /// <summary>
    /// Explodes here and, on the driver, tells the other devices. A runner's hit goes through
    /// <see cref="VexaHazard.ClaimHit"/>, which names the runner; on any other device this only shows the end early.
    /// </summary>
    public void Explode(ExplodeType type) => Explode(type, "", tellOthers: IsLocal);

    protected override void Consume(string victimId) => Explode(ExplodeType.Player, victimId, tellOthers: true);

    protected override void OnClaimPending() { }

    /// <summary>
    /// The driver's end: its type, the runner hit (empty unless a runner's hit) and where it exploded, so that every
    /// copy ends there alike. Only the driver's word counts; passing it on would echo round the room.
    /// </summary>
    private void OnExplodeCall(RpcCall call)
    {
        if (!FromDriver(call)) return;
        if (call.Args.Length < 1 || call.Args[0] is not int raw || !Enum.IsDefined((ExplodeType)raw)) return;
        string victim = call.Args.Length > 1 && call.Args[1] is string v ? v : "";
        if (call.Args.Length > 3 && call.Args[2] is float x && call.Args[3] is float y && float.IsFinite(x) && float.IsFinite(y))
        {
            var p = Transform.Position;
            Transform.Position = new System.Numerics.Vector3(x, y, p.Z);
            MoveBox(Transform.Position);
        }
        Explode((ExplodeType)raw, (ExplodeType)raw == ExplodeType.Player ? victim : "", tellOthers: false);
    }

    private void Explode(ExplodeType type, string victimId, bool tellOthers)
    {
        if (HasExploded) return;
        HasExploded = true;
        ExplodedAs = type;
        if (type == ExplodeType.Player && victimId.Length > 0) TakeDecidedHit(victimId);
        else
        {
            decided = true;
            IsSpent = true;
        }
        explosionSound?.Play();
        if (smoke is Component trail && !trail.IsDestroyed)
        {
            smoke.Stop();
            trail.Transform.SetParent(null, keepWorld: true);
        }
        smoke = null;
        var template = type switch
        {
            ExplodeType.Player => playerExplosionEffect,
            ExplodeType.Platform => platformExplosionEffect,
            _ => noneExplosionEffect,
        };
        if (template != null)
        {
            var effect = Runtime.Instantiate(template, null, Transform.Position);
            if (type == ExplodeType.None && effect.GetComponent<IBurstEffect>() is { } burst) burst.MaxStartSpeed += speed;
        }
        if (tellOthers)
        {
            var at = Transform.Position;
            networkView?.Rpc(EXPLODE_MISSILE_RPC, RpcTarget.Others, (int)type, victimId, at.X, at.Y);
        }
        if (IsActiveAndEnabled) StartRoutine(HideAfterExplosion());
        else ExplodeAnimationComplete();
    }

    private IEnumerator HideAfterExplosion()
    {
        yield return new WaitForSeconds(explodeAnimationDuration);
        ExplodeAnimationComplete();
    }

    public void ExplodeAnimationComplete()
    {
        // Set here too, so that a direct call also stops the flight if the object is shown again.
        HasExploded = true;
        GameObject.SetActive(false);
    }

    public void DestroyMissile() => DestroyNetworked(DESTROY_MISSILE_RPC);
}
