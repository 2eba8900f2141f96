using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>
/// Drives one local runner each fixed step, as a runner controller does on its owner's device:
/// the first tick starts it running, every tick writes its jump input. Used by the course
/// sandbox and headless runs until the networked controller takes over.
/// </summary>
public sealed class RaceRunnerDriver : Component
{
    public VexaRunner? runner;
    /// <summary>The jump input of this step; null never jumps.</summary>
    public Func<bool>? jumpSource;
    /// <summary>When false the runner waits in its idle state.</summary>
    public bool racing = true;
    private bool isFirstRunningTick = true;

    protected override void FixedUpdate()
    {
        if (runner == null || !racing) return;
        if (isFirstRunningTick)
        {
            runner.StartRunning();
            isFirstRunningTick = false;
        }
        runner.JumpInput = jumpSource?.Invoke() ?? false;
    }
}

/// <summary>
/// A jump rule from the course's own query: take off when the course says the platform ends
/// here, and hold the jump to its full height.
/// </summary>
public sealed class RaceBotJumpPolicy
{
    private readonly VexaRunner runner;
    private readonly VexaLevelGeneratorSystem level;

    public RaceBotJumpPolicy(VexaRunner runner, VexaLevelGeneratorSystem level)
    {
        this.runner = runner;
        this.level = level;
    }

    public bool ShouldHoldJump()
    {
        var state = runner.CurrentState;
        if (state == VexaRunner.RunnerState.Jumping) return true;
        // Only from the ground: held through a fall, the input would relaunch the runner the moment it lands.
        return state == VexaRunner.RunnerState.Running && level.GetShouldBotJump(runner.WorldAABB);
    }
}
