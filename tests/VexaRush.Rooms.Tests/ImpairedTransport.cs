using VexaRush.Rooms;
using VexaRush.Rooms.Transport;

namespace VexaRush.Rooms.Tests;

/// <summary>Wraps a real client transport to add latency, jitter and loss each way, from a seeded source. Reliable
/// frames are delayed but never lost or reordered (the real transport retransmits them); unreliable ones may be lost.
/// Held frames move on whenever the client calls in, which it does every frame.</summary>
internal sealed class ImpairedFactory(IClientTransportFactory inner, double latency, double jitter, double loss, int seed)
    : IClientTransportFactory
{
    private readonly Random random = new(seed);

    public IClientTransport Create(RoomClientSettings settings, IRoomClock clock) =>
        new Impaired(inner.Create(settings, clock), this, clock);

    private double Delay() => latency + jitter * random.NextDouble();

    private bool Lost() => random.NextDouble() < loss;

    private sealed class Impaired(IClientTransport inner, ImpairedFactory f, IRoomClock clock) : IClientTransport
    {
        private readonly Queue<(double At, byte[] Frame, bool Reliable)> outgoing = new();
        private readonly Queue<(double At, TransportEvent Event)> incoming = new();
        private double lastOut;
        private double lastIn;

        public void Connect() => inner.Connect();

        public void Send(ReadOnlySpan<byte> frame, bool reliable)
        {
            if (!reliable && f.Lost())
                return;
            lastOut = Math.Max(lastOut, clock.Now + f.Delay());
            outgoing.Enqueue((lastOut, frame.ToArray(), reliable));
            Pump();
        }

        public bool TryReceive(out TransportEvent transportEvent)
        {
            Pump();
            while (inner.TryReceive(out var ev))
            {
                lastIn = Math.Max(lastIn, clock.Now + f.Delay());
                incoming.Enqueue((lastIn, ev));
            }

            if (incoming.Count > 0 && incoming.Peek().At <= clock.Now)
            {
                var (at, ev) = incoming.Dequeue();
                transportEvent = ev with { ArrivalTime = at };
                return true;
            }

            transportEvent = default;
            return false;
        }

        private void Pump()
        {
            while (outgoing.Count > 0 && outgoing.Peek().At <= clock.Now)
            {
                var (_, frame, reliable) = outgoing.Dequeue();
                inner.Send(frame, reliable);
            }
        }

        public void Close() => inner.Close();

        public void Dispose() => inner.Dispose();
    }
}
