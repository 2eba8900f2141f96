using VexaRush.Contracts;

namespace VexaRush.Services.Config;

/// <summary>
/// The values the game's own configuration service hands out when there is no server to ask: the server's own
/// defaults (<see cref="ConfigDefaults"/>), so a device without a server behaves as one whose operator set nothing.
/// </summary>
public static class RemoteConfigDefaults
{
    public const int PLAYER_TTL_MS = ConfigDefaults.PLAYER_TTL_MS;
    public const int ROOM_TTL_MS = ConfigDefaults.ROOM_TTL_MS;
    public const string MIN_APP_VERSION = ConfigDefaults.MIN_APP_VERSION;
    /// <summary>Where the force-update screen sends a player whose game is too old.</summary>
    public const string DOWNLOAD_LINK = ConfigDefaults.DOWNLOAD_LINK;

    public static Dictionary<string, object?> Create()
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in ConfigDefaults.Values) values[key] = value;
        return values;
    }
}
