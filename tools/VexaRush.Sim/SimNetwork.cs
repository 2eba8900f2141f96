using System.Globalization;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Loopback;
using VexaRush.Server;
using VexaRush.Services.Cloud;
using VexaRush.Services.Startup;

namespace VexaRush.Sim;

/// <summary>The room service the simulated devices connect to, and how time passes for them.</summary>
public abstract class SimNetwork : IDisposable
{
    /// <summary>The clock every client of this network reads.</summary>
    public abstract IRoomClock Clock { get; }

    /// <summary>True when time moves only as the simulator steps it (as fast as the machine can go).</summary>
    public abstract bool IsSimulatedTime { get; }

    /// <summary>How one device reaches this network: server, clock, transport and sign-in, for the device host.</summary>
    public abstract DeviceOptions Connection(string userId, string nickName);

    /// <summary>Moves simulated time on (does nothing on a real-time network).</summary>
    public virtual void Advance(double seconds) { }

    /// <summary>After every device has run its frame: delivers and ticks the server where the simulator drives it.</summary>
    public virtual void AfterFrame() { }

    /// <summary>Cuts a user's current connection abruptly, as a dead network would.</summary>
    public abstract void Sever(string userId);

    public virtual void Dispose() { }
}

/// <summary>An in-process server core reached over loopback links with injected delay and loss, on a manual clock.</summary>
public sealed class LoopbackSimNetwork : SimNetwork
{
    private readonly ManualRoomClock clock = new(1000.0);
    private readonly RoomServerCore core;
    private readonly LoopbackNetwork network;
    private readonly LinkConditions conditions;
    private readonly Dictionary<string, LoopbackLink> latest = new();

    public LoopbackSimNetwork(SimOptions options, int seed, RoomServerOptions? serverOptions = null)
    {
        core = new RoomServerCore(serverOptions ?? new RoomServerOptions(), clock, TokenAuthority.CreateEphemeral());
        network = new LoopbackNetwork(core, clock, seed);
        conditions = new LinkConditions(options.LatencyMs / 1000.0, options.JitterMs / 1000.0, options.LossPercent / 100.0);
    }

    public override IRoomClock Clock => clock;
    public override bool IsSimulatedTime => true;

    public override DeviceOptions Connection(string userId, string nickName) => new()
    {
        RoomClock = clock,
        Transports = new LatestLinkFactory(this, userId),
        SignIn = () => new CloudUser(nickName, userId, core.Tokens.Issue(userId)),
    };

    public override void Advance(double seconds) => clock.Advance(seconds);

    public override void AfterFrame() => network.Step();

    public override void Sever(string userId)
    {
        lock (latest)
            if (latest.TryGetValue(userId, out var link) && !link.Severed) link.Sever();
    }

    /// <summary>Makes each connection's link with the run's conditions and remembers the user's newest one.</summary>
    private sealed class LatestLinkFactory(LoopbackSimNetwork owner, string userId) : IClientTransportFactory
    {
        public IClientTransport Create(RoomClientSettings settings, IRoomClock clock)
        {
            var transport = owner.network.ClientFactory(owner.conditions).Create(settings, clock);
            if (transport is LoopbackLink link)
                lock (owner.latest) owner.latest[userId] = link;
            return transport;
        }
    }
}

/// <summary>The real server (room service on UDP and TCP, cloud services over HTTP) on 127.0.0.1, hosted in this process, in real time.</summary>
public sealed class SocketSimNetwork : SimNetwork
{
    private readonly SystemRoomClock clock = new();
    private readonly EmbeddedServer server;
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "vexarush-sim-" + Guid.NewGuid().ToString("N"));
    private readonly RoomProtocol protocol;
    private readonly ConditionedTransportFactory transports;

    public SocketSimNetwork(SimOptions options, int seed)
    {
        protocol = options.Transport == SimTransport.Tcp ? RoomProtocol.Tcp : RoomProtocol.Udp;
        server = EmbeddedServer.Start(new EmbeddedServerOptions { DataFolder = dataFolder, UdpPort = 0, UdpAlternativePort = -1, TcpPort = 0 });
        transports = new ConditionedTransportFactory(options.LatencyMs / 1000.0, options.JitterMs / 1000.0, options.LossPercent / 100.0, seed);
    }

    public override IRoomClock Clock => clock;
    public override bool IsSimulatedTime => false;

    public override DeviceOptions Connection(string userId, string nickName) => new()
    {
        Room = new RoomClientSettings { Host = "127.0.0.1", Protocol = protocol, UdpPort = server.Rooms.UdpPort, TcpPort = server.Rooms.TcpPort },
        RoomClock = clock,
        Transports = transports,
        SignIn = () => new CloudUser(nickName, userId, server.Rooms.Tokens.Issue(userId)),
    };

    public override void Sever(string userId) => transports.Sever(userId);

    /// <summary>
    /// What the server did not relay of the states it received: a state dropped there is missing from every other
    /// device at once, unlike one lost on a single link.
    /// </summary>
    public string StatesNotRelayed()
    {
        var counts = server.Rooms.InvokeAsync(c => (c.Stats.StaleFramesShed, c.Stats.StatesStaleIn));
        if (!counts.Wait(TimeSpan.FromSeconds(5))) return "server: state counts not read";
        return string.Create(CultureInfo.InvariantCulture,
            $"server: stale_frames_shed={counts.Result.StaleFramesShed} stale_states={counts.Result.StatesStaleIn}");
    }

    public override void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }
}
