/*
 * Collects which launchpad entries the player opened and reports them as a screen view.
 * TrackModalShown sets a click flag and, where needed, withdraws the ready state;
 * TrackHomeViewAnalytic sends the flags and clears them for the next report.
 */
using VexaRush.Engine;
using VexaRush.Nav;
using VexaRush.UI.Widgets;

namespace VexaRush.Game.Launchpad;

public partial class VexaHomeState
{
    public void TrackModalShown(LocalState state, object? args)
    {
        switch (state)
        {
            case LocalState.ModeSelect:
                clickedMode = true;
                UndoReadyEverywhere();
                break;
            case LocalState.CharacterSelect:
                // Ready is not undone here, as OnCharacterSelectLeave does that.
                clickedCharacter = true;
                break;
            case LocalState.OptionsModal:
                clickedOptions = true;
                UndoReadyEverywhere();
                break;
            case LocalState.RoomCodeModal:
                UndoReadyEverywhere();
                // A room code widget as argument counts as a room code click; null or anything
                // else counts as multiplayer.
                if (args is VexaWidget { WidgetType: var kind } && (kind & WidgetType.RoomCode) != 0) clickedRoomCode = true;
                else clickedMultiplayer = true;
                break;
        }
        if (clickedMultiplayer || clickedRoomCode || clickedMode || clickedCharacter || clickedOptions) TrackHomeViewAnalytic();
    }

    public void TrackHomeViewAnalytic()
    {
        try
        {
            analytics?.TrackScreenView("Viewed Home Screen", new Dictionary<string, object?>
            {
                ["clickedMultiplayer"] = clickedMultiplayer,
                ["clickedRoomCode"] = clickedRoomCode,
                ["clickedMode"] = clickedMode,
                ["clickedCharacter"] = clickedCharacter,
                ["clickedOptions"] = clickedOptions,
            });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
        // Runs after a failed send too, so old clicks do not leak into the next report.
        ClearAnalytics();
    }

    public void ClearAnalytics() => clickedMultiplayer = clickedRoomCode = clickedMode = clickedCharacter = clickedOptions = false;
}
