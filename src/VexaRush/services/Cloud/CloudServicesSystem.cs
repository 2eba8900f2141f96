using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Services.Config;

namespace VexaRush.Services.Cloud;

/// <summary>
/// Starts the cloud platform's services for a scene: analytics collection, the realtime database, remote
/// configuration (defaults, fetch, activation), anonymous sign-in and push messaging. The platform is the
/// device's <see cref="ICloudPlatform"/> service; answers are continued on the frame thread.
/// </summary>
public class CloudServicesSystem : Component, IInitSystem
{
    public static readonly IReadOnlyDictionary<string, object?> TestDefaults = new Dictionary<string, object?>
    {
        ["config_test_string"] = "default local string",
        ["config_test_int"] = 1,
        ["config_test_float"] = 1.0,
        ["config_test_bool"] = false,
    };

    private ICloudPlatform? platform;

    public SystemsContainer systems { get; set; } = null!;

    public ICloudDatabase? DatabaseRoot { get; private set; }
    public CloudUser? SignedInUser { get; private set; }
    /// <summary>True once the dependency check has completed.</summary>
    public bool IsStarted { get; private set; }

    public void Init()
    {
        platform = Runtime.GetService<ICloudPlatform>();
        if (platform == null)
        {
            Runtime.Log.Error("Could not resolve all cloud dependencies: " + CloudDependencyStatus.UnavailableMissing);
            return;
        }
        // The settings classes read the device's configuration service: make it the platform's.
        Runtime.SetService<IRemoteConfigService>(platform.RemoteConfig);
        StartRoutine(Start(platform));
    }

    private IEnumerator Start(ICloudPlatform cloud)
    {
        var check = cloud.CheckAndFixDependenciesAsync();
        while (!check.IsCompleted) yield return null;
        IsStarted = true;
        cloud.SetAnalyticsCollectionEnabled(true);
        var status = check.IsCompletedSuccessfully ? check.Result : CloudDependencyStatus.UnavailableOther;
        if (status != CloudDependencyStatus.Available)
        {
            Runtime.Log.Error("Could not resolve all cloud dependencies: " + status);
            yield break;
        }
        DatabaseRoot = cloud.Database;
        cloud.RemoteConfig.SetDefaults(new Dictionary<string, object?>(TestDefaults));
        FetchDataAsync();
        Runtime.Log.Info("test_remote_config value: " + GetRemoteConfigValue("test_remote_config"));
        AuthenticateAnonUser();
        cloud.TokenReceived += token => Runtime.Log.Info("Received Registration Token: " + token);
        cloud.MessageReceived += sender => Runtime.Log.Info("Received a new message from: " + VexaRush.Net.LogText.Of(sender));
    }

    /// <summary>The key's current value as text (empty when it has none).</summary>
    public string GetRemoteConfigValue(string key) => platform?.RemoteConfig.GetValue(key).StringValue ?? "";

    /// <summary>
    /// Fetches with a cache lifetime of zero and activates what arrived. The outcome is handled on the frame
    /// thread, like every other answer of the platform; a start-up routine can wait on the returned routine.
    /// </summary>
    public Routine? FetchDataAsync()
    {
        if (platform == null) return null;
        Runtime.Log.Info("Fetching data...");
        var config = platform.RemoteConfig;
        return StartRoutine(FetchComplete(config, config.FetchAsync(TimeSpan.Zero)));
    }

    private IEnumerator FetchComplete(IRemoteConfigService config, Task fetch)
    {
        while (!fetch.IsCompleted) yield return null;
        if (fetch.IsCanceled) Runtime.Log.Info("Fetch canceled.");
        else if (fetch.IsFaulted) Runtime.Log.Info("Fetch encountered an error.");
        else Runtime.Log.Info("Fetch completed successfully!");

        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Runtime.Log.Info("Latest Fetch call still pending.");
                yield break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Runtime.Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString("O"));
                yield break;
            case LastFetchStatus.Failure:
                Runtime.Log.Info("Fetch failed for unknown reason");
                yield break;
        }
        var activate = config.ActivateAsync();
        while (!activate.IsCompleted) yield return null;
        Runtime.Log.Info($"Remote data loaded and ready (last fetch time {info.FetchTime:O}).");
    }

    public void AuthenticateAnonUser()
    {
        if (platform == null) return;
        StartRoutine(SignIn(platform.SignInAnonymouslyAsync()));
    }

    private IEnumerator SignIn(Task<CloudUser> signIn)
    {
        while (!signIn.IsCompleted) yield return null;
        if (signIn.IsCanceled)
        {
            Runtime.Log.Error("SignInAnonymouslyAsync was canceled.");
            yield break;
        }
        if (signIn.IsFaulted)
        {
            Runtime.Log.Error("SignInAnonymouslyAsync encountered an error: " + signIn.Exception?.GetBaseException().Message);
            yield break;
        }
        SignedInUser = signIn.Result;
        Runtime.Log.Info($"User signed in successfully: {VexaRush.Net.LogText.Of(SignedInUser.DisplayName)} ({VexaRush.Net.LogText.Of(SignedInUser.UserId)})");
    }
}
