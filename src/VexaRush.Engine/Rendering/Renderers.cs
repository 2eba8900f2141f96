using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Maps world units to design pixels for the frame being drawn.</summary>
public readonly struct RenderContext
{
    public RenderContext(Vector2 cameraCenter, float pixelsPerUnit, Vector2 designSize, Runtime runtime)
    {
        CameraCenter = cameraCenter;
        PixelsPerUnit = pixelsPerUnit;
        DesignSize = designSize;
        Runtime = runtime;
    }

    public Vector2 CameraCenter { get; }
    /// <summary>Design pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    public Vector2 DesignSize { get; }
    public Runtime Runtime { get; }

    public Vector2 WorldToDesign(Vector2 world) =>
        new((world.X - CameraCenter.X) * PixelsPerUnit + DesignSize.X / 2f, DesignSize.Y / 2f - (world.Y - CameraCenter.Y) * PixelsPerUnit);

    public Vector2 DesignToWorld(Vector2 design) =>
        new((design.X - DesignSize.X / 2f) / PixelsPerUnit + CameraCenter.X, (DesignSize.Y / 2f - design.Y) / PixelsPerUnit + CameraCenter.Y);

    /// <summary>The visible world rectangle: min corner and max corner.</summary>
    public (Vector2 min, Vector2 max) VisibleWorld()
    {
        var half = DesignSize / (2f * PixelsPerUnit);
        return (CameraCenter - half, CameraCenter + half);
    }
}

/// <summary>Something in the world that draws itself. Sorted by layer, then order, then tree order.</summary>
public abstract class Renderer : Component
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Adds this renderer's drawing for the frame.</summary>
    public abstract void Emit(in RenderContext ctx, DrawList list);
}

public enum SpriteDrawMode { Simple, Tiled }

/// <summary>Draws a <see cref="Sprite"/> at the object's position, scale and rotation.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }
    /// <summary>World size of a tiled sprite; the sprite repeats along it from the pivot's corner.</summary>
    public Vector2 Size { get; set; }

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A == 0) return;
        var pos = Transform.Position;
        var scale = Transform.LossyScale;
        float ppu = ctx.PixelsPerUnit;
        var world = DrawMode == SpriteDrawMode.Tiled && Size != Vector2.Zero ? Size : sprite.WorldSize;
        float w = world.X * MathF.Abs(scale.X) * ppu, h = world.Y * MathF.Abs(scale.Y) * ppu;
        var p = ctx.WorldToDesign(new Vector2(pos.X, pos.Y));
        bool flipX = FlipX ^ scale.X < 0, flipY = FlipY ^ scale.Y < 0;
        float px = flipX ? 1 - sprite.Pivot.X : sprite.Pivot.X;
        float py = flipY ? 1 - sprite.Pivot.Y : sprite.Pivot.Y;
        var origin = new Vector2(px * w, (1 - py) * h);
        float rotation = -Transform.Rotation;
        if (DrawMode != SpriteDrawMode.Tiled || Size == Vector2.Zero)
        {
            list.Sprite(sprite.Texture, sprite.Rect, new RectF(p.X, p.Y, w, h), Color, rotation, origin, flipX, flipY);
            return;
        }
        // Tiled: whole tiles along the length, the last one cut, laid from the left edge.
        float tileW = sprite.WorldSize.X * MathF.Abs(scale.X) * ppu;
        float left = p.X - origin.X, top = p.Y - origin.Y;
        for (float x = 0; x < w - 0.01f; x += tileW)
        {
            float segW = Math.Min(tileW, w - x);
            float frac = segW / tileW;
            var src = sprite.Rect with { Width = sprite.Rect.Width * frac };
            list.Sprite(sprite.Texture, src, new RectF(left + x, top, segW, h), Color, 0, Vector2.Zero, flipX, flipY);
        }
    }
}

public enum ShapeKind { Rect, Circle, Ellipse, Triangle }

/// <summary>Draws a filled shape (with an optional outline) of a world size centred on its pivot.</summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>0..1 from the bottom-left of the shape.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Corner radius in world units (rectangles).</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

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

public enum TextAlign { Left, Center, Right }

/// <summary>Text placed in the world (name tags), sized in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 0.5f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextFont Font { get; set; } = TextFont.Bold;
    public Color OutlineColor { get; set; } = Color.Clear;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        if (string.IsNullOrEmpty(Text) || Color.A == 0) return;
        float px = FontSize * ctx.PixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);
        var size = ctx.Runtime.TextMeasurer.Measure(Text, px, Font);
        var p = ctx.WorldToDesign(new Vector2(Transform.Position.X, Transform.Position.Y));
        float x = Align switch { TextAlign.Center => p.X - size.X / 2, TextAlign.Right => p.X - size.X, _ => p.X };
        list.Text(Text, new Vector2(x, p.Y - size.Y / 2), px, Color, Font, OutlineColor);
    }
}

/// <summary>Draws on top of the world in design pixels (the UI layer, overlays). Lower order first.</summary>
public interface IScreenSpaceDrawer
{
    int ScreenOrder { get; }
    void EmitScreen(Runtime runtime, DrawList list);
}
