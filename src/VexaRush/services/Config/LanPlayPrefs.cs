using VexaRush.Engine;
using VexaRush.Rooms.Transport.Udp;

namespace VexaRush.Services.Config;

/// <summary>
/// Playing over the local network, as the player set it (per profile). Off by default: then the built-in server
/// listens on this machine only and the game sends nothing to the network. On: the built-in server is opened to
/// the local network and answers games nearby, and this game may look for theirs (the rooms-nearby list, a room
/// code typed in). Where the game looks is a setting too, so that tests point it at loopback ports.
/// </summary>
public sealed class LanPlayPrefs(SettingsStore settings)
{
    public const string ENABLED_KEY = "VexaRush.LanPlay";
    public const string TARGETS_KEY = "VexaRush.LanDiscoveryTargets";
    public const string PORT_KEY = "VexaRush.LanDiscoveryPort";
    public const string DEFAULT_TARGETS = "broadcast";

    public static LanPlayPrefs For(Runtime runtime) => new(runtime.Settings);

    public bool IsEnabled { get => settings.GetBool(ENABLED_KEY, false); set => settings.SetBool(ENABLED_KEY, value); }

    /// <summary>Where a search is sent: "broadcast", "broadcast:PORT" or "ADDRESS:PORT", comma-separated.</summary>
    public string TargetsText { get => settings.GetString(TARGETS_KEY, DEFAULT_TARGETS); set => settings.SetString(TARGETS_KEY, value); }

    /// <summary>The port this game's server answers games nearby on.</summary>
    public int DiscoveryPort
    {
        get => settings.GetInt(PORT_KEY, DiscoveryResponder.DEFAULT_PORT) is var p and >= 1 and <= 65535 ? p : DiscoveryResponder.DEFAULT_PORT;
        set => settings.SetInt(PORT_KEY, value);
    }

    public List<DiscoveryTarget> Targets => DiscoveryTarget.ParseList(TargetsText);
}
