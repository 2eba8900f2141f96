using VexaRush.Engine;
using VexaRush.Engine.Animation;

namespace VexaRush.Nav;

/// <summary>
/// A transition piece that plays the state "TransitionIn" (or "TransitionOut") on its animation
/// controllers together with its in (or out) timelines, and ends when the longest of them has.
/// Controllers without the state are skipped; with nothing to play it ends after one frame.
/// </summary>
public sealed class AnimationTransition : Component, ITransitionIn, ITransitionOut
{
    public const string TRANSITION_IN_KEY = "TransitionIn";
    public const string TRANSITION_OUT_KEY = "TransitionOut";

    public AnimationController[] animators = Array.Empty<AnimationController>();
    public TimelinePlayer[] inDirectors = Array.Empty<TimelinePlayer>();
    public TimelinePlayer[] outDirectors = Array.Empty<TimelinePlayer>();

    public Routine TransitionIn() => new(Both(TRANSITION_IN_KEY, true));
    public Routine TransitionOut() => new(Both(TRANSITION_OUT_KEY, false));

    private IEnumerator<object?> Both(string key, bool isIn)
    {
        // Started by the routine that runs this one (the navigator's), so a piece on a state that is
        // already hidden still plays.
        yield return NavigatorUtility.RunTogether(PlayAnimation(key), PlayPlayable(isIn));
    }

    public Routine PlayAnimation(string key) => new(PlayAnimationBody(key));

    private IEnumerator<object?> PlayAnimationBody(string key)
    {
        float longest = 0;
        foreach (var animator in animators)
        {
            if (animator == null || !animator.HasState(0, key)) continue;
            animator.Play(key, 0);
            longest = Math.Max(longest, animator.GetCurrentStateInfo(0).Length);
        }
        yield return new WaitForSeconds(longest);
    }

    public Routine PlayPlayable(bool isIn) => new(PlayPlayableBody(isIn));

    private IEnumerator<object?> PlayPlayableBody(bool isIn)
    {
        float longest = 0;
        foreach (var director in isIn ? inDirectors : outDirectors)
        {
            if (director == null) continue;
            director.Play();
            longest = Math.Max(longest, director.Duration);
        }
        yield return new WaitForSeconds(longest);
    }
}
