/*
 * Routes each message of a connection by the state of its session. Process answers pings and
 * goodbyes first, takes only sign-in and hello while the session awaits its hello, and afterwards
 * passes messages to the room methods or to InRoom. Hello moves the session to OnMaster and
 * records it in sessionsByUser, which maps a user to one session. Refuse answers an unacceptable
 * message and keeps the connection, while Drop ends it and undoes what the session holds in rooms
 * and lookup tables.
 */
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

// A connection from hello to close: what each message does in each state of its session.
public sealed partial class RoomServerCore
{
    private void Process(Session s, Message m, double now)
    {
        if (m is PingMessage ping)
        {
            Enqueue(s, new OutItem { PongClientTime = ping.ClientTime, PongReceiveTime = now });
            return;
        }

        if (m is ByeMessage)
        {
            // Drop treats a goodbye like a lost connection: the player's place stays as inactive
            // if the room's PlayerTtlMs is not 0.
            Drop(s, DisconnectCause.DisconnectByClientLogic, notifyClient: false);
            return;
        }

        if (s.State == SessionState.AwaitingHello)
        {
            switch (m)
            {
                // Guards are tried from the top, so AdmitSignIn is asked only about a connection's
                // first sign-in.
                case SignInMessage when s.SignedInAnonymously:
                    Refuse(s, RoomErrorCode.InvalidState, "one sign-in per connection");
                    break;
                case SignInMessage when !AdmitSignIn(s):
                    Drop(s, DisconnectCause.Flooding, notifyClient: true, "signing in new users too fast");
                    break;
                case SignInMessage:
                    // The state stays AwaitingHello: the client must still send a hello with a
                    // user id and token.
                    s.SignedInAnonymously = true;
                    var (userId, token) = Tokens.SignInAnonymous();
                    Enqueue(s, new SignedInMessage { UserId = userId, Token = token });
                    break;
                case HelloMessage hello:
                    Hello(s, hello);
                    break;
                default:
                    Refuse(s, RoomErrorCode.InvalidState, "sign in first");
                    break;
            }

            return;
        }

        switch (m)
        {
            case HelloMessage or SignInMessage:
                Refuse(s, RoomErrorCode.InvalidState, "already signed in");
                break;
            case CreateRoomMessage create:
                CreateRoom(s, create, now);
                break;
            case JoinRoomMessage join:
                JoinRoom(s, join);
                break;
            case LeaveRoomMessage leave:
                if (s.Room == null || s.Player == null)
                {
                    Refuse(s, RoomErrorCode.InvalidState, "leave while not in a room");
                    break;
                }

                // PlayerGone clears s.Room and s.Player and sets the state back to OnMaster, so
                // the client may create or join again on this connection.
                PlayerGone(s.Room, s.Player, leave.BecomeInactive);
                Enqueue(s, new LeftMessage());
                break;
            case SetNicknameMessage nick:
                s.Nickname = nick.Nickname;
                if (s.Room != null && s.Player != null)
                {
                    // The player keeps its own copy of the nickname because an inactive place
                    // outlives its session.
                    s.Player.Nickname = nick.Nickname;
                    Broadcast(s.Room, new NicknameChangedMessage { Actor = s.Player.Actor, Nickname = nick.Nickname }, s);
                }

                break;
            default:
                if (s.Room == null || s.Player == null)
                {
                    Refuse(s, RoomErrorCode.InvalidState, m.Type + " while not in a room");
                    break;
                }

                InRoom(s, s.Room, s.Player, m, now);
                break;
        }
    }

    private void Hello(Session s, HelloMessage hello)
    {
        // Checked before the user id is used for anything, since a false claim to it would
        // otherwise close the real user's connection below.
        if (hello.Version != WireLimits.PROTOCOL_VERSION || !Tokens.Verify(hello.UserId, hello.Token))
        {
            Drop(s, DisconnectCause.InvalidAuthentication, notifyClient: true, "user id or token refused");
            return;
        }

        // With a penalty until 130, a hello at 118 is told to wait 12 s. UserId is assigned only
        // further down, so this Drop does not extend the penalty.
        if (floodPenaltyUntil.TryGetValue(hello.UserId, out var until) && clock.Now < until)
        {
            Drop(s, DisconnectCause.Flooding, notifyClient: true, $"flooded a moment ago; wait {until - clock.Now:F0} s");
            return;
        }

        // The old session goes before the new one is mapped. Its Drop also ends the user's active
        // place in a room, which would make JoinRoom refuse the new connection.
        if (sessionsByUser.TryGetValue(hello.UserId, out var previous) && previous != s)
            Drop(previous, DisconnectCause.ReplacedByNewConnection, notifyClient: true, "signed in elsewhere");
        s.UserId = hello.UserId;
        s.Nickname = hello.Nickname;
        s.State = SessionState.OnMaster;
        sessionsByUser[s.UserId] = s;
        Enqueue(s, new WelcomeMessage { UserId = s.UserId, ServerTime = clock.Now, Token = Tokens.Issue(s.UserId) });
    }

