using Common;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Server.Cloud;

namespace VexaRush.Server.Tests;

/// <summary>A device made as the product makes it, starting up against the embedded server.</summary>
public sealed class DeviceStartupAnalyticsTests : IDisposable
{
    private readonly EmbeddedCloud cloud = new();

    [Fact]
    public void Start_up_reports_app_launched_with_the_signed_in_user_into_the_servers_database()
    {
        var platform = new HttpCloudPlatform(new HttpCloudPlatformOptions { BaseAddress = cloud.Server.HttpBaseUrl });
        using var device = DeviceHost.Create(new DeviceOptions
        {
            Name = "player",
            Cloud = platform,
            Room = new RoomClientSettings { Host = "127.0.0.1", UdpPort = cloud.Server.Rooms.UdpPort, UdpAlternativePort = -1, TcpPort = -1 },
        }).Start();

        string Why() => $"scene {device.Runtime.Scenes.ActiveScene.Name}, queued {platform.Analytics.Count}, delivered {platform.Analytics.Delivered};\n"
            + "device log:\n" + string.Join("\n", device.Runtime.Log.Recent.Select(e => e.Message)) + "\nserver log:\n" + cloud.Log();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (platform.Analytics.Delivered == 0 || platform.Analytics.Count > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "App Launched never reached the server: " + Why());
            device.Runtime.Step(1f / 60f);
            Thread.Sleep(2);
        }

        var figures = AnalyticsReport.Read(CloudDatabaseFile.OpenExisting(cloud.DataFolder)!);
        Assert.True(figures.PerName.Any(n => n.Name == "App Launched" && n.Users == 1), Why());
        Assert.Equal(1, figures.FunnelUsers[0].Users);
        Assert.Equal(0, device.Runtime.Log.Count(LogLevel.Warning, Analytics.TRACK_BEFORE_ENABLED_WARNING));
    }

    public void Dispose() => cloud.Dispose();
}
