using VexaRush.Rooms;
using VexaRush.Rooms.Transport;
using VexaRush.Rooms.Transport.Udp;
using VexaRush.Rooms.Wire;

namespace VexaRush.TestSupport;

/// <summary>An outside client over UDP: sends frames as given, with no sign-in or pacing of its own, and collects what
/// comes back when pumped. The UDP counterpart of <see cref="WireClient"/>.</summary>
public sealed class UdpWireClient : IDisposable
{
    private readonly UdpClientTransport transport;

    /// <summary>Every message received so far, in order.</summary>
    public List<Message> Received { get; } = [];

    /// <summary>Every transport event so far (connected, disconnected and why), for failure messages.</summary>
    public List<string> Events { get; } = [];

    public UdpWireClient(int port)
    {
        transport = new UdpClientTransport("127.0.0.1", port, new SystemRoomClock(), 1.5);
        transport.Connect();
    }

    public bool Connected { get; private set; }

    /// <summary>Why the connection ended, once it did.</summary>
    public DisconnectCause? Ended { get; private set; }

    public void Send(params Message[] messages) => transport.Send(Codec.EncodeFrame(messages), reliable: true);

    /// <summary>Takes in what the transport has received.</summary>
    public void Pump()
    {
        while (transport.TryReceive(out var ev))
        {
            Events.Add(ev.Kind + " " + ev.Cause);
            if (ev.Kind == TransportEventKind.Connected)
                Connected = true;
            else if (ev.Kind == TransportEventKind.Disconnected)
                Ended = ev.Cause;
            else if (ev.Frame != null)
                Codec.DecodeFrame(ev.Frame, Received, fromClient: false);
        }
    }

    public ClosingMessage? Closing => Received.OfType<ClosingMessage>().LastOrDefault();

    /// <summary>What happened so far, for failure messages.</summary>
    public string Seen => string.Join(", ", Events) + " | " + string.Join(", ", Received.Select(m => m is ClosingMessage c ? $"Closing {c.Cause} {c.Text}" : m.Type.ToString()));

    public void Dispose() => transport.Dispose();
}
