/*
 * Carries the room's round state between its fields and a string-keyed dictionary. ToDictionary
 * writes the whole record and FromDictionary replaces the whole record, so a round trip depends on
 * both using the same key constants. VexaRoundPropsSystem changes the fields in place, and its
 * IsDirty uses Equals to tell whether two records differ. A field added here therefore belongs in
 * ToDictionary, FromDictionary and Equals alike.
 */
using VexaRush.Game.Networking;
using VexaRush.Net;

namespace VexaRush.Game.Records;

/// <summary>The room's round record: course seed, race start, matchmaking mode and the last group decisions.</summary>
public sealed class VexaRoundProps : INetworkSerializable, IEquatable<VexaRoundProps>
{
    /// <summary>
    /// These texts are the dictionary keys; a value stored under a different text reads back as
    /// absent.
    /// </summary>
    public const string SEED_KEY = "seed";
    public const string RUN_START_TIME = "runStartTime";
    public const string MATCHMAKING_MODE = "matchmakingMode";
    public const string MATCHMAKING_MODE_LAST_ASSIGNEE = "matchmakingModeLastAssignee";
    public const string END_SCREEN_TRANSITION_TARGET = "endScreenTransitionTarget";
    public const string USER_LEFT_DURING_GAMEPLAY = "userLeftDuringGameplay";
    public const string USER_JOINED_DURING_GAMEPLAY = "userJoinedDuringGameplay";
    public const string LAUNCHPAD_LAST_ASSIGNEE = "launchpadLastAssignee";

    /// <summary>The course seed, a GUID text; none before the first race.</summary>
    public string? Seed;
    /// <summary>Server seconds at which the race was started.</summary>
    public double RunStartTime;
    /// <summary>"public" or "private".</summary>
    public string? MatchmakingMode = VexaConstants.MatchmakingMode.DEFAULT_MODE;
    public string? MatchmakingModeLastAssignee;
    /// <summary>"nextRace", "backToLaunchpad" or none.</summary>
    public string? EndScreenTransitionTarget;
    public bool UserLeftDuringGameplay;
    public bool UserJoinedDuringGameplay;
    public string? LaunchpadLastAssignee;

    /// <summary>
    /// Null fields are written too, which lets FromDictionary tell a mode of none from a missing
    /// mode.
    /// </summary>
    public Dictionary<string, object?>? ToDictionary() => new()
    {
        [SEED_KEY] = Seed,
        [RUN_START_TIME] = RunStartTime,
        [MATCHMAKING_MODE] = MatchmakingMode,
        [MATCHMAKING_MODE_LAST_ASSIGNEE] = MatchmakingModeLastAssignee,
        [END_SCREEN_TRANSITION_TARGET] = EndScreenTransitionTarget,
        [USER_LEFT_DURING_GAMEPLAY] = UserLeftDuringGameplay,
        [USER_JOINED_DURING_GAMEPLAY] = UserJoinedDuringGameplay,
        [LAUNCHPAD_LAST_ASSIGNEE] = LaunchpadLastAssignee,
    };

    /// <summary>
    /// Overwrites rather than merges: a key missing from the map resets its field instead of
    /// keeping the earlier value.
    /// </summary>
    public void FromDictionary(IDictionary<string, object?>? map)
    {
        Seed = ReadText(map, SEED_KEY, null);
        // Only a boxed double is accepted: 12.5 is kept, while an int 12, a missing key or a null
        // map gives 0.
        RunStartTime = map != null && map.TryGetValue(RUN_START_TIME, out var t) && t is double d ? d : 0;
        // A present mode holding none stays none; only an absent one falls back to the default.
        MatchmakingMode = ReadText(map, MATCHMAKING_MODE, VexaConstants.MatchmakingMode.DEFAULT_MODE);
        MatchmakingModeLastAssignee = ReadText(map, MATCHMAKING_MODE_LAST_ASSIGNEE, null);
        EndScreenTransitionTarget = ReadText(map, END_SCREEN_TRANSITION_TARGET, null);
        UserLeftDuringGameplay = map.Get<bool>(USER_LEFT_DURING_GAMEPLAY);
        UserJoinedDuringGameplay = map.Get<bool>(USER_JOINED_DURING_GAMEPLAY);
        LaunchpadLastAssignee = ReadText(map, LAUNCHPAD_LAST_ASSIGNEE, null);
    }

    /// <summary>
    /// Returns the fallback only for a null map or a missing key; a present value that is not a
    /// string gives null.
    /// </summary>
    private static string? ReadText(IDictionary<string, object?>? map, string key, string? absent)
    {
        if (map == null || !map.TryGetValue(key, out var value)) return absent;
        return value as string;
    }

    /// <summary>
    /// RunStartTime is compared with Equals rather than ==, so two NaN times count as the same.
    /// </summary>
    public bool Equals(VexaRoundProps? other) =>
        other != null
        && Seed == other.Seed
        && RunStartTime.Equals(other.RunStartTime)
        && MatchmakingMode == other.MatchmakingMode
        && MatchmakingModeLastAssignee == other.MatchmakingModeLastAssignee
        && EndScreenTransitionTarget == other.EndScreenTransitionTarget
        && UserLeftDuringGameplay == other.UserLeftDuringGameplay
        && UserJoinedDuringGameplay == other.UserJoinedDuringGameplay
        && LaunchpadLastAssignee == other.LaunchpadLastAssignee;

    public override bool Equals(object? obj) => Equals(obj as VexaRoundProps);

    /// <summary>
    /// Records differing only in a field left out here share a hash, which Equals then settles. The
    /// fields are mutable, so the hash changes with them.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Seed, RunStartTime, MatchmakingMode, EndScreenTransitionTarget);

    public override string ToString() => $"seed={Seed} start={RunStartTime:F3} mode={MatchmakingMode} target={EndScreenTransitionTarget}";
}
