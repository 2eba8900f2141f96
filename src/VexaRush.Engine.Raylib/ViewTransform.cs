using System.Numerics;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Maps design pixels to window pixels for one frame: a uniform scale that fits the design
/// resolution inside the window, centred, with bars on the sides that do not fit.
/// </summary>
public readonly struct ViewTransform
{
    public ViewTransform(float scale, Vector2 offset, Vector2 designSize)
    {
        Scale = scale;
        Offset = offset;
        DesignSize = designSize;
    }

    /// <summary>Window pixels per design pixel.</summary>
    public float Scale { get; }
    /// <summary>Window position of the design area's top-left corner.</summary>
    public Vector2 Offset { get; }
    public Vector2 DesignSize { get; }

    /// <summary>The letterboxed fit of the screen's design resolution to its window.</summary>
    public static ViewTransform FromScreen(ScreenInfo screen) => new(screen.Scale, screen.Offset, screen.DesignSize);

    public Vector2 ToWindow(Vector2 design) => Offset + design * Scale;

    public RectF ToWindow(RectF design) =>
        new(Offset.X + design.X * Scale, Offset.Y + design.Y * Scale, design.Width * Scale, design.Height * Scale);

    /// <summary>The design area in window pixels; everything outside it is letterbox.</summary>
    public RectF Viewport => ToWindow(new RectF(0, 0, DesignSize.X, DesignSize.Y));

    /// <summary>
    /// The scissor for a clip rectangle in window pixels: whole pixels, rounded inwards so that
    /// a clip never reaches past the rectangle it was cut from.
    /// </summary>
    public static (int x, int y, int width, int height) Scissor(RectF r)
    {
        int x0 = (int)MathF.Ceiling(r.X - 0.001f), y0 = (int)MathF.Ceiling(r.Y - 0.001f);
        int x1 = (int)MathF.Floor(r.Right + 0.001f), y1 = (int)MathF.Floor(r.Bottom + 0.001f);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
