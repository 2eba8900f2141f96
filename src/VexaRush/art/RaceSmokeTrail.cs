/*
 * Update records a puff in a ring buffer whenever the object has moved far enough, and Emit draws
 * the recorded puffs by their age. Stop ends the recording, after which Update waits for the
 * newest puff to expire and destroys the object. Puffs keep world positions, so they stay behind
 * as the object moves on.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.PowerUps;

namespace VexaRush.Art;

/// <summary>
/// The missile's smoke: puffs dropped along its path that grow and fade. Once stopped it drops no more, stays where
/// it was left, and removes itself when the last puff has faded.
/// </summary>
public sealed class RaceSmokeTrail : Renderer, IHazardTrail
{
    public const int MAX_PUFFS = 48;
    public float spacing = 0.28f;
    public float lifetime = 0.9f;
    public float startRadius = 0.12f;
    public float endRadius = 0.42f;
    public Color smokeColor = new(235, 235, 240, 200);

    /// <summary>
    /// Parallel arrays sharing one index. When they are full, the next puff overwrites the oldest.
    /// </summary>
    private readonly Vector2[] positions = new Vector2[MAX_PUFFS];
    private readonly float[] born = new float[MAX_PUFFS];
    private int next, count;
    private Vector2 last;
    private bool emitting = true, any;

    public void Stop() => emitting = false;

    protected override void Update()
    {
        float now = Runtime.Time.Time;
        var p = Transform.Position;
        var here = new Vector2(p.X, p.Y);
        // The any flag lets the first puff drop at once, before last holds a real position.
        if (emitting && (!any || Vector2.Distance(here, last) >= spacing))
        {
            positions[next] = here;
            born[next] = now;
            next = (next + 1) % MAX_PUFFS;
            count = Math.Min(count + 1, MAX_PUFFS);
            last = here;
            any = true;
        }
        // The slot before next holds the newest puff, so once that one has outlived the lifetime
        // the older ones have too.
        if (!emitting && (count == 0 || now - born[(next - 1 + MAX_PUFFS) % MAX_PUFFS] > lifetime)) Runtime.Destroy(GameObject);
    }

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        float now = ctx.Runtime.Time.Time;
        for (int i = 0; i < count; i++)
        {
            // Walks back from the newest puff. Adding the buffer size keeps the index from going
            // negative: next = 0 and i = 0 gives slot 47.
            int k = (next - 1 - i + MAX_PUFFS * 2) % MAX_PUFFS;
            float age = (now - born[k]) / lifetime;
            if (age >= 1f || age < 0f) continue;
            float r = startRadius + (endRadius - startRadius) * age;
            list.Circle(ctx.WorldToDesign(positions[k]), r * ctx.PixelsPerUnit, smokeColor.WithAlpha(1f - age));
        }
    }
}
