using System.Collections;
using Common.Navigator;
using VexaRush.Engine;

namespace VexaRush.Race.Results;

/// <summary>
/// The end screen's transition: it comes in at once, and goes out behind the full-screen camera transition,
/// ending when the view is covered so that the next screen is shown behind the cover.
/// </summary>
public sealed class VexaEndScreenStateTransition : AbstractStateTransition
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
        var controller = cameraTransitionController;
        if (controller == null)
        {
            isInTransition = false;
            yield break;
        }
        // A camera transition still running would drop this request and leave the screen waiting for ever.
        if (controller.IsInTransition) yield return new WaitWhile(() => controller.IsInTransition);
        controller.TransitionToMatchmaking(() => isInTransition = false, null);
        while (isInTransition) yield return null;
    }
}
