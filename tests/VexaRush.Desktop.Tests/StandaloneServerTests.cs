using System.Collections.Concurrent;
using System.Diagnostics;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Scenes;
using VexaRush.Server.Cloud;
using VexaRush.Services.Cloud;
using VexaRush.Services.Config;
using VexaRush.Services.Startup;

namespace VexaRush.Desktop.Tests;

/// <summary>
/// A window that finds the chosen port held by a standalone server tells the player to start with
/// <c>--server 127.0.0.1:PORT</c>: that way must play on the standalone server with its cloud services (its
/// operator's configuration, its database), not on rooms of that server beside the window's in-process cloud.
/// </summary>
public sealed class StandaloneServerTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-standalone-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> serverLines = new();

    [Fact]
    public async Task A_window_started_with_server_plays_on_the_standalone_servers_rooms_config_and_database()
    {
        var folder = Path.Combine(data, "standalone");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, RemoteConfigStore.FILE_NAME), """{ "PLAYER_TTL_IN_MILLISECONDS": 45000 }""");
        using var standalone = Server.EmbeddedServer.Start(new Server.EmbeddedServerOptions
        {
            DataFolder = folder,
            UdpPort = 0,
            UdpAlternativePort = -1,
            TcpPort = -1,
            Log = (level, text) => serverLines.Enqueue($"{level}: {text}"),
        });
        var log = new Log("window");

        using var server = DesktopServer.Open(new LaunchOptions
        {
            Profile = "standalone-test",
            Server = $"127.0.0.1:{standalone.Rooms.UdpPort}",
            Cloud = standalone.HttpBaseUrl.ToString(),
        }, Path.Combine(data, "window"), log);
        Assert.Null(server.Embedded);
        Assert.Null(server.Notice);
        var cloud = server.CreateCloud();
        using var device = DeviceHost.Create(new DeviceOptions
        {
            Name = "window",
            Room = server.ClientSettings,
            Cloud = cloud,
            ReturningPlayer = true,
            PlayerName = "Standalone",
        }).Start();

        string Why() => $"scene {device.Runtime.Scenes.ActiveScene.Name};\ndevice log:\n"
            + string.Join("\n", device.Runtime.Log.Recent.Select(e => e.Message)) + "\nwindow log:\n"
            + string.Join("\n", log.Recent.Select(e => e.Message)) + "\nserver log:\n" + string.Join("\n", serverLines);
        bool Step(Func<bool> done)
        {
            if (done()) return true;
            device.Runtime.Step(1f / 60f);
            return false;
        }
        var limit = TimeSpan.FromSeconds(60);
        var deadline = Stopwatch.StartNew();

        VexaReactiveNetworkingSystem? networking = null;
        Eventually.Until("the window joins a room", () => Step(() =>
        {
            networking = VexaRush.Core.SystemsContainer.For(device.Runtime).GetSystem<VexaReactiveNetworkingSystem>();
            return networking is { IsInRoom: true } && networking.LastConnectedRoomCode.Length > 0;
        }), Why, limit);

        Assert.IsType<HttpCloudPlatform>(cloud);
        Assert.True(VexaRemoteConfig.For(device.Runtime).PlayerTTL == 45000, "the operator's configuration must be read; " + Why());
        var rooms = await standalone.Rooms.InvokeAsync(core => core.RoomCount);
        Assert.True(rooms == 1, $"the room must be on the standalone server ({rooms} there); " + Why());

        var http = (HttpCloudPlatform)cloud;
        long Launches()
        {
            http.Analytics.Flush();
            using var db = CloudDatabaseFile.OpenExisting(folder);
            if (db == null) return 0;
            using var count = db.CreateCommand();
            // Only this window reports to the standalone server; a sign-in repeated after a lost first connection
            // (a loaded machine) may have given it a second user id since its launch was sent.
            count.CommandText = "SELECT COUNT(*) FROM analytics_events WHERE name = 'App Launched'";
            return (long)count.ExecuteScalar()!;
        }
        Eventually.Until("the window's analytics reach the standalone server's database", () => Step(() => Launches() > 0), Why,
            limit - deadline.Elapsed);
    }

    public void Dispose()
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }
}
