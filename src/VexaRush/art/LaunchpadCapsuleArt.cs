using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// The launch capsule on the launchpad: a tall white pod on three legs with orange fins, a round window, a beacon
/// on top and a door that slides up. Drawn once per door position (closed to open), shared by every device.
/// </summary>
public static class LaunchpadCapsuleArt
{
    public const float PIXELS_PER_UNIT = 96f;
    public const int DOOR_FRAMES = 5;
    /// <summary>Width and height in world units; the picture is centred on its object.</summary>
    public static readonly Vector2 Size = new(1.9f, 2.9f);

    private static readonly Lazy<Sprite[]> Frames = new(() =>
        Enumerable.Range(0, DOOR_FRAMES).Select(i => Draw(i / (float)(DOOR_FRAMES - 1))).ToArray(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The capsule with its door from closed (first) to open (last).</summary>
    public static IReadOnlyList<Sprite> DoorFrames => Frames.Value;

    private static Sprite Draw(float door)
    {
        int w = (int)(Size.X * PIXELS_PER_UNIT), h = (int)(Size.Y * PIXELS_PER_UNIT);
        var c = new PixelSurface(w, h, $"capsule-door-{door:0.00}");
        var hull = new Color(232, 236, 248);
        var shade = new Color(170, 178, 204);
        var ink = new Color(40, 44, 80);
        var trim = new Color(255, 122, 69);
        float cx = w / 2f;
        float bodyW = w * 0.62f, bodyTop = h * 0.1f, bodyBottom = h * 0.8f;

        // Legs, then fins behind the body.
        c.Line(cx - bodyW * 0.32f, bodyBottom - 12, cx - bodyW * 0.62f, h - 6, 9, shade.Darken(0.2f));
        c.Line(cx + bodyW * 0.32f, bodyBottom - 12, cx + bodyW * 0.62f, h - 6, 9, shade.Darken(0.2f));
        c.Line(cx, bodyBottom - 6, cx, h - 4, 9, shade.Darken(0.35f));
        c.FillTriangle(cx - bodyW * 0.5f, h * 0.52f, cx - bodyW * 0.86f, h * 0.84f, cx - bodyW * 0.44f, h * 0.76f, trim.Darken(0.15f));
        c.FillTriangle(cx + bodyW * 0.5f, h * 0.52f, cx + bodyW * 0.86f, h * 0.84f, cx + bodyW * 0.44f, h * 0.76f, trim);

        // Hull: outline, body with a shaded side, a trim band.
        float r = bodyW / 2f;
        c.FillCircle(cx, bodyTop + r, r + 5, ink);
        c.FillRoundedRect(cx - r - 5, bodyTop + r, cx + r + 5, bodyBottom + 5, 18, ink);
        c.FillCircle(cx, bodyTop + r, r, hull);
        c.FillRoundedRect(cx - r, bodyTop + r, cx + r, bodyBottom, 14, hull);
        c.FillRoundedRect(cx + r * 0.35f, bodyTop + r * 0.6f, cx + r * 0.75f, bodyBottom - 20, r * 0.2f, shade.WithAlpha(0.45f));
        c.FillRect(cx - r + 2, bodyBottom - h * 0.11f, cx + r - 2, bodyBottom - h * 0.07f, trim);

        // Window with its glint.
        float wy = bodyTop + r * 0.95f;
        c.FillCircle(cx, wy, r * 0.5f, ink);
        c.FillCircle(cx, wy, r * 0.4f, new Color(90, 190, 255));
        c.FillEllipse(cx - r * 0.14f, wy - r * 0.14f, r * 0.12f, r * 0.09f, new Color(255, 255, 255, 200));

        // Door: the dark opening, and the panel that slides up out of it.
        float dx0 = cx - r * 0.52f, dx1 = cx + r * 0.52f, dy0 = bodyTop + r * 1.7f, dy1 = bodyBottom - h * 0.12f;
        c.FillRoundedRect(dx0, dy0, dx1, dy1, 10, new Color(22, 24, 44));
        c.FillRoundedRect(dx0 + 6, dy1 - 14, dx1 - 6, dy1 - 4, 4, new Color(255, 196, 87, (byte)(200 * door)));
        float lift = (dy1 - dy0) * 0.92f * door;
        c.FillRoundedRect(dx0 - 2, dy0 - lift - 2, dx1 + 2, dy1 - lift + 2, 11, ink);
        c.FillGradient(dx0, dy0 - lift, dx1, dy1 - lift, hull.Darken(0.06f), shade.Darken(0.05f));
        c.FillCircle(dx1 - 12, (dy0 + dy1) / 2f - lift, 4, trim);

        // Beacon.
        c.FillCircle(cx, bodyTop - 6, 11, ink);
        c.FillCircle(cx, bodyTop - 6, 8, new Color(255, 90, 70));
        c.FillCircle(cx - 2, bodyTop - 8, 3, new Color(255, 220, 200));
        return new Sprite(c.ToTexture(), pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: PIXELS_PER_UNIT, name: "capsule_" + (int)MathF.Round(door * (DOOR_FRAMES - 1)));
    }
}
