/*
 * Drains the transport on the thread that calls Service and turns what arrived into state changes
 * and listener calls. Service runs queued local notifications first, then transport events, then
 * the timeout checks. A data event goes to HandleFrame, which decodes it into the shared decoded
 * list and hands each message to Handle. Handle updates the room, players and objects before it
 * calls Raise, so a listener reads the new state. A message or a listener can close the connection
 * midway, so the loops test transport again before going on.
 */
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// Frames from the server, and the notifications they raise on the owner's thread.
public sealed partial class RoomClient
{
    /// <summary>Takes everything that arrived and raises its notifications, on the caller's thread. Call once per
    /// frame, before the frame's work.</summary>
    public void Service()
    {
        ServiceLocator();
        while (localNotifications.TryDequeue(out var local))
            Raise(local);
        // The field is read anew on each pass: Dropped sets it to null, which ends the loop, and
        // RetryConnect puts a new transport in its place, which the loop then drains.
        while (transport != null && transport.TryReceive(out var ev))
        {
            switch (ev.Kind)
            {
                case TransportEventKind.Connected:
                    lastReceiveAt = ev.ArrivalTime;
                    // With neither a user id nor a token the client asks for an identity first;
                    // the hello then waits for SignedInMessage.
                    if (Settings.UserId.Length == 0 && Settings.Token.Length == 0)
                        outgoing.Add(new SignInMessage());
                    else
                        SendHello();
                    break;
                case TransportEventKind.Data:
                    // Max keeps an event with an earlier arrival time from moving the clock back
                    // and bringing the drop timeout nearer.
                    lastReceiveAt = Math.Max(lastReceiveAt, ev.ArrivalTime);
                    HandleFrame(ev.Frame!, ev.ArrivalTime);
                    break;
                case TransportEventKind.Disconnected:
                    // A cause the server announced in a ClosingMessage wins over the transport's
                    // own, which only tells how the link ended.
                    if (!RetryConnect(ev.Cause))
                        Dropped(pendingCause != DisconnectCause.None ? pendingCause : ev.Cause);
                    break;
            }
        }

        if (transport == null)
            return;
        // Checked after the drain, so frames already waiting count first. With a drop timeout of
        // 10 s and the last arrival at 100, the client drops once now is past 110. Retries share
        // one connect timeout, because RetryConnect restores connectStartedAt.
        var now = clock.Now;
        if (State == ClientState.Connecting && now - connectStartedAt > ConnectTimeoutSeconds)
            Dropped(DisconnectCause.ExceptionOnConnect);
        else if (State != ClientState.Connecting && now - lastReceiveAt > Settings.DropTimeoutSeconds)
            Dropped(DisconnectCause.ClientTimeout);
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
            log.Log(RoomLogLevel.Error, "room client: undecodable frame from server: " + e.Message);
            // One bad frame ends the connection, and none of its messages is handled, not even
            // those decoded before the error.
            Dropped(DisconnectCause.TransportError);
            return;
        }

        foreach (var m in decoded)
        {
            // A listener called for an earlier message may have disconnected; the rest of the
            // frame would then act on a closed connection.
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
                // Stored before SendHello, which reads both from Settings; a later connect finds
                // them there and skips the sign-in.
                Settings.UserId = signedIn.UserId;
                Settings.Token = signedIn.Token;
                LocalPlayer.UserId = signedIn.UserId;
                SendHello();
                break;
            case WelcomeMessage welcome:
                welcomedAt = clock.Now;
                // The handshake got through, so the next connect has its full number of retries
                // again.
                connectRetries = 0;
                nextPingAt = welcomedAt;
                LocalPlayer.UserId = welcome.UserId;
                if (welcome.Token.Length > 0)
                    Settings.Token = welcome.Token;
                // A pending rejoin is used once and raises no OnConnectedToMaster; its outcome is
                // reported as a join or a failed join.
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
                // The arrival time is used, not the present time: a pong that waited 50 ms for
                // Service would otherwise lengthen the round trip by 50 ms and shift the offset by
                // 25 ms.
                clockSync.Add(pong.ClientTime, pong.ServerReceiveTime, pong.ServerSendTime, arrivalTime);
                break;
            case ClosingMessage closing:
                // Only noted here, and reported when the transport disconnects. A noted cause also
                // stops RetryConnect.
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
                // The last message's properties overwrite equal keys from the parts, and its
                // objects go after theirs. The parts holder is replaced, not cleared, because
                // joined now refers to its collections.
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
                    ApplyProperties(CurrentRoom, props.Properties);
                    Raise(l => l.OnRoomPropertiesChanged(props.Properties));
                }

                break;
            case RpcCallMessage rpc:
                if (CurrentRoom != null)
                {
                    var sender = CurrentRoom.GetPlayer(rpc.SenderActor);
                    // The user id comes from the player list, so it is empty when the sender is no
                    // longer there.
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
                if (objects.Remove(destroyed.ViewId, out var gone))
                    Raise(l => l.OnObjectDestroyed(gone));
                break;
            case StateRelayMessage state:
                // Equal times pass: after a state sent at 12.0, one from 11.9 is dropped and
                // counted, another from 12.0 is taken. For an unknown view id target is null, so
                // nothing is counted.
                if (objects.TryGetValue(state.ViewId, out var target) && state.SentTime >= target.LastStateTime)
                {
                    target.LastState = state.State;
                    target.LastStateTime = state.SentTime;
                    Raise(l => l.OnObservedState(target, state.State, state.SentTime));
                }
                else if (target != null)
                {
                    StaleStatesDropped++;
                }

                break;
        }
    }

    private void HandleError(ErrorMessage error)
    {
        switch (error.Type)
        {
            case MessageType.JoinFailed:
                // Only a client still waiting to join goes back to the master state; in any other
                // state the refusal is just reported.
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

    private void Raise(Action<IRoomListener> notify)
    {
        // Iterating over an array lets a listener add or remove listeners during the call. Code
        // that changes listeners must set listenerCopy to null, or the old array stays in use.
        foreach (var listener in listenerCopy ??= listeners.ToArray())
        {
            try
            {
                notify(listener);
            }
            catch (Exception e)
            {
                // Caught per listener, so one that throws keeps neither the others nor the
                // remaining messages from their turn.
                log.Log(RoomLogLevel.Error, "room client: a listener threw: " + e);
            }
        }
    }
}
