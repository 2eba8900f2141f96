namespace VexaRush.Contracts;

/// <summary>
/// What every remote-configuration value is when the operator has set nothing: the server serves these under the
/// operator's file, and a game with no server to ask falls back on the same table, so a test device, the simulator
/// and the product behave alike.
/// </summary>
public static class ConfigDefaults
{
    /// <summary>A dropped link has this long to come back before the player's place and runner go.</summary>
    public const int PLAYER_TTL_MS = 30_000;
    /// <summary>An emptied room survives a quick return for this long.</summary>
    public const int ROOM_TTL_MS = 30_000;
    /// <summary>The oldest release still let in.</summary>
    public const string MIN_APP_VERSION = "0.1.0";
    /// <summary>Where the update screen sends a player whose game is too old.</summary>
    public const string DOWNLOAD_LINK = "https://vexarush.example/download";
    /// <summary>The invitation's title.</summary>
    public const string INVITE_TITLE = "Race me in VexaRush!";
    /// <summary>The invitation's text, with {0} where the link goes.</summary>
    public const string INVITE_BODY = "Join my VexaRush room: {0}";

    /// <summary>Every default, by key; each value is a <see cref="string"/>, a <see cref="bool"/> or an <see cref="int"/>.</summary>
    public static readonly IReadOnlyDictionary<string, object> Values = new Dictionary<string, object>(StringComparer.Ordinal)
    {
        [ConfigKeys.MIN_APP_VERSION] = MIN_APP_VERSION,
        [ConfigKeys.PLAYER_TTL] = PLAYER_TTL_MS,
        [ConfigKeys.ROOM_TTL] = ROOM_TTL_MS,
        [ConfigKeys.USE_TCP] = false,
        [ConfigKeys.USE_ALTERNATIVE_PORTS] = false,
        [ConfigKeys.USE_NEW_ONBOARDING] = true,
        [ConfigKeys.OPEN_SHARE_SHEET_AUTOMATICALLY] = false,
        [ConfigKeys.SHARE_SHEET_INVITE_TITLE] = INVITE_TITLE,
        [ConfigKeys.SHARE_SHEET_INVITE_BODY] = INVITE_BODY,
        [ConfigKeys.SHOW_INV_FRIENDS_POPUP_ONCE_PER_INSTALL] = true,
        [ConfigKeys.ASK_FOR_RATINGS_ANDROID] = false,
        [ConfigKeys.ASK_FOR_RATINGS_IOS] = false,
        [ConfigKeys.GOOGLE_PLAY_STORE_LINK] = DOWNLOAD_LINK,
    };
}
