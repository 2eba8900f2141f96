/*
 * Turns what the transport received into client state and listener notifications, on the thread
 * that calls Service. Data events pass to HandleFrame, which decodes them, and then message by
 * message to Handle, which updates the room, players and objects before raising, so that listeners
 * see the new state. Replies are only queued in outgoing and leave with SendOutgoing. A connection
 * must get through hello and welcome before room requests are accepted. Losing it ends in Dropped,
 * which remembers the room name for a later ReconnectAndRejoin.
 */
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

public sealed partial class RoomClient
{
    /// <summary>Takes everything that arrived and raises its notifications, on the caller's thread. Call once per
    /// frame, before the frame's work.</summary>
    public void Service()
    {
        // The locator's answer comes first because it may open the transport that the loop below
        // then polls.
        ServiceLocator();
        while (localNotifications.TryDequeue(out var local))
            Raise(local);
        // The transport is tested on each pass because a handler or listener can close it, and
        // RetryConnect can put a new one in its place, which this same loop goes on to poll.
        while (transport != null && transport.TryReceive(out var ev))
        {
            switch (ev.Kind)
            {
                case TransportEventKind.Connected:
                    lastReceiveAt = ev.ArrivalTime;
                    // With neither a user id nor a token the client signs in first, and the hello
                    // waits for SignedInMessage to bring both. With either one present the hello
                    // is queued at once.
                    if (Settings.UserId.Length == 0 && Settings.Token.Length == 0)
                        outgoing.Add(new SignInMessage());
                    else
                        SendHello();
                    break;
                case TransportEventKind.Data:
                    // Max keeps the time of last contact from moving back if an event carries an
                    // earlier arrival time.
                    lastReceiveAt = Math.Max(lastReceiveAt, ev.ArrivalTime);
                    HandleFrame(ev.Frame!, ev.ArrivalTime);
                    break;
                case TransportEventKind.Disconnected:
                    // A cause announced by an earlier ClosingMessage rules out a retry and takes
                    // precedence over the one the transport reports.
                    if (!RetryConnect(ev.Cause))
                        Dropped(pendingCause != DisconnectCause.None ? pendingCause : ev.Cause);
                    break;
            }
        }

        if (transport == null)
            return;
        var now = clock.Now;
        // State stays Connecting until the welcome, so the 5 seconds cover sign-in as well as the
        // transport's handshake. From the welcome on, only silence counts, measured from the last
        // data received.
        if (State == ClientState.Connecting && now - connectStartedAt > ConnectTimeoutSeconds)
            Dropped(DisconnectCause.ExceptionOnConnect);
        else if (State != ClientState.Connecting && now - lastReceiveAt > Settings.DropTimeoutSeconds)
            Dropped(DisconnectCause.ClientTimeout);
    }

    private void SendHello() => outgoing.Add(new HelloMessage
    {
        UserId = Settings.UserId,
        Token = Settings.Token,
        Nickname = LocalPlayer.NickName,
    });

    // A handshake that fails at the transport before the server said anything (LiteNetLib's "peer not found" when
    // a loaded server was slow to take the connection request) is tried again, within the connect timeout, rather
    // than reported as a lost connection.
    private bool RetryConnect(DisconnectCause cause)
    {
        if (State != ClientState.Connecting || pendingCause != DisconnectCause.None || cause != DisconnectCause.TransportError ||
            connectRetries >= MaxConnectRetries || clock.Now - connectStartedAt > ConnectTimeoutSeconds)
            return false;
        connectRetries++;
        log.Log(RoomLogLevel.Info, $"room client: connection attempt failed ({cause}); trying again");
        // Open restarts connectStartedAt, so the old value is kept and put back below. If the
        // first attempt fails after 2 seconds, the retry has 3 seconds left rather than a fresh 5.
        var startedAt = connectStartedAt;
        transport?.Close();
        transport?.Dispose();
        transport = null;
        // A hello or sign-in queued for the failed connection must not go out on the new one; its
        // own Connected event queues another.
        outgoing.Clear();
        if (!Open())
            return false;
        connectStartedAt = startedAt;
        return true;
    }

