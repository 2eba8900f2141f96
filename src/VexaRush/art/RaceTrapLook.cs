/*
 * Draws the trap around its Transform position: an outlined base, then three spikes standing on it
 * through the Spike helper, then a small cross of light. It keeps no state between draws, and the
 * glint comes from the runtime clock, so traps glint in unison.
 */
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>The freeze trap: a dark base crowned with three ice spikes that glint now and then.</summary>
public sealed class RaceTrapLook : Renderer
{
    public Vector2 Size = new(0.9f, 0.6f);

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        var p = Transform.Position;
        var c = new Vector2(p.X, p.Y);
        float ppu = ctx.PixelsPerUnit;
        float hx = Size.X / 2f, hy = Size.Y / 2f;
        // The base is 0.18 units high whatever the Size, and rests on the lower edge of the box;
        // by default it spans -0.3 to -0.12.
        float baseTop = -hy + 0.18f;
        var bl = ctx.WorldToDesign(c + new Vector2(-hx, baseTop));
        var bodyRect = new RectF(bl.X, bl.Y, Size.X * ppu, 0.18f * ppu);
        list.Rect(bodyRect.Inflate(2), new Color(20, 30, 50), 5);
        list.Rect(bodyRect, new Color(60, 80, 120), 4);
        Spike(ctx, list, c, -hx * 0.55f, baseTop, 0.22f, hy * 1.4f, new Color(170, 235, 255));
        // The middle spike rises 0.57 units by default and its tip reaches 0.45 above the centre,
        // past the box's top edge at 0.3.
        Spike(ctx, list, c, 0f, baseTop, 0.26f, hy * 1.9f, new Color(230, 250, 255));
        Spike(ctx, list, c, hx * 0.55f, baseTop, 0.22f, hy * 1.4f, new Color(170, 235, 255));
        float glint = MathF.Sin(ctx.Runtime.Time.Time * 3f);
        // Holds for about 30% of each 2.1 second cycle.
        if (glint > 0.6f)
        {
            var g = ctx.WorldToDesign(c + new Vector2(0.02f, baseTop + hy * 1.2f));
            // Subtracting the threshold makes the arms grow from zero to 0.1 units and shrink
            // back, so the glint does not pop in.
            float s = 0.1f * ppu * (glint - 0.6f) / 0.4f;
            list.Line(g - new Vector2(s, 0), g + new Vector2(s, 0), 2f, Color.White);
            list.Line(g - new Vector2(0, s), g + new Vector2(0, s), 2f, Color.White);
        }
    }

    /// <summary>
    /// x and y place the middle of the spike's base relative to c; half is half its width. All are
    /// in world units.
    /// </summary>
    private static void Spike(in RenderContext ctx, DrawList list, Vector2 c, float x, float y, float half, float height, Color color)
    {
        var a = ctx.WorldToDesign(c + new Vector2(x - half, y));
        var b = ctx.WorldToDesign(c + new Vector2(x + half, y));
        var tip = ctx.WorldToDesign(c + new Vector2(x, y + height));
        var outline = new Color(20, 60, 90);
        // These offsets are in design space, where y runs down, so -3 lifts the tip and +1 lowers
        // the base, leaving a rim around the coloured triangle.
        list.Triangle(a + new Vector2(-2, 1), b + new Vector2(2, 1), tip + new Vector2(0, -3), outline);
        list.Triangle(a, b, tip, color);
    }
}
