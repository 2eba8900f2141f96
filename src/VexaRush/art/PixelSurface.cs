/*
 * Paints into one texture by working out a coverage for each pixel of a shape's bounding box and
 * handing it to Blend, where all pixel writes and clipping happen. Coverage comes from overlap
 * area, from the distance between pixel centre and edge, or from counted samples. Nothing is ever
 * erased, so the order of calls is the stacking order, and ToTexture comes last. Coordinates are
 * in pixels with y running down, and pixel centres lie at .5.
 */
using VexaRush.Art.Audio;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// A small RGBA drawing surface for the game's drawn pictures: filled shapes with
/// soft (anti-aliased) edges, blended over what is already drawn.
/// </summary>
public sealed class PixelSurface
{
    private readonly Texture texture;

    public PixelSurface(int width, int height, string name)
    {
        texture = new Texture(width, height, name: name);
    }

    public int Width => texture.Width;
    public int Height => texture.Height;

    /// <summary>
    /// Hands out the surface's own texture, not a copy, so shapes drawn later would still change
    /// it. The drawing methods do not call MarkChanged themselves, hence the call belongs after the
    /// last shape.
    /// </summary>
    public Texture ToTexture()
    {
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Blends a colour into one pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        // Shapes pass raw edge distances as coverage, so values below 0 or above 1 are normal and
        // are clamped here.
        float a = c.A / 255f * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f) return;
        var d = texture.GetPixel(x, y);
        float da = d.A / 255f;
        float oa = a + da * (1f - a);
        // Source-over with straight alpha: dividing by the resulting alpha keeps a soft edge at
        // its full colour on an empty pixel. White at coverage 0.5 becomes opaque 128 grey over
        // opaque black, but white with alpha 128 over nothing.
        byte Mix(byte s, byte t) => oa <= 0f ? (byte)0 : (byte)Math.Clamp((int)MathF.Round((s * a + t * da * (1f - a)) / oa), 0, 255);
        texture.SetPixel(x, y, new Color(Mix(c.R, d.R), Mix(c.G, d.G), Mix(c.B, d.B), (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255)));
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color c)
    {
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
            {
                float cx = Math.Min(x + 1, x1) - Math.Max(x, x0);
                float cy = Math.Min(y + 1, y1) - Math.Max(y, y0);
                // Both overlaps are tested because two negative ones, from swapped corners, would
                // multiply into a positive coverage.
                if (cx > 0 && cy > 0) Blend(x, y, c, cx * cy);
            }
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillGradient(float x0, float y0, float x1, float y1, Color top, Color bottom)
    {
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
        {
            // Sampled at the row's centre: over a height of 10, t runs from 0.05 to 0.95. The
            // minimum of 1 avoids dividing by zero, and a partly covered edge row can put t
            // slightly outside 0..1.
            float t = (y + 0.5f - y0) / Math.Max(1f, y1 - y0);
            FillRect(x0, Math.Max(y, y0), x1, Math.Min(y + 1, y1), Color.Lerp(top, bottom, t));
        }
    }

    /// <summary>
    /// Keep the radius to at most half the shorter side, so that opposite corner zones do not
    /// overlap.
    /// </summary>
    public void FillRoundedRect(float x0, float y0, float x1, float y1, float radius, Color c)
    {
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float qx = MathF.Max(MathF.Max(x0 + radius - px, px - (x1 - radius)), 0f);
                float qy = MathF.Max(MathF.Max(y0 + radius - py, py - (y1 - radius)), 0f);
                float inside = MathF.Max(MathF.Max(x0 - px, px - x1), MathF.Max(y0 - py, py - y1));
                // Signed distance to the outline, negative inside: taken from the corner's circle
                // where qx and qy are both positive, otherwise from the nearest straight side.
                // With radius 5, qx 3 and qy 4 it is 0, which gives half coverage.
                float dist = qx > 0 && qy > 0 ? MathF.Sqrt(qx * qx + qy * qy) - radius : inside;
                Blend(x, y, c, 0.5f - dist);
            }
    }

    public void FillCircle(float cx, float cy, float r, Color c) => FillEllipse(cx, cy, r, r, c);

    public void FillEllipse(float cx, float cy, float rx, float ry, Color c)
    {
        for (int y = (int)MathF.Floor(cy - ry - 1); y <= (int)MathF.Ceiling(cy + ry + 1); y++)
            for (int x = (int)MathF.Floor(cx - rx - 1); x <= (int)MathF.Ceiling(cx + rx + 1); x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Turns the normalised distance back into pixels. This is exact for circles, while
                // a flat ellipse gets a softer edge at its long ends. Both radii must be above
                // zero because they are divisors.
                float edge = (1f - d) * MathF.Min(rx, ry);
                Blend(x, y, c, edge + 0.5f);
            }
    }

    /// <summary>A filled triangle, anti-aliased by 4×4 supersampling.</summary>
    public void FillTriangle(float ax, float ay, float bx, float by, float cx, float cy, Color c)
    {
        int minX = (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))), maxX = (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx)));
        int minY = (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))), maxY = (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy)));
        for (int y = minY; y < maxY; y++)
            for (int x = minX; x < maxX; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float px = x + (sx + 0.5f) / 4f, py = y + (sy + 0.5f) / 4f;
                        float d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by);
                        float d2 = (px - cx) * (by - cy) - (bx - cx) * (py - cy);
                        float d3 = (px - ax) * (cy - ay) - (cx - ax) * (py - ay);
                        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                        // A sample counts as inside when the three edge tests do not disagree in
                        // sign, so the corners may come in either winding order. Six hits out of
                        // 16 give a coverage of 0.375.
                        if (!(neg && pos)) hits++;
                    }
                if (hits > 0) Blend(x, y, c, hits / 16f);
            }
    }

    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        int minX = (int)MathF.Floor(MathF.Min(x0, x1) - width), maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + width);
        int minY = (int)MathF.Floor(MathF.Min(y0, y1) - width), maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + width);
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Finds the nearest point on the segment. Clamping gives the line round ends, and
                // a zero length skips the division and leaves a dot as wide as the line.
                float t = len == 0 ? 0 : Math.Clamp(((px - x0) * (x1 - x0) + (py - y0) * (y1 - y0)) / (len * len), 0f, 1f);
                float dx = px - (x0 + t * (x1 - x0)), dy = py - (y0 + t * (y1 - y0));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                Blend(x, y, c, width / 2f - d + 0.5f);
            }
    }
}
