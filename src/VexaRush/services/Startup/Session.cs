using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Rooms;
using VexaRush.Services.Cloud;
using VexaRush.Services.Links;
using VexaRush.Services.Telemetry;

namespace VexaRush.Services.Startup;

/// <summary>
/// The device's app session, alive for the device's whole run across scene loads: the user id and token for the
/// room service, the parameters of the link that last opened the app, the loading overlay's counter, and the
/// analytics and realtime-database handles. One per device, registered on its runtime.
/// </summary>
public sealed class Session : INetworkSession, ILoadingCanvasTracker
{
    private readonly Runtime runtime;
    private string? userId;
    private Dictionary<string, string>? deepLinkParams;
    private string? lastPlainLinkUrl;
    private int loadingCounter;
    private bool hasInitialized;

    public Session(Runtime runtime, DeepLinkService? links = null)
    {
        this.runtime = runtime;
        Links = links ?? new DeepLinkService();
        runtime.FocusChanged += focused => { if (focused) LastAppFocusWasViaDeepLink = false; };
        runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != VexaLoadingScene.NAME) return;
            LoadingCanvas?.SetActive(true);
            loadingCounter = 0;
        };
    }

    /// <summary>The device's session, made now if it has none.</summary>
    public static Session For(Runtime runtime)
    {
        if (runtime.GetService<Session>() is { } s) return s;
        var session = new Session(runtime);
        session.Register();
        return session;
    }

    /// <summary>Registers the session on its device under every seam that asks for it.</summary>
    public void Register()
    {
        runtime.SetService(this);
        runtime.SetService<INetworkSession>(this);
        runtime.SetService<ILoadingCanvasTracker>(this);
    }

    /// <summary>Fired after a deep link has been parsed into a non-empty map.</summary>
    public event Action? OnOpenViaDeepLink;

    public DeepLinkService Links { get; }

    /// <summary>The full-screen loading overlay, if the device has one.</summary>
    public GameObject? LoadingCanvas { get; set; }
    public int LoadingCounter => loadingCounter;

    public bool LastAppFocusWasViaDeepLink { get; set; }

    /// <summary>A line for the player that waits for the launchpad to show it (the host's game has closed).</summary>
    public string? PendingNotice { get; set; }

    /// <summary>The room service's user id; a new GUID text until the cloud sign-in gives one.</summary>
    public string UserId
    {
        get => userId ??= Guid.NewGuid().ToString();
        set => userId = value;
    }

    /// <summary>The token proving <see cref="UserId"/> to the room service (empty: the room service signs in itself). Never logged.</summary>
    public string AuthToken { get; set; } = "";

    public IAppAnalytics? Analytics => runtime.GetService<IAppAnalytics>();
    public ICloudDatabase? Database => runtime.GetService<ICloudPlatform>()?.Database;

    /// <summary>How many links have been parsed into parameters in this run; the game scene acts on each once.</summary>
    public int LinkCount { get; private set; }
    /// <summary>The <see cref="LinkCount"/> the game last acted on.</summary>
    public int LinksActedOn { get; set; }

    /// <summary>The parameters of the last link, or none.</summary>
    public IReadOnlyDictionary<string, string>? DeepLinkParams => deepLinkParams;

    public string? GetDeeplinkParameter(string key)
    {
        if (string.IsNullOrEmpty(key) || deepLinkParams == null) return null;
        return deepLinkParams.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>Called once start-up has loaded the game scene: starts the deep-link session the first time.</summary>
    public void PostLoadingInit()
    {
        if (hasInitialized) return;
        hasInitialized = true;
        Links.StartSession(runtime, HandleDeeplink);
    }

    public void HandleDeeplink(IDictionary<string, string>? data, string? error)
    {
        if (error != null)
        {
            runtime.Log.Info("There was an error handling deeplink " + error);
            return;
        }
        if (data == null || data.Count == 0) return;
        var text = new System.Text.StringBuilder("DeepLink Received: arguments = ");
        foreach (var (k, v) in data) text.Append("Key:").Append(k).Append(" Value").Append(DeepLinkUtility.Clean(v, 200)).Append(" \n");
        runtime.Log.Info(text.ToString());

        string? url = data.TryGetValue(DeepLinkUtility.CUSTOM_APP_LINK_KEY, out var app) ? app
            : data.TryGetValue(DeepLinkService.PLAIN_LINK_KEY, out var plain) ? plain : null;
        if (url == null || url == lastPlainLinkUrl) return;
        lastPlainLinkUrl = url;
        deepLinkParams = DeepLinkUtility.ParseDeepLink(url, runtime.Log.Info);
        if (deepLinkParams.Count == 0) return;
        LinkCount++;
        LastAppFocusWasViaDeepLink = true;
        OnOpenViaDeepLink?.Invoke();
    }

    public void TrackRequireLoadingCanvas()
    {
        loadingCounter++;
        runtime.Log.Info($"Loading Canvas Tracked Counter {loadingCounter}");
    }

    public void UnTrackRequireLoadingCanvas()
    {
        int before = loadingCounter--;
        if (before == 1 || loadingCounter < 0)
        {
            LoadingCanvas?.SetActive(false);
            loadingCounter = 0;
        }
        runtime.Log.Info($"Loading Canvas UnTracked Counter {loadingCounter}");
    }

    public void TrackDisconnect(DisconnectCause cause)
    {
        try
        {
            Analytics?.Track(VexaLoadingScene.ROOM_SERVICE_ERROR_EVENT, new Dictionary<string, object?> { ["error"] = cause.ToString() });
        }
        catch (Exception e)
        {
            runtime.Log.Info("Error in analytics tracking: " + e.Message);
        }
    }
}
