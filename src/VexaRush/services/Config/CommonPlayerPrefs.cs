/*
 * Reads and writes typed settings through protected helpers that check HasKey first, so a
 * property's fallback applies only while its key is absent. Nothing is cached here: each access
 * goes to the SettingsStore, and separate instances over one store share its values.
 */
using VexaRush.Engine;

namespace VexaRush.Services.Config;

/// <summary>
/// The shared framework's stored preferences, in the device's settings store. Bools are stored as 1 and 0 and
/// read as true only when the stored value is 1.
/// </summary>
public class CommonPlayerPrefs
{
    public const string IS_FIRST_LAUNCH_PREFS_KEY = "Common.FirstLaunch";
    public const string USERNAME_KEY = "Common.UserName";

    public CommonPlayerPrefs(SettingsStore settings) => Settings = settings;

    public static CommonPlayerPrefs For(Runtime runtime) => new(runtime.Settings);

    protected SettingsStore Settings { get; }

    /// <summary>
    /// False until true is stored, although the key itself is named for the first launch.
    /// </summary>
    public bool IsPostFirstLaunch
    {
        get => GetBool(IS_FIRST_LAUNCH_PREFS_KEY, false);
        set => SetBool(IS_FIRST_LAUNCH_PREFS_KEY, value);
    }

    public string? UserName
    {
        get => GetString(USERNAME_KEY, null);
        set => SetString(USERNAME_KEY, value);
    }

    /// <summary>
    /// A stored 2 reads as false even when whenAbsent is true.
    /// </summary>
    protected bool GetBool(string key, bool whenAbsent) => Settings.HasKey(key) ? Settings.GetInt(key, 0) == 1 : whenAbsent;
    protected void SetBool(string key, bool value) => Settings.SetInt(key, value ? 1 : 0);
    protected int GetInt(string key, int whenAbsent) => Settings.HasKey(key) ? Settings.GetInt(key, whenAbsent) : whenAbsent;
    protected void SetInt(string key, int value) => Settings.SetInt(key, value);
    protected string? GetString(string key, string? whenAbsent) => Settings.HasKey(key) ? Settings.GetString(key, whenAbsent!) : whenAbsent;

    protected void SetString(string key, string? value)
    {
        // Deleting the key makes the next GetString return its fallback.
        if (value == null) Settings.DeleteKey(key);
        else Settings.SetString(key, value);
    }
}
