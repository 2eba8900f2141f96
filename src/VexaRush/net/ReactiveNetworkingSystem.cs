using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.RoomCodes;
using VexaRush.Rooms;
using VexaRush.Services.Startup;

namespace VexaRush.Net;

/// <summary>
/// The scene's session layer over the room service: the room life cycle (create, join, leave, rejoin), the
/// participants, the synchronised records, the ordered requests to the master and the broadcast events.
/// The game derives from it and supplies the master's game step and the handling of requests.
/// </summary>
/// <remarks>
/// Frame order on a device: the room service's notifications (frame start), then this system's frame step
/// (the room state pass; on the master: collected requests, the game step, one property write, new snapshots),
/// then at the end of the frame the device's own queued requests, and last the room client's send.
/// The master applies each publication to its own records as it writes it (its listeners see the same
/// transitions as everyone else's) and does not take record entries back from the room's change notifications:
/// over a slow link the echo of an older write would otherwise put back a version it has already moved on from.
/// </remarks>
public abstract partial class ReactiveNetworkingSystem : Component, IInitSystem, IRoomListener
{
    public const string TRANSACTIONS_KEY_PREFIX = "transaction_";
    public const int MAX_TRANSACTIONS_PER_FRAME = 100;
    public const string MESSAGE_RPC_NAME = "Message";
    public const string PLAYER_PROPERTY_SEPERATOR = "~";
    public const int MAX_RECONNECT_ATTEMPTS = 3;
    public const double MAX_BACKGROUND_TIME_IN_SECONDS = 60.0;
    /// <summary>Seconds a rejoin must hold before the reconnect counter starts again from 0.</summary>
    public const double RECONNECT_COUNTER_RESET_SECONDS = 10.0;
    /// <summary>The view that carries events; a scene view, so the same object on every device.</summary>
    public const int EVENTS_VIEW_ID = 1;
    public const string LOADING_SCENE_NAME = "Loading";
    /// <summary>Frame-start order of the frame step: after the room service's notifications.</summary>
    public const int FRAME_STEP_HOOK_ORDER = 0;
    /// <summary>End-of-frame order of the request send: before the room client's send.</summary>
    public const int SEND_TRANSACTIONS_HOOK_ORDER = 0;

    public enum RoomState
    {
        ON_MASTER = 0,
        IN_ROOM = 1,
        LEAVING_ROOM = 2,
        CONNECTING_TO_MASTER = 3,
        JOINING_OR_CREATING_ROOM = 4,
        JOIN_FALIED = 5,
        CREATE_FAILED = 6,
        RECONNECTING = 7,
    }

    public enum RoomIntent
    {
        NONE = 0,
        JOIN_ROOM = 1,
        CREATE_ROOM = 2,
        FALLBACK_JOIN_ROOM = 3,
    }

    /// <summary>A participant became known (after its records were created).</summary>
    public event Action<GameUser>? OnUserEnter;
    /// <summary>A participant was removed (after its records were removed).</summary>
    public event Action<GameUser>? OnUserLeave;
    /// <summary>The device arrived in the room it was asked to reach.</summary>
    public event Action<string>? OnRoomJoin;
    /// <summary>The room service reports this device in a room: every join, a rejoin after a drop included.</summary>
    public event Action? OnRoomEntered;
    public event Action? OnRoomJoinFailed;
    public event Action? OnRoomCreateFailed;

    /// <summary>The configured fake participants from which bots are drawn; each needs a distinct user id.</summary>
    public GameUser[] fakeUsers = Array.Empty<GameUser>();
    /// <summary>Shown while a reconnect is running; may be unset.</summary>
    public GameObject? reconnectingOverlay;

    protected Dictionary<string, GameUser>? partyUsers = new(StringComparer.Ordinal);
    protected Dictionary<string, GameUser>? botUsers = new(StringComparer.Ordinal);
    protected BasePropsSystem[] propsSystems = Array.Empty<BasePropsSystem>();
    protected BasePlayerPropsSystem[] playerPropsSystems = Array.Empty<BasePlayerPropsSystem>();
    protected readonly List<(string key, Transaction transaction)> transactionsPendingSend = new();
    protected readonly SortedDictionary<double, (string key, Transaction transaction)> sortedPendingTransactions = new();
    protected int reconnectRetryCounter;
    protected RoomState roomState = RoomState.CONNECTING_TO_MASTER;
    protected RoomIntent roomIntent = RoomIntent.NONE;
    protected Dictionary<BasePropsSystem, INetworkSerializable> propsSystemsLastFrame = new();
    protected Dictionary<BasePlayerPropsSystem, Dictionary<GameUser, INetworkSerializable>> playerPropsSystemsLastFrame = new();
    protected double lastBackgroundTime;
    /// <summary>Real time of the last rejoin after a drop; negative when none is holding.</summary>
    protected double rejoinedAt = -1;
    private bool rejoining;
    protected readonly Dictionary<string, Action<BaseEventData>> subscribedEvents = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, Action<BaseEventData>> eventDelegateMap = new(StringComparer.Ordinal);

    private readonly List<IDisposable> frameHooks = new();
    private RoomService? roomService;
    private bool listening;
    private bool initialized;
    private bool returnToLoadingAtFirstFrame;

    /// <summary>The device's own participant; created in <see cref="Init"/> and kept for the life of the scene.</summary>
    public GameUser LocalUser { get; set; } = new GameUser("", isLocalUser: true);

    public virtual SystemsContainer systems { get; set; } = null!;

    /// <summary>The room the device is trying to reach; empty once it has arrived.</summary>
    public string TargetRoomCode { get; set; } = "";

