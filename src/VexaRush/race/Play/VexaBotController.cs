using VexaRush.Game.Networking;
using VexaRush.Services.Config;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Race.Play;

/// <summary>
/// A bot's runner: driven by the room's master, which jumps by chance where the course calls for a jump and
/// uses power-ups on a random cool-down. Bots never collect boxes. The draws use the device's unseeded random
/// source; nothing else needs to agree with them.
/// </summary>
public class VexaBotController : VexaRunnerController
{
    /// <summary>Solo races played on this device up to which the easy behaviour is used.</summary>
    public const int EASY_SOLO_RACES = VexaConstants.SINGLE_PLAYER_TOTAL_EASY_BOT_ROUNDS - 1;

    // Set on the template.
    public VexaRunnerBehaviour? baseRunnerBehaviour;
    public VexaRunnerBehaviour? easyRunnerBehaviour;

    public VexaRunnerBehaviour runnerBehaviour = new();
    public int currentJumpSuccessChance;
    public float lastPowerUpUsed = -1f;
    public float powerUpCoolDown = -1f;
    public IPowerUpPicker? picker;
    private bool drivenHere;

    protected override void Awake()
    {
        base.Awake();
        var prefs = VexaPlayerPrefs.For(Runtime);
        bool soloBeginner = prefs.SinglePlayerNumRoundsPlayed <= EASY_SOLO_RACES && networkingSystem?.PartyUsers.Count == 1;
        runnerBehaviour = (soloBeginner ? easyRunnerBehaviour : baseRunnerBehaviour) ?? baseRunnerBehaviour ?? easyRunnerBehaviour ?? new VexaRunnerBehaviour();
        currentJumpSuccessChance = runnerBehaviour.jumpSuccessChance;
        lastPowerUpUsed = -1f;
        powerUpCoolDown = -1f;
    }

    /// <summary>The master drives every bot.</summary>
    public override bool LocalIsOwner() => networkingSystem?.IsMaster ?? true;

    public override void TickRunning()
    {
        if (isFirstRunningTick)
        {
            Runner.StartRunning();
            isFirstRunningTick = false;
        }
        if (!LocalIsOwner()) { drivenHere = false; return; }
        if (!drivenHere) TakeOver();
        var user = networkingSystem?.FindUser(ownerId);
        if (user != null && runnerProps != null && runnerProps.IsUserFinished(user)) return;

        var random = Runtime.Random;
        int a = random.Next(0, 1000);
        bool lucky = false;
        if (levelGeneratorSystem != null && levelGeneratorSystem.GetShouldBotJump(Runner.WorldAABB))
            lucky = random.Next(0, 1000) < currentJumpSuccessChance;
        Runner.JumpInput = a < runnerBehaviour.randomJumpChance || lucky;

        powerUpSystem?.CheckAllRunnerPowerUpCollisions(this);
        TickPowerUps();
    }

    private void TickPowerUps()
    {
        var random = Runtime.Random;
        if (powerUpCoolDown == -1f)
            powerUpCoolDown = DrawCoolDown(random) + runnerBehaviour.powerUpCooldownMax;
        float now = Runtime.Time.Time;
        if (lastPowerUpUsed == -1f) lastPowerUpUsed = now;
        else if (now - lastPowerUpUsed >= powerUpCoolDown && picker == null && powerUpSystem != null)
            picker = powerUpSystem.GetCurrentPowerUpPickerForUser(ownerId);
        if (picker == null) return;

        PowerUpType type;
        switch (picker.Kind)
        {
            case PowerUpPickerKind.TooFarBehind:
                type = PowerUpType.Boost;
                currentJumpSuccessChance = runnerBehaviour.jumpSuccessChance;
                break;
            case PowerUpPickerKind.BarelyBehind:
                type = PowerUpType.Missile;
                currentJumpSuccessChance = runnerBehaviour.jumpSuccessChance;
                break;
            case PowerUpPickerKind.Ahead:
                type = PowerUpType.FreezeTrap;
                currentJumpSuccessChance = runnerBehaviour.jumpSuccessChanceWhileAhead;
                break;
            case PowerUpPickerKind.Default:
                type = picker.Pick();
                currentJumpSuccessChance = runnerBehaviour.jumpSuccessChance;
                break;
            default:
                type = PowerUpType.Missile;
                break;
        }
        if (!CanUsePowerUp(type)) return;
        powerUpSystem!.UsePowerUp(type, ownerId);
        powerUpCoolDown = DrawCoolDown(random);
        lastPowerUpUsed = now;
        picker = null;
    }

    private float DrawCoolDown(Random random) =>
        runnerBehaviour.powerUpCooldownMin + (float)random.NextDouble() * (runnerBehaviour.powerUpCooldownMax - runnerBehaviour.powerUpCooldownMin);

    /// <summary>
    /// This device has just become the bot's driver (it is the new master). Until now it only followed the
    /// bot, so the body stops following and moves itself again from where it stands; a finish the old master
    /// saw but may not have reported is stamped and reported from here, or the race could never end.
    /// </summary>
    private void TakeOver()
    {
        drivenHere = true;
        if (!Runner.ManualUpdate) return;
        Runner.ManualUpdate = false;
        var state = Runner.CurrentState;
        // Taken over while it stood at the start (the old master left during the countdown): its first tick here
        // skipped the start because it was still following, and an idle body never moves by itself.
        if (state == RunnerState.Idle) Runner.StartRunning();
        // The jump arc of an airborne bot ran on elsewhere; start a fresh fall from where it is shown.
        if (state is RunnerState.Jumping or RunnerState.Falling)
        {
            Runner.ForceState(RunnerState.Idle);
            Runner.ForceState(RunnerState.Falling);
        }
        if (state is RunnerState.Finishing or RunnerState.Finished && finishTime == 0)
            finishTime = networkingSystem?.ServerTime ?? 0;
        var user = networkingSystem?.FindUser(ownerId);
        if (state == RunnerState.Finished && user != null && runnerProps != null && !runnerProps.IsUserFinished(user))
            SendRunningFinished();
    }

    protected override void OnStateRunnerStateChanged(RunnerState state)
    {
        if (!LocalIsOwner()) return;
        // Reached while following for an old master: the stamp is taken when this device takes over.
        if (!drivenHere && Runner.ManualUpdate) return;
        base.OnStateRunnerStateChanged(state);
    }
}
