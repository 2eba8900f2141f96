/*
 * Keeps one notice per runtime and draws it as a pill near the bottom of the screen. For finds or
 * creates the component, Show stores the text, start time and duration, and EmitScreen draws only
 * while IsShowing holds, so no timer has to hide it.
 */
using System.Globalization;
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Services.Links;

namespace VexaRush.Services.Platform;

/// <summary>
/// A short notice over every scene ("Copied to the clipboard"), the desktop's stand-in for a phone's share sheet
/// closing. A new notice replaces the one shown.
/// </summary>
public sealed class DeviceNotice : Component, IScreenSpaceDrawer
{
    public const float SHOW_SECONDS = 2.5f;
    public const int SCREEN_ORDER = 950;

    private double shownAt = double.NegativeInfinity;
    private float showFor = SHOW_SECONDS;

    public string? Text { get; private set; }
    /// <summary>
    /// Shown at 10 s for 2.5 s, this holds until just before 12.5 s; a duration of zero or less
    /// shows nothing.
    /// </summary>
    public bool IsShowing => Text != null && Runtime.Time.RealtimeSinceStartup - shownAt < showFor;
    public int ScreenOrder => SCREEN_ORDER;

    public static DeviceNotice For(Runtime runtime)
    {
        if (runtime.GetService<DeviceNotice>() is { } n) return n;
        var notice = runtime.Scenes.Persistent.CreateObject("Notice").AddComponent<DeviceNotice>();
        runtime.SetService(notice);
        return notice;
    }

    public void Show(string text, float seconds = SHOW_SECONDS)
    {
        Text = DeepLinkUtility.Clean(text, 120);
        shownAt = Runtime.Time.RealtimeSinceStartup;
        showFor = seconds;
    }

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        if (!IsShowing) return;
        var size = runtime.TextMeasurer.Measure(Text!, 24, TextFont.Bold);
        // 56 is 28 of padding per side, matching the text's x offset below: text 200 wide gives a
        // pill 256 wide.
        float w = size.X + 56, h = 52;
        var rect = new RectF((runtime.Screen.DesignWidth - w) / 2f, runtime.Screen.DesignHeight - h - 36, w, h);
        list.Rect(rect, new Color(20, 24, 48, 235), h / 2);
        list.RectOutline(rect, new Color(46, 204, 134), 2, h / 2);
        list.Text(Text!, new Vector2(rect.X + 28, rect.Y + (h - size.Y) / 2), 24, Color.White, TextFont.Bold);
    }
}
