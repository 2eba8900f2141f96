using System.Net.Sockets;
using VexaRush.Rooms.Server;

namespace VexaRush.Server;

/// <summary>Turns a failure to start into one line for the operator: what could not be used and what to do.</summary>
public static class StartupErrors
{
    /// <summary>The line for <paramref name="e"/>, or none when it is not a start-up failure we know.</summary>
    public static string? Describe(Exception e, ServerConfig config)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case PortInUseException port:
                    return $"cannot start: {port.Transport} port {port.Port} is in use or not allowed; stop what holds it or choose another with {Flag(port.Transport)}";
                case ServerSecretException secret:
                    return "cannot start: " + secret.Message;
                case Cluster.ClusterSecretMismatchException mismatch:
                    return "cannot join the cluster: " + mismatch.Message;
                case IOException io when io.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse or SocketError.AccessDenied } ||
                    io.Message.Contains("bind", StringComparison.OrdinalIgnoreCase):
                    return $"cannot start: HTTP port {config.HttpPort} is in use or not allowed; stop what holds it or choose another with --http-port";
                case SocketException { SocketErrorCode: SocketError.AddressNotAvailable }:
                    return $"cannot start: the address {config.Bind} is not one of this machine's; choose another with --bind";
            }
        }

        return null;
    }

    private static string Flag(string transport) => transport switch
    {
        "alternative UDP" => "--udp-alt-port",
        "TCP" => "--tcp-port",
        "HTTP" => "--http-port",
        _ => "--udp-port",
    };
}
