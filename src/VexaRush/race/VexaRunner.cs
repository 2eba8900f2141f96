using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>
/// The body of one runner: position, collision box, velocity and a state machine whose
/// per-frame handlers move it along the course. The owning device moves it from
/// <see cref="JumpInput"/>; elsewhere <see cref="ManualUpdate"/> is on, the remote view places it
/// and forces its state, and the runner only plays its states' side effects.
/// </summary>
public sealed partial class VexaRunner : Component
{
    public enum RunnerState
    {
        Idle = 1,
        Running = 2,
        Jumping = 3,
        Falling = 4,
        Respawning = 5,
        Frozen = 6,
        Stunned = 7,
        Shocked = 8,
        Jetpacking = 9,
        Finishing = 10,
        Finished = 11,
    }

    public enum Effect
    {
        Boost = 0,
        JetPack = 1,
        Freeze = 2,
        Stun = 3,
        Shock = 4,
    }

    public const float RUN_SPEED = 7.4f;
    public const float JUMP_HORIZONTAL_SPEED = 6.7f;
    public const float JUMP_VERTICAL_SPEED = 7.0f;
    public const float MIN_Y = -9.0f;
    public const float GRAVITY = -9.0f;
    public const float RESPAWN_SPEED = 4.0f;
    public const float RESPAWN_SPLAT_DELAY = 0.417f;
    public const float RESPAWN_Y = 1.6f;
    public const float RUNNER_PLATFORM_INSET = 0.1f;
    public const float JETPACKING_HEIGHT = 2.5f;
    public const float JETPACKING_ASCEND_SPEED = 10.0f;
    public const float JETPACKING_HORIZONTAL_SPEED = 10.0f;
    public const float JETPACK_FINISH_LINE_END_OFFSET = 4.0f;
    public const string ANIMATOR_STATE_INT = "state";
    public const string ANIMATOR_SPLAT_BOOL = "splat";
    // A runner whose left edge is this far past its platform's end has run off it.
    private const float RUN_OFF_MARGIN = 0.01f;

    // Set on the runner template.
    public SystemsContainer? systems;
    public IRunnerAnimator? animator;
    public Vector2 localAABBCenter;
    public Vector2 localAABBExtents = new(0.35f, 0.5f);
    public List<GameObject> renderedObjects = new();
    public IRunnerVisualEffect? boostEffect;
    public IRunnerVisualEffect? jetPackEffect;
    public GameObject? iceBlock;
    /// <summary>Sounds, haptics and camera shakes; a registered system implementing it takes precedence.</summary>
    public IRunnerFeedback? feedback;
    /// <summary>Power-up durations and speeds; a registered system implementing it takes precedence.</summary>
    public IRunnerPowerUpValues? powerUpValues;

    public bool IsLocalRunner;
    /// <summary>The jump input of this step, written in the fixed step by the runner's controller.</summary>
    public bool JumpInput;
    public Vector2 Velocity;
    /// <summary>On while another device drives this runner: it then only follows.</summary>
    public bool ManualUpdate;

    private VexaLevelGeneratorSystem? levelGenerator;
    private VexaPlatformDustParticleSystem? dustSystem;
    private IRunnerFeedback fx = SilentRunnerFeedback.Instance;
    private Display.VexaCameraSystem? cameraSystem;
    private IRunnerPowerUpValues powerUps = new RunnerEffectSettings();
    private StateMachine<RunnerState> stateMachine = null!;
    private AABB localAABB = new();
    private AABB worldAABB = new();
    private AABB lastFrameWorldAAB = new();
    // The box lastFrameWorldAAB is copied into once it stops aliasing worldAABB, so moving allocates nothing.
    private AABB lastFrameStore = new();
    private bool jumpInputHeld;
    private JumpArcCalculator jumpArcCalculator = new();
    private VexaPlatform? platformContext;
    private float splatTimerTracker;
    private float boostStartTime = -1f;
    private float effectStartTime = -1f;
    private RunnerState? preFreezeState;
    private Vector3 iceStartPostion;
    private float jetPackEndX;
    private VexaCapsule? targetCapsule;
    private bool hasLanded;
    private bool boostEffectOn;
    private int animatorState;
    private bool animatorSplat;

    public AABB WorldAABB => worldAABB;
    public RunnerState CurrentState => stateMachine.State;
    public RunnerState LastState => stateMachine.LastState;
    public bool IsBoosting => boostStartTime != -1f;
    public float BoostSpeed => powerUps.BoostSpeed;
    public bool IsInTransition => stateMachine.IsInTransition;
    /// <summary>The platform the runner stands on or is heading to.</summary>
    public VexaPlatform? PlatformContext => platformContext;
    public JumpArcCalculator JumpArc => jumpArcCalculator;
    /// <summary>The last values given to the animation controller.</summary>
    public int AnimatorState => animatorState;
    public bool AnimatorSplat => animatorSplat;
    public IRunnerPowerUpValues PowerUpValues => powerUps;

