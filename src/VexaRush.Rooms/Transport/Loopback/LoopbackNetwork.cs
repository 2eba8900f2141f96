using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Transport.Loopback;

/// <summary>
/// An in-process network between a <see cref="RoomServerCore"/> and any number of <see cref="RoomClient"/>s, driven
/// by one clock. Frames are real encoded bytes; delay, jitter and loss come from a seeded random source, so a run is
/// the same every time. Call <see cref="Step"/> once per simulated tick (after the clients' <c>SendOutgoing</c>): it
/// delivers what is due to the server and runs the core's <see cref="RoomServerCore.Tick"/>. Clients take what is
/// due to them in their own <c>Service</c>. Not thread-safe: one thread drives everything.
/// </summary>
public sealed class LoopbackNetwork
{
    private readonly List<LoopbackLink> links = [];
    private readonly List<LoopbackLink> allLinks = [];
    private readonly Random random;

    /// <summary>Creates a network over <paramref name="core"/>; <paramref name="clock"/> must be the core's clock.</summary>
    public LoopbackNetwork(RoomServerCore core, IRoomClock clock, int seed = 1)
    {
        Core = core;
        Clock = clock;
        random = new Random(seed);
    }

    /// <summary>The server core.</summary>
    public RoomServerCore Core { get; }

    /// <summary>The clock that drives delivery.</summary>
    public IRoomClock Clock { get; }

    /// <summary>Every link made so far (closed ones included), in order of creation.</summary>
    public IReadOnlyList<LoopbackLink> Links => allLinks;

    /// <summary>A transport factory for clients of this network, with the given link conditions.</summary>
    public IClientTransportFactory ClientFactory(LinkConditions? conditions = null) =>
        new Factory(this, conditions ?? LinkConditions.Perfect);

    /// <summary>Delivers every frame due at the server, then ticks the core.</summary>
    public void Step()
    {
        var now = Clock.Now;
        foreach (var link in links)
            link.DeliverToServer(now);
        Core.Tick();
        links.RemoveAll(l => l.IsFinished);
    }

    internal double Draw() => random.NextDouble();

    private sealed class Factory(LoopbackNetwork network, LinkConditions conditions) : IClientTransportFactory
    {
        public IClientTransport Create(RoomClientSettings settings, IRoomClock clock)
        {
            var link = new LoopbackLink(network, conditions);
            network.links.Add(link);
            network.allLinks.Add(link);
            return link;
        }
    }
}
