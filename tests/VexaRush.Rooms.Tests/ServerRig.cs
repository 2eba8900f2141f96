using VexaRush.Rooms.Server;

namespace VexaRush.Rooms.Tests;

/// <summary>A room server on loopback (free ports) whose log lines are kept, for tests of the real transports.</summary>
internal sealed class ServerRig : IDisposable
{
    private readonly List<string> lines = [];

    public ServerRig(RoomServerOptions? options = null, Action<RoomServerHostOptions>? configure = null)
    {
        var hostOptions = new RoomServerHostOptions
        {
            UdpPort = 0,
            UdpAlternativePort = -1,
            TcpPort = 0,
            Server = options ?? new RoomServerOptions(),
        };
        // The rig's raw clients send no keep-alives, so a pause of the test's thread on a busy machine would drop them
        // after the product's short timeout; a test about drops sets its own.
        if (hostOptions.Server.DropTimeoutSeconds == new RoomServerOptions().DropTimeoutSeconds)
            hostOptions.Server.DropTimeoutSeconds = 30;
        configure?.Invoke(hostOptions);
        Host = RoomServerHost.Start(hostOptions, new DelegateRoomLog((level, text) =>
        {
            lock (lines)
                lines.Add(level + " " + text);
        }));
    }

    public RoomServerHost Host { get; }

    public string[] LogLines
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public string Log => string.Join("\n", LogLines.TakeLast(40));

    public WireClient Tcp(string userId, int receiveBufferBytes = 0, System.Net.IPAddress? from = null) =>
        new WireClient(Host.TcpPort, receiveBufferBytes, from).Hello(userId, Host.Tokens.Issue(userId), userId);

    public RoomClient Client(string userId, RoomProtocol protocol, Recorder recorder, IRoomClock clock)
    {
        var client = new RoomClient(new RoomClientSettings
        {
            UserId = userId,
            Token = Host.Tokens.Issue(userId),
            Protocol = protocol,
            Host = "127.0.0.1",
            UdpPort = Host.UdpPort,
            TcpPort = Host.TcpPort,
        }, clock, null, new DelegateRoomLog((_, text) => recorder.Lines.Add("log: " + text)));
        recorder.Client = client;
        client.AddListener(recorder);
        client.Connect();
        return client;
    }

    public void Dispose() => Host.Stop();
}
