using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>Bobs its object gently up and down (and sideways, if asked) around where it started.</summary>
public sealed class FloatMotion : Component
{
    private Vector3 home;

    /// <summary>How far it drifts, in world units.</summary>
    public Vector2 Amplitude { get; set; } = new(0f, 0.15f);
    /// <summary>Seconds for one full bob.</summary>
    public float Period { get; set; } = 4f;
    /// <summary>Where in the bob it starts, 0..1.</summary>
    public float Phase { get; set; }

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        float t = (Runtime.Time.Time / Period + Phase) * MathF.Tau;
        Transform.LocalPosition = home + new Vector3(MathF.Cos(t) * Amplitude.X, MathF.Sin(t) * Amplitude.Y, 0);
    }
}
