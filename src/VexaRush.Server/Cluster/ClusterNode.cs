using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Orleans.Runtime;
using VexaRush.Rooms.Server;

namespace VexaRush.Server.Cluster;

/// <summary>
/// This server as a member of the cluster: it reserves its rooms' codes in the cluster's directory, hands them
/// back when the rooms close, and reports its load so that new rooms go where there is space.
/// </summary>
public sealed class ClusterNode(
    ServerConfig config,
    IGrainFactory grains,
    ILocalSiloDetails silo,
    IServer server,
    IHostApplicationLifetime lifetime,
    IServiceProvider services,
    ILogger<ClusterNode> logger) : BackgroundService, IRoomDirectory
{
    // How often the node reports its load, and how often it asserts again the codes of the rooms it serves (so
    // that a directory entry lost with another node's silo comes back).
    private static readonly TimeSpan ReportPeriod = TimeSpan.FromSeconds(2);
    private const int ReassertEveryReports = 5;

    // How often the guesses at room codes kept here are handed on to the cluster's budgets, and this node's copies
    // lowered to what is left of them: a guesser who spreads over the nodes gets at most one burst more per node
    // it had not guessed on lately, and pays it off after.
    private static readonly TimeSpan GuessSharePeriod = TimeSpan.FromMilliseconds(250);

    private readonly TaskCompletionSource<NodeInfo> self = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, byte> held = new(StringComparer.Ordinal);

    /// <summary>This node's id in the cluster.</summary>
    public string NodeId { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>How this node is reached, once the server listens.</summary>
    public Task<NodeInfo> Self => self.Task;

    /// <summary>The cluster's room-code directory entry for <paramref name="code"/>.</summary>
    public IRoomCodeGrain Code(string code) => grains.GetGrain<IRoomCodeGrain>(code);

    /// <summary>The cluster's budget of guesses at room codes for <paramref name="key"/> (see
    /// <see cref="GuessBudget.AddressKey"/> and <see cref="GuessBudget.UserKey"/>).</summary>
    public IGuessBudgetGrain GuessBudget(string key) => grains.GetGrain<IGuessBudgetGrain>(key);

    /// <summary>The cluster's node list.</summary>
    public INodeRegistryGrain Registry => grains.GetGrain<INodeRegistryGrain>(0);

    /// <inheritdoc />
    public async Task<bool> ReserveAsync(string name)
    {
        var node = await Self.ConfigureAwait(false);
        var reserved = await Code(name).Reserve(node).ConfigureAwait(false);
        if (reserved)
            held[name] = 0;
        return reserved;
    }

    /// <inheritdoc />
    public void Release(string name)
    {
        held.TryRemove(name, out _);
        _ = ReleaseAsync(name);
    }

    private async Task ReleaseAsync(string name)
    {
        try
        {
            await Code(name).Release(NodeId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A code left behind resolves to this node until it leaves; the next create of that code here works.
            logger.LogWarning("cluster: releasing room {Code} failed: {Error}", name, e.GetBaseException().Message);
        }
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await WaitForStart(stoppingToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        var rooms = services.GetRequiredService<RoomServerService>();
        var host = rooms.Host ?? throw new InvalidOperationException("the room server is not running");
        var node = new NodeInfo(NodeId, silo.SiloAddress.ToParsableString(), AdvertisedHost(), host.UdpPort,
            host.UdpAlternativePort, host.TcpPort, HttpUrl());
        self.TrySetResult(node);
        host.Guesses.Shared = true;
        var sharing = ShareGuesses(host.Guesses, stoppingToken);
        logger.LogInformation("cluster: node {Node} serves rooms at {Host} UDP {Udp}, TCP {Tcp}; HTTP {Http}",
            NodeId, node.Host, node.UdpPort, node.TcpPort, node.HttpUrl);

        using var timer = new PeriodicTimer(ReportPeriod);
        var reports = 0;
        do
        {
            try
            {
                var (roomCount, connections) = await host.InvokeAsync(core => (core.RoomCount, core.ConnectionCount)).ConfigureAwait(false);
                await Registry.Report(new NodeLoad(node, roomCount, connections, config.MaxRooms)).ConfigureAwait(false);
                if (++reports % ReassertEveryReports == 0)
                {
                    foreach (var code in held.Keys)
                    {
                        if (!await Code(code).Reserve(node).ConfigureAwait(false))
                            logger.LogWarning("cluster: room {Code} is also held by another node", code);
                    }
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("cluster: report failed: {Error}", e.GetBaseException().Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
        await sharing.ConfigureAwait(false);
    }

    // A node learns of the guesses made elsewhere from the answers to its own hand-overs, so a key it has guessed
    // on lately is asked after at every turn, guessed on here or not, until its budget would have refilled.
    private async Task ShareGuesses(GuessBudget guesses, CancellationToken stoppingToken)
    {
        var watched = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        var watchFor = TimeSpan.FromSeconds(guesses.Burst * guesses.SecondsPerGuess);
        using var timer = new PeriodicTimer(GuessSharePeriod);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                var now = DateTime.UtcNow;
                var spent = guesses.TakeUnshared().ToDictionary(s => s.Key, s => s.Value, StringComparer.Ordinal);
                foreach (var key in spent.Keys)
                    watched[key] = now + watchFor;
                foreach (var (key, until) in watched.ToList())
                {
                    if (until < now)
                        watched.Remove(key);
                    else
                        spent.TryAdd(key, 0);
                }

                try
                {
                    await Task.WhenAll(spent.Select(async s =>
                        guesses.Lower(s.Key, await GuessBudget(s.Key).Spend(s.Value, guesses.Burst, guesses.SecondsPerGuess).ConfigureAwait(false))))
                        .ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Guesses not handed on are held by this node's budget alone, as on a single server.
                    logger.LogWarning("cluster: sharing guesses at room codes failed: {Error}", e.GetBaseException().Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private Task WaitForStart(CancellationToken stoppingToken)
    {
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lifetime.ApplicationStarted.Register(() => started.TrySetResult());
        stoppingToken.Register(() => started.TrySetCanceled(stoppingToken));
        return started.Task;
    }

    private string AdvertisedHost()
    {
        if (!string.IsNullOrEmpty(config.AdvertiseHost))
            return config.AdvertiseHost;
        var bind = config.Bind;
        if (bind.Equals(System.Net.IPAddress.Any))
            return "127.0.0.1";
        if (bind.Equals(System.Net.IPAddress.IPv6Any))
            return "::1";
        return bind.ToString();
    }

    private string HttpUrl()
    {
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? $"http://127.0.0.1:{config.HttpPort}";
        var uri = new Uri(address);
        var host = AdvertisedHost();
        if (host.Contains(':')) host = $"[{host}]";
        return $"{uri.Scheme}://{host}:{uri.Port}";
    }
}
