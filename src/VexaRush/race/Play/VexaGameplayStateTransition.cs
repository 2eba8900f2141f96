using System.Collections;
using Common.Navigator;
using VexaRush.Engine;

namespace VexaRush.Race.Play;

/// <summary>
/// The race screen's transition: it comes in at once (the launchpad or matchmaking already covered the view), and
/// goes out behind the full-screen camera transition, to the results or back to the launchpad, so the course and
/// its runners are taken down only once the view is covered.
/// </summary>
public sealed class VexaGameplayStateTransition : AbstractStateTransition
{
    public override Routine TransitionIn() => new(In());

    public override Routine TransitionOut() => new(Out());

    private IEnumerator In()
    {
        isInTransition = false;
        yield break;
    }

    private IEnumerator Out()
    {
        isInTransition = true;
        yield return RequestCameraTransition(true, () => isInTransition = false);
        while (isInTransition) yield return null;
    }
}
