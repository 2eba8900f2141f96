using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Loopback;

namespace VexaRush.Sim;

/// <summary>The room service the simulated devices connect to, and how time passes for them.</summary>
public abstract class SimNetwork : IDisposable
{
    /// <summary>The clock every client of this network reads.</summary>
    public abstract IRoomClock Clock { get; }

    /// <summary>True when time moves only as the simulator steps it (as fast as the machine can go).</summary>
    public abstract bool IsSimulatedTime { get; }

    /// <summary>A client for one device, not yet connected.</summary>
    public abstract RoomClient CreateClient(string userId, string nickName);

    /// <summary>Moves simulated time on (does nothing on a real-time network).</summary>
    public virtual void Advance(double seconds) { }

    /// <summary>After every device has run its frame: delivers and ticks the server where the simulator drives it.</summary>
    public virtual void AfterFrame() { }

    /// <summary>Cuts a client's connection abruptly, as a dead network would.</summary>
    public abstract void Sever(RoomClient client);

    public virtual void Dispose() { }
}

/// <summary>An in-process server core reached over loopback links with injected delay and loss, on a manual clock.</summary>
public sealed class LoopbackSimNetwork : SimNetwork
{
    private readonly ManualRoomClock clock = new(1000.0);
    private readonly RoomServerCore core;
    private readonly LoopbackNetwork network;
    private readonly LinkConditions conditions;
    private readonly Dictionary<RoomClient, int> firstLink = new();

    public LoopbackSimNetwork(SimOptions options, int seed, RoomServerOptions? serverOptions = null)
    {
        core = new RoomServerCore(serverOptions ?? new RoomServerOptions(), clock, TokenAuthority.CreateEphemeral());
        network = new LoopbackNetwork(core, clock, seed);
        conditions = new LinkConditions(options.LatencyMs / 1000.0, options.JitterMs / 1000.0, options.LossPercent / 100.0);
    }

    public override IRoomClock Clock => clock;
    public override bool IsSimulatedTime => true;

    public override RoomClient CreateClient(string userId, string nickName)
    {
        var settings = new RoomClientSettings { UserId = userId, Token = core.Tokens.Issue(userId), NickName = nickName };
        var client = new RoomClient(settings, clock, network.ClientFactory(conditions));
        firstLink[client] = network.Links.Count;
        return client;
    }

    public override void Advance(double seconds) => clock.Advance(seconds);

    public override void AfterFrame() => network.Step();

    public override void Sever(RoomClient client)
    {
        // The client's newest link is the live one: links are made per connection attempt, in order.
        if (!firstLink.TryGetValue(client, out int from)) return;
        for (int i = network.Links.Count - 1; i >= from; i--)
        {
            if (network.Links[i].Severed) continue;
            network.Links[i].Sever();
            return;
        }
    }
}

/// <summary>A real room server on 127.0.0.1 (UDP and TCP), hosted in this process, in real time.</summary>
public sealed class SocketSimNetwork : SimNetwork
{
    private readonly SystemRoomClock clock = new();
    private readonly RoomServerHost host;
    private readonly RoomProtocol protocol;
    private readonly ConditionedTransportFactory transports;

    public SocketSimNetwork(SimOptions options, int seed)
    {
        protocol = options.Transport == SimTransport.Tcp ? RoomProtocol.Tcp : RoomProtocol.Udp;
        host = RoomServerHost.Start(new RoomServerHostOptions { UdpPort = 0, UdpAlternativePort = -1, TcpPort = 0 });
        transports = new ConditionedTransportFactory(options.LatencyMs / 1000.0, options.JitterMs / 1000.0, options.LossPercent / 100.0, seed);
    }

    public override IRoomClock Clock => clock;
    public override bool IsSimulatedTime => false;

    public override RoomClient CreateClient(string userId, string nickName)
    {
        var settings = new RoomClientSettings
        {
            UserId = userId,
            Token = host.Tokens.Issue(userId),
            NickName = nickName,
            Protocol = protocol,
            Host = "127.0.0.1",
            UdpPort = host.UdpPort,
            TcpPort = host.TcpPort,
        };
        return new RoomClient(settings, clock, transports);
    }

    public override void Sever(RoomClient client) => transports.Sever(client.UserId);

    public override void Dispose() => host.Dispose();
}
