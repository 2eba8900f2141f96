using System.Numerics;

namespace VexaRush.Engine;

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
