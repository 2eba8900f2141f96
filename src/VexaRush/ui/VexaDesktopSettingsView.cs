using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.UI;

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

/// <summary>
/// The desktop settings over the game (F1 or the pad's Select opens and closes it; Back closes it): a dimmed
/// backdrop that keeps clicks and the pad's focus off the screen below, and the settings page on it.
/// </summary>
public sealed class VexaDesktopSettingsOverlay : Component
{
    public const int CANVAS_ORDER = 900;
    public GameObject? root;

    public bool IsOpen => root != null && root.ActiveSelf;

    public void SetOpen(bool open)
    {
        if (root == null || root.ActiveSelf == open) return;
        // A control that had the focus gives it up as it is hidden.
        root.SetActive(open);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (UIEventSystem.Of(Runtime).IsTyping) return;
        if (input.GetKeyDown(Key.F1) || input.GetPadButtonDown(PadButton.Select)) SetOpen(!IsOpen);
    }

    /// <summary>Adds the overlay, closed, to a scene.</summary>
    public static VexaDesktopSettingsOverlay Create(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas(scene, "Desktop Settings", CANVAS_ORDER);
        var overlay = canvas.GameObject.AddComponent<VexaDesktopSettingsOverlay>();
        var root = UIFactory.Rect(canvas, "Page");
        root.Stretch();
        var backdrop = UIFactory.Panel(root, "Backdrop", new Color(8, 10, 22, 235), 0);
        backdrop.RectTransform.Stretch();
        root.GameObject.AddComponent<UINavigationScope>();
        root.GameObject.AddComponent<UICancelHandler>().Cancelled += () => overlay.SetOpen(false);
        var title = UIFactory.Label(root, "Settings", 34, UITheme.Default.Text, TextAlign.Left, TextFont.Bold, "Title");
        title.RectTransform.Anchor(Vector2.Zero, new Vector2(32, 24), new Vector2(400, 44));
        var hint = UIFactory.Label(root, "", 17, UITheme.Default.TextMuted, TextAlign.Right, TextFont.Regular, "Hint");
        hint.RectTransform.Anchor(new Vector2(1, 0), new Vector2(-32, 34), new Vector2(640, 28));
        hint.GameObject.AddComponent<VexaNavigationHint>().label = hint;
        VexaDesktopSettingsView.Build(root, scene.Runtime);
        overlay.root = root.GameObject;
        root.GameObject.SetActive(false);
        return overlay;
    }
}
