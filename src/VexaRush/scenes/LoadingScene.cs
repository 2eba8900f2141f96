/*
 * Puts together the start-up screen and keeps its words moving. Build creates the labels, a hidden
 * force-update canvas and a hidden debug canvas, then one "Loading" object that carries the
 * loader, the status text and the debug menu. From then on LoadingStatusText polls the loader each
 * frame and copies its state into the labels. The force-update view exists before the loader
 * because the loader is given a reference to it.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Services.Startup;

namespace VexaRush.Scenes;

/// <summary>The start-up scene "Loading": the dusk sky, the name, what start-up is doing, and the force-update screen.</summary>
public static class LoadingScene
{
    public const string FORCE_UPDATE_TITLE = "Update required";
    /// <summary>
    /// The {0} stays unfilled here: BuildForceUpdate puts this raw text into the label and hands
    /// that label to the view, so a changed wording must keep the placeholder.
    /// </summary>
    public const string FORCE_UPDATE_TEXT = "This copy of VexaRush is too old to race online.\nVersion {0} or newer is needed.";
    public const string FORCE_UPDATE_BUTTON = "Update now";

    public static void Build(Scene scene, Action<Scene>? decorate = null)
    {
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(28, 30, 82);
        scene.CreateObject("Sky").AddComponent<SkyGradient>();

        var canvas = UIFactory.CreateCanvas(scene, "Loading Canvas");
        var theme = UITheme.Default;
        var title = UIFactory.Label(canvas, TitleCardScene.Title, 96, new Color(255, 222, 110), TextAlign.Center, TextFont.Bold, "Title");
        title.OutlineColor = new Color(44, 22, 70);
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(900, 130));
        var loading = UIFactory.Label(canvas, "Loading", 40, Color.White, TextAlign.Center, TextFont.Bold, "Loading Text");
        loading.OutlineColor = new Color(44, 22, 70, 160);
        loading.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 370), new Vector2(600, 56));
        // Left-aligned so that the dots grow to the right. The x of 30 is only a starting value,
        // which LoadingStatusText.Update replaces; the y of 370 is kept and matches the word's
        // line.
        var dots = UIFactory.Label(canvas, "", 40, Color.White, TextAlign.Left, TextFont.Bold, "Loading Dots");
        dots.OutlineColor = loading.OutlineColor;
        dots.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(30, 370), new Vector2(60, 56));
        var status = UIFactory.Label(canvas, "", 24, new Color(255, 244, 236), TextAlign.Center, TextFont.Regular, "Status");
        status.OutlineColor = new Color(44, 22, 70, 140);
        status.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 430), new Vector2(800, 40));

        var forceUpdate = BuildForceUpdate(scene, theme);

        var root = scene.CreateObject("Loading");
        var loader = root.AddComponent<VexaLoadingScene>();
        loader.forceUpdateView = forceUpdate;
        // Has to sit on the same object as the loader, because its Start finds the loader with
        // GetComponent.
        var text = root.AddComponent<LoadingStatusText>();
        text.loading = loading;
        text.dotsLabel = dots;
        text.status = status;
        BuildDebugMenu(scene, root, theme);
        // Runs last, so the callback finds the whole scene already built and can add to it or
        // change it.
        decorate?.Invoke(scene);
    }

    /// <summary>The realtime-database paths the developer panel shows (content: the operator's database file holds them).</summary>
    public static readonly string[] DEBUG_DATABASE_KEYS = ["server/version", "server/startedAt", "debug/motd"];

    private static void BuildDebugMenu(Scene scene, GameObject root, UITheme theme)
    {
        // Sort order 600 puts this canvas above the force-update canvas at 500.
        var canvas = UIFactory.CreateCanvas(scene, "Debug Canvas", sortOrder: 600);
        var panel = UIFactory.Panel(canvas, "Panel", new Color(14, 17, 32, 225), 16);
        panel.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 560));
        var list = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset(24, 24, 24, 24);
        list.Spacing = 8;
        list.ChildForceExpandHeight = false;
        // A pattern for the log lines, not a line itself: it hangs on the canvas outside the list
        // and is switched off, so it takes no room in the layout.
        var template = UIFactory.Label(canvas, "", 36, theme.Text, TextAlign.Left, TextFont.Regular, "Debug Line");
        template.GameObject.SetActive(false);
        var menu = root.AddComponent<VexaDebugMenu>();
        menu.canvas = canvas;
        menu.logList = list;
        menu.logTextTemplate = template;
        menu.databaseKeys = DEBUG_DATABASE_KEYS;
        canvas.GameObject.SetActive(false);
    }

    private static VexaForceUpdateView BuildForceUpdate(Scene scene, UITheme theme)
    {
        var canvas = UIFactory.CreateCanvas(scene, "Force Update Canvas", sortOrder: 500);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var backdrop = UIFactory.Panel(canvas, "Backdrop", new Color(14, 17, 32, 235), 0);
        backdrop.RectTransform.Stretch();
        var panel = UIFactory.Panel(canvas, "Panel", theme.Panel, 24);
        panel.OutlineColor = theme.Outline;
        panel.OutlineWidth = 2;
        panel.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 360));
        var heading = UIFactory.Label(panel, FORCE_UPDATE_TITLE, 40, theme.Text, TextAlign.Center, TextFont.Bold, "Heading");
        heading.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(620, 56));
        var version = UIFactory.Label(panel, FORCE_UPDATE_TEXT, 25, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Version Text");
        version.Wrap = true;
        version.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(620, 110));
        var button = UIFactory.Button(panel, FORCE_UPDATE_BUTTON, ButtonStyle.Primary, theme, "Update Button");
        button.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -38), new Vector2(260, theme.ControlHeight));

        var view = canvas.GameObject.AddComponent<VexaForceUpdateView>();
        view.canvasGroup = group;
        view.versionText = version;
        view.updateButton = button;
        // The view starts hidden twice over, with a transparent group that takes no input and a
        // canvas object that is switched off. Showing it takes both activating the object and
        // raising the group's alpha.
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        canvas.GameObject.SetActive(false);
        return view;
    }
}

/// <summary>The loading screen's words: "Loading" with breathing dots, and the step under way.</summary>
public sealed class LoadingStatusText : Component
{
    public Label? loading;
    public Label? dotsLabel;
    public Label? status;
    private VexaLoadingScene? loader;

    /// <summary>
    /// Without a loader on this object the field stays null and Update leaves the labels alone.
    /// </summary>
    protected override void Start() => loader = GetComponent<VexaLoadingScene>();

    protected override void Update()
    {
        if (loader == null) return;
        // Counts 0, 1, 2, 3 and starts again, with 0.4 seconds to a step and 1.6 to a round; at
        // 1.0 seconds, 2.5 is cut to 2 dots. Unscaled time keeps them moving when game time is
        // slowed or stopped.
        int dots = (int)(Runtime.Time.UnscaledTime * 2.5f) % 4;
        bool blocked = loader.activePopupType != VexaLoadingScene.PopupType.NONE;
        if (dotsLabel != null && loading != null)
        {
            // The dots sit after the centred word in a label of their own, so the word does not wander as they grow.
            float half = Runtime.TextMeasurer.Measure(loading.Text, loading.FontSize, loading.Font).X / 2f;
            // The 30 is half the dots label's width of 60, so its left edge meets the end of the
            // word: a word 160 wide gives 80 + 30 = 110.
            dotsLabel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(half + 30, dotsLabel.RectTransform.AnchoredPosition.Y);
            dotsLabel.Text = blocked ? "" : new string('.', dots);
        }
        if (status != null) status.Text = loader.Status;
    }
}
