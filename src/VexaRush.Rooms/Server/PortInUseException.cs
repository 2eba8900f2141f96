namespace VexaRush.Rooms.Server;

/// <summary>A listener could not bind its port (taken by another program, or not allowed).</summary>
public sealed class PortInUseException(string transport, int port, Exception? inner = null)
    : IOException($"{transport} port {port} is in use or not allowed", inner)
{
    /// <summary>"UDP", "alternative UDP", "TCP" or "HTTP".</summary>
    public string Transport { get; } = transport;

    /// <summary>The port asked for.</summary>
    public int Port { get; } = port;
}
