using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.PowerUps;

/// <summary>
/// Warns of missiles fired from behind the screen's left edge: each gets a marker on that edge at its height, growing
/// as it comes closer, until it flies into view. Canvas positions are design pixels, the space the camera projects to.
/// </summary>
public sealed class VexaMissileIndicatorManager : Component
{
    // Set on the scene object.
    public GameObject? indicatorTemplate;
    public UIRect? canvasRect;
    public Camera2D? mainCamera;
    /// <summary>How far in from the screen's left side the markers stand, in design pixels.</summary>
    public float edgeInset = 40f;

    public float leftEdge;
    public float worldToCanvasMult;

    protected override void Start()
    {
        mainCamera ??= GameObject.Scene?.FindObjectOfType<Camera2D>();
        leftEdge = edgeInset;
        worldToCanvasMult = WorldToCanvas(Vector3.UnitX).X - WorldToCanvas(Vector3.Zero).X;
    }

    public Vector2 WorldToCanvas(Vector3 world)
    {
        mainCamera ??= GameObject.Scene?.FindObjectOfType<Camera2D>();
        return mainCamera == null ? Vector2.Zero : mainCamera.CreateContext().WorldToDesign(new Vector2(world.X, world.Y));
    }

    /// <summary>Gives a missile a marker when it starts out of view to the left.</summary>
    public void Add(VexaMissile missile)
    {
        if (indicatorTemplate == null || !IsActiveAndEnabled) return;
        if (worldToCanvasMult == 0) Start();
        var at = WorldToCanvas(missile.Transform.Position);
        if (at.X >= leftEdge) return;
        var copy = Runtime.Instantiate(indicatorTemplate, Transform);
        var indicator = copy.GetComponent<VexaMissileIndicator>()!;
        indicator.Missile = missile;
        indicator.Manager = this;
        indicator.LeftEdge = leftEdge;
        indicator.WorldToCanvasMult = worldToCanvasMult;
        if (copy.GetComponent<UIRect>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(leftEdge, at.Y);
            rect.LocalScale = Vector2.Zero;
        }
        copy.SetActive(true);
    }
}
