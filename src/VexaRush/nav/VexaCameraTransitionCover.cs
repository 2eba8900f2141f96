using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>
/// The picture of the camera transition, drawn over everything: a slanted panel with a bright
/// leading stripe sweeps in from the left until it covers the screen (<see cref="Progress"/> 0 → 1),
/// shows the game's name while covered, and sweeps on out to the right (1 → 2).
/// </summary>
public sealed class VexaCameraTransitionCover : Component, IScreenSpaceDrawer
{
    private const float SKEW = 260f, STRIPE = 34f;

    /// <summary>0: nothing; 1: fully covered; 2: revealed again.</summary>
    public float Progress { get; set; }
    /// <summary>0 for matchmaking (blue), 1 for the race (orange).</summary>
    public int Style { get; set; }
    public int ScreenOrder { get; set; } = 10_000;

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        float p = Progress;
        if (p <= 0f || p >= 2f) return;
        var size = runtime.Screen.DesignSize;
        float w = size.X, h = size.Y;
        var fill = Style == 1 ? new Color(30, 18, 40) : new Color(14, 22, 48);
        var stripe = Style == 1 ? new Color(255, 122, 69) : new Color(66, 133, 244);
        var stripe2 = Style == 1 ? new Color(255, 196, 87) : new Color(124, 214, 255);
        float travel = w + SKEW + 2 * STRIPE;
        if (p <= 1f)
        {
            // Leading edge: bottom at `lead`, top SKEW further right.
            float lead = -SKEW - 2 * STRIPE + travel * p;
            Quad(list, -10, lead, lead + SKEW, h, fill);
            Band(list, lead, lead + STRIPE, h, stripe);
            Band(list, lead + STRIPE, lead + STRIPE * 1.5f, h, stripe2);
        }
        else
        {
            float trail = -SKEW - 2 * STRIPE + travel * (p - 1f);
            Band(list, trail - STRIPE * 0.5f, trail, h, stripe2);
            Band(list, trail, trail + STRIPE, h, stripe);
            QuadRight(list, trail + STRIPE, w + 10, h, fill);
        }
        if (p > 0.85f && p < 1.15f)
        {
            float a = 1f - Math.Abs(p - 1f) / 0.15f;
            const string title = "VEXA RUSH";
            float fs = 72;
            var m = runtime.TextMeasurer.Measure(title, fs, TextFont.Bold);
            list.Text(title, new Vector2((w - m.X) / 2, (h - m.Y) / 2), fs, Color.White.WithAlpha(a), TextFont.Bold);
        }
    }

    // The area left of a slanted edge that runs from (bottomX, h) to (bottomX + SKEW, 0).
    private static void Quad(DrawList list, float left, float bottomX, float topX, float h, Color c)
    {
        list.Triangle(new Vector2(left, 0), new Vector2(topX, 0), new Vector2(bottomX, h), c);
        list.Triangle(new Vector2(left, 0), new Vector2(bottomX, h), new Vector2(left, h), c);
    }

    // The area right of a slanted edge that starts at bottomX.
    private static void QuadRight(DrawList list, float bottomX, float right, float h, Color c)
    {
        float topX = bottomX + SKEW;
        list.Triangle(new Vector2(topX, 0), new Vector2(right, 0), new Vector2(right, h), c);
        list.Triangle(new Vector2(topX, 0), new Vector2(right, h), new Vector2(bottomX, h), c);
    }

    private static void Band(DrawList list, float bottomFrom, float bottomTo, float h, Color c)
    {
        var a = new Vector2(bottomFrom + SKEW, 0);
        var b = new Vector2(bottomTo + SKEW, 0);
        var d = new Vector2(bottomFrom, h);
        var e = new Vector2(bottomTo, h);
        list.Triangle(a, b, e, c);
        list.Triangle(a, e, d, c);
    }
}
