using VexaRush.Rooms;
using VexaRush.Services.Links;
using VexaRush.Services.Startup;

namespace VexaRush.Net;

public abstract partial class ReactiveNetworkingSystem
{
    /// <summary>Asks to join the room <paramref name="roomId"/> on the next pass; false when the device is already in it.</summary>
    public bool JoinRoom(string roomId)
    {
        if (roomId == LastConnectedRoomCode) return false;
        TargetRoomCode = roomId;
        roomIntent = RoomIntent.JOIN_ROOM;
        return true;
    }

    /// <summary>Asks to create a room under a fresh code on the next pass.</summary>
    public void CreateRoom()
    {
        TargetRoomCode = NewRoomCode();
        roomIntent = RoomIntent.CREATE_ROOM;
    }

    /// <summary>Takes the room of the link that last brought the app forward, if it was a "joinsession" link.</summary>
    public bool TryJoinOrCreateFromDeepLink()
    {
        var session = Session;
        if (session == null || !session.LastAppFocusWasViaDeepLink || session.GetDeeplinkParameter("action") != "joinsession")
            return false;
        var code = PlayerText.RoomCode(session.GetDeeplinkParameter("sessionId"));
        if (code != null && code != LastConnectedRoomCode)
        {
            TargetRoomCode = code;
            roomIntent = RoomIntent.JOIN_ROOM;
        }
        return true;
    }

