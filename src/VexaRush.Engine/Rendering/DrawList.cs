using System.Numerics;

namespace VexaRush.Engine;

/// <summary>The frame's drawing instructions, reused from frame to frame without allocation.</summary>
public sealed class DrawList
{
    // Empty until the first command: every device's renderer holds a list, and one that never draws (a headless
    // device) should not hold 100 KB of commands. A drawing list grows by doubling and keeps its storage.
    private DrawCommand[] items = Array.Empty<DrawCommand>();
    private int count;

    /// <summary>Commands added since the last <see cref="Clear"/>.</summary>
    public int Count => count;
    /// <summary>The commands in drawing order (later ones on top); valid until the next add or clear.</summary>
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, count);
    /// <summary>The command at <paramref name="i"/>, by reference, so a caller may adjust it in place.</summary>
    public ref DrawCommand this[int i] => ref items[i];

    /// <summary>Empties the list for the next frame, keeping its storage.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>Appends a blank command of <paramref name="kind"/> (colour white) and returns it by reference to fill in.</summary>
    public ref DrawCommand Add(DrawKind kind)
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(64, items.Length * 2));
        ref var c = ref items[count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        return ref c;
    }

    /// <summary>Draws <paramref name="source"/> (texture pixels) into <paramref name="dest"/> (design pixels), tinted, rotated clockwise by degrees about <paramref name="origin"/>.</summary>
    public void Sprite(Texture texture, RectF source, RectF dest, Color tint, float rotation = 0, Vector2 origin = default, bool flipX = false, bool flipY = false)
    {
        ref var c = ref Add(DrawKind.Sprite);
        c.Texture = texture; c.Source = source; c.Dest = dest; c.Color = tint; c.Rotation = rotation; c.Origin = origin; c.FlipX = flipX; c.FlipY = flipY;
    }

    /// <summary>A filled rect in design pixels, rounded by <paramref name="cornerRadius"/>, rotated clockwise by degrees about <paramref name="origin"/>.</summary>
    public void Rect(RectF dest, Color color, float cornerRadius = 0, float rotation = 0, Vector2 origin = default)
    {
        ref var c = ref Add(DrawKind.Rect);
        c.Dest = dest; c.Color = color; c.Size = cornerRadius; c.Rotation = rotation; c.Origin = origin;
    }

    /// <summary>The outline of a rect, <paramref name="thickness"/> design pixels wide, drawn inside its edges.</summary>
    public void RectOutline(RectF dest, Color color, float thickness, float cornerRadius = 0)
    {
        ref var c = ref Add(DrawKind.RectOutline);
        c.Dest = dest; c.Color = color; c.Size = thickness; c.Origin = new Vector2(cornerRadius, 0);
    }

    /// <summary>A rect filled with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void GradientRect(RectF dest, Color top, Color bottom)
    {
        ref var c = ref Add(DrawKind.GradientRect);
        c.Dest = dest; c.Color = top; c.Color2 = bottom;
    }

    /// <summary>A filled circle; centre and radius in design pixels.</summary>
    public void Circle(Vector2 center, float radius, Color color)
    {
        ref var c = ref Add(DrawKind.Circle);
        c.Dest = new RectF(center.X, center.Y, radius, radius); c.Color = color;
    }

    /// <summary>The outline of a circle, <paramref name="thickness"/> design pixels wide.</summary>
    public void CircleOutline(Vector2 center, float radius, Color color, float thickness)
    {
        ref var c = ref Add(DrawKind.CircleOutline);
        c.Dest = new RectF(center.X, center.Y, radius, radius); c.Color = color; c.Size = thickness;
    }

    /// <summary>A straight line from <paramref name="a"/> to <paramref name="b"/>, <paramref name="thickness"/> design pixels wide.</summary>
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

    /// <summary>Clips later commands to <paramref name="rect"/> until <see cref="ClipEnd"/>.</summary>
    public void ClipBegin(RectF rect)
    {
        ref var c = ref Add(DrawKind.ClipBegin);
        c.Dest = rect;
    }

    /// <summary>Ends the clip started by <see cref="ClipBegin"/>.</summary>
    public void ClipEnd() => Add(DrawKind.ClipEnd);
}
