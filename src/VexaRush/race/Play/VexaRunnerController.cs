using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race.Display;
using VexaRush.Rooms;
using VexaRush.Services.Startup;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Race.Play;

/// <summary>
/// The handle of one runner in the room: binds the body to its owner, turns the device's touches into the jump
/// flag, collects boxes, applies power-up use and hits, and reports the finish. Present on every device; only
/// the driving device (the owner's, or the master for a bot) drives it.
/// </summary>
public partial class VexaRunnerController : Component, INetworkInstantiated
{
    public const string ON_HANDLE_EFFECT = "onHandleEffect";

    // Set on the template.
    public SystemsContainer? systems;
    public VexaRunner? runner;
    public NetworkView? networkView;
    /// <summary>The point at the runner's front from which projectiles leave.</summary>
    public Transform? frontLaunchPosition;
    public IRunnerCharacterSkin? characterSkin;
    public VexaRunnerNameView? runnerName;

    public bool isFirstRunningTick = true;
    /// <summary>Server time, in seconds, at which the runner started finishing.</summary>
    public double finishTime;
    /// <summary>The user id of the runner's owner, a player or a bot.</summary>
    public string ownerId = "";

    protected IVexaRaceSession? networkingSystem;
    protected VexaLevelGeneratorSystem? levelGeneratorSystem;
    protected IVexaRunnerPowerUps? powerUpSystem;
    protected VexaCameraSystem? cameraSystem;
    protected VexaRunnerPropsSystem? runnerProps;
    private IRunnerFeedback feedback = SilentRunnerFeedback.Instance;
    private bool stateCallbackAdded;

    public VexaRunner Runner => runner ?? throw new InvalidOperationException("A runner controller needs its VexaRunner.");
    public RunnerState RunnerState => Runner.CurrentState;
    public bool IsLocal => Runner.IsLocalRunner;
    public IVexaRaceSession? Session => networkingSystem;

    protected override void Awake()
    {
        isFirstRunningTick = true;
        runner ??= GetComponent<VexaRunner>();
        networkView ??= GetComponent<NetworkView>();
        var container = systems ??= SystemsContainer.For(Runtime);
        networkingSystem = VexaRaceSession.Find(container);
        levelGeneratorSystem = container.GetSystem<VexaLevelGeneratorSystem>();
        powerUpSystem = FindRegistered<IVexaRunnerPowerUps>(container);
        cameraSystem = container.GetSystem<VexaCameraSystem>();
        runnerProps = container.GetSystem<VexaRunnerPropsSystem>();
        feedback = FindRegistered<IRunnerFeedback>(container) ?? runner?.feedback ?? SilentRunnerFeedback.Instance;
        if (powerUpSystem != null) powerUpSystem.EffectHandled += OnEffectHandled;
    }

    protected override void Start()
    {
        if (runner == null || stateCallbackAdded) return;
        runner.AddStateChangedCallback(OnStateRunnerStateChanged);
        stateCallbackAdded = true;
    }

    protected override void OnDestroy()
    {
        if (powerUpSystem != null) powerUpSystem.EffectHandled -= OnEffectHandled;
        if (stateCallbackAdded && runner != null) runner.RemoveStateChangedCallback(OnStateRunnerStateChanged);
        stateCallbackAdded = false;
    }