    /// <summary>The options every room is created with.</summary>
    protected virtual RoomOptions CreateRoomOptions()
    {
        var config = global::VexaRush.Services.Config.CommonRemoteConfig.For(Runtime);
        return new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            CleanupCacheOnLeave = true,
            PublishUserId = true,
            DeleteNullProperties = true,
            PlayerTtlMs = config.PlayerTTL,
            EmptyRoomTtlMs = config.RoomTTL,
        };
    }

    /// <summary>The room state pass: acts on the state and the intent.</summary>
    protected void UpdateRoomState()
    {
        var service = Service;
        if (service == null) return;
        switch (roomState)
        {
            case RoomState.ON_MASTER:
                switch (roomIntent)
                {
                    case RoomIntent.JOIN_ROOM:
                    case RoomIntent.FALLBACK_JOIN_ROOM:
                        if (service.JoinRoom(TargetRoomCode)) roomState = RoomState.JOINING_OR_CREATING_ROOM;
                        break;
                    case RoomIntent.CREATE_ROOM:
                        if (service.CreateRoom(TargetRoomCode, CreateRoomOptions())) roomState = RoomState.JOINING_OR_CREATING_ROOM;
                        break;
                    case RoomIntent.NONE:
                        Runtime.Log.Error("Something went wrong with Room State flow, Resetting variables and creating a new room. LastValidId: "
                            + LastConnectedRoomCode + " targetRoomId: " + TargetRoomCode + " roomintent " + roomIntent);
                        LastConnectedRoomCode = "";
                        TargetRoomCode = NewRoomCode();
                        roomIntent = RoomIntent.CREATE_ROOM;
                        break;
                }
                break;
            case RoomState.IN_ROOM:
                UpdateInRoom(service);
                break;
            case RoomState.JOIN_FALIED:
                OnRoomJoinFailed?.Invoke();
                if (TargetRoomCode != LastConnectedRoomCode)
                    TargetRoomCode = !string.IsNullOrEmpty(LastConnectedRoomCode) ? LastConnectedRoomCode : NewRoomCode();
                roomIntent = roomIntent switch
                {
                    RoomIntent.JOIN_ROOM => RoomIntent.FALLBACK_JOIN_ROOM,
                    RoomIntent.FALLBACK_JOIN_ROOM => RoomIntent.CREATE_ROOM,
                    _ => roomIntent,
                };
                roomState = RoomState.ON_MASTER;
                break;
            case RoomState.CREATE_FAILED:
                OnRoomCreateFailed?.Invoke();
                if (roomIntent == RoomIntent.CREATE_ROOM) TargetRoomCode = NewRoomCode();
                roomState = RoomState.ON_MASTER;
                roomIntent = RoomIntent.CREATE_ROOM;
                break;
        }
    }

    private void UpdateInRoom(RoomService service)
    {
        var room = service.CurrentRoom;
        if (room == null) return;
        bool nameChanged = false;
        if (LastConnectedRoomCode != room.Name)
        {
            LastConnectedRoomCode = room.Name;
            nameChanged = true;
        }

        if (!string.IsNullOrEmpty(LastConnectedRoomCode) && LastConnectedRoomCode == TargetRoomCode)
        {
            roomIntent = RoomIntent.NONE;
            TargetRoomCode = "";
            OnRoomJoin?.Invoke(LastConnectedRoomCode);
            reconnectRetryCounter = 0;
            reconnectingOverlay?.SetActive(false);
            LocalUser.SetRoomPlayer(service.LocalPlayer);
            InitializeConnectedPlayers();
            InitializeProps();
            OnUserEnter?.Invoke(LocalUser);
            SnapshotProps();
        }

        // A rejoin that has held for a while wipes the slate: a few drops spread over a long evening must not
        // add up to the limit that sends the player to a fresh room alone.
        if (reconnectRetryCounter > 0 && rejoinedAt >= 0 && Runtime.Time.RealtimeSinceStartup - rejoinedAt >= RECONNECT_COUNTER_RESET_SECONDS)
        {
            reconnectRetryCounter = 0;
            rejoinedAt = -1;
        }

        if (nameChanged) return;
        if (!string.IsNullOrEmpty(TargetRoomCode) && service.LeaveRoom(becomeInactive: true))
            roomState = RoomState.LEAVING_ROOM;
    }

    public virtual void OnConnectedToMaster()
    {
        Runtime.Log.Info("Room State Callback: Connected To Master");
        roomState = RoomState.ON_MASTER;
        UpdateRoomState();
    }

    public virtual void OnCreatedRoom() => Runtime.Log.Info("Room State Callback: CreateRoom");

    public virtual void OnJoinedRoom()
    {
        var room = Service?.CurrentRoom;
        Runtime.Log.Info("Room State Callback: Joined Room" + LogText.Of(room?.Name) + room?.Properties.ToLogMessage());
        if (rejoining)
        {
            rejoining = false;
            rejoinedAt = Runtime.Time.RealtimeSinceStartup;
            reconnectingOverlay?.SetActive(false);
        }
        roomState = RoomState.IN_ROOM;
        // A rejoin that comes back at once skips the arrival steps; the room may have changed meanwhile.
        if (string.IsNullOrEmpty(TargetRoomCode) && room != null && room.Name == LastConnectedRoomCode)
        {
            ReconcileUsers();
            if (!IsMaster()) TakeUpRecordsChangedWhileAway(room.Properties);
        }
        UpdateRoomState();
        // A device that joins as the room's master (every other player inactive) gets no master switch,
        // yet the requests the previous master left behind are its to apply.
        if (IsMaster() && room != null) UpdatePendingTransactions(room.Properties);
        OnRoomEntered?.Invoke();
    }

    public virtual void OnJoinRoomFailed(short code, string message)
    {
        Runtime.Log.Info("Room State Callback: Joined Room Failed code: " + code + " message: " + LogText.Of(message));
        roomState = RoomState.JOIN_FALIED;
        UpdateRoomState();
    }

    public virtual void OnCreateRoomFailed(short code, string message)
    {
        Runtime.Log.Info("Room State Callback: Create Room Failed code: " + code + " message: " + LogText.Of(message));
        roomState = RoomState.CREATE_FAILED;
    }

    public virtual void OnLeftRoom()
    {
        Runtime.Log.Info("Room State Callback: LeftRoom");
        roomState = RoomState.CONNECTING_TO_MASTER;
        UpdateRoomState();
        foreach (var user in Users)
            if (user.UserId != LocalUser.UserId) OnPlayerLeave(user);
        partyUsers?.Clear();
        if (partyUsers != null) partyUsers[LocalUser.UserId] = LocalUser;
        botUsers?.Clear();
        foreach (var s in propsSystems) s.ClearProps();
        foreach (var p in playerPropsSystems) p.ClearProps();
    }

    public virtual void OnDisconnected(DisconnectCause cause)
    {
        Runtime.Log.Info("@NetworkingSystem.OnDisconnected: " + cause);
        if (cause == DisconnectCause.DisconnectByClientLogic) return;
        // The host's game ran the server and has closed: no attempt to reconnect can succeed, and start-up
        // moves the player to a server of this game's own.
        if (Runtime.GetService<IHostServerFallback>() is { IsHostGone: true })
        {
            Runtime.Log.Info("The server was the host's built-in one and the host's game has closed.");
            reconnectingOverlay?.SetActive(false);
            ReturnToLoadingScene();
            return;
        }
        if (reconnectRetryCounter < MAX_RECONNECT_ATTEMPTS)
        {
            reconnectRetryCounter++;
            reconnectingOverlay?.SetActive(true);
            rejoinedAt = -1;
            if (Service != null && Service.ReconnectAndRejoin())
            {
                rejoining = true;
                roomState = RoomState.RECONNECTING;
                roomIntent = RoomIntent.JOIN_ROOM;
                return;
            }
        }
        Session?.TrackDisconnect(cause);
        ReturnToLoadingScene();
    }

    public virtual void OnPlayerEnteredRoom(RoomPlayer player)
    {
        Runtime.Log.Info("@Adding fake room user because we are not an instant game");
        AddPartyUser(player);
        Runtime.Log.Info("@NetworkingSystem.OnPlayerEnteredRoom: " + Escape(player.UserId));
    }

    public virtual void OnPlayerLeftRoom(RoomPlayer player)
    {
        Runtime.Log.Info("@Removing fake user who left the game");
        RemovePartyUser(player.UserId);
        Runtime.Log.Info("@NetworkingSystem.OnPlayerLeftRoom: " + Escape(player.UserId));
    }

    public virtual void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (!newMaster.IsLocal || Service?.CurrentRoom is not { } room) return;
        // The records as last received are the versions the room holds now: a new master publishes against
        // them, not against the copy it took on arrival, or its first publication would tell every device of
        // changes (screens entered and left) that happened long ago.
        SnapshotProps();
        UpdatePendingTransactions(room.Properties);
    }
}