    /// <summary>
    /// Two retries after a first attempt, so at most three tries for one connect.
    /// </summary>
    private const int MaxConnectRetries = 2;
    private int connectRetries;

    // Parts of a join snapshot that came before its last message.
    private JoinedPartMessage snapshotParts = new();

    private void Dropped(DisconnectCause cause)
    {
        // Parts of an unfinished snapshot must not be merged into the next room joined.
        snapshotParts = new JoinedPartMessage();
        // The name has to be taken before CloseTransport, which clears CurrentRoom. A rejoin still
        // waiting for its welcome keeps its target, so ReconnectAndRejoin can be called again
        // after a failed attempt.
        if (CurrentRoom != null)
            lastRoomName = CurrentRoom.Name;
        else if (rejoinRoomName != null)
            lastRoomName = rejoinRoomName;
        log.Log(RoomLogLevel.Info, "room client: disconnected: " + cause);
        // Closing sets the state to Disconnected before the notification, so a listener may start
        // a new connection from OnDisconnected.
        CloseTransport();
        Raise(l => l.OnDisconnected(cause));
    }

    private void HandleFrame(byte[] frame, double arrivalTime)
    {
        decoded.Clear();
        try
        {
            Codec.DecodeFrame(frame, decoded, fromClient: false);
        }
        catch (WireFormatException e)
        {
            // A frame that does not decode ends the connection: skipping it could lose joins,
            // leaves or property changes and leave the local room out of step with the server.
            log.Log(RoomLogLevel.Error, "room client: undecodable frame from server: " + e.Message);
            Dropped(DisconnectCause.TransportError);
            return;
        }

        foreach (var m in decoded)
        {
            // A listener may disconnect while an earlier message of the frame is handled; the
            // remaining messages then belong to a closed connection and are skipped.
            if (transport == null)
                return;
            Handle(m, arrivalTime);
        }
    }

