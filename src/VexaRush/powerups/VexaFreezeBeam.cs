using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.PowerUps;

/// <summary>
/// The freeze beam: a local picture every device makes for itself at a use. Its box is fixed where it was made and
/// tested once, at that moment; afterwards the beam is only shown until its animation ends.
/// </summary>
public sealed class VexaFreezeBeam : Component
{
    public static readonly Vector2 DEFAULT_CENTER = new(4f, 0f);
    public static readonly Vector2 DEFAULT_EXTENTS = new(4f, 0.9f);

    // Set on the template.
    public Vector2 localAABBCenter = DEFAULT_CENTER;
    public Vector2 localAABBExtents = DEFAULT_EXTENTS;
    /// <summary>Seconds the beam's animation lasts.</summary>
    public float animationDuration = 0.6f;

    private AABB? worldAABB;
    private float age;

    public AABB WorldAABB => worldAABB ??= MakeBox();
    /// <summary>How far through its animation the beam is, 0 to 1.</summary>
    public float Progress => animationDuration > 0 ? Math.Clamp(age / animationDuration, 0f, 1f) : 1f;

    /// <summary>The box a beam made at <paramref name="at"/> with the default extents tests.</summary>
    public static AABB DefaultBox(Vector3 at) => new(new Vector2(at.X, at.Y) + DEFAULT_CENTER, DEFAULT_EXTENTS);

    protected override void Awake() => worldAABB ??= MakeBox();

    private AABB MakeBox()
    {
        var p = Transform.LocalPosition;
        return new AABB(new Vector2(p.X, p.Y) + localAABBCenter, localAABBExtents);
    }

    protected override void Update()
    {
        age += Runtime.Time.DeltaTime;
        if (age >= animationDuration) OnFreezeAnimComplete();
    }

    public void OnFreezeAnimComplete()
    {
        if (!GameObject.IsDestroyed) Runtime.Destroy(GameObject);
    }
}
