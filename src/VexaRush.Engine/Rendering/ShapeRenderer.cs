using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Draws a filled shape (with an optional outline) of a world size centred on its pivot.</summary>
public sealed class ShapeRenderer : Renderer
{
    /// <summary>What is drawn.</summary>
    public ShapeKind Shape { get; set; }
    /// <summary>World size before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>0..1 from the bottom-left of the shape.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Corner radius in world units (rectangles).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Colour of the outline; transparent (the default) draws none. Triangles have no outline.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness in world units, outside the shape.</summary>
    public float OutlineWidth { get; set; }

    /// <inheritdoc/>
    public override void Emit(in RenderContext ctx, DrawList list)
    {
        var pos = Transform.Position;
        var scale = Transform.LossyScale;
        float ppu = ctx.PixelsPerUnit;
        float w = Size.X * MathF.Abs(scale.X) * ppu, h = Size.Y * MathF.Abs(scale.Y) * ppu;
        var p = ctx.WorldToDesign(new Vector2(pos.X, pos.Y));
        var origin = new Vector2(Pivot.X * w, (1 - Pivot.Y) * h);
        float outline = OutlineWidth * ppu;
        switch (Shape)
        {
            case ShapeKind.Circle:
            case ShapeKind.Ellipse:
            {
                var c = new Vector2(p.X - origin.X + w / 2, p.Y - origin.Y + h / 2);
                float r = Math.Min(w, h) / 2;
                if (OutlineColor.A > 0 && outline > 0) list.Circle(c, r + outline, OutlineColor);
                list.Circle(c, r, Color);
                break;
            }
            case ShapeKind.Triangle:
            {
                var a = new Vector2(p.X - origin.X, p.Y - origin.Y + h);
                var b = new Vector2(p.X - origin.X + w, p.Y - origin.Y + h);
                var top = new Vector2(p.X - origin.X + w / 2, p.Y - origin.Y);
                list.Triangle(a, b, top, Color);
                break;
            }
            case ShapeKind.TriangleDown:
            {
                var a = new Vector2(p.X - origin.X, p.Y - origin.Y);
                var b = new Vector2(p.X - origin.X + w, p.Y - origin.Y);
                var tip = new Vector2(p.X - origin.X + w / 2, p.Y - origin.Y + h);
                list.Triangle(a, b, tip, Color);
                break;
            }
            default:
            {
                float rot = -Transform.Rotation;
                if (OutlineColor.A > 0 && outline > 0)
                    list.Rect(new RectF(p.X, p.Y, w + 2 * outline, h + 2 * outline), OutlineColor, CornerRadius * ppu + outline, rot, origin + new Vector2(outline, outline));
                list.Rect(new RectF(p.X, p.Y, w, h), Color, CornerRadius * ppu, rot, origin);
                break;
            }
        }
    }
}
