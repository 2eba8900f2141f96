using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.UI.Figures;

/// <summary>The constraint that moves another object (<see cref="targetTransform"/>) instead of its own.</summary>
public sealed class SpriteBoundsConstraintForUI : SpriteBoundsConstraint
{
    public Transform? targetTransform;

    public override void UpdatePosition()
    {
        if (spriteRenderer == null) return;
        var p = Constrained(Transform.Position);
        if (targetTransform != null) targetTransform.Position = new Vector3(p.X, p.Y, targetTransform.Position.Z);
    }
}
