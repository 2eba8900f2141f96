using System.Numerics;
using VexaRush.Engine;

namespace VexaRush;

/// <summary>
/// Draws a runner from shapes for the launchpad and matchmaking figures: a shadow, legs, a rounded body with an
/// outline, a visor with a glowing eye, and a jet flame under the feet while it flies. Sizes are in world units
/// for a figure of scale 1 (the runner's box, 0.7 by 1.0).
/// </summary>
public static class ShapeRunnerPicture
{
    public static readonly Vector2 BODY = new(0.7f, 1.0f);

    /// <summary>
    /// One figure whose feet stand at <paramref name="feet"/>. <paramref name="crouch"/> 0..1 squashes it,
    /// <paramref name="flame"/> 0..1 lights the jet, <paramref name="groundY"/> places the shadow (none when NaN).
    /// </summary>
    public static void Draw(in RenderContext ctx, DrawList list, Vector2 feet, float scale, Color color, float time,
        float crouch = 0f, float flame = 0f, float groundY = float.NaN, bool facingLeft = false)
    {
        float ppu = ctx.PixelsPerUnit;
        float w = BODY.X * scale * (1f + crouch * 0.18f), h = BODY.Y * scale * (1f - crouch * 0.22f);
        if (!float.IsNaN(groundY))
        {
            float lift = Math.Clamp((feet.Y - groundY) / (3f * scale), 0f, 1f);
            var s = ctx.WorldToDesign(new Vector2(feet.X, groundY));
            float sw = w * ppu * (1.1f - lift * 0.6f), sh = 0.14f * scale * ppu * (1f - lift * 0.5f);
            list.Rect(new RectF(s.X - sw / 2, s.Y - sh / 2, sw, sh), new Color(0, 0, 0, (byte)(90 * (1f - lift * 0.8f))), sh / 2);
        }
        if (flame > 0.01f)
        {
            float flicker = 0.8f + 0.2f * MathF.Sin(time * 40f);
            var top = ctx.WorldToDesign(feet + new Vector2(0, 0.05f * scale));
            float fl = 0.75f * scale * flame * flicker * ppu, fw = 0.34f * scale * ppu;
            list.Triangle(new Vector2(top.X - fw / 2, top.Y), new Vector2(top.X + fw / 2, top.Y), new Vector2(top.X, top.Y + fl), new Color(255, 150, 60, 230));
            list.Triangle(new Vector2(top.X - fw / 4, top.Y), new Vector2(top.X + fw / 4, top.Y), new Vector2(top.X, top.Y + fl * 0.6f), new Color(255, 240, 170, 240));
        }
        float dir = facingLeft ? -1f : 1f;
        var legColor = color.Darken(0.45f);
        float legWidth = 0.12f * scale * ppu;
        float step = crouch > 0 || flame > 0 ? 0.1f * scale : MathF.Sin(time * 3f) * 0.02f * scale;
        var hip = feet + new Vector2(0, 0.22f * scale * (1f - crouch * 0.5f));
        list.Line(ctx.WorldToDesign(hip + new Vector2(-0.1f * scale, 0)), ctx.WorldToDesign(feet + new Vector2(-0.12f * scale - step, 0)), legWidth, legColor);
        list.Line(ctx.WorldToDesign(hip + new Vector2(0.1f * scale, 0)), ctx.WorldToDesign(feet + new Vector2(0.12f * scale + step, 0)), legWidth, legColor);

        float breathe = 1f + MathF.Sin(time * 2.4f) * 0.015f;
        var bodyBottom = hip + new Vector2(0, -0.04f * scale);
        var topLeft = ctx.WorldToDesign(new Vector2(bodyBottom.X - w / 2f, bodyBottom.Y + h * 0.8f * breathe));
        var bodyRect = new RectF(topLeft.X, topLeft.Y, w * ppu, h * 0.8f * breathe * ppu);
        list.Rect(bodyRect.Inflate(0.045f * scale * ppu), color.Darken(0.45f), w * 0.45f * ppu);
        list.Rect(bodyRect, color, w * 0.4f * ppu);
        // A soft highlight on the upper left.
        list.Rect(new RectF(bodyRect.X + bodyRect.Width * 0.14f, bodyRect.Y + bodyRect.Height * 0.1f, bodyRect.Width * 0.22f, bodyRect.Height * 0.32f),
            Color.White.WithAlpha(0.25f), bodyRect.Width * 0.11f);

        var centre = new Vector2(bodyBottom.X, bodyBottom.Y + h * 0.4f);
        var visorCentre = ctx.WorldToDesign(centre + new Vector2(dir * w * 0.16f, h * 0.14f));
        float vw = w * 0.5f * ppu, vh = h * 0.2f * ppu;
        list.Rect(new RectF(visorCentre.X - vw / 2, visorCentre.Y - vh / 2, vw, vh), new Color(34, 42, 72), vh * 0.45f);
        var eye = ctx.WorldToDesign(centre + new Vector2(dir * w * 0.3f, h * 0.14f));
        list.Circle(eye, 0.065f * scale * ppu, new Color(140, 240, 255));
        list.Circle(eye + new Vector2(-0.02f * scale * ppu, -0.02f * scale * ppu), 0.022f * scale * ppu, Color.White);
    }

    /// <summary>The green "READY" tag over a figure's head; <paramref name="pop"/> 0..1 grows it in.</summary>
    public static void ReadyTag(in RenderContext ctx, DrawList list, Vector2 head, float scale, float pop)
    {
        if (pop <= 0.01f) return;
        float ppu = ctx.PixelsPerUnit;
        float s = scale * (0.6f + 0.4f * pop);
        var c = ctx.WorldToDesign(head + new Vector2(0, 0.32f * scale));
        float fs = 0.3f * s * ppu;
        var m = ctx.Runtime.TextMeasurer.Measure("READY", fs, TextFont.Bold);
        float pw = m.X + fs * 0.9f, ph = fs * 1.35f;
        var pill = new RectF(c.X - pw / 2, c.Y - ph / 2, pw, ph);
        list.Rect(pill.Inflate(2), new Color(12, 60, 36, (byte)(220 * pop)), ph / 2);
        list.Rect(pill, new Color(46, 204, 134, (byte)(255 * pop)), ph / 2);
        list.Text("READY", new Vector2(c.X - m.X / 2, c.Y - m.Y / 2), fs, Color.White.WithAlpha(pop), TextFont.Bold);
    }

    /// <summary>A name under a figure's feet, outlined so it reads on any background.</summary>
    public static void Name(in RenderContext ctx, DrawList list, Vector2 feet, float scale, string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        float fs = 0.26f * scale * ctx.PixelsPerUnit;
        var p = ctx.WorldToDesign(feet + new Vector2(0, -0.12f * scale));
        var m = ctx.Runtime.TextMeasurer.Measure(name, fs, TextFont.Bold);
        list.Text(name, new Vector2(p.X - m.X / 2, p.Y), fs, Color.White, TextFont.Bold, new Color(10, 12, 30, 200));
    }
}
