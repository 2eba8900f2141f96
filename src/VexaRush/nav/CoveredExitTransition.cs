using System.Collections;
using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>
/// A screen that comes in at once (the screen before it already covered the view) and goes out behind the
/// full-screen camera transition, ending when the view is covered so that the next screen is built behind the cover.
/// </summary>
public abstract class CoveredExitTransition : AbstractStateTransition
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
