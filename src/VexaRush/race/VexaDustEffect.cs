using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>
/// A one-shot puff of dust: particles thrown out from a line of <see cref="emissionRadius"/>,
/// fading over <see cref="lifetime"/>. A finished puff stays in the scene, idle, until the
/// dust system plays it again: switching objects on and off would cost more than it saves.
/// </summary>
public sealed class VexaDustEffect : Renderer
{
    public int particleCount = 10;
    public float lifetime = 0.5f;
    public float particleSize = 0.12f;
    public float speed = 1.5f;
    public float emissionRadius;
    public Color startColor = Color.White;

    private Vector2[] offsets = Array.Empty<Vector2>();
    private Vector2[] velocities = Array.Empty<Vector2>();
    private float age = float.PositiveInfinity;

    public bool IsPlaying => age < lifetime;

    /// <summary>Starts the puff again from the object's current position.</summary>
    public void Play()
    {
        if (offsets.Length != particleCount)
        {
            offsets = new Vector2[particleCount];
            velocities = new Vector2[particleCount];
        }
        var random = Runtime.Random;
        for (int i = 0; i < particleCount; i++)
        {
            float along = (float)(random.NextDouble() * 2.0 - 1.0) * emissionRadius;
            float angle = MathF.PI * (0.1f + 0.8f * (float)random.NextDouble());
            float s = speed * (0.5f + 0.5f * (float)random.NextDouble());
            offsets[i] = new Vector2(along, 0f);
            velocities[i] = new Vector2(MathF.Cos(angle) * s, MathF.Sin(angle) * s);
        }
        age = 0f;
    }

    protected override void Update()
    {
        if (age < lifetime) age += Runtime.Time.DeltaTime;
    }

    public override void Emit(in RenderContext ctx, DrawList list)
    {
        if (age >= lifetime) return;
        float k = age / lifetime;
        var color = startColor.WithAlpha(1f - k);
        var pos = Transform.Position;
        var origin = new Vector2(pos.X, pos.Y);
        float radius = particleSize * (1f + k) * ctx.PixelsPerUnit;
        for (int i = 0; i < offsets.Length; i++)
        {
            var p = origin + offsets[i] + velocities[i] * age;
            list.Circle(ctx.WorldToDesign(p), radius, color);
        }
    }
}
