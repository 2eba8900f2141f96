/*
 * Carries a drone from rising above its user's runner to the burst that deactivates it. The usual
 * path is Launch, PrepareToFly, Fly, PrepareToLand, Land and Explode; without a target the drone
 * waits in Idle above its user and leaves for Fly once it has one. Enter methods start animations
 * and tweens whose callbacks move the state on, while Update methods steer the position frame by
 * frame. The driving device picks the target and sends its x during Fly; other devices receive
 * both but run the states themselves.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;

namespace VexaRush.PowerUps;

// The drone's states, each with what it does on entering and every frame.
public sealed partial class VexaDrone
{
    private void Launch_Enter()
    {
        if (IsLocal && GetFirstPlaceTargetAhead() is { } first) SwitchTarget(first);
        float from = Transform.Position.Y;
        // Above its user rather than at one height of the world: the camera follows the runner up and down, and a
        // drone at a fixed height would hide behind the distance meter over the high parts of the course.
        float to = (Gone(user) ? from : user!.Transform.Position.Y) + launchHeight;
        // The tween writes only y, leaving x to Launch_Update. Its completion checks the state
        // because an explode call can end the launch early.
        Tween.Value(from, to, launchDuration, y =>
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, y, p.Z);
            })
            .SetEase(Ease.OutQuart).SetOwner(this)
            .OnComplete(() => { if (CurrentState == State.Launch) stateMachine!.ChangeState(State.PrepareToFly); })
            .Play(Runtime);
    }

    private void Launch_Update() => FollowX(user);

    private void PrepareToFly_Enter()
    {
        if (Gone(target))
        {
            stateMachine!.ChangeState(State.Idle);
            return;
        }
        animatorController?.SetTrigger(VexaDroneAnimatorController.PREPARE_TO_FLY);
        // Without an animator no callback would come to end this state, so it moves on at once.
        if (animatorController == null) stateMachine!.ChangeState(State.Fly);
        else animatorController.OnPrepareToFlyEnded(() => { if (CurrentState == State.PrepareToFly) stateMachine!.ChangeState(State.Fly); });
    }

    private void PrepareToFly_Update()
    {
        FollowX(user);
        HoverAbove(user);
    }

    private void Fly_Enter()
    {
        time = 0f;
        animatorController?.SetTrigger(VexaDroneAnimatorController.FLYING);
    }

    private void Fly_Update()
    {
        if (Gone(target))
        {
            target = null;
            stateMachine!.ChangeState(State.Idle);
            return;
        }
        float dt = Runtime.Time.DeltaTime;
        HoverAbove(target);
        // Read after HoverAbove, because the writes below reuse p.Y and an older copy would undo
        // the hover.
        var p = Transform.Position;
        if (IsLocal)
        {
            time += dt;
            // The sync rate is an interval in seconds: at 0.5 the driver sends x about twice a
            // second.
            if (time > flyStateXPosSyncRate)
            {
                time = 0f;
                networkView?.Rpc(SYNC_X_POS_RPC, VexaRush.Rooms.RpcTarget.Others, p.X);
            }
        }
        float tx = target!.Transform.Position.X;
        float step = flyingSpeed * dt;
        // Only ever forwards: the target is ahead of the user, or the user itself, whose drone lands at once.
        if (p.X + step < tx) Transform.Position = new Vector3(p.X + step, p.Y, p.Z);
        else
        {
            // Snaps instead of overshooting: from 4.99 with a step of 0.02 and a target at 5, 5.01
            // is not below 5, so x becomes 5.
            Transform.Position = new Vector3(tx, p.Y, p.Z);
            stateMachine!.ChangeState(State.PrepareToLand);
        }
    }

    private void PrepareToLand_Enter()
    {
        animatorController?.SetTrigger(VexaDroneAnimatorController.PREPARE_TO_LAND);
        if (animatorController == null) stateMachine!.ChangeState(State.Land);
        else animatorController.OnPrepareToLandEnded(() => { if (CurrentState == State.PrepareToLand) stateMachine!.ChangeState(State.Land); });
    }

    private void PrepareToLand_Update()
    {
        FollowX(target);
        HoverAbove(target);
    }

    private void Land_Enter()
    {
        animatorController?.SetTrigger(VexaDroneAnimatorController.LANDING);
        // With no runner to drop onto or no visual to move, the drone bursts where it is.
        if (Gone(target) || visual == null)
        {
            EnterExplode();
            return;
        }
        var goal = target!.Transform.Position - Transform.Position;
        var from = visual.LocalPosition;
        float distance = Vector3.Distance(from, new Vector3(goal.X, goal.Y, from.Z));
        // A drop of 3 units at speed 1 takes 3 seconds; a speed of zero or less gives 0, which the
        // tween raises to 0.01.
        float duration = landingSpeed > 0 ? distance / landingSpeed : 0f;
        // Locals keep this drop on the runner it began with, even if a switch call changes the
        // target field meanwhile.
        var body = visual;
        var chased = target;
        // The drop follows the target as it moves (a jump included), so that it ends on the runner it went for.
        Tween.Value(0f, 1f, Math.Max(duration, 0.01f), t =>
            {
                if (!Gone(chased)) goal = chased.Transform.Position - Transform.Position;
                body.LocalPosition = Vector3.Lerp(from, new Vector3(goal.X, goal.Y, from.Z), t);
            })
            .SetEase(Ease.InQuad).SetOwner(this)
            .OnComplete(EnterExplode)
            .Play(Runtime);
    }

    private void Land_Update() => FollowX(target);

    private void Explode_Enter()
    {
        exploding = true;
        // Listeners hear of the blast as it starts; HasExploded turns true only in Burst, once any
        // animation has ended.
        DroneExploded?.Invoke(this);
        explodeSound?.Play();
        if (animatorController == null)
        {
            Burst();
            return;
        }
        animatorController.SetTrigger(VexaDroneAnimatorController.EXPLODE);
        animatorController.OnExplosionEnded(Burst);
    }

    private void Burst()
    {
        HasExploded = true;
        GameObject.SetActive(false);
    }

    private void Idle_Enter() => animatorController?.SetTrigger(VexaDroneAnimatorController.FLYING);

    private void Idle_Update()
    {
        FollowX(user);
        HoverAbove(user);
        if (IsLocal)
        {
            // Asked every frame, yet SwitchTarget sends a call only when the choice changes. Other
            // devices wait for that call to set their target.
            if (GetFirstPlaceTargetAhead() is { } next) SwitchTarget(next);
            if (!Gone(target)) stateMachine!.ChangeState(State.Fly);
        }
        else if (!Gone(target)) stateMachine!.ChangeState(State.Fly);
    }
}
