using System.Numerics;

namespace VexaRush.Rooms.Wire;

#pragma warning disable CS1591 // record fields are documented in docs/protocol.md
/// <summary>A participant as a join snapshot and an arrival carry it.</summary>
public sealed class PlayerInfo : IWireRecord
{
    public int Actor;
    public string UserId = "";
    public string Nickname = "";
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
    public int ViewId;
    public string Template = "";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public int OwnerActor;
    public int CreatorActor;
    public object?[] Data = [];
    public object?[]? LastState;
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
#pragma warning restore CS1591
