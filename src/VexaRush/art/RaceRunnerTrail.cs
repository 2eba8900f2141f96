/*
 * Play and Stop only flip a flag, and Emit draws nothing while it is off. When it is on, Flame
 * chooses between one triangle and three streaks, both stretched by the same flicker. The shape
 * depends on the current time and position alone, so no path is remembered and stopping clears the
 * trail at once.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.Art;

/// <summary>The trail behind the runner: streaks for the boost, a flame for the jetpack.</summary>
public sealed class RaceRunnerTrail : Renderer, IRunnerVisualEffect
{
    public Color TrailColor = new(255, 210, 90);
    public bool Flame;
    /// <summary>
    /// Moves the start of the trail from the object's centre, in world units; negative X is behind
    /// the runner.
    /// </summary>
    public Vector2 Offset = new(-0.45f, 0f);

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        if (!IsPlaying) return;
        var pos = Transform.Position;
        var origin = new Vector2(pos.X, pos.Y) + Offset;
        float ppu = ctx.PixelsPerUnit;
        float flicker = 0.85f + 0.15f * MathF.Sin(ctx.Runtime.Time.Time * 40f);
        if (Flame)
        {
            var a = ctx.WorldToDesign(origin + new Vector2(0f, 0.25f));
            var b = ctx.WorldToDesign(origin + new Vector2(0f, -0.25f));
            var tip = ctx.WorldToDesign(origin + new Vector2(-0.9f * flicker, -0.5f));
            list.Triangle(a, b, tip, TrailColor.WithAlpha(0.9f));
            return;
        }
        for (int i = 0; i < 3; i++)
        {
            float y = -0.3f + i * 0.3f;
            var from = ctx.WorldToDesign(origin + new Vector2(0f, y));
            // Higher streaks are longer and fainter: before flicker, the lowest is 0.8 units at
            // alpha 0.8 and the highest 1.4 units at alpha 0.4.
            var to = ctx.WorldToDesign(origin + new Vector2(-(0.8f + 0.3f * i) * flicker, y));
            list.Line(from, to, 0.07f * ppu, TrailColor.WithAlpha(0.8f - 0.2f * i));
        }
    }
}
