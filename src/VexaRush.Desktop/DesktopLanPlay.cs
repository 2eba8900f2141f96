using System.Net;
using VexaRush.Engine;
using VexaRush.Rooms;
using VexaRush.Rooms.Server;
using VexaRush.Rooms.Transport.Udp;
using VexaRush.Services.Config;

namespace VexaRush.Desktop;

/// <summary>
/// Local network play for the desktop program: whether it is on (the profile's setting, or --lan for one run),
/// the built-in server's address (every address only then, loopback otherwise), the responder that answers games
/// nearby, and the room client's locator that looks a typed code up nearby.
/// </summary>
public sealed class DesktopLanPlay : IDisposable
{
    /// <summary>How long a typed code is looked for nearby before the game's own server is asked.</summary>
    public static readonly TimeSpan LOOKUP_WAIT = TimeSpan.FromMilliseconds(600);

    private DiscoveryResponder? responder;
    private DiscoveryClient? discovery;

    private DesktopLanPlay(bool enabled, LanPlayPrefs prefs, string serverName)
    {
        Enabled = enabled;
        Prefs = prefs;
        ServerName = serverName;
    }

    /// <summary>What games nearby see this one called: the player's name, else the machine's.</summary>
    public string ServerName { get; }

    public bool Enabled { get; }
    public LanPlayPrefs Prefs { get; }

    /// <summary>The address the built-in server listens on.</summary>
    public IPAddress BindAddress => Enabled ? IPAddress.Any : IPAddress.Loopback;

    /// <summary>The port games nearby ask on, once answering.</summary>
    public int? DiscoveryPort => responder?.Port;

    public static DesktopLanPlay For(SettingsStore settings, bool lanFlag)
    {
        var prefs = new LanPlayPrefs(settings);
        var player = new VexaRush.Services.Config.CommonPlayerPrefs(settings).UserName;
        return new DesktopLanPlay(lanFlag || prefs.IsEnabled, prefs, string.IsNullOrWhiteSpace(player) ? Environment.MachineName : player + "'s game");
    }

    /// <summary>Starts answering games nearby for the built-in server (when local network play is on).</summary>
    public void Answer(RoomServerHost rooms, Log log)
    {
        if (!Enabled || responder != null) return;
        try
        {
            responder = DiscoveryResponder.Start(rooms, IPAddress.Any, Prefs.DiscoveryPort, ServerName,
                new DelegateRoomLog((_, text) => log.Info("Server: " + text)));
            log.Info($"Local network play: the built-in server is open to the local network; games nearby ask on UDP {responder.Port}.");
        }
        catch (InvalidOperationException e)
        {
            log.Warning("Local network play: games nearby cannot find this one: " + e.Message);
        }
    }

    /// <summary>With local network play on, the room client looks codes up nearby before asking its own server.</summary>
    public void UseLocator(RoomClientSettings settings, Log log)
    {
        if (!Enabled || settings.Locator != null) return;
        var targets = Prefs.Targets;
        log.Info("Local network play: room codes are looked for at " + (targets.Count == 0 ? "nowhere" : string.Join(", ", targets)) + ".");
        discovery ??= new DiscoveryClient(targets);
        settings.Locator = new DiscoveryRoomLocator(discovery,
            new RoomEndpoint(settings.Host, settings.UdpPort, settings.UdpAlternativePort, settings.TcpPort), LOOKUP_WAIT);
    }

    public void Dispose()
    {
        responder?.Dispose();
        discovery?.Dispose();
    }
}
