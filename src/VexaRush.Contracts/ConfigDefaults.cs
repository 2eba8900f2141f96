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
    /// <summary>
    /// A link's value that starts with "/" is a page of the server the game plays on, which serves these four; an
    /// operator with pages of their own sets https addresses instead.
    /// </summary>
    public const string PAGES_PATH = "/pages/";
    /// <summary>The server's page of terms of service.</summary>
    public const string TERMS_PAGE = "terms";
    /// <summary>The server's privacy note.</summary>
    public const string PRIVACY_PAGE = "privacy";
    /// <summary>The server's page on how to report a bug.</summary>
    public const string REPORT_A_BUG_PAGE = "report-a-bug";
    /// <summary>The server's page on where to get the game.</summary>
    public const string DOWNLOAD_PAGE = "download";

    /// <summary>Where the update screen sends a player whose game is too old.</summary>
    public const string DOWNLOAD_LINK = PAGES_PATH + DOWNLOAD_PAGE;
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
        [ConfigKeys.TERMS_OF_SERVICE_URL] = PAGES_PATH + TERMS_PAGE,
        [ConfigKeys.PRIVACY_POLICY_URL] = PAGES_PATH + PRIVACY_PAGE,
        [ConfigKeys.REPORT_A_BUG_URL] = PAGES_PATH + REPORT_A_BUG_PAGE,
    };
}
