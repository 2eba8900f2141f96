using System.Collections;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Rooms;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;
using VexaRush.Services.Telemetry;

namespace VexaRush.Services.Startup;

/// <summary>
/// The start-up scene "Loading": brings the cloud services and the room service up one after the other
/// (dependency check → configuration and version check → anonymous sign-in → room connection), shows a retryable
/// "Connection Error" alert when a step fails, refuses an app older than the published minimum with the
/// force-update screen, and then loads the game scene. The game scene comes back here whenever the room
/// connection has to be rebuilt, and the chain runs again.
/// </summary>
public sealed class VexaLoadingScene : Component, IRoomListener
{
    public const string NAME = ReactiveNetworkingSystem.LOADING_SCENE_NAME;
    public const string SCENE_NAME = "VexaRush";
    public const string CONNECTION_ERROR_TITLE = "Connection Error";
    /// <summary>The alert's text: which server did not answer ({0}), and what to try ({1}).</summary>
    public const string CONNECTION_ERROR_BODY = "{0} did not answer.\n{1}";
    public const string CONNECTION_ERROR_LOCAL_HINT = "It runs on this computer: try again, or restart VexaRush.";
    public const string CONNECTION_ERROR_REMOTE_HINT = "Check that this computer is online and that the server runs, then try again.";
    public const string CONNECTION_ERROR_BUTTON = "Try Again";
    public const double KEEP_ALIVE_IN_BACKGROUND = 0.0;

    public const string APP_LAUNCH_EVENT = "App Launched";
    public const string NETWORK_START_ERROR_EVENT = "Network Startup Error";
    public const string VERSION_START_ERROR_EVENT = "Version Startup Error";
    public const string ROOM_SERVICE_ERROR_EVENT = "Room Service Error";
    public const string CLOUD_STATUS_KEY = "cloudServicesConnected";
    public const string AUTH_STATUS_KEY = "cloudSignInDone";
    public const string ROOM_STATUS_KEY = "roomServiceConnected";

    public enum PopupType { NONE = 0, CONNECTION_ERROR = 1, FORCE_UPDATE = 2 }

    public int cloudConnected = -1;
    public int versionVerfied = -1;
    public int cloudAuthenticated = -1;
    public int roomConnected = -1;
    public VexaForceUpdateView? forceUpdateView;
    public bool sceneLoading;
    public PopupType activePopupType = PopupType.NONE;

    private ICloudPlatform? cloud;
    private RoomService? rooms;
    private NativeAlert alert = null!;
    private AppProcess process = null!;
    private bool listening;
    // Set when step 5 had to tell a busy client to disconnect: the disconnect it asked for starts step 5 again.
    private bool reconnectAfterOwnDisconnect;
    private bool awaitingLeave;
    private bool takingOver, takeOverFailed;

    /// <summary>The cloud start-up, the version check and the room connection have all succeeded.</summary>
    public bool IsLoaded => cloudConnected == 1 && versionVerfied == 1 && roomConnected == 1;

    /// <summary>What the loading screen says it is doing.</summary>
    public string Status => activePopupType == PopupType.FORCE_UPDATE ? "Update required"
        : takingOver ? "The host's game has closed: starting your own server"
        : cloudConnected != 1 ? "Starting the game's services"
        : versionVerfied != 1 ? "Fetching the configuration"
        : cloudAuthenticated != 1 ? "Signing in"
        : roomConnected != 1 ? "Connecting to the room server"
        : "Opening the game";

    public static void Register(Runtime runtime, Action<Scene>? decorate = null) =>
        runtime.Scenes.Register(NAME, scene => VexaRush.Scenes.LoadingScene.Build(scene, decorate));

    protected override void Awake()
    {
        cloud = Runtime.GetService<ICloudPlatform>();
        rooms = RoomService.For(Runtime);
        alert = NativeAlert.For(Runtime);
        process = AppProcess.For(Runtime);
        alert.ButtonClicked += OnAlertButtonClicked;
        alert.Canceled += OnAlertCanceled;
        if (rooms != null)
        {
            rooms.AddListener(this);
            listening = true;
        }
    }

    // The chain starts once the scene has set this component's fields (the force-update view).
    protected override void Start()
    {
        if (!TryTakeOver()) ConnectCloud();
    }

    protected override void OnDestroy()
    {
        alert.ButtonClicked -= OnAlertButtonClicked;
        alert.Canceled -= OnAlertCanceled;
        if (listening) rooms?.RemoveListener(this);
    }

