using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Wire;

namespace VexaRush.Server.Tests;

/// <summary>The server a desktop program runs inside itself.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexarush-embedded-test-" + Guid.NewGuid().ToString("N"));

    private EmbeddedServer Start() => EmbeddedServer.Start(new EmbeddedServerOptions
    {
        DataFolder = Path.Combine(folder, "data"),
        UdpPort = 0,
        UdpAlternativePort = 0,
        TcpPort = 0,
    });

    [Fact]
    public async Task A_server_that_cannot_bind_its_room_port_fails_to_start_naming_the_port_and_the_running_one_goes_on()
    {
        using var first = Start();
        var clash = new EmbeddedServerOptions { DataFolder = Path.Combine(folder, "data2"), UdpPort = first.Rooms.UdpPort, UdpAlternativePort = -1, TcpPort = -1 };
        var refused = Assert.ThrowsAny<IOException>(() => EmbeddedServer.Start(clash));
        Assert.Contains(first.Rooms.UdpPort.ToString(System.Globalization.CultureInfo.InvariantCulture), refused.Message);
        using var http = new HttpClient { BaseAddress = first.HttpBaseUrl };
        using var health = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("health"));
        Assert.Equal("ok", health.RootElement.GetProperty("status").GetString());
        Assert.Matches(@"^\d+\.\d+\.\d+(\+[0-9a-f]{7})?$", health.RootElement.GetProperty("version").GetString());
    }

    /// <summary>With the rooms open to the local network, the HTTP services were too, and a neighbour's analytics
    /// landed in the player's database. 127.0.0.2 stands for the neighbour: a listener on every address answers it.</summary>
    [Fact]
    public async Task Rooms_open_to_every_address_leave_the_http_services_on_loopback()
    {
        using var server = EmbeddedServer.Start(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            Bind = System.Net.IPAddress.Any,
            UdpPort = 0,
            UdpAlternativePort = -1,
            TcpPort = -1,
        });
        using var player = new TestRoomPlayer(server.Rooms);
        player.CreateRoom("LAN001");

        using var http = new HttpClient { BaseAddress = server.HttpBaseUrl };
        Assert.Contains("\"status\":\"ok\"", await http.GetStringAsync("health"));
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        var refused = await Assert.ThrowsAsync<System.Net.Sockets.SocketException>(
            async () => await socket.ConnectAsync(System.Net.IPAddress.Parse("127.0.0.2"), server.HttpBaseUrl.Port));
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    /// <summary>Creates by name draw on the budget of guesses per address. A server that only this machine reaches
    /// sees every client come from 127.0.0.1 (the simulator's devices, a load run), so there that budget would be the
    /// whole server's; opened to other machines it holds for 127.0.0.1 as for any of them.</summary>
    [Theory]
    [InlineData("loopback")]
    [InlineData("every address")]
    public void Rooms_made_from_one_address_are_bounded_only_where_other_machines_reach_the_server(string bind)
    {
        using var server = EmbeddedServer.Start(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            Bind = bind == "loopback" ? System.Net.IPAddress.Loopback : System.Net.IPAddress.Any,
            UdpPort = 0,
            UdpAlternativePort = -1,
            TcpPort = 0,
        });
        var budget = (int)new RoomServerOptions().MissedJoinBurst;
        var answers = new List<short>();
        var creators = new List<WireClient>();
        try
        {
            for (var i = 0; i < budget + 2; i++)
            {
                var creator = new WireClient(server.Rooms.TcpPort).Hello("creator" + i, server.Rooms.Tokens.Issue("creator" + i));
                creators.Add(creator);
                creator.Send(new CreateRoomMessage { Name = $"ROOM{i:00}" });
                var answer = creator.Expect<Message>($"create {i} is answered", m => m is JoinedMessage || m.Type == MessageType.CreateFailed);
                answers.Add(answer is ErrorMessage e ? e.Code : (short)0);
            }
        }
        finally
        {
            creators.ForEach(c => c.Dispose());
        }

        var expected = Enumerable.Repeat((short)0, budget + 2).ToList();
        if (bind != "loopback")
            expected[budget] = expected[budget + 1] = RoomErrorCode.LimitExceeded;
        Assert.Equal(expected, answers);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
