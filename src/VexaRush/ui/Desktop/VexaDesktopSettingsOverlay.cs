using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.UI.Controls;

namespace VexaRush.UI.Desktop;

/// <summary>
/// The desktop settings over the game (F1 or the pad's Select opens and closes it; Back closes it): a dimmed
/// backdrop that keeps clicks and the pad's focus off the screen below, and the settings page on it. The page is
/// built the first time it opens: most devices (every simulated one) never open it.
/// </summary>
public sealed class VexaDesktopSettingsOverlay : Component
{
    public const int CANVAS_ORDER = 900;
    /// <summary>The page; none until it is first opened.</summary>
    public GameObject? root;
    private Canvas? canvas;

    public bool IsOpen => root != null && root.ActiveSelf;

    public void SetOpen(bool open)
    {
        if (open && root == null && canvas != null) root = BuildPage(canvas, this);
        if (root == null || root.ActiveSelf == open) return;
        // A control that had the focus gives it up as it is hidden.
        root.SetActive(open);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (UIEventSystem.For(Runtime).IsTyping) return;
        if (input.GetKeyDown(Key.F1) || input.GetPadButtonDown(PadButton.Select)) SetOpen(!IsOpen);
    }

    /// <summary>Adds the overlay, closed, to a scene.</summary>
    public static VexaDesktopSettingsOverlay Create(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas(scene, "Desktop Settings", CANVAS_ORDER);
        var overlay = canvas.GameObject.AddComponent<VexaDesktopSettingsOverlay>();
        overlay.canvas = canvas;
        return overlay;
    }

    private static GameObject BuildPage(Canvas canvas, VexaDesktopSettingsOverlay overlay)
    {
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
        VexaDesktopSettingsView.Build(root, canvas.GameObject.Scene!.Runtime);
        // Made as it was when the page came with the scene: built awake, then hidden; opening shows it.
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}
