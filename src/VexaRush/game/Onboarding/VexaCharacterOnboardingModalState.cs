/*
 * Shows one of two hints, picked on entry from the navigator's character flag. With the flag false
 * it shows the character button's hint and sets the flag; an entry that finds it true shows the
 * swipe hint instead. Leaving hides both.
 */
using System.Collections;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Nav;

namespace VexaRush.Game.Onboarding;

/// <summary>Points at the character button; the second time (the selection is open and idle) at the swipe.</summary>
public sealed class VexaCharacterOnboardingModalState : VexaGuidedStepState
{
    public GameObject? characterSelectContainer, swipeCharacterContainer;

    public override OnboardingState GetState() => OnboardingState.CharacterModal;

    protected override string Step => "1";

    protected override void OnEnter()
    {
        var navigator = Navigator;
        // Read before the flag is set below: in the other order the first entry would show the
        // swipe hint. Without a navigator this is false.
        bool again = navigator is { IsCharacterOnboardingActive: true };
        swipeCharacterContainer?.SetActive(again);
        characterSelectContainer?.SetActive(!again);
        if (navigator != null) navigator.IsCharacterOnboardingActive = true;
    }

    protected override void OnExit() => ResetContainerVisibility();

    /// <summary>
    /// Widens the base rule, which allows no modal, because the swipe hint belongs over the open
    /// selection.
    /// </summary>
    protected override bool ShowsOver(LocalState modal) => modal is LocalState.None or LocalState.CharacterSelect;

    public void ResetContainerVisibility()
    {
        characterSelectContainer?.SetActive(false);
        swipeCharacterContainer?.SetActive(false);
    }
}
