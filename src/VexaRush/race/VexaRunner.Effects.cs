using System.Numerics;

namespace VexaRush.Race;

// Effects of power-ups: a boost adds speed for a while, a jetpack carries the runner over the
// course, and a freeze, stun or shock stops it.
public sealed partial class VexaRunner
{
    private const float ICE_SHAKE_START = 1.0f;
    private const float ICE_SHAKE_AMOUNT = 0.08f;

    /// <summary>Whether the runner accepts the effect in its current state.</summary>
    public bool CanHandleEffect(Effect effect) => CanHandleEffect(CurrentState, effect);

    /// <summary>The acceptance table: which effect each state takes.</summary>
    public static bool CanHandleEffect(RunnerState state, Effect effect)
    {
        switch (state)
        {
            case RunnerState.Idle:
            case RunnerState.Running:
            case RunnerState.Jumping:
            case RunnerState.Falling:
                return true;
            case RunnerState.Respawning:
            case RunnerState.Stunned:
                return effect is Effect.Boost or Effect.JetPack;
            case RunnerState.Frozen:
                return effect is Effect.Boost or Effect.JetPack or Effect.Freeze;
            case RunnerState.Shocked:
                return effect is Effect.Boost or Effect.JetPack or Effect.Shock;
            case RunnerState.Jetpacking:
            case RunnerState.Finishing:
            case RunnerState.Finished:
                return effect == Effect.JetPack;
            default:
                return false;
        }
    }

    public void HandleEffect(Effect effect)
    {
        if (effect == Effect.Boost)
        {
            // No acceptance test: a boost while one runs restarts its duration.
            boostStartTime = Runtime.Time.Time;
            return;
        }
        if (!CanHandleEffect(effect) || ManualUpdate) return;
        var state = effect switch
        {
            Effect.JetPack => RunnerState.Jetpacking,
            Effect.Freeze => RunnerState.Frozen,
            Effect.Stun => RunnerState.Stunned,
            _ => RunnerState.Shocked,
        };
        stateMachine.ChangeState(state);
    }

    /// <summary>
    /// Where a jetpack flight that starts now ends: the left edge of the first platform that
    /// begins more than the jetpack's length beyond the runner's front, and at the latest
    /// 4.0 before the finish line; −1 on an empty course.
    /// </summary>
    public float GetJetpackEndPosition()
    {
        float length = powerUps.JetpackLength;
        float front = worldAABB.Right;
        var platforms = Level.GetAllPlatforms();
        bool ahead = false;
        float result = -1f;
        for (int i = 0; i < platforms.Count; i++)
        {
            float left = platforms[i].GetAABB().Left;
            ahead = ahead || front < left;
            if (ahead && left > length + front) return left;
            result = i == platforms.Count - 1 ? Level.GetActualFinishPos() - JETPACK_FINISH_LINE_END_OFFSET : left;
        }
        return result;
    }

    private float Now => Runtime.Time.Time;

    private void Frozen_Enter()
    {
        var left = LastState;
        if (left != RunnerState.Frozen) preFreezeState = left == 0 ? null : left;
        if (left == RunnerState.Running
            && (platformContext == null || (platformContext.isCollapsable && platformContext.collapseState != CollapseState.Collapsed)))
            preFreezeState = RunnerState.Falling;
        SetAnimatorState((int)RunnerState.Frozen);
        iceStartPostion = iceBlock?.Transform.LocalPosition ?? Vector3.Zero;
        effectStartTime = Now;
        SetBoostEffect(false);
    }

    // A frozen runner stays where it was hit, also in the air, and then re-enters its previous
    // state, so a frozen jump restarts as a jump from where it stands.
    private void Frozen_Update()
    {
        float remaining = powerUps.FrozenTime - (Now - effectStartTime);
        if (remaining <= ICE_SHAKE_START && iceBlock != null)
        {
            float a = (ICE_SHAKE_START - remaining) * ICE_SHAKE_AMOUNT;
            var random = Runtime.Random;
            float u = (float)(random.NextDouble() * 2.0 - 1.0) * a;
            float v = (float)(random.NextDouble() * 2.0 - 1.0) * a;
            iceBlock.Transform.LocalPosition = iceStartPostion + new Vector3(u, v, 0f);
        }
        if (remaining <= 0f)
        {
            if (preFreezeState is not { } resume) Runtime.Log.Error("Error Happened");
            else if (!ManualUpdate) stateMachine.ChangeState(resume);
        }
    }

    /// <summary>The ice block's resting place, taken when the freeze began.</summary>
    public Vector3 IceStartPosition => iceStartPostion;
    public RunnerState? PreFreezeState => preFreezeState;

    private void Stunned_Enter() => BeginHit(RunnerState.Stunned);

    private void Stunned_Update() => StepHit();

    private void Shocked_Enter() => BeginHit(RunnerState.Shocked);

    private void Shocked_Update() => StepHit();

    private void BeginHit(RunnerState state)
    {
        SetAnimatorState((int)state);
        SetBoostEffect(false);
        effectStartTime = Now;
    }

    // In the air the runner drops at 9 per second, drifting forward unless pressed against a
    // platform's left side; on a platform it stays still, and the stun only ends there.
    private void StepHit()
    {
        var hit = Level.CheckPlatformCollisions(worldAABB, lastFrameWorldAAB, out bool top);
        bool blocked = hit != null && !top && hit.GetAABB().Left > worldAABB.Center.X;
        if (hit != null && !blocked)
        {
            Velocity = Vector2.Zero;
            SnapToPlatform(hit);
            if (powerUps.StunnedTime - (Now - effectStartTime) <= 0f && !ManualUpdate) stateMachine.ChangeState(RunnerState.Running);
            return;
        }
        Velocity = new Vector2(blocked ? 0f : RUN_SPEED, GRAVITY);
        ApplyVelocity(false);
        if (worldAABB.Top < MIN_Y && !ManualUpdate) stateMachine.ChangeState(RunnerState.Respawning);
    }

    private void Jetpacking_Enter()
    {
        fx.PlaySound(RunnerSound.JetpackPowerupContinuous);
        SetAnimatorState((int)RunnerState.Jetpacking);
        jetPackEndX = GetJetpackEndPosition();
        Velocity.X = JETPACKING_HORIZONTAL_SPEED;
        jetPackEffect?.Play();
    }

    // Climbs to 2.5 and flies level over everything, testing no platform.
    private void Jetpacking_Update()
    {
        Velocity.Y = Transform.Position.Y < JETPACKING_HEIGHT ? JETPACKING_ASCEND_SPEED : 0f;
        if (Transform.Position.X >= jetPackEndX && !ManualUpdate) stateMachine.ChangeState(RunnerState.Falling);
        ApplyVelocity(false);
    }

    private void Jetpacking_Exit()
    {
        fx.StopSound(RunnerSound.JetpackPowerupContinuous);
        jetPackEffect?.Stop();
    }

    /// <summary>Where the current jetpack flight ends.</summary>
    public float JetPackEndX => jetPackEndX;
}
