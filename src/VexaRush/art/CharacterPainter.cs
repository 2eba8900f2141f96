using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// The surface one character frame is drawn on, in two layers: the suit, drawn in grey levels that a colour ramp
/// later turns into a palette's colours, and the fixed details (eyes, visor, shoes) drawn in their own colours on
/// top. Shapes have soft (anti-aliased) edges. Coordinates are figure units: x to the right (the way the figure
/// runs), y up, the origin on the ground under the figure's middle.
/// </summary>
public sealed class CharacterPainter
{
    private readonly float[] level;
    private readonly float[] bodyAlpha;
    // Premultiplied.
    private readonly float[] detail;
    private readonly float scale;
    private readonly Vector2 origin;

    /// <param name="size">Width and height in pixels.</param>
    /// <param name="scale">Pixels per figure unit.</param>
    /// <param name="origin">Pixel position (from the top-left) of the figure origin.</param>
    public CharacterPainter(int size, float scale, Vector2 origin)
    {
        Size = size;
        this.scale = scale;
        this.origin = origin;
        level = new float[size * size];
        bodyAlpha = new float[size * size];
        detail = new float[size * size * 4];
    }

    public int Size { get; }

    /// <summary>Moves and turns everything drawn after it: a figure point p is drawn at Offset + Rotate(p − Pivot) + Pivot.</summary>
    public Vector2 Offset { get; set; }
    public float Rotation { get; set; }
    public Vector2 Pivot { get; set; }
    /// <summary>Squash and stretch about the pivot.</summary>
    public Vector2 Stretch { get; set; } = Vector2.One;
    /// <summary>Overall opacity of what is drawn next.</summary>
    public float Opacity { get; set; } = 1f;

    private enum Layer { Suit, Detail }

