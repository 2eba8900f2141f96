/*
 * Writes the code label and the status line, where a timed notice takes the place of the resting
 * hint until Update sees its deadline pass.
 */
using VexaRush.Engine;

namespace VexaRush.Game.RoomCodes;

public sealed partial class VexaRoomCodeModalState
{
    private const string DefaultStatus = "Friends join with this code";

    public void UpdateUI()
    {
        if (joinRoomButton != null && !didInitiateRoomJoin) joinRoomButton.Interactable = true;
        if (roomCodeLabel != null) roomCodeLabel.Text = Networking?.LastConnectedRoomCode is { Length: > 0 } code ? code : "······";
        // A running notice or a pending join keeps its text.
        if (statusLabel != null && statusUntil == 0 && !didInitiateRoomJoin) statusLabel.Text = DefaultStatus;
    }

    /// <summary>The colour a passing notice (the invitation copied) stands out in against the resting hint.</summary>
    public Color noticeColor = new(255, 196, 87);
    private Color? restingColor;

    private void SetStatus(string text, float seconds)
    {
        if (statusLabel == null) return;
        // Captured before the first recolouring; read later, it could be the notice colour.
        restingColor ??= statusLabel.Color;
        statusLabel.Text = text;
        statusLabel.Color = seconds > 0 ? noticeColor : restingColor.Value;
        // Zero means the text has no deadline.
        statusUntil = seconds > 0 ? Runtime.Time.UnscaledTime + seconds : 0;
    }
}
