/*
 * Builds the joined room in full, with players, properties, master and objects, before any
 * listener hears of it, then raises created, joined and one call per object, in that order.
 * ApplyProperties merges later changes into the same table.
 */
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// The room as the join snapshot gives it, and property changes applied to it.
public sealed partial class RoomClient
{
    // Parts of a join snapshot that came before its last message.
    private JoinedPartMessage snapshotParts = new();

    private void HandleJoined(JoinedMessage joined)
    {
        // Must come first: it clears the old objects and sets the local actor number to 0.
        LeaveRoomLocally();
        var room = new Room(joined.RoomName, joined.Options);
        LocalPlayer.ActorNumber = joined.LocalActor;
        nextViewSequence = 1;
        foreach (var info in joined.Players)
        {
            if (info.Actor == joined.LocalActor)
            {
                LocalPlayer.IsInactive = false;
                // The existing LocalPlayer is listed, not a copy, so changes made through either
                // are the same.
                room.PlayerList.Add(LocalPlayer);
            }
            else
            {
                room.PlayerList.Add(new RoomPlayer(info.Actor, info.UserId, info.Nickname, isLocal: false)
                {
                    IsInactive = info.Inactive,
                });
            }
        }

        foreach (var (key, value) in joined.Properties)
            room.Properties[key] = value;
        CurrentRoom = room;
        SetMaster(joined.MasterActor);
        var arrived = new List<NetworkObject>(joined.Objects.Count);
        foreach (var info in joined.Objects)
        {
            var obj = MakeObject(info);
            objects[obj.ViewId] = obj;
            arrived.Add(obj);
        }

        State = ClientState.Joined;
        nextSerializeAt = clock.Now;
        lastRoomName = room.Name;
        if (joined.Created)
            Raise(l => l.OnCreatedRoom());
        Raise(l => l.OnJoinedRoom());
        foreach (var obj in arrived)
        {
            // A listener called earlier in this method may have caused the object's removal.
            if (objects.ContainsKey(obj.ViewId))
                Raise(l => l.OnObjectInstantiated(obj));
        }
    }

    private static void ApplyProperties(Room room, PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            // Without DeleteNullProperties the key stays, holding null.
            if (value == null && room.Options.DeleteNullProperties)
                room.Properties.Remove(key);
            else
                room.Properties[key] = value;
        }
    }
}
