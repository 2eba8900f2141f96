/*
 * Exposes the game's remote settings as typed properties over the device's configuration service.
 * Each read goes through the base class's TryGet, which accepts a fetched value or a registered
 * default and otherwise logs and lets the fallback apply. Values are looked up on every access, so
 * a later activation shows without making a new object. Switches fall back to false and share
 * texts to null, while links read through GetLink fall back to the ConfigDefaults table.
 */
using VexaRush.Contracts;
using VexaRush.Engine;

namespace VexaRush.Services.Config;

/// <summary>The game's remote settings (links, share texts, switches), read like <see cref="CommonRemoteConfig"/>.</summary>
public class VexaRemoteConfig : CommonRemoteConfig
{
    /// <summary>
    /// The keys are aliases of the ConfigKeys constants, so their spelling is decided there.
    /// </summary>
    public const string USE_NEW_ONBOARDING_KEY = ConfigKeys.USE_NEW_ONBOARDING;
    public const string USE_ALTERNATIVE_PORTS_KEY = ConfigKeys.USE_ALTERNATIVE_PORTS;
    public const string USE_TCP_KEY = ConfigKeys.USE_TCP;
    public const string OPEN_SHARE_SHEET_AUTOMATICALLY_KEY = ConfigKeys.OPEN_SHARE_SHEET_AUTOMATICALLY;
    public const string SHARE_SHEET_INVITE_TITLE = ConfigKeys.SHARE_SHEET_INVITE_TITLE;
    public const string SHARE_SHEET_INVITE_BODY = ConfigKeys.SHARE_SHEET_INVITE_BODY;
    public const string REPORT_A_BUG_URL_KEY = ConfigKeys.REPORT_A_BUG_URL;
    public const string TERMS_OF_SERVICE_URL_KEY = ConfigKeys.TERMS_OF_SERVICE_URL;
    public const string PRIVACY_POLICY_URL_KEY = ConfigKeys.PRIVACY_POLICY_URL;
    public const string GOOGLE_PLAY_STORE_LINK_KEY = ConfigKeys.GOOGLE_PLAY_STORE_LINK;
    public const string APPLE_APP_STORE_LINK_KEY = ConfigKeys.APPLE_APP_STORE_LINK;
    public const string SHOW_INV_FRIENDS_POPUP_ONCE_PER_INSTALL_KEY = ConfigKeys.SHOW_INV_FRIENDS_POPUP_ONCE_PER_INSTALL;
    public const string ASK_FOR_RATINGS_ANDROID_KEY = ConfigKeys.ASK_FOR_RATINGS_ANDROID;
    public const string ASK_FOR_RATINGS_IOS_KEY = ConfigKeys.ASK_FOR_RATINGS_IOS;

    public VexaRemoteConfig(IRemoteConfigService service, Log log) : base(service, log) { }

    /// <summary>
    /// Uses the configuration service registered on the device, or registers a local one, so later
    /// calls for the same runtime share it.
    /// </summary>
    public static new VexaRemoteConfig For(Runtime runtime) => new(LocalRemoteConfigService.For(runtime), runtime.Log);

    /// <summary>
    /// Text values count too: "yes" or "1" reads as true, and unrecognised text as false.
    /// </summary>
    public bool UseNewFirstTimeUserExperience => GetBool(USE_NEW_ONBOARDING_KEY);
    public bool UseAlternativePorts => GetBool(USE_ALTERNATIVE_PORTS_KEY);
    public bool UseTcp => GetBool(USE_TCP_KEY);
    public bool OpenShareSheetAutomatically => GetBool(OPEN_SHARE_SHEET_AUTOMATICALLY_KEY);
    public string? ShareSheetInviteTitle => GetString(SHARE_SHEET_INVITE_TITLE);
    /// <summary>The invitation text, with {0} where the link goes.</summary>
    public string? ShareSheetInviteBody => GetString(SHARE_SHEET_INVITE_BODY);
    // A link the service has no value for still goes somewhere: the shared table's page of the server.
    public string? ReportABugURL => GetLink(REPORT_A_BUG_URL_KEY);
    public string? TermsOfServiceURL => GetLink(TERMS_OF_SERVICE_URL_KEY);
    public string? PrivacyPolicyURL => GetLink(PRIVACY_POLICY_URL_KEY);
    public string? GooglePlayStoreLink => GetLink(GOOGLE_PLAY_STORE_LINK_KEY);
    /// <summary>
    /// Read without the table fallback, so it is null when the service has neither a fetched value
    /// nor a default.
    /// </summary>
    public string? AppleAppStoreLink => GetString(APPLE_APP_STORE_LINK_KEY);
    /// <summary>
    /// The table is used only when the service has no entry for the key. An entry holding null
    /// still counts as found and comes back as "", not as the table's link. A table value that is
    /// missing or not a string gives null.
    /// </summary>
    private string? GetLink(string key) => GetString(key, ConfigDefaults.Values.TryGetValue(key, out var d) ? d as string : null);

    public bool ShowInviteFriendsPopupOncePerInstall => GetBool(SHOW_INV_FRIENDS_POPUP_ONCE_PER_INSTALL_KEY);
    public bool ShowAskForRatingsPopupAndroid => GetBool(ASK_FOR_RATINGS_ANDROID_KEY);
    public bool ShowAskForRatingsPopupIOS => GetBool(ASK_FOR_RATINGS_IOS_KEY);
}
