using System.Numerics;

namespace VexaRush.Rooms;

/// <summary>A networked object: made from a registered template name on every client of the room, owned by a
/// player or by the room (then driven by the current master).</summary>
public sealed class NetworkObject
{
    private readonly RoomClient client;

    internal NetworkObject(RoomClient client, int viewId, string templateName, Vector3 position, Quaternion rotation,
        int ownerActor, int creatorActor, object?[] creationData)
    {
        this.client = client;
        ViewId = viewId;
        TemplateName = templateName;
        Position = position;
        Rotation = rotation;
        OwnerActor = ownerActor;
        CreatorActor = creatorActor;
        CreationData = creationData;
    }

    /// <summary>The object's id, the same on every client.</summary>
    public int ViewId { get; }

    /// <summary>The template it was made from.</summary>
    public string TemplateName { get; }

    /// <summary>Where it was created.</summary>
    public Vector3 Position { get; }

    /// <summary>How it was rotated at creation.</summary>
    public Quaternion Rotation { get; }

    /// <summary>Actor number of the owning player; 0 for a room object.</summary>
    public int OwnerActor { get; }

    /// <summary>Actor number of the player who created it.</summary>
    public int CreatorActor { get; }

    /// <summary>The creation data given by its creator.</summary>
    public object?[] CreationData { get; }

    /// <summary>The object belongs to the room and is driven by the master.</summary>
    public bool IsRoomObject => OwnerActor == 0;

    /// <summary>This client drives the object: it owns it, or it is a room object and this client is master.</summary>
    public bool IsMine => IsRoomObject ? client.IsMasterClient : OwnerActor == client.LocalActorNumber;

    /// <summary>The last observed state received (or, on a late join, the last the server kept).</summary>
    public object?[]? LastState { get; internal set; }

    /// <summary>Server time at which <see cref="LastState"/> was sent.</summary>
    public double LastStateTime { get; internal set; }

    /// <summary>
    /// Called on the driving client at the serialisation rate to produce the object's observed state; return
    /// <see langword="null"/> to send nothing this time. Values must be of the kinds <see cref="PropertyTable"/> allows.
    /// </summary>
    public Func<object?[]?>? ObservedStateWriter { get; set; }
}
