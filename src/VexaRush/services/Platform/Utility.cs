using System.Globalization;
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Services.Links;

namespace VexaRush.Services.Platform;

/// <summary>Where screenshots and shared snapshots are written: PNG files in the device's profile folder.</summary>
public static class Utility
{
    public const string SNAPSHOT_FOLDER = "GameSnapshots";

    /// <summary>The device's persistent data folder (its profile folder), or none for a device without files.</summary>
    public static string? PersistentDataPath(Runtime runtime) =>
        runtime.Settings.FilePath is { } settings ? Path.GetDirectoryName(settings) : null;

    /// <summary>
    /// A screenshot's file name must be a bare name: a path ("../x.png", "/etc/x") would let a caller write
    /// anywhere the player can.
    /// </summary>
    public static bool IsBareFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 128 && Path.GetFileName(name) == name && name != "." && name != ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\', ':']) < 0;

    /// <summary>Asks the window for a PNG of the screen under the persistent data folder; false when refused.</summary>
    public static bool CaptureScreenShot(Runtime runtime, string name)
    {
        if (!IsBareFileName(name))
        {
            runtime.Log.Warning("A screenshot name must be a bare file name: " + DeepLinkUtility.Clean(name ?? "", 80));
            return false;
        }
        var folder = PersistentDataPath(runtime);
        var capture = runtime.GetService<IScreenCapture>();
        if (folder == null || capture == null)
        {
            runtime.Log.Info("This device cannot take screenshots.");
            return false;
        }
        capture.Capture(Path.Combine(folder, name));
        return true;
    }

    /// <summary>
    /// A snapshot's file name: the local time with 24-hour hours, so 1 PM and 1 AM differ, and a suffix that keeps two
    /// snapshots of the same second apart.
    /// </summary>
    public static string SnapshotFileName(DateTime localTime, Random random) =>
        localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + random.Next(0, 0x10000).ToString("x4", CultureInfo.InvariantCulture) + ".png";

    /// <summary>A fresh path for a shared snapshot in the snapshot folder (created when missing).</summary>
    public static string? SnapshotPath(Runtime runtime, DateTime localTime)
    {
        var folder = PersistentDataPath(runtime);
        if (folder == null) return null;
        var dir = Path.Combine(folder, SNAPSHOT_FOLDER);
        Directory.CreateDirectory(dir);
        string path;
        do path = Path.Combine(dir, SnapshotFileName(localTime, runtime.Random));
        while (File.Exists(path));
        return path;
    }
}
