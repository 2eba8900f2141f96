using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.PowerUps;

/// <summary>
/// One missile's marker on the screen's left edge: full size when the missile is about to fly into view, smaller
/// the further back it is, none beyond <see cref="MaxDistance"/>; it goes once the missile is in view or gone.
/// </summary>
public sealed class VexaMissileIndicator : Component
{
    public VexaMissile? Missile;
    public VexaMissileIndicatorManager? Manager;
    /// <summary>World units behind the edge beyond which nothing shows.</summary>
    public float MaxDistance = 10f;
    /// <summary>World units behind the edge within which the marker grows from its smallest to full size.</summary>
    public float MaxProximityDistance = 10f;
    public float MinProximityScale = 0.2f;
    public float LeftEdge;
    public float WorldToCanvasMult;

    private float canvasMaxDistance, canvasMaxProxDistance, inverseMinProxScale;
    private UIRect? rect;

    protected override void Start()
    {
        rect = GetComponent<UIRect>();
        canvasMaxDistance = MaxDistance * WorldToCanvasMult;
        canvasMaxProxDistance = MaxProximityDistance * WorldToCanvasMult;
        inverseMinProxScale = 1f - MinProximityScale;
    }

    protected override void Update()
    {
        if (Missile == null || Missile.IsDestroyed || Missile.GameObject.IsDestroyed || Missile.HasExploded || Manager == null)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        var at = Manager.WorldToCanvas(Missile.Transform.Position);
        if (at.X >= LeftEdge)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        float scale = ScaleFor(LeftEdge - at.X);
        if (rect == null) return;
        rect.LocalScale = new Vector2(scale, scale);
        rect.AnchoredPosition = new Vector2(LeftEdge, at.Y);
    }

    /// <summary>The marker's size for a missile <paramref name="d"/> canvas units behind the edge.</summary>
    public float ScaleFor(float d)
    {
        if (d > canvasMaxDistance) return 0f;
        if (d > canvasMaxProxDistance) return MinProximityScale;
        return 1f - Math.Clamp(d / canvasMaxProxDistance * inverseMinProxScale, 0f, inverseMinProxScale);
    }
}
