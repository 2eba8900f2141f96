using System.CommandLine;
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

    /// <summary>The server's flags: the one definition that the parser, <c>--help</c> and the README's table read.</summary>
    public static ProgramFlags Flags => Definition.Value.Flags;

    /// <summary>Usage text for --help.</summary>
    public static string USAGE => Flags.Usage();

    private static readonly Lazy<(ProgramFlags Flags, List<Action<ParseResult, ServerConfig>> Apply)> Definition = new(Define);

    private static (ProgramFlags, List<Action<ParseResult, ServerConfig>>) Define()
    {
        var defaults = new ServerConfig();
        var flags = new ProgramFlags("VexaRush.Server", "VexaRush.Server [flags]",
            "Port 0 picks a free port.\nVexaRush.Server report [--data FOLDER] prints the stored analytics (report --help).");
        var apply = new List<Action<ParseResult, ServerConfig>>();

        void Flag<T>(string name, string helpName, string description, Func<string, T> parse, Action<ServerConfig, T> set)
        {
            var option = flags.Add(ProgramFlags.Valued(name, helpName, description, parse));
            apply.Add((result, config) =>
            {
                if (ProgramFlags.Given(result, option)) set(config, result.GetValue(option)!);
            });
        }

        static int Port(string flag, string v, bool noneAllowed = false) =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) && (p is >= 0 and <= 65535 || noneAllowed && p == -1)
                ? p
                : throw ProgramFlags.Bad(noneAllowed ? $"{flag} needs a port from 0 to 65535, or -1 for none" : $"{flag} needs a port from 0 to 65535");
        static int Count(string flag, string v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw ProgramFlags.Bad($"{flag} needs a whole number from 1 to {int.MaxValue}");
        static double Positive(string flag, string v, double least) =>
            double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x) && x >= least && x > 0
                ? x
                : throw ProgramFlags.Bad(least > 0 ? $"{flag} needs a number of at least {least}" : $"{flag} needs a positive number");
        static string Text(string v) => v;
        string Default(object value) => FormattableString.Invariant($"(default {value})");

        Flag("--bind", "ADDRESS", "address to listen on " + Default(defaults.Bind),
            v => IPAddress.TryParse(v, out var address) ? address : throw ProgramFlags.Bad("--bind needs an IP address"), (c, v) => c.Bind = v);
        Flag("--udp-port", "N", "room service UDP port " + Default(defaults.UdpPort), v => Port("--udp-port", v), (c, v) => c.UdpPort = v);
        Flag("--udp-alt-port", "N", "alternative UDP port, -1 for none " + Default(defaults.UdpAlternativePort),
            v => Port("--udp-alt-port", v, noneAllowed: true), (c, v) => c.UdpAlternativePort = v);
        Flag("--tcp-port", "N", "room service TCP port, -1 for none " + Default(defaults.TcpPort),
            v => Port("--tcp-port", v, noneAllowed: true), (c, v) => c.TcpPort = v);
        Flag("--http-port", "N", "cloud services HTTP port " + Default(defaults.HttpPort), v => Port("--http-port", v), (c, v) => c.HttpPort = v);
        Flag("--data", "FOLDER", "data folder (server secret, cloud database); default: the user's local application data",
            Text, (c, v) => c.DataFolder = v);
        Flag("--max-rooms", "N", "most rooms at once " + Default(defaults.MaxRooms), v => Count("--max-rooms", v), (c, v) => c.MaxRooms = v);
        Flag("--max-players", "N", "most players per room " + Default(defaults.MaxPlayersPerRoom),
            v => Count("--max-players", v), (c, v) => c.MaxPlayersPerRoom = v);
        Flag("--message-rate", "N", "messages per second per client, sustained " + Default(defaults.MessageRate),
            v => Positive("--message-rate", v, 0), (c, v) => c.MessageRate = v);
        // A burst below one message would refuse every frame.
        Flag("--message-burst", "N", "messages per client in a burst " + Default(defaults.MessageBurst),
            v => Positive("--message-burst", v, 1), (c, v) => c.MessageBurst = v);
        Flag("--max-connections-per-address", "N", "most open connections from one address " + Default(defaults.MaxConnectionsPerAddress),
            v => Count("--max-connections-per-address", v), (c, v) => c.MaxConnectionsPerAddress = v);
        Flag("--connects-per-address", "N", "new connections per second from one address " + Default(defaults.ConnectsPerAddressPerSecond),
            v => Positive("--connects-per-address", v, 0), (c, v) => c.ConnectsPerAddressPerSecond = v);
        Flag("--max-rooms-per-user", "N", "most open rooms one user may have created " + Default(defaults.MaxRoomsPerUser),
            v => Count("--max-rooms-per-user", v), (c, v) => c.MaxRoomsPerUser = v);
        Flag("--http-bind", "ADDRESS", "address the HTTP services listen on (default: the --bind address)",
            v => IPAddress.TryParse(v, out var address) ? address : throw ProgramFlags.Bad("--http-bind needs an IP address"), (c, v) => c.HttpBind = v);
        Flag("--max-http-connections", "N", "most open HTTP connections at once " + Default(defaults.MaxHttpConnections),
            v => Count("--max-http-connections", v), (c, v) => c.MaxHttpConnections = v);
        Flag("--max-http-connections-per-address", "N", "most open HTTP connections from one address " + Default(defaults.MaxHttpConnectionsPerAddress),
            v => Count("--max-http-connections-per-address", v), (c, v) => c.MaxHttpConnectionsPerAddress = v);
        Flag("--http-head-timeout", "SECONDS", "seconds a request head may take, and a body may run below its least rate " + Default(defaults.HttpHeadTimeout.TotalSeconds),
            v => TimeSpan.FromSeconds(Positive("--http-head-timeout", v, 0.1)), (c, v) => c.HttpHeadTimeout = v);
        Flag("--analytics-bytes-per-user", "N", "analytics bytes one user may store per day " + Default(defaults.AnalyticsBytesPerUserPerDay),
            v => (long)Count("--analytics-bytes-per-user", v), (c, v) => c.AnalyticsBytesPerUserPerDay = v);
        Flag("--analytics-bytes-per-day", "N", "analytics bytes stored per day from everyone " + Default(defaults.AnalyticsBytesPerDay),
            v => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : throw ProgramFlags.Bad("--analytics-bytes-per-day needs a whole number of at least 1"),
            (c, v) => c.AnalyticsBytesPerDay = v);
        Flag("--analytics-retention-days", "N", "days analytics rows are kept " + Default(defaults.AnalyticsRetention.TotalDays),
            v => TimeSpan.FromDays(Count("--analytics-retention-days", v)), (c, v) => c.AnalyticsRetention = v);
        Flag("--cluster", "MODE", "`none` (default: this process alone), `localhost` (a development cluster of the servers on this machine) or `redis` (needs `--redis`)",
            v => v switch
            {
                "none" => VexaRush.Server.Cluster.ClusterMode.None,
                "localhost" => VexaRush.Server.Cluster.ClusterMode.Localhost,
                "redis" => VexaRush.Server.Cluster.ClusterMode.Redis,
                _ => throw ProgramFlags.Bad("--cluster needs none, localhost or redis"),
            }, (c, v) => c.Cluster = v);
        Flag("--redis", "HOST:PORT", "Redis server holding the cluster's membership", Text, (c, v) => c.RedisAddress = v);
        Flag("--silo-port", "N", $"port for the other nodes (default: {defaults.PrimarySiloPort} for the first localhost node, else free)",
            v => Port("--silo-port", v), (c, v) => c.SiloPort = v);
        Flag("--primary-silo-port", "N", "the primary silo's port of a localhost cluster " + Default(defaults.PrimarySiloPort),
            v => Port("--primary-silo-port", v, noneAllowed: true) is var primary && primary > 0 ? primary : throw ProgramFlags.Bad("--primary-silo-port needs a port"),
            (c, v) => c.PrimarySiloPort = v);
        Flag("--cluster-id", "NAME", "cluster name " + Default(defaults.ClusterId),
            v => v is { Length: > 0 and <= 64 } && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')
                ? v
                : throw ProgramFlags.Bad("--cluster-id needs letters, digits, - or _"), (c, v) => c.ClusterId = v);
        Flag("--advertise", "HOST", "address clients are told for this node (default: the bind address)",
            v => v is { Length: > 0 and <= 253 } && v.All(ch => ch > ' ' && ch < 0x7f)
                ? v
                : throw ProgramFlags.Bad("--advertise needs a host name or address"), (c, v) => c.AdvertiseHost = v);
        return (flags, apply);
    }

    /// <summary>Reads flags; throws <see cref="ArgumentException"/> naming a bad or unknown one.</summary>
    public static ServerConfig Parse(IReadOnlyList<string> args)
    {
        var (flags, apply) = Definition.Value;
        var result = flags.Parse(args);
        if (ProgramFlags.Unexpected(result) is { } unknown)
            throw new ArgumentException($"unknown flag {unknown}");
        if (ProgramFlags.FirstError(result) is { } error)
            throw new ArgumentException(error);
        var config = new ServerConfig();
        foreach (var set in apply) set(result, config);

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

