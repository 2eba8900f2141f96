using System.Globalization;
using System.Net;
using VexaRush.Rooms;

namespace VexaRush.Server;

/// <summary>The server's settings, from command-line flags.</summary>
public sealed class ServerConfig
{
    /// <summary>Default HTTP port of the cloud services.</summary>
    public const int DEFAULT_HTTP_PORT = 7380;

    /// <summary>Address every listener binds to.</summary>
    public IPAddress Bind { get; set; } = IPAddress.Any;

    /// <summary>Main UDP port of the room service.</summary>
    public int UdpPort { get; set; } = RoomClientSettings.DEFAULT_UDP_PORT;

    /// <summary>Alternative UDP port (negative: none).</summary>
    public int UdpAlternativePort { get; set; } = RoomClientSettings.DEFAULT_UDP_ALTERNATIVE_PORT;

    /// <summary>TCP port of the room service (negative: none).</summary>
    public int TcpPort { get; set; } = RoomClientSettings.DEFAULT_TCP_PORT;

    /// <summary>HTTP port of the cloud services.</summary>
    public int HttpPort { get; set; } = DEFAULT_HTTP_PORT;

    /// <summary>Folder holding the server secret and, later, the other services' data.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    // With no home folder (HOME unset) the platform answers an empty path, which would put the data in the working
    // directory; an empty folder here makes Parse ask for --data instead.
    private static string DefaultDataFolder() => DataFolderUnder(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The default data folder under the user's local application data, or empty when that is not a full
    /// path (no home folder).</summary>
    public static string DataFolderUnder(string localApplicationData) =>
        Path.IsPathFullyQualified(localApplicationData) ? Path.Combine(localApplicationData, "VexaRush.Server") : "";

    /// <summary>Most rooms at once.</summary>
    public int MaxRooms { get; set; } = 10_000;

    /// <summary>Most players per room.</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;

    /// <summary>Sustained messages per second allowed per client.</summary>
    public double MessageRate { get; set; } = 400;

    /// <summary>Burst of messages allowed per client.</summary>
    public double MessageBurst { get; set; } = 800;

    /// <summary>Most open connections from one address (a NAT or a load generator needs more).</summary>
    public int MaxConnectionsPerAddress { get; set; } = new VexaRush.Rooms.Server.RoomServerOptions().MaxConnectionsPerAddress;

    /// <summary>New connections one address may open per second, sustained (the burst is five times it).</summary>
    public double ConnectsPerAddressPerSecond { get; set; } = new VexaRush.Rooms.Server.RoomServerOptions().ConnectsPerAddressPerSecond;

    /// <summary>Most open rooms one user may have created.</summary>
    public int MaxRoomsPerUser { get; set; } = new VexaRush.Rooms.Server.RoomServerOptions().MaxRoomsPerUser;

    /// <summary>Address the HTTP services listen on (none: <see cref="Bind"/>). The game's built-in server keeps them
    /// on loopback even when its rooms are open to the local network.</summary>
    public IPAddress? HttpBind { get; set; }

    /// <summary>Most open HTTP connections at once, from everyone: each holds a file and some memory, and the room
    /// transport shares the process's file limit with them.</summary>
    public int MaxHttpConnections { get; set; } = 1000;

    /// <summary>Most open HTTP connections from one address.</summary>
    public int MaxHttpConnectionsPerAddress { get; set; } = 64;

    /// <summary>How long a request head may take to arrive, and how long a body may run below its least data rate.</summary>
    public TimeSpan HttpHeadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Analytics one user may have stored per day (UTC), in bytes as <see cref="Cloud.AnalyticsStore.Cost"/>
    /// counts them; a player's day is a few tens of kilobytes.</summary>
    public long AnalyticsBytesPerUserPerDay { get; set; } = 1024 * 1024;

    /// <summary>Analytics the server stores per day (UTC) from everyone, in bytes, so the disk fills no faster than this.</summary>
    public long AnalyticsBytesPerDay { get; set; } = 256L * 1024 * 1024;

    /// <summary>How long analytics events and user properties are kept.</summary>
    public TimeSpan AnalyticsRetention { get; set; } = TimeSpan.FromDays(90);

    /// <summary>Whether and how this process joins other servers as one cluster.</summary>
    public Cluster.ClusterMode Cluster { get; set; } = VexaRush.Server.Cluster.ClusterMode.None;

    /// <summary>The Redis server of a Redis cluster, "host:port".</summary>
    public string? RedisAddress { get; set; }

    /// <summary>This silo's port for the other silos (0: chosen at start).</summary>
    public int SiloPort { get; set; }

    /// <summary>This silo's client gateway port (0: chosen at start).</summary>
    public int GatewayPort { get; set; }

    /// <summary>The primary silo's port of a localhost cluster.</summary>
    public int PrimarySiloPort { get; set; } = VexaRush.Server.Cluster.ClusterSetup.LOCALHOST_PRIMARY_SILO_PORT;

    /// <summary>Name of the cluster; nodes with another name never meet.</summary>
    public string ClusterId { get; set; } = "vexarush";

    /// <summary>The address clients and other nodes are told to use for this node (default: the bind address, or
    /// loopback when binding to every address).</summary>
    public string? AdvertiseHost { get; set; }

    /// <summary>Usage text for --help.</summary>
    public const string USAGE = """
        VexaRush.Server [flags]
          --bind ADDRESS          address to listen on (default 0.0.0.0)
          --udp-port N            room service UDP port (default 7350)
          --udp-alt-port N        alternative UDP port, -1 for none (default 7351)
          --tcp-port N            room service TCP port, -1 for none (default 7352)
          --http-port N           cloud services HTTP port (default 7380)
          --data FOLDER           data folder (server secret); default: the user's local application data
          --max-rooms N           most rooms at once (default 10000)
          --max-players N         most players per room (default 64)
          --message-rate N        messages per second per client, sustained (default 400)
          --message-burst N       messages per client in a burst (default 800)
          --max-connections-per-address N   most open connections from one address (default 64)
          --connects-per-address N          new connections per second from one address (default 20)
          --max-rooms-per-user N            most open rooms one user may have created (default 8)
          --cluster MODE          none (default: this process alone), localhost (a development cluster of
                                  the servers on this machine) or redis (needs --redis)
          --redis HOST:PORT       Redis server holding the cluster's membership
          --silo-port N           port for the other nodes (default: 11111 for the first localhost node, else free)
          --primary-silo-port N   the primary silo's port of a localhost cluster (default 11111)
          --cluster-id NAME       cluster name (default vexarush)
          --advertise HOST        address clients are told for this node (default: the bind address)
        Port 0 picks a free port.
        VexaRush.Server report [--data FOLDER] prints the stored analytics (report --help).
        """;

    /// <summary>Reads flags; throws <see cref="ArgumentException"/> naming a bad or unknown one.</summary>
    public static ServerConfig Parse(IReadOnlyList<string> args)
    {
        var config = new ServerConfig();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            int Port(bool noneAllowed = false) =>
                int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && (v is >= 0 and <= 65535 || noneAllowed && v == -1)
                    ? v
                    : throw new ArgumentException(noneAllowed ? $"{flag} needs a port from 0 to 65535, or -1 for none" : $"{flag} needs a port from 0 to 65535");
            int Int() => Port(noneAllowed: true);
            int Count() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 1
                ? v
                : throw new ArgumentException($"{flag} needs a whole number from 1 to {int.MaxValue}");
            double Positive(double least) => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= least && v > 0
                ? v
                : throw new ArgumentException(least > 0 ? $"{flag} needs a number of at least {least}" : $"{flag} needs a positive number");
            switch (flag)
            {
                case "--bind":
                    config.Bind = IPAddress.TryParse(Value(), out var address) ? address : throw new ArgumentException("--bind needs an IP address");
                    break;
                case "--udp-port":
                    config.UdpPort = Port();
                    break;
                case "--udp-alt-port":
                    config.UdpAlternativePort = Int();
                    break;
                case "--tcp-port":
                    config.TcpPort = Int();
                    break;
                case "--http-port":
                    config.HttpPort = Port();
                    break;
                case "--data":
                    config.DataFolder = Value();
                    break;
                case "--max-rooms":
                    config.MaxRooms = Count();
                    break;
                case "--max-players":
                    config.MaxPlayersPerRoom = Count();
                    break;
                case "--message-rate":
                    config.MessageRate = Positive(0);
                    break;
                case "--message-burst":
                    // A burst below one message would refuse every frame.
                    config.MessageBurst = Positive(1);
                    break;
                case "--max-connections-per-address":
                    config.MaxConnectionsPerAddress = Count();
                    break;
                case "--connects-per-address":
                    config.ConnectsPerAddressPerSecond = Positive(0);
                    break;
                case "--max-rooms-per-user":
                    config.MaxRoomsPerUser = Count();
                    break;
                case "--cluster":
                    config.Cluster = Value() switch
                    {
                        "none" => VexaRush.Server.Cluster.ClusterMode.None,
                        "localhost" => VexaRush.Server.Cluster.ClusterMode.Localhost,
                        "redis" => VexaRush.Server.Cluster.ClusterMode.Redis,
                        _ => throw new ArgumentException("--cluster needs none, localhost or redis"),
                    };
                    break;
                case "--redis":
                    config.RedisAddress = Value();
                    break;
                case "--silo-port":
                    config.SiloPort = Port();
                    break;
                case "--primary-silo-port":
                    config.PrimarySiloPort = Int() is var primary && primary > 0 ? primary : throw new ArgumentException("--primary-silo-port needs a port");
                    break;
                case "--cluster-id":
                    config.ClusterId = Value() is { Length: > 0 and <= 64 } id && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                        ? id
                        : throw new ArgumentException("--cluster-id needs letters, digits, - or _");
                    break;
                case "--advertise":
                    config.AdvertiseHost = Value() is { Length: > 0 and <= 253 } advertise && advertise.All(c => c > ' ' && c < 0x7f)
                        ? advertise
                        : throw new ArgumentException("--advertise needs a host name or address");
                    break;
                default:
                    throw new ArgumentException($"unknown flag {flag}");
            }
        }

        if (config.DataFolder.Length == 0)
            throw new ArgumentException("--data is needed: this user has no home folder to keep the server's data in");
        var ports = new List<(string Flag, int Port)> { ("--udp-port", config.UdpPort), ("--http-port", config.HttpPort) };
        if (config.UdpAlternativePort >= 0)
            ports.Add(("--udp-alt-port", config.UdpAlternativePort));
        if (config.TcpPort >= 0)
            ports.Add(("--tcp-port", config.TcpPort));
        foreach (var twice in ports.Where(p => p.Port > 0).GroupBy(p => p.Port).Where(g => g.Count() > 1))
            throw new ArgumentException($"{string.Join(" and ", twice.Select(p => p.Flag))} are both {twice.Key}; give each its own port");
        if (config.Cluster == VexaRush.Server.Cluster.ClusterMode.Redis && string.IsNullOrEmpty(config.RedisAddress))
            throw new ArgumentException("--cluster redis needs --redis HOST:PORT");
        if (config.Cluster != VexaRush.Server.Cluster.ClusterMode.Redis && config.RedisAddress != null)
            throw new ArgumentException("--redis goes with --cluster redis");
        return config;
    }
}
