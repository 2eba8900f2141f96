using System.Numerics;

namespace VexaRush.Engine;

/// <summary>A named camera shake: how long, how far (world units), how fast, and how it fades.</summary>
public sealed record ShakePreset(string Name, float Duration, float Strength, float Frequency = 18f, float RotationDegrees = 0f)
{
    /// <summary>Fraction of the strength left at a fraction of the duration (1 → 0, ease-out).</summary>
    public float Envelope(float t) => t >= 1f ? 0f : (1f - t) * (1f - t);
}

/// <summary>
/// Plays named shakes on the <see cref="Camera2D"/> of its object by writing
/// <see cref="Camera2D.ViewOffset"/>; several shakes add up. The jitter uses the device's
/// unseeded random source, so shakes differ between devices. A player who turned screen shake off
/// (<see cref="ENABLED_SETTING"/> in the device's settings) gets none.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Stored setting: 1 (the default) lets the camera shake, 0 keeps it still.</summary>
    public const string ENABLED_SETTING = "screenShake";

    /// <summary>Whether the device's player lets the camera shake.</summary>
    public static bool IsEnabled(Runtime runtime) => runtime.Settings.GetBool(ENABLED_SETTING, true);

    /// <summary>Stores whether the device's player lets the camera shake; running shakes finish either way.</summary>
    public static void SetEnabled(Runtime runtime, bool enabled) => runtime.Settings.SetBool(ENABLED_SETTING, enabled);

    private readonly List<ShakePreset> presets = new();
    private readonly List<(ShakePreset preset, float age, Vector2 phaseX, Vector2 phaseY)> active = new();

    /// <summary>The shakes this camera knows, in the order added.</summary>
    public IReadOnlyList<ShakePreset> Presets => presets;
    /// <summary>Whether any shake is still running.</summary>
    public bool IsShaking => active.Count > 0;

    /// <summary>Adds a named shake, replacing one of the same name.</summary>
    public void AddPreset(ShakePreset preset)
    {
        presets.RemoveAll(p => p.Name == preset.Name);
        presets.Add(preset);
    }

    /// <summary>Whether a shake named <paramref name="name"/> was added.</summary>
    public bool HasPreset(string name) => presets.Any(p => p.Name == name);

    /// <summary>Starts the named shake; false when no preset has that name.</summary>
    public bool Shake(string name)
    {
        var p = presets.FirstOrDefault(x => x.Name == name);
        if (p == null) return false;
        Shake(p);
        return true;
    }

    /// <summary>Starts a shake, on top of any running; nothing when the player turned shakes off.</summary>
    public void Shake(ShakePreset preset)
    {
        if (!IsEnabled(Runtime)) return;
        var r = Runtime.Random;
        Vector2 Phase() => new((float)(r.NextDouble() * MathF.Tau), (float)(r.NextDouble() * MathF.Tau));
        active.Add((preset, 0f, Phase(), Phase()));
    }

    /// <summary>Ends every running shake and puts the camera back on its centre at once.</summary>
    public void StopAll()
    {
        active.Clear();
        if (GetComponent<Camera2D>() is { } cam) cam.ViewOffset = Vector2.Zero;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera2D>();
        if (cam == null || active.Count == 0) return;
        float dt = Runtime.Time.DeltaTime;
        var offset = Vector2.Zero;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var (p, age, px, py) = active[i];
            age += dt;
            if (age >= p.Duration) { active.RemoveAt(i); continue; }
            active[i] = (p, age, px, py);
            float env = p.Envelope(age / p.Duration) * p.Strength;
            float w = p.Frequency * MathF.Tau * age;
            // Two incommensurate sines per axis read as noise rather than a wobble.
            offset.X += env * (0.6f * MathF.Sin(w + px.X) + 0.4f * MathF.Sin(w * 1.73f + px.Y));
            offset.Y += env * (0.6f * MathF.Sin(w * 1.21f + py.X) + 0.4f * MathF.Sin(w * 2.11f + py.Y));
        }
        cam.ViewOffset = offset;
    }
}
