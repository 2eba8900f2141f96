namespace VexaRush.Services.Telemetry;

/// <summary>The analytics event names and property keys the game sends.</summary>
public static class AnalyticConstants
{
    public static class Events
    {
        public const string APP_LAUNCH = "App Launched";
        public const string NETWORK_START_ERROR = "Network Startup Error";
        public const string VERSION_START_ERROR = "Version Startup Error";
        /// <summary>The room-service error event (its name is a setting of ours).</summary>
        public const string ROOM_SERVICE_ERROR = "Room Service Error";
        public const string APPLICATION_BACKGROUND_EVENT = "Closed App";
        public const string APPLICATION_RESUMED_EVENT = "Opened App";
        public const string STARTED_MATCH = "Started Match";
        public const string ENDED_MATCH = "Ended Match";
        public const string ENDED_MATCH_WITH_FRIENDS = "Ended Match With Friends";
        public const string VIEWED_END_SCREEN = "Viewed End Screen";
        public const string VIEWED_HOME_SCREEN = "Viewed Home Screen";
        public const string VIEWED_MODE_SCREEN = "Viewed Mode Screen";
        public const string VIEWED_MATCHMAKING_SCREEN = "Viewed Matchmaking Screen";
        public const string VIEWED_MULTIPLAYER_SCREEN = "Viewed Multiplayer Screen";
        public const string VIEWED_CHARACTER_SCREEN = "Viewed Character Screen";
        public const string VIEWED_ONBOARDING_SCREEN = "Viewed Onboarding Screen";
        public const string VIEWED_CORNER_MENU_SCREEN = "Viewed Corner Menu";
        public const string VIEWED_SETTINGS_SCREEN = "Viewed Settings Screen";
        public const string VIEWED_FTUE_STEP = "Viewed FTUE Step";
        public const string VIEWED_REVIEW_POPUP = "Viewed Review Popup";
    }

    public static class Props
    {
        public const string SOUND_ON = "soundOn";
        public const string MUSIC_ON = "musicOn";
        public const string ERROR = "error";
        public const string VERSION = "version";
        public const string DEEPLINK_HOST = "deeplink";
        public const string STARTING_MODE = "startingMode";
        public const string SELECTED_MODE = "selectedMode";
        public const string NUMBER_IN_ROOM = "numInRoom";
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
