namespace VexaRush.Contracts;

/// <summary>The names of the remote-configuration values the game reads and the server hands out.</summary>
public static class ConfigKeys
{
    /// <summary>The oldest app version still let in.</summary>
    public const string MIN_APP_VERSION = "MIN_APP_VERSION";
    /// <summary>How long an emptied room lives on, in milliseconds.</summary>
    public const string ROOM_TTL = "ROOM_TTL_IN_MILLISECONDS";
    /// <summary>How long a player who dropped keeps their place, in milliseconds.</summary>
    public const string PLAYER_TTL = "PLAYER_TTL_IN_MILLISECONDS";
    /// <summary>The host app's session service address.</summary>
    public const string KORVA_CREATE_SESSION_URL = "KORVA_CREATE_SESSION_URL";
    /// <summary>The key the host app's session service is called with.</summary>
    public const string KORVA_CREATE_API_KEY_HEADER_VALUE = "KORVA_CREATE_API_KEY_HEADER_VALUE";
    /// <summary>Whether a new player goes through the first-time tutorial.</summary>
    public const string USE_NEW_ONBOARDING = "USE_NEW_FIRST_TIME_USER_EXPERIENCE";
    /// <summary>Whether the room connection uses the alternative ports.</summary>
    public const string USE_ALTERNATIVE_PORTS = "USE_ALTERNATIVE_PORTS";
    /// <summary>Whether the room connection uses TCP rather than UDP.</summary>
    public const string USE_TCP = "USE_TCP";
    /// <summary>Whether the invitation is shared as soon as a room is made.</summary>
    public const string OPEN_SHARE_SHEET_AUTOMATICALLY = "open_share_sheet_automatically";
    /// <summary>The invitation's title.</summary>
    public const string SHARE_SHEET_INVITE_TITLE = "share_sheet_invite_title";
    /// <summary>The invitation's text, with {0} where the link goes.</summary>
    public const string SHARE_SHEET_INVITE_BODY = "share_sheet_invite_body";
    /// <summary>Where "report a bug" leads.</summary>
    public const string REPORT_A_BUG_URL = "REPORT_A_BUG_URL";
    /// <summary>Where "terms of service" leads.</summary>
    public const string TERMS_OF_SERVICE_URL = "TERMS_OF_SERVICE_URL";
    /// <summary>Where "privacy policy" leads.</summary>
    public const string PRIVACY_POLICY_URL = "PRIVACY_POLICY_URL";
    /// <summary>Where the update screen sends a player whose game is too old.</summary>
    public const string GOOGLE_PLAY_STORE_LINK = "GOOGLE_PLAY_STORE_LINK";
    /// <summary>The other store's page of the game.</summary>
    public const string APPLE_APP_STORE_LINK = "APPLE_APP_STORE_LINK";
    /// <summary>Whether the invite-friends popup shows once per install rather than every time.</summary>
    public const string SHOW_INV_FRIENDS_POPUP_ONCE_PER_INSTALL = "SHOW_INV_FRIENDS_POPUP_ONCE_PER_INSTALL";
    /// <summary>Whether to ask for a rating on one platform.</summary>
    public const string ASK_FOR_RATINGS_ANDROID = "ASK_FOR_RATINGS_ANDROID";
    /// <summary>Whether to ask for a rating on the other platform.</summary>
    public const string ASK_FOR_RATINGS_IOS = "ASK_FOR_RATINGS_IOS";
}
