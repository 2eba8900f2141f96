using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>The palette and shape of the built-in controls.</summary>
public sealed record UITheme
{
    /// <summary>Behind every screen.</summary>
    public Color Backdrop { get; init; } = new(14, 17, 32);
    /// <summary>Cards and modal bodies.</summary>
    public Color Panel { get; init; } = new(27, 32, 56);
    /// <summary>Panels above panels, and ghost buttons.</summary>
    public Color PanelRaised { get; init; } = new(38, 45, 76);
    /// <summary>Outlines of ghost buttons and fields.</summary>
    public Color Outline { get; init; } = new(62, 72, 112);
    /// <summary>Primary buttons and highlights.</summary>
    public Color Accent { get; init; } = new(255, 122, 69);
    /// <summary>Text on accent-coloured buttons.</summary>
    public Color AccentText { get; init; } = new(255, 255, 255);
    /// <summary>Secondary buttons.</summary>
    public Color Secondary { get; init; } = new(66, 133, 244);
    /// <summary>Success buttons and good news.</summary>
    public Color Success { get; init; } = new(46, 204, 134);
    /// <summary>Danger buttons and errors.</summary>
    public Color Danger { get; init; } = new(235, 72, 96);
    /// <summary>Body text.</summary>
    public Color Text { get; init; } = new(236, 240, 255);
    /// <summary>Hints and secondary text.</summary>
    public Color TextMuted { get; init; } = new(150, 160, 196);
    /// <summary>Drop shadows under raised controls.</summary>
    public Color Shadow { get; init; } = new(0, 0, 0, 90);
    /// <summary>Corner radius of panels in layout pixels.</summary>
    public float Radius { get; init; } = 14f;
    /// <summary>Height of buttons and fields in layout pixels.</summary>
    public float ControlHeight { get; init; } = 52f;
    /// <summary>Font size of button labels in layout pixels.</summary>
    public float FontSize { get; init; } = 22f;

    /// <summary>The game's theme; the factory uses it when given none.</summary>
    public static readonly UITheme Default = new();
}

/// <summary>The look of a button made by <see cref="UIFactory.Button"/>.</summary>
public enum ButtonStyle
{
    /// <summary>The main action: the theme's accent colour.</summary>
    Primary,
    /// <summary>An alternative action: the theme's secondary colour.</summary>
    Secondary,
    /// <summary>A quiet action: a raised panel with an outline and no shadow.</summary>
    Ghost,
    /// <summary>A destructive action (leave, delete): the theme's danger colour.</summary>
    Danger,
    /// <summary>A confirming action: the theme's success colour.</summary>
    Success,
}

/// <summary>
/// Builds the common controls with the theme's look: each call creates a child object under the
/// given parent with its rectangle, graphics and control, and returns the control. Place the
/// result with its <see cref="UIRect"/> (or leave it to a layout group).
/// </summary>
public static class UIFactory
{
    /// <summary>A canvas at the root of a scene.</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        // Once the canvas is on the same object, this rectangle ignores its anchors and size and
        // covers the canvas's design size.
        go.AddComponent<UIRect>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under a parent.</summary>
    public static UIRect Rect(Component parent, string name)
    {
        // A new rectangle is 100 by 100 and centred on its parent until its anchors or size are
        // changed.
        var go = parent.GameObject.CreateChild(name);
        return go.AddComponent<UIRect>();
    }

    /// <summary>A rounded solid panel under <paramref name="parent"/>; a negative radius takes the theme's.</summary>
    public static Image Panel(Component parent, string name, Color color, float radius = -1, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        var r = Rect(parent, name);
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius < 0 ? theme.Radius : radius;
        return img;
    }

    /// <summary>A label under <paramref name="parent"/>, sized roughly to its text; the theme's text colour when none is given.</summary>
    public static Label Label(Component parent, string text, float fontSize = 22, Color? color = null, TextAlign align = TextAlign.Left,
        TextFont font = TextFont.Regular, string name = "Label")
    {
        var r = Rect(parent, name);
        var l = r.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        // No theme is passed in, so controls with a custom theme must hand over their text colour.
        l.Color = color ?? UITheme.Default.Text;
        l.Align = align;
        l.Font = font;
        // The width is estimated from the character count, not measured: 10 characters at size 22
        // give 132 by 30.8, and 3 characters (39.6) are raised to 40.
        r.SizeDelta = new Vector2(Math.Max(40, text.Length * fontSize * 0.6f), fontSize * 1.4f);
        return l;
    }

