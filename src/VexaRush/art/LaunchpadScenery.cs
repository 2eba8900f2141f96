/*
 * Redraws the whole launchpad backdrop on each Emit call, in painter's order: stars, moon, far
 * hills, near hills, tower, then the pad, which covers the lower part of the hills. Movement comes
 * from the clock and variety from Hash, so nothing is remembered between frames. Hills, tower and
 * pad are placed in world units, with y upward from deckY, and converted through
 * ctx.WorldToDesign; stars and moon are placed straight in design units, where y runs down.
 */
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// The launchpad's world: a night sky with twinkling stars and a low moon, two layers of distant hills with
/// lit windows, a launch tower with a blinking beacon, and the metal pad the squad stands on with its hazard
/// stripe and rim lights.
/// </summary>
public sealed class LaunchpadScenery : Renderer
{
    /// <summary>Height of the pad's top edge in world units.</summary>
    public float deckY = -2.55f;
    public Color deck = new(58, 64, 104), deckLight = new(86, 96, 150), rim = new(255, 196, 87);

    public LaunchpadScenery() => SortingLayer = -10;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        float ppu = ctx.PixelsPerUnit;
        var (min, max) = ctx.VisibleWorld();
        float time = ctx.Runtime.Time.Time;
        var size = ctx.DesignSize;

        // Stars, placed by a fixed hash so every frame (and every device) draws the same sky.
        for (int i = 0; i < 70; i++)
        {
            float hx = Hash(i * 2 + 1), hy = Hash(i * 2 + 2);
            var p = new Vector2(hx * size.X, hy * size.Y * 0.55f);
            // Swings between 0.1 and 1, so a star's alpha stays within 0.4 to 0.85 and it never
            // goes out; hx varies the pace and i the starting point.
            float tw = 0.55f + 0.45f * MathF.Sin(time * (1.2f + hx * 2f) + i);
            list.Circle(p, 1.2f + Hash(i + 300) * 1.6f, Color.White.WithAlpha(0.35f + 0.5f * tw));
        }
        var moon = new Vector2(size.X * 0.7f, size.Y * 0.2f);
        list.Circle(moon, 60, new Color(255, 240, 210, 28));
        list.Circle(moon, 38, new Color(255, 236, 200));
        list.Circle(moon + new Vector2(12, -8), 34, new Color(255, 226, 184));

        Hills(ctx, list, min.X, max.X, deckY + 2.2f, 1.3f, 0.37f, new Color(52, 48, 104), 3.1f, false);
        Hills(ctx, list, min.X, max.X, deckY + 1.1f, 1.0f, 0.61f, new Color(36, 34, 76), 1.7f, true);
        Tower(ctx, list, new Vector2(6.3f, deckY), time);

