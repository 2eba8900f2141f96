using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.UI.Controls;
using VexaRush.UI.Desktop;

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

        VexaDesktopSettingsView.Build(canvas, scene.Runtime, Theme);
    }
}
