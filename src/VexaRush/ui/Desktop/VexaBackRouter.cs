using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Matchmaking;
using VexaRush.Game.Onboarding;
using VexaRush.Game.Options;
using VexaRush.Game.RoomCodes;
using VexaRush.Nav;

namespace VexaRush.UI.Desktop;

/// <summary>
/// The game's answer to Back (Esc, the pad's B or Start) where no screen takes it itself: it closes the corner
/// menu's dialog or the open corner menu, else the modal over the launchpad, else opens the corner menu where it
/// is shown (the race and the end screen), else, on the launchpad, the options.
/// </summary>
public sealed class VexaBackRouter : Component
{
    private UIEventSystem? events;

    protected override void OnEnable()
    {
        events = UIEventSystem.For(Runtime);
        events.Cancelled += OnBack;
    }

    protected override void OnDisable()
    {
        if (events != null) events.Cancelled -= OnBack;
        events = null;
    }

    /// <summary>One press of Back.</summary>
    public void OnBack()
    {
        var corner = GameObject.Scene?.FindObjectOfType<CornerMenuWidget>();
        if (corner != null && corner.IsDialogShown)
        {
            corner.cancelButton?.Press();
            return;
        }
        if (corner != null && corner.IsOpen)
        {
            corner.Hide();
            return;
        }
        var systems = SystemsContainer.For(Runtime);
        if (!systems.Initialized) return;
        // A first-time player must give a name: Back does not skip it.
        if (systems.GetSystem<VexaOnboardingNavigator>() is { CurrentState: OnboardingState.UsernameModal }) return;
        var modals = systems.GetSystem<VexaModalNavigator>();
        if (modals is { isStateChangeRunning: true }) return;
        if (modals != null && modals.CurrentState != LocalState.None)
        {
            CloseModal(modals);
            return;
        }
        if (corner != null && corner.menuRoot is { ActiveSelf: true })
        {
            corner.Show();
            return;
        }
        // On the launchpad with nothing open, Back opens the options (the desktop's Escape menu).
        if (GameObject.Scene?.FindObjectOfType<VexaNavigatorView>() is { isStateChangeRunning: false, CurrentState: States.Home, home: VexaHomeState home })
            home.OnOptionsClicked();
    }

    /// <summary>Closes the open modal as its own back button would, so that each keeps its rules.</summary>
    private static void CloseModal(VexaModalNavigator modals)
    {
        switch (modals.CurrentState)
        {
            case LocalState.RoomCodeModal when modals.roomCodeModal is VexaRoomCodeModalState roomCode:
                if (roomCode.leaveRoomModal is { ActiveSelf: true }) roomCode.OnLeaveCancelClicked();
                else roomCode.OnBackClicked();
                break;
            case LocalState.OptionsModal when modals.optionsModal is VexaOptionsState options:
                options.OnBackClicked();
                break;
            case LocalState.ModeSelect when modals.modeSelect is VexaMatchmakingModeSelectionState mode:
                mode.OnBackClicked();
                break;
            case LocalState.CharacterSelect when modals.characterSelect is VexaCharacterSelectState select:
                // During the first run's character step the selection is left only by trying another look.
                if (select.backButton is not { Interactable: false }) select.OnBackClicked();
                break;
            default:
                modals.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
                break;
        }
    }
}
