/*
 * Draws the missile around the Transform's position, back to front: exhaust, fins, body, then
 * nose. Later shapes cover the joins of earlier ones, so the order of the calls matters. Only the
 * position is read, so turning the Transform doesn't turn the picture, which keeps its nose
 * towards positive X.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.PowerUps;

namespace VexaRush.Art;

/// <summary>The missile in flight: a red-nosed white body pointing right, tail fins, and a flickering exhaust.</summary>
public sealed class RaceMissileLook : Renderer
{
    public Vector2 BodySize = new(0.9f, 0.32f);
    private VexaMissile? missile;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        // The lookup is repeated until it succeeds. A look with no missile above it is still
        // drawn; one whose missile has exploded is not.
        missile ??= GetComponentInParent<VexaMissile>();
        if (missile is { HasExploded: true }) return;
        var p = Transform.Position;
        var c = new Vector2(p.X, p.Y);
        float ppu = ctx.PixelsPerUnit;
        float hx = BodySize.X / 2f, hy = BodySize.Y / 2f;
        // Swings between 0.6 and 1, so the outer flame is 0.27 to 0.45 world units long.
        float flicker = 0.8f + 0.2f * MathF.Sin(ctx.Runtime.Time.Time * 50f);

        var tail = ctx.WorldToDesign(c + new Vector2(-hx, 0));
        list.Triangle(ctx.WorldToDesign(c + new Vector2(-hx, hy * 0.7f)), ctx.WorldToDesign(c + new Vector2(-hx, -hy * 0.7f)),
            ctx.WorldToDesign(c + new Vector2(-hx - 0.45f * flicker, 0)), new Color(255, 170, 40, 230));
        // A shorter, narrower flame over the first makes the hot core; sharing the flicker keeps
        // it inside the outer one.
        list.Triangle(ctx.WorldToDesign(c + new Vector2(-hx, hy * 0.4f)), ctx.WorldToDesign(c + new Vector2(-hx, -hy * 0.4f)),
            ctx.WorldToDesign(c + new Vector2(-hx - 0.25f * flicker, 0)), new Color(255, 245, 170, 240));
        // Fins.
        list.Triangle(ctx.WorldToDesign(c + new Vector2(-hx * 0.3f, hy)), ctx.WorldToDesign(c + new Vector2(-hx, hy * 1.9f)),
            ctx.WorldToDesign(c + new Vector2(-hx, hy)), new Color(200, 40, 50));
        list.Triangle(ctx.WorldToDesign(c + new Vector2(-hx * 0.3f, -hy)), ctx.WorldToDesign(c + new Vector2(-hx, -hy * 1.9f)),
            ctx.WorldToDesign(c + new Vector2(-hx, -hy)), new Color(200, 40, 50));
        // Body with an outline, then the nose.
        var topLeft = ctx.WorldToDesign(c + new Vector2(-hx, hy));
        // The body takes the first three quarters of the length and the nose the rest. With a
        // length of 0.9 the body runs from -0.45 to 0.225 and the nose ends at 0.45.
        var body = new RectF(topLeft.X, topLeft.Y, BodySize.X * 0.75f * ppu, BodySize.Y * ppu);
        list.Rect(body.Inflate(2), new Color(40, 30, 50), 5);
        list.Rect(body, new Color(245, 245, 250), 4);
        list.Rect(new RectF(body.X + body.Width * 0.25f, body.Y, body.Width * 0.15f, body.Height), new Color(225, 50, 60));
        var noseBase = c + new Vector2(-hx + BodySize.X * 0.75f, 0);
        // The dark triangle is slightly larger and drawn first, so its edge shows as an outline
        // round the red nose.
        list.Triangle(ctx.WorldToDesign(noseBase + new Vector2(0, hy + 0.03f)), ctx.WorldToDesign(noseBase + new Vector2(0, -hy - 0.03f)),
            ctx.WorldToDesign(c + new Vector2(hx + 0.05f, 0)), new Color(40, 30, 50));
        list.Triangle(ctx.WorldToDesign(noseBase + new Vector2(0, hy)), ctx.WorldToDesign(noseBase + new Vector2(0, -hy)),
            ctx.WorldToDesign(c + new Vector2(hx, 0)), new Color(225, 50, 60));
        _ = tail;
    }
}