    private Vector2 ToPixel(Vector2 p)
    {
        var q = (p - Pivot) * Stretch;
        if (Rotation != 0)
        {
            float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
            q = new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c);
        }
        q += Pivot + Offset;
        return new Vector2(origin.X + q.X * scale, origin.Y - q.Y * scale);
    }

    private float PixelLength(float figure) => figure * scale * MathF.Sqrt(MathF.Abs(Stretch.X * Stretch.Y));

    // Suit shapes: the level is a position on the colour ramp, 0 the darkest shade, 1 the highlight.
    public void SuitCircle(Vector2 c, float r, float shade) => Ellipse(Layer.Suit, c, r, r, shade, default);
    public void SuitEllipse(Vector2 c, float rx, float ry, float shade) => Ellipse(Layer.Suit, c, rx, ry, shade, default);
    public void SuitCapsule(Vector2 a, Vector2 b, float r, float shade) => Capsule(Layer.Suit, a, b, r, shade, default);
    public void SuitBox(Vector2 c, Vector2 size, float radius, float shade) => Box(Layer.Suit, c, size, radius, shade, default);
    public void SuitPolygon(ReadOnlySpan<Vector2> points, float shade) => Polygon(Layer.Suit, points, shade, default);

    public void DetailCircle(Vector2 c, float r, Color color) => Ellipse(Layer.Detail, c, r, r, 0, color);
    public void DetailEllipse(Vector2 c, float rx, float ry, Color color) => Ellipse(Layer.Detail, c, rx, ry, 0, color);
    public void DetailCapsule(Vector2 a, Vector2 b, float r, Color color) => Capsule(Layer.Detail, a, b, r, 0, color);
    public void DetailBox(Vector2 c, Vector2 size, float radius, Color color) => Box(Layer.Detail, c, size, radius, 0, color);
    public void DetailPolygon(ReadOnlySpan<Vector2> points, Color color) => Polygon(Layer.Detail, points, 0, color);

    /// <summary>A line through several points, with round joints.</summary>
    public void DetailPath(ReadOnlySpan<Vector2> points, float r, Color color)
    {
        for (int i = 0; i + 1 < points.Length; i++) DetailCapsule(points[i], points[i + 1], r, color);
    }

    private Vector2 ToFigure(Vector2 pixel)
    {
        var q = new Vector2((pixel.X - origin.X) / scale, (origin.Y - pixel.Y) / scale) - Pivot - Offset;
        if (Rotation != 0)
        {
            float c = MathF.Cos(-Rotation), s = MathF.Sin(-Rotation);
            q = new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c);
        }
        return q / Stretch + Pivot;
    }

    /// <summary>Paints the pixels near a shape given by its signed distance in figure units (negative inside).</summary>
    private void Fill(Layer layer, Vector2 min, Vector2 max, Func<Vector2, float> distance, float shade, Color color)
    {
        Span<Vector2> corners = stackalloc Vector2[] { ToPixel(min), ToPixel(max), ToPixel(new Vector2(min.X, max.Y)), ToPixel(new Vector2(max.X, min.Y)) };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            x0 = MathF.Min(x0, c.X); x1 = MathF.Max(x1, c.X);
            y0 = MathF.Min(y0, c.Y); y1 = MathF.Max(y1, c.Y);
        }
        float pxPerUnit = PixelLength(1f);
        for (int y = Math.Max(0, (int)y0 - 1); y <= Math.Min(Size - 1, (int)y1 + 1); y++)
            for (int x = Math.Max(0, (int)x0 - 1); x <= Math.Min(Size - 1, (int)x1 + 1); x++)
            {
                float d = distance(ToFigure(new Vector2(x + 0.5f, y + 0.5f))) * pxPerUnit;
                Put(layer, x, y, 0.5f - d, shade, color);
            }
    }

    private void Ellipse(Layer layer, Vector2 c, float rx, float ry, float shade, Color color)
    {
        var r = new Vector2(rx, ry);
        float m = Math.Min(rx, ry);
        Fill(layer, c - r, c + r, p => (((p - c) / r).Length() - 1f) * m, shade, color);
    }

    private void Box(Layer layer, Vector2 c, Vector2 size, float radius, float shade, Color color)
    {
        radius = Math.Clamp(radius, 0f, Math.Min(size.X, size.Y) / 2f);
        var half = size / 2f;
        var inner = half - new Vector2(radius);
        Fill(layer, c - half, c + half, p =>
        {
            var q = Vector2.Abs(p - c) - inner;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, shade, color);
    }

    private void Capsule(Layer layer, Vector2 a, Vector2 b, float r, float shade, Color color)
    {
        var pa = ToPixel(a);
        var pb = ToPixel(b);
        float pr = PixelLength(r);
        int x0 = (int)MathF.Floor(MathF.Min(pa.X, pb.X) - pr - 1), x1 = (int)MathF.Ceiling(MathF.Max(pa.X, pb.X) + pr + 1);
        int y0 = (int)MathF.Floor(MathF.Min(pa.Y, pb.Y) - pr - 1), y1 = (int)MathF.Ceiling(MathF.Max(pa.Y, pb.Y) + pr + 1);
        var ab = pb - pa;
        float len2 = Math.Max(1e-6f, ab.LengthSquared());
        for (int y = Math.Max(0, y0); y <= Math.Min(Size - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Size - 1, x1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - pa, ab) / len2, 0f, 1f);
                float d = Vector2.Distance(p, pa + ab * t);
                Put(layer, x, y, pr - d + 0.5f, shade, color);
            }
    }

    private void Polygon(Layer layer, ReadOnlySpan<Vector2> points, float shade, Color color)
    {
        if (points.Length < 3) return;
        Span<Vector2> px = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < points.Length; i++)
        {
            px[i] = ToPixel(points[i]);
            minX = MathF.Min(minX, px[i].X); maxX = MathF.Max(maxX, px[i].X);
            minY = MathF.Min(minY, px[i].Y); maxY = MathF.Max(maxY, px[i].Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), x1 = Math.Min(Size - 1, (int)MathF.Ceiling(maxX) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY) - 1), y1 = Math.Min(Size - 1, (int)MathF.Ceiling(maxY) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Signed distance to the outline: smooth edges at any angle.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float best = float.MaxValue;
                bool inside = false;
                for (int i = 0, j = px.Length - 1; i < px.Length; j = i++)
                {
                    var a = px[j];
                    var b = px[i];
                    if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
                    var e = a - b;
                    float t = Math.Clamp(Vector2.Dot(p - b, e) / Math.Max(1e-6f, e.LengthSquared()), 0f, 1f);
                    best = MathF.Min(best, Vector2.DistanceSquared(p, b + e * t));
                }
                float d = MathF.Sqrt(best);
                Put(layer, x, y, inside ? d + 0.5f : 0.5f - d, shade, color);
            }
    }

    private void Put(Layer layer, int x, int y, float coverage, float shade, Color color)
    {
        if (coverage <= 0f) return;
        float a = Math.Min(1f, coverage) * Opacity;
        int i = y * Size + x;
        if (layer == Layer.Suit)
        {
            // New suit covers the details under it, as paint would.
            level[i] = bodyAlpha[i] <= 0f ? shade : level[i] + (shade - level[i]) * a;
            bodyAlpha[i] = a + bodyAlpha[i] * (1f - a);
            int k = i * 4;
            for (int c = 0; c < 4; c++) detail[k + c] *= 1f - a;
            return;
        }
        a *= color.A / 255f;
        int j = i * 4;
        detail[j] = color.R / 255f * a + detail[j] * (1f - a);
        detail[j + 1] = color.G / 255f * a + detail[j + 1] * (1f - a);
        detail[j + 2] = color.B / 255f * a + detail[j + 2] * (1f - a);
        detail[j + 3] = a + detail[j + 3] * (1f - a);
    }

    /// <summary>Cuts away everything outside a circle (portraits).</summary>
    public void KeepInsideCircle(Vector2 pixelCentre, float pixelRadius)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), pixelCentre);
                float keep = Math.Clamp(pixelRadius - d + 0.5f, 0f, 1f);
                if (keep >= 1f) continue;
                int i = y * Size + x;
                bodyAlpha[i] *= keep;
                for (int c = 0; c < 4; c++) detail[i * 4 + c] *= keep;
            }
    }

    /// <summary>
    /// Writes the frame into a sheet's layers at a cell: suit level and coverage, the details, and an outline
    /// <paramref name="outlineWidth"/> pixels wide around everything drawn.
    /// </summary>
    public void WriteTo(CharacterSheetLayers sheet, int cellX, int cellY, float outlineWidth)
    {
        int w = sheet.Width;
        int reach = (int)MathF.Ceiling(outlineWidth);
        var cover = new float[Size * Size];
        for (int i = 0; i < cover.Length; i++) cover[i] = Math.Max(bodyAlpha[i], detail[i * 4 + 3]);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                int o = (cellY + y) * w + cellX + x;
                sheet.Level[o] = ToByte(level[i]);
                sheet.SuitAlpha[o] = ToByte(bodyAlpha[i]);
                for (int c = 0; c < 4; c++) sheet.Detail[o * 4 + c] = ToByte(detail[i * 4 + c]);
                // Outline: how near the drawing comes, within the outline's reach.
                float near = 0f;
                for (int dy = -reach; dy <= reach; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= Size) continue;
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= Size) continue;
                        float c = cover[yy * Size + xx];
                        if (c <= near) continue;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        near = MathF.Max(near, c * Math.Clamp(outlineWidth - d + 0.5f, 0f, 1f));
                    }
                }
                sheet.OutlineAlpha[o] = ToByte(near);
            }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
