/*
 * Holds fixed values only, with no state or behaviour. The strings under Transactions form the
 * request protocol: a sender fills a transaction with an ID and keys, and ProcessTransaction on
 * the master switches on that ID and reads those keys, so both sides must use the same spelling.
 * Keys names the room timers, MatchmakingMode the accepted modes, and Timers the lengths that
 * durations are built from.
 */
using System.Numerics;

namespace VexaRush.Game.Networking;

/// <summary>The game's shared constants: course and camera figures, durations, request kinds and their argument keys.</summary>
public static class VexaConstants
{
    public const float LEVEL_LENGTH = 280.0f;
    public const float HOME_SCREEN_CAMERA_OFFSET_Y = -0.55f;
    public const float GAMEPLAY_CAMERA_OFFSET_X = 0.8f;
    public const float GAMEPLAY_CAMERA_OFFSET_Y = 0.25f;
    public const float GAMEPLAY_CAMERA_ORTHO_SIZE = 7.5f;
    public const float HOME_CAMERA_ORTHO_SIZE = 4.4f;
    /// <summary>
    /// A struct cannot be const, hence static readonly; SpawnRunner adds z = 0 and starts players
    /// and bots alike here.
    /// </summary>
    public static readonly Vector2 RUN_START_POSITION = new(0f, -1.5f);
    public const int SINGLE_PLAYER_TOTAL_EASY_BOT_ROUNDS = 5;
    public const int ROUNDS_PLAYED_TO_SHOW_RATING_POPUP = 3;
    public const string INVITE_SHARE_TEXT_ARG = "vexarush://joinSession?sessionId={0}";

    public static class Timers
    {
        public const float HOME_SCREEN_TRANSITION_DURATION = 4.0f;
        public const float MATCHMAKING_BASE_DURATION = 4.0f;
        /// <summary>
        /// Multiplied by the bots already present, not the humans: from the launchpad with 3 such
        /// bots the timer runs 4 + 4 + 1 × 3 = 11.
        /// </summary>
        public const float MATCHMAKING_PER_CHARACTER_DURATION = 1.0f;
        public const float END_SCREEN_DURATION = 4.0f;
        public const float CHARACTER_SELECT_ONBOARDING_DURATION = 5.0f;
    }

    public static class Transactions
    {
        /// <summary>Kind of the ready request; its one argument has the same key and holds a bool.</summary>
        public const string PLAYER_READY = "PlayerReady";

        public static class CornerMenu
        {
            public const string ID = "CornerMenu";
            public const string BUTTON_ACTION = "buttonAction";
            public const string BACK_TO_LAUNCHPAD = "backToLaunchpad";
            /// <summary>
            /// Only the presence of a string under this key counts; the name recorded is the
            /// request's sender, not the string.
            /// </summary>
            public const string LAUNCHPAD_LAST_ASSIGNEE = "launchpadLastAssignee";
        }

        public static class CharacterUpdated
        {
            public const string ID = "CharacterUpdated";
            public const string CHARACTER_DATA = "character";
            /// <summary>
            /// An int palette index, checked against the character set just before it; one outside
            /// that character's palettes becomes 0.
            /// </summary>
            public const string COLOR_DATA = "color";
        }

        public static class RunningFinished
        {
            public const string ID = "RunningFinished";
            /// <summary>
            /// A double on the server clock, not an elapsed time; one earlier than the round's
            /// RunStartTime is ignored.
            /// </summary>
            public const string TIME = "timeFinished";
            /// <summary>
            /// Names whose runner finished, which lets a device report for a bot; if empty or not
            /// in the room, the sender is taken instead.
            /// </summary>
            public const string OWNER_ID = "owner_id";
        }

        public static class Matchmaking
        {
            public const string ID = "Matchmaking";
            public const string MODE = "matchmakingMode";
            public const string MODE_LAST_ASSIGNEE = "modeLastAssignee";
        }

        public static class EndScreen
        {
            public const string ID = "EndScreen";
            /// <summary>
            /// Must hold NEXT_RACE or BACK_TO_LAUNCHPAD; any other value is logged and the request
            /// dropped.
            /// </summary>
            public const string TYPE = "endScreenEventType";
            public const string NEXT_RACE = "nextRace";
            public const string BACK_TO_LAUNCHPAD = "backToLaunchpad";
            public const string LAUNCHPAD_LAST_ASSIGNEE = "launchpadLastAssignee";
        }
    }

    /// <summary>The haptic kind played for each game moment.</summary>
    public static class Haptics
    {
        public const string UsePowerup = "MediumImpact";
        public const string HitSideOfPlatform = "HeavyImpact";
        public const string HitByPowerup = "MediumImpact";
        public const string Jump = "LightImpact";
        public const string CharacterSelectScroll = "SoftImpact";
        public const string MatchFound = "MediumImpact";
        public const string ButtonPress = "SoftImpact";
    }

    public static class CameraShakeTemplateName
    {
        public const string FREEZE_BEAM_LAUNCH_EFFECT = "FreezeBeamLaunchEffect";
        public const string FREEZE_BEAM_HIT_EFFECT = "FreezeBeamHitEffect";
        public const string MISSILE_HIT_EFFECT = "MissileHitEffect";
        public const string SHOCK_TRAP_HIT_EFFECT = "ShockTrapHitEffect";
        public const string IMPACT_PLATFORM_EFFECT = "ImpactPlatform";
        public const string MATCH_FOUND_EFFECT = "MatchFoundEffect";
    }

    /// <summary>Room timer ids.</summary>
    public static class Keys
    {
        public const string COUNTDOWN_TIMER = "startCountdown";
        public const string ENDSCREEN_COUNTDOWN_TIMER = "endScreenCountDown";
        public const string MATCHMAKING_TIMER = "matchmakingTimer";
    }

    /// <summary>
    /// The launchpad step starts a round for these two values only, so with any other mode a ready
    /// room would stay where it is.
    /// </summary>
    public static class MatchmakingMode
    {
        public const string PRIVATE = "private";
        public const string PUBLIC = "public";
        public const string DEFAULT_MODE = "public";
    }
}
