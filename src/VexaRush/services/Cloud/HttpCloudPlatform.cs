using System.Collections.Concurrent;
using System.Text.Json;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Services.Config;
using VexaRush.Services.Telemetry;
using VexaRush.Services.Web;

namespace VexaRush.Services.Cloud;

/// <summary>
/// The cloud platform served by the game's own server over HTTP: the dependency check is GET /health, the remote
/// configuration is fetched from GET /config, sign-in is POST /auth/anonymous, the realtime database is read
/// with GET /database/{path}, the push token is registered with POST /push/register once signed in, and analytics
/// go in batches to POST /analytics through <see cref="Analytics"/>.
/// Requests run off the frame thread; once attached to a device, everything they report (log lines, the
/// push-token notification) is handed over at the start of a frame on the device's thread.
/// </summary>
public sealed class HttpCloudPlatform : ICloudPlatform, IDisposable
{
    /// <summary>Display name of an anonymous user.</summary>
    public const string ANONYMOUS_NAME = "Anonymous";

    /// <summary>Order of the frame-start hook: before the room service's notifications.</summary>
    public const int DISPATCH_HOOK_ORDER = -1100;

    private readonly ConcurrentQueue<Action<Runtime>> frameWork = new();
    private readonly LocalRemoteConfigService remoteConfig = new();
    private readonly string pushToken;
    private readonly List<IDisposable> hooks = new();
    private Runtime? runtime;

    public HttpCloudPlatform(HttpCloudPlatformOptions options)
    {
        Options = options;
        Web = new WebRequestClient(new WebRequestClientOptions
        {
            // Paths are relative ("config"), so a base of "http://host/cloud" must read as the folder "cloud/".
            BaseAddress = options.BaseAddress.AbsoluteUri.EndsWith('/') ? options.BaseAddress : new Uri(options.BaseAddress.AbsoluteUri + "/"),
            ApiKey = options.ApiKey,
            MaxAttempts = options.MaxAttempts,
            FirstRetryDelay = options.FirstRetryDelay,
            AttemptTimeout = options.AttemptTimeout,
            Handler = options.Handler,
        });
        pushToken = options.PushToken ?? "desktop-" + Guid.NewGuid().ToString("N");
        remoteConfig.Fetcher = FetchConfigAsync;
        Database = new HttpCloudDatabase(this);
        Analytics = new AnalyticsQueue(Web, CallerHeaders, options.Analytics);
    }

    /// <summary>The device's cloud analytics: a bounded queue sent in batches.</summary>
    public AnalyticsQueue Analytics { get; }

    public HttpCloudPlatformOptions Options { get; }

    /// <summary>The web-request client every cloud call goes through.</summary>
    public WebRequestClient Web { get; }

    public ICloudDatabase? Database { get; }

    /// <summary>The device's remote configuration; a fetch asks GET /config.</summary>
    public IRemoteConfigService RemoteConfig => remoteConfig;

    /// <summary>The signed-in user's id and room-service token, once signed in.</summary>
    public string? UserId { get; private set; }
    public string? Token { get; private set; }

    public bool AnalyticsCollectionEnabled { get; private set; }

    public event Action<string>? TokenReceived;

    /// <summary>
    /// A notice the server's operator sent to the signed-in players, with its text (untrusted: clean it before showing).
    /// Once signed in the platform asks GET /push/notices every <see cref="HttpCloudPlatformOptions.NoticePollInterval"/>
    /// for what came after the last notice it saw; a game hears only notices sent after its first question.
    /// </summary>
    public event Action<string>? MessageReceived;

    /// <summary>The number of the latest notice the server has told of (−1 before its first answer).</summary>
    public long LatestNotice => Interlocked.Read(ref noticeCursor);

    private double nextNoticePoll;
    private int noticePollRunning;
    private long noticeCursor = -1;

