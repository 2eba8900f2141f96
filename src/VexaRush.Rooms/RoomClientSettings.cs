namespace VexaRush.Rooms;

/// <summary>Which transport a client uses over the network.</summary>
public enum RoomProtocol
{
    /// <summary>UDP through LiteNetLib.</summary>
    Udp,
    /// <summary>TCP with length-prefixed frames.</summary>
    Tcp,
}

/// <summary>How a <see cref="RoomClient"/> connects.</summary>
public sealed class RoomClientSettings
{
    /// <summary>Default UDP port of the room server.</summary>
    public const int DEFAULT_UDP_PORT = 7350;

    /// <summary>Default alternative UDP port, for networks that block the main one.</summary>
    public const int DEFAULT_UDP_ALTERNATIVE_PORT = 7351;

    /// <summary>Default TCP port.</summary>
    public const int DEFAULT_TCP_PORT = 7352;

    /// <summary>The user id to claim. Leave it and <see cref="Token"/> empty to sign in anonymously on connect.</summary>
    public string UserId { get; set; } = "";

    /// <summary>The token from the anonymous sign-in, proving <see cref="UserId"/>. Never logged.</summary>
    public string Token { get; set; } = "";

    /// <summary>Nickname announced at connection.</summary>
    public string NickName { get; set; } = "";

    /// <summary>Server host name or address.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>UDP or TCP.</summary>
    public RoomProtocol Protocol { get; set; } = RoomProtocol.Udp;

    /// <summary>Main UDP port.</summary>
    public int UdpPort { get; set; } = DEFAULT_UDP_PORT;

    /// <summary>Alternative UDP port.</summary>
    public int UdpAlternativePort { get; set; } = DEFAULT_UDP_ALTERNATIVE_PORT;

    /// <summary>Use <see cref="UdpAlternativePort"/> instead of <see cref="UdpPort"/>.</summary>
    public bool UseAlternativePorts { get; set; }

    /// <summary>TCP port.</summary>
    public int TcpPort { get; set; } = DEFAULT_TCP_PORT;

    /// <summary>When the owner stops calling <see cref="RoomClient.SendOutgoing"/> (the app is in the background),
    /// a background timer keeps the connection alive for this many seconds. 0: it does not.</summary>
    public double KeepAliveInBackgroundSeconds { get; set; }

    /// <summary>Observed-state sends per second of each driven object.</summary>
    public int SerializationRate { get; set; } = 20;

    /// <summary>Where rooms are found when several servers share one name space: asked before connecting (which
    /// server to use) and before joining by name (which server serves that room). None: <see cref="Host"/> serves
    /// every room.</summary>
    public IRoomLocator? Locator { get; set; }

    /// <summary>Silence from the server after which the connection counts as dropped, in seconds.</summary>
    public double DropTimeoutSeconds { get; set; } = 1.5;
}