    private void Handle(Message message, double arrivalTime)
    {
        switch (message)
        {
            case SignedInMessage signedIn:
                Settings.UserId = signedIn.UserId;
                Settings.Token = signedIn.Token;
                LocalPlayer.UserId = signedIn.UserId;
                SendHello();
                break;
            case WelcomeMessage welcome:
                // SendOutgoing pings every 0.02 seconds during the first second after this moment
                // and every 0.25 seconds later. Setting nextPingAt to the same time makes the
                // first ping due at the next send.
                welcomedAt = clock.Now;
                connectRetries = 0;
                nextPingAt = welcomedAt;
                LocalPlayer.UserId = welcome.UserId;
                if (welcome.Token.Length > 0)
                    Settings.Token = welcome.Token;
                // A pending rejoin goes first, then a join carried over from a server move. Both
                // go straight to Joining without OnConnectedToMaster, which is raised only when
                // neither is waiting.
                if (rejoinRoomName != null)
                {
                    outgoing.Add(new JoinRoomMessage { Name = rejoinRoomName, Rejoin = true });
                    rejoinRoomName = null;
                    State = ClientState.Joining;
                }
                else if (!JoinAfterMove())
                {
                    State = ClientState.ConnectedToMaster;
                    Raise(l => l.OnConnectedToMaster());
                }

                break;
            case PongMessage pong:
                // The arrival time comes from the transport event, not from the clock at dispatch,
                // so time spent waiting for this frame's Service is not taken for network delay.
                clockSync.Add(pong.ClientTime, pong.ServerReceiveTime, pong.ServerSendTime, arrivalTime);
                break;
            case ClosingMessage closing:
                // Only remembered here; the connection ends when the transport's Disconnected
                // event or a timeout arrives.
                pendingCause = closing.Cause;
                log.Log(RoomLogLevel.Warning, $"room client: server closes the connection: {closing.Cause} {closing.Text}");
                break;
            case ErrorMessage error:
                HandleError(error);
                break;
            case JoinedPartMessage part:
                foreach (var (key, value) in part.Properties)
                    snapshotParts.Properties[key] = value;
                snapshotParts.Objects.AddRange(part.Objects);
                break;
            case JoinedMessage joined:
                // The last message completes the parts gathered so far. Its properties are written
                // over theirs, so it wins on a repeated key, and its objects follow theirs.
                // HandleJoined then sees one whole snapshot.
                if (snapshotParts.Properties.Count > 0 || snapshotParts.Objects.Count > 0)
                {
                    foreach (var (key, value) in joined.Properties)
                        snapshotParts.Properties[key] = value;
                    snapshotParts.Objects.AddRange(joined.Objects);
                    joined.Properties = snapshotParts.Properties;
                    joined.Objects = snapshotParts.Objects;
                    snapshotParts = new JoinedPartMessage();
                }

                HandleJoined(joined);
                break;
            case LeftMessage:
                LeaveRoomLocally();
                // The state is set before raising, so a listener can already ask for another room
                // from OnLeftRoom.
                State = ClientState.ConnectedToMaster;
                Raise(l => l.OnLeftRoom());
                Raise(l => l.OnConnectedToMaster());
                break;
            case PlayerEnteredMessage entered:
                HandlePlayerEntered(entered.Player);
                break;
            case PlayerLeftMessage left:
                HandlePlayerLeft(left);
                break;
            case NicknameChangedMessage nick:
                if (CurrentRoom?.GetPlayer(nick.Actor) is { } named)
                {
                    named.NickName = nick.Nickname;
                    // The local player's own change is applied but not announced.
                    if (!named.IsLocal)
                        Raise(l => l.OnPlayerNicknameChanged(named));
                }

                break;
            case MasterSwitchedMessage master:
                if (CurrentRoom != null)
                {
                    SetMaster(master.Actor);
                    if (CurrentRoom.Master is { } newMaster)
                        Raise(l => l.OnMasterClientSwitched(newMaster));
                }

                break;
            case PropertiesChangedMessage props:
                if (CurrentRoom != null)
                {
                    // Applied first so that listeners find the room up to date; they are handed
                    // only the changed entries, nulls included.
                    ApplyProperties(CurrentRoom, props.Properties);
                    Raise(l => l.OnRoomPropertiesChanged(props.Properties));
                }

                break;
            case RpcCallMessage rpc:
                if (CurrentRoom != null)
                {
                    // The sender may no longer be in the player list; the call is still delivered,
                    // with a null sender.
                    var sender = CurrentRoom.GetPlayer(rpc.SenderActor);
                    var call = new RpcCall(rpc.ViewId, rpc.Name, rpc.Args, sender, sender?.UserId ?? "", rpc.SentTime);
                    Raise(l => l.OnRpc(call));
                }

                break;
            case InstantiatedMessage inst:
                if (CurrentRoom != null)
                {
                    var obj = MakeObject(inst.Object);
                    objects[obj.ViewId] = obj;
                    Raise(l => l.OnObjectInstantiated(obj));
                }

                break;
            case DestroyedMessage destroyed:
                // An object this client destroyed itself has already left the table, so it raises
                // nothing here.
                if (objects.Remove(destroyed.ViewId, out var gone))
                    Raise(l => l.OnObjectDestroyed(gone));
                break;
            case StateRelayMessage state:
                // States older than the newest one kept are dropped, so an object never goes back
                // in time. After 12.40, a state of 12.35 is ignored while another of 12.40 is
                // accepted.
                if (objects.TryGetValue(state.ViewId, out var target) && state.SentTime >= target.LastStateTime)
                {
                    target.LastState = state.State;
                    target.LastStateTime = state.SentTime;
                    Raise(l => l.OnObservedState(target, state.State, state.SentTime));
                }

                break;
        }
    }