    /// <summary>The name of the last room the device was in.</summary>
    public string LastConnectedRoomCode { get; set; } = "";

    public GameUser[] FakeUsers => fakeUsers;

    public RoomState CurrentRoomState => roomState;
    public RoomIntent CurrentRoomIntent => roomIntent;
    public int ReconnectRetryCounter => reconnectRetryCounter;

    /// <summary>The device's room service, or none when the device has none.</summary>
    public RoomService? Service => roomService ??= GameObject.Runtime is { } rt ? RoomService.For(rt) : null;

    /// <summary>The app session (links, analytics), or none.</summary>
    protected INetworkSession? Session => Runtime.GetService<INetworkSession>();

    public bool IsInRoom => Service?.InRoom ?? false;

    public bool IsDeepLinkedRoom =>
        !string.IsNullOrEmpty(LastConnectedRoomCode) && LastConnectedRoomCode == Session?.GetDeeplinkParameter("sessionId");

    public bool IsMaster() => Service?.IsMasterClient ?? false;

    /// <summary>The room service's clock in seconds (0 without a service).</summary>
    public double ServerTime => Service?.ServerTime ?? 0;

    /// <summary>The master's per-frame game step.</summary>
    protected abstract void UpdateMasterState();

    /// <summary>Applies one request on the master. <paramref name="user"/> is none when the sender is not in the room.</summary>
    protected abstract void ProcessTransaction(GameUser? user, Transaction transaction);

    public virtual void Init()
    {
        propsSystems = systems.GetSystems<BasePropsSystem>();
        playerPropsSystems = systems.GetSystems<BasePlayerPropsSystem>();

        var view = GameObject.GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        view.RegisterRpc(MESSAGE_RPC_NAME, ReceiveMessageCall);
        view.ViewId = EVENTS_VIEW_ID;

        reconnectRetryCounter = 0;
        var service = Service;
        LocalUser = service != null ? new GameUser(service.LocalPlayer, isLocalUser: true) : new GameUser("", isLocalUser: true);
        partyUsers![LocalUser.UserId] = LocalUser;

        initialized = true;
        StartListening();
        if (frameHooks.Count == 0)
        {
            frameHooks.Add(Runtime.AddFrameHook(FramePhase.FrameStart, FrameStep, FRAME_STEP_HOOK_ORDER));
            frameHooks.Add(Runtime.AddFrameHook(FramePhase.EndOfFrame, SendPendingTransactions, SEND_TRANSACTIONS_HOOK_ORDER));
        }

        if (service == null || !service.IsConnectedAndReady)
        {
            // Init runs while the scene is being built; the switch waits for the scene's first frame.
            returnToLoadingAtFirstFrame = true;
            return;
        }

        roomState = RoomState.ON_MASTER;
        TargetRoomCode = NewRoomCode();
        roomIntent = RoomIntent.CREATE_ROOM;
    }

    protected string NewRoomCode() => RoomCodeGenerator.For(Runtime).GenerateRandomRoomCode();

    protected override void OnEnable() => StartListening();

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        foreach (var h in frameHooks) h.Dispose();
        frameHooks.Clear();
        Service?.Disconnect();
        partyUsers = null;
        botUsers = null;
    }

    private void StartListening()
    {
        if (listening || !initialized || !IsActiveAndEnabled || Service == null) return;
        Service.AddListener(this);
        Runtime.FocusChanged += OnApplicationFocus;
        listening = true;
    }

    private void StopListening()
    {
        if (!listening) return;
        Service?.RemoveListener(this);
        if (GameObject.Runtime is { } rt) rt.FocusChanged -= OnApplicationFocus;
        listening = false;
    }

    /// <summary>Once per frame, after the room service's notifications.</summary>
    private void FrameStep()
    {
        if (!initialized || !IsActiveAndEnabled) return;
        if (returnToLoadingAtFirstFrame)
        {
            returnToLoadingAtFirstFrame = false;
            ReturnToLoadingScene();
            return;
        }
        UpdateRoomState();
        if (IsMaster() && IsInRoom && roomState != RoomState.LEAVING_ROOM) MasterFrameStep();
    }

    /// <summary>Leaves the room for good: back to the start-up scene, which connects afresh.</summary>
    public void LeaveRoom()
    {
        if (Session is { } session) session.LastAppFocusWasViaDeepLink = false;
        // For good, not as an inactive player: with a player time-to-live the room would otherwise hold the
        // place and its runner, and a return by the room code would find last race's runner waiting for it.
        if (IsInRoom) Service?.LeaveRoom(becomeInactive: false);
        ReturnToLoadingScene();
    }

    /// <summary>Starts loading the start-up scene "Loading"; this scene and its systems go away.</summary>
    public void ReturnToLoadingScene()
    {
        var scenes = Runtime.Scenes;
        if (!scenes.IsRegistered(LOADING_SCENE_NAME))
        {
            Runtime.Log.Error($"Cannot return to the start-up scene: no scene \"{LOADING_SCENE_NAME}\" is registered on this device.");
            return;
        }
        scenes.LoadScene(LOADING_SCENE_NAME);
    }

    /// <summary>The application gained or lost focus. A stay in the background of more than 60 s gives up the room.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        double now = Runtime.Time.RealtimeSinceStartup;
        if (!hasFocus)
        {
            lastBackgroundTime = now;
            return;
        }
        if (now - lastBackgroundTime > MAX_BACKGROUND_TIME_IN_SECONDS) ReturnToLoadingScene();
    }
}
