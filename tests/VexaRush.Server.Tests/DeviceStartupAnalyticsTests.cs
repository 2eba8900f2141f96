/*
 * Starts a device through DeviceHost against an embedded server and follows two analytics events
 * into the server's database. The launch event must arrive first; then the device joins a room,
 * and a screen view sent through the scene's analytics system must be stored with that room and
 * user. The waits share one time budget, and the device advances only when a poll steps it.
 */
using System.Diagnostics;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Rooms;
using VexaRush.Server.Cloud;
using VexaRush.Services.Cloud;
using VexaRush.Services.Startup;
using VexaRush.Services.Telemetry;

namespace VexaRush.Server.Tests;

/// <summary>A device made as the product makes it, starting up against the embedded server.</summary>
public sealed class DeviceStartupAnalyticsTests : IDisposable
{
    private readonly EmbeddedCloud cloud = new();

    [Fact]
    public void Start_up_and_the_game_scenes_screens_report_into_the_servers_database_with_user_and_room()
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
        // Started once for the whole test: later waits get limit minus the time already used, so
        // if the first takes 12 seconds the second has 18 left.
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(30);
        // Tests the condition before stepping, so no further frame runs once it holds; otherwise
        // each poll advances the device by one frame of a sixtieth of a second.
        bool Step(Func<bool> done)
        {
            if (done()) return true;
            device.Runtime.Step(1f / 60f);
            return false;
        }

        // An empty queue alone would also be true before anything was queued, so at least one
        // delivery is required too.
        Eventually.Until("App Launched reaches the server", () => Step(() => platform.Analytics.Delivered > 0 && platform.Analytics.Count == 0), Why, limit);

        var figures = AnalyticsReport.Read(CloudDatabaseFile.OpenExisting(cloud.DataFolder)!);
        Assert.True(figures.PerName.Any(n => n.Name == "App Launched" && n.Users == 1), Why());
        Assert.Equal(1, figures.FunnelUsers[0].Users);
        Assert.Equal(0, device.Runtime.Log.Count(LogLevel.Warning, Analytics.TRACK_BEFORE_ENABLED_WARNING));

        // A screen of the game scene reports through the scene's analytics system, which adds the room.
        VexaReactiveNetworkingSystem? networking = null;
        // The system is looked up again on each poll, since it may be null until its scene is up.
        // The last one found stays in networking, whose room code the query below needs.
        Eventually.Until("the device joins a room", () => Step(() =>
        {
            networking = VexaRush.Core.SystemsContainer.For(device.Runtime).GetSystem<VexaReactiveNetworkingSystem>();
            return networking is { IsInRoom: true } && networking.LastConnectedRoomCode.Length > 0;
        }), Why, limit - deadline.Elapsed);

        VexaRush.Core.SystemsContainer.For(device.Runtime).GetSystem<VexaAnalyticsSystem>()!
            .TrackScreenView("Viewed Settings Screen", new Dictionary<string, object?> { ["soundOn"] = true });
        platform.Analytics.Flush();
        // Opens the database file afresh for each poll and matches name, room and user together,
        // so an event stored without its room does not count. SQLite returns COUNT(*) as a long,
        // which the unboxing cast must match exactly.
        long Rooms()
        {
            using var db = CloudDatabaseFile.OpenExisting(cloud.DataFolder)!;
            using var count = db.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM analytics_events WHERE name = 'Viewed Settings Screen' AND room_id = $room AND user_id = $user";
            count.Parameters.AddWithValue("$room", networking!.LastConnectedRoomCode);
            count.Parameters.AddWithValue("$user", platform.UserId);
            return (long)count.ExecuteScalar()!;
        }

        Eventually.Until("the screen view reaches the server with its room", () => Step(() => Rooms() > 0), Why, limit - deadline.Elapsed);
    }

    public void Dispose() => cloud.Dispose();
}