    private void HandleError(ErrorMessage error)
    {
        switch (error.Type)
        {
            case MessageType.JoinFailed:
                // Back to ConnectedToMaster before raising, so a listener can try another room at
                // once. Any other state is left alone.
                if (State == ClientState.Joining)
                    State = ClientState.ConnectedToMaster;
                Raise(l => l.OnJoinRoomFailed(error.Code, error.Text));
                break;
            case MessageType.CreateFailed:
                if (State == ClientState.Joining)
                    State = ClientState.ConnectedToMaster;
                Raise(l => l.OnCreateRoomFailed(error.Code, error.Text));
                break;
            default:
                log.Log(RoomLogLevel.Warning, $"room client: refused ({error.Code}): {error.Text}");
                Raise(l => l.OnRefused(error.Code, error.Text));
                break;
        }
    }

    private void HandleJoined(JoinedMessage joined)
    {
        // Clears the previous room's objects and the local player's flags before the new snapshot
        // is applied.
        LeaveRoomLocally();
        var room = new Room(joined.RoomName, joined.Options);
        LocalPlayer.ActorNumber = joined.LocalActor;
        // View ids restart at the beginning of this actor's block. After a rejoin some may still
        // be in use; AllocateViewId skips those found in objects.
        nextViewSequence = 1;
        foreach (var info in joined.Players)
        {
            // LocalPlayer itself goes into the list, since it must stay the same object for the
            // life of the client.
            if (info.Actor == joined.LocalActor)
            {
                LocalPlayer.IsInactive = false;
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
        // SetMaster reads CurrentRoom and searches its player list, so both must be in place
        // before it runs.
        CurrentRoom = room;
        SetMaster(joined.MasterActor);
        // Notified from a separate list, because a listener may create or destroy objects and so
        // change the table during the loop.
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
            // Skips objects that an earlier listener destroyed, or that went when it disconnected.
            if (objects.ContainsKey(obj.ViewId))
                Raise(l => l.OnObjectInstantiated(obj));
        }
    }

    private NetworkObject MakeObject(ObjectInfo info) =>
        new(this, info.ViewId, info.Template, info.Position, info.Rotation, info.OwnerActor, info.CreatorActor,
            info.Data)
        {
            LastState = info.LastState,
            LastStateTime = info.LastStateTime,
        };

    private void HandlePlayerEntered(PlayerInfo info)
    {
        var room = CurrentRoom;
        if (room == null)
            return;
        var player = room.GetPlayer(info.Actor);
        if (player == null)
        {
            player = new RoomPlayer(info.Actor, info.UserId, info.Nickname, isLocal: false);
            // Inserts before the first higher actor number: with 1, 2 and 5 present, 3 goes to
            // index 2. Without a higher one the index is -1 and the player is appended.
            var index = room.PlayerList.FindIndex(p => p.ActorNumber > info.Actor);
            room.PlayerList.Insert(index < 0 ? room.PlayerList.Count : index, player);
        }
        else
        {
            // A returning player keeps the same RoomPlayer, so references held by listeners stay
            // valid.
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
        // The local player's own departure is handled by LeftMessage instead.
        if (room == null || player == null || player.IsLocal)
            return;
        // Read before the flag changes below, since it decides whether this departure is news.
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
        room.Master = null;
        // The whole list is walked, without stopping at the match, so that the former master's
        // flag is cleared too. An unknown actor number leaves the room without a master.
        foreach (var p in room.PlayerList)
        {
            p.IsMasterClient = p.ActorNumber == actor;
            if (p.IsMasterClient)
                room.Master = p;
        }
    }

    private static void ApplyProperties(Room room, PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            // With DeleteNullProperties a null removes the key; without it the key stays, holding
            // null.
            if (value == null && room.Options.DeleteNullProperties)
                room.Properties.Remove(key);
            else
                room.Properties[key] = value;
        }
    }

    private void Raise(Action<IRoomListener> notify)
    {
        // A copy, so that a listener may add or remove listeners while being notified.
        foreach (var listener in listeners.ToArray())
        {
            // Caught per listener, so one that throws neither keeps the others from being notified
            // nor stops the dispatch of later messages.
            try
            {
                notify(listener);
            }
            catch (Exception e)
            {
                log.Log(RoomLogLevel.Error, "room client: a listener threw: " + e);
            }
        }
    }
}
