using System.Numerics;

namespace VexaRush.Rooms.Wire;

/// <summary>A participant as a join snapshot and an arrival carry it.</summary>
public sealed class PlayerInfo : IWireRecord
{
    /// <summary>The player's actor number in the room (1 up, at most <see cref="WireLimits.MaxActorNumber"/>).</summary>
    public int Actor;
    /// <summary>The player's user id; empty for others when the room does not publish user ids. At most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string UserId = "";
    /// <summary>The name others see; at most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string Nickname = "";
    /// <summary>The player dropped or left and its place is held for the player time-to-live.</summary>
    public bool Inactive;

    void IWireRecord.Fields(ref WireFields f)
    {
        f.Int(ref Actor);
        f.Text(ref UserId, WireLimits.MaxNameBytes);
        f.Text(ref Nickname, WireLimits.MaxNameBytes);
        f.Bool(ref Inactive);
    }
}

/// <summary>A networked object as a join snapshot and a creation carry it, with the last observed state relayed.</summary>
public sealed class ObjectInfo : IWireRecord
{
    /// <summary>The object's view id, in its creator's block of <see cref="WireLimits.ViewIdBlock"/> ids.</summary>
    public int ViewId;
    /// <summary>The template the object is copied from; at most <see cref="WireLimits.MaxNameBytes"/> UTF-8 bytes.</summary>
    public string Template = "";
    /// <summary>Where the object was created, in world units.</summary>
    public Vector3 Position;
    /// <summary>The object's rotation at creation.</summary>
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>The actor that drives the object and sends its observed state; 0 for a room object (the master drives it).</summary>
    public int OwnerActor;
    /// <summary>The actor that created the object.</summary>
    public int CreatorActor;
    /// <summary>The creation data, at most <see cref="WireLimits.MaxArguments"/> values.</summary>
    public object?[] Data = [];
    /// <summary>The last observed state relayed for the object, or none yet.</summary>
    public object?[]? LastState;
    /// <summary>The server time, in seconds, at which <see cref="LastState"/> was sent.</summary>
    public double LastStateTime;

    void IWireRecord.Fields(ref WireFields f)
    {
        f.Int(ref ViewId);
        f.Text(ref Template, WireLimits.MaxNameBytes);
        f.Vector(ref Position);
        f.Rotation(ref Rotation);
        f.Int(ref OwnerActor);
        f.Int(ref CreatorActor);
        f.Values(ref Data);
        f.OptionalValues(ref LastState);
        f.Double(ref LastStateTime);
    }
}
