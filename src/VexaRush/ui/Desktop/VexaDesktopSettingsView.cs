using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.UI.Controls;

namespace VexaRush.UI.Desktop;

/// <summary>
/// The desktop's own settings on one page: the controls panel, the screen shake switch with the window's keys,
/// and the rooms nearby with the local network switch. Built by the settings sandbox and by the in-game overlay
/// (F1) until the options modal hosts these panels.
/// </summary>
public static class VexaDesktopSettingsView
{
    public static (VexaControlsPanel controls, Toggle shake, VexaRoomsNearbyPanel nearby) Build(Component parent, Runtime runtime, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        var controls = VexaControlsPanel.Build(Card(parent, "Controls", new Vector2(32, 96), new Vector2(780, 420), theme), theme);

        var screen = Card(parent, "Screen", new Vector2(832, 96), new Vector2(416, 170), theme);
        var shake = UIFactory.Checkbox(screen, "Screen shake", CameraShake.IsEnabled(runtime), theme);
        shake.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(0, 0), new Vector2(360, 40));
        shake.OnValueChanged += on => CameraShake.SetEnabled(runtime, on);
        var note = UIFactory.Label(screen, "F11 or Alt+Enter: fullscreen  ·  F3: frame time", 15, theme.TextMuted, TextAlign.Left, TextFont.Regular, "Window Keys");
        note.RectTransform.Anchor(Vector2.Zero, new Vector2(0, 56), new Vector2(368, 22));

        var nearby = VexaRoomsNearbyPanel.Build(Card(parent, "Rooms nearby", new Vector2(832, 286), new Vector2(416, 414), theme), theme);
        return (controls, shake, nearby);
    }

    private static UIRect Card(Component parent, string heading, Vector2 at, Vector2 size, UITheme theme)
    {
        var panel = UIFactory.Panel(parent, heading + " Card", theme.Panel, 20, theme);
        panel.ShadowColor = new Color(0, 0, 0, 110);
        panel.ShadowOffset = new Vector2(0, 8);
        panel.OutlineColor = new Color(255, 255, 255, 14);
        panel.OutlineWidth = 1;
        panel.RectTransform.Anchor(Vector2.Zero, at, size);
        var t = UIFactory.Label(panel, heading, 24, theme.Text, TextAlign.Left, TextFont.Bold, "Heading");
        t.RectTransform.Anchor(Vector2.Zero, new Vector2(24, 18), new Vector2(size.X - 48, 30));
        var content = UIFactory.Rect(panel, "Content");
        content.Stretch(24, 64, 24, 16);
        return content;
    }
}
