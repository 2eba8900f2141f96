using System.Numerics;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// Networked objects: created and destroyed here at once, elsewhere by message.
public sealed partial class RoomClient
{
    /// <summary>Creates a networked object owned by this client, from a template name. It exists here at once (no
    /// notification here) and on every other client, and late joiners, at their next dispatch.</summary>
    public NetworkObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null)
        => Create(templateName, position, rotation, data, roomObject: false);

    /// <summary>Creates a networked object owned by the room and driven by the current master. Master only.</summary>
    public NetworkObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation,
        object?[]? data = null)
        => IsMasterClient ? Create(templateName, position, rotation, data, roomObject: true) : null;

    private NetworkObject? Create(string templateName, Vector3 position, Quaternion rotation, object?[]? data,
        bool roomObject)
    {
        data ??= [];
        if (!InRoom || !ValidName(templateName) || data.Length > WireLimits.MaxArguments)
            return null;
        foreach (var d in data)
        {
            if (!PropertyTable.IsSupportedValue(d))
                return null;
        }

        var viewId = AllocateViewId();
        if (viewId == 0)
            return null;
        var obj = new NetworkObject(this, viewId, templateName, position, rotation,
            roomObject ? 0 : LocalActorNumber, LocalActorNumber, data);
        objects[viewId] = obj;
        outgoing.Add(new InstantiateMessage
        {
            ViewId = viewId,
            Template = templateName,
            Position = position,
            Rotation = rotation,
            RoomObject = roomObject,
            Data = data,
        });
        return obj;
    }

    private int AllocateViewId()
    {
        for (var tries = 0; tries < WireLimits.ViewIdBlock - 1; tries++)
        {
            var seq = nextViewSequence;
            nextViewSequence = nextViewSequence % (WireLimits.ViewIdBlock - 1) + 1;
            var id = LocalActorNumber * WireLimits.ViewIdBlock + seq;
            if (!objects.ContainsKey(id))
                return id;
        }

        return 0;
    }

    /// <summary>Destroys a networked object this client drives, for everyone. It is gone here at once (no
    /// notification here).</summary>
    public bool Destroy(NetworkObject obj)
    {
        if (!InRoom || !obj.IsMine || !objects.Remove(obj.ViewId))
            return false;
        outgoing.Add(new DestroyMessage { ViewId = obj.ViewId });
        return true;
    }

    private NetworkObject MakeObject(ObjectInfo info) =>
        new(this, info.ViewId, info.Template, info.Position, info.Rotation, info.OwnerActor, info.CreatorActor,
            info.Data)
        {
            LastState = info.LastState,
            LastStateTime = info.LastStateTime,
        };
}
