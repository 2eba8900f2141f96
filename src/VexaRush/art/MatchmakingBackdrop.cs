using System.Numerics;
using VexaRush.Engine;
using VexaRush.Game.Matchmaking;

namespace VexaRush.Art;

/// <summary>
/// The matchmaking show's backdrop: a deep-space gradient with streaking stars and rings that pulse out from the
/// centre while racers are found; tinted with the round's course look once it is known, and flashing when the
/// match is found.
/// </summary>
public sealed class MatchmakingBackdrop : Renderer
{
    public Color top = new(14, 16, 48), bottom = new(58, 30, 96);
    /// <summary>Tints of the course looks, in the order of the skins.</summary>
    public Color[] skinTints = Array.Empty<Color>();
    /// <summary>The look shown, −1 while searching.</summary>
    public int SkinIndex { get; set; } = -1;
    /// <summary>1 at the match-found flash, fading to 0.</summary>
    public float Flash { get; set; }
    /// <summary>1 while searching, rising when the match is found.</summary>
    public float Speed { get; set; } = 1f;
    private float travel;

    public MatchmakingBackdrop() => SortingLayer = -10;

    protected override void Update() => travel += Runtime.Time.DeltaTime * Speed;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        var size = ctx.DesignSize;
        var tint = SkinIndex >= 0 && SkinIndex < skinTints.Length ? skinTints[SkinIndex] : new Color(120, 90, 255);
        list.GradientRect(new RectF(0, 0, size.X, size.Y), top, Color.Lerp(bottom, tint.Darken(0.4f), SkinIndex >= 0 ? 0.6f : 0f));

        var centre = new Vector2(size.X / 2, size.Y * 0.46f);
        for (int i = 0; i < 4; i++)
        {
            float k = (travel * 0.35f + i / 4f) % 1f;
            list.CircleOutline(centre, 60 + k * size.X * 0.55f, tint.WithAlpha(0.35f * (1f - k)), 3);
        }
        for (int i = 0; i < 60; i++)
        {
            float hy = Hash(i * 3 + 1), hs = Hash(i * 3 + 2);
            float speed = 120 + hs * 380;
            float x = ((Hash(i * 3) * size.X + travel * speed) % (size.X + 200)) - 100;
            float y = hy * size.Y;
            float len = 12 + hs * 40 * Math.Min(4f, Speed);
            list.Line(new Vector2(x - len, y), new Vector2(x, y), 1.5f + hs * 1.5f, Color.White.WithAlpha(0.25f + hs * 0.5f));
        }
        if (Flash > 0.01f) list.Rect(new RectF(0, 0, size.X, size.Y), Color.White.WithAlpha(Flash * 0.55f));

        // The floor the racers land on.
        var floor = ctx.WorldToDesign(new Vector2(0, VexaMatchmakingScreenBuilder.FLOOR_Y));
        list.GradientRect(new RectF(0, floor.Y, size.X, size.Y - floor.Y), tint.Darken(0.55f).WithAlpha(0.85f), new Color(8, 8, 24));
        list.Rect(new RectF(0, floor.Y, size.X, 3), tint.Lighten(0.3f));
    }

    private static float Hash(int n)
    {
        uint x = (uint)n * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
