using System.Numerics;

namespace VexaRush.Engine;

/// <summary>One object a <see cref="FollowCamera2D"/> follows.</summary>
public sealed class CameraTarget
{
    /// <summary>Makes a target; the influences weigh it against the other targets on each axis (0 ignores it on that axis).</summary>
    public CameraTarget(Transform transform, float horizontalInfluence = 1, float verticalInfluence = 1, float blendDuration = 0, Vector2 offset = default)
    {
        Transform = transform;
        HorizontalInfluence = horizontalInfluence;
        VerticalInfluence = verticalInfluence;
        BlendDuration = blendDuration;
        Offset = offset;
    }

    /// <summary>The followed object's transform.</summary>
    public Transform Transform { get; }
    /// <summary>Weight of the target in the horizontal centre; 0 leaves it out.</summary>
    public float HorizontalInfluence { get; set; }
    /// <summary>Weight of the target in the vertical centre; 0 leaves it out.</summary>
    public float VerticalInfluence { get; set; }
    /// <summary>Seconds over which the target's weight grows from 0 to its influence after it is added.</summary>
    public float BlendDuration { get; }
    /// <summary>World-unit offset added to the target's position before weighing.</summary>
    public Vector2 Offset { get; set; }
    internal float age;

    internal float Blend => BlendDuration <= 0 ? 1f : Math.Clamp(age / BlendDuration, 0f, 1f);
}

/// <summary>
/// Moves the object (the one that carries the <see cref="Camera2D"/>) towards the weighted centre
/// of its targets plus <see cref="HorizontalOffset"/>/<see cref="VerticalOffset"/>, smoothly, on
/// the axes it follows. Runs in the late update, after the targets have moved.
/// </summary>
public sealed class FollowCamera2D : Component
{
    private readonly List<CameraTarget> targets = new();
    private Vector2 velocity;

    /// <summary>The followed targets in the order added.</summary>
    public IReadOnlyList<CameraTarget> Targets => targets;
    /// <summary>World units added to the targets' centre horizontally (positive: the camera looks ahead to the right).</summary>
    public float HorizontalOffset { get; set; }
    /// <summary>World units added to the targets' centre vertically (positive: up).</summary>
    public float VerticalOffset { get; set; }
    /// <summary>Whether the camera moves horizontally; when false its X stays where it is.</summary>
    public bool FollowHorizontal { get; set; } = true;
    /// <summary>Whether the camera moves vertically; when false its Y stays where it is.</summary>
    public bool FollowVertical { get; set; } = true;
    /// <summary>Approximate seconds the camera takes to catch up; 0 snaps.</summary>
    public float SmoothTime { get; set; } = 0.12f;

    /// <summary>The camera on the same object, or null when it has none.</summary>
    public Camera2D? Camera => GetComponent<Camera2D>();

    /// <summary>The camera's orthographic size (half the visible height in world units).</summary>
    public float OrthographicSize
    {
        get => Camera?.OrthographicSize ?? 5f;
        set { if (Camera is { } c) c.OrthographicSize = value; }
    }

    /// <summary>Follows another object; the returned target can be tuned while it is followed. An object may be added twice.</summary>
    public CameraTarget AddTarget(Transform transform, float horizontalInfluence = 1, float verticalInfluence = 1, float blendDuration = 0, Vector2 offset = default)
    {
        var t = new CameraTarget(transform, horizontalInfluence, verticalInfluence, blendDuration, offset);
        targets.Add(t);
        return t;
    }

    /// <summary>Stops following every target of <paramref name="transform"/>.</summary>
    public void RemoveTarget(Transform transform) => targets.RemoveAll(t => t.Transform == transform);
    /// <summary>Stops following everything; the camera stays where it is.</summary>
    public void RemoveAllTargets() => targets.Clear();

    /// <summary>The point the camera heads for, or null without live targets.</summary>
    public Vector2? Destination()
    {
        float wx = 0, wy = 0, x = 0, y = 0;
        foreach (var t in targets)
        {
            if (t.Transform.GameObject.IsDestroyed) continue;
            var p = t.Transform.Position;
            float b = t.Blend;
            wx += t.HorizontalInfluence * b; x += (p.X + t.Offset.X) * t.HorizontalInfluence * b;
            wy += t.VerticalInfluence * b; y += (p.Y + t.Offset.Y) * t.VerticalInfluence * b;
        }
        if (wx <= 0 && wy <= 0) return null;
        var here = Transform.Position;
        return new Vector2(wx > 0 ? x / wx + HorizontalOffset : here.X, wy > 0 ? y / wy + VerticalOffset : here.Y);
    }

    /// <summary>Puts the camera on its destination at once (centre on the targets, forget momentum).</summary>
    public void Reset(bool centerOnTargets = true, bool resetExclusiveFollow = true, bool clearMomentum = true)
    {
        if (clearMomentum) velocity = Vector2.Zero;
        if (resetExclusiveFollow) foreach (var t in targets) t.age = t.BlendDuration;
        if (centerOnTargets && Destination() is { } d)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(FollowHorizontal ? d.X : p.X, FollowVertical ? d.Y : p.Y, p.Z);
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        float dt = Runtime.Time.DeltaTime;
        foreach (var t in targets) t.age += dt;
        if (Destination() is not { } d) return;
        var p = Transform.Position;
        float nx = p.X, ny = p.Y;
        if (FollowHorizontal) nx = SmoothDamp(p.X, d.X, ref velocity.X, dt);
        if (FollowVertical) ny = SmoothDamp(p.Y, d.Y, ref velocity.Y, dt);
        Transform.Position = new Vector3(nx, ny, p.Z);
    }

    private float SmoothDamp(float current, float target, ref float vel, float dt)
    {
        if (SmoothTime <= 0 || dt <= 0) { vel = 0; return dt <= 0 ? current : target; }
        // Critically damped spring (the usual closed form), stable for any frame length.
        float omega = 2f / SmoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; vel = 0; }
        return result;
    }
}
