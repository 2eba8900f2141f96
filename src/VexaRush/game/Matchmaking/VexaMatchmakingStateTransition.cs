using System.Collections;
using VexaRush.Engine;
using VexaRush.Nav;

namespace VexaRush.Game.Matchmaking;

/// <summary>The matchmaking screen's transition: its scenery shows at once, and is hidden behind the "ToGame" camera transition.</summary>
public sealed class VexaMatchmakingStateTransition : AbstractStateTransition
{
    public GameObject? matchmakingRoot;

    public override Routine TransitionIn() => new(In());

    public override Routine TransitionOut() => new(Out());

    private IEnumerator In()
    {
        matchmakingRoot?.SetActive(true);
        isInTransition = false;
        yield break;
    }

    private IEnumerator Out()
    {
        isInTransition = true;
        yield return RequestCameraTransition(false, () =>
        {
            matchmakingRoot?.SetActive(false);
            isInTransition = false;
        });
        while (isInTransition) yield return null;
    }
}
