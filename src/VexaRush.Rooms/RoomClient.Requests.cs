using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// What a device asks of its room: create, join, leave, write properties, call remotely.
public sealed partial class RoomClient
{
    /// <summary>Asks to create a room and join it. Later <see cref="IRoomListener.OnCreatedRoom"/> and
    /// <see cref="IRoomListener.OnJoinedRoom"/>, or <see cref="IRoomListener.OnCreateRoomFailed"/>.</summary>
    public bool CreateRoom(string name, RoomOptions options)
    {
        if (State != ClientState.ConnectedToMaster || !ValidName(name))
            return false;
        outgoing.Add(new CreateRoomMessage { Name = name, Options = options });
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Asks to join a room by name. Later exactly one of <see cref="IRoomListener.OnJoinedRoom"/> or
    /// <see cref="IRoomListener.OnJoinRoomFailed"/>. A user who holds an inactive place there takes it back.</summary>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || !ValidName(name))
            return false;
        if (Settings.Locator != null)
            return JoinThroughLocator(name);
        outgoing.Add(new JoinRoomMessage { Name = name });
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Asks to take back this user's inactive place in a room (same actor number and objects).</summary>
    public bool RejoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || !ValidName(name))
            return false;
        outgoing.Add(new JoinRoomMessage { Name = name, Rejoin = true });
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room. With <paramref name="becomeInactive"/> the place is kept for the player
    /// time-to-live. Later <see cref="IRoomListener.OnLeftRoom"/>, then <see cref="IRoomListener.OnConnectedToMaster"/>.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (State != ClientState.Joined)
            return false;
        outgoing.Add(new LeaveRoomMessage { BecomeInactive = becomeInactive });
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>
    /// Writes room properties in one batch (an entry with a null value deletes the key). The change comes back as
    /// <see cref="IRoomListener.OnRoomPropertiesChanged"/> on every client, this one included, after the room's copy is
    /// updated. Only the master may write keys other than those starting "transaction_". False when not in a room, the
    /// batch is empty, or a value is of a kind the wire does not carry.
    /// </summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom || changes.Count == 0 || changes.Count > WireLimits.MaxPropertiesPerWrite)
            return false;
        foreach (var value in changes.Values)
        {
            if (!PropertyTable.IsSupportedValue(value))
                return false;
        }

        outgoing.Add(new SetPropertiesMessage { Properties = new PropertyTable(changes) });
        return true;
    }

    /// <summary>
    /// Makes a remote call by name on a view. <see cref="RpcTarget.All"/> includes this client, whose copy is
    /// dispatched at its next <see cref="Service"/>. Delivered with the sender's user id and the server time of sending.
    /// </summary>
    public bool Rpc(int viewId, string name, RpcTarget target, params object?[] args)
    {
        if (!InRoom || !ValidName(name) || args.Length > WireLimits.MaxArguments)
            return false;
        foreach (var a in args)
        {
            if (!PropertyTable.IsSupportedValue(a))
                return false;
        }

        var sent = ServerTime;
        outgoing.Add(new RpcMessage { ViewId = viewId, Name = name, Target = target, SentTime = sent, Args = args });
        if (target == RpcTarget.All)
        {
            var call = new RpcCall(viewId, name, args, LocalPlayer, UserId, sent);
            localNotifications.Enqueue(l => l.OnRpc(call));
        }

        return true;
    }

    private static bool ValidName(string? name) =>
        !string.IsNullOrEmpty(name) && System.Text.Encoding.UTF8.GetByteCount(name) <= WireLimits.MaxNameBytes;
}
