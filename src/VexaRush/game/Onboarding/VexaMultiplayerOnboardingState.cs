/*
 * Turns on the invite tooltip on entry and fills in the last connected room's code, while the base
 * class shows and hides the card around it.
 */
using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Nav;

namespace VexaRush.Game.Onboarding;

/// <summary>After the first race: invite a friend with the room's code.</summary>
public sealed class VexaMultiplayerOnboardingState : VexaGuidedStepState
{
    public GameObject? inviteAFriendTooltip;
    public Label? roomCodeLabel;

    public override OnboardingState GetState() => OnboardingState.MultiplayerModal;

    protected override string Step => "3";

    protected override void OnEnter()
    {
        inviteAFriendTooltip?.SetActive(true);
        // Read once per entry, so the label does not follow a later room change; without a
        // networking system or a code it is blanked.
        var code = (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaReactiveNetworkingSystem>()?.LastConnectedRoomCode;
        if (roomCodeLabel != null) roomCodeLabel.Text = string.IsNullOrEmpty(code) ? "" : code;
    }
}
