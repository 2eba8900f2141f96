using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>Where a label's lines sit vertically in its rectangle.</summary>
public enum VerticalAlign
{
    /// <summary>Against the top edge.</summary>
    Top,
    /// <summary>Centred.</summary>
    Middle,
    /// <summary>Against the bottom edge.</summary>
    Bottom,
}

/// <summary>
/// Text inside its rectangle: horizontal and vertical alignment, optional word wrapping, colour,
/// outline and shrink-to-fit. Measured with the device's <see cref="Runtime.TextMeasurer"/>,
/// which the window backend sets to the real font's metrics.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string text = "";
    private (string text, float width, float size, TextFont font, bool wrap, ITextMeasurer? m) cacheKey;
    private List<string> cachedLines = new();
    private float preferredWidth, preferredHeight;

    /// <summary>Makes a label that the pointer passes through (text is no raycast target).</summary>
    public Label() => RaycastTarget = false;

    /// <summary>The text shown; null sets empty. With <see cref="RichText"/>, mark-up included.</summary>
    public string Text { get => text; set => text = value ?? ""; }
    /// <summary>Reads <see cref="Text"/> as <see cref="UI.RichText"/> mark-up: colour spans and entities.</summary>
    public bool RichText { get; set; }

    private (string markup, string plain, Color?[] colors)? parsed;

    /// <summary>The characters shown: the text itself, or with <see cref="RichText"/> the text without its mark-up.</summary>
    public string ShownText
    {
        get
        {
            if (!RichText) return text;
            if (parsed is not { } p || !ReferenceEquals(p.markup, text))
            {
                var (plain, colors) = UI.RichText.Parse(text);
                parsed = p = (text, plain, colors);
            }
            return p.plain;
        }
    }
    /// <summary>Font size in layout pixels; see <see cref="MinFontSize"/> for shrink-to-fit.</summary>
    public float FontSize { get; set; } = 20f;
    /// <summary>The font weight.</summary>
    public TextFont Font { get; set; } = TextFont.Regular;
    /// <summary>Horizontal alignment of each line in the rectangle.</summary>
    public TextAlign Align { get; set; } = TextAlign.Left;
    /// <summary>Vertical alignment of the lines in the rectangle.</summary>
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    /// <summary>Break lines at spaces (and inside words longer than a line) to fit the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;
    /// <summary>Colour of an outline around the letters; transparent (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>When above zero, the font shrinks (down to this size) until the text fits the rectangle.</summary>
    public float MinFontSize { get; set; }
    /// <summary>A line still wider than the rectangle (after any shrink to <see cref="MinFontSize"/>) is cut and ends in "…".</summary>
    public bool Ellipsis { get; set; }
    /// <summary>Horizontal scroll of left-aligned text in layout pixels (text fields keep the caret in view).</summary>
    public float ScrollX { get; set; }

    private ITextMeasurer Measurer => GameObject.Runtime?.TextMeasurer ?? Fallback;
    private static readonly ITextMeasurer Fallback = new ApproximateTextMeasurer();

    /// <summary>The font size actually used for the current rectangle (after shrink-to-fit).</summary>
    public float EffectiveFontSize(Vector2 size)
    {
        float fs = FontSize;
        if (MinFontSize <= 0 || MinFontSize >= FontSize) return fs;
        while (fs > MinFontSize)
        {
            var lines = Lines(size.X, fs);
            float h = lines.Count * fs * LineSpacing;
            float w = 0;
            foreach (var l in lines) w = Math.Max(w, Measurer.Measure(l, fs, Font).X);
            if (h <= size.Y + 0.5f && w <= size.X + 0.5f) break;
            fs = Math.Max(MinFontSize, fs - 1f);
        }
        return fs;
    }

    /// <summary>The lines the text breaks into for a given width and font size.</summary>
    public IReadOnlyList<string> Lines(float width, float fontSize)
    {
        var shown = ShownText;
        var key = (shown, width, fontSize, Font, Wrap, (ITextMeasurer?)Measurer);
        if (key == cacheKey) return cachedLines;
        cacheKey = key;
        cachedLines = TextWrap.Break(shown, width, fontSize, Font, Wrap, Measurer);
        return cachedLines;
    }

    /// <inheritdoc/>
    public override void Emit(in UIDrawContext ctx, DrawList list)
    {
        if (ShownText.Length == 0) return;
        var color = DrawColor(ctx, Color);
        if (color.A == 0) return;
        var rt = RectTransform;
        var layout = rt.Rect;
        var m = rt.LocalToScreen;
        float fs = EffectiveFontSize(new Vector2(layout.Width, layout.Height));
        var lines = Lines(layout.Width, fs);
        float lineH = fs * LineSpacing;
        float blockH = lines.Count * lineH;
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => layout.Height - blockH,
            _ => (layout.Height - blockH) / 2f,
        };
        var outline = OutlineColor.A == 0 ? Color.Clear : ctx.Alpha >= 0.999f ? OutlineColor : OutlineColor.WithAlpha(ctx.Alpha);
        // The measured box of one line is taller than the glyphs; centre the glyph box in the line.
        float glyphPad = (lineH - Measurer.Measure("Ag", fs, Font).Y) / 2f;
        var colors = RichText ? parsed?.colors : null;
        string shown = ShownText;
        int cursor = 0;
        foreach (var whole in lines)
        {
            var line = Ellipsis ? Fit(whole, layout.Width, fs) : whole;
            if (line.Length > 0)
            {
                float w = Measurer.Measure(line, fs, Font).X;
                float x = Align switch { TextAlign.Center => (layout.Width - w) / 2f, TextAlign.Right => layout.Width - w, _ => 0 } - ScrollX;
                int start = colors == null ? -1 : shown.IndexOf(line, cursor, StringComparison.Ordinal);
                if (start < 0)
                {
                    list.Text(line, m.Apply(new Vector2(x, y + glyphPad)), fs * m.ScaleY, color, Font, outline);
                }
                else
                {
                    EmitSpans(list, line, start, colors!, x, y + glyphPad, fs, m, ctx, color, outline);
                    cursor = start + line.Length;
                }
            }
            y += lineH;
        }
    }

    /// <summary>The line as drawn at <paramref name="fontSize"/> in <paramref name="width"/>: whole when it fits,
    /// else as many characters as fit before "…".</summary>
    public string Fit(string line, float width, float fontSize)
    {
        if (Measurer.Measure(line, fontSize, Font).X <= width + 0.5f) return line;
        int keep = line.Length;
        while (keep > 0 && Measurer.Measure(line[..keep].TrimEnd() + "…", fontSize, Font).X > width + 0.5f) keep--;
        // A surrogate pair is never split: half of one draws as a box.
        if (keep > 0 && char.IsHighSurrogate(line[keep - 1])) keep--;
        return keep == 0 ? "…" : line[..keep].TrimEnd() + "…";
    }

    // One draw per run of characters of one colour, each placed after the width of what precedes it on the line.
    private void EmitSpans(DrawList list, string line, int start, Color?[] colors, float x, float y, float fs,
        in UIMatrix m, in UIDrawContext ctx, Color baseColor, Color outline)
    {
        int i = 0;
        while (i < line.Length)
        {
            var c = colors[start + i];
            int j = i + 1;
            while (j < line.Length && colors[start + j] == c) j++;
            float offset = i == 0 ? 0 : Measurer.Measure(line[..i], fs, Font).X;
            var spanColor = c is { } own ? DrawColor(ctx, own) : baseColor;
            list.Text(line[i..j], m.Apply(new Vector2(x + offset, y)), fs * m.ScaleY, spanColor, Font, outline);
            i = j;
        }
    }

    // The layout pass asks twice a frame; measuring (and breaking lines) again is only needed
    // when something the result depends on changed.
    private (string text, float size, TextFont font, ITextMeasurer m)? widthKey;
    private (string text, float width, float size, TextFont font, bool wrap, float spacing, ITextMeasurer m)? heightKey;

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal()
    {
        var measurer = Measurer;
        var shown = ShownText;
        var key = (shown, FontSize, Font, measurer);
        if (widthKey == key) return;
        float w = 0;
        foreach (var line in shown.Split('\n')) w = Math.Max(w, measurer.Measure(line, FontSize, Font).X);
        preferredWidth = MathF.Ceiling(w);
        widthKey = key;
    }

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical()
    {
        var measurer = Measurer;
        float width = Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
        var shown = ShownText;
        var key = (shown, width, FontSize, Font, Wrap, LineSpacing, measurer);
        if (heightKey == key) return;
        var lines = TextWrap.Break(shown, width, FontSize, Font, Wrap, measurer);
        preferredHeight = MathF.Ceiling(Math.Max(1, lines.Count) * FontSize * LineSpacing);
        heightKey = key;
    }

    /// <inheritdoc/>
    public float MinWidth => 0;
    /// <inheritdoc/>
    public float PreferredWidth => preferredWidth;
    /// <inheritdoc/>
    public float FlexibleWidth => -1;
    /// <inheritdoc/>
    public float MinHeight => 0;
    /// <inheritdoc/>
    public float PreferredHeight => preferredHeight;
    /// <inheritdoc/>
    public float FlexibleHeight => -1;
    /// <inheritdoc/>
    public int LayoutPriority => 0;
}

/// <summary>Line breaking for labels and text fields.</summary>
public static class TextWrap
{
    /// <summary>Splits text at newlines and, when wrapping, at spaces so that each line fits the width.</summary>
    public static List<string> Break(string text, float width, float fontSize, TextFont font, bool wrap, ITextMeasurer measurer)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || float.IsInfinity(width) || measurer.Measure(paragraph, fontSize, font).X <= width)
            {
                result.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.Measure(candidate, fontSize, font).X <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) result.Add(line);
                line = word;
                // A word longer than a whole line is cut where it stops fitting.
                while (line.Length > 1 && measurer.Measure(line, fontSize, font).X > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && measurer.Measure(line[..cut], fontSize, font).X > width) cut--;
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            result.Add(line);
        }
        return result;
    }
}
