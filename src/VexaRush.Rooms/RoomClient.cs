using System.Buffers;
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
    // The listeners as they were at the last change, never edited: a notification walks it, so a listener may add
    // or remove listeners while being notified, and the many notifications between changes copy nothing.
    private IRoomListener[]? listenerCopy;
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

    /// <summary>Observed states dropped on arrival because a newer state of the same object had come first.</summary>
    public long StaleStatesDropped { get; private set; }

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
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        listenerCopy = null;
    }

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(IRoomListener listener)
    {
        if (listeners.Remove(listener)) listenerCopy = null;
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
