using Common.ReactiveNetworking;
using Common.Systems;
using VexaRush.Engine;

namespace Common;

/// <summary>
/// Takes the player into the room of an invitation link: one the app was opened with (once the first room has
/// been reached) and one that arrives while the game runs (a second start handing its link over). A link to
/// the room the player is already in changes nothing.
/// </summary>
public sealed class DeepLinkRoomJoin : Component
{
    private Session? session;
    private string? pendingCode;

    protected override void Start()
    {
        session = Runtime.GetService<Session>();
        if (session == null) return;
        session.OnOpenViaDeepLink += OnLink;
        // A link that arrived before this scene (the one the app was opened with) is acted on now.
        if (session.LinkCount > session.LinksActedOn) OnLink();
    }

    protected override void OnDestroy()
    {
        if (session != null) session.OnOpenViaDeepLink -= OnLink;
    }

    private void OnLink()
    {
        session!.LinksActedOn = session.LinkCount;
        if (session.GetDeeplinkParameter(DeepLinkUtility.ACTION_KEY) != DeepLinkUtility.JOIN_SESSION_ACTION) return;
        var code = session.GetDeeplinkParameter(DeepLinkUtility.SESSION_ID_KEY);
        if (string.IsNullOrEmpty(code)) return;
        pendingCode = PlayerText.RoomCode(code);
        if (pendingCode == null) Runtime.Log.Warning("The link's room code is not a room code: " + PlayerText.Shown(code));
    }

    protected override void Update()
    {
        if (pendingCode == null) return;
        var systems = SystemsContainer.For(Runtime);
        var net = systems.Initialized ? systems.GetSystem<ReactiveNetworkingSystem>() : null;
        // Wait until the device has arrived somewhere: a join asked for mid-arrival would be overwritten.
        if (net == null || net.CurrentRoomState != ReactiveNetworkingSystem.RoomState.IN_ROOM || net.TargetRoomCode != "") return;
        var code = pendingCode;
        pendingCode = null;
        if (code == net.LastConnectedRoomCode) return;
        Runtime.Log.Info("Joining the room of the link: " + code);
        net.JoinRoom(code);
    }
}
