/*
 * Builds a one-line text snapshot of a room by comparing two views of it. Describe first writes
 * who is present and ready according to the master, then adds a section for each device from that
 * device's own client, records and screen, so a disagreement between them can be read side by
 * side.
 */
using System.Text;
using VexaRush.Game.Launchpad;
using VexaRush.Nav;

namespace VexaRush.Sim;

/// <summary>
/// What a room on the launchpad waits for, as its master's records and each device's screen say: who is not in
/// the room, whose ready flag is off on the master, and what each device's own launchpad shows and may press.
/// </summary>
public static class SimLaunchpad
{
    public static string Describe(SimRoom room)
    {
        var sb = new StringBuilder();
        var master = room.Devices.FirstOrDefault(d => !d.Gone && d.IsMaster);
        // Everything in the else branch reads net and props, so a master lacking either one also
        // gets the "no device" text.
        if (master?.Net is not { } net || master.RunnerProps is not { } props)
        {
            sb.Append("no device is the room's master");
        }
        else
        {
            sb.Append($"master {master.Name} on {master.Net.CurrentScreen}, mode {master.RoundProps?.Props.MatchmakingMode ?? "?"}");
            // Only users in the master's party are checked: if A is there and ready but B never
            // arrived, this gives "every human ready" and B is named under absent.
            var unready = net.PartyUsers.Where(u => !props.IsPlayerReady(u)).Select(u => u.UserId).ToList();
            sb.Append(unready.Count == 0 ? ", every human ready" : $", not ready: {string.Join(' ', unready)}");
            var absent = room.Devices.Where(d => !d.Gone && !net.PartyUsers.Any(u => u.UserId == d.UserId)).Select(d => d.Name).ToList();
            if (absent.Count > 0) sb.Append($", not in the master's room: {string.Join(' ', absent)}");
            // Gone devices count as known here, so a departed player the master still lists is no
            // stranger.
            var strangers = net.PartyUsers.Where(u => room.Devices.All(d => d.UserId != u.UserId)).Select(u => u.UserId).ToList();
            if (strangers.Count > 0) sb.Append($", strangers: {string.Join(' ', strangers)}");
        }
        sb.Append(room.EveryoneHere ? "; everyone here" : "; not everyone here");
        foreach (var d in room.Devices)
        {
            sb.Append("; ").Append(d.Name).Append(": ");
            if (d.Gone)
            {
                sb.Append("gone");
                continue;
            }
            // Written before the Net check, so a loading device still shows its alert.
            if (d.AlertShown is { } alert) sb.Append($"alert \"{alert}\" up, ");
            if (d.Net is not { } n)
            {
                sb.Append("loading");
                continue;
            }
            sb.Append($"{n.CurrentRoomState} in {n.LastConnectedRoomCode ?? "-"}");
            if (!string.IsNullOrEmpty(n.TargetRoomCode)) sb.Append($" to {n.TargetRoomCode}");
            sb.Append(d.IsMaster ? " (master)" : "");
            // This is the device's own copy of the records; without RunnerProps it reads as not
            // ready.
            bool recordReady = d.RunnerProps?.IsPlayerReady(n.LocalUser) ?? false;
            sb.Append(recordReady ? ", own record ready" : ", own record not ready");
            if (d.View is { CurrentState: States.Home, home: VexaHomeState home })
            {
                var button = home.ActionButton;
                // The suffixes are independent, so a button can read "hidden locked".
                string shown = button == null ? "no button" : $"{button.GameObject.Name}{(button.IsActiveAndEnabled ? "" : " hidden")}{(button.IsInteractable() ? "" : " locked")}";
                sb.Append($", launchpad {shown}, shows ready {home.homeView?.IsPlayerReady}, \"{d.Runtime.Scenes.ActiveScene.FindObjectOfType<LaunchpadStatusText>()?.Shown}\"");
                if (home.ModalNavigator is { CurrentState: var modal } && modal != LocalState.None) sb.Append($", modal {modal}");
            }
            else
            {
                sb.Append($", screen {d.SettledScreen?.ToString() ?? "changing"}");
            }
        }
        return sb.ToString();
    }
}
