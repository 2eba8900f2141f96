using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using VexaRush.Rooms;

namespace VexaRush.Server.Tests;

/// <summary>The server as its own process, as an operator starts it, with clients in this process.</summary>
public sealed partial class ServerProcessTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-server-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> output = [];
    private Process? server;

    [Fact]
    public void Clients_sign_in_over_http_and_meet_in_a_room_over_udp_and_tcp_and_sigterm_stops_the_server_cleanly()
    {
        var ports = Start();
        AuthEndpoints.SignInResult alice, bob;
        using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ports.Http}") })
        {
            alice = SignIn(http);
            bob = SignIn(http);
        }

        Assert.NotEqual(alice.UserId, bob.UserId);

        var clock = new SystemRoomClock();
        using var a = new RoomClient(Settings(alice, RoomProtocol.Udp, ports), clock);
        using var b = new RoomClient(Settings(bob, RoomProtocol.Tcp, ports), clock);
        var clients = new[] { a, b };
        a.Connect();
        b.Connect();
        Until("both connected", clients, () => a.IsConnectedAndReady && b.IsConnectedAndReady);
        a.CreateRoom("ROOM42", new RoomOptions());
        Until("a in the room", clients, () => a.InRoom);
        b.JoinRoom("ROOM42");
        Until("both see each other", clients, () => b.InRoom && a.PlayerList.Count == 2);
        Assert.Equal(alice.UserId, b.PlayerList[0].UserId);
        b.LeaveRoom(becomeInactive: false);
        Until("a sees b leave", clients, () => a.PlayerList.Count == 1);

        Kill("TERM");
        Assert.True(server!.WaitForExit(30_000), "the server did not stop on SIGTERM: " + Log());
        Assert.Equal(0, server.ExitCode);
        var log = Log();
        Assert.Contains("room ROOM42 created by " + alice.UserId, log);
        Assert.Contains(bob.UserId + " joined room ROOM42 as #2", log);
        Assert.Contains(bob.UserId + " left room ROOM42 (#2)", log);
        Assert.Contains("room server stopped", log);
        Assert.DoesNotContain(alice.Token, log);
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(data, "server-secret.key")).Trim(), log);
    }

    [Fact]
    public void The_secret_made_on_first_start_is_kept_so_tokens_survive_a_restart()
    {
        var ports = Start();
        AuthEndpoints.SignInResult alice;
        using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ports.Http}") })
            alice = SignIn(http);
        Kill("TERM");
        Assert.True(server!.WaitForExit(30_000), "the server did not stop on SIGTERM: " + Log());

        ports = Start();
        var clock = new SystemRoomClock();
        using var a = new RoomClient(Settings(alice, RoomProtocol.Udp, ports), clock);
        a.Connect();
        Until("the old token still signs in", [a], () => a.IsConnectedAndReady);

        using var forged = new RoomClient(Settings(alice with { Token = alice.Token[..^2] + "AA" }, RoomProtocol.Tcp, ports), clock);
        var refused = new Refusal();
        forged.AddListener(refused);
        forged.Connect();
        Until("a forged token is refused", [forged], () => refused.Cause != DisconnectCause.None);
        Assert.Equal(DisconnectCause.InvalidAuthentication, refused.Cause);
    }

    private sealed class Refusal : IRoomListener
    {
        public DisconnectCause Cause;

        public void OnDisconnected(DisconnectCause cause) => Cause = cause;
    }

    private static AuthEndpoints.SignInResult SignIn(HttpClient http)
    {
        var response = http.PostAsync("/auth/anonymous", null).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return response.Content.ReadFromJsonAsync<AuthEndpoints.SignInResult>().GetAwaiter().GetResult()!;
    }

    private static RoomClientSettings Settings(AuthEndpoints.SignInResult who, RoomProtocol protocol, Ports ports) => new()
    {
        UserId = who.UserId,
        Token = who.Token,
        Protocol = protocol,
        Host = "127.0.0.1",
        UdpPort = ports.Udp,
        UdpAlternativePort = ports.UdpAlternative,
        TcpPort = ports.Tcp,
    };

    private void Until(string what, RoomClient[] clients, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20),
                $"not reached: {what}; clients: {string.Join(", ", clients.Select(c => c.State))}; server log:\n{Log()}");
            foreach (var c in clients)
                c.Service();
            foreach (var c in clients)
                c.SendOutgoing();
            Thread.Sleep(2);
        }
    }

    private sealed record Ports(int Udp, int UdpAlternative, int Tcp, int Http);

    private Ports Start()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--bind", "127.0.0.1", "--udp-port", "0", "--udp-alt-port", "0", "--tcp-port", "0", "--http-port", "0", "--data", data })
            info.ArgumentList.Add(a);
        output.Clear();
        server = Process.Start(info)!;
        server.OutputDataReceived += (_, e) => { lock (output) output.Add(e.Data ?? ""); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.Add(e.Data ?? ""); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            var log = Log();
            var rooms = RoomPorts().Match(log);
            var web = HttpPort().Match(log);
            if (rooms.Success && web.Success)
                return new Ports(int.Parse(rooms.Groups[1].Value), int.Parse(rooms.Groups[2].Value),
                    int.Parse(rooms.Groups[3].Value), int.Parse(web.Groups[1].Value));
            Assert.False(server.HasExited, "the server exited: " + log);
            Thread.Sleep(20);
        }

        throw new Xunit.Sdk.XunitException("the server did not report its ports: " + Log());
    }

    private string Log()
    {
        lock (output)
            return string.Join("\n", output);
    }

    private void Kill(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, server!.Id.ToString()]);
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
            server.Kill();
        server?.Dispose();
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    [GeneratedRegex(@"UDP (\d+), alternative UDP (\d+), TCP (\d+)")]
    private static partial Regex RoomPorts();

    [GeneratedRegex(@"Now listening on: http://127\.0\.0\.1:(\d+)")]
    private static partial Regex HttpPort();
}
