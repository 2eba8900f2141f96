/*
 * Builds a screen that shows the game's interface controls and widgets side by side and hands the
 * pieces to a demo component that drives them. Build is the entry point: it creates the camera,
 * the widget and timer systems and the canvas, then fills three columns made by Column. The left
 * column is laid out here by BuildControls with fixed vertical offsets, while BuildNavigator and
 * BuildWidgets fill the other two and return the objects the demo needs. Order matters in Build:
 * the systems container is filled only after the widgets exist, and the objects that look systems
 * up are activated after that.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;
using VexaRush.Engine.UI;
using VexaRush.Net;
using VexaRush.UI.Widgets;

namespace VexaRush.Scenes;

/// <summary>
/// The user-interface gallery ("--sandbox ui"): every control and widget kind on one screen, a
/// modal navigator moving between three sample states with each transition type, and the camera
/// cover-and-reveal. A short demo plays by itself so a screenshot shows everything in use.
/// </summary>
public static partial class UiGalleryScene
{
    private static readonly UITheme Theme = UITheme.Default;
    /// <summary>
    /// Three columns of 392 with two gaps of 20 and a margin of 32 on both sides add up to 1280,
    /// and the panels end at 96 + 604 = 700. Changing one width means rebalancing the others.
    /// </summary>
    private const float PanelTop = 96, PanelHeight = 604, PanelWidth = 392, Gap = 20, Margin = 32;

    public static void Build(Scene scene, LaunchOptions options)
    {
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera2D>();
        camera.BackgroundColor = Theme.Backdrop;

        // Systems the widgets look up: the widget manager and a room timer record.
        var systemsRoot = scene.CreateObject("Systems");
        var widgetManager = systemsRoot.CreateChild("Widgets").AddComponent<VexaWidgetManager>();
        var timerSystem = systemsRoot.CreateChild("Timers").AddComponent<TimerSystem>();
        var container = SystemsContainer.For(scene.Runtime);
        // The container belongs to the runtime rather than to this scene, so it can arrive already
        // initialized; it is emptied before this scene's systems go in.
        if (container.Initialized) container.Cleanup();

        var canvas = UIFactory.CreateCanvas(scene, "Gallery Canvas");
        var background = UIFactory.Panel(canvas, "Background", new Color(20, 24, 46), 0);
        background.GradientBottom = new Color(10, 12, 26);
        background.RectTransform.Stretch();
        // The backdrop covers the whole canvas, so it is taken out of pointer hit testing.
        background.RaycastTarget = false;
        BuildHeader(canvas);

        var controls = Column(canvas, "Controls", "Buttons, toggles, text fields, fills", 0);
        BuildControls(controls);
        var nav = Column(canvas, "Navigator", "Three states, every transition type", 1);
        var (navigator, cameraTransition, camStatus) = BuildNavigator(scene, nav);
        var widgets = Column(canvas, "Widgets", "Player grid, radio toggles, timers, notices", 2);
        var (notice, ring, playButton, followers) = BuildWidgets(scene, canvas, widgets, controls);

        // The manager gets its widget list before the container is initialized with it on the next
        // line, and the notice exists only once BuildWidgets has run.
        widgetManager.widgets = new VexaWidget[] { notice };
        SystemsInitializer.Create(systemsRoot, container, new Component?[] { widgetManager, timerSystem });
        // Record views look their system up when enabled, so they start once the container is filled.
        foreach (var f in followers) f.SetActive(true);

        var demo = scene.CreateObject("Demo").AddComponent<GalleryDemo>();
        demo.widgets = widgetManager;
        demo.timers = timerSystem;
        demo.navigator = navigator;
        demo.cameraTransition = cameraTransition;
        demo.cameraStatus = camStatus;
        demo.ring = ring;
        demo.focusTarget = playButton;
    }

    private static void BuildHeader(Canvas canvas)
    {
        var title = UIFactory.Label(canvas, "VexaRush  ·  UI gallery", 34, Theme.Text, TextAlign.Left, TextFont.Bold, "Title");
        title.RectTransform.Anchor(Vector2.Zero, new Vector2(Margin, 24), new Vector2(700, 44));
        var hint = UIFactory.Label(canvas, "Tab to move  ·  Enter to press  ·  Esc to go back", 17, Theme.TextMuted, TextAlign.Right, TextFont.Regular, "Hint");
        // Anchored to the right edge, so the negative x moves the hint inwards by the same margin
        // the title has on the left.
        hint.RectTransform.Anchor(new Vector2(1, 0), new Vector2(-Margin, 34), new Vector2(380, 28));
        var accent = UIFactory.Panel(canvas, "Accent", Theme.Accent, 2);
        accent.RectTransform.Anchor(Vector2.Zero, new Vector2(Margin, 74), new Vector2(72, 4));
    }

    /// <summary>A titled card in one of the three columns; returns its content area.</summary>
    private static UIRect Column(Canvas canvas, string title, string subtitle, int index)
    {
        var panel = UIFactory.Panel(canvas, title + " Panel", Theme.Panel, 20);
        panel.ShadowColor = new Color(0, 0, 0, 110);
        panel.ShadowOffset = new Vector2(0, 8);
        panel.OutlineColor = new Color(255, 255, 255, 14);
        panel.OutlineWidth = 1;
        // Each column starts 412 (width plus gap) after the one before: index 0 at x = 32, 1 at
        // 444, 2 at 856, which ends at 1248.
        panel.RectTransform.Anchor(Vector2.Zero, new Vector2(Margin + index * (PanelWidth + Gap), PanelTop), new Vector2(PanelWidth, PanelHeight));
        var t = UIFactory.Label(panel, title, 24, Theme.Text, TextAlign.Left, TextFont.Bold, "Heading");
        t.RectTransform.Anchor(Vector2.Zero, new Vector2(24, 18), new Vector2(PanelWidth - 48, 30));
        var s = UIFactory.Label(panel, subtitle, 16, Theme.TextMuted, TextAlign.Left, TextFont.Regular, "Subheading");
        s.RectTransform.Anchor(Vector2.Zero, new Vector2(24, 50), new Vector2(PanelWidth - 48, 22));
        var content = UIFactory.Rect(panel, "Content");
        // The top inset of 80 clears the subheading, which ends at 72; what remains is 344 wide
        // and 508 high, the space BuildControls has for its offsets.
        content.Stretch(24, 80, 24, 16);
        return content;
    }

    /// <summary>
    /// Anchored across the parent's top edge, so a width delta of 0 means full parent width and y
    /// counts down from the top. Only the shown text is upper case; the object's name keeps the
    /// given spelling.
    /// </summary>
    private static Label Caption(Component parent, string text, float y)
    {
        var l = UIFactory.Label(parent, text.ToUpperInvariant(), 13, Theme.TextMuted, TextAlign.Left, TextFont.Bold, "Caption " + text);
        l.RectTransform.AnchorMin = new Vector2(0, 0);
        l.RectTransform.AnchorMax = new Vector2(1, 0);
        l.RectTransform.Pivot = new Vector2(0, 0);
        l.RectTransform.AnchoredPosition = new Vector2(0, y);
        l.RectTransform.SizeDelta = new Vector2(0, 18);
        return l;
    }

    private static void BuildControls(UIRect content)
    {
        Caption(content, "Buttons", 0);
        var grid = UIFactory.Rect(content, "Button Grid");
        grid.AnchorMin = Vector2.Zero; grid.AnchorMax = new Vector2(1, 0); grid.Pivot = Vector2.Zero;
        // Six buttons in two columns make three rows: 3 × 44 + 2 × 12 = 156 high, and 2 × 164 + 16
        // = 340 wide, within the content's 344. A seventh button would need a fourth row and push
        // down everything below.
        grid.AnchoredPosition = new Vector2(0, 22); grid.SizeDelta = new Vector2(0, 156);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(164, 44);
        g.Spacing = new Vector2(16, 12);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 2;
        UIFactory.Button(grid, "Play now", ButtonStyle.Primary, Theme);
        UIFactory.Button(grid, "Invite", ButtonStyle.Secondary, Theme);
        UIFactory.Button(grid, "Options", ButtonStyle.Ghost, Theme);
        UIFactory.Button(grid, "Leave room", ButtonStyle.Danger, Theme);
        UIFactory.Button(grid, "Ready", ButtonStyle.Success, Theme);
        UIFactory.Button(grid, "Locked", ButtonStyle.Primary, Theme).Interactable = false;

        Caption(content, "Toggles", 190);
        var row = UIFactory.Rect(content, "Toggle Row");
        row.AnchorMin = Vector2.Zero; row.AnchorMax = new Vector2(1, 0); row.Pivot = Vector2.Zero;
        row.AnchoredPosition = new Vector2(0, 212); row.SizeDelta = new Vector2(0, 32);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        // The row does not control child sizes, so each checkbox sets its own; two of 160 with 12
        // between take 332 of the 344 available.
        foreach (var (option, on) in new[] { ("Music", true), ("Haptics", false) })
            UIFactory.Checkbox(row, option, on, Theme).GetComponent<UIRect>()!.SizeDelta = new Vector2(160, 32);

        Caption(content, "Text fields", 258);
        var name = UIFactory.InputField(content, "Your name", 16, Theme);
        Place(name.GetComponent<UIRect>()!, 280, 44);
        var code = UIFactory.InputField(content, "Room code", 6, Theme);
        code.Validation = CharacterValidation.Alphanumeric;
        code.UpperCase = true;
        // The sample obeys the field's own rules: six characters, letters and digits only, upper
        // case.
        code.Text = "K7Q2XM";
        Place(code.GetComponent<UIRect>()!, 332, 44);

        Caption(content, "Fill and text", 392);
        var bar = UIFactory.ProgressBar(content, 0.1f, Theme.Success, Theme);
        // The returned object is the fill, so its parent is placed to move the whole bar rather
        // than the fill alone.
        Place(bar.RectTransform.ParentRect!, 414, 14);
        // Starts at the bar's initial 0.1 to avoid a jump; each direction takes 2.4 seconds, so a
        // full swing lasts 4.8.
        Tween.Value(0.1f, 1f, 2.4f, v => bar.FillAmount = v).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(bar).Play(content.Runtime);
        var body = UIFactory.Label(content, "Labels wrap inside their rectangle, align left, centre or right, and keep their colour and outline at every window size.", 15, Theme.TextMuted, TextAlign.Left, TextFont.Regular, "Paragraph");
        body.Wrap = true;
        body.VerticalAlign = VerticalAlign.Top;
        // Ends at 500, just inside the content height of 508, so longer text or another row needs
        // space freed above.
        Place(body.RectTransform, 440, 60);
    }

    /// <summary>
    /// Gives a rectangle the parent's full width at a fixed height, with y measured down from the
    /// parent's top; callers choose offsets that do not overlap, such as 280 + 44 = 324 before the
    /// next field at 332.
    /// </summary>
    private static void Place(UIRect r, float y, float height)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(0, y);
        r.SizeDelta = new Vector2(0, height);
    }
}
