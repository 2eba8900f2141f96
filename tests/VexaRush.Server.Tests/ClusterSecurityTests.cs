/*
 * Runs real server nodes in this process as a localhost Orleans cluster and checks what a foreign
 * client, a genuine member and a node with a different secret can do to the room-code directory
 * and the node registry. StartNode builds and records each node, and Outsider connects an extra
 * Orleans client to a node's gateway. The tests then compare what those calls achieved with the
 * state the node itself reports. Nodes and client hosts are kept in lists so that DisposeAsync can
 * take them down, clients first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Connections.Security;
using Orleans.Hosting;
using VexaRush.Server.Cluster;

namespace VexaRush.Server.Tests;

/// <summary>
/// An outsider's own Orleans client, knowing only the cluster and service names, reached the gateway, released a
/// live room code and reserved it for its own host, and reported a fake node that won every pick. Nodes with
/// different signing secrets formed one cluster without a word.
/// </summary>
public sealed class ClusterSecurityTests : IAsyncLifetime
{
    /// <summary>
    /// Each node gets its own subfolder here, and with it its own server-secret.key. Two nodes in
    /// different subfolders therefore hold different secrets.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vexarush-cluster-security-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// In start order, and filled before a node starts, so a node whose start fails can still be
    /// inspected and disposed.
    /// </summary>
    private readonly List<(WebApplication App, ConcurrentQueue<string> Log)> nodes = [];
    private readonly List<IHost> outsiders = [];
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Chosen once per test instance, because every node of one cluster must name the same primary
    /// silo and the same cluster id.
    /// </summary>
    private readonly int primaryPort = ClusterSetup.FreeTcpPort();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Nodes stop in reverse start order, so the primary silo goes last. Each stop gets three
    /// seconds, and its failure is swallowed so that the remaining hosts are still disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var o in outsiders)
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try { await o.StopAsync(patience.Token); } catch (Exception) { }
            o.Dispose();
        }

        foreach (var (app, _) in Enumerable.Reverse(nodes))
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try { await app.StopAsync(patience.Token); } catch (Exception) { }
            await app.DisposeAsync();
        }

        http.Dispose();
        // Pooled SQLite connections keep database files open after the apps are gone, which can
        // block deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The primary listens on the port that all nodes name as primary, while any other node passes
    /// 0 as its silo port. The cluster id comes from the same port, so port 5000 gives "test-5000".
    /// </summary>
    private ServerConfig Config(string dataFolder, bool primary) => new()
    {
        Bind = IPAddress.Loopback,
        UdpPort = 0,
        UdpAlternativePort = -1,
        TcpPort = -1,
        HttpPort = 0,
        DataFolder = Path.Combine(root, dataFolder),
        Cluster = ClusterMode.Localhost,
        PrimarySiloPort = primaryPort,
        SiloPort = primary ? primaryPort : 0,
        ClusterId = "test-" + primaryPort,
    };

    /// <summary>
    /// The node is recorded before it starts, so when the start throws, the caller still finds its
    /// services and log in the list. A normal return means that the node also knows its own
    /// NodeInfo.
    /// </summary>
    private async Task<WebApplication> StartNode(string dataFolder, bool primary, bool awaitStart = true)
    {
        var log = new ConcurrentQueue<string>();
        var app = ServerApp.Build(Config(dataFolder, primary), logging => logging.AddProvider(new QueueLoggerProvider(dataFolder, log)));
        nodes.Add((app, log));
        var starting = app.StartAsync();
        if (awaitStart)
        {
            await starting;
            await app.Services.GetRequiredService<ClusterNode>().Self.WaitAsync(TimeSpan.FromSeconds(30));
        }

        return app;
    }

    private string Logs() => string.Join("\n", nodes.SelectMany(n => n.Log.TakeLast(40)));

    /// <summary>
    /// Only the silo address varies: a test can borrow a live silo's address or name one that no
    /// node has. The fixed node id differs from the real node's, so a directory answer shows at
    /// once whether the fake got in.
    /// </summary>
    private static NodeInfo Fake(string silo) => new("attacker", silo, "203.0.113.9", 4444, -1, -1, "http://203.0.113.9:4444");

    /// <summary>An Orleans client of the outsider's own on the node's gateway, with or without a certificate.</summary>
    private async Task<IClusterClient> Outsider(WebApplication node, ClusterCredentials? credentials)
    {
        var config = node.Services.GetRequiredService<ServerConfig>();
        var host = new HostBuilder().UseOrleansClient(client =>
        {
            client.UseLocalhostClustering(config.GatewayPort, "vexarush", config.ClusterId);
            if (credentials != null)
            {
                client.UseTls(credentials.Certificate, tls =>
                {
                    // The client accepts whatever certificate the node shows, so a refused
                    // connection is the node's decision and not the client's.
                    tls.AllowAnyRemoteCertificate();
                    tls.OnAuthenticateAsClient = (_, o) => o.TargetHost = "vexarush-node";
                });
            }
        }).Build();
        // Recorded before the start, so a client that is turned away is still disposed.
        outsiders.Add(host);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        await host.StartAsync(limit.Token);
        return host.Services.GetRequiredService<IClusterClient>();
    }

    /// <summary>
    /// Without a secret the client speaks plain Orleans. With one, "another" (7 characters) is
    /// padded with 25 dashes to 32 bytes and made into credentials of its own.
    /// </summary>
    [Theory]
    [InlineData("a client without TLS", null)]
    [InlineData("a client whose certificate proves another secret", "another")]
    public async Task An_outsider_on_the_gateway_can_neither_read_nor_change_the_directory(string row, string? ownSecret)
    {
        var node = await StartNode("a", primary: true);
        var self = await node.Services.GetRequiredService<ClusterNode>().Self;
        // The node reserves the code first, so there is a live entry to steal and its rightful
        // holder is known.
        Assert.True(await node.Services.GetRequiredService<ClusterNode>().ReserveAsync("VICTIM"), Logs());

        var credentials = ownSecret == null ? null : new ClusterCredentials(System.Text.Encoding.UTF8.GetBytes(ownSecret.PadRight(32, '-')));
        // An entry is added only after a call has come back, so the list shows how far the client
        // got before an exception. Release adds none; its effect would show in the holder read
        // afterwards.
        var reached = new List<string>();
        try
        {
            var client = await Outsider(node, credentials);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var code = client.GetGrain<IRoomCodeGrain>("VICTIM");
            if (await code.Resolve().WaitAsync(limit.Token) != null) reached.Add("read the directory");
            await code.Release(self.NodeId).WaitAsync(limit.Token);
            // The fake borrows the live silo's address, so a check that the silo exists would not
            // be enough to turn it down.
            if (await code.Reserve(Fake(self.Silo)).WaitAsync(limit.Token)) reached.Add("reserved a live code");
            await client.GetGrain<INodeRegistryGrain>(0).Report(new NodeLoad(Fake(self.Silo), -1, 0, 100)).WaitAsync(limit.Token);
            reached.Add("reported a node");
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            // Refused somewhere on the way: what matters is what it reached before, and the directory after.
        }

        // Asked through the node itself, because a call may have taken effect even if the client
        // only saw an exception.
        var holder = await node.Services.GetRequiredService<ClusterNode>().Code("VICTIM").Resolve();
        var pick = await http.GetFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer>(new Uri(self.HttpUrl + "/nodes/pick"));
        // The refusal counter is checked only for the row that presents a certificate.
        Assert.True(reached.Count == 0 && holder?.NodeId == self.NodeId && pick?.NodeId == self.NodeId
            && (credentials == null || node.Services.GetRequiredService<ClusterCredentials>().Refused > 0),
            $"{row}: the outsider {string.Join(", ", reached)}; VICTIM held by {holder?.NodeId}, pick {pick?.NodeId}\n{Logs()}");
    }

    /// <summary>
    /// This client connects with the node's own credentials, so the connection is accepted and the
    /// refusals must come from the grains.
    /// </summary>
    [Fact]
    public async Task A_member_cannot_speak_for_a_node_that_is_not_a_live_silo()
    {
        var node = await StartNode("a", primary: true);
        var self = await node.Services.GetRequiredService<ClusterNode>().Self;
        var member = await Outsider(node, node.Services.GetRequiredService<ClusterCredentials>());
        var notASilo = Fake("S127.0.0.1:1:1");

        var refused = new List<string>();
        // The first two calls name a silo outside the cluster with otherwise valid values. The
        // third names the real node with a load of -1, so the check on the load is tested apart
        // from the check on the node.
        foreach (var (what, call) in new (string, Func<Task>)[]
                 {
                     ("a reservation for a node outside the cluster", () => member.GetGrain<IRoomCodeGrain>("OTHER1").Reserve(notASilo)),
                     ("a report of a node outside the cluster", () => member.GetGrain<INodeRegistryGrain>(0).Report(new NodeLoad(notASilo, 0, 0, 100))),
                     ("a report of a load no node has", () => member.GetGrain<INodeRegistryGrain>(0).Report(new NodeLoad(self, -1, 0, 100))),
                 })
        {
            try
            {
                // Only an ArgumentException counts as a refusal. A timeout or a lost connection
                // escapes the loop and fails the test.
                await call().WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (ArgumentException)
            {
                refused.Add(what);
            }
        }

        var pick = await http.GetFromJsonAsync<ClusterEndpoints.RoomEndpointAnswer>(new Uri(self.HttpUrl + "/nodes/pick"));
        Assert.True(refused.Count == 3 && pick?.NodeId == self.NodeId && await member.GetGrain<IRoomCodeGrain>("OTHER1").Resolve() == null,
            $"refused: {string.Join("; ", refused)}; pick {pick?.NodeId}\n{Logs()}");
    }

    [Fact]
    public async Task A_node_with_another_signing_secret_refuses_to_join_and_both_name_the_fingerprints()
    {
        var first = await StartNode("a", primary: true);
        var ours = first.Services.GetRequiredService<ClusterCredentials>().Fingerprint;
        // The failed start surfaces through StartNode, which has already recorded the node, so
        // nodes[1] is valid on the next line.
        var refused = await Assert.ThrowsAsync<ClusterSecretMismatchException>(() => StartNode("b", primary: false));
        var theirs = nodes[1].App.Services.GetRequiredService<ClusterCredentials>().Fingerprint;
        Assert.NotEqual(ours, theirs);
        var line = StartupErrors.Describe(refused, nodes[1].App.Services.GetRequiredService<ServerConfig>());
        Assert.True(line != null && line.Contains($"its fingerprint {ours}, this node's {theirs}"), line);

        // Seen from the first node the roles are swapped: "its" is now the second node's
        // fingerprint.
        var told = $"its fingerprint {theirs}, this node's {ours}";
        var clock = Stopwatch.StartNew();
        // The first node logs this in its own time, so the log is polled for up to 30 seconds.
        while (!nodes[0].Log.Any(l => l.Contains(told)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the cluster never named the other secret's fingerprint:\n" + Logs());
            await Task.Delay(20);
        }

        // The refused node must leave no entry in the registry, so only the first is listed.
        var listed = await first.Services.GetRequiredService<ClusterNode>().Registry.Nodes();
        var secrets = new[] { "a", "b" }.Select(f => File.ReadAllText(Path.Combine(root, f, "server-secret.key")).Trim()).ToList();
        // Covers the last 40 log lines of each node plus the startup message; neither key file's
        // text may appear there.
        var said = Logs() + line;
        Assert.True(listed.Length == 1 && !secrets.Any(said.Contains),
            $"nodes listed: {listed.Length}; a secret in the log: {secrets.Any(said.Contains)}\n{Logs()}");
    }
}
