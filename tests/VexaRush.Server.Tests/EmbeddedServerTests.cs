namespace VexaRush.Server.Tests;

/// <summary>The server a desktop program runs inside itself, and how a second program of the same user finds it.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexarush-embedded-test-" + Guid.NewGuid().ToString("N"));

    private string Announce => Path.Combine(folder, "embedded-server.json");

    private EmbeddedServer Start() => EmbeddedServer.Start(new EmbeddedServerOptions
    {
        DataFolder = Path.Combine(folder, "data"),
        UdpPort = 0,
        UdpAlternativePort = 0,
        TcpPort = 0,
        AnnounceFile = Announce,
    });

    [Fact]
    public async Task A_running_server_announces_its_addresses_to_the_user_and_withdraws_them_when_it_stops()
    {
        var server = Start();
        var found = EmbeddedServer.FindAnnounced(Announce);

        Assert.NotNull(found);
        Assert.Equal((server.HttpBaseUrl, server.Rooms.UdpPort, server.Rooms.TcpPort), (found.HttpBaseUrl, found.UdpPort, found.TcpPort));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Announce));
        using (var http = new HttpClient { BaseAddress = found.HttpBaseUrl })
            Assert.Equal("\"ok\"", await http.GetStringAsync("health"));

        server.Dispose();
        Assert.False(File.Exists(Announce));
        Assert.Null(EmbeddedServer.FindAnnounced(Announce));
    }

    [Theory]
    [InlineData("an address off this machine", "http://192.0.2.7:7380/", true)]
    [InlineData("a process that has ended", "http://127.0.0.1:7380/", false)]
    [InlineData("not an address", "vexarush://joinSession", true)]
    public void An_announcement_that_cannot_be_trusted_is_ignored(string row, string url, bool ownProcess)
    {
        Directory.CreateDirectory(folder);
        var pid = ownProcess ? Environment.ProcessId : int.MaxValue;
        File.WriteAllText(Announce, $$"""{"httpBaseUrl":"{{url}}","udpPort":7350,"udpAlternativePort":7351,"tcpPort":7352,"processId":{{pid}}}""");
        Assert.True(EmbeddedServer.FindAnnounced(Announce) == null, row);
    }

    [Fact]
    public void A_server_that_cannot_bind_its_room_port_fails_to_start_and_leaves_nothing_running()
    {
        using var first = Start();
        var clash = new EmbeddedServerOptions { DataFolder = Path.Combine(folder, "data2"), UdpPort = first.Rooms.UdpPort, UdpAlternativePort = -1, TcpPort = -1 };
        var refused = Assert.ThrowsAny<Exception>(() => EmbeddedServer.Start(clash));
        // The desktop program falls back to the running server on exactly these.
        Assert.True(refused is System.Net.Sockets.SocketException or InvalidOperationException or IOException, refused.ToString());
        Assert.Equal(first.HttpBaseUrl, EmbeddedServer.FindAnnounced(Announce)?.HttpBaseUrl);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
