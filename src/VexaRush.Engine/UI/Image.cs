using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>How a filled image grows: from the left or top (the right or bottom with <see cref="Image.FillFromEnd"/>), or clockwise from twelve o'clock.</summary>
public enum FillMethod
{
    /// <summary>Grows across, from the left edge.</summary>
    Horizontal,
    /// <summary>Grows down from the top edge.</summary>
    Vertical,
    /// <summary>Sweeps a full turn clockwise from twelve o'clock.</summary>
    Radial360,
}

/// <summary>Drawn whole, or only up to <see cref="Image.FillAmount"/>.</summary>
public enum ImageKind
{
    /// <summary>Drawn whole.</summary>
    Simple,
    /// <summary>Drawn up to <see cref="Image.FillAmount"/> along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>
/// A rectangle of solid colour (rounded, with an optional outline, vertical gradient and drop
/// shadow) or a sprite, optionally filled only up to <see cref="FillAmount"/>.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    /// <summary>The sprite drawn stretched over the rectangle, tinted by the colour; null draws a solid colour.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in layout pixels for a solid colour (sprites are not rounded).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Colour of the outline; transparent (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness in layout pixels.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Bottom colour of a vertical gradient; alpha 0 for none. Gradients are drawn without rounding.</summary>
    public Color GradientBottom { get; set; } = Color.Clear;
    /// <summary>Colour of a drop shadow behind the image; transparent (the default) draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Offset of the shadow in layout pixels (positive y: below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 4);
    /// <summary>Whether the image is drawn whole or filled up to <see cref="FillAmount"/>.</summary>
    public ImageKind Kind { get; set; } = ImageKind.Simple;
    /// <summary>The direction a filled image grows in.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0..1; only drawn when <see cref="Kind"/> is <see cref="ImageKind.Filled"/>.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Fill from the right (horizontal), the bottom (vertical) or anticlockwise (radial).</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>Keep a sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <inheritdoc/>
    public override void Emit(in UIDrawContext ctx, DrawList list)
    {
        var rect = RectTransform.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = DrawColor(ctx, Color);
        if (color.A == 0 && OutlineColor.A == 0) return;
        float scale = RectTransform.LocalToScreen.ScaleY;
        float radius = Math.Min(CornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2f);
        float fill = Kind == ImageKind.Filled ? Math.Clamp(FillAmount, 0f, 1f) : 1f;
        if (fill <= 0f) return;

        if (Kind == ImageKind.Filled && FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            EmitRadial(rect, color, fill, list);
            return;
        }

        var src = Sprite?.Rect ?? default;
        if (Sprite != null && PreserveAspect)
        {
            float aspect = src.Width / src.Height;
            float w = rect.Width, h = rect.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        if (fill < 1f)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = rect.Width * fill;
                float x = FillFromEnd ? rect.Right - w : rect.X;
                if (Sprite != null) src = src with { X = FillFromEnd ? src.X + src.Width * (1 - fill) : src.X, Width = src.Width * fill };
                rect = rect with { X = x, Width = w };
            }
            else
            {
                float h = rect.Height * fill;
                float y = FillFromEnd ? rect.Bottom - h : rect.Y;
                if (Sprite != null) src = src with { Y = FillFromEnd ? src.Y + src.Height * (1 - fill) : src.Y, Height = src.Height * fill };
                rect = rect with { Y = y, Height = h };
            }
            radius = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2f);
        }

        if (ShadowColor.A > 0)
        {
            var sc = ctx.Alpha >= 0.999f ? ShadowColor : ShadowColor.WithAlpha(ctx.Alpha);
            var so = ShadowOffset * scale;
            list.Rect(new RectF(rect.X + so.X, rect.Y + so.Y, rect.Width, rect.Height), sc, radius);
        }
        if (Sprite != null)
        {
            list.Sprite(Sprite.Texture, src, rect, color);
        }
        else if (GradientBottom.A > 0)
        {
            var bottom = DrawColor(ctx, GradientBottom);
            list.GradientRect(rect, color, bottom);
        }
        else if (color.A > 0)
        {
            list.Rect(rect, color, radius);
        }
        if (OutlineColor.A > 0 && OutlineWidth > 0)
        {
            var oc = ctx.Alpha >= 0.999f ? OutlineColor : OutlineColor.WithAlpha(ctx.Alpha);
            list.RectOutline(rect, oc, OutlineWidth * scale, radius);
        }
        var driver = GetComponentInParent<Selectable>(includeInactive: true);
        if (driver != null && driver.TargetGraphic == this && driver.ShowsFocusRing)
        {
            // A bright ring with a dark halo outside it reads on light and dark backgrounds alike.
            var ring = ctx.Runtime.GetService<UIEventSystem>()?.FocusRingColor ?? Color.White;
            list.RectOutline(rect.Inflate(6 * scale), new Color(10, 12, 24, 200), 2f * scale, radius + 6 * scale);
            list.RectOutline(rect.Inflate(4 * scale), ring, 3f * scale, radius + 4 * scale);
        }
    }

    private void EmitRadial(RectF rect, Color color, float fill, DrawList list)
    {
        // A fan of thin triangles from the centre, clockwise from twelve o'clock.
        var c = rect.Center;
        float rx = rect.Width / 2f, ry = rect.Height / 2f;
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        float total = fill * MathF.PI * 2f;
        float dir = FillFromEnd ? -1f : 1f;
        Vector2 Point(float a) => new(c.X + MathF.Sin(a * dir) * rx, c.Y - MathF.Cos(a * dir) * ry);
        var prev = Point(0);
        for (int i = 1; i <= segments; i++)
        {
            var next = Point(total * i / segments);
            list.Triangle(c, prev, next, color);
            prev = next;
        }
    }

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal() { }
    /// <inheritdoc/>
    public virtual void CalculateLayoutInputVertical() { }
    /// <inheritdoc/>
    public float MinWidth => 0;
    /// <inheritdoc/>
    public float PreferredWidth => Sprite?.Rect.Width ?? 0;
    /// <inheritdoc/>
    public float FlexibleWidth => -1;
    /// <inheritdoc/>
    public float MinHeight => 0;
    /// <inheritdoc/>
    public float PreferredHeight => Sprite?.Rect.Height ?? 0;
    /// <inheritdoc/>
    public float FlexibleHeight => -1;
    /// <inheritdoc/>
    public int LayoutPriority => 0;
}
