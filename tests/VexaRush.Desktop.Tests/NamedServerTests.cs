using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Scenes;

namespace VexaRush.Desktop.Tests;

/// <summary>
/// <c>--server HOST:PORT</c>: a dead port once landed the player in a room of the server whose cloud services
/// answered on the guessed address, while the log named the dead port.
/// </summary>
[Collection(MachineResource.ProbedPorts)]
public sealed class NamedServerTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-named-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<(Engine.LogLevel, string)> lines = new();
    private readonly Server.EmbeddedServer running;

    public NamedServerTests()
    {
        var (started, _) = DesktopServer.StartBuiltIn(data, lines, new Log("server"), 0);
        running = started!;
    }

    private static int DeadUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static int DeadTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static TheoryData<string, string, bool, bool, bool> Cases => new()
    {
        // name, host, named port is the running server's, cloud is the running server's, the directory decides
        { "the server's own cloud services", "127.0.0.1", true, true, true },
        { "its own services, named by localhost", "localhost", true, true, true },
        { "a dead port beside another server's cloud services", "127.0.0.1", false, true, false },
        { "cloud services that do not answer", "127.0.0.1", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_named_server_is_played_on_unless_its_own_directory_says_otherwise(string _, string host, bool ownPort, bool ownCloud, bool directoryDecides)
    {
        var port = ownPort ? running.Rooms.UdpPort : DeadUdpPort();
        var cloud = ownCloud ? running.HttpBaseUrl : new Uri($"http://127.0.0.1:{DeadTcpPort()}/");
        var log = new Log("test");
        using var server = DesktopServer.Open(new LaunchOptions { Server = $"{host}:{port}", Cloud = cloud.ToString() }, data, log);
        var locator = server.ClientSettings.Locator!;

        var picked = await locator.PickServerAsync();
        var found = await locator.FindRoomAsync("ABCDEF");

        if (directoryDecides)
        {
            Assert.Equal(running.Rooms.UdpPort, picked!.UdpPort);
            // The directory knows every room of its servers: one that does not exist is not found.
            Assert.Null(found);
            Assert.DoesNotContain(log.Recent, e => e.Level >= Engine.LogLevel.Warning);
        }
        else
        {
            Assert.Equal((host, port), (picked!.Host, picked.UdpPort));
            Assert.Equal((host, port), (found!.Host, found.UdpPort));
            var warning = Assert.Single(log.Recent, e => e.Level == Engine.LogLevel.Warning);
            Assert.Contains($"playing on {host}:{port} as given", warning.Message);
            Assert.Contains(cloud.ToString(), warning.Message);
        }
    }

    public void Dispose()
    {
        running.Dispose();
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }
}