    /// <summary>
    /// Registers this platform on the device (as its <see cref="ICloudPlatform"/>, its configuration service, its
    /// <see cref="WebRequestClient"/> and its <see cref="ICloudAnalytics"/>), hands results over at the start of
    /// each of its frames and lets the analytics queue send at the end of each.
    /// </summary>
    public void Attach(Runtime device)
    {
        if (runtime != null) throw new InvalidOperationException("The cloud platform is already attached to a device.");
        runtime = device;
        device.SetService<ICloudPlatform>(this);
        device.SetService<IRemoteConfigService>(remoteConfig);
        device.SetService(Web);
        device.SetService<ICloudAnalytics>(Analytics);
        Analytics.Log = device.Log;
        hooks.Add(device.AddFrameHook(FramePhase.FrameStart, Dispatch, DISPATCH_HOOK_ORDER));
        hooks.Add(device.AddFrameHook(FramePhase.EndOfFrame, () =>
        {
            Analytics.Tick(device.Time.UnscaledTime);
            PollNotices(device.Time.UnscaledTime);
        }));
    }

    /// <summary>Runs what the requests handed over, on the frame thread.</summary>
    public void Dispatch()
    {
        if (runtime == null) return;
        while (frameWork.TryDequeue(out var work)) work(runtime);
    }

    private void OnFrame(Action<Runtime> work) => frameWork.Enqueue(work);

    private void LogLater(LogLevel level, string message) => OnFrame(rt => rt.Log.Write(level, message));

    public async Task<CloudDependencyStatus> CheckAndFixDependenciesAsync()
    {
        var response = await Web.SendAsync(HttpMethod.Get, "health").ConfigureAwait(false);
        if (response.IsSuccess) return CloudDependencyStatus.Available;
        LogLater(LogLevel.Warning, "Cloud services at " + Options.BaseAddress + " did not answer: " + response.Describe());
        return CloudDependencyStatus.UnavailableOther;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        AnalyticsCollectionEnabled = enabled;
        Analytics.Enabled = enabled;
    }

