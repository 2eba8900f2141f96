/*
 * Drives the matchmaking scenery by firing animation triggers. A skin is turned into an index by
 * the skin system, and that index picks the background's trigger from an array in the same order,
 * while the other controllers get the shared match-found trigger. Reset clears those triggers and
 * sends the controllers back to their default states, ready for another round.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Game.Records;
using VexaRush.Race;

namespace VexaRush.Game.Matchmaking;

/// <summary>The matchmaking background: one trigger per course skin for the round's look, and "MatchFound" on all its controllers.</summary>
public sealed class VexaMatchmakingBGController : Component
{
    public const string MATCH_FOUND_ANIM_TRIGGER = "MatchFound";

    public SystemsContainer? systems;
    public AnimationController? backgroundAnimator;
    public AnimationController[] animators = Array.Empty<AnimationController>();
    /// <summary>One trigger name per course skin, in the order of the skins.</summary>
    public string[] sceneBackgroundAnimTrigger = Array.Empty<string>();
    private VexaSceneSkinSystem? sceneSkinSystem;

    /// <summary>
    /// Looked up on first use and then kept. A lookup that finds nothing is tried again on the next
    /// access.
    /// </summary>
    private VexaSceneSkinSystem? SkinSystem => sceneSkinSystem ??= (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaSceneSkinSystem>();

    public void ShowMatchFoundBackgroundForSkin(VexaSceneSkin? skin)
    {
        // A null skin or a missing skin system gives -1. The background then keeps its current
        // look, but the other controllers still play their match-found animation.
        int index = skin != null && SkinSystem != null ? SkinSystem.GetIndexForSkin(skin) : -1;
        if (index >= 0 && index < sceneBackgroundAnimTrigger.Length) backgroundAnimator?.SetTrigger(sceneBackgroundAnimTrigger[index]);
        foreach (var a in animators) a.SetTrigger(MATCH_FOUND_ANIM_TRIGGER);
    }

    public void ShowMatchFoundBackground()
    {
        backgroundAnimator?.SetTrigger(MATCH_FOUND_ANIM_TRIGGER);
        foreach (var a in animators) a.SetTrigger(MATCH_FOUND_ANIM_TRIGGER);
    }

    /// <summary>
    /// Triggers are cleared before the default state is played, so one left pending cannot pull a
    /// controller straight out of it again. Controllers without a default state only have their
    /// triggers cleared.
    /// </summary>
    public void Reset()
    {
        if (backgroundAnimator != null)
        {
            backgroundAnimator.ResetTrigger(MATCH_FOUND_ANIM_TRIGGER);
            foreach (var t in sceneBackgroundAnimTrigger) backgroundAnimator.ResetTrigger(t);
            if (backgroundAnimator.DefaultState is { } start) backgroundAnimator.Play(start);
        }
        foreach (var a in animators)
        {
            a.ResetTrigger(MATCH_FOUND_ANIM_TRIGGER);
            if (a.DefaultState is { } start) a.Play(start);
        }
    }
}
