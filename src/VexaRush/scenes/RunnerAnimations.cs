using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Race;

namespace VexaRush.Scenes;

/// <summary>
/// The animation sets of the runner and the launchpad figures, as a scene editor would hold them: clips of the
/// default runner's frames (a skin view swaps them for the player's character), states by the runner's "state"
/// value and "splat" flag, and the launchpad's flavour, start and capsule-exit clips.
/// </summary>
public static class RunnerAnimations
{
    public const string SPLAT_STATE = "Splat";

    /// <summary>A clip of the default runner's frames of one group.</summary>
    public static AnimationClip Clip(string group, bool loop, string? name = null)
    {
        var frames = RunnerFrames.Names(group).Select(n => CharacterArtLibrary.DefaultFrame(n)!).ToArray();
        return new AnimationClip(name ?? group, 0, loop).WithFrames(frames, RunnerFrames.FrameRate(group));
    }

    /// <summary>Which frames each runner state plays.</summary>
    private static readonly (VexaRunner.RunnerState state, string group, bool loop)[] StateClips =
    {
        (VexaRunner.RunnerState.Idle, RunnerFrames.IDLE, true),
        (VexaRunner.RunnerState.Running, RunnerFrames.RUN, true),
        (VexaRunner.RunnerState.Jumping, RunnerFrames.JUMP, false),
        (VexaRunner.RunnerState.Falling, RunnerFrames.FALL, true),
        (VexaRunner.RunnerState.Respawning, RunnerFrames.RESPAWN, true),
        (VexaRunner.RunnerState.Frozen, RunnerFrames.FROZEN, false),
        (VexaRunner.RunnerState.Stunned, RunnerFrames.STUNNED, true),
        (VexaRunner.RunnerState.Shocked, RunnerFrames.SHOCKED, true),
        (VexaRunner.RunnerState.Jetpacking, RunnerFrames.JETPACK, true),
        (VexaRunner.RunnerState.Finishing, RunnerFrames.RUN, true),
        (VexaRunner.RunnerState.Finished, RunnerFrames.FINISHING, true),
    };

    /// <summary>The runner's controller on its body: one state per runner state, and the splat against a wall over any of them.</summary>
    public static AnimationController AddRunnerController(GameObject body)
    {
        var controller = body.AddComponent<AnimationController>();
        controller.AddParameter(VexaRunner.ANIMATOR_STATE_INT, ParameterType.Int, (int)VexaRunner.RunnerState.Idle);
        controller.AddParameter(VexaRunner.ANIMATOR_SPLAT_BOOL, ParameterType.Bool);
        foreach (var (state, group, loop) in StateClips)
        {
            controller.AddState(state.ToString(), Clip(group, loop));
            controller.AddAnyStateTransition(state.ToString())
                .When(ConditionMode.Equals, VexaRunner.ANIMATOR_STATE_INT, (int)state)
                .WhenBool(VexaRunner.ANIMATOR_SPLAT_BOOL, false);
        }
        controller.AddState(SPLAT_STATE, Clip(RunnerFrames.SPLAT, false));
        controller.AddAnyStateTransition(SPLAT_STATE).WhenBool(VexaRunner.ANIMATOR_SPLAT_BOOL, true);
        controller.DefaultState = VexaRunner.RunnerState.Idle.ToString();
        return controller;
    }
}

/// <summary>The runner's animation seam: forwards the runner's "state" and "splat" to its controller and shows the ice block while frozen.</summary>
public sealed class RaceRunnerAnimator : Component, IRunnerAnimator
{
    public AnimationController? controller;
    public GameObject? iceBlock;

    public void SetInteger(string name, int value)
    {
        controller?.SetInteger(name, value);
        if (name == VexaRunner.ANIMATOR_STATE_INT && iceBlock != null) iceBlock.SetActive(value == (int)VexaRunner.RunnerState.Frozen);
    }

    public void SetBool(string name, bool value) => controller?.SetBool(name, value);
}
