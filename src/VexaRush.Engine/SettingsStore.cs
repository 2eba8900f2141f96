using System.Text.Json;
using System.Text.RegularExpressions;

namespace VexaRush.Engine;

/// <summary>
/// The device's stored key-value settings (whole numbers, decimals, text). Backed by a JSON
/// file written atomically on every change; without a file path it lives in memory only.
/// A missing file gives defaults; a corrupt one gives defaults and one logged warning.
/// </summary>
public sealed partial class SettingsStore
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, string> strings = new();
    private readonly object gate = new();
    private int version;

    /// <summary>A store that keeps nothing on disk.</summary>
    public SettingsStore() { }

    /// <summary>A store backed by the file at <paramref name="path"/>, loaded now.</summary>
    public SettingsStore(string path, Log? log = null)
    {
        FilePath = path;
        Load(log);
    }

    /// <summary>The JSON file behind the store; null for one kept in memory only.</summary>
    public string? FilePath { get; }
    /// <summary>Whether every change writes the file at once; when false, only <see cref="Save"/> does.</summary>
    public bool AutoSave { get; set; } = true;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex ProfilePattern();

    /// <summary>True for a profile name that is safe to use as a folder name.</summary>
    public static bool IsValidProfileName(string name) => ProfilePattern().IsMatch(name);

    /// <summary>The folder that holds a profile's settings and logs.</summary>
    public static string ProfileFolder(string profile)
    {
        if (!IsValidProfileName(profile))
            throw new ArgumentException($"Profile names use letters, digits, '-' and '_' only (at most 40): '{profile}'", nameof(profile));
        // This variable is used as the root as it stands, with no "VexaRush" folder added.
        // Otherwise, XDG_CONFIG_HOME=/cfg and profile "p1" give /cfg/VexaRush/profiles/p1.
        var root = Environment.GetEnvironmentVariable("VEXARUSH_CONFIG_HOME");
        if (string.IsNullOrEmpty(root))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            // DoNotVerify returns the path even when the folder does not exist yet; saving creates
            // it later.
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "vexarush-config");
            root = Path.Combine(baseDir, "VexaRush");
        }
        return Path.Combine(root, "profiles", profile);
    }

    /// <summary>Opens the settings store of a profile in the user's config folder.</summary>
    public static SettingsStore ForProfile(string profile, Log? log = null) =>
        new(Path.Combine(ProfileFolder(profile), "settings.json"), log);

    /// <summary>
    /// A number that changes with every change to the store: a reader that reads it before a value may keep that
    /// value for as long as the number stays the same, without taking the store's lock each frame.
    /// </summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Whether a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
    }

    /// <summary>The whole number stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (a value of another kind counts as none).</summary>
    public int GetInt(string key, int defaultValue = 0) { lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue; }
    /// <summary>The decimal stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is.</summary>
    public float GetFloat(string key, float defaultValue = 0f) { lock (gate) return floats.TryGetValue(key, out var v) ? v : defaultValue; }
    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is.</summary>
    public string GetString(string key, string defaultValue = "") { lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue; }
    /// <summary>A flag stored by <see cref="SetBool"/> (as the whole number 1 or 0), or <paramref name="defaultValue"/>.</summary>
    public bool GetBool(string key, bool defaultValue = false) => GetInt(key, defaultValue ? 1 : 0) != 0;

    /// <summary>Stores a whole number, replacing any value of any kind under <paramref name="key"/>. Safe from any thread.</summary>
    public void SetInt(string key, int value) => Set(() => { Remove(key); ints[key] = value; });
    /// <summary>Stores a decimal, replacing any value of any kind under <paramref name="key"/>. Safe from any thread.</summary>
    public void SetFloat(string key, float value) => Set(() => { Remove(key); floats[key] = value; });
    /// <summary>Stores text, replacing any value of any kind under <paramref name="key"/>. Safe from any thread.</summary>
    public void SetString(string key, string value) => Set(() => { Remove(key); strings[key] = value; });
    /// <summary>Stores a flag as the whole number 1 or 0, so <see cref="GetInt"/> reads it too.</summary>
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
    /// <summary>Removes the value under <paramref name="key"/>, whatever its kind; nothing when there is none.</summary>
    public void DeleteKey(string key) => Set(() => Remove(key));

    private void Remove(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
        strings.Remove(key);
    }

    private void Set(Action change)
    {
        lock (gate)
        {
            change();
            Interlocked.Increment(ref version);
            if (AutoSave) SaveLocked();
        }
    }

    /// <summary>Writes the file now (a temporary file renamed over the old one).</summary>
    public void Save()
    {
        lock (gate) SaveLocked();
    }

    private void SaveLocked()
    {
        if (FilePath == null) return;
        var doc = new StoredSettings { Ints = new(ints), Floats = new(floats), Strings = new(strings) };
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        OwnerOnly.CreateFolder(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(tmp, JsonSerializer.Serialize(doc, StoredSettingsContext.Default.StoredSettings));
        File.Move(tmp, FilePath, overwrite: true);
    }

    private void Load(Log? log)
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            // A file holding just the JSON literal null deserializes to null; throwing here sends
            // it down the same path as malformed text.
            var doc = JsonSerializer.Deserialize(File.ReadAllText(FilePath), StoredSettingsContext.Default.StoredSettings)
                      ?? throw new JsonException("empty document");
            foreach (var (k, v) in doc.Ints ?? new()) ints[k] = v;
            foreach (var (k, v) in doc.Floats ?? new()) floats[k] = v;
            foreach (var (k, v) in doc.Strings ?? new()) strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The unreadable file stays on disk until the next save replaces it.
            ints.Clear(); floats.Clear(); strings.Clear();
            log?.Warning($"Stored settings at {FilePath} could not be read ({e.Message}); using defaults.");
        }
    }
}

/// <summary>
/// Property names are the section names in the JSON, so renaming one makes existing files load
/// without that section. A section may be absent: {"Ints":{"a":1}} loads one number and leaves the
/// other maps empty.
/// </summary>
internal sealed class StoredSettings
{
    public Dictionary<string, int>? Ints { get; set; }
    public Dictionary<string, float>? Floats { get; set; }
    public Dictionary<string, string>? Strings { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(StoredSettings))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class StoredSettingsContext : System.Text.Json.Serialization.JsonSerializerContext { }
