using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Services.Startup;

/// <summary>
/// The session's full-screen loading overlay: it covers the game scene from its start until the first room has
/// been joined, so the player never sees an empty launchpad. The start-up scene has its own screen, so the
/// overlay is drawn over the game scene only.
/// </summary>
public sealed class LoadingOverlay : Component, IScreenSpaceDrawer
{
    public const string TEXT = "Joining a room";
    public const int SCREEN_ORDER = 650;

    public int ScreenOrder => SCREEN_ORDER;

    public static LoadingOverlay Create(Runtime runtime, Session session)
    {
        var go = runtime.Scenes.Persistent.CreateObject("Loading Overlay");
        var overlay = go.AddComponent<LoadingOverlay>();
        session.LoadingCanvas = go;
        go.SetActive(false);
        return overlay;
    }

    /// <summary>Shown and over the game scene now.</summary>
    public bool IsCovering => GameObject.ActiveSelf && Runtime.Scenes.ActiveScene.Name == VexaLoadingScene.SCENE_NAME;

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        if (runtime.Scenes.ActiveScene.Name != VexaLoadingScene.SCENE_NAME) return;
        var screen = new RectF(0, 0, runtime.Screen.DesignWidth, runtime.Screen.DesignHeight);
        list.GradientRect(screen, new Color(28, 30, 82), new Color(236, 132, 112));
        int dots = (int)(runtime.Time.UnscaledTime * 2.5f) % 4;
        var size = runtime.TextMeasurer.Measure(TEXT + "...", 40, TextFont.Bold);
        list.Text(TEXT + new string('.', dots), new Vector2((screen.Width - size.X) / 2, 360), 40, Color.White, TextFont.Bold, new Color(44, 22, 70, 160));
    }
}
