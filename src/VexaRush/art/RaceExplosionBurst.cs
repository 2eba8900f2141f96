/*
 * Start gives each spark a random velocity, Update ages the burst and destroys its object at the
 * end of the lifetime, and Emit works out the whole picture from that age. No spark positions are
 * stored, so drawing twice in a frame gives the same result.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.PowerUps;

namespace VexaRush.Art;

/// <summary>
/// An explosion: a flash ring that swells and a burst of sparks thrown out at random, fading over its lifetime,
/// after which it removes itself. The three missile explosions differ in colour, size and spark count.
/// </summary>
public sealed class RaceExplosionBurst : Renderer, IBurstEffect
{
    /// <summary>
    /// Sizes the velocity array, so Start and Emit both cap sparkCount with it before indexing.
    /// </summary>
    public const int MAX_SPARKS = 32;
    public int sparkCount = 18;
    public float lifetime = 0.55f;
    public float ringRadius = 1.1f;
    public float sparkSize = 0.12f;
    public float minStartSpeed = 1.5f;
    public Color flashColor = new(255, 230, 140);
    public Color sparkColor = new(255, 130, 40);

    public float MaxStartSpeed { get; set; } = 5f;

    private readonly Vector2[] velocity = new Vector2[MAX_SPARKS];
    private float age;

    protected override void Start()
    {
        var random = Runtime.Random;
        int n = Math.Min(sparkCount, MAX_SPARKS);
        for (int i = 0; i < n; i++)
        {
            float a = (float)(random.NextDouble() * Math.PI * 2);
            // The speed falls between the two limits. A MaxStartSpeed below the minimum gives a
            // range of zero, so the sparks leave at minStartSpeed.
            float s = minStartSpeed + (float)random.NextDouble() * Math.Max(0f, MaxStartSpeed - minStartSpeed);
            velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s;
        }
    }

    protected override void Update()
    {
        age += Runtime.Time.DeltaTime;
        if (age >= lifetime) Runtime.Destroy(GameObject);
    }

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        float t = Math.Clamp(age / lifetime, 0f, 1f);
        var p = Transform.Position;
        var c = new Vector2(p.X, p.Y);
        float ppu = ctx.PixelsPerUnit;
        var centre = ctx.WorldToDesign(c);
        // Eases out, so the flash swells quickly and then slows: t = 0.5 already gives 0.75.
        float ease = 1f - (1f - t) * (1f - t);
        list.Circle(centre, ringRadius * ease * ppu, flashColor.WithAlpha((1f - t) * 0.55f));
        list.CircleOutline(centre, ringRadius * (0.4f + ease) * ppu, Color.White.WithAlpha(1f - t), 4f);
        if (t < 0.35f) list.Circle(centre, ringRadius * 0.55f * ppu, Color.White.WithAlpha(1f - t / 0.35f));
        int n = Math.Min(sparkCount, MAX_SPARKS);
        for (int i = 0; i < n; i++)
        {
            // The last factor acts as drag, halving the distance by the end: speed 4 over 0.55
            // seconds reaches 1.1 units instead of 2.2.
            var at = c + velocity[i] * age * (1f - 0.5f * t);
            list.Circle(ctx.WorldToDesign(at), sparkSize * (1f - t * 0.6f) * ppu, sparkColor.WithAlpha(1f - t));
        }
    }
}