    // Step 2.
    public void ConnectCloud()
    {
        cloudConnected = 0;
        if (cloud == null)
        {
            Runtime.Log.Error("Cloud services: dependency check failed: " + CloudDependencyStatus.UnavailableMissing);
            cloudConnected = -1;
            ShowLoadingError();
            return;
        }
        StartRoutine(Await(cloud.CheckAndFixDependenciesAsync(), check =>
        {
            var status = check.IsCompletedSuccessfully ? check.Result : CloudDependencyStatus.UnavailableOther;
            if (status == CloudDependencyStatus.Available)
            {
                cloudConnected = 1;
                cloud.SetAnalyticsCollectionEnabled(true);
                TrackSafely(a => a.SetAnalyticsCollectionEnabled(true));
                FetchRemoteConfigAndVerifyVersion();
                return;
            }
            Runtime.Log.Error("Cloud services: dependency check failed: " + status
                + (check.Exception != null ? " (" + check.Exception.GetBaseException().Message + ")" : ""));
            cloudConnected = -1;
            ShowLoadingError();
        }));
    }

    // Step 3.
    public void FetchRemoteConfigAndVerifyVersion()
    {
        versionVerfied = 0;
        var config = cloud!.RemoteConfig;
        // The settings read by the game scene are this platform's.
        Runtime.SetService(config);
        StartRoutine(Await(config.FetchAsync(TimeSpan.Zero), fetch =>
        {
            if (!fetch.IsCompletedSuccessfully || config.Info.LastFetchStatus != LastFetchStatus.Success)
            {
                var why = fetch.Exception?.GetBaseException().Message ?? config.Info.LastFetchStatus + " " + config.Info.LastFetchFailureReason;
                Runtime.Log.Error("Remote configuration: fetch failed: " + why);
                versionVerfied = -1;
                ShowLoadingError();
                return;
            }
            StartRoutine(Await(config.ActivateAsync(), _ => VerifyVersion()));
        }));
    }

    private void VerifyVersion()
    {
        var minimum = CommonRemoteConfig.For(Runtime).MinAppVersion;
        if (!IsVersionAccepted(process.AppVersion, minimum, Runtime.Log))
        {
            versionVerfied = -1;
            ShowUpdateAppPrompt(minimum!);
            return;
        }
        versionVerfied = 1;
        AuthenticateUserInCloud();
    }

    /// <summary>
    /// The app may go on: the minimum is absent, not a version number (logged as "Remote Version number was
    /// invalid"), or not above the app's version.
    /// </summary>
    public static bool IsVersionAccepted(string appVersion, string? minimum, Log? log = null)
    {
        bool accepted = AppVersion.IsAccepted(appVersion, minimum, out bool minimumInvalid);
        if (minimumInvalid) log?.Info("Remote Version number was invalid");
        return accepted;
    }

    // Step 4.
    public void AuthenticateUserInCloud()
    {
        cloudAuthenticated = 0;
        StartRoutine(Await(cloud!.SignInAnonymouslyAsync(), signIn =>
        {
            if (!signIn.IsCompletedSuccessfully)
            {
                Runtime.Log.Error("Cloud sign-in failed: " + (signIn.IsCanceled ? "cancelled" : signIn.Exception?.GetBaseException().Message));
                cloudAuthenticated = -1;
                ShowLoadingError();
                return;
            }
            var user = signIn.Result;
            var session = Session.For(Runtime);
            if (!string.IsNullOrEmpty(user.UserId))
            {
                session.UserId = user.UserId;
                session.AuthToken = user.Token;
            }
            cloudAuthenticated = 1;
            ConnectRoomService();
        }));
    }

    // Step 5.
    public void ConnectRoomService()
    {
        roomConnected = 0;
        if (rooms == null)
        {
            Runtime.Log.Error("Room service: this device has none.");
            roomConnected = -1;
            ShowLoadingError();
            return;
        }
        var client = rooms.Client;
        switch (client.State)
        {
            case ClientState.ConnectedToMaster or ClientState.Joined:
                roomConnected = 1;
                break;
            case ClientState.Disconnected:
                Configure(client.Settings);
                if (!rooms.Connect())
                {
                    roomConnected = -1;
                    ShowLoadingError();
                }
                break;
            case ClientState.Leaving:
                // A leave is on its way: closing now would lose it on a socket (UDP drops what it has not yet
                // sent when the peer shuts down), and the server would keep the place and its objects as for a
                // drop. Its answer brings the client back to the master server, and OnConnectedToMaster goes on;
                // a connection that dies first is our own business too and is made afresh.
                awaitingLeave = true;
                break;
            default:
                reconnectAfterOwnDisconnect = true;
                rooms.Disconnect();
                break;
        }
    }

