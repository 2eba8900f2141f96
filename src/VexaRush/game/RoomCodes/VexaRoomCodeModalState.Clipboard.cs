/*
 * Connects the room-code modal to the device clipboard. Pasting ends in the same Join as typing
 * and obeys the same two guards, while copying takes the last connected room code.
 */
using VexaRush.Engine;
using VexaRush.Services.Links;

namespace VexaRush.Game.RoomCodes;

public sealed partial class VexaRoomCodeModalState
{
    private void ShowPasteNotice()
    {
        var text = Runtime.GetService<IClipboard>()?.GetText() ?? "";
        pasteNotice?.SetActive(text.Trim().Length == VexaRush.Game.RoomCodes.RoomCodeGenerator.CODE_LENGTH || PlayerText.RoomCodeIn(text) != null);
    }

    public void OnInputFieldSelected() => ShowPasteNotice();

    public void OnPasteClicked()
    {
        pasteNotice?.SetActive(false);
        var text = Runtime.GetService<IClipboard>()?.GetText() ?? "";
        var shown = PlayerText.RoomCodeIn(text) ?? PlayerText.Shown(text, VexaRush.Game.RoomCodes.RoomCodeGenerator.CODE_LENGTH);
        if (roomCodeInputField != null) roomCodeInputField.Text = shown;
        // The field is already filled here, so a paste during a pending join still shows its text.
        if (shouldSuppressButtonClick || didInitiateRoomJoin) return;
        clickedJoin = true;
        if (string.IsNullOrWhiteSpace(text)) return;
        // Join gets the raw text, not the shown form, so its alert measures everything pasted.
        Join(text);
    }

    public void OnCopyClicked()
    {
        var code = Networking?.LastConnectedRoomCode ?? "";
        if (code.Length == 0) return;
        Runtime.GetService<IClipboard>()?.SetText(code);
        if (copyTooltip != null)
        {
            copyTooltip.Text = COPIED_TOOLTIP;
            copyTooltip.GameObject.SetActive(true);
            tooltipUntil = Runtime.Time.UnscaledTime + TooltipSeconds;
        }
    }
}
