/*
 * Runs VexaRush.Server.dll as a child process on loopback and drives it with HTTP sign-ins and
 * room clients living in the test process. Start launches the server and learns its ports from its
 * log, SignIn obtains an identity, Settings and Client turn that into a RoomClient, and Until
 * services the clients until a condition holds. The server's output arrives on other threads and
 * is shared through a locked list. xUnit builds a new instance for each test, so two starts within
 * one test share a data folder while separate tests do not.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using VexaRush.Rooms;

namespace VexaRush.Server.Tests;

/// <summary>The server as its own process, as an operator starts it, with clients in this process.</summary>
[Collection(MachineResource.ChildProcesses)]
public sealed partial class ServerProcessTests : IDisposable
{
    /// <summary>
    /// Passed as --data on each start. The server does not get a fresh folder on a restart within a
    /// test, which is what lets its secret carry over.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-server-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds stdout and stderr lines together in order of arrival. The list is also the lock that
    /// guards it, because the process's read callbacks add to it while the test reads.
    /// </summary>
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
        // One client uses UDP and the other TCP, so the room they meet in has to span both
        // transports.
        using var a = Client(Settings(alice, RoomProtocol.Udp, ports), clock);
        using var b = Client(Settings(bob, RoomProtocol.Tcp, ports), clock);
        var clients = new[] { a, b };
        a.Connect();
        b.Connect();
        Until("both connected", clients, () => a.IsConnectedAndReady && b.IsConnectedAndReady);
        a.CreateRoom("ROOM42", new RoomOptions());
        Until("a in the room", clients, () => a.InRoom);
        b.JoinRoom("ROOM42");
        Until("both see each other", clients, () => b.InRoom && a.PlayerList.Count == 2);
        // The room's creator is expected first in the list that the second player sees.
        Assert.Equal(alice.UserId, b.PlayerList[0].UserId);
        b.LeaveRoom(becomeInactive: false);
        Until("a sees b leave", clients, () => a.PlayerList.Count == 1);

        // The log is read only after the server has ended, so that its last line, "room server
        // stopped", is among what is checked.
        Kill("TERM");
        AssertStopped();
        Assert.Equal(0, server!.ExitCode);
        var log = Log();
        Assert.Contains("room ROOM42 created by " + alice.UserId, log);
        Assert.Contains(bob.UserId + " joined room ROOM42 as #2", log);
        Assert.Contains(bob.UserId + " left room ROOM42 (#2)", log);
        Assert.Contains("room server stopped", log);
        // Neither the sign-in token nor the content of the key file may appear in the output.
        Assert.DoesNotContain(alice.Token, log);
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(data, "server-secret.key")).Trim(), log);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "server-secret.key")));
    }

    /// <summary>--bind ::1 ended in an unhandled exception; every service must listen on IPv6 loopback.</summary>
    [Fact]
    public void A_server_bound_to_ipv6_loopback_serves_http_udp_and_tcp_there()
    {
        var ports = Start("::1");
        AuthEndpoints.SignInResult alice, bob;
        using (var http = new HttpClient { BaseAddress = new Uri($"http://[::1]:{ports.Http}") })
        {
            alice = SignIn(http);
            bob = SignIn(http);
        }

        var clock = new SystemRoomClock();
        // The host given here is the bare address "::1"; brackets are needed only inside the HTTP
        // address above.
        using var a = Client(Settings(alice, RoomProtocol.Udp, ports, "::1"), clock);
        using var b = Client(Settings(bob, RoomProtocol.Tcp, ports, "::1"), clock);
        a.Connect();
        b.Connect();
        Until("both connected over ::1", [a, b], () => a.IsConnectedAndReady && b.IsConnectedAndReady);
    }

    /// <summary>A key file others could read was used without a word.</summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_key_file_others_may_read_is_named_in_a_warning()
    {
        Directory.CreateDirectory(data);
        var key = Path.Combine(data, "server-secret.key");
        File.WriteAllText(key, Convert.ToBase64String(new byte[32]));
        // Group and other read bits make this mode 644, where the server's warning asks for 600.
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Start();
        // The log is searched as soon as Start returns, so the warning has to be out by the time
        // both port lines have arrived.
        Assert.Contains($"the server secret {key} may be read by other users; run: chmod 600 {key}", Log());
    }

    [Fact]
    public void The_secret_made_on_first_start_is_kept_so_tokens_survive_a_restart()
    {
        var ports = Start();
        AuthEndpoints.SignInResult alice;
        using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ports.Http}") })
            alice = SignIn(http);
        Kill("TERM");
        AssertStopped();

        // The second server gets new ports, hence the reassignment, but the same data folder.
        // Alice does not sign in again: her token was issued by the first process and must be
        // accepted by this one.
        ports = Start();
        var clock = new SystemRoomClock();
        using var a = Client(Settings(alice, RoomProtocol.Udp, ports), clock);
        a.Connect();
        Until("the old token still signs in", [a], () => a.IsConnectedAndReady);

        // Replaces the last two characters and keeps the length and user id, as "abcdef" would
        // become "abcdAA". The server then sees a token of the usual shape whose ending no longer
        // fits.
        using var forged = Client(Settings(alice with { Token = alice.Token[..^2] + "AA" }, RoomProtocol.Tcp, ports), clock);
        var refused = new Refusal();
        forged.AddListener(refused);
        forged.Connect();
        // Here the disconnect is the awaited result, so endExpected turns off the check in Until
        // that would otherwise fail the test on a disconnected client.
        Until("a forged token is refused", [forged], () => refused.Cause != DisconnectCause.None, endExpected: true);
        Assert.Equal(DisconnectCause.InvalidAuthentication, refused.Cause);
    }

    private sealed class Refusal : IRoomListener
    {
        /// <summary>
        /// Stays at None until the client reports a disconnect, which is how the waiting condition
        /// tells "not yet" from "refused".
        /// </summary>
        public DisconnectCause Cause;

        public void OnDisconnected(DisconnectCause cause) => Cause = cause;
    }

    /// <summary>
    /// Blocks on the asynchronous calls because the tests are synchronous. A status outside 2xx
    /// throws here, before a client is built from an unusable answer.
    /// </summary>
    private static AuthEndpoints.SignInResult SignIn(HttpClient http)
    {
        var response = http.PostAsync("/auth/anonymous", null).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return response.Content.ReadFromJsonAsync<AuthEndpoints.SignInResult>().GetAwaiter().GetResult()!;
    }

    private static RoomClientSettings Settings(AuthEndpoints.SignInResult who, RoomProtocol protocol, Ports ports, string host = "127.0.0.1") => new()
    {
        UserId = who.UserId,
        Token = who.Token,
        Protocol = protocol,
        Host = host,
        UdpPort = ports.Udp,
        UdpAlternativePort = ports.UdpAlternative,
        TcpPort = ports.Tcp,
    };

    // Each client's own log and the cause it was disconnected with, for failure messages.
    private readonly Dictionary<RoomClient, Watch> watches = [];

    private sealed class Watch : IRoomListener
    {
        public readonly List<string> Lines = [];

        public void OnDisconnected(DisconnectCause cause) => Lines.Add("disconnected: " + cause);
    }

    /// <summary>
    /// Builds a client whose log lines and disconnect cause go into its own Watch. The watch is
    /// registered before the caller connects, so Describe can also report a failure during the
    /// connection.
    /// </summary>
    private RoomClient Client(RoomClientSettings settings, IRoomClock clock)
    {
        var watch = new Watch();
        var client = new RoomClient(settings, clock, null, new DelegateRoomLog((level, text) =>
        {
            lock (watch.Lines)
                watch.Lines.Add($"{DateTime.UtcNow:HH:mm:ss.fff} {level} {text}");
        }));
        client.AddListener(watch);
        watches[client] = watch;
        return client;
    }

    /// <summary>
    /// Takes the same lock as the log callback, so the lines are not joined while one is being
    /// added. A client without a watch is described with an empty list.
    /// </summary>
    private string Describe(RoomClient c)
    {
        var lines = watches.TryGetValue(c, out var w) ? w.Lines : [];
        lock (lines)
            return $"{c.Settings.Protocol} client {c.State}: [{string.Join("; ", lines)}]";
    }

    /// <summary>
    /// Polls for up to 20 seconds, servicing only the clients passed in; a client left out of the
    /// array gets no Service or SendOutgoing call meanwhile. With endExpected false, a client that
    /// disconnects fails the wait at once instead of running into the deadline.
    /// </summary>
    private void Until(string what, RoomClient[] clients, Func<bool> condition, bool endExpected = false)
    {
        string Why() => $"{string.Join("\n", clients.Select(Describe))}\nserver log:\n{Log()}";
        Eventually.Until(what, () =>
        {
            // Tested before the disconnect check, so a condition that already holds wins even if a
            // client has ended.
            if (condition())
                return true;
            Assert.True(endExpected || clients.All(c => c.State != ClientState.Disconnected), $"disconnected before: {what}; {Why()}");
            // All clients handle what has arrived before any of them sends, so replies produced in
            // this round go out in the same round.
            foreach (var c in clients)
                c.Service();
            foreach (var c in clients)
                c.SendOutgoing();
            return false;
        }, Why, TimeSpan.FromSeconds(20));
    }

    private sealed record Ports(int Udp, int UdpAlternative, int Tcp, int Http);

    /// <summary>
    /// Launches the server and returns once its log shows both the room ports and the HTTP port. It
    /// can be called again after the previous server has stopped; the field server then refers to
    /// the new process.
    /// </summary>
    private Ports Start(string bind = "127.0.0.1")
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose free ports, so runs do not collide on fixed numbers. The
        // chosen ports are known only from the log.
        foreach (var a in new[] { dll, "--bind", bind, "--udp-port", "0", "--udp-alt-port", "0", "--tcp-port", "0", "--http-port", "0", "--data", data })
            info.ArgumentList.Add(a);
        // Without this, a restart would match the port lines of the previous server and return
        // ports that nobody listens on.
        output.Clear();
        server = Process.Start(info)!;
        // Data is null when the stream ends; it is stored as an empty line.
        server.OutputDataReceived += (_, e) => { lock (output) output.Add(e.Data ?? ""); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.Add(e.Data ?? ""); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return Eventually.Until("the server reports its ports", () =>
        {
            var log = Log();
            var rooms = RoomPorts().Match(log);
            var web = HttpPort().Match(log);
            // The two matches come from separate log messages, so one can be there before the
            // other. Until both are, null keeps the poll going.
            if (rooms.Success && web.Success)
                return new Ports(int.Parse(rooms.Groups[1].Value), int.Parse(rooms.Groups[2].Value),
                    int.Parse(rooms.Groups[3].Value), int.Parse(web.Groups[1].Value));
            // Ends the wait early with the server's own output if it died during start-up.
            Assert.False(server.HasExited, "the server exited: " + log);
            return null;
        }, Log, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(20));
    }

    /// <summary>Waits for the server to end, and then for the last lines it wrote: a timed wait returns before the
    /// redirected output is read to its end.</summary>
    private void AssertStopped()
    {
        Assert.True(server!.WaitForExit(30_000), "the server did not stop on SIGTERM: " + Log());
        server.WaitForExit();
    }

    private string Log()
    {
        lock (output)
            return string.Join("\n", output);
    }

    /// <summary>
    /// Sends a named signal through the system's kill command, since Process.Kill would end the
    /// server by force and skip its clean shutdown. It waits for that command only, not for the
    /// server; callers follow it with AssertStopped.
    /// </summary>
    private void Kill(string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, server!.Id.ToString()]);
        kill.WaitForExit();
    }

    /// <summary>
    /// A server still running after a failed test is killed before its data folder is removed. Both
    /// steps tolerate a test that never started a server or never made the folder.
    /// </summary>
    public void Dispose()
    {
        if (server is { HasExited: false })
            server.Kill();
        server?.Dispose();
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// For "UDP 5001, alternative UDP 5002, TCP 5003" the groups 1 to 3 are 5001, 5002 and 5003,
    /// the order in which Start fills Ports.
    /// </summary>
    [GeneratedRegex(@"UDP (\d+), alternative UDP (\d+), TCP (\d+)")]
    private static partial Regex RoomPorts();

    [GeneratedRegex(@"Now listening on: http://(?:127\.0\.0\.1|\[::1\]):(\d+)")]
    private static partial Regex HttpPort();
}