    private void Configure(RoomClientSettings settings)
    {
        var config = VexaRemoteConfig.For(Runtime);
        settings.Protocol = config.UseTcp ? RoomProtocol.Tcp : RoomProtocol.Udp;
        // A device host may keep the connection alive for longer (the desktop, through the frame loop's stalls).
        settings.KeepAliveInBackgroundSeconds = Math.Max(settings.KeepAliveInBackgroundSeconds, KEEP_ALIVE_IN_BACKGROUND);
        settings.UseAlternativePorts = config.UseAlternativePorts;
        var session = Session.For(Runtime);
        if (!string.IsNullOrEmpty(session.GetDeeplinkParameter(DeepLinkUtility.USER_ID_KEY)))
        {
            // A link must not choose who the player is on our server: that would let anyone act as anyone.
            Runtime.Log.Info("Ignoring the link's \"userId\": the signed-in user id is used.");
        }
        if (!string.IsNullOrEmpty(session.AuthToken))
        {
            settings.UserId = session.UserId;
            settings.Token = session.AuthToken;
        }
    }

    public void OnConnectedToMaster()
    {
        roomConnected = 1;
        reconnectAfterOwnDisconnect = false;
        awaitingLeave = false;
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        if (awaitingLeave && cloudAuthenticated == 1 && rooms?.Client.State == ClientState.Disconnected)
        {
            awaitingLeave = false;
            Runtime.Log.Info("Room service connection lost while leaving a room (" + cause + "); connecting again.");
            ConnectRoomService();
            return;
        }
        if (cause == DisconnectCause.DisconnectByClientLogic)
        {
            // The disconnect was the app's own: the game scene's on leaving, or step 5's of a busy client.
            // Either way start-up goes on connecting rather than waiting here for ever.
            bool readyForRooms = cloudConnected == 1 && versionVerfied == 1 && cloudAuthenticated == 1;
            bool ownRetry = reconnectAfterOwnDisconnect;
            reconnectAfterOwnDisconnect = false;
            if (!readyForRooms) { roomConnected = -1; return; }
            if (rooms!.Client.State == ClientState.Disconnected) ConnectRoomService();
            else if (ownRetry || roomConnected != 1) roomConnected = rooms.IsConnectedAndReady ? 1 : 0;
            return;
        }
        Runtime.Log.Info("Room service disconnected during start-up: " + cause);
        roomConnected = -1;
        ShowLoadingError();
    }

    protected override void Update()
    {
        if (sceneLoading || roomConnected != 1 || cloudConnected != 1 || versionVerfied != 1) return;
        if (!process.isFirstLaunch)
        {
            process.isFirstLaunch = true;
            SendFirstLaunchAnalytic();
        }
        StartRoutine(LoadGameScene());
    }

    public IEnumerator LoadGameScene()
    {
        var config = cloud!.RemoteConfig;
        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in config.Keys) properties["rc_" + key] = config.GetValue(key).StringValue;
        TrackSafely(a => a.SetUserProperties(properties));

