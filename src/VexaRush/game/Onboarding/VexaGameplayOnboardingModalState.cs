using System.Collections;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;
using VexaRush.Nav;

namespace VexaRush.Game.Onboarding;

/// <summary>Spotlights the way into the first race.</summary>
public sealed class VexaGameplayOnboardingModalState : VexaGuidedStepState
{
    public const string PRESS_PLAY = "Press the big button to race: Space jumps.";
    public const string INVITE_FIRST = "Invite a friend, or set MODE to race with anyone.";

    public GameObject? raceSpotlight;
    public Label? text;
    private VexaHomeView? home;

    public override OnboardingState GetState() => OnboardingState.GameplayModal;

    protected override string Step => "2";

    protected override void OnEnter() => raceSpotlight?.SetActive(true);

    // Alone in a friends-only room the big button is held, so the hint says what opens it.
    protected override void OnUpdate()
    {
        if (text == null) return;
        home ??= Runtime.Scenes.ActiveScene.FindObjectOfType<VexaHomeView>();
        var wanted = home?.PlayWaitsForFriends == true ? INVITE_FIRST : PRESS_PLAY;
        if (text.Text != wanted) text.Text = wanted;
    }
}
