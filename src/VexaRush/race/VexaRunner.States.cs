/*
 * Carries a runner along the course, from standing on a platform to vanishing at the capsule door.
 * Running leads to Jumping or Falling, a jump ends in a fall, and a fall ends in Running on a
 * platform's top or in Respawning, which lifts the runner and drops it again. The handlers share
 * Velocity, platformContext and jumpArcCalculator. ApplyVelocity turns these into a position, with
 * the height from the arc when passed true and from Velocity.Y otherwise; under ManualUpdate it
 * moves nothing.
 */
using VexaRush.Game.Networking;

namespace VexaRush.Race;

// The movement states. Each Update runs once per frame while the machine is settled; a change
// requested inside a handler completes at once, and the handler then finishes its remaining
// steps with what the new state's Enter set.
public sealed partial class VexaRunner
{
    private float FrameTime => Runtime.Time.DeltaTime;

    private void Idle_Enter()
    {
        SetAnimatorState((int)RunnerState.Idle);
        SetBoostEffect(false);
    }

    private void Idle_Update()
    {
        platformContext = Level.CheckPlatformCollisions(worldAABB, lastFrameWorldAAB, out _);
        if (platformContext != null) SnapToPlatform(platformContext);
    }

    private void Running_Enter()
    {
        // UpdateVelocityForBoost adds the boost only while Velocity.X equals the speed passed to
        // it, so this must be the same constant that Running_Update passes.
        Velocity.X = RUN_SPEED;
        hasLanded = false;
        platformContext = null;
        SetAnimatorState((int)RunnerState.Running);
    }

    private void Running_Update()
    {
        UpdateVelocityForBoost(RUN_SPEED);
        if (platformContext == null)
        {
            platformContext = Level.CheckPlatformCollisions(worldAABB, lastFrameWorldAAB, out _);
            // Falling_Enter sets the speed to 6.7, so the ApplyVelocity below still moves the
            // runner this frame, level and at that speed.
            if (platformContext == null && !ManualUpdate) stateMachine.ChangeState(RunnerState.Falling);
        }
        var platform = platformContext;
        if (platform != null)
        {
            if (!hasLanded)
            {
                // Running_Enter clears hasLanded, so this happens once per landing, on a following
                // device too.
                platform.StartCollapsing(worldAABB.Bottom);
                hasLanded = true;
            }
            // Measured from the trailing edge: on a platform ending at x = 20 the runner can still
            // jump until its left edge passes 20.01.
            if (worldAABB.Left > platform.GetAABB().Right + RUN_OFF_MARGIN)
            {
                if (!ManualUpdate) stateMachine.ChangeState(RunnerState.Falling);
            }
            else if (!JumpInput)
            {
                SnapToPlatform(platform);
            }
            else if (!ManualUpdate)
            {
                stateMachine.ChangeState(RunnerState.Jumping);
            }
        }
        ApplyVelocity(false);
    }

    private void Jumping_Enter()
    {
        // Counts as held even for a short tap, so the first Jumping_Update extends the jump at
        // least once.
        jumpInputHeld = true;
        Velocity.X = JUMP_HORIZONTAL_SPEED;
        jumpArcCalculator.StartJump(worldAABB.Top);
        SetAnimatorState((int)RunnerState.Jumping);
        fx.PlaySound(RunnerSound.Jump);
        PlayLocalImpact(RunnerHaptic.LightImpact);
    }

    // A jumping runner tests no platform: it passes through them until it falls.
    private void Jumping_Update()
    {
        UpdateVelocityForBoost(JUMP_HORIZONTAL_SPEED);
        // Must precede ApplyVelocity, which reads the arc. With frames of 1/60 s the first call
        // lifts the peak from 0.075 to about 0.192 and moves it from 0.02 s to about 0.041 s;
        // after 0.375 s of holding, the height stops at 2.7 with its peak at 0.5 s.
        if (jumpInputHeld) jumpArcCalculator.Extend(FrameTime);
        ApplyVelocity(true);
        // Advanced after the move, so the first frame evaluates the arc at time 0, which gives the
        // start height.
        jumpArcCalculator.timer += FrameTime;
        if (jumpArcCalculator.IsPastPeak && !ManualUpdate) stateMachine.ChangeState(RunnerState.Falling);
        // Stays false until the next Jumping_Enter, so pressing again in mid-air raises nothing.
        if (!JumpInput) jumpInputHeld = false;
    }

    private void Falling_Enter()
    {
        jumpArcCalculator.StartFall(worldAABB.Center.Y);
        Velocity.X = JUMP_HORIZONTAL_SPEED;
        SetAnimatorState((int)RunnerState.Falling);
    }

    private void Falling_Update()
    {
        UpdateVelocityForBoost(JUMP_HORIZONTAL_SPEED);
        // Tested on the box before this frame's move.
        var hit = Level.CheckPlatformCollisions(worldAABB, lastFrameWorldAAB, out bool top);
        ApplyVelocity(true);
        jumpArcCalculator.timer += FrameTime;
        if (top)
        {
            dustSystem?.PlayRunnerDustFX(this);
            // On the driving device Running_Enter clears this at once and Running_Update looks the
            // platform up again; under ManualUpdate it stays.
            platformContext = hit;
            if (!ManualUpdate) stateMachine.ChangeState(RunnerState.Running);
        }
        else if (hit != null || worldAABB.Top < MIN_Y)
        {
            // Reached by touching a platform anywhere but its top, or by dropping below -9.
            if (!ManualUpdate) stateMachine.ChangeState(RunnerState.Respawning);
        }
    }

