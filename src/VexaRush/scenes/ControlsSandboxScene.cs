using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.Scenes;

/// <summary>
/// The desktop settings sandbox ("--sandbox controls"): the controls panel the options host, the screen shake
/// switch, and the rooms-nearby list with the local network switch. Every change is stored in the profile at
/// once, as it will be from the options.
/// </summary>
public static class ControlsSandboxScene
{
    private static readonly UITheme Theme = UITheme.Default;

    public static void Build(Scene scene, LaunchOptions options)
    {
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera2D>();
        camera.BackgroundColor = Theme.Backdrop;
        var canvas = UIFactory.CreateCanvas(scene, "Controls Canvas");
        var background = UIFactory.Panel(canvas, "Background", new Color(20, 24, 46), 0);
        background.GradientBottom = new Color(10, 12, 26);
        background.RectTransform.Stretch();
        background.RaycastTarget = false;

        var title = UIFactory.Label(canvas, "VexaRush  ·  controls", 34, Theme.Text, TextAlign.Left, TextFont.Bold, "Title");
        title.RectTransform.Anchor(Vector2.Zero, new Vector2(32, 24), new Vector2(700, 44));
        var hintLabel = UIFactory.Label(canvas, "", 17, Theme.TextMuted, TextAlign.Right, TextFont.Regular, "Hint");
        hintLabel.RectTransform.Anchor(new Vector2(1, 0), new Vector2(-32, 34), new Vector2(560, 28));
        hintLabel.GameObject.AddComponent<VexaNavigationHint>().label = hintLabel;

        var card = Card(canvas, "Controls", new Vector2(32, 96), new Vector2(780, 420));
        VexaControlsPanel.Build(card);

        var play = Card(canvas, "Screen", new Vector2(832, 96), new Vector2(416, 170));
        var shake = UIFactory.Checkbox(play, "Screen shake", CameraShake.IsEnabled(scene.Runtime), Theme);
        shake.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(0, 0), new Vector2(360, 40));
        shake.OnValueChanged += on => CameraShake.SetEnabled(scene.Runtime, on);
        var note = UIFactory.Label(play, "F11 or Alt+Enter: fullscreen  ·  F3: frame time", 15, Theme.TextMuted, TextAlign.Left, TextFont.Regular, "Window Keys");
        note.RectTransform.Anchor(Vector2.Zero, new Vector2(0, 56), new Vector2(368, 22));

        var nearby = Card(canvas, "Rooms nearby", new Vector2(832, 286), new Vector2(416, 414));
        VexaRoomsNearbyPanel.Build(nearby, Theme);
    }

    private static UIRect Card(Canvas canvas, string heading, Vector2 at, Vector2 size)
    {
        var panel = UIFactory.Panel(canvas, heading + " Card", Theme.Panel, 20);
        panel.ShadowColor = new Color(0, 0, 0, 110);
        panel.ShadowOffset = new Vector2(0, 8);
        panel.OutlineColor = new Color(255, 255, 255, 14);
        panel.OutlineWidth = 1;
        panel.RectTransform.Anchor(Vector2.Zero, at, size);
        var t = UIFactory.Label(panel, heading, 24, Theme.Text, TextAlign.Left, TextFont.Bold, "Heading");
        t.RectTransform.Anchor(Vector2.Zero, new Vector2(24, 18), new Vector2(size.X - 48, 30));
        var content = UIFactory.Rect(panel, "Content");
        content.Stretch(24, 64, 24, 16);
        return content;
    }
}
