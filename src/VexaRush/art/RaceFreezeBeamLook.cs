/*
 * Draws the beam from two values read from the VexaFreezeBeam on the same object: Progress sets
 * the stage of the animation and WorldAABB sets the area covered. The left edge stays fixed while
 * the right edge grows, and glow, core, crystals and muzzle glow are then layered in that order.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.PowerUps;

namespace VexaRush.Art;

/// <summary>
/// The freeze beam: an icy ray that shoots out across the beam's box, holds with a shimmer of crystals, then thins
/// and fades as its animation ends.
/// </summary>
public sealed class RaceFreezeBeamLook : Renderer
{
    private VexaFreezeBeam? beam;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        beam ??= GetComponent<VexaFreezeBeam>();
        if (beam == null) return;
        float t = beam.Progress;
        var box = beam.WorldAABB;
        float ppu = ctx.PixelsPerUnit;
        // The ray reaches full length a quarter of the way through: progress 0.1 covers 40% of the
        // box.
        float reach = Math.Min(1f, t / 0.25f);
        // Full strength holds until 0.7, then falls in a straight line to zero at 1; progress 0.85
        // gives 0.5. The same value thins the beam below.
        float fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
        float left = box.Left, right = box.Left + box.Width * reach;
        float half = box.Extents.Y * (t < 0.7f ? 1f : fade);
        var topLeft = ctx.WorldToDesign(new Vector2(left, box.Center.Y + half));
        var rect = new RectF(topLeft.X, topLeft.Y, (right - left) * ppu, half * 2f * ppu);
        list.Rect(rect, new Color(120, 210, 255, 90).WithAlpha(fade), half * ppu);
        var core = new RectF(rect.X, rect.Y + rect.Height * 0.3f, rect.Width, rect.Height * 0.4f);
        list.Rect(core, new Color(225, 248, 255, 220).WithAlpha(fade), core.Height / 2f);
        float time = ctx.Runtime.Time.Time;
        for (int i = 0; i < 7; i++)
        {
            // Crystals are spaced over the part already reached, so they spread out with the ray.
            // The 1.7 phase step stops them bobbing in unison.
            float x = left + (right - left) * ((i + 0.5f) / 7f);
            float y = box.Center.Y + MathF.Sin(time * 9f + i * 1.7f) * half * 0.6f;
            var at = ctx.WorldToDesign(new Vector2(x, y));
            float s = 0.12f * ppu;
            list.Line(at - new Vector2(s, 0), at + new Vector2(s, 0), 2.5f, Color.White.WithAlpha(fade));
            list.Line(at - new Vector2(0, s), at + new Vector2(0, s), 2.5f, Color.White.WithAlpha(fade));
        }
        list.Circle(ctx.WorldToDesign(new Vector2(left, box.Center.Y)), half * 0.6f * ppu, new Color(200, 240, 255, 200).WithAlpha(fade));
    }
}
