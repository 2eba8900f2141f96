namespace VexaRush.Rooms;

/// <summary>A remote call as delivered.</summary>
/// <param name="ViewId">The view the call is made on.</param>
/// <param name="Name">The call's name.</param>
/// <param name="Args">Its arguments.</param>
/// <param name="Sender">The sending player, or none if it has left since.</param>
/// <param name="SenderUserId">The sender's user id, stamped by the server.</param>
/// <param name="SentServerTime">Server time at which it was sent.</param>
public sealed record RpcCall(int ViewId, string Name, object?[] Args, RoomPlayer? Sender, string SenderUserId,
    double SentServerTime);

/// <summary>
/// Receives the room client's notifications. They are raised only from <see cref="RoomClient.Service"/>, on the
/// thread that calls it, in the order the server sent them. Every method has an empty default.
/// </summary>
public interface IRoomListener
{
    /// <summary>Connected to the master server and ready (also after leaving a room).</summary>
    void OnConnectedToMaster()
    {
    }

    /// <summary>The connection ended.</summary>
    void OnDisconnected(DisconnectCause cause)
    {
    }

    /// <summary>A room this client asked to create was created; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom()
    {
    }

    /// <summary>A create was refused.</summary>
    void OnCreateRoomFailed(short code, string message)
    {
    }

    /// <summary>This client is in a room: <see cref="RoomClient.CurrentRoom"/> holds its players and properties.
    /// Objects already in the room follow as <see cref="OnObjectInstantiated"/>.</summary>
    void OnJoinedRoom()
    {
    }

    /// <summary>A join or rejoin was refused.</summary>
    void OnJoinRoomFailed(short code, string message)
    {
    }

    /// <summary>This client left its room; <see cref="OnConnectedToMaster"/> follows.</summary>
    void OnLeftRoom()
    {
    }

    /// <summary>A player joined, or an inactive player came back.</summary>
    void OnPlayerEnteredRoom(RoomPlayer player)
    {
    }

    /// <summary>A player left or became inactive (see <see cref="RoomPlayer.IsInactive"/>).</summary>
    void OnPlayerLeftRoom(RoomPlayer player)
    {
    }

    /// <summary>Another player changed their nickname (already updated on the player).</summary>
    void OnPlayerNicknameChanged(RoomPlayer player)
    {
    }

    /// <summary>The master changed.</summary>
    void OnMasterClientSwitched(RoomPlayer newMaster)
    {
    }

    /// <summary>Room properties changed; <paramref name="changed"/> holds the written entries (null for a deletion).
    /// The room's own copy is already updated. Raised on every client, the writer included.</summary>
    void OnRoomPropertiesChanged(PropertyTable changed)
    {
    }

    /// <summary>A remote call arrived.</summary>
    void OnRpc(RpcCall call)
    {
    }

    /// <summary>Another client created a networked object, or it was in the room when this client joined.
    /// Not raised for objects this client creates: it holds the returned object.</summary>
    void OnObjectInstantiated(NetworkObject obj)
    {
    }

    /// <summary>A networked object was destroyed by someone else or by the server (a leaver's clean-up).</summary>
    void OnObjectDestroyed(NetworkObject obj)
    {
    }

    /// <summary>Observed state of an object driven elsewhere arrived (older states than the last are dropped).</summary>
    void OnObservedState(NetworkObject obj, object?[] state, double sentServerTime)
    {
    }

    /// <summary>The server refused an act of this client (a property write, a destroy, a creation…).</summary>
    void OnRefused(short code, string message)
    {
    }
}
