using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using VexaRush.Engine;
using VexaRush.Rooms.Server;

namespace VexaRush.Desktop.Tests;

/// <summary>The game's built-in server on a port a player chose: a taken port used to end in a library's stack
/// trace, and a port held by some other program was connected to blindly.</summary>
[Collection(MachineResource.ProbedPorts)]
public sealed class BuiltInServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each its own folder.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-builtin-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<(Engine.LogLevel, string)> lines = new();

    // Three consecutive free ports (UDP, alternative UDP, TCP) as the player would choose them.
    private static int FreePortTriple()
    {
        // Retries because the system picks only the first port, and either of the next two may be
        // in use.
        for (var attempt = 0; attempt < 50; attempt++)
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            // Keeps port + 2 within 65535: the highest port let through is 65530, which needs
            // 65532.
            if (port > 65530)
                continue;
            try
            {
                // A taken neighbour throws a SocketException, which leads to the next attempt. On
                // success all sockets are closed by the time the method returns, so the server
                // under test can bind the ports.
                using var a = new UdpClient(new IPEndPoint(IPAddress.Loopback, port + 1));
                var t = new TcpListener(IPAddress.Loopback, port + 2);
                t.Start();
                t.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }

        throw new Xunit.Sdk.XunitException("no three free ports in a row");
    }

    [Fact]
    public void A_port_held_by_another_program_is_said_in_one_line_and_free_ports_are_used()
    {
        var port = FreePortTriple();
        using var other = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        var log = new Log("test");

        string? notice = null;
        var (started, existing) = DesktopServer.StartBuiltIn(data, lines, log, port, notice: line => notice = line);

        using var server = started;
        Assert.Null(existing);
        Assert.NotNull(started);
        Assert.Contains($"Port {port} is taken by another program", notice);
        Assert.NotEqual(port, started.Rooms.UdpPort);
        var warning = Assert.Single(log.Recent, e => e.Level == Engine.LogLevel.Warning);
        Assert.Contains($"UDP port {port}", warning.Message);
        Assert.Contains("not a VexaRush server", warning.Message);
        Assert.DoesNotContain("   at ", warning.Message);
    }

    /// <summary>A VexaRush server on the chosen port was played on whoever ran it: another user's server would see
    /// every room and code. Only this user's own, proven by the ports file's secret, is played on now.</summary>
    [Theory]
    [InlineData("no ports file names it")]
    [InlineData("the ports file's secret is not its own")]
    public void A_port_held_by_someone_elses_vexarush_server_is_not_played_on(string why)
    {
        var port = FreePortTriple();
        using var running = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = port, UdpAlternativePort = port + 1, TcpPort = port + 2 });
        var portsFile = Path.Combine(data, "ports", EmbeddedServerFile.FILE_NAME);
        if (why.Contains("secret"))
        {
            using var elsewhere = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 });
            _ = new EmbeddedServerFile(Environment.ProcessId, port, port + 1, port + 2, 0, elsewhere.Tokens.Issue(EmbeddedServerFile.OWNER_CHECK_USER)).PublishAt(portsFile);
        }
        var log = new Log("test");

        var (started, existing) = DesktopServer.StartBuiltIn(data, lines, log, port, portsFile: portsFile);

        using var server = started;
        Assert.Null(existing);
        Assert.NotEqual(port, started!.Rooms.UdpPort);
        var warning = Assert.Single(log.Recent, e => e.Level == Engine.LogLevel.Warning);
        Assert.Contains("not this user's own", warning.Message);
    }

    [Fact]
    public void A_port_held_by_this_users_own_built_in_server_is_played_on()
    {
        var port = FreePortTriple();
        var portsFile = Path.Combine(data, "ports", EmbeddedServerFile.FILE_NAME);
        var (first, _) = DesktopServer.StartBuiltIn(Path.Combine(data, "first"), lines, new Log("first"), port);
        using var own = first!;
        using var published = EmbeddedServerFile.For(own).PublishAt(portsFile);
        var log = new Log("test");

        var (started, existing) = DesktopServer.StartBuiltIn(Path.Combine(data, "second"), lines, log, port, portsFile: portsFile);

        using var server = started;
        Assert.Null(started);
        Assert.Equal((port, port + 2), (existing!.UdpPort, existing.TcpPort));
        Assert.Contains(log.Recent, e => e.Message.Contains("this user's own VexaRush room server"));
        Assert.DoesNotContain(log.Recent, e => e.Level == Engine.LogLevel.Warning);
    }

    /// <summary>A window joined the server a ports file named whenever the file's process still ran: a reused process
    /// number and another user's server on that port drew the player onto it. The file's secret must be accepted there.</summary>
    [Theory]
    [InlineData("its server accepts the file's secret", true)]
    [InlineData("another user's server holds its port", false)]
    [InlineData("the file holds no secret", false)]
    public void A_window_joins_another_windows_server_only_when_it_proves_it_is_this_users_own(string why, bool joins)
    {
        using var running = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = 0 });
        using var elsewhere = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = -1 });
        // The other window: a process that runs, under whose number the file was written.
        using var window = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        try
        {
            var secret = why.Contains("accepts") ? running.Tokens.Issue(EmbeddedServerFile.OWNER_CHECK_USER)
                : why.Contains("another") ? elsewhere.Tokens.Issue(EmbeddedServerFile.OWNER_CHECK_USER)
                : "";
            var portsFile = Path.Combine(data, "ports", EmbeddedServerFile.FILE_NAME);
            _ = new EmbeddedServerFile(window.Id, running.UdpPort, -1, running.TcpPort, 0, secret).PublishAt(portsFile);
            var log = new Log("test");

            using var opened = DesktopServer.Open(new VexaRush.Scenes.LaunchOptions(), Path.Combine(data, "server"), log, portsFile: portsFile);

            var said = string.Join("\n", log.Recent.Select(e => e.Level + " " + e.Message));
            if (joins)
            {
                Assert.True(opened.Embedded == null && opened.HostProcessId == window.Id && opened.ClientSettings.UdpPort == running.UdpPort, said);
                Assert.DoesNotContain(log.Recent, e => e.Level == Engine.LogLevel.Warning);
            }
            else
            {
                Assert.True(opened.Embedded != null && opened.HostProcessId == null && opened.ClientSettings.UdpPort != running.UdpPort, said);
                Assert.Contains("not this user's own", Assert.Single(log.Recent, e => e.Level == Engine.LogLevel.Warning).Message);
                // The window's own server takes the file over, for the windows after it.
                Assert.Equal(Environment.ProcessId, EmbeddedServerFile.Read(portsFile)?.ProcessId);
            }
        }
        finally
        {
            window.Kill();
            window.WaitForExit();
        }
    }

    /// <summary>
    /// A window told to run its server on the port of a running standalone server played there with its own
    /// in-process cloud: nothing was stored on the server and the operator's configuration was not read. It now runs
    /// its own whole server (rooms and cloud services together) and says how to play on the standalone one.
    /// </summary>
    [Fact]
    public void A_standalone_server_on_the_chosen_port_leaves_the_window_a_whole_server_and_a_way_onto_it()
    {
        Server.EmbeddedServer? standalone = null;
        int port = 0;
        for (var attempt = 0; standalone == null; attempt++)
        {
            port = FreePortTriple();
            try
            {
                standalone = Server.EmbeddedServer.Start(new Server.EmbeddedServerOptions
                {
                    DataFolder = Path.Combine(data, "standalone"),
                    UdpPort = port,
                    UdpAlternativePort = port + 1,
                    TcpPort = port + 2,
                });
            }
            catch (Exception e) when (attempt < 5 && e is IOException or SocketException)
            {
            }
        }
        using var running = standalone;
        var log = new Log("test");

        using var server = DesktopServer.OpenBuiltIn(new Scenes.LaunchOptions { Profile = "builtin-test" }, Path.Combine(data, "window"), log, port);

        Assert.NotNull(server.Embedded);
        Assert.NotEqual(port, server.ClientSettings.UdpPort);
        Assert.Equal(server.Embedded!.HttpBaseUrl, server.CloudAddress);
        using var cloud = Assert.IsType<VexaRush.Services.Cloud.HttpCloudPlatform>(server.CreateCloud());
        var warning = Assert.Single(log.Recent, e => e.Level == Engine.LogLevel.Warning);
        Assert.Contains($"start with --server 127.0.0.1:{port}", warning.Message);
        // The player reads it on screen too, in one line.
        Assert.Contains($"start with --server 127.0.0.1:{port}", server.Notice);
        Assert.DoesNotContain('\n', server.Notice!);
    }

    [Fact]
    public void A_free_chosen_port_is_used()
    {
        var port = FreePortTriple();
        string? notice = null;
        var (started, _) = DesktopServer.StartBuiltIn(data, lines, new Log("test"), port, notice: line => notice = line);
        using var server = started;
        Assert.Equal((port, port + 1, port + 2), (started!.Rooms.UdpPort, started.Rooms.UdpAlternativePort, started.Rooms.TcpPort));
        Assert.Null(notice);
    }

    public void Dispose()
    {
        // Deleting a folder that does not exist would throw, hence the check.
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }
}
