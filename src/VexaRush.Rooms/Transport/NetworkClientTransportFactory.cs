using VexaRush.Rooms.Transport.Tcp;
using VexaRush.Rooms.Transport.Udp;

namespace VexaRush.Rooms.Transport;

/// <summary>Makes UDP or TCP transports by <see cref="RoomClientSettings.Protocol"/>.</summary>
public sealed class NetworkClientTransportFactory : IClientTransportFactory
{
    /// <inheritdoc />
    public IClientTransport Create(RoomClientSettings settings, IRoomClock clock) => settings.Protocol switch
    {
        RoomProtocol.Tcp => new TcpClientTransport(settings.Host, settings.TcpPort, clock),
        _ => new UdpClientTransport(settings.Host,
            settings.UseAlternativePorts ? settings.UdpAlternativePort : settings.UdpPort, clock,
            settings.DropTimeoutSeconds),
    };
}
