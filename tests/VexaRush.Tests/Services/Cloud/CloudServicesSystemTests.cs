using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;

namespace VexaRush.Tests.Services.Cloud;

public class CloudServicesSystemTests
{
    private sealed class FakeCloud : ICloudPlatform
    {
        public readonly LocalRemoteConfigService Config = new();
        public CloudDependencyStatus Status = CloudDependencyStatus.Available;
        public bool AnalyticsOn;
        public ICloudDatabase? Database => null;
        public IRemoteConfigService RemoteConfig => Config;
        public event Action<string>? TokenReceived;
        public event Action<string>? MessageReceived;
        public Task<CloudDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);
        public void SetAnalyticsCollectionEnabled(bool enabled) => AnalyticsOn = enabled;
        public Task<CloudUser> SignInAnonymouslyAsync() => Task.FromResult(new CloudUser("Guest", "anon-1"));
        public void Push(string token, string sender)
        {
            TokenReceived?.Invoke(token);
            MessageReceived?.Invoke(sender);
        }
    }

    private static (Runtime runtime, CloudServicesSystem system) Start(FakeCloud cloud)
    {
        var runtime = new Runtime();
        runtime.SetService<ICloudPlatform>(cloud);
        var root = runtime.CreateObject("Systems");
        var system = root.AddComponent<CloudServicesSystem>();
        SystemsInitializer.Create(root, SystemsContainer.For(runtime), new Component?[] { system });
        runtime.StepUntil(() => system.SignedInUser != null && runtime.Log.Count(LogLevel.Info, "Remote data loaded and ready") == 1, 10);
        return (runtime, system);
    }

    [Fact]
    public void Starting_registers_the_test_defaults_fetches_and_signs_in()
    {
        var cloud = new FakeCloud();
        cloud.Config.Fetcher = () => Task.FromResult<IDictionary<string, object?>?>(new Dictionary<string, object?> { ["USE_TCP"] = "true" });
        var (runtime, system) = Start(cloud);
        cloud.Push("tok-1", "server");

        Assert.True(cloud.AnalyticsOn);
        Assert.Equal("default local string", system.GetRemoteConfigValue("config_test_string"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Info, "User signed in successfully: Guest (anon-1)"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Info, "Received Registration Token: tok-1"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Info, "Received a new message from: server"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Info, "Remote data loaded and ready"));
        Assert.True(VexaRemoteConfig.For(runtime).UseTcp);
    }

    [Fact]
    public void An_unavailable_platform_is_reported_and_nothing_else_starts()
    {
        var cloud = new FakeCloud { Status = CloudDependencyStatus.UnavailableUpdating };
        var (runtime, system) = Start(cloud);

        Assert.Equal(1, runtime.Log.Count(LogLevel.Error, "UnavailableUpdating"));
        Assert.Null(system.SignedInUser);
        Assert.Equal(RemoteValueSource.None, cloud.Config.GetValue("config_test_string").Source);
    }
}
