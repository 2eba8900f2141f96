/*
 * Starts real server processes with cluster options and checks that they find each other, share
 * one room directory, drop a killed node and turn away a node with a different signing secret.
 * Launch starts a process and collects its output; Start also waits for the line that announces
 * the node's HTTP address. From then on the tests talk to the nodes over HTTP, and Reserve
 * occupies a room code through a real room client. State that settles over time is polled with
 * Until, and Dispose stops every process before deleting the data folders.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using VexaRush.Server.Cluster;

namespace VexaRush.Server.Tests;

/// <summary>A test that needs redis-server: skipped without it on a developer's machine, failed without it in CI
/// (where the test script installs it).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string Missing = "redis-server is not installed (./scripts/test.sh installs it when run as root; else: apt-get install redis-server)";

    /// <summary>
    /// The first of the two paths that exists, or null when neither does; looked up once per test
    /// run.
    /// </summary>
    public static readonly string? Server = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public RedisFactAttribute()
    {
        // With CI set to exactly "true" the test is not skipped, so a missing redis-server makes
        // StartRedis throw and shows up as a failure.
        if (Server == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = Missing;
    }
}

/// <summary>Server processes as an operator starts them with --cluster, one of them killed outright.</summary>
[Collection(MachineResource.ChildProcesses)]
public sealed partial class ClusterProcessTests : IDisposable
{
    /// <summary>
    /// Nodes started through Start share this folder and so load the same signing secret. otherData
    /// gives one node a secret of its own.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "vexarush-cluster-proc-" + Guid.NewGuid().ToString("N"));
    private readonly string otherData = Path.Combine(Path.GetTempPath(), "vexarush-cluster-proc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// In start order, so index 2 is the third node started. Each output list is filled by
    /// background callbacks and must be locked while it is read.
    /// </summary>
    private readonly List<(Process Process, List<string> Output)> servers = [];
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private Process? redis;

    [Fact]
    public async Task localhost_nodes_form_one_cluster_and_a_killed_node_loses_its_codes_within_seconds()
    {
        // All three nodes get the same primary port, which is how they meet. It also goes into the
        // cluster id, which sets this cluster apart from one on another port.
        var primary = ClusterSetup.FreeTcpPort();
        var urls = new List<Uri>();
        for (var i = 0; i < 3; i++)
            urls.Add(Start("--cluster", "localhost", "--primary-silo-port", primary.ToString(), "--cluster-id", "proc" + primary));
        await Until("three nodes listed", async () => (await Nodes(urls[0])).Length == 3);

        await Reserve(servers[2], urls[2], "KILL01");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(urls[0], "rooms/KILL01"))).StatusCode);

        // Killed without a shutdown, so the node cannot give back its code itself; the surviving
        // nodes have to notice the loss. Both waits ask the second node.
        servers[2].Process.Kill();
        await Until("the killed node's code is free", async () =>
            (await http.GetAsync(new Uri(urls[1], "rooms/KILL01"))).StatusCode == HttpStatusCode.NotFound);
        await Until("two nodes listed", async () => (await Nodes(urls[1])).Length == 2);
    }

    [RedisFact]
    public async Task redis_clustered_nodes_share_one_room_directory()
    {
        var port = StartRedis();
        var a = Start("--cluster", "redis", "--redis", $"127.0.0.1:{port}", "--cluster-id", "redis" + port);
        var b = Start("--cluster", "redis", "--redis", $"127.0.0.1:{port}", "--cluster-id", "redis" + port);
        await Until("two nodes listed", async () => (await Nodes(b)).Length == 2);
        await Reserve(servers[0], a, "REDIS1");
        var where = await http.GetFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer>(new Uri(b, "rooms/REDIS1"));
        // Node b is asked about a room made on node a and must name a, which it can know only
        // through the shared directory. Slashes are trimmed because the two addresses may differ
        // in the trailing one.
        Assert.Equal((await Nodes(a)).Single(n => n.HttpUrl.TrimEnd('/') == a.ToString().TrimEnd('/')).NodeId, where!.NodeId);
    }

    /// <summary>In Redis mode a node with another signing secret was refused by the members, and logged, but went on
    /// trying to join for minutes; it must stop at once, in one line that names both fingerprints.</summary>
    [RedisFact]
    public async Task a_redis_clustered_node_with_another_signing_secret_stops_with_one_line()
    {
        var port = StartRedis();
        string[] cluster = ["--cluster", "redis", "--redis", $"127.0.0.1:{port}", "--cluster-id", "redis" + port];
        var member = Start(cluster);
        // Launch and not Start, because Start fails when the process exits, and here the exit is
        // what is expected.
        var (stranger, output) = Launch(otherData, cluster);
        Eventually.Until("the node with another secret stops", () => stranger.HasExited, Logs, TimeSpan.FromSeconds(60), TimeSpan.FromMilliseconds(50));
        // HasExited can be true while output is still arriving. The overload without a timeout
        // also waits for the redirected streams to end, so the lines counted below are complete.
        stranger.WaitForExit();

        // Loads the secrets the two servers use from their folders, so the expected fingerprints
        // are computed independently of the message under test.
        var ours = ClusterCredentials.FingerprintOf(VexaRush.Rooms.Server.ServerSecretStore.LoadOrCreate(data));
        var theirs = ClusterCredentials.FingerprintOf(VexaRush.Rooms.Server.ServerSecretStore.LoadOrCreate(otherData));
        string[] told;
        lock (output) told = [.. output.Where(l => l.StartsWith("VexaRush.Server: ", StringComparison.Ordinal))];
        Assert.True(stranger.ExitCode != 0 && told.Length == 1 && told[0].Contains($"its fingerprint {ours}, this node's {theirs}"),
            $"exit code {stranger.ExitCode}; told: {string.Join(" | ", told)}\n{Logs()}");
        // The member still runs and lists only itself, so the refused node left no entry behind.
        Assert.Single(await Nodes(member));
        var secrets = new[] { data, otherData }.Select(f => File.ReadAllText(Path.Combine(f, VexaRush.Rooms.Server.ServerSecretStore.FILE_NAME)).Trim());
        Assert.False(secrets.Any(Logs().Contains), "a secret was logged:\n" + Logs());
    }

    private int StartRedis()
    {
        var redisServer = RedisFactAttribute.Server ?? throw new InvalidOperationException(RedisFactAttribute.Missing);
        var port = ClusterSetup.FreeTcpPort();
        // Both forms of persistence are off, so this Redis leaves no data on disk.
        redis = Process.Start(new ProcessStartInfo(redisServer, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        return port;
    }

    /// <summary>A room client on that node creates the room (the node reserves the code as it does).</summary>
    private async Task Reserve((Process Process, List<string> Output) server, Uri url, string code)
    {
        var pick = await http.GetFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer>(new Uri(url, "nodes/pick"));
        var sign = await (await http.PostAsync(new Uri(url, "auth/anonymous"), null)).Content.ReadFromJsonAsync<AuthEndpoints.SignInResult>();
        // The UDP port was picked by the system, so it is looked up in the node list by the node's
        // HTTP address.
        var self = (await Nodes(url)).Single(n => n.HttpUrl.TrimEnd('/') == url.ToString().TrimEnd('/'));
        using var client = new VexaRush.Rooms.RoomClient(new VexaRush.Rooms.RoomClientSettings
        {
            UserId = sign!.UserId,
            Token = sign.Token,
            Host = "127.0.0.1",
            UdpPort = self.UdpPort,
        }, new VexaRush.Rooms.SystemRoomClock());
        client.Connect();
        await Until("connected", () => Pump(client, () => client.IsConnectedAndReady));
        // The client is disposed when this method returns, so the room is soon empty; 60 seconds
        // of grace keep the code reserved while the caller asks about it.
        client.CreateRoom(code, new VexaRush.Rooms.RoomOptions { EmptyRoomTtlMs = 60_000 });
        await Until("in the room " + code, () => Pump(client, () => client.InRoom));
        Assert.NotNull(pick);
    }

    /// <summary>
    /// The client makes progress only when it is serviced, so each poll handles what came in, sends
    /// what is waiting and then tests the condition.
    /// </summary>
    private static Task<bool> Pump(VexaRush.Rooms.RoomClient client, Func<bool> condition)
    {
        client.Service();
        client.SendOutgoing();
        return Task.FromResult(condition());
    }

    private async Task<ClusterEndpoints.RoomEndpointAnswer[]> Nodes(Uri url) =>
        await http.GetFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer[]>(new Uri(url, "nodes")) ?? [];

    /// <summary>
    /// Returns the address with a trailing slash, so that relative paths such as "nodes" are
    /// appended to it. A null answer means to poll again; an exit before the line appears fails at
    /// once with the output instead of using up the 30 seconds.
    /// </summary>
    private Uri Start(params string[] args)
    {
        var (process, output) = Launch(data, args);
        return Eventually.Until("a server starts", () =>
        {
            string log;
            lock (output) log = string.Join("\n", output);
            var m = NodeLine().Match(log);
            if (m.Success)
                return new Uri(m.Groups[1].Value + "/");
            Assert.False(process.HasExited, "a server exited: " + log);
            return null;
        }, Logs, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(20));
    }

    private (Process Process, List<string> Output) Launch(string dataFolder, string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "VexaRush.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 everywhere lets the system choose, so several nodes can run side by side on one
        // machine.
        foreach (var a in new[] { dll, "--bind", "127.0.0.1", "--udp-port", "0", "--udp-alt-port", "0", "--tcp-port", "0", "--http-port", "0", "--data", dataFolder }.Concat(args))
            info.ArgumentList.Add(a);
        var output = new List<string>();
        var process = Process.Start(info)!;
        // Both streams report on background threads into one list, hence the lock. Data is null
        // when a stream ends, and that is stored as an empty line.
        process.OutputDataReceived += (_, e) => { lock (output) output.Add(e.Data ?? ""); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.Add(e.Data ?? ""); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        servers.Add((process, output));
        return (process, output);
    }

    private async Task Until(string what, Func<Task<bool>> condition)
    {
        await Eventually.UntilAsync(what, async () =>
        {
            try
            {
                return await condition();
            }
            catch (HttpRequestException)
            {
                // A node that is still starting or was just killed refuses connections, and an
                // error status from the JSON reads ends up here too; both count as "not yet" until
                // the 40 seconds run out.
                return false;
            }
        }, Logs, TimeSpan.FromSeconds(40), TimeSpan.FromMilliseconds(50));
    }

    /// <summary>
    /// The last 30 lines of each server, for failure messages.
    /// </summary>
    private string Logs() => string.Join("\n", servers.Select((s, i) =>
    {
        lock (s.Output) return $"server {i}:\n" + string.Join("\n", s.Output.TakeLast(30));
    }));

    /// <summary>
    /// Group 1 is the HTTP address, up to the next white space.
    /// </summary>
    [GeneratedRegex(@"cluster: node \w+ serves rooms at .*; HTTP (http://[^\s]+)")]
    private static partial Regex NodeLine();

    public void Dispose()
    {
        foreach (var (process, _) in servers)
        {
            if (!process.HasExited)
            {
                process.Kill();
                // Waits for the process to be gone, so that it no longer holds files in the
                // folders deleted below.
                process.WaitForExit(10_000);
            }

            process.Dispose();
        }

        if (redis is { HasExited: false })
            redis.Kill();
        redis?.Dispose();
        http.Dispose();
        foreach (var folder in new[] { data, otherData })
        {
            // Also covers a folder that was never created, as otherData is in the tests that do
            // not use it: that exception derives from IOException.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