    protected static T? FindRegistered<T>(SystemsContainer container) where T : class
    {
        foreach (var s in container.Registered)
            if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// The room service made this runner's object on this device: bind its owner and register it. The owner is
    /// bound first so that listeners of the registration already know whose runner it is.
    /// </summary>
    public virtual void OnNetworkInstantiate(NetworkObject obj)
    {
        SetOwner(CreationOwnerId(obj) ?? "");
        runnerProps?.RegisterInstantiatedRunner(this);
    }

    private static string? CreationOwnerId(NetworkObject? obj) =>
        obj != null && obj.CreationData.Length > 0 ? obj.CreationData[0] as string : null;

    public void SetOwner(string userId)
    {
        ownerId = userId;
        characterSkin?.SetUser(userId);
        Runner.IsLocalRunner = networkingSystem?.IsLocalUserId(userId) ?? false;
    }

    public string GetOwnerId() => ownerId;

    public void ShowName() => runnerName?.Show();

    public void HideName() => runnerName?.Hide();

    /// <summary>
    /// The owner is out of this race: the runner stands still where it is, never finishes, and shows no name. Its
    /// standing state reaches the other devices, which show it so.
    /// </summary>
    public void StandOutOfRace()
    {
        if (Runner.ManualUpdate && Runner.CurrentState == VexaRunner.RunnerState.Idle) return;
        Runner.JumpInput = false;
        Runner.ForceState(VexaRunner.RunnerState.Idle);
        Runner.ManualUpdate = true;
        HideName();
    }

    public float DistanceToRunner(VexaRunnerController other) => Runner.DistanceToRunner(other.Runner);

    /// <summary>This device drives the runner.</summary>
    public virtual bool LocalIsOwner() => networkView?.IsMine ?? true;

    public void AddStateChangedCallback(Action<RunnerState> callback) => Runner.AddStateChangedCallback(callback);

    public void RemoveStateChangedCallback(Action<RunnerState> callback) => Runner.RemoveStateChangedCallback(callback);

    /// <summary>Called by the race screen on every runner each fixed step once the race has started.</summary>
    public virtual void TickRunning()
    {
        if (isFirstRunningTick)
        {
            Runner.StartRunning();
            isFirstRunningTick = false;
        }
        if (!LocalIsOwner()) return;
        Runner.JumpInput = IsJumping();
        powerUpSystem?.CheckAllRunnerPowerUpCollisions(this);
        var box = levelGeneratorSystem?.CheckPowerUpBoxCollisions(Runner.WorldAABB);
        if (box != null && powerUpSystem != null && powerUpSystem.TryCollectPowerUpBox(box))
            levelGeneratorSystem!.RemovePowerUpBox(box);
    }

    /// <summary>
    /// The player holds a jump: the first touch lies off the user interface (a second finger elsewhere does not
    /// count while the first is on a button), or a key or pad button bound to the jump is held. A press shorter
    /// than a frame counts for one fixed step.
    /// </summary>
    public bool IsJumping()
    {
        var touches = TouchHandler.GetTouches(Runtime);
        if (touches.Count > 0 && !TouchHandler.IsUIBeingTouched(Runtime, touches[0].Position)) return true;
        if (Runtime.GetService<VexaRush.Engine.UI.UIEventSystem>()?.IsTyping == true) return false;
        return KeyBindings.For(Runtime).IsHeldForFixedStep(InputAction.Jump, Runtime.Input);
    }

    public bool IsOverlapping(VexaRunnerController other) => Runner.WorldAABB.IntersectsWith(other.Runner.WorldAABB);

    /// <summary>Hazard hit test: a runner is never hit by its own owner's hazards, nor by an effect it cannot take.</summary>
    public bool IsCollidingWith(AABB aabb, object? context)
    {
        if (!aabb.IntersectsWith(Runner.WorldAABB)) return false;
        switch (context)
        {
            case null:
                return true;
            case string beamOwnerId:
                return Runner.CanHandleEffect(VexaRunner.Effect.Freeze) && beamOwnerId != ownerId;
            case IRunnerHazard hazard:
                return Runner.CanHandleEffect(hazard.HitEffect) && hazard.OwnerId != ownerId;
            default:
                return true;
        }
    }

    protected virtual void OnStateRunnerStateChanged(RunnerState state)
    {
        if (!LocalIsOwner()) return;
        if (state == RunnerState.Finishing)
        {
            if (Runner.IsLocalRunner) feedback.PlaySound(RunnerSound.FinishingSound);
            finishTime = networkingSystem?.ServerTime ?? 0;
        }
        else if (state == RunnerState.Finished)
        {
            SendRunningFinished();
        }
    }

    /// <summary>Asks the master to record this runner's finishing time.</summary>
    protected void SendRunningFinished()
    {
        var session = networkingSystem;
        if (session == null) return;
        var owner = CreationOwnerId(networkView?.Object) ?? ownerId;
        session.SendTransaction(new Transaction(session.LocalUser, VexaConstants.Transactions.RunningFinished.ID)
            .AddData(VexaConstants.Transactions.RunningFinished.OWNER_ID, owner)
            .AddData(VexaConstants.Transactions.RunningFinished.TIME, finishTime));
    }

    protected Vector3 FrontLaunchWorldPosition => frontLaunchPosition?.Position ?? Transform.Position;
}
