/*
 * Draws the drone from simple shapes, choosing the picture from the animation name and time that a
 * VexaDroneAnimatorController reports. The explode animation has its own branch, which draws a
 * ring with arcs and returns early; the other animations share the body drawing and differ by a
 * small shift of the centre or the rate of the eye. Points are worked out in world units and
 * passed through WorldToDesign, while lengths are multiplied by PixelsPerUnit, so a new shape must
 * convert both.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.PowerUps;

namespace VexaRush.Art;

/// <summary>
/// The drone: a rounded body with a red eye and two spinning rotors. It bobs while flying, shakes as it gets ready,
/// blinks its eye fast while landing, and bursts into an electric ring when it explodes.
/// </summary>
public sealed class RaceDroneLook : Renderer
{
    public Vector2 BodySize = new(0.8f, 0.45f);
    private VexaDroneAnimatorController? animator;
    private VexaDrone? drone;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        // Both lookups are kept once they succeed and tried again on the next draw while they are
        // null. Without an animator the drone is drawn flying at animation time zero.
        animator ??= GetComponentInParent<VexaDroneAnimatorController>();
        drone ??= GetComponentInParent<VexaDrone>();
        var p = Transform.Position;
        var c = new Vector2(p.X, p.Y);
        float ppu = ctx.PixelsPerUnit;
        float time = ctx.Runtime.Time.Time;
        string anim = animator?.Current ?? VexaDroneAnimatorController.FLYING;
        float animTime = animator?.Time ?? 0f;

        if (anim == VexaDroneAnimatorController.EXPLODE)
        {
            // The animator can't be null here, because a missing one falls back to FLYING. The
            // 0.01 floor keeps a zero duration from dividing by zero.
            float t = Math.Clamp(animTime / Math.Max(0.01f, animator!.explodeDuration), 0f, 1f);
            // The ring starts at 30% of the explosion radius and ends at all of it: with radius 2
            // and t = 0.5 it is 2 * 0.65 = 1.3 world units.
            float r = (drone?.explosionRadius ?? 2f) * (0.3f + 0.7f * t) * ppu;
            var centre = ctx.WorldToDesign(c);
            list.Circle(centre, r, new Color(140, 220, 255, 110).WithAlpha(1f - t));
            list.CircleOutline(centre, r, new Color(230, 250, 255).WithAlpha(1f - t), 5f);
            for (int i = 0; i < 8; i++)
            {
                // Eight bolts stand 45 degrees apart and turn at 3 radians a second. The middle
                // point is swung 0.25 radians further round, which puts the kink in each bolt.
                float a = i * MathF.PI / 4f + time * 3f;
                var from = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.3f;
                var mid = centre + new Vector2(MathF.Cos(a + 0.25f), MathF.Sin(a + 0.25f)) * r * 0.65f;
                var to = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                list.Line(from, mid, 3f, new Color(255, 255, 160).WithAlpha(1f - t));
                list.Line(mid, to, 3f, new Color(255, 255, 160).WithAlpha(1f - t));
            }
            return;
        }

        // The bob and the shake move the local centre before anything is drawn, so all the shapes
        // shift together and the Transform stays put.
        if (anim == VexaDroneAnimatorController.FLYING) c.Y += MathF.Sin(time * 5f) * 0.06f;
        if (anim is VexaDroneAnimatorController.PREPARE_TO_FLY or VexaDroneAnimatorController.PREPARE_TO_LAND)
            c.X += MathF.Sin(animTime * 60f) * 0.04f;

        float hx = BodySize.X / 2f, hy = BodySize.Y / 2f;
        var ink = new Color(25, 28, 45);
        // Rotor arms and blades.
        list.Line(ctx.WorldToDesign(c + new Vector2(-hx - 0.2f, hy + 0.08f)), ctx.WorldToDesign(c + new Vector2(hx + 0.2f, hy + 0.08f)), 4f, ink);
        // The absolute sine makes the blades widen and narrow instead of turning: the half-width
        // runs from 0.12 to 0.34 world units.
        float spin = MathF.Abs(MathF.Sin(time * 40f));
        for (int side = -1; side <= 1; side += 2)
        {
            var hub = c + new Vector2(side * (hx + 0.2f), hy + 0.14f);
            float w = (0.12f + 0.22f * spin) * ppu;
            var h = ctx.WorldToDesign(hub);
            list.Rect(new RectF(h.X - w, h.Y - 3, w * 2, 6), new Color(220, 225, 240, 220), 3);
            list.Circle(h, 4f, ink);
        }
        var tl = ctx.WorldToDesign(c + new Vector2(-hx, hy));
        var body = new RectF(tl.X, tl.Y, BodySize.X * ppu, BodySize.Y * ppu);
        list.Rect(body.Inflate(2.5f), ink, body.Height / 2f);
        list.Rect(body, new Color(90, 100, 130), body.Height / 2f);
        list.Rect(new RectF(body.X + 4, body.Y + 3, body.Width - 8, body.Height * 0.35f), new Color(140, 150, 185), body.Height * 0.2f);
        // While landing the eye is lit for half of each fast cycle. Otherwise it goes dark only
        // when the sine dips to -0.8 or lower, about a fifth of a 1.6 second cycle.
        bool blink = anim == VexaDroneAnimatorController.LANDING ? MathF.Sin(time * 30f) > 0 : MathF.Sin(time * 4f) > -0.8f;
        var eye = ctx.WorldToDesign(c + new Vector2(0.12f, -0.02f));
        list.Circle(eye, 0.11f * ppu, ink);
        list.Circle(eye, 0.08f * ppu, blink ? new Color(255, 60, 60) : new Color(120, 30, 30));
        // Skids.
        list.Line(ctx.WorldToDesign(c + new Vector2(-hx * 0.6f, -hy)), ctx.WorldToDesign(c + new Vector2(-hx * 0.8f, -hy - 0.15f)), 3f, ink);
        list.Line(ctx.WorldToDesign(c + new Vector2(hx * 0.6f, -hy)), ctx.WorldToDesign(c + new Vector2(hx * 0.8f, -hy - 0.15f)), 3f, ink);
    }
}
