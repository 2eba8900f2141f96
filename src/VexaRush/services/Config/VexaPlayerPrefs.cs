/*
 * Maps the game's own preferences onto keys in the device's settings store, using the typed
 * helpers inherited from CommonPlayerPrefs. Each property carries its own fallback, which holds
 * until something is stored under its key. ChooseUserName also passes the name to the room
 * service, so a caller that sets UserName directly changes only the stored value.
 */
using VexaRush.Engine;

namespace VexaRush.Services.Config;

/// <summary>The game's stored preferences (character, palette, counters, sound switches).</summary>
public class VexaPlayerPrefs : CommonPlayerPrefs
{
    /// <summary>
    /// These strings are the stored names: changing one leaves existing values unread, and its
    /// property goes back to the fallback.
    /// </summary>
    public const string IS_FIRST_PRIVATE_MODE_CLICK_KEY = "VexaRush.FirstPrivateModeClick";
    public const string IS_FIRST_SESSION_LAUNCH_KEY = "VexaRush.isFirstSessionLaunch";
    public const string IS_FIRST_LAUNCH_AFTER_INSTALL_KEY = "VexaRush.isFirstLaunchAfterInstall";
    public const string LOCAL_PLAYER_CHARACTER_KEY = "VexaRush.Character";
    public const string LOCAL_PLAYER_PALETTE_KEY = "VexaRush.Palette";
    public const string SINGLE_PLAYER_NUM_ROUNDS_PLAYED_KEY = "VexaRush.NumRoundsPlayed";
    public const string SOUND_FX_STATUS_KEY = "VexaRush.SoundFx";
    public const string MUSIC_STATUS_KEY = "VexaRush.Music";
    public const string RACE_COUNT_KEY = "VexaRush.RaceCount";
    public const string WAS_REVIEW_POPUP_SHOWN_KEY = "VexaRush.WasReviewPopShown";

    public VexaPlayerPrefs(SettingsStore settings) : base(settings) { }

    /// <summary>
    /// Hides the base For, so a call through this class returns the type that has the game's
    /// properties.
    /// </summary>
    public static new VexaPlayerPrefs For(Runtime runtime) => new(runtime.Settings);

    /// <summary>Keeps the name the player chose (already cleaned) and shows it to the room at once.</summary>
    public static void ChooseUserName(Runtime runtime, string name)
    {
        // Stored before the room service is looked up, so the name is kept even when there is
        // none.
        For(runtime).UserName = name;
        if (VexaRush.Net.RoomService.For(runtime) is { } service) service.NickName = name;
    }

    public bool IsFirstPrivateModeClick { get => GetBool(IS_FIRST_PRIVATE_MODE_CLICK_KEY, false); set => SetBool(IS_FIRST_PRIVATE_MODE_CLICK_KEY, value); }
    /// <summary>
    /// True while the key is absent, so a new settings store counts as a first session until false
    /// is written.
    /// </summary>
    public bool isFirstSessionLaunch { get => GetBool(IS_FIRST_SESSION_LAUNCH_KEY, true); set => SetBool(IS_FIRST_SESSION_LAUNCH_KEY, value); }
    public bool isFirstLaunchAfterInstall { get => GetBool(IS_FIRST_LAUNCH_AFTER_INSTALL_KEY, true); set => SetBool(IS_FIRST_LAUNCH_AFTER_INSTALL_KEY, value); }
    /// <summary>
    /// Setting null deletes the key, so the next read gives "default", not null.
    /// </summary>
    public string? LocalPlayerCharacterId { get => GetString(LOCAL_PLAYER_CHARACTER_KEY, "default"); set => SetString(LOCAL_PLAYER_CHARACTER_KEY, value); }
    public int LocalPlayerCharacterPalette { get => GetInt(LOCAL_PLAYER_PALETTE_KEY, 0); set => SetInt(LOCAL_PLAYER_PALETTE_KEY, value); }
    /// <summary>Races started with one human.</summary>
    public int SinglePlayerNumRoundsPlayed { get => GetInt(SINGLE_PLAYER_NUM_ROUNDS_PLAYED_KEY, 0); set => SetInt(SINGLE_PLAYER_NUM_ROUNDS_PLAYED_KEY, value); }
    public bool IsSoundFxOn { get => GetBool(SOUND_FX_STATUS_KEY, true); set => SetBool(SOUND_FX_STATUS_KEY, value); }
    public bool IsMusicOn { get => GetBool(MUSIC_STATUS_KEY, true); set => SetBool(MUSIC_STATUS_KEY, value); }
    /// <summary>
    /// Counting up is a separate read and write: with no key stored, RaceCount++ reads 0 and stores
    /// 1.
    /// </summary>
    public int RaceCount { get => GetInt(RACE_COUNT_KEY, 0); set => SetInt(RACE_COUNT_KEY, value); }
    public bool WasReviewPopupShown { get => GetBool(WAS_REVIEW_POPUP_SHOWN_KEY, false); set => SetBool(WAS_REVIEW_POPUP_SHOWN_KEY, value); }
}