        // The pad: top face, front face, hazard stripe and rim lights.
        var topLeft = ctx.WorldToDesign(new Vector2(min.X - 1, deckY));
        float bottom = size.Y + 4;
        list.GradientRect(new RectF(topLeft.X, topLeft.Y, size.X + 2 * ppu + 8, bottom - topLeft.Y), deckLight, deck.Darken(0.35f));
        list.Rect(new RectF(topLeft.X, topLeft.Y, size.X + 2 * ppu + 8, 0.09f * ppu), rim.Darken(0.1f));
        var stripeTop = ctx.WorldToDesign(new Vector2(0, deckY - 1.45f)).Y;
        float stripeH = 0.32f * ppu;
        list.Rect(new RectF(0, stripeTop, size.X, stripeH), new Color(30, 30, 44));
        float step = 0.7f * ppu;
        // Each tooth leans right across three quarters of a step. PixelsPerUnit must be above
        // zero, or step is 0 and this loop never ends.
        for (float x = -step; x < size.X + step; x += step)
            list.Triangle(new Vector2(x, stripeTop + stripeH), new Vector2(x + step * 0.5f, stripeTop + stripeH), new Vector2(x + step * 0.75f, stripeTop), new Color(255, 196, 87, 220));
        for (float x = min.X + 0.6f; x < max.X; x += 1.6f)
        {
            var l = ctx.WorldToDesign(new Vector2(x, deckY - 0.02f));
            // Adding x to the phase makes the pulse travel along the row of lights.
            float glow = 0.6f + 0.4f * MathF.Sin(time * 2f + x);
            list.Circle(l, 0.11f * ppu, rim.WithAlpha(0.25f * glow));
            list.Circle(l, 0.05f * ppu, rim.Lighten(0.4f));
        }
        // Seams across the pad's face, converging a little for depth.
        for (float x = min.X; x < max.X + 2; x += 1.8f)
        {
            var a = ctx.WorldToDesign(new Vector2(x, deckY - 0.1f));
            // Scaling x by 1.25 fans the seams out from world x = 0: one at x = 4 reaches x = 5 at
            // the bottom, where the hazard stripe begins.
            var b = ctx.WorldToDesign(new Vector2(x * 1.25f, deckY - 1.45f));
            list.Line(a, b, 2, deck.Darken(0.25f).WithAlpha(0.6f));
        }
    }

    /// <summary>
    /// Lays hills from left to right until the view is covered. Their shapes depend on the count n
    /// from minX, not on world position, so the range moves along with the view's left edge. The
    /// width must be above zero for x to advance.
    /// </summary>
    private static void Hills(in RenderContext ctx, DrawList list, float minX, float maxX, float baseY, float height, float seed, Color color, float width, bool windows)
    {
        float x = minX - 1;
        int n = 0;
        while (x < maxX + 1)
        {
            // Gives 0.7 to 1.5 times the width, and below 0.5 to 1.3 times the height. The seed
            // shifts the hash keys (0.37 becomes 37) so the two layers differ; the extra 50 keeps
            // a hill's height independent of its width.
            float w = width * (0.7f + Hash(n + (int)(seed * 100)) * 0.8f);
            float h = height * (0.5f + Hash(n + 50 + (int)(seed * 100)) * 0.8f);
            var l = ctx.WorldToDesign(new Vector2(x, baseY - 3));
            var r = ctx.WorldToDesign(new Vector2(x + w, baseY - 3));
            var t = ctx.WorldToDesign(new Vector2(x + w / 2, baseY + h));
            // The base juts out by 0.3 of the width on both sides, so neighbouring hills overlap.
            var bl = ctx.WorldToDesign(new Vector2(x - w * 0.3f, baseY));
            var br = ctx.WorldToDesign(new Vector2(x + w * 1.3f, baseY));
            list.Triangle(bl, t, br, color);
            list.Triangle(l, bl, br, color);
            list.Triangle(l, br, r, color);
            if (windows)
                for (int k = 0; k < 3; k++)
                {
                    var wp = ctx.WorldToDesign(new Vector2(x + w * (0.25f + 0.25f * k), baseY + h * 0.2f * (k % 2)));
                    if (Hash(n * 7 + k) > 0.45f) list.Rect(new RectF(wp.X, wp.Y, 4, 5), new Color(255, 210, 130, 190));
                }
            x += w;
            n++;
        }
        // Starts 0.1 above the hills' lower edge at baseY - 3, so no gap opens between them and
        // the fill.
        var fill = ctx.WorldToDesign(new Vector2(minX - 2, baseY - 2.9f));
        list.Rect(new RectF(fill.X, fill.Y, ctx.DesignSize.X + 400, ctx.DesignSize.Y), color);
    }

    private static void Tower(in RenderContext ctx, DrawList list, Vector2 foot, float time)
    {
        float ppu = ctx.PixelsPerUnit;
        var steel = new Color(120, 130, 180);
        float h = 4.4f, w = 0.9f;
        var a = ctx.WorldToDesign(foot + new Vector2(-w / 2, 0));
        var b = ctx.WorldToDesign(foot + new Vector2(w / 2, 0));
        var c = ctx.WorldToDesign(foot + new Vector2(-w / 3, h));
        var d = ctx.WorldToDesign(foot + new Vector2(w / 3, h));
        list.Line(a, c, 0.09f * ppu, steel);
        list.Line(b, d, 0.09f * ppu, steel);
        for (int i = 0; i < 7; i++)
        {
            float y0 = h * i / 7f, y1 = h * (i + 1) / 7f;
            // Half the tower's width at the brace's lower and upper ends, narrowing from 0.45 at
            // the foot to 0.3 at the top so that braces meet the leaning legs. For i = 0 the two
            // are 0.45 and about 0.43.
            float k0 = w / 2 - (w / 2 - w / 3) * (y0 / h), k1 = w / 2 - (w / 2 - w / 3) * (y1 / h);
            list.Line(ctx.WorldToDesign(foot + new Vector2(-k0, y0)), ctx.WorldToDesign(foot + new Vector2(k1, y1)), 0.04f * ppu, steel.Darken(0.2f));
            list.Line(ctx.WorldToDesign(foot + new Vector2(k0, y0)), ctx.WorldToDesign(foot + new Vector2(-k1, y1)), 0.04f * ppu, steel.Darken(0.2f));
        }
        list.Line(ctx.WorldToDesign(foot + new Vector2(-w / 3, h * 0.8f)), ctx.WorldToDesign(foot + new Vector2(-w * 1.8f, h * 0.8f)), 0.07f * ppu, steel);
        var beacon = ctx.WorldToDesign(foot + new Vector2(0, h + 0.15f));
        // The sine is above 0.3 for about 40% of a cycle of roughly 2.1 seconds; the rest of the
        // time the beacon dims to a quarter instead of going dark.
        float blink = MathF.Sin(time * 3f) > 0.3f ? 1f : 0.25f;
        list.Circle(beacon, 0.3f * ppu, new Color(255, 70, 60, (byte)(70 * blink)));
        list.Circle(beacon, 0.1f * ppu, new Color(255, 120, 100, (byte)(255 * blink)));
    }

    /// <summary>
    /// Scrambles n into a repeatable number from 0 up to, but not including, 1. Unsigned overflow
    /// is part of the mixing, and 24 bits are kept because a float holds that many exactly.
    /// </summary>
    private static float Hash(int n)
    {
        uint x = (uint)n * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
