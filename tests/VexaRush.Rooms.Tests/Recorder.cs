/*
 * Turns the callbacks of one client into data that tests can wait on and compare. Most callbacks
 * add a text line to one shared list, which keeps their relative order, and those with richer
 * payloads also store them in typed lists. The exact wording of the lines matters, because tests
 * match them literally.
 */
using VexaRush.Rooms;

namespace VexaRush.Rooms.Tests;

/// <summary>Records every notification of one client, in order, as short text lines plus the typed payloads.</summary>
internal sealed class Recorder : IRoomListener
{
    public readonly List<string> Lines = [];
    public readonly List<PropertyTable> PropertyChanges = [];
    public readonly List<RpcCall> Calls = [];
    public readonly List<(NetworkObject Obj, object?[] State, double Time)> States = [];
    public readonly List<(short Code, string Text)> Refusals = [];
    public readonly List<DisconnectCause> Disconnects = [];
    /// <summary>
    /// Optional test hook. It runs only when Client is set too, and each result goes to
    /// PropertyChecks.
    /// </summary>
    public Func<RoomClient, bool>? CheckOnPropertiesChanged;
    public RoomClient? Client;
    public readonly List<bool> PropertyChecks = [];

    /// <summary>
    /// Matches a whole line: "player left b" does not match "player left b inactive".
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    /// <summary>
    /// Matches by prefix, so "player left b" counts the inactive form as well, and would also count
    /// a user named "b2".
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnectedToMaster() => Lines.Add("connected");

    public void OnDisconnected(DisconnectCause cause)
    {
        Disconnects.Add(cause);
        Lines.Add("disconnected " + cause);
    }

    public void OnCreatedRoom() => Lines.Add("created");

    public void OnCreateRoomFailed(short code, string message) => Lines.Add("create failed " + code);

    public void OnJoinedRoom() => Lines.Add("joined");

    public void OnJoinRoomFailed(short code, string message) => Lines.Add("join failed " + code);

    public void OnLeftRoom() => Lines.Add("left");

    public void OnPlayerEnteredRoom(RoomPlayer player) => Lines.Add("entered " + player.UserId);

    public void OnPlayerLeftRoom(RoomPlayer player) => Lines.Add("player left " + player.UserId + (player.IsInactive ? " inactive" : ""));

    public void OnPlayerNicknameChanged(RoomPlayer player) => Lines.Add("nickname " + player.UserId + " " + player.NickName);

    public void OnMasterClientSwitched(RoomPlayer newMaster) => Lines.Add("master " + newMaster.UserId);

    public void OnRoomPropertiesChanged(PropertyTable changed)
    {
        PropertyChanges.Add(changed);
        Lines.Add("props");
        // Evaluated during the callback, because a check made after the step could not show
        // whether the client's copy was updated before its listener was told.
        if (CheckOnPropertiesChanged != null && Client != null)
            PropertyChecks.Add(CheckOnPropertiesChanged(Client));
    }

    public void OnRpc(RpcCall call)
    {
        Calls.Add(call);
        Lines.Add("rpc " + call.Name);
    }

    public void OnObjectInstantiated(NetworkObject obj) => Lines.Add("instantiated " + obj.ViewId);

    public void OnObjectDestroyed(NetworkObject obj) => Lines.Add("destroyed " + obj.ViewId);

    /// <summary>
    /// Adds no text line, so a stream of states does not disturb tests that compare the lines
    /// exactly.
    /// </summary>
    public void OnObservedState(NetworkObject obj, object?[] state, double sentServerTime) =>
        States.Add((obj, state, sentServerTime));

    public void OnRefused(short code, string message)
    {
        Refusals.Add((code, message));
        Lines.Add("refused " + code);
    }
}