        bool socialDone = false;
        GameSocial.Authenticate(Runtime.Log, _ => socialDone = true);
        sceneLoading = true;
        var load = Runtime.Scenes.LoadSceneAsync(SCENE_NAME);
        var session = Session.For(Runtime);
        while (!load.IsDone && !socialDone) yield return null;
        session.PostLoadingInit();
    }

    /// <summary>Names the server of the step that failed, and says what to try: a server on this computer is not
    /// a matter of the internet connection.</summary>
    public string ConnectionErrorBody()
    {
        string server;
        string? host;
        if (cloudConnected == 1 && versionVerfied == 1 && cloudAuthenticated == 1 && rooms != null)
        {
            var settings = rooms.Client.Settings;
            int port = settings.Protocol == RoomProtocol.Tcp ? settings.TcpPort
                : settings.UseAlternativePorts ? settings.UdpAlternativePort : settings.UdpPort;
            host = settings.Host;
            server = $"The room server at {PlayerText.Shown(host, 60)}:{port} ({(settings.Protocol == RoomProtocol.Tcp ? "TCP" : "UDP")})";
        }
        else if (cloud is HttpCloudPlatform http)
        {
            host = http.Options.BaseAddress.Host;
            server = $"The game's services at {PlayerText.Shown(http.Options.BaseAddress.GetLeftPart(UriPartial.Authority), 60)}";
        }
        else
        {
            host = null;
            server = "The game's services";
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, CONNECTION_ERROR_BODY, server,
            host == null || IsThisComputer(host) ? CONNECTION_ERROR_LOCAL_HINT : CONNECTION_ERROR_REMOTE_HINT);
    }

    private static bool IsThisComputer(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address));

    public void ShowLoadingError()
    {
        if (TryTakeOver()) return;
        Runtime.Log.Error($"Start-up failed: cloud {cloudConnected}, version {versionVerfied}, sign-in {cloudAuthenticated}, room {roomConnected}.");
        // A second failure while the alert is up (a drop right after a refused connect) must not open another.
        if (activePopupType == PopupType.CONNECTION_ERROR && alert.IsShowing) return;
        activePopupType = PopupType.CONNECTION_ERROR;
        alert.Show(CONNECTION_ERROR_TITLE, ConnectionErrorBody(), CONNECTION_ERROR_BUTTON);
        TrackSafely(a => a.Track(NETWORK_START_ERROR_EVENT, new Dictionary<string, object?>
        {
            [CLOUD_STATUS_KEY] = cloudConnected,
            [AUTH_STATUS_KEY] = cloudAuthenticated,
            [ROOM_STATUS_KEY] = roomConnected,
        }));
    }

    public void ShowUpdateAppPrompt(string remoteVersion)
    {
        activePopupType = PopupType.FORCE_UPDATE;
        var storeLink = VexaRemoteConfig.For(Runtime).GooglePlayStoreLink;
        if (forceUpdateView != null)
            StartRoutine(forceUpdateView.ShowUpdateAppPrompt(remoteVersion, () => NativeWebView.For(Runtime).OpenUrl(storeLink)));
        TrackSafely(a => a.Track(VERSION_START_ERROR_EVENT, new Dictionary<string, object?> { ["version"] = remoteVersion }));
    }

    public void SendFirstLaunchAnalytic()
    {
        var session = Session.For(Runtime);
        string deeplink = !session.LastAppFocusWasViaDeepLink ? ""
            : session.GetDeeplinkParameter(DeepLinkUtility.ACTION_KEY) == DeepLinkUtility.JOIN_SESSION_ACTION ? "join" : "host";
        TrackSafely(a => a.Track(APP_LAUNCH_EVENT, new Dictionary<string, object?> { ["deeplink"] = deeplink }));
    }

    public void OnAlertButtonClicked(string text) => HanndleNativeAlert();

    public void OnAlertCanceled() => HanndleNativeAlert();

    public void HanndleNativeAlert()
    {
        var closed = activePopupType;
        // Cleared first: a retry that fails at once opens the alert again and must find it closed.
        if (closed != PopupType.FORCE_UPDATE) activePopupType = PopupType.NONE;
        if (closed == PopupType.CONNECTION_ERROR) Reconnect();
    }

    /// <summary>
    /// When the server was another game's built-in one and that game has closed, no retry can reach it: this game
    /// starts its own server and the chain runs again from the first step, towards a room of the player's own.
    /// </summary>
    private bool TryTakeOver()
    {
        if (takingOver || takeOverFailed || Runtime.GetService<IHostServerFallback>() is not { IsHostGone: true } fallback) return false;
        takingOver = true;
        Runtime.Log.Info("The host's game has closed: starting this game's own server.");
        StartRoutine(Await(fallback.StartOwnServerAsync(), start =>
        {
            takingOver = false;
            if (!start.IsCompletedSuccessfully || !start.Result)
            {
                Runtime.Log.Error("This game's own server could not start" + (start.Exception != null ? ": " + start.Exception.GetBaseException().Message : "."));
                takeOverFailed = true;
                ShowLoadingError();
                return;
            }
            fallback.UseOwnServer(Runtime);
            cloud = Runtime.GetService<ICloudPlatform>();
            var session = Session.For(Runtime);
            // The link that led to the host's room leads nowhere now.
            session.LastAppFocusWasViaDeepLink = false;
            session.PendingNotice = IHostServerFallback.HOST_CLOSED_NOTICE;
            cloudConnected = versionVerfied = cloudAuthenticated = roomConnected = -1;
            ConnectCloud();
        }));
        return true;
    }

    /// <summary>Retries the first step that failed; the chain goes on from there.</summary>
    public void Reconnect()
    {
        Runtime.Log.Info("Called Reconnect");
        if (cloudConnected == -1) ConnectCloud();
        else if (versionVerfied == -1) FetchRemoteConfigAndVerifyVersion();
        else if (versionVerfied == 1 && cloudAuthenticated == -1) AuthenticateUserInCloud();
        else if (cloudAuthenticated == 1 && roomConnected == -1) ConnectRoomService();
    }

    private void TrackSafely(Action<IAppAnalytics> call)
    {
        var analytics = Runtime.GetService<IAppAnalytics>();
        if (analytics == null) return;
        try
        {
            call(analytics);
        }
        catch (Exception e)
        {
            Runtime.Log.Info("Error in analytics tracking: " + e.Message);
        }
    }

    /// <summary>Waits on the frame thread for a task, then hands it over: cloud answers never touch state elsewhere.</summary>
    private static IEnumerator Await<T>(T task, Action<T> then) where T : Task
    {
        while (!task.IsCompleted) yield return null;
        then(task);
    }
}
