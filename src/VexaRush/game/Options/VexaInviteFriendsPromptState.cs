/*
 * Offers two ways out of a prompt: inviting opens the room code modal, skipping closes the prompt
 * and then marks the player ready through a callback. That callback arrives in the data given to
 * Enter and is held until Exit or an invite click clears it.
 */
using System.Collections;
using System.Reflection;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;
using VexaRush.Nav;

namespace VexaRush.Game.Options;

/// <summary>Before the first race: invite friends first, or skip and be ready.</summary>
public sealed class VexaInviteFriendsPromptState : Component, IState<LocalState>
{
    public SystemsContainer? systems;
    public GameObject? viewRoot;
    public Button? inviteButton, skipButton;

    private VexaHomeState.NavigatorData? homeStateNavigatorData;
    private bool wired;

    public LocalState GetState() => LocalState.InviteFriendsPrompt;

    private VexaModalNavigator? ModalNavigator => (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaModalNavigator>();

    protected override void OnEnable()
    {
        // Enabling can happen more than once; a second subscription would run each click twice.
        if (wired) return;
        wired = true;
        if (inviteButton != null) inviteButton.OnClick += OnInviteFriendClicked;
        if (skipButton != null) skipButton.OnClick += OnSkipButtonClicked;
    }

    public Routine Enter(object? data)
    {
        // Data that is null or of another type becomes null, and skipping then just closes the
        // prompt.
        homeStateNavigatorData = data as VexaHomeState.NavigatorData;
        viewRoot?.SetActive(true);
        return new(Done());
    }

    public Routine Exit()
    {
        homeStateNavigatorData = null;
        viewRoot?.SetActive(false);
        return new(Done());
    }

    private static IEnumerator Done()
    {
        yield break;
    }

    public void OnInviteFriendClicked()
    {
        // The player is not marked ready: inviting comes first.
        homeStateNavigatorData = null;
        ModalNavigator?.ChangeState(LocalState.RoomCodeModal, null, TransitionType.IN_OUT);
    }

    public void OnSkipButtonClicked()
    {
        // Copied before the state change, because Exit clears the field and the ready callback
        // would be lost with it.
        var data = homeStateNavigatorData;
        ModalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
        data?.OnSetPlayerReady?.Invoke();
    }
}
