using System.Numerics;

namespace VexaRush.Race;

/// <summary>
/// An axis-aligned box (centre and half-size) used for every contact in a race. It is a shared,
/// mutable object: holders keep one instance and move it in place.
/// </summary>
public sealed class AABB
{
    public Vector2 Center;
    public Vector2 Extents;

    public AABB()
    {
    }

    public AABB(Vector2 center, Vector2 extents)
    {
        Center = center;
        Extents = extents;
    }

    public AABB(AABB other)
    {
        Center = other.Center;
        Extents = other.Extents;
    }

    public float Left => Center.X - Extents.X;
    public float Right => Center.X + Extents.X;
    public float Bottom => Center.Y - Extents.Y;
    public float Top => Center.Y + Extents.Y;
    public float Width => 2f * Extents.X;
    public float Height => 2f * Extents.Y;

    public bool IntersectsWith(AABB other) => Intersects(this, other);

    /// <summary>True when the boxes overlap; boxes that only touch along an edge or at a corner do not.</summary>
    public static bool Intersects(AABB a, AABB b) =>
        MathF.Abs(a.Center.X - b.Center.X) < a.Extents.X + b.Extents.X
        && MathF.Abs(a.Center.Y - b.Center.Y) < a.Extents.Y + b.Extents.Y;

    /// <summary>True when the point lies strictly inside; a point on an edge is outside.</summary>
    public bool Contains(Vector2 point) =>
        MathF.Abs(Center.X - point.X) < Extents.X && MathF.Abs(Center.Y - point.Y) < Extents.Y;

    /// <summary>Copies another box's centre and extents into this one.</summary>
    public void CopyFrom(AABB other)
    {
        Center = other.Center;
        Extents = other.Extents;
    }

    public override string ToString() => $"AABB(center {Center}, extents {Extents})";
}
