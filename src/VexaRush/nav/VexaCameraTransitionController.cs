using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.Tweening;
using VexaRush.Net;

namespace VexaRush.Nav;

/// <summary>
/// The full-screen camera transition: an animation that first covers the view and then reveals it.
/// A request sets its trigger on <see cref="transitionAnimator"/>; the animation calls
/// <see cref="OnEnteredSafeViewEvent"/> when the view is covered and <see cref="OnCompletedTransition"/>
/// at its end. One transition at a time: a request made while one runs is ignored.
/// </summary>
public sealed class VexaCameraTransitionController : Component
{
    public const string TO_MATCHMAKING_TRANSITION_TRIGGER_NAME = "ToMatchmaking";
    public const string TO_GAME_TRANSITION_TRIGGER_NAME = "ToGame";

    /// <summary>The callbacks of one camera transition.</summary>
    public sealed class TransitionData
    {
        public Action? enteredSafeViewEvent;
        public Action? completedTransition;
    }

    public AnimationController? transitionAnimator;
    private TransitionData? currentTransitionData;
    private bool isInTransition;

    public TransitionData? CurrentTransitionData => currentTransitionData;
    public bool IsInTransition => isInTransition;

    public void TransitionToMatchmaking(Action? enteredSafeViewEvent, Action? completedTransition) =>
        Begin(TO_MATCHMAKING_TRANSITION_TRIGGER_NAME, enteredSafeViewEvent, completedTransition);

    public void TransitionToGame(Action? enteredSafeViewEvent, Action? completedTransition) =>
        Begin(TO_GAME_TRANSITION_TRIGGER_NAME, enteredSafeViewEvent, completedTransition);

    private void Begin(string trigger, Action? entered, Action? completed)
    {
        if (isInTransition) return;
        transitionAnimator?.SetTrigger(trigger);
        currentTransitionData = new TransitionData { enteredSafeViewEvent = entered, completedTransition = completed };
        isInTransition = true;
    }

    /// <summary>Called by the animation when the view is fully covered.</summary>
    public void OnEnteredSafeViewEvent() => currentTransitionData?.enteredSafeViewEvent?.Invoke();

    /// <summary>Called by the animation at its end.</summary>
    public void OnCompletedTransition()
    {
        // Idle before the callback runs, so that a transition requested from the callback is not dropped
        // (and then wiped out) as one made while this one runs.
        var data = currentTransitionData;
        currentTransitionData = null;
        isInTransition = false;
        data?.completedTransition?.Invoke();
    }

    /// <summary>
    /// Seconds the default animation takes to cover the view, how long it holds it covered, and to reveal it.
    /// </summary>
    public const float COVER_TIME = 0.45f, HOLD_TIME = 0.2f, REVEAL_TIME = 0.5f;

    /// <summary>
    /// Builds the default animation on an object: a controller with "Idle", "ToMatchmaking" and "ToGame",
    /// each transition sweeping a <see cref="VexaCameraTransitionCover"/> across the screen and back,
    /// calling the controller's covered moment and end. Returns the controller (also set as
    /// <see cref="transitionAnimator"/>).
    /// </summary>
    public static VexaCameraTransitionController Build(GameObject obj)
    {
        var cover = obj.GetComponent<VexaCameraTransitionCover>() ?? obj.AddComponent<VexaCameraTransitionCover>();
        var animator = obj.AddComponent<AnimationController>();
        var controller = obj.AddComponent<VexaCameraTransitionController>();
        controller.transitionAnimator = animator;
        animator.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).AddTrack((t, v) => Cover(t).Progress = v, 0, 0, 0, 0));
        foreach (var (trigger, style) in new[] { (TO_MATCHMAKING_TRANSITION_TRIGGER_NAME, 0), (TO_GAME_TRANSITION_TRIGGER_NAME, 1) })
        {
            var clip = new AnimationClip(trigger)
                .AddEvent(0f, t => Cover(t).Style = style)
                .AddTrack((t, v) => Cover(t).Progress = v, 0, 1, 0, COVER_TIME, Ease.InOutCubic)
                .AddTrack((t, v) => { if (v > 1) Cover(t).Progress = v; }, 1, 2, COVER_TIME + HOLD_TIME, REVEAL_TIME, Ease.InOutCubic)
                .AddEvent(COVER_TIME, t => t.Get<VexaCameraTransitionController>()?.OnEnteredSafeViewEvent())
                .AddEvent(COVER_TIME + HOLD_TIME + REVEAL_TIME, t => t.Get<VexaCameraTransitionController>()?.OnCompletedTransition());
            animator.AddState(trigger, clip);
            animator.AddTransition("Idle", trigger).OnTrigger(trigger);
            animator.AddTransition(trigger, "Idle");
        }
        return controller;
    }

    private static VexaCameraTransitionCover Cover(AnimationTarget t) => t.Get<VexaCameraTransitionCover>()!;
}
