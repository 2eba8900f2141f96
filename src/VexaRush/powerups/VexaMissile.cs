using System.Collections;
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Rooms;

namespace VexaRush.PowerUps;

/// <summary>
/// A missile flying right from its user's runner, faster and faster up to its top speed. Every device moves its copy;
/// the driving device decides platform hits, the device driving a runner decides that runner's hit, and a range end
/// is seen everywhere alike. It explodes once, leaving its smoke trail where it was.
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
    private bool created;

    public bool HasExploded { get; private set; }
    public ExplodeType ExplodedAs { get; private set; }
    public override VexaRunner.Effect HitEffect => VexaRunner.Effect.Stun;

    protected override void RegisterCalls()
    {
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
        p.X += speed * dt;
        Transform.LocalPosition = p;
        MoveBox(Transform.Position);
        if (p.X - startX >= maxDistance)
        {
            Explode(ExplodeType.None);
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

    /// <summary>Explodes here and tells the other devices.</summary>
    public void Explode(ExplodeType type) => Explode(type, tellOthers: true);

    private void OnExplodeCall(RpcCall call)
    {
        if (call.Args.Length < 1 || call.Args[0] is not int raw || !Enum.IsDefined((ExplodeType)raw)) return;
        // Applied here only: passing it on would echo round the room.
        Explode((ExplodeType)raw, tellOthers: false);
    }

    private void Explode(ExplodeType type, bool tellOthers)
    {
        if (HasExploded) return;
        HasExploded = true;
        ExplodedAs = type;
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
        if (tellOthers) networkView?.Rpc(EXPLODE_MISSILE_RPC, RpcTarget.Others, (int)type);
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
        HasExploded = true;
        GameObject.SetActive(false);
    }

    public void DestroyMissile() => DestroyNetworked(DESTROY_MISSILE_RPC);
}
