namespace VexaRush.Contracts;

/// <summary>The analytics event names the game sends and the server's report reads.</summary>
public static class AnalyticsEvents
{
    /// <summary>The event App Launched.</summary>
    public const string APP_LAUNCH = "App Launched";
    /// <summary>The event Network Startup Error.</summary>
    public const string NETWORK_START_ERROR = "Network Startup Error";
    /// <summary>The event Version Startup Error.</summary>
    public const string VERSION_START_ERROR = "Version Startup Error";
    /// <summary>The room-service error event (its name is a setting of ours).</summary>
    public const string ROOM_SERVICE_ERROR = "Room Service Error";
    /// <summary>The event Closed App.</summary>
    public const string APPLICATION_BACKGROUND_EVENT = "Closed App";
    /// <summary>The event Opened App.</summary>
    public const string APPLICATION_RESUMED_EVENT = "Opened App";
    /// <summary>The event Started Match.</summary>
    public const string STARTED_MATCH = "Started Match";
    /// <summary>The event Ended Match.</summary>
    public const string ENDED_MATCH = "Ended Match";
    /// <summary>The event Ended Match With Friends.</summary>
    public const string ENDED_MATCH_WITH_FRIENDS = "Ended Match With Friends";
    /// <summary>The event Viewed End Screen.</summary>
    public const string VIEWED_END_SCREEN = "Viewed End Screen";
    /// <summary>The event Viewed Home Screen.</summary>
    public const string VIEWED_HOME_SCREEN = "Viewed Home Screen";
    /// <summary>The event Viewed Mode Screen.</summary>
    public const string VIEWED_MODE_SCREEN = "Viewed Mode Screen";
    /// <summary>The event Viewed Matchmaking Screen.</summary>
    public const string VIEWED_MATCHMAKING_SCREEN = "Viewed Matchmaking Screen";
    /// <summary>The event Viewed Multiplayer Screen.</summary>
    public const string VIEWED_MULTIPLAYER_SCREEN = "Viewed Multiplayer Screen";
    /// <summary>The event Viewed Character Screen.</summary>
    public const string VIEWED_CHARACTER_SCREEN = "Viewed Character Screen";
    /// <summary>The event Viewed Onboarding Screen.</summary>
    public const string VIEWED_ONBOARDING_SCREEN = "Viewed Onboarding Screen";
    /// <summary>The event Viewed Corner Menu.</summary>
    public const string VIEWED_CORNER_MENU_SCREEN = "Viewed Corner Menu";
    /// <summary>The event Viewed Settings Screen.</summary>
    public const string VIEWED_SETTINGS_SCREEN = "Viewed Settings Screen";
    /// <summary>The event Viewed FTUE Step.</summary>
    public const string VIEWED_FTUE_STEP = "Viewed FTUE Step";
    /// <summary>The event Viewed Review Popup.</summary>
    public const string VIEWED_REVIEW_POPUP = "Viewed Review Popup";
}