    protected override void Awake()
    {
        stateMachine = StateMachine<RunnerState>.Initialize(this);
        var container = systems ?? SystemsContainer.For(Runtime);
        levelGenerator = container.GetSystem<VexaLevelGeneratorSystem>();
        dustSystem = container.GetSystem<VexaPlatformDustParticleSystem>();
        fx = FindRegistered<IRunnerFeedback>(container) ?? feedback ?? SilentRunnerFeedback.Instance;
        cameraSystem = container.GetSystem<Display.VexaCameraSystem>();
        powerUps = FindRegistered<IRunnerPowerUpValues>(container) ?? powerUpValues ?? new RunnerEffectSettings();

        localAABB = new AABB(localAABBCenter, localAABBExtents);
        var p = Transform.LocalPosition;
        worldAABB = new AABB(new Vector2(p.X, p.Y) + localAABBCenter, localAABBExtents);
        lastFrameWorldAAB = worldAABB;
        lastFrameStore = new AABB();
        if (!ManualUpdate) stateMachine.ChangeState(RunnerState.Idle);
        jumpArcCalculator = new JumpArcCalculator();
    }

    private static T? FindRegistered<T>(SystemsContainer container) where T : class
    {
        foreach (var s in container.Registered)
            if (s is T t) return t;
        return null;
    }

    private VexaLevelGeneratorSystem Level =>
        levelGenerator ?? throw new InvalidOperationException("A runner needs the scene's VexaLevelGeneratorSystem.");

    public void AddStateChangedCallback(Action<RunnerState> callback) => stateMachine.Changed += callback;

    public void RemoveStateChangedCallback(Action<RunnerState> callback) => stateMachine.Changed -= callback;

    /// <summary>Called on the race's first tick.</summary>
    public void StartRunning()
    {
        if (!ManualUpdate) stateMachine.ChangeState(RunnerState.Running);
    }

    /// <summary>Changes to the state unless already in it; used by the remote view, also under <see cref="ManualUpdate"/>.</summary>
    public void ForceState(RunnerState state)
    {
        if (state != CurrentState) stateMachine.ChangeState(state);
    }

    public void UpdatePosition(Vector3 pos)
    {
        Transform.LocalPosition = pos;
        worldAABB.Center = new Vector2(pos.X, pos.Y) + localAABB.Center;
    }

    public void UpdatePosition(Vector2 pos) => UpdatePosition(new Vector3(pos.X, pos.Y, 0f));

    public float DistanceToRunner(VexaRunner other) => other.Transform.Position.X - Transform.Position.X;

    public void ApplyVelocity(bool applyJump)
    {
        if (ManualUpdate) return;
        if (ReferenceEquals(lastFrameWorldAAB, worldAABB)) lastFrameWorldAAB = lastFrameStore;
        lastFrameWorldAAB.CopyFrom(worldAABB);
        float dt = Runtime.Time.DeltaTime;
        var pos = Transform.LocalPosition;
        float x = pos.X + Velocity.X * dt;
        float y = pos.Y + Velocity.Y * dt;
        if (applyJump) y = jumpArcCalculator.GetHeight();
        UpdatePosition(new Vector3(x, y, 0f));
    }

    public void SnapToPlatform(VexaPlatform platform)
    {
        if (ManualUpdate) return;
        UpdatePosition(new Vector3(Transform.LocalPosition.X, platform.GroundPosition + worldAABB.Extents.Y - RUNNER_PLATFORM_INSET, 0f));
    }

    public void UpdateVelocityForBoost(float defaultXVelocity)
    {
        if (IsBoosting && Velocity.X == defaultXVelocity) Velocity.X = defaultXVelocity + BoostSpeed;
        else if (!IsBoosting && Velocity.X > defaultXVelocity) Velocity.X = defaultXVelocity;
        SetBoostEffect(Velocity.X > 0f && IsBoosting);
    }

    public void SetBoostEffect(bool isOn)
    {
        if (isOn)
        {
            // Started once per boost: playing the looping sound again every frame would restart it.
            if (!boostEffectOn) fx.PlaySound(RunnerSound.BoostContinuous);
            if (boostEffect != null && !boostEffect.IsPlaying) boostEffect.Play();
        }
        else
        {
            if (boostEffectOn) fx.StopSound(RunnerSound.BoostContinuous);
            if (boostEffect != null && boostEffect.IsPlaying) boostEffect.Stop();
        }
        boostEffectOn = isOn;
    }

    protected override void Update()
    {
        var level = levelGenerator;
        if (level != null)
        {
            var state = CurrentState;
            if (Transform.Position.X >= level.GetActualFinishPos() && state != RunnerState.Finishing && state != RunnerState.Finished
                && !stateMachine.IsInTransition && !ManualUpdate)
                stateMachine.ChangeState(RunnerState.Finishing);
        }
        if (IsBoosting && Runtime.Time.Time - boostStartTime > powerUps.BoostDuration) boostStartTime = -1f;
    }

    private void SetAnimatorState(int value)
    {
        animatorState = value;
        animator?.SetInteger(ANIMATOR_STATE_INT, value);
    }

    private void SetAnimatorSplat(bool value)
    {
        animatorSplat = value;
        animator?.SetBool(ANIMATOR_SPLAT_BOOL, value);
    }

    private void PlayLocalImpact(RunnerHaptic haptic)
    {
        if (IsLocalRunner) fx.PlayHaptic(haptic);
    }

    private void SetRenderedObjectsHidden()
    {
        for (int i = 0; i < renderedObjects.Count; i++)
        {
            var obj = renderedObjects[i];
            if (obj != null && obj.ActiveSelf) obj.SetActive(false);
        }
    }
}
