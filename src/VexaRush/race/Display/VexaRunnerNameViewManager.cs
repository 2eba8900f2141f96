using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>
/// Shows each runner's name tag unless the runner touches another remote runner (the tags would overlap) or has
/// finished (it is hidden in the capsule, and its tag would float there).
/// </summary>
public sealed class VexaRunnerNameViewManager : Component
{
    public void UpdateNameTags(IReadOnlyList<VexaRunnerController> runners)
    {
        // Index loops: the list comes as an interface, whose enumerator would be allocated twice per runner per frame.
        for (int i = 0; i < runners.Count; i++)
        {
            var runner = runners[i];
            if (runner.runner is { CurrentState: VexaRunner.RunnerState.Finished }) runner.HideName();
            else if (runner.IsLocal || !IsOverlapping(runner, runners)) runner.ShowName();
            else runner.HideName();
        }
    }

    /// <summary>Another runner of the list that is not the local one touches this runner's box.</summary>
    public bool IsOverlapping(VexaRunnerController runner, IReadOnlyList<VexaRunnerController> runners)
    {
        for (int i = 0; i < runners.Count; i++)
        {
            var other = runners[i];
            if (other == runner || other.IsLocal) continue;
            if (runner.IsOverlapping(other)) return true;
        }
        return false;
    }
}
