using System.Numerics;

namespace VexaRush.Engine;

public enum DrawKind : byte
{
    Sprite,
    Rect,
    RectOutline,
    GradientRect,
    Circle,
    CircleOutline,
    Line,
    Triangle,
    Text,
    ClipBegin,
    ClipEnd,
}

public enum TextFont : byte { Regular, Bold }

/// <summary>
/// One drawing instruction in design pixels (origin top-left, y down). The window backend
/// scales design pixels to the window; nothing here knows about the backend.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    /// <summary>Source region in texture pixels (Sprite).</summary>
    public RectF Source;
    /// <summary>Destination: a rect (Sprite, Rect, GradientRect, ClipBegin), or circle centre in X/Y and radius in Width, or text origin.</summary>
    public RectF Dest;
    /// <summary>Rotation origin within Dest, in design pixels (Sprite, Rect).</summary>
    public Vector2 Origin;
    public float Rotation;
    public Color Color;
    /// <summary>Second colour: bottom of a gradient, outline of text.</summary>
    public Color Color2;
    /// <summary>Corner radius (Rect), line thickness (Line, outlines), font size (Text).</summary>
    public float Size;
    /// <summary>Line end points or triangle corners.</summary>
    public Vector2 P1, P2, P3;
    public string? Text;
    public TextFont Font;
    public bool FlipX, FlipY;
}

/// <summary>The frame's drawing instructions, reused from frame to frame without allocation.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[1024];
    private int count;

    public int Count => count;
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, count);
    public ref DrawCommand this[int i] => ref items[i];

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        return ref c;
    }

    public void Sprite(Texture texture, RectF source, RectF dest, Color tint, float rotation = 0, Vector2 origin = default, bool flipX = false, bool flipY = false)
    {
        ref var c = ref Add(DrawKind.Sprite);
        c.Texture = texture; c.Source = source; c.Dest = dest; c.Color = tint; c.Rotation = rotation; c.Origin = origin; c.FlipX = flipX; c.FlipY = flipY;
    }

    public void Rect(RectF dest, Color color, float cornerRadius = 0, float rotation = 0, Vector2 origin = default)
    {
        ref var c = ref Add(DrawKind.Rect);
        c.Dest = dest; c.Color = color; c.Size = cornerRadius; c.Rotation = rotation; c.Origin = origin;
    }

    public void RectOutline(RectF dest, Color color, float thickness, float cornerRadius = 0)
    {
        ref var c = ref Add(DrawKind.RectOutline);
        c.Dest = dest; c.Color = color; c.Size = thickness; c.Origin = new Vector2(cornerRadius, 0);
    }

    public void GradientRect(RectF dest, Color top, Color bottom)
    {
        ref var c = ref Add(DrawKind.GradientRect);
        c.Dest = dest; c.Color = top; c.Color2 = bottom;
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        ref var c = ref Add(DrawKind.Circle);
        c.Dest = new RectF(center.X, center.Y, radius, radius); c.Color = color;
    }

    public void CircleOutline(Vector2 center, float radius, Color color, float thickness)
    {
        ref var c = ref Add(DrawKind.CircleOutline);
        c.Dest = new RectF(center.X, center.Y, radius, radius); c.Color = color; c.Size = thickness;
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        ref var c = ref Add(DrawKind.Line);
        c.P1 = a; c.P2 = b; c.Size = thickness; c.Color = color;
    }

    /// <summary>A filled triangle; corners in any winding.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c3, Color color)
    {
        ref var c = ref Add(DrawKind.Triangle);
        c.P1 = a; c.P2 = b; c.P3 = c3; c.Color = color;
    }

    /// <summary>Text whose top-left corner is at <paramref name="position"/>; an outline colour with alpha 0 draws none.</summary>
    public void Text(string text, Vector2 position, float fontSize, Color color, TextFont font = TextFont.Regular, Color outline = default, float rotation = 0)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text; c.Dest = new RectF(position.X, position.Y, 0, 0); c.Size = fontSize; c.Color = color; c.Font = font; c.Color2 = outline; c.Rotation = rotation;
    }

    public void ClipBegin(RectF rect)
    {
        ref var c = ref Add(DrawKind.ClipBegin);
        c.Dest = rect;
    }

    public void ClipEnd() => Add(DrawKind.ClipEnd);
}

/// <summary>Measures text for layout, in design pixels.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize, TextFont font = TextFont.Regular);
}

/// <summary>Headless text metrics: a fixed average advance, close to a sans-serif font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, TextFont font = TextFont.Regular)
    {
        float advance = font == TextFont.Bold ? 0.62f : 0.56f;
        int longest = 0, lines = 1, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            current++;
            longest = Math.Max(longest, current);
        }
        return new Vector2(longest * fontSize * advance, lines * fontSize * 1.2f);
    }
}
