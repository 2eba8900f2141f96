using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.Services.Platform;

/// <summary>Draws the device's <see cref="NativeAlert"/> as a dialog over every scene; lives across scene loads.</summary>
public sealed class NativeAlertView : Component
{
    public const int SORT_ORDER = 900;

    private NativeAlert alert = null!;
    private GameObject dialog = null!;
    private Label title = null!, message = null!, buttonText = null!;
    private Button button = null!;

    /// <summary>Puts the dialog on the device, kept across scene loads.</summary>
    public static NativeAlertView Create(Runtime runtime)
    {
        var go = runtime.Scenes.Persistent.CreateObject("Alert");
        return go.AddComponent<NativeAlertView>();
    }

    protected override void Awake()
    {
        alert = NativeAlert.For(Runtime);
        var canvasObject = GameObject.CreateChild("Alert Canvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = SORT_ORDER;
        dialog = canvasObject;
        var theme = UITheme.Default;

        var dim = UIFactory.Panel(canvas, "Backdrop", new Color(8, 10, 24, 190), 0);
        dim.RectTransform.Stretch();
        var panel = UIFactory.Panel(canvas, "Dialog", theme.Panel, 22);
        panel.OutlineColor = theme.Outline;
        panel.OutlineWidth = 2;
        panel.ShadowColor = new Color(0, 0, 0, 120);
        panel.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 290));

        title = UIFactory.Label(panel, "", 34, theme.Text, TextAlign.Center, TextFont.Bold, "Title");
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(560, 48));
        message = UIFactory.Label(panel, "", 23, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Message");
        message.Wrap = true;
        message.VerticalAlign = VerticalAlign.Top;
        message.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(540, 110));
        button = UIFactory.Button(panel, "", ButtonStyle.Primary, theme, "Alert Button");
        button.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(240, theme.ControlHeight));
        buttonText = button.GetComponentInChildren<Label>()!;
        button.OnClick += alert.Press;
        alert.Changed += Sync;
        dialog.SetActive(false);
        Sync();
    }

    protected override void Update()
    {
        if (!alert.IsShowing) return;
        if (Runtime.Input.GetKeyDown(Key.Escape)) alert.Cancel();
        else if (Runtime.Input.GetKeyDown(Key.Enter)) alert.Press();
    }

    // At once, not at the next frame: the dialog takes the pointer from the moment it is up.
    private void Sync()
    {
        if (dialog.ActiveSelf != alert.IsShowing) dialog.SetActive(alert.IsShowing);
        if (!alert.IsShowing) return;
        title.Text = alert.Title;
        message.Text = alert.Message;
        // Every other button of the game reads in capitals; the alerts' own texts ("continue", "Try Again") do not.
        buttonText.Text = alert.Button.ToUpperInvariant();
    }

    /// <summary>The dialog's button, for a player's finger (the simulator, the tests).</summary>
    public Button AlertButton => button;

    protected override void OnDestroy()
    {
        button.OnClick -= alert.Press;
        alert.Changed -= Sync;
    }
}
