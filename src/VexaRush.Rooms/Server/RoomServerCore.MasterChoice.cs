using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

// Who is master of a room.
public sealed partial class RoomServerCore
{
    // The master is the first active player in join order; everyone active but `joining` (who learns it from the
    // join snapshot) is told when it changes.
    private void SelectMaster(ServerRoom room, Session? joining)
    {
        var current = room.Find(room.MasterActor);
        if (current is { Active: true })
            return;
        var next = room.Players.Find(p => p.Active);
        room.MasterActor = next?.Actor ?? 0;
        if (next != null)
        {
            log.Log(RoomLogLevel.Debug, $"room {room.Name}: master is now #{next.Actor}");
            Broadcast(room, new MasterSwitchedMessage { Actor = next.Actor }, joining);
        }
    }
}
