/*
 * Applies arrivals, departures and master changes to CurrentRoom, updating its player list before
 * listeners are notified. Arrivals and departures without a room are ignored, while SetMaster
 * requires one.
 */
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// Players arriving, leaving and the master changing.
public sealed partial class RoomClient
{
    private void HandlePlayerEntered(PlayerInfo info)
    {
        var room = CurrentRoom;
        if (room == null)
            return;
        var player = room.GetPlayer(info.Actor);
        if (player == null)
        {
            player = new RoomPlayer(info.Actor, info.UserId, info.Nickname, isLocal: false);
            // Keeps ascending actor numbers: 2 arriving among 1, 3, 4 goes in at index 1; with no
            // higher number FindIndex gives -1 and the player is appended.
            var index = room.PlayerList.FindIndex(p => p.ActorNumber > info.Actor);
            room.PlayerList.Insert(index < 0 ? room.PlayerList.Count : index, player);
        }
        else
        {
            // A returning player keeps the same RoomPlayer object and list position.
            player.UserId = info.UserId;
            player.NickName = info.Nickname;
        }

        player.IsInactive = false;
        Raise(l => l.OnPlayerEnteredRoom(player));
    }

    private void HandlePlayerLeft(PlayerLeftMessage left)
    {
        var room = CurrentRoom;
        var player = room?.GetPlayer(left.Actor);
        if (room == null || player == null || player.IsLocal)
            return;
        // Read before IsInactive is set below, or a player turning inactive would go unreported.
        var wasActive = !player.IsInactive;
        if (left.Inactive)
            player.IsInactive = true;
        else
            room.PlayerList.Remove(player);
        // An inactive player whose place expires was already reported as gone when they became inactive.
        if (wasActive)
            Raise(l => l.OnPlayerLeftRoom(player));
    }

    private void SetMaster(int actor)
    {
        var room = CurrentRoom!;
        // Stays null, with every flag cleared, if no listed player has this actor number.
        room.Master = null;
        foreach (var p in room.PlayerList)
        {
            p.IsMasterClient = p.ActorNumber == actor;
            if (p.IsMasterClient)
                room.Master = p;
        }
    }
}
