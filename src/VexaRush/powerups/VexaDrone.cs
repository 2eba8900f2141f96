using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;
using VexaRush.Game.Records;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Rooms;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.PowerUps;

/// <summary>
/// A drone that rises above its user's runner, flies to its target, lands on it and bursts, shocking the runners
/// within its radius. The driving device chooses the target and sends the drone's x while it flies; every device
/// flies and lands its own copy and bursts it when its own landing ends.
/// </summary>
public sealed partial class VexaDrone : VexaHazard
{
    public const string SWITCH_TARGET_RPC = "SwitchTargetRPC";
    public const string EXPLODE_RPC = "ExplodeRPC";
    public const string DESTROY_RPC = "DestroyRPC";
    public const string SYNC_X_POS_RPC = "SyncXPosRPC";

    public enum State
    {
        Idle = 0,
        Launch = 1,
        PrepareToFly = 2,
        Fly = 3,
        PrepareToLand = 4,
        Land = 5,
        Explode = 6,
    }

    // Tuning set on the template.
    /// <summary>How far above its user's runner the drone rises at launch.</summary>
    public float launchHeight = 3.0f;
    public float launchDuration = 0.5f;
    public float flyingSpeed = 1.0f;
    public float landingSpeed = 1.0f;
    public float explosionRadius = 2.0f;
    public float flyStateXPosSyncRate = 0.5f;
    public float landingTriggerRange = 5.0f;
    public ISoundCue? explodeSound;
    public VexaDroneAnimatorController? animatorController;
    /// <summary>The drawn drone; it drops onto the target while the drone's root stays above.</summary>
    public Transform? visual;

    private StateMachine<State>? stateMachine;
    private VexaRunnerController? target;
    private VexaRunnerController? user;
    private VexaRunnerPropsSystem? runnerPropsSystem;
    private float time;
    private bool exploding;

    public event Action<VexaDrone>? DroneExploded;

    public bool HasExploded { get; private set; }
    public VexaRunnerController? Target => target;
    public State CurrentState => stateMachine?.State ?? State.Idle;
    public override VexaRunner.Effect HitEffect => VexaRunner.Effect.Shock;
    public override PowerUpType Kind => PowerUpType.Drone;

    // A drone is never claimed: its one blast shocks every runner in reach, each judged by the device that drives it.
    protected override void Consume(string victimId) { }

    protected override void OnClaimPending() { }

    // A drone's blast is judged by each device for its own runners: its driver announces no end to repeat.
    protected override void OnEndedBefore(EndWord word) { }

    protected override void DestroyEverywhere() => DestroyDrone();

    protected override void RegisterCalls()
    {
        runnerPropsSystem = (systems ?? VexaRush.Core.SystemsContainer.For(Runtime)).GetSystem<VexaRunnerPropsSystem>();
        if (networkView == null) return;
        networkView.RegisterRpc(SWITCH_TARGET_RPC, OnSwitchTargetCall);
        networkView.RegisterRpc(EXPLODE_RPC, call => { if (FromDriver(call)) EnterExplode(); });
        networkView.RegisterRpc(DESTROY_RPC, _ => { if (IsLocal) DestroyDrone(); });
        networkView.RegisterRpc(SYNC_X_POS_RPC, OnSyncXPosCall);
    }

    protected override void OnCreated()
    {
        powerUpSystem?.RegisterDrone(this);
        user = runnerPropsSystem?.GetRunnerForUser(OwnerID);
        stateMachine = StateMachine<State>.Initialize(this);
        stateMachine.ChangeState(State.Launch);
    }

    /// <summary>
    /// The runner the drone goes for: the unfinished runner furthest along, when it is ahead of the user. A user who
    /// leads is their own target: the leader who fires the drone takes the risk of its blast.
    /// </summary>
    public VexaRunnerController? GetFirstPlaceTargetAhead(bool _ = false) =>
        runnerPropsSystem == null ? null : ChooseTarget(runnerPropsSystem.GetRunnerForUser(OwnerID), runnerPropsSystem.GetAllRunners());

    /// <summary>The target rule for a drone of the user whose runner is <paramref name="own"/>, among <paramref name="runners"/>.</summary>
    public static VexaRunnerController? ChooseTarget(VexaRunnerController? own, IReadOnlyList<VexaRunnerController> runners)
    {
        if (own == null) return null;
        VexaRunnerController? best = null;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            if (r.RunnerState is RunnerState.Finishing or RunnerState.Finished) continue;
            // On equal x the runner listed first stays the target.
            if (best == null || r.Transform.Position.X > best.Transform.Position.X) best = r;
        }
        if (best == null || best == own) return best;
        return best.Transform.Position.X < own.Transform.Position.X ? null : best;
    }

    public void SwitchTarget(VexaRunnerController? newTarget)
    {
        if (newTarget == target) return;
        target = newTarget;
        if (newTarget != null) networkView?.Rpc(SWITCH_TARGET_RPC, RpcTarget.Others, newTarget.ownerId);
    }

    private void OnSwitchTargetCall(RpcCall call)
    {
        if (!FromDriver(call) || call.Args.Length < 1 || call.Args[0] is not string id) return;
        target = runnerPropsSystem?.GetRunnerForUser(id);
    }

    private void OnSyncXPosCall(RpcCall call)
    {
        if (IsLocal || !FromDriver(call) || CurrentState != State.Fly) return;
        if (call.Args.Length < 1 || call.Args[0] is not float x || !float.IsFinite(x)) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    public bool IsWithinExplosionRadius(VexaRunnerController runner)
    {
        var at = (visual ?? Transform).Position;
        return Vector3.Distance(runner.Transform.Position, at) < explosionRadius;
    }

    /// <summary>The driving device bursts the drone now, here and on every other device.</summary>
    public void Explode()
    {
        if (!IsLocal || exploding) return;
        EnterExplode();
        networkView?.Rpc(EXPLODE_RPC, RpcTarget.Others, target?.ownerId ?? "");
    }

    private void EnterExplode()
    {
        if (exploding || stateMachine == null) return;
        exploding = true;
        stateMachine.ChangeState(State.Explode);
    }

    public void DestroyDrone() => DestroyNetworked(DESTROY_RPC);

    private static bool Gone(VexaRunnerController? r) => r == null || r.IsDestroyed || r.GameObject.IsDestroyed;

    private void FollowX(VexaRunnerController? runner)
    {
        if (Gone(runner)) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(runner!.Transform.Position.X, p.Y, p.Z);
    }

    /// <summary>
    /// Eases the drone's height towards <see cref="launchHeight"/> above the runner it is with, so that it stays in
    /// the camera's view as the course climbs and drops (the camera follows the local runner's height).
    /// </summary>
    private void HoverAbove(VexaRunnerController? runner)
    {
        if (Gone(runner)) return;
        var p = Transform.Position;
        float goal = runner!.Transform.Position.Y + launchHeight;
        float k = Math.Min(1f, Runtime.Time.DeltaTime * HOVER_FOLLOW_RATE);
        Transform.Position = new Vector3(p.X, p.Y + (goal - p.Y) * k, p.Z);
    }

    /// <summary>How quickly the hover height follows, per second.</summary>
    private const float HOVER_FOLLOW_RATE = 3f;
}
