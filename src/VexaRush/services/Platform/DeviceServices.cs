using System.Globalization;
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Services.Links;

namespace VexaRush.Services.Platform;

/// <summary>Kinds of haptic feedback the game asks for.</summary>
public enum NativeHapticType
{
    Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4, MediumImpact = 5, HeavyImpact = 6, RigidImpact = 7, SoftImpact = 8, None = 9,
}

/// <summary>Haptics: a desktop has no vibration motor, so every request does nothing.</summary>
public class HapticSystem : Component, IInitSystem
{
    public bool isContinuousHapticPlaying;
    public SystemsContainer systems { get; set; } = null!;

    public void Init() => isContinuousHapticPlaying = false;
    public void PlayHaptic(NativeHapticType type) { }
    public void ContinuousHaptic(float intensity, float sharpness, float duration) { }
    public void StopContinuousHaptic() { }
    public void OnHapticsStopped() => isContinuousHapticPlaying = false;
}

/// <summary>Native alerts for a scene: the device's in-game dialog, with the first button label only.</summary>
public class NativeNotificationSystem : Component, IInitSystem
{
    private NativeAlert? alert;

    public SystemsContainer systems { get; set; } = null!;

    /// <summary>The pressed button's text.</summary>
    public event Action<string>? AlertButtonCliked;

    public void Init()
    {
        alert = NativeAlert.For(Runtime);
        alert.ButtonClicked += OnAlertButtonClickedEvent;
    }

    public void Notify(string title, string message, IReadOnlyList<string> buttons) =>
        (alert ?? NativeAlert.For(Runtime)).Show(title, message, buttons.Count > 0 ? buttons[0] : "OK");

    public void OnAlertButtonClickedEvent(string text) => AlertButtonCliked?.Invoke(text);

    protected override void OnDestroy()
    {
        if (alert != null) alert.ButtonClicked -= OnAlertButtonClickedEvent;
    }
}

/// <summary>
/// A short notice over every scene ("Copied to the clipboard"), the desktop's stand-in for a phone's share sheet
/// closing. A new notice replaces the one shown.
/// </summary>
public sealed class DeviceNotice : Component, IScreenSpaceDrawer
{
    public const float SHOW_SECONDS = 2.5f;
    public const int SCREEN_ORDER = 950;

    private double shownAt = double.NegativeInfinity;

    public string? Text { get; private set; }
    public bool IsShowing => Text != null && Runtime.Time.RealtimeSinceStartup - shownAt < SHOW_SECONDS;
    public int ScreenOrder => SCREEN_ORDER;

    public static DeviceNotice For(Runtime runtime)
    {
        if (runtime.GetService<DeviceNotice>() is { } n) return n;
        var notice = runtime.Scenes.Persistent.CreateObject("Notice").AddComponent<DeviceNotice>();
        runtime.SetService(notice);
        return notice;
    }

    public void Show(string text)
    {
        Text = DeepLinkUtility.Clean(text, 120);
        shownAt = Runtime.Time.RealtimeSinceStartup;
    }

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        if (!IsShowing) return;
        var size = runtime.TextMeasurer.Measure(Text!, 24, TextFont.Bold);
        float w = size.X + 56, h = 52;
        var rect = new RectF((runtime.Screen.DesignWidth - w) / 2f, runtime.Screen.DesignHeight - h - 36, w, h);
        list.Rect(rect, new Color(20, 24, 48, 235), h / 2);
        list.RectOutline(rect, new Color(46, 204, 134), 2, h / 2);
        list.Text(Text!, new Vector2(rect.X + 28, rect.Y + (h - size.Y) / 2), 24, Color.White, TextFont.Bold);
    }
}

/// <summary>The share sheet's desktop form: the text goes on the clipboard and a notice says so.</summary>
public static class ShareHelper
{
    public const string COPIED_NOTICE = "Copied to the clipboard";

    public static void ShareText(Runtime runtime, string shareCopy, string sharedText)
    {
        var clipboard = runtime.GetService<IClipboard>();
        if (clipboard == null)
        {
            runtime.Log.Info("Nothing to share with: this device has no clipboard.");
            return;
        }
        clipboard.SetText(sharedText);
        DeviceNotice.For(runtime).Show(COPIED_NOTICE);
    }
}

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

/// <summary>The window's screen capture: writes the frame shown to a PNG file.</summary>
public interface IScreenCapture
{
    void Capture(string path);
}