    /// <summary>A pill-shaped button of <paramref name="style"/>, 220 by the theme's control height, its text shrinking to fit.</summary>
    public static Button Button(Component parent, string text, ButtonStyle style = ButtonStyle.Primary, UITheme? theme = null, string? name = null)
    {
        theme ??= UITheme.Default;
        // Half the height as radius makes the ends semicircular: 26 for a height of 52.
        var bg = Panel(parent, name ?? "Button " + text, StyleColor(style, theme), theme.ControlHeight / 2f, theme);
        bg.RectTransform.SizeDelta = new Vector2(220, theme.ControlHeight);
        if (style == ButtonStyle.Ghost) { bg.OutlineColor = theme.Outline; bg.OutlineWidth = 2; }
        else bg.ShadowColor = theme.Shadow;
        var label = Label(bg, text, theme.FontSize, style == ButtonStyle.Ghost ? theme.Text : theme.AccentText, TextAlign.Center, TextFont.Bold, "Text");
        // Replaces the label's estimated size: a 220-wide button leaves 196 for text.
        label.RectTransform.Stretch(12, 0, 12, 0);
        label.MinFontSize = 12;
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        return button;
    }

    /// <summary>The background colour of a button of <paramref name="style"/> in <paramref name="theme"/>.</summary>
    public static Color StyleColor(ButtonStyle style, UITheme theme) => style switch
    {
        ButtonStyle.Secondary => theme.Secondary,
        ButtonStyle.Ghost => theme.PanelRaised,
        ButtonStyle.Danger => theme.Danger,
        ButtonStyle.Success => theme.Success,
        _ => theme.Accent,
    };

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Checkbox(Component parent, string text, bool isOn = false, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        var root = Rect(parent, "Toggle " + text);
        root.SizeDelta = new Vector2(260, 40);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole row takes the pointer
        var box = Panel(root, "Box", theme.PanelRaised, 8, theme);
        box.OutlineColor = theme.Outline;
        box.OutlineWidth = 2;
        // Pinned to the middle of the left edge, the box spans 0 to 32 across and 4 to 36 down the
        // 40-high row. The label starts at 44, leaving a gap of 12.
        box.RectTransform.Anchor(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var check = Panel(box, "Check", theme.Accent, 6, theme);
        check.RectTransform.Stretch(6, 6, 6, 6);
        check.RaycastTarget = false;
        var label = Label(root, text, theme.FontSize * 0.9f, theme.Text, TextAlign.Left, TextFont.Regular, "Text");
        label.RectTransform.Stretch(44, 0, 0, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // Sets the mark's first appearance directly, to match the state just given without a
        // notification.
        check.Alpha = isOn ? 1 : 0;
        return toggle;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(Component parent, string placeholder, int characterLimit = 0, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        var bg = Panel(parent, "Input " + placeholder, theme.Backdrop, 12, theme);
        bg.OutlineColor = theme.Outline;
        bg.OutlineWidth = 2;
        bg.RectTransform.SizeDelta = new Vector2(320, theme.ControlHeight);
        var area = Rect(bg, "Text Area");
        area.Stretch(16, 6, 16, 6);
        // The mask sits on the inset area, not the background, so text is clipped at the margins
        // while the outline stays outside it.
        area.GameObject.AddComponent<RectMask>();
        var ph = Label(area, placeholder, theme.FontSize, theme.TextMuted, TextAlign.Left, TextFont.Regular, "Placeholder");
        ph.RectTransform.Stretch();
        var text = Label(area, "", theme.FontSize, theme.Text, TextAlign.Left, TextFont.Regular, "Text");
        text.RectTransform.Stretch();
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextLabel = text;
        field.Placeholder = ph;
        field.CharacterLimit = characterLimit;
        field.CaretColor = theme.Accent;
        return field;
    }

    /// <summary>A rounded bar whose fill (the returned image) shows a fraction.</summary>
    public static Image ProgressBar(Component parent, float value, Color? fill = null, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        var track = Panel(parent, "Progress", theme.Backdrop, 9, theme);
        track.RectTransform.SizeDelta = new Vector2(300, 18);
        track.RaycastTarget = false;
        var bar = Panel(track, "Fill", fill ?? theme.Success, 9, theme);
        // The fill spans the whole track; FillAmount, not the rectangle's width, decides how much
        // shows.
        bar.RectTransform.Stretch();
        bar.Kind = ImageKind.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = value;
        bar.RaycastTarget = false;
        // This is the inner image, so to move or resize the whole bar, use the track, its
        // rectangle's ParentRect.
        return bar;
    }
}
