using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Services.Platform;

namespace VexaRush.Services.Cloud;

/// <summary>
/// The cloud platform's part in the game scene: its push messages. Start-up (the "Loading" scene) has already checked
/// the platform, fetched and activated the remote configuration and signed in, once for the whole run; while the game
/// scene runs, this system shows each notice the server's operator sends to the signed-in players as a notice on
/// screen. The platform is the device's <see cref="ICloudPlatform"/> service and raises its messages on the frame thread.
/// </summary>
public class CloudServicesSystem : Component, IInitSystem
{
    /// <summary>How long an operator's notice stays on screen: long enough to read a sentence.</summary>
    public const float NOTICE_SECONDS = 6f;

    private ICloudPlatform? platform;

    public SystemsContainer systems { get; set; } = null!;

    /// <summary>The last notice shown, as it was shown.</summary>
    public string? LastNotice { get; private set; }

    public void Init()
    {
        platform = Runtime.GetService<ICloudPlatform>();
        if (platform != null) platform.MessageReceived += OnMessageReceived;
    }

    /// <summary>The key's current value as text (empty when it has none).</summary>
    public string GetRemoteConfigValue(string key) => platform?.RemoteConfig.GetValue(key).StringValue ?? "";

    private void OnMessageReceived(string text)
    {
        var notice = DeviceNotice.For(Runtime);
        notice.Show(text, NOTICE_SECONDS);
        if (string.IsNullOrWhiteSpace(notice.Text)) return;
        LastNotice = notice.Text;
        Runtime.Log.Info($"Notice from the server shown ({LastNotice.Length} characters).");
    }

    protected override void OnDestroy()
    {
        if (platform != null) platform.MessageReceived -= OnMessageReceived;
    }
}
