using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>Keeps a routine waiting while the given screen transition reports that it is running.</summary>
public sealed class WaitForStateTransition : RoutineWait
{
    private readonly AbstractStateTransition transition;

    public WaitForStateTransition(AbstractStateTransition transition) => this.transition = transition;

    protected override bool KeepWaiting(Runtime runtime) => transition.IsInTransition;
    protected override bool ResumesSameFrame => true;
}
