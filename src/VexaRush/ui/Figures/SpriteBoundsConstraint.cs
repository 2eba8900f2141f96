using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.UI.Figures;

/// <summary>
/// Keeps this object on one edge or corner of a sprite whose picture changes size between frames: pushed out
/// to the sprite's edge, but never farther than where it was first placed relative to the sprite.
/// </summary>
public class SpriteBoundsConstraint : Component
{
    public enum ConstraintPoints
    {
        TOP = 0,
        TOP_RIGHT = 1,
        RIGHT = 2,
        BOTTOM_RIGHT = 3,
        BOTTOM = 4,
        BOTTOM_LEFT = 5,
        LEFT = 6,
        TOP_LEFT = 7,
    }

    public SpriteRenderer? spriteRenderer;
    public ConstraintPoints constraintPoint;
    public Vector3 originalCenterOffset;
    public Sprite? lastSprite;

    protected override void Start()
    {
        if (spriteRenderer == null) return;
        originalCenterOffset = OwnPosition - spriteRenderer.Transform.Position;
        UpdatePosition();
        lastSprite = spriteRenderer.Sprite;
    }

    protected override void LateUpdate()
    {
        if (spriteRenderer == null || spriteRenderer.Sprite == lastSprite) return;
        UpdatePosition();
        lastSprite = spriteRenderer.Sprite;
    }

    /// <summary>The position the rules start from.</summary>
    protected virtual Vector3 OwnPosition => Transform.Position;

    public virtual void UpdatePosition()
    {
        if (spriteRenderer == null) return;
        Transform.Position = Constrained(Transform.Position);
    }

    /// <summary>The point <paramref name="p"/> moved by the rules of <see cref="constraintPoint"/>.</summary>
    protected Vector3 Constrained(Vector3 p)
    {
        var a = GetAnchorPosition();
        var o = spriteRenderer!.Transform.Position + originalCenterOffset;
        float x = p.X, y = p.Y;
        switch (constraintPoint)
        {
            case ConstraintPoints.TOP: y = UpdateY(a.Y, o.Y, y, true); break;
            case ConstraintPoints.BOTTOM: y = UpdateY(a.Y, o.Y, y, false); break;
            case ConstraintPoints.RIGHT: x = UpdateX(a.X, o.X, x, true); break;
            case ConstraintPoints.LEFT: x = UpdateX(a.X, o.X, x, false); break;
            case ConstraintPoints.TOP_RIGHT: y = UpdateY(a.Y, o.Y, y, true); x = UpdateX(a.X, o.X, x, true); break;
            case ConstraintPoints.BOTTOM_RIGHT: y = UpdateY(a.Y, o.Y, y, false); x = UpdateX(a.X, o.X, x, true); break;
            case ConstraintPoints.BOTTOM_LEFT: y = UpdateY(a.Y, o.Y, y, false); x = UpdateX(a.X, o.X, x, false); break;
            case ConstraintPoints.TOP_LEFT: y = UpdateY(a.Y, o.Y, y, true); x = UpdateX(a.X, o.X, x, false); break;
        }
        return new Vector3(x, y, p.Z);
    }

    /// <summary>The sprite's edge point for <see cref="constraintPoint"/>, from its world bounds.</summary>
    public Vector3 GetAnchorPosition()
    {
        var (c, e) = WorldBounds(spriteRenderer!);
        return constraintPoint switch
        {
            ConstraintPoints.TOP => new Vector3(c.X, c.Y + e.Y, c.Z),
            ConstraintPoints.TOP_RIGHT => new Vector3(c.X + e.X, c.Y + e.Y, c.Z),
            ConstraintPoints.RIGHT => new Vector3(c.X + e.X, c.Y, c.Z),
            ConstraintPoints.BOTTOM_RIGHT => new Vector3(c.X + e.X, c.Y - e.Y, c.Z),
            ConstraintPoints.BOTTOM => new Vector3(c.X, c.Y - e.Y, c.Z),
            ConstraintPoints.BOTTOM_LEFT => new Vector3(c.X - e.X, c.Y - e.Y, c.Z),
            ConstraintPoints.LEFT => new Vector3(c.X - e.X, c.Y, c.Z),
            _ => new Vector3(c.X - e.X, c.Y + e.Y, c.Z),
        };
    }

    /// <summary>Centre and half extents of what a sprite renderer draws, in world units.</summary>
    public static (Vector3 center, Vector2 extents) WorldBounds(SpriteRenderer renderer)
    {
        var pos = renderer.Transform.Position;
        if (renderer.Sprite is not { } sprite) return (pos, Vector2.Zero);
        var scale = renderer.Transform.LossyScale;
        var size = new Vector2(sprite.WorldSize.X * MathF.Abs(scale.X), sprite.WorldSize.Y * MathF.Abs(scale.Y));
        var pivot = new Vector2(renderer.FlipX ? 1 - sprite.Pivot.X : sprite.Pivot.X, renderer.FlipY ? 1 - sprite.Pivot.Y : sprite.Pivot.Y);
        var min = new Vector2(pos.X, pos.Y) - pivot * size;
        var c = min + size / 2;
        return (new Vector3(c.X, c.Y, pos.Z), size / 2);
    }

    /// <summary>Positive direction (right): at least the edge; beyond the first placement only as far as the edge.</summary>
    public static float UpdateX(float anchor, float limit, float p, bool positive) => Rule(anchor, limit, p, positive);

    /// <summary>Positive direction (up): at least the edge; beyond the first placement only as far as the edge.</summary>
    public static float UpdateY(float anchor, float limit, float p, bool positive) => Rule(anchor, limit, p, positive);

    private static float Rule(float a, float o, float p, bool positive)
    {
        if (positive)
        {
            if (p < a) return a;
            if (p > o) return Math.Max(a, o);
            return p;
        }
        if (p > a) return a;
        if (p < o) return Math.Min(a, o);
        return p;
    }
}