    private void Drop(Session s, DisconnectCause cause, bool notifyClient, string text = "")
    {
        // A second call does nothing, so counts, penalties and the address are handled once per
        // session.
        if (s.State == SessionState.Closed)
            return;
        Stats.EndedByCause[(int)cause & 15]++;
        if (cause is DisconnectCause.MalformedFrame or DisconnectCause.Flooding or DisconnectCause.InvalidAuthentication
            or DisconnectCause.SlowReader)
            LogWarning(s, $"closing connection of {s.Who}: {cause} {text}");
        else
            log.Log(RoomLogLevel.Debug, $"connection of {s.Who} ends: {cause} {text}");
        if (s.Room != null && s.Player != null)
            PlayerGone(s.Room, s.Player, becomeInactive: true);
        // Kept by user id, so the penalty outlasts this connection and Hello can enforce it on the
        // next one.
        if (cause == DisconnectCause.Flooding && s.UserId.Length > 0)
            floodPenaltyUntil[s.UserId] = clock.Now + options.FloodPenaltySeconds;
        // Sends what is queued ahead of the closing frame, except to a client that flooded, sent a
        // malformed frame or reads too slowly; the rest is discarded.
        if (notifyClient && cause is not (DisconnectCause.Flooding or DisconnectCause.MalformedFrame or DisconnectCause.SlowReader))
            Flush(s);
        s.Outbox.Clear();
        s.State = SessionState.Closed;
        sessions.Remove(s.Id);
        // Removes the entry only if it still points to this session, so another session of the
        // same user stays mapped.
        if (s.UserId.Length > 0 && sessionsByUser.TryGetValue(s.UserId, out var mapped) && mapped == s)
            sessionsByUser.Remove(s.UserId);
        ReleaseAddress(s);

        if (notifyClient)
        {
            // This frame bypasses the outbox, so it is added to the statistics here.
            var closing = Codec.EncodeFrame(new ClosingMessage { Cause = cause, Text = text });
            Stats.FramesOut++;
            Stats.BytesOut += closing.Length;
            s.Link.Close(closing);
        }
        else
        {
            s.Link.Close();
        }
    }

    private void Refuse(Session s, short code, string what)
    {
        Enqueue(s, new ErrorMessage(MessageType.Refused) { Code = code, Text = what });
        // Add returns false for a code already seen: ten refusals with one code send ten errors
        // but log at most one warning.
        if (s.LoggedRefusals.Add(code))
            LogWarning(s, $"refused {s.Who}: {what}");
    }

    private void InRoom(Session s, ServerRoom room, ServerPlayer player, Message m, double now)
    {
        // Worked out for each message, because SelectMaster may change the master as players come
        // and go.
        var isMaster = room.MasterActor == player.Actor;
        switch (m)
        {
            case SetPropertiesMessage set:
                SetProperties(s, room, player, isMaster, set.Properties);
                break;
            case RpcMessage rpc:
                // The sender's actor number comes from the session's player, not from the message.
                // When Relay returns false the sender is told, and the connection stays open.
                if (!Relay(room, new RpcCallMessage
                {
                    SenderActor = player.Actor,
                    ViewId = rpc.ViewId,
                    Name = rpc.Name,
                    SentTime = rpc.SentTime,
                    Args = rpc.Args,
                }, s))
                    RefuseOverBudget(s);
                break;
            case InstantiateMessage inst:
                Instantiate(s, room, player, isMaster, inst);
                break;
            case DestroyMessage destroy:
                Destroy(s, room, player, isMaster, destroy);
                break;
            case StateMessage state:
                ObserveState(s, room, player, isMaster, state);
                break;
            default:
                Refuse(s, RoomErrorCode.InvalidState, m.Type + " is not accepted in a room");
                break;
        }
    }
}
