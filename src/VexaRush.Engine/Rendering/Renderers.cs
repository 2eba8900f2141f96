using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Maps world units to design pixels for the frame being drawn.</summary>
public readonly struct RenderContext
{
    /// <summary>Makes a mapping that shows <paramref name="cameraCenter"/> at the middle of a design area of <paramref name="designSize"/> pixels.</summary>
    public RenderContext(Vector2 cameraCenter, float pixelsPerUnit, Vector2 designSize, Runtime runtime)
    {
        CameraCenter = cameraCenter;
        PixelsPerUnit = pixelsPerUnit;
        DesignSize = designSize;
        Runtime = runtime;
    }

    /// <summary>The world point at the middle of the design area.</summary>
    public Vector2 CameraCenter { get; }
    /// <summary>Design pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>The design area in pixels.</summary>
    public Vector2 DesignSize { get; }
    /// <summary>The device being drawn, for its text metrics and screen.</summary>
    public Runtime Runtime { get; }

    /// <summary>Maps a world point (y up) to design pixels (y down).</summary>
    public Vector2 WorldToDesign(Vector2 world) =>
        new((world.X - CameraCenter.X) * PixelsPerUnit + DesignSize.X / 2f, DesignSize.Y / 2f - (world.Y - CameraCenter.Y) * PixelsPerUnit);

    /// <summary>Maps design pixels (y down) to a world point (y up); the inverse of <see cref="WorldToDesign"/>.</summary>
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
    /// <summary>The first sort key: higher layers draw on top.</summary>
    public int SortingLayer { get; set; }
    /// <summary>The second sort key within a layer: higher orders draw on top; ties draw in tree order.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Tint or fill colour; a fully transparent colour draws nothing.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Adds this renderer's drawing for the frame.</summary>
    public abstract void Emit(in RenderContext ctx, DrawList list);
}

/// <summary>How a <see cref="SpriteRenderer"/> fills its size.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite once, at its own world size times the object's scale.</summary>
    Simple,
    /// <summary>The sprite repeated along <see cref="SpriteRenderer.Size"/>, the last copy cut.</summary>
    Tiled,
}

/// <summary>Draws a <see cref="Sprite"/> at the object's position, scale and rotation.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Mirrors the sprite left to right (a negative X scale does too; both cancel).</summary>
    public bool FlipX { get; set; }
    /// <summary>Mirrors the sprite top to bottom (a negative Y scale does too; both cancel).</summary>
    public bool FlipY { get; set; }
    /// <summary>Whether the sprite is drawn once or tiled along <see cref="Size"/>.</summary>
    public SpriteDrawMode DrawMode { get; set; }
    /// <summary>World size of a tiled sprite; the sprite repeats along it from the pivot's corner.</summary>
    public Vector2 Size { get; set; }

    /// <inheritdoc/>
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

/// <summary>What a <see cref="ShapeRenderer"/> draws.</summary>
public enum ShapeKind
{
    /// <summary>A rectangle, optionally rounded and rotated.</summary>
    Rect,
    /// <summary>A circle of the smaller side's diameter.</summary>
    Circle,
    /// <summary>Drawn as <see cref="Circle"/> for now: a circle of the smaller side's diameter.</summary>
    Ellipse,
    /// <summary>A triangle pointing up, its base along the bottom of the size.</summary>
    Triangle,
}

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

/// <summary>Where a line of text sits horizontally on its anchor point.</summary>
public enum TextAlign
{
    /// <summary>The text starts at the anchor.</summary>
    Left,
    /// <summary>The text is centred on the anchor.</summary>
    Center,
    /// <summary>The text ends at the anchor.</summary>
    Right,
}

/// <summary>Text placed in the world (name tags), sized in world units.</summary>
public sealed class TextRenderer : Renderer
{
    /// <summary>The text drawn; empty draws nothing.</summary>
    public string Text { get; set; } = "";
    /// <summary>Height of the font in world units, before the object's Y scale.</summary>
    public float FontSize { get; set; } = 0.5f;
    /// <summary>How the text sits on the object's position; it is centred vertically.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>The font weight.</summary>
    public TextFont Font { get; set; } = TextFont.Bold;
    /// <summary>Colour of an outline around the letters; transparent (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <inheritdoc/>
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
    /// <summary>Draw order among screen-space drawers: lower draws first, below higher.</summary>
    int ScreenOrder { get; }
    /// <summary>Adds this drawer's commands for the frame, in design pixels; reads the scene and never changes it.</summary>
    void EmitScreen(Runtime runtime, DrawList list);
}
