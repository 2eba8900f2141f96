using System.Buffers;
using System.Numerics;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Wire;

namespace VexaRush.Rooms;

/// <summary>
/// A device's connection to the room service. Owned and polled by one thread: call <see cref="Service"/> once per
/// frame (it raises every notification that arrived, on the caller's thread) and <see cref="SendOutgoing"/> at the
/// end of the frame (everything queued in the frame leaves as one frame). Requests return true when accepted for
/// sending; their outcome arrives as notifications.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private const double PingIntervalSettling = 0.02;
    private const double PingIntervalSettled = 0.25;
    private const double SettlingSeconds = 1.0;
    private const double ConnectTimeoutSeconds = 5.0;

    private readonly IRoomClock clock;
    private readonly IClientTransportFactory transports;
    private readonly IRoomLog log;
    private readonly List<IRoomListener> listeners = [];
    private readonly List<Message> outgoing = [];
    private readonly Queue<Action<IRoomListener>> localNotifications = new();
    private readonly Dictionary<int, NetworkObject> objects = [];
    private readonly List<Message> decoded = [];
    private readonly ArrayBufferWriter<byte> frameBuffer = new(1024);
    private readonly ClockSync clockSync = new();

    private IClientTransport? transport;
    private DisconnectCause pendingCause;
    private string? rejoinRoomName;
    private string? lastRoomName;
    private double connectStartedAt;
    private double welcomedAt;
    private double lastReceiveAt;
    private double nextPingAt;
    private double nextSerializeAt;
    private double lastSendOutgoingAt;
    private long lastSendOutgoingTicks = Environment.TickCount64;
    private int nextViewSequence = 1;
    private Timer? keepAliveTimer;
    private bool disposed;

    /// <summary>Creates a client. <paramref name="transports"/> defaults to UDP or TCP by <see cref="RoomClientSettings.Protocol"/>.</summary>
    public RoomClient(RoomClientSettings settings, IRoomClock clock, IClientTransportFactory? transports = null,
        IRoomLog? log = null)
    {
        Settings = settings;
        this.clock = clock;
        this.transports = transports ?? new NetworkClientTransportFactory();
        this.log = log ?? NullRoomLog.Instance;
        LocalPlayer = new RoomPlayer(0, settings.UserId, settings.NickName, isLocal: true);
    }

    /// <summary>The settings given at construction; <see cref="RoomClientSettings.UserId"/> and
    /// <see cref="RoomClientSettings.Token"/> are filled in by an anonymous sign-in.</summary>
    public RoomClientSettings Settings { get; }

    /// <summary>What the client is doing.</summary>
    public ClientState State { get; private set; }

    /// <summary>Connected to the master server and not busy with a request: on the master, or in a room.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;

    /// <summary>There is a connection (in any state past connecting).</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>In a room.</summary>
    public bool InRoom => State is ClientState.Joined or ClientState.Leaving && CurrentRoom != null;

    /// <summary>This client is its room's master.</summary>
    public bool IsMasterClient => InRoom && LocalPlayer.IsMasterClient;

    /// <summary>This device's player. The same object for the life of the client; its actor number is that of the
    /// current room (0 outside a room).</summary>
    public RoomPlayer LocalPlayer { get; }

    /// <summary>The local player's actor number in the current room (0 outside a room).</summary>
    public int LocalActorNumber => LocalPlayer.ActorNumber;

    /// <summary>The user id this client is known by.</summary>
    public string UserId => Settings.UserId;

    /// <summary>The local player's nickname. Setting it tells the other players of the room.</summary>
    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            value ??= "";
            if (value == LocalPlayer.NickName)
                return;
            LocalPlayer.NickName = value;
            Settings.NickName = value;
            if (IsConnected)
                outgoing.Add(new SetNicknameMessage { Nickname = value });
        }
    }

    /// <summary>The room this client is in, or none.</summary>
    public Room? CurrentRoom { get; private set; }

    /// <summary>The players of the current room in join order; empty outside a room.</summary>
    public IReadOnlyList<RoomPlayer> PlayerList => CurrentRoom?.Players ?? [];

    /// <summary>Networked objects of the current room by view id.</summary>
    public IReadOnlyDictionary<int, NetworkObject> Objects => objects;

    /// <summary>The server clock in seconds, the same on every client within the estimate's error. It never steps
    /// backwards. 0 before the first round trip.</summary>
    public double ServerTime => clockSync.ServerTime(clock.Now);

    /// <summary>The clock has at least one round-trip sample.</summary>
    public bool HasServerTime => clockSync.HasEstimate;

    /// <summary>Smallest round trip seen recently, in seconds (NaN before the first).</summary>
    public double BestRoundTrip => clockSync.BestRoundTrip;

    /// <summary>Observed-state sends per second of each object this client drives.</summary>
    public int SerializationRate
    {
        get => Settings.SerializationRate;
        set => Settings.SerializationRate = Math.Clamp(value, 1, 60);
    }

    /// <summary>Adds a listener for notifications.</summary>
    public void AddListener(IRoomListener listener)
    {
        if (!listeners.Contains(listener))
            listeners.Add(listener);
    }

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(IRoomListener listener) => listeners.Remove(listener);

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

    /// <summary>Creates a networked object owned by this client, from a template name. It exists here at once (no
    /// notification here) and on every other client, and late joiners, at their next dispatch.</summary>
    public NetworkObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, object?[]? data = null)
        => Create(templateName, position, rotation, data, roomObject: false);

    /// <summary>Creates a networked object owned by the room and driven by the current master. Master only.</summary>
    public NetworkObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation,
        object?[]? data = null)
        => IsMasterClient ? Create(templateName, position, rotation, data, roomObject: true) : null;

    private NetworkObject? Create(string templateName, Vector3 position, Quaternion rotation, object?[]? data,
        bool roomObject)
    {
        data ??= [];
        if (!InRoom || !ValidName(templateName) || data.Length > WireLimits.MaxArguments)
            return null;
        foreach (var d in data)
        {
            if (!PropertyTable.IsSupportedValue(d))
                return null;
        }

        var viewId = AllocateViewId();
        if (viewId == 0)
            return null;
        var obj = new NetworkObject(this, viewId, templateName, position, rotation,
            roomObject ? 0 : LocalActorNumber, LocalActorNumber, data);
        objects[viewId] = obj;
        outgoing.Add(new InstantiateMessage
        {
            ViewId = viewId,
            Template = templateName,
            Position = position,
            Rotation = rotation,
            RoomObject = roomObject,
            Data = data,
        });
        return obj;
    }

    private int AllocateViewId()
    {
        for (var tries = 0; tries < WireLimits.ViewIdBlock - 1; tries++)
        {
            var seq = nextViewSequence;
            nextViewSequence = nextViewSequence % (WireLimits.ViewIdBlock - 1) + 1;
            var id = LocalActorNumber * WireLimits.ViewIdBlock + seq;
            if (!objects.ContainsKey(id))
                return id;
        }

        return 0;
    }

    /// <summary>Destroys a networked object this client drives, for everyone. It is gone here at once (no
    /// notification here).</summary>
    public bool Destroy(NetworkObject obj)
    {
        if (!InRoom || !obj.IsMine || !objects.Remove(obj.ViewId))
            return false;
        outgoing.Add(new DestroyMessage { ViewId = obj.ViewId });
        return true;
    }

    /// <summary>Sends everything queued since the last call as one frame, adding pings and the observed state of
    /// driven objects when they are due. Call once at the end of each frame.</summary>
    public void SendOutgoing()
    {
        lastSendOutgoingAt = clock.Now;
        Volatile.Write(ref lastSendOutgoingTicks, Environment.TickCount64);
        if (transport == null || State == ClientState.Connecting && outgoing.Count == 0)
            return;
        var now = clock.Now;
        if (State != ClientState.Connecting && now >= nextPingAt)
        {
            outgoing.Add(new PingMessage { ClientTime = now });
            nextPingAt = now + (now - welcomedAt < SettlingSeconds ? PingIntervalSettling : PingIntervalSettled);
        }

        if (InRoom && now >= nextSerializeAt)
        {
            var interval = 1.0 / SerializationRate;
            nextSerializeAt = Math.Max(nextSerializeAt + interval, now - interval);
            var serverTime = ServerTime;
            foreach (var obj in objects.Values)
            {
                if (obj.ObservedStateWriter == null || !obj.IsMine)
                    continue;
                var state = obj.ObservedStateWriter();
                if (state == null || state.Length > WireLimits.MaxArguments)
                    continue;
                outgoing.Add(new StateMessage { ViewId = obj.ViewId, SentTime = serverTime, State = state });
            }
        }

        if (outgoing.Count == 0)
            return;
        Flush();
    }

    private void Flush()
    {
        // Messages are encoded one by one so that a frame stops short of the size bound; what does not fit waits for
        // the next tick rather than making a second datagram in this one.
        var encoded = new List<ReadOnlyMemory<byte>>(outgoing.Count);
        var size = 5;
        var reliable = false;
        var taken = 0;
        foreach (var m in outgoing)
        {
            byte[] bytes;
            try
            {
                bytes = Codec.EncodeMessage(m);
            }
            catch (ArgumentException e)
            {
                log.Log(RoomLogLevel.Error, "room client: message dropped: " + e.Message);
                taken++;
                continue;
            }

            if (encoded.Count > 0 && (size + bytes.Length > WireLimits.MaxClientFrameBytes ||
                                      encoded.Count == WireLimits.MaxMessagesPerClientFrame))
                break;
            encoded.Add(bytes);
            size += bytes.Length;
            reliable |= m.Reliable;
            taken++;
        }

        outgoing.RemoveRange(0, taken);
        if (encoded.Count == 0)
            return;
        frameBuffer.ResetWrittenCount();
        Codec.WriteFrame(frameBuffer, encoded);
        TakeSendGate();
        try
        {
            transport?.Send(frameBuffer.WrittenSpan, reliable);
        }
        finally
        {
            Volatile.Write(ref sendGate, 0);
        }
    }

    // The frame thread and the background keep-alive must not send at once. The keep-alive sends only while the
    // frame thread has been idle for half a second of wall time, so the gate is all but never contended: a
    // compare-and-swap instead of a monitor keeps the frame thread's send path free of lock waits.
    private int sendGate;

    private void TakeSendGate()
    {
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref sendGate, 1, 0) != 0)
            spin.SpinOnce();
    }

    private static bool ValidName(string? name) =>
        !string.IsNullOrEmpty(name) && System.Text.Encoding.UTF8.GetByteCount(name) <= WireLimits.MaxNameBytes;

    private void StartKeepAlive()
    {
        keepAliveTimer?.Dispose();
        keepAliveTimer = null;
        if (Settings.KeepAliveInBackgroundSeconds <= 0)
            return;
        // Ticks well inside the server's drop timeout, so that a tick late on a busy machine is not a drop.
        keepAliveTimer = new Timer(_ => KeepAlive(), null, 250, 250);
    }

    // Runs on a timer thread while the owner is not calling SendOutgoing (the app is in the background): a bare ping
    // frame keeps the server from counting this client as dropped. It touches only the transport, under the send lock.
    private void KeepAlive()
    {
        // Idle in wall time: a simulated clock may leap between two frames of a busy host without the frame loop
        // having stopped.
        var idle = (Environment.TickCount64 - Volatile.Read(ref lastSendOutgoingTicks)) / 1000.0;
        if (idle < 0.5 || idle > Settings.KeepAliveInBackgroundSeconds)
            return;
        if (Interlocked.CompareExchange(ref sendGate, 1, 0) != 0)
            return;
        try
        {
            transport?.Send(Codec.EncodeFrame(new PingMessage { ClientTime = clock.Now }), reliable: false);
        }
        finally
        {
            Volatile.Write(ref sendGate, 0);
        }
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

    /// <summary>Closes the connection without notifications.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (transport != null && IsConnected)
        {
            outgoing.Add(new ByeMessage());
            SendOutgoing();
        }

        CloseTransport();
    }
}
