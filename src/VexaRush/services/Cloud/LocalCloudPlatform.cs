using VexaRush.Services.Config;

namespace VexaRush.Services.Cloud;

/// <summary>
/// The cloud services of a device that has no cloud server to talk to (the simulator's and the tests' devices,
/// and a desktop game before its server answers over HTTP): the configuration the operator would publish is held
/// in memory, sign-in asks the room server's token authority in the same process. Each step can be told to fail,
/// so start-up's error paths can be driven.
/// </summary>
public sealed class LocalCloudPlatform : ICloudPlatform
{
    private readonly LocalRemoteConfigService config = new();
    private readonly Func<CloudUser>? signIn;

    /// <param name="remoteValues">What a fetch of the remote configuration returns (defaults: <see cref="RemoteConfigDefaults"/>).</param>
    /// <param name="signIn">Makes a signed-in user; none: the room service signs the device in when it connects.</param>
    public LocalCloudPlatform(IDictionary<string, object?>? remoteValues = null, Func<CloudUser>? signIn = null)
    {
        RemoteValues = new Dictionary<string, object?>(remoteValues ?? RemoteConfigDefaults.Create(), StringComparer.Ordinal);
        this.signIn = signIn;
        config.Fetcher = () =>
        {
            Fetches++;
            return Task.FromResult<IDictionary<string, object?>?>(FetchFails ? null : new Dictionary<string, object?>(RemoteValues));
        };
    }

    /// <summary>The values the next fetch returns; a test may change them between fetches.</summary>
    public Dictionary<string, object?> RemoteValues { get; }

    /// <summary>What the dependency check reports.</summary>
    public CloudDependencyStatus DependencyStatus { get; set; } = CloudDependencyStatus.Available;
    public bool FetchFails { get; set; }
    public bool SignInFails { get; set; }
    public bool AnalyticsCollectionEnabled { get; private set; }
    /// <summary>How many times each service was asked, so a retry can be seen to start from the failed step.</summary>
    public int DependencyChecks { get; private set; }
    public int Fetches { get; private set; }
    public int SignIns { get; private set; }

    public ICloudDatabase? Database { get; set; }
    public IRemoteConfigService RemoteConfig => config;

    public event Action<string>? TokenReceived;
    public event Action<string>? MessageReceived;

    public Task<CloudDependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        return Task.FromResult(DependencyStatus);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => AnalyticsCollectionEnabled = enabled;

    public Task<CloudUser> SignInAnonymouslyAsync()
    {
        SignIns++;
        if (SignInFails) return Task.FromException<CloudUser>(new InvalidOperationException("the sign-in service is not reachable"));
        return Task.FromResult(signIn?.Invoke() ?? new CloudUser("Guest", "", ""));
    }

    /// <summary>Raises a push token and a message, as the messaging service would.</summary>
    public void Push(string token, string sender)
    {
        TokenReceived?.Invoke(token);
        MessageReceived?.Invoke(sender);
    }
}
