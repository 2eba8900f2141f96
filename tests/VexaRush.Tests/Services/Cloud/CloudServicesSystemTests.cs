/*
 * Checks how push messages from the cloud platform become notices on the device. Start registers a
 * fake cloud as the runtime's service, adds the system under test to an object, initialises it and
 * steps once; after that a test pushes text through the fake and reads the notice. The fake also
 * counts its message listeners, which shows whether the system lets go when its object is
 * destroyed.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;
using VexaRush.Services.Platform;

namespace VexaRush.Tests.Services.Cloud;

public class CloudServicesSystemTests
{
    private sealed class FakeCloud : ICloudPlatform
    {
        public readonly LocalRemoteConfigService Config = new();
        public ICloudDatabase? Database => null;
        public IRemoteConfigService RemoteConfig => Config;
        /// <summary>
        /// Empty accessors accept a subscription and discard it, so this event is never raised.
        /// </summary>
        public event Action<string>? TokenReceived { add { } remove { } }
        public event Action<string>? MessageReceived;
        /// <summary>
        /// The event is null while nobody listens, which counts as 0.
        /// </summary>
        public int Listeners => MessageReceived?.GetInvocationList().Length ?? 0;
        public Task<CloudDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(CloudDependencyStatus.Available);
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public Task<CloudUser> SignInAnonymouslyAsync() => Task.FromResult(new CloudUser("Guest", "anon-1"));
        public void Push(string text) => MessageReceived?.Invoke(text);
    }

    private static (Runtime runtime, CloudServicesSystem system, GameObject root) Start(FakeCloud cloud)
    {
        var runtime = new Runtime();
        // The cloud must be registered before the system is initialised below.
        runtime.SetService<ICloudPlatform>(cloud);
        var root = runtime.CreateObject("Systems");
        var system = root.AddComponent<CloudServicesSystem>();
        SystemsInitializer.Create(root, SystemsContainer.For(runtime), new Component?[] { system });
        runtime.Step(0.02f);
        return (runtime, system, root);
    }

    [Theory]
    [InlineData("a plain notice", "Servers restart in five minutes", "Servers restart in five minutes")]
    [InlineData("control characters are dropped", "Servers\u0007 restart\nsoon", "Servers restartsoon")]
    public void A_push_message_shows_as_a_notice_cleaned_of_control_characters(string _, string pushed, string shown)
    {
        var cloud = new FakeCloud();
        var (runtime, system, _) = Start(cloud);

        cloud.Push(pushed);

        var notice = DeviceNotice.For(runtime);
        Assert.True(notice.IsShowing);
        Assert.Equal(shown, notice.Text);
        Assert.Equal(shown, system.LastNotice);
    }

    [Fact]
    public void A_long_notice_is_capped_and_stays_longer_than_a_share_notice_and_an_empty_one_shows_nothing()
    {
        var cloud = new FakeCloud();
        var (runtime, system, root) = Start(cloud);

        // Both characters are control characters, so cleaning leaves nothing to show.
        cloud.Push("\u0007\n");
        Assert.Null(system.LastNotice);
        cloud.Push(new string('a', 500));
        Assert.Equal(120, DeviceNotice.For(runtime).Text!.Length);
        // Goes half a second past the share notice's time in one step; the pushed notice must
        // still be up.
        runtime.Step(DeviceNotice.SHOW_SECONDS + 0.5f);
        Assert.True(DeviceNotice.For(runtime).IsShowing);

        runtime.Destroy(root);
        runtime.Step(0.02f);
        Assert.Equal(0, cloud.Listeners);
    }
}
