using VexaRush.Core;
using VexaRush.Game.RoomCodes;
using VexaRush.Net;
using VexaRush.Services.Links;
using VexaRush.Services.Startup;

namespace VexaRush.Nav;

/// <summary>
/// The modals over the launchpad (<see cref="LocalState"/>): mode selection, character selection, options, the
/// room code and the invite prompt. It registers them and makes its first request, to <see cref="LocalState.None"/>,
/// after every system has started. A modal that is not set maps to nothing: requesting it shows no modal.
/// Invitation links come in here: the one the app was opened with and every one handed over while it runs.
/// </summary>
public sealed class VexaModalNavigator : ModalNavigatorSystem<LocalState>, IPostInitSystem
{
    public IState<LocalState>? modeSelect;
    public IState<LocalState>? characterSelect;
    public IState<LocalState>? optionsModal;
    public IState<LocalState>? roomCodeModal;
    public IState<LocalState>? inviteFriendsPrompt;

    private ReactiveNetworkingSystem? networkingSystem;
    private Session? session;

    public void PostInit()
    {
        networkingSystem = systems.GetSystem<ReactiveNetworkingSystem>();
        session = Runtime.GetService<Session>();
        if (session != null) session.OnOpenViaDeepLink += OnDeepLinkReceived;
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
        // A link that came before this scene (the one the app was opened with) is acted on now; one already acted
        // on in an earlier scene is not, or leaving a linked room would lead straight back into it.
        // Without one the navigator stays on None, asked for just above: asking again only logged a warning.
        if (session != null && session.LinkCount > session.LinksActedOn) OnDeepLinkReceived();
    }

    protected override void OnDestroy()
    {
        if (session != null) session.OnOpenViaDeepLink -= OnDeepLinkReceived;
    }

    /// <summary>
    /// An invitation link arrived: a link to the room the player is in changes nothing; otherwise the room-code
    /// modal joins the linked room, opened for it if it is not shown.
    /// </summary>
    public void OnDeepLinkReceived()
    {
        if (session == null) return;
        session.LinksActedOn = session.LinkCount;
        if (session.GetDeeplinkParameter(DeepLinkUtility.ACTION_KEY) != DeepLinkUtility.JOIN_SESSION_ACTION) return;
        var linked = session.GetDeeplinkParameter(DeepLinkUtility.SESSION_ID_KEY);
        var current = networkingSystem?.LastConnectedRoomCode;
        if (!string.IsNullOrEmpty(current) && PlayerText.RoomCode(linked) == current) return;
        if (CurrentState == LocalState.RoomCodeModal && roomCodeModal is VexaRoomCodeModalState shown)
            shown.JoinDeepLinkedRoom();
        else
            ChangeState(LocalState.RoomCodeModal, VexaRoomCodeModalState.JOIN_ROOM_ON_OPEN_DATA, TransitionType.IN_OUT);
    }
}
