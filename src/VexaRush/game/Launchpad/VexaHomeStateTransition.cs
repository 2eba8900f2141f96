using System.Collections;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Nav;

namespace VexaRush.Game.Launchpad;

/// <summary>
/// The launchpad's transition. In: the buttons laid out for "public", waiting for a camera transition still
/// running to complete. Out, when the local player is ready: the buttons locked, the local figure's start-game
/// animation, then the camera transition ("ToMatchmaking" in public mode, else "ToGame") until the view is covered.
/// </summary>
public sealed class VexaHomeStateTransition : AbstractStateTransition
{
    /// <summary>Added to the start-game animation's length before the transition stops waiting for its completion.</summary>
    public const float START_GAME_ANIM_MARGIN = 0.5f;

    public VexaHomeView? homeView;
    public Race.ISoundCue? transitionSound;
    public IVexaUILocalRunnerObject? localRunnerObject;
    private VexaRunnerPropsSystem? runnerPropsSystem;
    private VexaRoundPropsSystem? roundPropsSystem;
    private VexaReactiveNetworkingSystem? networkingSystem;

    public void SetLocalRunnerObject(IVexaUILocalRunnerObject? figure) => localRunnerObject = figure;

    protected override void Awake()
    {
        base.Awake();
        runnerPropsSystem = systems!.GetSystem<VexaRunnerPropsSystem>();
        roundPropsSystem = systems.GetSystem<VexaRoundPropsSystem>();
        networkingSystem = systems.GetSystem<VexaReactiveNetworkingSystem>();
    }

    /// <summary>
    /// The room leaves the launchpad only when everyone is ready: the record counts as well as the button, so that
    /// a device whose button lost track of a press still covers the change.
    /// </summary>
    private bool LocalPlayerReady() =>
        homeView is { IsPlayerReady: true }
        || (networkingSystem != null && runnerPropsSystem != null && runnerPropsSystem.IsPlayerReady(networkingSystem.LocalUser));

    public override Routine TransitionIn() => new(In());

    public override Routine TransitionOut() => new(Out());

    private IEnumerator In()
    {
        homeView?.Show(null, true);
        if (cameraTransitionController is { IsInTransition: true, CurrentTransitionData: { } data })
        {
            isInTransition = true;
            data.completedTransition += () => isInTransition = false;
        }
        while (isInTransition) yield return null;
    }

    private IEnumerator Out()
    {
        if (homeView == null || !LocalPlayerReady()) yield break;
        homeView.SetAllButtonsInteractable(false);
        isInTransition = true;
        if (localRunnerObject != null)
        {
            localRunnerObject.BeginStartGameAnimTransition();
            // An animation that never reports its end must not hold the room's screen change for ever.
            float deadline = Runtime.Time.Time + localRunnerObject.StartGameAnimLength + START_GAME_ANIM_MARGIN;
            while (localRunnerObject.IsInStartGameAnimTransition && Runtime.Time.Time < deadline) yield return null;
        }
        transitionSound?.Play();
        bool toMatchmaking = roundPropsSystem?.Props.MatchmakingMode == VexaConstants.MatchmakingMode.PUBLIC;
        yield return RequestCameraTransition(toMatchmaking, () =>
        {
            homeView.SetAllButtonsInteractable(true);
            localRunnerObject?.Reset();
            isInTransition = false;
        });
        while (isInTransition) yield return null;
    }
}
