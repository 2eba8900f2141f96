using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>
/// A power-up box standing on the course. Its collision box is fixed on its first frame from
/// its position; boxes never move afterwards.
/// </summary>
public sealed class VexaPowerUpBox : Component
{
    public Vector2 LocalAABBPos;
    public Vector2 LocalAABBExtents = new(0.4f, 0.4f);

    public AABB WorldAABB { get; private set; } = new();

    public Vector2 Position
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    protected override void Awake() => WorldAABB = new AABB();

    protected override void Start()
    {
        WorldAABB.Center = Position + LocalAABBPos;
        WorldAABB.Extents = LocalAABBExtents;
    }
}
