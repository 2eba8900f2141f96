using System.Globalization;
using VexaRush.Engine;

namespace VexaRush.Replays;

/// <summary>One kept replay as the list shows it: when, who, in what places.</summary>
public sealed record ReplayEntry(string Path, DateTimeOffset RecordedAt, IReadOnlyList<string> Places, int Players);

/// <summary>
/// The profile's last races, one file each in "replays" beside the profile's settings (readable by its owner only).
/// Only the newest <see cref="KeptCount"/> are kept (the setting <see cref="KEPT_SETTING"/>, 10 unless set).
/// A device without a settings file (simulated, scenario) keeps none.
/// </summary>
public sealed class ReplayLibrary
{
    public const string KEPT_SETTING = "ReplaysKept";
    public const int DEFAULT_KEPT = 10;
    public const int MAX_KEPT = 100;
    public const string FOLDER = "replays";

    private readonly SettingsStore settings;

    public ReplayLibrary(string folder, SettingsStore settings)
    {
        Folder = folder;
        this.settings = settings;
    }

    public string Folder { get; }

    public int KeptCount
    {
        get => Math.Clamp(settings.GetInt(KEPT_SETTING, DEFAULT_KEPT), 1, MAX_KEPT);
        set => settings.SetInt(KEPT_SETTING, Math.Clamp(value, 1, MAX_KEPT));
    }

    /// <summary>The device's library: in the folder of its settings file; none when it has no file.</summary>
    public static ReplayLibrary? For(Runtime runtime)
    {
        if (runtime.GetService<ReplayLibrary>() is { } library) return library;
        if (runtime.Settings.FilePath is not { } path || Path.GetDirectoryName(path) is not { } dir) return null;
        library = new ReplayLibrary(Path.Combine(dir, FOLDER), runtime.Settings);
        runtime.SetService(library);
        return library;
    }

    /// <summary>Writes the replay and removes the oldest beyond the kept count; returns the new file's path.</summary>
    public string Save(Replay replay)
    {
        CreateFolder();
        var when = DateTimeOffset.FromUnixTimeMilliseconds(replay.RecordedAtUnixMs).UtcDateTime;
        string name = when.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, name + ReplayFile.EXTENSION);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{name}-{n}{ReplayFile.EXTENSION}");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, options)) file.Write(ReplayFile.Write(replay));
        Prune();
        return path;
    }

    private void CreateFolder()
    {
        if (Directory.Exists(Folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
        else Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The kept files, newest first (their names sort by time).</summary>
    public IReadOnlyList<string> Files() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*" + ReplayFile.EXTENSION).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList()
            : Array.Empty<string>();

    private void Prune()
    {
        foreach (var old in Files().Skip(KeptCount))
        {
            try { File.Delete(old); }
            catch (IOException) { }
        }
    }

    /// <summary>The kept replays that read, newest first; a damaged one is left out of the list.</summary>
    public IReadOnlyList<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        foreach (var path in Files())
        {
            try
            {
                list.Add(Describe(path, ReplayFile.ReadFile(path)));
            }
            catch (ReplayFormatException) { }
        }
        return list;
    }

    public static ReplayEntry Describe(string path, Replay replay)
    {
        var places = replay.Results.Select(r => replay.Runners[r.Runner].Name).ToList();
        return new ReplayEntry(path, DateTimeOffset.FromUnixTimeMilliseconds(replay.RecordedAtUnixMs), places, replay.Runners.Count);
    }
}
