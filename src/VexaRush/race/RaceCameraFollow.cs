using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>
/// Keeps the camera on a target: horizontally locked to it, vertically eased towards it, so
/// jumps do not shake the view. Stands in for the race camera system in the course sandbox.
/// </summary>
public sealed class RaceCameraFollow : Component
{
    public Transform? target;
    /// <summary>Where the camera looks relative to the target: ahead and a little above.</summary>
    public Vector2 offset = new(6f, 1.5f);
    /// <summary>How quickly the height follows, per second.</summary>
    public float verticalEase = 3f;

    protected override void Start() => Snap();

    /// <summary>Puts the camera on the target at once.</summary>
    public void Snap()
    {
        if (target == null) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, Transform.Position.Z);
    }

    protected override void LateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        var p = target.Position;
        var c = Transform.Position;
        float k = 1f - MathF.Exp(-verticalEase * Runtime.Time.DeltaTime);
        float y = c.Y + (p.Y + offset.Y - c.Y) * k;
        Transform.Position = new Vector3(p.X + offset.X, y, c.Z);
    }
}