    /// <summary>Signs in anonymously; fails with the server's answer when it does not succeed.</summary>
    public async Task<CloudUser> SignInAnonymouslyAsync()
    {
        var response = await Web.SendAsync(HttpMethod.Post, "auth/anonymous").ConfigureAwait(false);
        if (!response.IsSuccess) throw new CloudRequestException("sign-in: " + response.Describe());
        string? userId = null, token = null;
        try
        {
            using var json = JsonDocument.Parse(response.Body);
            if (json.RootElement.ValueKind == JsonValueKind.Object)
            {
                userId = Text(json.RootElement, "userId");
                token = Text(json.RootElement, "token");
            }
        }
        catch (JsonException)
        {
        }

        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token))
            throw new CloudRequestException("sign-in: the answer holds no user id and token");
        UserId = userId;
        Token = token;
        _ = RegisterPushTokenAsync();
        return new CloudUser(ANONYMOUS_NAME, userId, token);
    }

    /// <summary>The headers that prove the signed-in user to the cloud services (none before sign-in).</summary>
    public IReadOnlyDictionary<string, string>? CallerHeaders() =>
        UserId is { } user && Token is { } token
            ? new Dictionary<string, string> { ["X-VexaRush-User"] = user, ["Authorization"] = "Bearer " + token }
            : null;

    /// <summary>Registers this device's push token for the signed-in user; on success the token is reported.</summary>
    public async Task<bool> RegisterPushTokenAsync()
    {
        var headers = CallerHeaders();
        if (headers == null) return false;
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["token"] = pushToken });
        var response = await Web.SendAsync(HttpMethod.Post, "push/register", body, headers).ConfigureAwait(false);
        if (!response.IsSuccess)
        {
            LogLater(LogLevel.Warning, "Push token registration failed: " + response.Describe());
            return false;
        }

        OnFrame(_ => TokenReceived?.Invoke(pushToken));
        return true;
    }

    /// <summary>Starts one question for the operator's notices when one is due and none is under way.</summary>
    private void PollNotices(double now)
    {
        if (UserId == null || now < nextNoticePoll || Interlocked.CompareExchange(ref noticePollRunning, 1, 0) != 0) return;
        nextNoticePoll = now + Options.NoticePollInterval.TotalSeconds;
        _ = FetchNoticesAsync();
    }

    private async Task FetchNoticesAsync()
    {
        try
        {
            var headers = CallerHeaders();
            if (headers == null) return;
            var after = Interlocked.Read(ref noticeCursor);
            var response = await Web.SendAsync(HttpMethod.Get, "push/notices?after=" + after, null, headers).ConfigureAwait(false);
            // A missed question is asked again at the next poll; a server that is gone is told by the room service.
            if (!response.IsSuccess) return;
            var texts = new List<string>();
            long latest = after;
            try
            {
                using var json = JsonDocument.Parse(response.Body);
                var root = json.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("latest", out var l) || !l.TryGetInt64(out latest)) return;
                if (root.TryGetProperty("notices", out var list) && list.ValueKind == JsonValueKind.Array)
                    foreach (var n in list.EnumerateArray())
                        if (n.ValueKind == JsonValueKind.Object && n.TryGetProperty("id", out var id) && id.TryGetInt64(out var number)
                            && number > after && Text(n, "text") is { } text)
                            texts.Add(text);
            }
            catch (JsonException)
            {
                return;
            }

            Interlocked.Exchange(ref noticeCursor, Math.Max(after, latest));
            if (texts.Count > 0) OnFrame(_ => { foreach (var t in texts) MessageReceived?.Invoke(t); });
        }
        finally
        {
            Volatile.Write(ref noticePollRunning, 0);
        }
    }

    private async Task<IDictionary<string, object?>?> FetchConfigAsync()
    {
        var response = await Web.SendAsync(HttpMethod.Get, "config").ConfigureAwait(false);
        if (!response.IsSuccess)
        {
            LogLater(LogLevel.Error, "Remote configuration fetch failed: " + response.Describe());
            return null;
        }

        try
        {
            using var json = JsonDocument.Parse(response.Body);
            if (json.RootElement.ValueKind != JsonValueKind.Object
                || !json.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new JsonException("no \"values\" object");
            var result = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var entry in values.EnumerateObject()) result[entry.Name] = Value(entry.Value);
            return result;
        }
        catch (JsonException e)
        {
            LogLater(LogLevel.Error, "Remote configuration fetch failed: the answer is not a configuration (" + e.Message + ")");
            return null;
        }
    }

    private static object? Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.Null => null,
        _ => e.GetRawText(),
    };

    private static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public void Dispose()
    {
        foreach (var h in hooks) h.Dispose();
        hooks.Clear();
        Analytics.FlushOnExit(Options.AnalyticsExitFlush);
        if (runtime != null)
        {
            if (runtime.GetService<ICloudAnalytics>() == Analytics) runtime.RemoveService<ICloudAnalytics>();
            if (runtime.GetService<ICloudPlatform>() == this) runtime.RemoveService<ICloudPlatform>();
            if (runtime.GetService<IRemoteConfigService>() == remoteConfig) runtime.RemoveService<IRemoteConfigService>();
            if (runtime.GetService<WebRequestClient>() == Web) runtime.RemoveService<WebRequestClient>();
            runtime = null;
        }

        Web.Dispose();
    }

    /// <summary>Database reads over GET /database/{path}: a value's text, none when the path holds nothing.</summary>
    private sealed class HttpCloudDatabase(HttpCloudPlatform platform) : ICloudDatabase
    {
        public async Task<string?> GetValueAsync(string path)
        {
            var clean = path.Trim('/');
            var escaped = string.Join('/', clean.Split('/').Select(Uri.EscapeDataString));
            var response = await platform.Web.SendAsync(HttpMethod.Get, "database/" + escaped).ConfigureAwait(false);
            if (response.StatusCode == 404) return null;
            if (!response.IsSuccess) throw new CloudRequestException("database read of " + clean + ": " + response.Describe());
            try
            {
                using var json = JsonDocument.Parse(response.Body);
                if (!json.RootElement.TryGetProperty("value", out var value)) return null;
                return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                throw new CloudRequestException("database read of " + clean + ": the answer is not a value");
            }
        }
    }
}
