using System.Numerics;
using VexaRush.Game.Networking;
using Effect = VexaRush.Race.VexaRunner.Effect;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Race.Play;

// Power-up use and hits: which power-ups the runner may use in which state, and what using one, or being hit
// by someone else's, does to it.
public partial class VexaRunnerController
{
    /// <summary>Whether the runner may use a power-up of that type now; false with no type.</summary>
    public virtual bool CanUsePowerUp(PowerUpType? type = null)
    {
        if (type is not { } t) return false;
        var state = RunnerState;
        switch (t)
        {
            case PowerUpType.Boost:
                return state is not (RunnerState.Respawning or RunnerState.Frozen or RunnerState.Stunned
                    or RunnerState.Jetpacking or RunnerState.Finishing or RunnerState.Finished) && !Runner.IsBoosting;
            case PowerUpType.JetPack:
                return state is not (RunnerState.Respawning or RunnerState.Stunned or RunnerState.Jetpacking
                    or RunnerState.Finishing or RunnerState.Finished);
            case PowerUpType.FreezeBeam:
            case PowerUpType.Missile:
            case PowerUpType.FreezeTrap:
            case PowerUpType.Drone:
                return state is not (RunnerState.Respawning or RunnerState.Frozen or RunnerState.Stunned
                    or RunnerState.Shocked or RunnerState.Jetpacking or RunnerState.Finishing or RunnerState.Finished);
            default:
                return false;
        }
    }

    /// <summary>
    /// The runner's owner uses a power-up (<paramref name="isMyPowerUp"/>), or the runner is hit by someone
    /// else's. Returns where the power-up's object starts (the runner's front or its own position).
    /// </summary>
    public virtual Vector3 HandlePowerUp(PowerUpType type, bool isMyPowerUp)
    {
        bool local = networkingSystem?.IsLocalUserId(ownerId) ?? false;
        if (local && isMyPowerUp) feedback.PlayHaptic(RunnerHaptic.MediumImpact);
        switch (type)
        {
            case PowerUpType.Boost:
                Runner.HandleEffect(Effect.Boost);
                return Vector3.Zero;
            case PowerUpType.JetPack:
                Runner.HandleEffect(Effect.JetPack);
                return Vector3.Zero;
            case PowerUpType.FreezeBeam:
                if (isMyPowerUp)
                {
                    if (local)
                    {
                        feedback.PlaySound(RunnerSound.ShootIceBeam);
                        Shake(VexaConstants.CameraShakeTemplateName.FREEZE_BEAM_LAUNCH_EFFECT);
                    }
                }
                else
                {
                    feedback.PlaySound(RunnerSound.HitByIceBeam);
                    Runner.HandleEffect(Effect.Freeze);
                    if (LocalIsOwner()) ReportHit(type, local, VexaConstants.CameraShakeTemplateName.FREEZE_BEAM_HIT_EFFECT);
                }
                return FrontLaunchWorldPosition;
            case PowerUpType.Missile:
                if (!isMyPowerUp)
                {
                    Runner.HandleEffect(Effect.Stun);
                    if (LocalIsOwner()) ReportHit(type, local, VexaConstants.CameraShakeTemplateName.MISSILE_HIT_EFFECT);
                }
                return FrontLaunchWorldPosition;
            case PowerUpType.FreezeTrap:
                if (!isMyPowerUp)
                {
                    feedback.PlaySound(RunnerSound.HitByTrap);
                    Runner.HandleEffect(Effect.Freeze);
                    if (LocalIsOwner()) ReportHit(type, local, VexaConstants.CameraShakeTemplateName.SHOCK_TRAP_HIT_EFFECT);
                }
                return Transform.Position;
            case PowerUpType.Drone:
                if (!isMyPowerUp)
                {
                    Runner.HandleEffect(Effect.Shock);
                    if (LocalIsOwner()) ReportHit(type, local, VexaConstants.CameraShakeTemplateName.MISSILE_HIT_EFFECT);
                }
                return FrontLaunchWorldPosition;
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>
    /// The device that drives the runner reports its hits, a bot's on the master included, so that every other device
    /// plays the hit's cue through the event; the buzz and the shake are the local player's alone.
    /// </summary>
    private void ReportHit(PowerUpType type, bool local, string shake)
    {
        powerUpSystem?.SendEffectHandled(type, ownerId);
        if (!local) return;
        feedback.PlayHaptic(RunnerHaptic.MediumImpact);
        Shake(shake);
    }

    private void Shake(string preset)
    {
        if (cameraSystem != null) cameraSystem.ShakeCamera(preset);
        else feedback.ShakeCamera(preset);
    }

    /// <summary>
    /// "onHandleEffect" from another device: this runner was hit there. Here it plays the hit; the state change
    /// itself is skipped by the body (it only follows) and arrives with the observed state.
    /// </summary>
    public void OnEffectHandled(PowerUpType type, string hitOwnerId)
    {
        if (hitOwnerId == ownerId) HandlePowerUp(type, false);
    }
}
