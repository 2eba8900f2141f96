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
    // Each modal is made when first shown or asked for (the builder defers them), so a device that never opens one
    // never holds its objects.
    public IState<LocalState>? modeSelect { get => StateFor(LocalState.ModeSelect); set => SetState(LocalState.ModeSelect, value); }
    public IState<LocalState>? characterSelect { get => StateFor(LocalState.CharacterSelect); set => SetState(LocalState.CharacterSelect, value); }
    public IState<LocalState>? optionsModal { get => StateFor(LocalState.OptionsModal); set => SetState(LocalState.OptionsModal, value); }
    public IState<LocalState>? roomCodeModal { get => StateFor(LocalState.RoomCodeModal); set => SetState(LocalState.RoomCodeModal, value); }
    public IState<LocalState>? inviteFriendsPrompt { get => StateFor(LocalState.InviteFriendsPrompt); set => SetState(LocalState.InviteFriendsPrompt, value); }

    private ReactiveNetworkingSystem? networkingSystem;
    private Session? session;

    public void PostInit()
    {
        networkingSystem = systems.GetSystem<ReactiveNetworkingSystem>();
        session = Runtime.GetService<Session>();
        if (session != null) session.OnOpenViaDeepLink += OnDeepLinkReceived;
        InitDeclared(LocalState.None, LocalState.ModeSelect, LocalState.CharacterSelect, LocalState.OptionsModal,
            LocalState.RoomCodeModal, LocalState.InviteFriendsPrompt);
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