    private void Respawning_Enter()
    {
        Velocity = new System.Numerics.Vector2(0f, RESPAWN_SPEED);
        SetBoostEffect(false);
        platformContext = Level.CheckPlatformCollisions(worldAABB, lastFrameWorldAAB, out _);
        SetAnimatorState((int)RunnerState.Respawning);
        if (platformContext != null && worldAABB.Top < platformContext.GetAABB().Top)
        {
            SetAnimatorSplat(true);
            splatTimerTracker = 0f;
        }
        else
        {
            SetAnimatorSplat(false);
            // Starting at the full delay lets Respawning_Update climb from its first frame.
            splatTimerTracker = RESPAWN_SPLAT_DELAY;
        }
        fx.PlaySound(RunnerSound.JetpackPlatformContinuous);
        fx.PlaySound(RunnerSound.HitWall);
        if (IsLocalRunner)
        {
            fx.PlayHaptic(RunnerHaptic.HeavyImpact);
            // The scene's camera plays the shake; without one (a bare course) the feedback seam gets it.
            if (cameraSystem != null) cameraSystem.ShakeCamera(VexaConstants.CameraShakeTemplateName.IMPACT_PLATFORM_EFFECT);
            else fx.ShakeCamera(VexaConstants.CameraShakeTemplateName.IMPACT_PLATFORM_EFFECT);
        }
    }

    // Splatted against a wall for a moment, then straight up (drifting right only while still
    // left of the target platform) until 1.6 above its top, then a fall onto it.
    private void Respawning_Update()
    {
        if (splatTimerTracker <= RESPAWN_SPLAT_DELAY && platformContext != null)
        {
            splatTimerTracker += FrameTime;
            if (splatTimerTracker >= RESPAWN_SPLAT_DELAY) SetAnimatorSplat(false);
        }
        // Returning before ApplyVelocity keeps the runner hanging where it hit, although Velocity
        // already holds the climb speed.
        if (splatTimerTracker < RESPAWN_SPLAT_DELAY) return;
        if (animatorSplat) SetAnimatorSplat(false);

        var target = platformContext;
        if (target == null)
        {
            // Under the final platform nothing lies ahead; rising for ever would keep the race
            // from ending, so such a runner climbs onto the platform it is under instead.
            platformContext = Level.GetNextPlatform(worldAABB) ?? Level.GetLastPlatformStartingBefore(worldAABB);
        }
        else
        {
            var box = target.GetAABB();
            if (Transform.Position.Y > box.Top + RESPAWN_Y)
            {
                if (!ManualUpdate) stateMachine.ChangeState(RunnerState.Falling);
            }
            else
            {
                Velocity.X = worldAABB.Right < box.Left ? RUN_SPEED : 0f;
            }
        }
        ApplyVelocity(false);
    }

    private void Respawning_Exit()
    {
        fx.StopSound(RunnerSound.JetpackPlatformContinuous);
        // ApplyVelocity(false) adds Velocity.Y even in Running, after the snap, so a leftover
        // climb speed would lift the runner off its platform.
        Velocity.Y = 0f;
    }

    private void Finishing_Enter()
    {
        SetBoostEffect(false);
        jetPackEffect?.Stop();
        targetCapsule = Level.GetCapsule();
        Velocity.X = RUN_SPEED;
        var platform = Level.CheckPlatformCollisions(worldAABB, lastFrameWorldAAB, out _);
        if (platform != null)
        {
            platformContext = null;
            SetAnimatorState((int)RunnerState.Running);
            return;
        }
        // A fall under way keeps its arc and so its speed; a runner still rising, or coming from
        // Jetpacking, starts a new fall from here.
        if (!jumpArcCalculator.IsPastPeak || LastState == RunnerState.Jetpacking)
            jumpArcCalculator.StartFall(worldAABB.Center.Y);
        SetAnimatorState((int)RunnerState.Falling);
    }

    private void Finishing_Update()
    {
        if (targetCapsule == null || Transform.Position.X >= targetCapsule.GetCapsuleDoorPos())
        {
            SetAnimatorState((int)RunnerState.Idle);
            // Asked again each frame, so without a capsule the runner waits in place until there
            // is one.
            targetCapsule = Level.GetCapsule();
        }
        else if (platformContext == null)
        {
            ApplyVelocity(true);
            jumpArcCalculator.timer += FrameTime;
            // Any contact counts as landing here, a side hit included, so nothing respawns during
            // the finish.
            platformContext = Level.CheckPlatformCollisions(worldAABB, lastFrameWorldAAB, out _);
            if (platformContext != null) SetAnimatorState((int)RunnerState.Running);
        }
        else
        {
            SnapToPlatform(platformContext);
            ApplyVelocity(false);
        }
        if (targetCapsule != null && Transform.Position.X >= targetCapsule.GetCapsuleDoorPos())
        {
            SetRenderedObjectsHidden();
            // Not held back by ManualUpdate: a following runner finishes once its placed position
            // reaches the door.
            stateMachine.ChangeState(RunnerState.Finished);
        }
    }

    /// <summary>
    /// Repeated each frame, so an object switched on again is hidden again.
    /// </summary>
    private void Finished_Update() => SetRenderedObjectsHidden();
}
