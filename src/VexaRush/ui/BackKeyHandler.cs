using Common;
using Common.Navigator;
using Common.Systems;
using VexaRush.Engine;

namespace VexaRush;

/// <summary>
/// The desktop's back key: it closes the open modal (as its own back button would), and with none open it opens the
/// corner menu during a race and the options on the launchpad.
/// </summary>
public sealed class BackKeyHandler : Component
{
    public SystemsContainer? systems;

    /// <summary>Whether back was pressed this frame: Escape, until the device's key bindings name a Back action.</summary>
    public Func<Runtime, bool> BackPressed = rt => rt.Input.GetKeyDown(Key.Escape);

    private SystemsContainer Systems => systems ??= SystemsContainer.For(Runtime);

    private bool alertWasUp, wasTyping;

    protected override void Update()
    {
        // The alert and a text field being edited take the same key: the press that closed the alert or undid
        // the typing this frame must not also act here.
        bool alertUp = NativeAlert.For(Runtime).IsShowing;
        bool typing = VexaRush.Engine.UI.UIEventSystem.Of(Runtime).IsTyping;
        if (BackPressed(Runtime) && !alertUp && !alertWasUp && !typing && !wasTyping) Back();
        alertWasUp = alertUp;
        wasTyping = typing;
    }

    public void Back()
    {
        // The alert answers the key itself; a name must be given; a running change finishes first.
        if (NativeAlert.For(Runtime).IsShowing) return;
        var onboarding = Systems.GetSystem<VexaOnboardingNavigator>();
        if (onboarding is { CurrentState: OnboardingState.UsernameModal }) return;
        var modals = Systems.GetSystem<VexaModalNavigator>();
        if (modals is { isStateChangeRunning: true }) return;
        if (modals != null && modals.CurrentState != LocalState.None)
        {
            CloseModal(modals);
            return;
        }
        var scene = Runtime.Scenes.ActiveScene;
        var view = scene.FindObjectOfType<VexaNavigatorView>();
        if (view is not { isStateChangeRunning: false }) return;
        switch (view.CurrentState)
        {
            case States.Gameplay:
                if (scene.FindObjectOfType<CornerMenuWidget>() is { menuRoot.ActiveInHierarchy: true } menu) menu.Back();
                break;
            case States.Home:
                if (view.home is VexaHomeState home) home.OnOptionsClicked();
                break;
        }
    }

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
            case LocalState.CharacterSelect when modals.characterSelect is PaletteCardModal card:
                // During the first run's character step the card is left only by picking a colour.
                if (!card.IsLockedForOnboarding) card.Close();
                break;
            default:
                modals.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
                break;
        }
    }
}
