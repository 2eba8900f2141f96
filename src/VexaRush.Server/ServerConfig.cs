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
    public string DataFolder { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "VexaRush.Server");

    /// <summary>Most rooms at once.</summary>
    public int MaxRooms { get; set; } = 10_000;

    /// <summary>Most players per room.</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;

    /// <summary>Sustained messages per second allowed per client.</summary>
    public double MessageRate { get; set; } = 400;

    /// <summary>Burst of messages allowed per client.</summary>
    public double MessageBurst { get; set; } = 800;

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
        Port 0 picks a free port.
        """;

    /// <summary>Reads flags; throws <see cref="ArgumentException"/> naming a bad or unknown one.</summary>
    public static ServerConfig Parse(IReadOnlyList<string> args)
    {
        var config = new ServerConfig();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{flag} needs a value");
            int Int() => int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= -1 && v <= 65535
                ? v
                : throw new ArgumentException($"{flag} needs a port or count");
            double Positive() => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0
                ? v
                : throw new ArgumentException($"{flag} needs a positive number");
            switch (flag)
            {
                case "--bind":
                    config.Bind = IPAddress.TryParse(Value(), out var address) ? address : throw new ArgumentException("--bind needs an IP address");
                    break;
                case "--udp-port":
                    config.UdpPort = Math.Max(0, Int());
                    break;
                case "--udp-alt-port":
                    config.UdpAlternativePort = Int();
                    break;
                case "--tcp-port":
                    config.TcpPort = Int();
                    break;
                case "--http-port":
                    config.HttpPort = Math.Max(0, Int());
                    break;
                case "--data":
                    config.DataFolder = Value();
                    break;
                case "--max-rooms":
                    config.MaxRooms = Math.Max(1, Int());
                    break;
                case "--max-players":
                    config.MaxPlayersPerRoom = Math.Max(1, Int());
                    break;
                case "--message-rate":
                    config.MessageRate = Positive();
                    break;
                case "--message-burst":
                    config.MessageBurst = Positive();
                    break;
                default:
                    throw new ArgumentException($"unknown flag {flag}");
            }
        }

        return config;
    }
}
