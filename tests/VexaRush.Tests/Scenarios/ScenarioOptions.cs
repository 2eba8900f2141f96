using VexaRush.Rooms.Transport.Loopback;

namespace VexaRush.Tests.Scenarios;

/// <summary>How a room scenario's server and devices talk.</summary>
public enum ScenarioTransport
{
    /// <summary>In-process, every frame through the real codec, driven by the test clock (deterministic).</summary>
    Loopback,
    /// <summary>A real server host on 127.0.0.1 over UDP, in real time.</summary>
    Udp,
    /// <summary>A real server host on 127.0.0.1 over TCP, in real time.</summary>
    Tcp,
}

/// <summary>Settings of a <see cref="RoomScenario"/>.</summary>
public sealed class ScenarioOptions
{
    /// <summary>Duration of every frame, in seconds. A power of two keeps server times exact.</summary>
    public float FrameTime { get; init; } = 1f / 64f;
    /// <summary>Seeds the loopback network's delay and loss draws and each device's random source.</summary>
    public int Seed { get; init; } = 1;
    public ScenarioTransport Transport { get; init; } = ScenarioTransport.Loopback;
    /// <summary>Link conditions of every device that does not set its own.</summary>
    public LinkConditions Conditions { get; init; } = LinkConditions.Perfect;
    /// <summary>Server time at which the scenario's clock starts.</summary>
    public double StartTime { get; init; } = 10.0;
    /// <summary>Player time-to-live every device's remote configuration reports (0: the code default).</summary>
    public int PlayerTtlMs { get; init; }

    /// <summary>Further remote-configuration values every device gets, by key.</summary>
    public Dictionary<string, object?> RemoteValues { get; init; } = new();
    /// <summary>A server running elsewhere (another process): devices sign in and fetch their configuration from its
    /// cloud services over HTTP, as the desktop game does, instead of from the scenario.</summary>
    public ExternalServer? External { get; init; }
}

/// <summary>Where a server that the scenario did not start listens.</summary>
public sealed record ExternalServer(int UdpPort, int TcpPort, Uri Cloud)
{
}
