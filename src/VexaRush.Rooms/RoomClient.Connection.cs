using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

// Connecting, signing in, retrying a failed handshake and closing.
public sealed partial class RoomClient
{
    /// <summary>Starts connecting to the master server. Later: <see cref="IRoomListener.OnConnectedToMaster"/>, or
    /// <see cref="IRoomListener.OnDisconnected"/>. False when already connected or connecting.</summary>
    public bool Connect()
    {
        if (State != ClientState.Disconnected || disposed)
            return false;
        rejoinRoomName = null;
        joinOnWelcome = null;
        return Settings.Locator != null ? ConnectThroughLocator(null) : Open();
    }

    /// <summary>After a lost connection: connects again and rejoins the last room in the same place. Later
    /// <see cref="IRoomListener.OnJoinedRoom"/> or <see cref="IRoomListener.OnJoinRoomFailed"/>. False when
    /// connected, or when there is no room to go back to.</summary>
    public bool ReconnectAndRejoin()
    {
        if (State != ClientState.Disconnected || lastRoomName == null || disposed)
            return false;
        joinOnWelcome = null;
        if (Settings.Locator != null)
            return ConnectThroughLocator(lastRoomName);
        rejoinRoomName = lastRoomName;
        return Open();
    }

    private bool Open()
    {
        try
        {
            transport = transports.Create(Settings, clock);
            pendingCause = DisconnectCause.None;
            State = ClientState.Connecting;
            connectStartedAt = clock.Now;
            lastReceiveAt = connectStartedAt;
            clockSync.Reset();
            transport.Connect();
            StartKeepAlive();
            return true;
        }
        catch (Exception e)
        {
            log.Log(RoomLogLevel.Warning, "room client: connect failed: " + e.Message);
            transport?.Dispose();
            transport = null;
            State = ClientState.Disconnected;
            return false;
        }
    }

    /// <summary>Disconnects. <see cref="IRoomListener.OnDisconnected"/> with
    /// <see cref="DisconnectCause.DisconnectByClientLogic"/> is raised at the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (transport == null && locating != null)
        {
            locating = null;
            located = null;
            State = ClientState.Disconnected;
            localNotifications.Enqueue(l => l.OnDisconnected(DisconnectCause.DisconnectByClientLogic));
            return;
        }

        if (transport == null)
            return;
        if (IsConnected)
        {
            outgoing.Add(new ByeMessage());
            SendOutgoing();
        }

        if (CurrentRoom != null)
            lastRoomName = CurrentRoom.Name;
        CloseTransport();
        localNotifications.Enqueue(l => l.OnDisconnected(DisconnectCause.DisconnectByClientLogic));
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
        var startedAt = connectStartedAt;
        transport?.Close();
        transport?.Dispose();
        transport = null;
        outgoing.Clear();
        if (!Open())
            return false;
        connectStartedAt = startedAt;
        return true;
    }

    private const int MaxConnectRetries = 2;
    private int connectRetries;

    private void Dropped(DisconnectCause cause)
    {
        snapshotParts = new JoinedPartMessage();
        if (CurrentRoom != null)
            lastRoomName = CurrentRoom.Name;
        else if (rejoinRoomName != null)
            lastRoomName = rejoinRoomName;
        log.Log(RoomLogLevel.Info, "room client: disconnected: " + cause);
        CloseTransport();
        Raise(l => l.OnDisconnected(cause));
    }

    private void CloseTransport()
    {
        keepAliveTimer?.Dispose();
        keepAliveTimer = null;
        TakeSendGate();
        try
        {
            transport?.Close();
            transport?.Dispose();
            transport = null;
        }
        finally
        {
            Volatile.Write(ref sendGate, 0);
        }

        outgoing.Clear();
        LeaveRoomLocally();
        State = ClientState.Disconnected;
    }

    private void LeaveRoomLocally()
    {
        CurrentRoom = null;
        objects.Clear();
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.IsMasterClient = false;
        LocalPlayer.IsInactive = false;
    }
}
