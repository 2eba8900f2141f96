using VexaRush.Services.Config;

namespace VexaRush.Services.Cloud;

/// <summary>
/// The cloud services a scene starts: dependency check, analytics collection, realtime database, remote
/// configuration, anonymous sign-in and push messaging. The desktop build serves them from the game's server.
/// </summary>
public interface ICloudPlatform
{
    Task<CloudDependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    ICloudDatabase? Database { get; }
    IRemoteConfigService RemoteConfig { get; }
    Task<CloudUser> SignInAnonymouslyAsync();
    /// <summary>A new push-messaging token (raised on the frame thread).</summary>
    event Action<string>? TokenReceived;
    /// <summary>A push message arrived, with its text (raised on the frame thread; untrusted text).</summary>
    event Action<string>? MessageReceived;
}
