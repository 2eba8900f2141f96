using System.Numerics;

namespace VexaRush.Engine;

/// <summary>
/// One drawing instruction in design pixels (origin top-left, y down). The window backend
/// scales design pixels to the window; nothing here knows about the backend.
/// </summary>
public struct DrawCommand
{
    /// <summary>What to draw; says which other fields count.</summary>
    public DrawKind Kind;
    /// <summary>The texture of a <see cref="DrawKind.Sprite"/>; null otherwise.</summary>
    public Texture? Texture;
    /// <summary>Source region in texture pixels (Sprite).</summary>
    public RectF Source;
    /// <summary>Destination: a rect (Sprite, Rect, GradientRect, ClipBegin), or circle centre in X/Y and radius in Width, or text origin.</summary>
    public RectF Dest;
    /// <summary>Rotation origin within Dest, in design pixels (Sprite, Rect).</summary>
    public Vector2 Origin;
    /// <summary>Clockwise degrees about <see cref="Origin"/> (Sprite, Rect, Text).</summary>
    public float Rotation;
    /// <summary>The fill, tint or text colour.</summary>
    public Color Color;
    /// <summary>Second colour: bottom of a gradient, outline of text.</summary>
    public Color Color2;
    /// <summary>Corner radius (Rect), line thickness (Line, outlines), font size (Text).</summary>
    public float Size;
    /// <summary>Line end points or triangle corners.</summary>
    public Vector2 P1, P2, P3;
    /// <summary>The text of a <see cref="DrawKind.Text"/>; may hold line breaks.</summary>
    public string? Text;
    /// <summary>The weight of a <see cref="DrawKind.Text"/>.</summary>
    public TextFont Font;
    /// <summary>Mirror a sprite horizontally (FlipX) or vertically (FlipY).</summary>
    public bool FlipX, FlipY;
}
