using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;

namespace VexaRush.Game.RoomCodes;

public sealed partial class VexaRoomCodeModalState
{
    public void OnRoomCodeSubmit(string text) => OnJoinRoomClicked(true);

    public void OnJoinRoomClicked(bool isInputFieldSubmit)
    {
        if (shouldSuppressButtonClick || didInitiateRoomJoin) return;
        clickedJoin = true;
        var typed = roomCodeInputField?.Text ?? "";
        if (string.IsNullOrWhiteSpace(typed)) return;
        Join(typed);
    }

    /// <summary>Joins the room a typed or pasted text names: a text that is no code gets the alert at once, with
    /// no request to the server.</summary>
    private void Join(string typed)
    {
        var net = Networking;
        if (net == null) return;
        var code = PlayerText.RoomCodeIn(typed);
        if (code == null)
        {
            ShowNotACode(typed);
            return;
        }
        if (!net.JoinRoom(code))
        {
            Close();
            return;
        }
        didInitiateRoomJoin = true;
        if (joinRoomButton != null) joinRoomButton.Interactable = false;
        shouldSuppressButtonClick = true;
        SetStatus("Joining room " + code + "…", 0);
    }

    /// <summary>The alert for a text no room can have: its length when that is what is wrong, else that no such room exists.</summary>
    private void ShowNotACode(string text)
    {
        // Counted as the player sees it: characters that are not drawn do not count.
        var visible = PlayerText.Shown(text, int.MaxValue - 1);
        var message = visible.Length != RoomCodeGenerator.CODE_LENGTH && !visible.Contains("://", StringComparison.Ordinal)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, CODE_LENGTH_MESSAGE, PlayerText.Shown(visible), visible.Length)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, ROOM_DOES_NOT_EXIST_MESSAGE, PlayerText.Shown(visible));
        Alert(message);
    }

    /// <summary>The failed-join alert, through the scene's native alerts (a bare device shows the dialog itself).</summary>
    private void Alert(string message)
    {
        if (Systems.GetSystem<NativeNotificationSystem>() is { } alerts) alerts.Notify(FAILED_TO_JOIN_TITLE, message, new[] { FAILED_TO_JOIN_BUTTON });
        else NativeAlert.For(Runtime).Show(FAILED_TO_JOIN_TITLE, message, FAILED_TO_JOIN_BUTTON);
    }

    private void OnRoomJoin(string roomName)
    {
        Runtime.Log.Info("VexaRoomCodeModalState.OnRoomJoin");
        if (didInitiateRoomJoin)
        {
            didInitiateRoomJoin = false;
            Close();
        }
        if (joinRoomButton != null) joinRoomButton.Interactable = true;
        if (roomCodeInputField != null) roomCodeInputField.Text = "";
        UpdateUI();
        shouldSuppressButtonClick = false;
    }

    private void OnRoomJoinFailed()
    {
        Runtime.Log.Info("VexaRoomCodeModalState.OnRoomJoinFailed");
        if (didInitiateRoomJoin)
        {
            didInitiateRoomJoin = false;
            var target = PlayerText.Shown(Networking?.TargetRoomCode);
            Alert(string.Format(System.Globalization.CultureInfo.InvariantCulture, ROOM_DOES_NOT_EXIST_MESSAGE, target));
            if (joinRoomButton != null) joinRoomButton.Interactable = true;
            SetStatus(DefaultStatus, 0);
        }
        shouldSuppressButtonClick = false;
    }

    /// <summary>The room of the link the app was brought forward with, unless the player is in it or on the way.</summary>
    public void JoinDeepLinkedRoom()
    {
        var net = Networking;
        var session = Runtime.GetService<INetworkSession>();
        if (net == null) return;
        var raw = session?.GetDeeplinkParameter(DeepLinkUtility.SESSION_ID_KEY);
        var linked = PlayerText.RoomCode(raw);
        if (linked != null && (linked == net.LastConnectedRoomCode || linked == net.TargetRoomCode)) return;
        if (linked == null && !string.IsNullOrEmpty(raw))
        {
            // A link whose code no room can have fails here, as a typed one does, without asking the server.
            Runtime.Log.Warning("The link's room code is not a room code: " + PlayerText.ShownFromLink(raw));
            ShowNotACode(PlayerText.ShownFromLink(raw, int.MaxValue - 1));
            return;
        }
        if (!net.TryJoinOrCreateFromDeepLink()) return;
        if (linked != null) Runtime.Log.Info("Joining the room of the link: " + linked);
        didInitiateRoomJoin = true;
    }
}
