using VexaRush.Services.Config;

namespace VexaRush.Services.Cloud;

/// <summary>Whether the cloud platform's services can be used on this device.</summary>
public enum CloudDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>A signed-in cloud user, with the token that proves the user id to the room service (never logged).</summary>
public sealed record CloudUser(string DisplayName, string UserId, string Token = "")
{
    /// <summary>Without the token, so that logging a user never logs its proof.</summary>
    public override string ToString() => $"CloudUser {{ DisplayName = {DisplayName}, UserId = {UserId} }}";
}

/// <summary>A read-only view of the realtime database.</summary>
public interface ICloudDatabase
{
    /// <summary>The value at a path, as text, or none.</summary>
    Task<string?> GetValueAsync(string path);
}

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
