/*
 * Puts a confirmation step before leaving the room: the leave button only opens a panel, and
 * confirming leaves the room and then closes the modal.
 */
namespace VexaRush.Game.RoomCodes;

public sealed partial class VexaRoomCodeModalState
{
    public void OnLeaveClicked()
    {
        if (shouldSuppressButtonClick) return;
        clickedLeave = true;
        leaveRoomModal?.SetActive(true);
    }

    public void OnLeaveConfirmedClicked()
    {
        leaveRoomModal?.SetActive(false);
        Networking?.LeaveRoom();
        Close();
    }

    public void OnLeaveCancelClicked() => leaveRoomModal?.SetActive(false);
}
