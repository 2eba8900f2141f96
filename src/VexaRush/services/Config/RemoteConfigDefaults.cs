namespace VexaRush.Services.Config;

/// <summary>
/// The values the game's own configuration service hands out when its operator has set nothing else (the
/// server's defaults, for devices that have no server to ask): real
/// time-to-live values (a player whose link blinks keeps their place and runner; an emptied room survives a
/// quick return) and the oldest app version still let in.
/// </summary>
public static class RemoteConfigDefaults
{
    public const int PLAYER_TTL_MS = 30_000;
    public const int ROOM_TTL_MS = 30_000;
    public const string MIN_APP_VERSION = "0.1.0";
    /// <summary>Where the force-update screen sends a player whose game is too old.</summary>
    public const string DOWNLOAD_LINK = "https://vexarush.example/download";

    public static Dictionary<string, object?> Create() => new(StringComparer.Ordinal)
    {
        [CommonRemoteConfig.PLAYER_TTL] = PLAYER_TTL_MS,
        [CommonRemoteConfig.ROOM_TTL] = ROOM_TTL_MS,
        [CommonRemoteConfig.MIN_APP_VERSION_KEY] = MIN_APP_VERSION,
        [VexaRush.Services.Config.VexaRemoteConfig.USE_TCP_KEY] = false,
        [VexaRush.Services.Config.VexaRemoteConfig.USE_ALTERNATIVE_PORTS_KEY] = false,
        [VexaRush.Services.Config.VexaRemoteConfig.GOOGLE_PLAY_STORE_LINK_KEY] = DOWNLOAD_LINK,
    };
}
