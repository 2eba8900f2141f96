using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms.Server;

// Creating, joining, leaving and closing rooms.
public sealed partial class RoomServerCore
{
    private readonly Dictionary<string, int> roomsByCreator = new(StringComparer.Ordinal);
    private readonly Dictionary<System.Net.IPAddress, int> roomsByAddress = [];
    private readonly Dictionary<string, TokenBucket> joinRates = new(StringComparer.Ordinal);

    // What a refused guess is told, by join or by create: the same whether the name is taken or free.
    private const string GuessLimitText = "too many rooms asked for by name; try again later";

    private void CreateRoom(Session s, CreateRoomMessage create, double now)
    {
        // Refusals that do not depend on the name come first. Then a create is a guess, as a join by name is: its
        // answer says whether a room of that name lives, so it takes a token from the same budgets of misses before
        // the name is looked up. Unlike a join's, the token is kept either way: a room made tells its creator that
        // the name was free, as much as a missed join does, and a guesser who made and left rooms got one answer a
        // room. A player creates a room when their game starts, and now and then after that.
        var failure = s.State != SessionState.OnMaster || s.CreatePending ? RoomErrorCode.InvalidState
            : create.Name.Length == 0 ? RoomErrorCode.InvalidName
            : rooms.Count >= options.MaxRooms ? RoomErrorCode.ServerFull
            : roomsByCreator.GetValueOrDefault(s.UserId) >= options.MaxRoomsPerUser ? RoomErrorCode.TooManyRooms
            : s.Link.Address is { } address && roomsByAddress.GetValueOrDefault(address) >= options.MaxRoomsPerAddress
                ? RoomErrorCode.TooManyRooms
            : !TakeGuess(GuessKeys(s)) ? RoomErrorCode.LimitExceeded
            : rooms.ContainsKey(create.Name) ? RoomErrorCode.RoomAlreadyExists
            : (short)0;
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
                var reserved = t is { IsCompletedSuccessfully: true, Result: true };
                if (t.IsFaulted)
                    log.Log(RoomLogLevel.Warning, $"room directory: reserving {create.Name} failed: {t.Exception?.GetBaseException().Message}");
                continuations.Enqueue(() => FinishCreate(s, create, reserved));
            }, TaskScheduler.Default);
            return;
        }

        OpenRoom(s, create, now);
    }

    private void FinishCreate(Session s, CreateRoomMessage create, bool reserved)
    {
        s.CreatePending = false;
        var live = sessions.TryGetValue(s.Id, out var current) && current == s && s.State == SessionState.OnMaster;
        if (!live || rooms.ContainsKey(create.Name))
        {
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

        OpenRoom(s, create, clock.Now);
    }

    private void OpenRoom(Session s, CreateRoomMessage create, double now)
    {
        // A client chooses how long its room and places outlive it, within the server's bounds.
        var asked = create.Options;
        if (asked.PlayerTtlMs > options.MaxPlayerTtlMs)
            asked.PlayerTtlMs = options.MaxPlayerTtlMs;
        asked.EmptyRoomTtlMs = Math.Clamp(asked.EmptyRoomTtlMs, 0, options.MaxEmptyRoomTtlMs);
        var room = new ServerRoom(create.Name, asked, now, options, s.UserId, s.Link.Address);
        rooms[room.Name] = room;
        roomsByCreator[s.UserId] = roomsByCreator.GetValueOrDefault(s.UserId) + 1;
        if (room.CreatorAddress is { } address)
            roomsByAddress[address] = roomsByAddress.GetValueOrDefault(address) + 1;
        LogComing(s, $"room {room.Name} created by {s.UserId}");
        AddPlayer(s, room, created: true);
    }

    private static string CreateFailureText(short code) => code switch
    {
        RoomErrorCode.InvalidState => "already in a room or busy",
        RoomErrorCode.InvalidName => "invalid room name",
        RoomErrorCode.RoomAlreadyExists => "a room of that name exists",
        RoomErrorCode.TooManyRooms => "this user or address has as many open rooms as one may create",
        RoomErrorCode.LimitExceeded => GuessLimitText,
        _ => "the server is full",
    };

    private void JoinRoom(Session s, JoinRoomMessage join)
    {
        short failure = 0;
        string text = "";
        ServerPlayer? place = null;
        string[] keys = [];
        if (s.State != SessionState.OnMaster)
            (failure, text) = (RoomErrorCode.InvalidState, "already in a room or busy");
        else if (!TakeGuess(keys = GuessKeys(s)))
            (failure, text) = (RoomErrorCode.LimitExceeded, GuessLimitText);
        else if (!rooms.TryGetValue(join.Name, out var room))
            (failure, text) = (RoomErrorCode.RoomNotFound, "no room of that name");
        else
        {
            GiveGuessBack(keys);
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
            else if (!AdmitJoin(s.UserId))
                (failure, text) = (RoomErrorCode.LimitExceeded, "joining too often");
            else if (!room.Outbound.TryTakeIfHeld(SnapshotCost(room), clock.Now))
                (failure, text) = (RoomErrorCode.LimitExceeded, "the room is sending all it may; try again in a moment");
            else if (place != null)
            {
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

    // A join costs the joiner two small messages and the room a snapshot of everything it holds, so joins are
    // counted per user, and the snapshot is paid from the room's outbound budget like any other fan-out.
    private bool AdmitJoin(string userId)
    {
        var now = clock.Now;
        if (!joinRates.TryGetValue(userId, out var bucket))
            bucket = new TokenBucket(options.JoinBurstPerUser, options.JoinsPerUserPerSecond, now);
        var admitted = bucket.TryTakeIfHeld(1, now);
        joinRates[userId] = bucket;
        return admitted;
    }

    // A join by name needs a token from its user's and its address's bucket of misses before the name is looked up,
    // so a refused join learns nothing about the name; a join that finds its room gives the tokens back. A player who
    // joins their friends' rooms is never held back, and a guesser, whose joins nearly all miss, gets a few guesses
    // and then one every couple of seconds, however many users one address signs in as, or addresses one user comes
    // from. Creates by name, questions nearby for one room and look-ups over HTTP draw on the same budgets.
    private string[] GuessKeys(Session s) =>
        s.Link.Address is { } address && options.MissBudgetPerAddress
            ? [GuessBudget.UserKey(s.UserId), GuessBudget.AddressKey(address)]
            : [GuessBudget.UserKey(s.UserId)];

    /// <summary>Takes a guess from <paramref name="address"/>'s budget of misses (the one joins and creates by name
    /// from that address draw on), for a question about one room that carries no user: false when it is empty. Give
    /// it back with <see cref="GiveGuessBack"/> when the room is found. Such a question has no user to be counted
    /// by, so it is counted by its address even where joins and creates are not.</summary>
    internal bool TakeGuess(System.Net.IPAddress address, out string[] keys)
    {
        keys = [GuessBudget.AddressKey(address)];
        return Guesses.TryTake(keys);
    }

    private bool TakeGuess(string[] keys) => Guesses.TryTake(keys);

    /// <summary>A guess found its room: its tokens go back.</summary>
    internal void GiveGuessBack(string[] keys) => Guesses.GiveBack(keys);

    private void PruneJoinRates(double now)
    {
        foreach (var (user, bucket) in joinRates.ToList())
        {
            if (bucket.IsFull(now))
                joinRates.Remove(user);
        }

        Guesses.Prune();
    }

    private void AddPlayer(Session s, ServerRoom room, bool created)
    {
        var player = new ServerPlayer(room.NextActor++, s.UserId, s.Nickname, s);
        room.Players.Add(player);
        s.Room = room;
        s.Player = player;
        s.State = SessionState.InRoom;
        LogComing(s, $"{s.UserId} joined room {room.Name} as #{player.Actor}");
        Broadcast(room, new PlayerEnteredMessage { Player = Info(room, player, forActor: 0) }, s);
        SelectMaster(room, s);
        SendSnapshot(s, room, player, created);
    }

    // A rejoin takes the place back with everything it owned. A plain join into a place held inactive comes from a
    // client that starts afresh and knows none of those objects: left in the room they would come back to it as its
    // own (a second runner for one player), so they go as they would have gone had the leave reached us.
    private void Reactivate(Session s, ServerRoom room, ServerPlayer player, bool keepObjects)
    {
        if (!keepObjects && room.Options.CleanupCacheOnLeave)
            DestroyObjectsOf(room, player);
        player.Session = s;
        player.Nickname = s.Nickname.Length > 0 ? s.Nickname : player.Nickname;
        s.Room = room;
        s.Player = player;
        s.State = SessionState.InRoom;
        LogComing(s, $"{s.UserId} rejoined room {room.Name} as #{player.Actor}");
        Broadcast(room, new PlayerEnteredMessage { Player = Info(room, player, forActor: 0) }, s);
        SelectMaster(room, s);
        SendSnapshot(s, room, player, created: false);
    }

    // The player's connection is gone or they asked to leave: keep the place for the player time-to-live, or remove.
    private void PlayerGone(ServerRoom room, ServerPlayer player, bool becomeInactive)
    {
        var s = player.Session;
        if (s != null)
        {
            s.Room = null;
            s.Player = null;
            if (s.State == SessionState.InRoom)
                s.State = SessionState.OnMaster;
        }

        player.Session = null;
        if (becomeInactive && room.Options.PlayerTtlMs != 0)
        {
            player.InactiveSince = clock.Now;
            LogComing(s, $"{player.UserId} left room {room.Name} as inactive (#{player.Actor})");
            Broadcast(room, new PlayerLeftMessage { Actor = player.Actor, Inactive = true }, null);
            SelectMaster(room, null);
        }
        else
        {
            LogComing(s, $"{player.UserId} left room {room.Name} (#{player.Actor})");
            RemovePlayer(room, player);
        }

        if (!room.AnyActive)
            room.EmptySince = clock.Now;
    }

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
        foreach (var o in room.Objects.Values.Where(o => o.Info.OwnerActor == player.Actor).ToList())
        {
            room.Objects.Remove(o.Info.ViewId);
            room.Bytes -= o.Bytes + o.StateBytes;
            Broadcast(room, new DestroyedMessage { ViewId = o.Info.ViewId }, null);
        }
    }

    private void ExpireRoom(ServerRoom room, double now)
    {
        for (var i = room.Players.Count - 1; i >= 0; i--)
        {
            var p = room.Players[i];
            if (!p.Active && room.Options.PlayerTtlMs > 0 && now - p.InactiveSince >= room.Options.PlayerTtlMs / 1000.0)
            {
                log.Log(RoomLogLevel.Info, $"{p.UserId} lost their place in room {room.Name} (#{p.Actor})");
                RemovePlayer(room, p);
            }
        }

        if (room.AnyActive)
            return;
        var waiting = room.Players.Count > 0 && room.Options.PlayerTtlMs > 0;
        if (!waiting && now - room.EmptySince >= Math.Max(0, room.Options.EmptyRoomTtlMs) / 1000.0)
        {
            rooms.Remove(room.Name);
            options.Directory?.Release(room.Name);
            if (roomsByCreator.TryGetValue(room.Creator, out var created) && created > 1)
                roomsByCreator[room.Creator] = created - 1;
            else
                roomsByCreator.Remove(room.Creator);
            if (room.CreatorAddress is { } address)
            {
                if (roomsByAddress.GetValueOrDefault(address) > 1)
                    roomsByAddress[address]--;
                else
                    roomsByAddress.Remove(address);
            }

            log.Log(RoomLogLevel.Info, $"room {room.Name} closed");
        }
    }
}
