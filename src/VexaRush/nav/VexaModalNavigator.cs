using Common.Navigator;
using Common.Systems;

namespace VexaRush;

/// <summary>
/// The modals over the launchpad (<see cref="LocalState"/>): mode selection, character selection, options, the
/// room code and the invite prompt. It registers them and makes its first request, to <see cref="LocalState.None"/>,
/// after every system has started. A modal that is not set maps to nothing: requesting it shows no modal.
/// </summary>
public sealed class VexaModalNavigator : ModalNavigatorSystem<LocalState>, IPostInitSystem
{
    public IState<LocalState>? modeSelect;
    public IState<LocalState>? characterSelect;
    public IState<LocalState>? optionsModal;
    public IState<LocalState>? roomCodeModal;
    public IState<LocalState>? inviteFriendsPrompt;

    public void PostInit()
    {
        Init(new Dictionary<LocalState, IState<LocalState>?>
        {
            [LocalState.None] = null,
            [LocalState.ModeSelect] = modeSelect,
            [LocalState.CharacterSelect] = characterSelect,
            [LocalState.OptionsModal] = optionsModal,
            [LocalState.RoomCodeModal] = roomCodeModal,
            [LocalState.InviteFriendsPrompt] = inviteFriendsPrompt,
        });
        ChangeState(LocalState.None, null, TransitionType.IN_OUT);
    }
}
