/*
 * Routes each message by the state of its session and carries out sign-in, room creation, joining,
 * leaving and the writes made inside a room. A session goes from AwaitingHello through Hello to
 * OnMaster, then through CreateRoom or JoinRoom to InRoom, and PlayerGone brings it back to
 * OnMaster. Session.Room, Session.Player and ServerPlayer.Session link the two sides and have to
 * be set and cleared together. Writes in a room are checked, then relayed, then stored, and
 * room.Bytes follows what is stored. A directory reply arrives on another thread and is queued in
 * continuations for the loop to run.
 */
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

public sealed partial class RoomServerCore
{
    private const string TransactionPrefix = "transaction_";
    private const string TransactionUserIdKey = "userId";
    private const string TransactionOrderKey = "timestamp";
    /// <summary>
    /// Exclusive upper bound of an order. A double holds whole numbers exactly up to about 9e15, so
    /// below this bound adding 1 still gives a different value.
    /// </summary>
    private const double MaxTransactionOrder = 1e15;

    private void Process(Session s, Message m, double now)
    {
        // Answered before any look at s.State, so a client can measure time before it has signed
        // in. The receive time is fixed here, so a wait in the outbox does not distort it.
        if (m is PingMessage ping)
        {
            s.Outbox.Add(new OutItem { PongClientTime = ping.ClientTime, PongReceiveTime = now });
            return;
        }

        if (m is ByeMessage)
        {
            Drop(s, DisconnectCause.DisconnectByClientLogic, notifyClient: false);
            return;
        }

        // Until Hello succeeds only a sign-in or a hello is served. The return after the switch
        // keeps these messages away from the cases for signed-in sessions.
        if (s.State == SessionState.AwaitingHello)
        {
            switch (m)
            {
                // The guarded case has to stand before the plain one, or a second sign-in would be
                // served like the first.
                case SignInMessage when s.SignedInAnonymously:
                    Refuse(s, RoomErrorCode.InvalidState, "one sign-in per connection");
                    break;
                case SignInMessage:
                    // Only the flag changes, not the state: the client must still send a hello
                    // with the id and token it gets here.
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

                // PlayerGone clears s.Room and s.Player and puts the session back to OnMaster, so
                // a client that has read LeftMessage can create or join again.
                PlayerGone(s.Room, s.Player, leave.BecomeInactive);
                Enqueue(s, new LeftMessage());
                break;
            case SetNicknameMessage nick:
                // The name is kept on the session for rooms joined later, and below on the player,
                // which is where snapshots read it.
                s.Nickname = nick.Nickname;
                if (s.Room != null && s.Player != null)
                {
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
        // Version and token are checked before anything is looked up by user id, so the penalty
        // and the replacement of an older session apply only to a user who has proved the id.
        if (hello.Version != WireLimits.PROTOCOL_VERSION || !Tokens.Verify(hello.UserId, hello.Token))
        {
            Drop(s, DisconnectCause.InvalidAuthentication, notifyClient: true, "user id or token refused");
            return;
        }

        // The penalty belongs to the user id, so reconnecting does not shake it off. With until at
        // 130 and the clock at 100, the text says to wait 30 s.
        if (floodPenaltyUntil.TryGetValue(hello.UserId, out var until) && clock.Now < until)
        {
            Drop(s, DisconnectCause.Flooding, notifyClient: true, $"flooded a moment ago; wait {until - clock.Now:F0} s");
            return;
        }

        // A user has one entry in sessionsByUser. The older connection is dropped before s takes
        // that entry over, and the test against s keeps a session from dropping itself.
        if (sessionsByUser.TryGetValue(hello.UserId, out var previous) && previous != s)
            Drop(previous, DisconnectCause.ReplacedByNewConnection, notifyClient: true, "signed in elsewhere");
        s.UserId = hello.UserId;
        s.Nickname = hello.Nickname;
        s.State = SessionState.OnMaster;
        sessionsByUser[s.UserId] = s;
        Enqueue(s, new WelcomeMessage { UserId = s.UserId, ServerTime = clock.Now, Token = Tokens.Issue(s.UserId) });
    }

    private void CreateRoom(Session s, CreateRoomMessage create, double now)
    {
        // The first matching test decides the code, and 0 means no failure. A name already taken
        // on a full server is therefore reported as RoomAlreadyExists, not ServerFull.
        var failure = s.State != SessionState.OnMaster ? RoomErrorCode.InvalidState
            : create.Name.Length == 0 ? RoomErrorCode.InvalidName
            : rooms.ContainsKey(create.Name) ? RoomErrorCode.RoomAlreadyExists
            : rooms.Count >= options.MaxRooms ? RoomErrorCode.ServerFull
            : roomsByCreator.GetValueOrDefault(s.UserId) >= options.MaxRoomsPerUser ? RoomErrorCode.TooManyRooms
            : (short)0;
        // While a reservation is under way the session is still OnMaster, so the state test above
        // does not catch a second create. This flag does, until FinishCreate clears it.
        if (failure == 0 && s.CreatePending)
            failure = RoomErrorCode.InvalidState;
        if (failure != 0)
        {
            Enqueue(s, new ErrorMessage(MessageType.CreateFailed) { Code = failure, Text = CreateFailureText(failure) });
            return;
        }

        if (options.Directory is { } directory)
        {
            // The name must be this server's across the cluster before the room exists; the answer comes back to
            // the loop at a later tick, and the connection may have gone or moved on by then.
            s.CreatePending = true;
            directory.ReserveAsync(create.Name).ContinueWith(t =>
            {
                // A faulted or cancelled task counts as not reserved, just like an answer of
                // false.
                var reserved = t is { IsCompletedSuccessfully: true, Result: true };
                if (t.IsFaulted)
                    log.Log(RoomLogLevel.Warning, $"room directory: reserving {create.Name} failed: {t.Exception?.GetBaseException().Message}");
                // This callback runs on the thread pool, where rooms and sessions must not be
                // touched. It only queues the rest, and FinishCreate does the work on the loop.
                continuations.Enqueue(() => FinishCreate(s, create, reserved));
            }, TaskScheduler.Default);
            return;
        }

        OpenRoom(s, create, now);
    }

    /// <summary>
    /// Completes a create once the directory has answered. What CreateRoom found out about the
    /// session and the name may no longer hold, so both are tested again.
    /// </summary>
    private void FinishCreate(Session s, CreateRoomMessage create, bool reserved)
    {
        s.CreatePending = false;
        // The id must still lead to this very session object, and the session must not have joined
        // another room while it waited.
        var live = sessions.TryGetValue(s.Id, out var current) && current == s && s.State == SessionState.OnMaster;
        if (!live || rooms.ContainsKey(create.Name))
        {
            // A reserved name is given back only if no room here bears it. If one does, the
            // reservation stands for that room, and releasing it would free the name of an open
            // room.
            if (reserved && !rooms.ContainsKey(create.Name))
                options.Directory?.Release(create.Name);
            if (live)
                Enqueue(s, new ErrorMessage(MessageType.CreateFailed)
                { Code = RoomErrorCode.RoomAlreadyExists, Text = CreateFailureText(RoomErrorCode.RoomAlreadyExists) });
            return;
        }

        if (!reserved)
        {
            Enqueue(s, new ErrorMessage(MessageType.CreateFailed)
            { Code = RoomErrorCode.RoomAlreadyExists, Text = CreateFailureText(RoomErrorCode.RoomAlreadyExists) });
            return;
        }

        // The time of the request is ticks old by now, so the room starts from the current clock.
        OpenRoom(s, create, clock.Now);
    }

    private void OpenRoom(Session s, CreateRoomMessage create, double now)
    {
        // A client chooses how long its room and places outlive it, within the server's bounds.
        var asked = create.Options;
        // Only the upper end is bounded. A negative PlayerTtlMs passes unchanged, and PlayerGone,
        // which tests for nonzero, then keeps the place. EmptyRoomTtlMs is clamped at both ends,
        // so -5 becomes 0.
        if (asked.PlayerTtlMs > options.MaxPlayerTtlMs)
            asked.PlayerTtlMs = options.MaxPlayerTtlMs;
        asked.EmptyRoomTtlMs = Math.Clamp(asked.EmptyRoomTtlMs, 0, options.MaxEmptyRoomTtlMs);
        var room = new ServerRoom(create.Name, asked, now, options, s.UserId);
        rooms[room.Name] = room;
        // CreateRoom reads this count against MaxRoomsPerUser, so each opened room must add one
        // under its creator's id.
        roomsByCreator[s.UserId] = roomsByCreator.GetValueOrDefault(s.UserId) + 1;
        log.Log(RoomLogLevel.Info, $"room {room.Name} created by {s.UserId}");
        // The creator enters like any other player and becomes master through SelectMaster, as the
        // new room has no active player before it.
        AddPlayer(s, room, created: true);
    }

    /// <summary>
    /// The last arm serves ServerFull and any code without an arm of its own, so a new failure code
    /// needs its own line here.
    /// </summary>
    private static string CreateFailureText(short code) => code switch
    {
        RoomErrorCode.InvalidState => "already in a room or busy",
        RoomErrorCode.InvalidName => "invalid room name",
        RoomErrorCode.RoomAlreadyExists => "a room of that name exists",
        RoomErrorCode.TooManyRooms => "this user has as many open rooms as one user may create",
        _ => "the server is full",
    };

    /// <summary>
    /// Admits a user to a room as a new player or back into a place held inactive. Both successes
    /// return from inside the chain, so reaching the end means failure and text are set.
    /// </summary>
    private void JoinRoom(Session s, JoinRoomMessage join)
    {
        short failure = 0;
        string text = "";
        ServerPlayer? place = null;
        if (s.State != SessionState.OnMaster)
            (failure, text) = (RoomErrorCode.InvalidState, "already in a room or busy");
        else if (!rooms.TryGetValue(join.Name, out var room))
            (failure, text) = (RoomErrorCode.RoomNotFound, "no room of that name");
        else
        {
            // A user with an inactive place skips the tests for closed, full and used-up actor
            // numbers, as that place is already counted in Players. In a room limited to 4 with 4
            // places, one of them inactive, its holder gets back in and a stranger is refused.
            place = room.Find(s.UserId);
            if (place is { Active: true })
                (failure, text) = (RoomErrorCode.InvalidState, "this user is active in that room");
            else if (place == null && join.Rejoin)
                (failure, text) = (RoomErrorCode.NoPlaceToRejoin, "no place of this user in that room");
            else if (place == null && !room.Options.IsOpen)
                (failure, text) = (RoomErrorCode.RoomClosed, "the room is closed");
            else if (place == null && room.Players.Count >= options.MaxPlayersPerRoom)
                (failure, text) = (RoomErrorCode.LimitExceeded, "the room is full");
            else if (place == null && room.NextActor > WireLimits.MaxActorNumber)
                (failure, text) = (RoomErrorCode.LimitExceeded, "the room has used every actor number");
            else if (place != null)
            {
                // The earlier tests have ruled out an active place, so this one is inactive. Only
                // an explicit rejoin keeps its objects.
                Reactivate(s, room, place, keepObjects: join.Rejoin);
                return;
            }
            else
            {
                AddPlayer(s, room, created: false);
                return;
            }
        }

        Enqueue(s, new ErrorMessage(MessageType.JoinFailed) { Code = failure, Text = text });
    }

    private void AddPlayer(Session s, ServerRoom room, bool created)
    {
        // Actor numbers only go up, so a newcomer does not inherit the view id block or the
        // objects of a player who left.
        var player = new ServerPlayer(room.NextActor++, s.UserId, s.Nickname, s);
        room.Players.Add(player);
        s.Room = room;
        s.Player = player;
        s.State = SessionState.InRoom;
        log.Log(RoomLogLevel.Info, $"{s.UserId} joined room {room.Name} as #{player.Actor}");
        // The others hear of the player before any change of master that names it. With forActor 0
        // the entry carries the user id only if the room publishes ids.
        Broadcast(room, new PlayerEnteredMessage { Player = Info(room, player, forActor: 0) }, s);
        // Must come before the snapshot, which carries MasterActor: the joiner is left out of the
        // broadcast and learns the master only there.
        SelectMaster(room, s);
        SendSnapshot(s, room, player, created);
    }

    // A rejoin takes the place back with everything it owned. A plain join into a place held inactive comes from a
    // client that starts afresh and knows none of those objects: left in the room they would come back to it as its
    // own (a second runner for one player), so they go as they would have gone had the leave reached us.
    private void Reactivate(Session s, ServerRoom room, ServerPlayer player, bool keepObjects)
    {
        // Has to happen before the snapshot is built, or the client would still receive the
        // objects it is meant to lose. With CleanupCacheOnLeave off they stay even on a plain
        // join.
        if (!keepObjects && room.Options.CleanupCacheOnLeave)
            DestroyObjectsOf(room, player);
        player.Session = s;
        // An empty nickname does not wipe the one the place already had.
        player.Nickname = s.Nickname.Length > 0 ? s.Nickname : player.Nickname;
        s.Room = room;
        s.Player = player;
        s.State = SessionState.InRoom;
        log.Log(RoomLogLevel.Info, $"{s.UserId} rejoined room {room.Name} as #{player.Actor}");
        Broadcast(room, new PlayerEnteredMessage { Player = Info(room, player, forActor: 0) }, s);
        SelectMaster(room, s);
        SendSnapshot(s, room, player, created: false);
    }

    // A snapshot larger than one part goes out as parts before the joined message, so that no message nears a
    // frame's bound however much the room holds.
    private void SendSnapshot(Session s, ServerRoom room, ServerPlayer player, bool created)
    {
        var parts = new List<JoinedPartMessage> { new() };
        var size = 0;
        // Returns the part that takes the next entry and starts a new one when the entry would
        // overfill it. With a bound of 65536, entries of 40000 and 30000 land in two parts. The
        // test for size > 0 lets an entry larger than the bound go alone into an empty part
        // instead of leaving an empty part behind.
        JoinedPartMessage PartFor(int entry)
        {
            if (size > 0 && size + entry > SnapshotPartBytes)
            {
                parts.Add(new JoinedPartMessage());
                size = 0;
            }

            size += entry;
            return parts[^1];
        }

        // A property without a recorded size counts as 16 bytes here, which affects only the
        // splitting and not room.Bytes.
        foreach (var (key, value) in room.Properties)
            PartFor(room.PropertyBytes.GetValueOrDefault(key, 16)).Properties[key] = value;
        // A dictionary promises no order, so the sequence is what makes the joiner see objects in
        // the order they were created.
        foreach (var o in room.Objects.Values.OrderBy(o => o.Sequence))
            PartFor(o.Bytes + o.StateBytes).Objects.Add(o.Info);
        // The last part is not sent on its own: its contents travel in the joined message. A small
        // room thus sends one message, and the joined message always marks the end of the
        // snapshot.
        for (var i = 0; i < parts.Count - 1; i++)
            Enqueue(s, parts[i]);
        var joined = new JoinedMessage
        {
            RoomName = room.Name,
            Created = created,
            LocalActor = player.Actor,
            MasterActor = room.MasterActor,
            Options = room.Options,
            Properties = parts[^1].Properties,
            Objects = parts[^1].Objects,
        };
        // Inactive places are listed too, flagged as such. Passing the joiner's own number lets it
        // see its own user id even where ids are not published.
        foreach (var p in room.Players)
            joined.Players.Add(Info(room, p, player.Actor));
        Enqueue(s, joined);
    }

    private const int SnapshotPartBytes = 64 * 1024;

    private static PlayerInfo Info(ServerRoom room, ServerPlayer p, int forActor) => new()
    {
        Actor = p.Actor,
        UserId = room.Options.PublishUserId || p.Actor == forActor ? p.UserId : "",
        Nickname = p.Nickname,
        Inactive = !p.Active,
    };

    // The player's connection is gone or they asked to leave: keep the place for the player time-to-live, or remove.
    private void PlayerGone(ServerRoom room, ServerPlayer player, bool becomeInactive)
    {
        // Null when the place was already inactive, in which case there is no connection to
        // detach.
        var s = player.Session;
        if (s != null)
        {
            s.Room = null;
            s.Player = null;
            // Only a session still InRoom goes back to OnMaster; any other state it has been given
            // stays.
            if (s.State == SessionState.InRoom)
                s.State = SessionState.OnMaster;
        }

        // Must be cleared before the broadcast and SelectMaster below, or the leaver would still
        // take part as an active player.
        player.Session = null;
        // Both are needed to hold the place: a player who asks to become inactive in a room with
        // PlayerTtlMs 0 is removed at once.
        if (becomeInactive && room.Options.PlayerTtlMs != 0)
        {
            player.InactiveSince = clock.Now;
            log.Log(RoomLogLevel.Info, $"{player.UserId} left room {room.Name} as inactive (#{player.Actor})");
            Broadcast(room, new PlayerLeftMessage { Actor = player.Actor, Inactive = true }, null);
            SelectMaster(room, null);
        }
        else
        {
            log.Log(RoomLogLevel.Info, $"{player.UserId} left room {room.Name} (#{player.Actor})");
            RemovePlayer(room, player);
        }

        // Inactive places do not count as company, so the empty time starts when the last active
        // player goes, whether or not places are still held.
        if (!room.AnyActive)
            room.EmptySince = clock.Now;
    }

    /// <summary>
    /// Takes the player out for good. Its objects go first, so the others are told of each
    /// destroyed object before they are told that the owner left.
    /// </summary>
    private void RemovePlayer(ServerRoom room, ServerPlayer player)
    {
        room.Players.Remove(player);
        if (room.Options.CleanupCacheOnLeave)
            DestroyObjectsOf(room, player);

        Broadcast(room, new PlayerLeftMessage { Actor = player.Actor, Inactive = false }, null);
        SelectMaster(room, null);
    }

    private void DestroyObjectsOf(ServerRoom room, ServerPlayer player)
    {
        // ToList takes a copy, because the loop removes entries from the dictionary it is reading.
        // Room objects have owner 0 and do not match, so they outlive the player who created them.
        foreach (var o in room.Objects.Values.Where(o => o.Info.OwnerActor == player.Actor).ToList())
        {
            room.Objects.Remove(o.Info.ViewId);
            room.Bytes -= o.Bytes + o.StateBytes;
            Broadcast(room, new DestroyedMessage { ViewId = o.Info.ViewId }, null);
        }
    }

    // The master is the first active player in join order; everyone active but `joining` (who learns it from the
    // join snapshot) is told when it changes.
    private void SelectMaster(ServerRoom room, Session? joining)
    {
        // A master who is still active is kept, so an earlier player coming back does not take the
        // role again. If #1 goes inactive, #2 becomes master and stays so when #1 returns.
        var current = room.Find(room.MasterActor);
        if (current is { Active: true })
            return;
        // AddPlayer appends and a rejoin keeps its old position, so the list order is the join
        // order. With nobody active the master becomes 0 and nothing is sent.
        var next = room.Players.Find(p => p.Active);
        room.MasterActor = next?.Actor ?? 0;
        if (next != null)
        {
            log.Log(RoomLogLevel.Debug, $"room {room.Name}: master is now #{next.Actor}");
            Broadcast(room, new MasterSwitchedMessage { Actor = next.Actor }, joining);
        }
    }

    private void InRoom(Session s, ServerRoom room, ServerPlayer player, Message m, double now)
    {
        // Worked out anew for each message, so a change of master takes effect from the next one.
        var isMaster = room.MasterActor == player.Actor;
        switch (m)
        {
            case SetPropertiesMessage set:
                SetProperties(s, room, player, isMaster, set.Properties);
                break;
            case RpcMessage rpc:
                // A call is passed on and not stored, so players who join later do not receive it.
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
                if (!room.Objects.TryGetValue(destroy.ViewId, out var doomed))
                {
                    Refuse(s, RoomErrorCode.ObjectNotFound, $"destroy of unknown object {destroy.ViewId}");
                    break;
                }

                if (!Controls(doomed, player, isMaster))
                {
                    Refuse(s, RoomErrorCode.NotOwner, $"destroy of object {destroy.ViewId} it does not own");
                    break;
                }

                room.Objects.Remove(destroy.ViewId);
                // The object's creation size and its last state size are both given back; leaving
                // one out would slowly fill the room's byte count.
                room.Bytes -= doomed.Bytes + doomed.StateBytes;
                Broadcast(room, new DestroyedMessage { ViewId = destroy.ViewId }, s);
                break;
            case StateMessage state:
                // State for an object destroyed a moment ago is normal traffic, not a fault.
                if (!room.Objects.TryGetValue(state.ViewId, out var observed))
                    break;
                if (!Controls(observed, player, isMaster))
                {
                    Refuse(s, RoomErrorCode.NotOwner, $"observed state of object {state.ViewId} it does not drive");
                    break;
                }

                var stateBytes = Codec.ValueSize(state.State);
                // Only growth can be refused, so a full room still takes states that are no larger
                // than the one they replace.
                if (stateBytes > observed.StateBytes && room.Bytes + stateBytes - observed.StateBytes > options.MaxRoomBytes)
                {
                    RefuseTooManyBytes(s);
                    break;
                }

                // Over the room's budget a state is dropped like a lost datagram; the next one replaces it anyway.
                if (!Relay(room, new StateRelayMessage
                {
                    ViewId = state.ViewId,
                    SenderActor = player.Actor,
                    SentTime = state.SentTime,
                    State = state.State,
                }, s))
                    break;
                // The difference is added, not the full size, as the earlier state is already
                // counted. This runs only after a successful relay, so a dropped state changes
                // nothing.
                room.Bytes += stateBytes - observed.StateBytes;
                observed.StateBytes = stateBytes;
                observed.Info.LastState = state.State;
                observed.Info.LastStateTime = state.SentTime;
                break;
            default:
                Refuse(s, RoomErrorCode.InvalidState, m.Type + " is not accepted in a room");
                break;
        }
    }

    // View id, position, rotation, owner, creator and state time, as encoded.
    private const int ObjectOverheadBytes = 64;

    private void RefuseTooManyBytes(Session s) =>
        Refuse(s, RoomErrorCode.LimitExceeded, "the room holds too many bytes of objects, state and properties");

    private void RefuseOverBudget(Session s) =>
        Refuse(s, RoomErrorCode.LimitExceeded, "the room sends out more than its rate allows");

    /// <summary>
    /// For a room object, owner 0, the current master decides; for any other object only its owner
    /// does, and being master does not help.
    /// </summary>
    private static bool Controls(ServerObject o, ServerPlayer player, bool isMaster) =>
        o.Info.OwnerActor == 0 ? isMaster : o.Info.OwnerActor == player.Actor;

    /// <summary>
    /// Applies a table of changes as a whole or not at all. Each check runs over all entries before
    /// the relay, and the room is touched only after the relay, so one bad entry refuses the entire
    /// write.
    /// </summary>
    private void SetProperties(Session s, ServerRoom room, ServerPlayer player, bool isMaster, PropertyTable changes)
    {
        if (changes.Count == 0)
            return;
        if (changes.Count > WireLimits.MaxPropertiesPerWrite)
        {
            Refuse(s, RoomErrorCode.LimitExceeded, "too many properties in one write");
            return;
        }

        if (!isMaster)
        {
            foreach (var (key, value) in changes)
            {
                // A guest may write only request entries. A plain key such as "map" is for the
                // master.
                if (!key.StartsWith(TransactionPrefix, StringComparison.Ordinal))
                {
                    Refuse(s, RoomErrorCode.NotMaster, $"property write of '{key}' by a guest");
                    return;
                }

                // The value must be a table naming the sender: user u7 may write an entry with
                // userId u7. A guest cannot delete an entry with null, as null is no table, and a
                // userId that is not a string turns into null and does not match.
                if (value is not IDictionary<string, object?> request ||
                    !request.TryGetValue(TransactionUserIdKey, out var uid) || uid as string != player.UserId)
                {
                    Refuse(s, RoomErrorCode.WrongUserId, $"request entry '{key}' without the sender's own user id");
                    return;
                }

                // Naming oneself is not enough if the entry held under that key names another
                // user, so guests cannot overwrite each other's requests.
                if (room.Properties.TryGetValue(key, out var held) && held is IDictionary<string, object?> heldRequest &&
                    heldRequest.TryGetValue(TransactionUserIdKey, out var owner) && owner as string != player.UserId)
                {
                    Refuse(s, RoomErrorCode.WrongUserId, $"request entry '{key}' belongs to another user");
                    return;
                }
            }
        }

        foreach (var (key, value) in changes)
        {
            // This check binds the master as well as guests. Values that are not tables have no
            // order and pass.
            if (value is IDictionary<string, object?> request && key.StartsWith(TransactionPrefix, StringComparison.Ordinal) &&
                !ValidOrder(request))
            {
                Refuse(s, RoomErrorCode.InvalidOrder, $"request entry '{key}' with an order out of range");
                return;
            }
        }

        var added = 0;
        foreach (var (key, value) in changes)
        {
            var exists = room.Properties.ContainsKey(key);
            // Counts keys the room does not have yet. Overwriting adds none, and neither does
            // deleting an unknown key. Deletions are not deducted, so one delete and one new key
            // in the same write still count as one added.
            if (!exists && !(value == null && room.Options.DeleteNullProperties))
                added++;
        }

        if (room.Properties.Count + added > WireLimits.MaxPropertiesPerRoom)
        {
            Refuse(s, RoomErrorCode.LimitExceeded, "the room holds too many properties");
            return;
        }

        long delta = 0;
        var sizes = new int[changes.Count];
        var n = 0;
        foreach (var (key, value) in changes)
        {
            var deletes = value == null && room.Options.DeleteNullProperties;
            // A stored entry costs its key in UTF-8 plus its value, a deleted one nothing. If 10
            // bytes were recorded and the new size is 7, delta falls by 3; a deletion would lower
            // it by 10.
            sizes[n] = deletes ? 0 : System.Text.Encoding.UTF8.GetByteCount(key) + Codec.ValueSize(value);
            delta += sizes[n++] - room.PropertyBytes.GetValueOrDefault(key);
        }

        // A write that shrinks the room or leaves its size alone passes even when the room is
        // full.
        if (delta > 0 && room.Bytes + delta > options.MaxRoomBytes)
        {
            RefuseTooManyBytes(s);
            return;
        }

        // Nobody is left out, so the writer also receives its own change, unlike with objects and
        // calls, where the sender is excluded.
        if (!Relay(room, new PropertiesChangedMessage { SenderActor = player.Actor, Properties = changes }, null))
        {
            RefuseOverBudget(s);
            return;
        }

        n = 0;
        foreach (var (key, value) in changes)
        {
            // With DeleteNullProperties off, null is stored like any other value and the key keeps
            // its place in the room.
            if (value == null && room.Options.DeleteNullProperties)
            {
                room.Properties.Remove(key);
                room.PropertyBytes.Remove(key);
            }
            else
            {
                room.Properties[key] = value;
                room.PropertyBytes[key] = sizes[n];
            }

            // Advances for deletions too, as sizes has a slot for each change in the order of the
            // first pass.
            n++;
        }

        room.Bytes += delta;
    }

    // The master makes orders unique by adding 1 until free: a NaN, an infinity or a value where adding 1 changes
    // nothing would never become unique.
    private static bool ValidOrder(IDictionary<string, object?> request)
    {
        // The order is optional: a request without one, or with null, is accepted.
        if (!request.TryGetValue(TransactionOrderKey, out var order) || order == null)
            return true;
        // Only double, float and int count as numbers. Anything else, a long or a string included,
        // becomes NaN and is refused below.
        var value = order switch
        {
            double d => d,
            float f => f,
            int i => i,
            _ => double.NaN,
        };
        // 0 and 999999999999999 pass; -1, 1e15 and NaN do not.
        return double.IsFinite(value) && value >= 0 && value < MaxTransactionOrder;
    }

    private void Instantiate(Session s, ServerRoom room, ServerPlayer player, bool isMaster, InstantiateMessage inst)
    {
        if (inst.RoomObject && !isMaster)
        {
            Refuse(s, RoomErrorCode.NotMaster, "room object created by a guest");
            return;
        }

        // The offset inside the sender's block must be above 0 and below the block size, and the
        // id must be unused. As blocks do not overlap, two clients can pick ids without asking the
        // server.
        var seq = inst.ViewId - (long)player.Actor * WireLimits.ViewIdBlock;
        if (seq <= 0 || seq >= WireLimits.ViewIdBlock || room.Objects.ContainsKey(inst.ViewId))
        {
            Refuse(s, RoomErrorCode.InvalidViewId, $"view id {inst.ViewId} is not free in the sender's block");
            return;
        }

        if (room.Objects.Count >= WireLimits.MaxObjectsPerRoom)
        {
            Refuse(s, RoomErrorCode.LimitExceeded, "the room holds too many objects");
            return;
        }

        // The template name, the data and a fixed overhead make up the object's size. It is kept
        // with the object, so removal subtracts exactly what was added.
        var objectBytes = System.Text.Encoding.UTF8.GetByteCount(inst.Template) + Codec.ValueSize(inst.Data) + ObjectOverheadBytes;
        if (room.Bytes + objectBytes > options.MaxRoomBytes)
        {
            RefuseTooManyBytes(s);
            return;
        }

        var info = new ObjectInfo
        {
            ViewId = inst.ViewId,
            Template = inst.Template,
            Position = inst.Position,
            Rotation = inst.Rotation,
            OwnerActor = inst.RoomObject ? 0 : player.Actor,
            CreatorActor = player.Actor,
            Data = inst.Data,
        };
        // Sent before it is stored: on refusal the room does not hold an object the others never
        // heard of.
        if (!Relay(room, new InstantiatedMessage { Object = info }, s))
        {
            RefuseOverBudget(s);
            return;
        }

        room.Objects[inst.ViewId] = new ServerObject(info, room.NextObjectSequence++, objectBytes);
        room.Bytes += objectBytes;
    }
}
