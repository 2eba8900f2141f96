/*
 * Gives analytics events and their properties one fixed spelling, as compile-time constants with
 * no logic or state. Event names are copied from the contracts' AnalyticsEvents, while property
 * keys are spelled out here. Analytics uses some of them itself, for focus changes, disconnects,
 * screen views and the choice of events to forward for attribution.
 */
using VexaRush.Contracts;

namespace VexaRush.Services.Telemetry;

/// <summary>The analytics event names and property keys the game sends.</summary>
public static class AnalyticConstants
{
    /// <summary>
    /// Constants are copied into the code that uses them at compile time, so after a value changes
    /// in AnalyticsEvents, dependent assemblies must be rebuilt too.
    /// </summary>
    public static class Events
    {
        /// <summary>
        /// The loading scene sends its launch and start-up error events through constants of its
        /// own, so a change here does not reach them.
        /// </summary>
        public const string APP_LAUNCH = AnalyticsEvents.APP_LAUNCH;
        public const string NETWORK_START_ERROR = AnalyticsEvents.NETWORK_START_ERROR;
        public const string VERSION_START_ERROR = AnalyticsEvents.VERSION_START_ERROR;
        /// <summary>The room-service error event (its name is a setting of ours).</summary>
        public const string ROOM_SERVICE_ERROR = AnalyticsEvents.ROOM_SERVICE_ERROR;
        /// <summary>
        /// Tracked by Analytics when focus is lost; while collection is off, the focus handler
        /// returns without the usual warning.
        /// </summary>
        public const string APPLICATION_BACKGROUND_EVENT = AnalyticsEvents.APPLICATION_BACKGROUND_EVENT;
        public const string APPLICATION_RESUMED_EVENT = AnalyticsEvents.APPLICATION_RESUMED_EVENT;
        /// <summary>
        /// This and the two match-end names are matched by a constant pattern in
        /// TrackAttributionEvent, so they must stay const; forwarding also needs a token stored
        /// under the exact name.
        /// </summary>
        public const string STARTED_MATCH = AnalyticsEvents.STARTED_MATCH;
        public const string ENDED_MATCH = AnalyticsEvents.ENDED_MATCH;
        public const string ENDED_MATCH_WITH_FRIENDS = AnalyticsEvents.ENDED_MATCH_WITH_FRIENDS;
        public const string VIEWED_END_SCREEN = AnalyticsEvents.VIEWED_END_SCREEN;
        public const string VIEWED_HOME_SCREEN = AnalyticsEvents.VIEWED_HOME_SCREEN;
        public const string VIEWED_MODE_SCREEN = AnalyticsEvents.VIEWED_MODE_SCREEN;
        public const string VIEWED_MATCHMAKING_SCREEN = AnalyticsEvents.VIEWED_MATCHMAKING_SCREEN;
        public const string VIEWED_MULTIPLAYER_SCREEN = AnalyticsEvents.VIEWED_MULTIPLAYER_SCREEN;
        public const string VIEWED_CHARACTER_SCREEN = AnalyticsEvents.VIEWED_CHARACTER_SCREEN;
        public const string VIEWED_ONBOARDING_SCREEN = AnalyticsEvents.VIEWED_ONBOARDING_SCREEN;
        public const string VIEWED_CORNER_MENU_SCREEN = AnalyticsEvents.VIEWED_CORNER_MENU_SCREEN;
        public const string VIEWED_SETTINGS_SCREEN = AnalyticsEvents.VIEWED_SETTINGS_SCREEN;
        public const string VIEWED_FTUE_STEP = AnalyticsEvents.VIEWED_FTUE_STEP;
        public const string VIEWED_REVIEW_POPUP = AnalyticsEvents.VIEWED_REVIEW_POPUP;
    }

    /// <summary>
    /// Values under these keys are sent as text: true becomes "true", null becomes "". The queue
    /// keeps at most 32 properties per event.
    /// </summary>
    public static class Props
    {
        public const string SOUND_ON = "soundOn";
        public const string MUSIC_ON = "musicOn";
        /// <summary>
        /// Holds the DisconnectCause as text when TrackDisconnect reports a lost room connection.
        /// </summary>
        public const string ERROR = "error";
        public const string VERSION = "version";
        public const string DEEPLINK_HOST = "deeplink";
        public const string STARTING_MODE = "startingMode";
        public const string SELECTED_MODE = "selectedMode";
        /// <summary>
        /// TrackScreenView overwrites this key with the PartyUsers count, or 0 without networking.
        /// </summary>
        public const string NUMBER_IN_ROOM = "numInRoom";
        /// <summary>
        /// Also overwritten for screen views, with the last connected room code or "" when there is
        /// none.
        /// </summary>
        public const string ROOM_ID = "roomId";
        public const string NUM_BOTS_ADDED = "numBotsAdded";
        public const string DURATION = "duration";
        public const string NUMBER_BOTS_IN_PARTY = "numBotsInParty";
        public const string SELECTED_CHARACTER = "selectedCharacter";
        public const string SELECTED_COLOR = "selectedColor";
        public const string SCORE = "score";
        public const string PLACE = "place";
        public const string USER_JOINED_DURING_MATCH = "userJoinedDuringMatch";
        public const string USER_LEFT_DURING_MATCH = "userLeftDuringMatch";
        public const string CLICKED_NEXT = "clickedNext";
        public const string CLICKED_HOME = "clickedHome";
        public const string CLICKED_INVITE = "clickedInvite";
        public const string CLICKED_MULTIPLAYER = "clickedMultiplayer";
        public const string CLICKED_OPTIONS = "clickedOptions";
        public const string CLICKED_ROOM_CODE = "clickedRoomCode";
        public const string CLICKED_MODE = "clickedMode";
        public const string CLICKED_CHARACTER = "clickedCharacter";
        public const string CLICKED_SHARE = "clickedShare";
        public const string CLICKED_JOIN = "clickedJoin";
        public const string CLICKED_LEAVE = "clickedLeave";
        public const string ACCEPTED = "accepted";
    }
}
