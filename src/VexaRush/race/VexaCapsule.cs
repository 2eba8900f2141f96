/*
 * Keeps the finish capsule's occupied flag and swaps its sprite to match. Open frees it; Occupy
 * closes it and starts a short sideways bump. A second Occupy without an Open between them is
 * logged and ignored, so the bump is not started twice.
 */
using System.Collections;
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>The finish capsule on the final platform. A finishing runner is done at its door.</summary>
public sealed class VexaCapsule : Component
{
    /// <summary>
    /// Relative to the capsule's centre position: a capsule at x 300 has its door at 299.25.
    /// </summary>
    public const float CAPSULE_DOOR_OFFSET = -0.75f;

    public Sprite? OpenSprite;
    public Sprite? ClosedSprite;
    /// <summary>Offset factor over the bump's progress 0..1.</summary>
    public Func<float, float> OccupyBumpCurve = static t => MathF.Sin(t * MathF.PI);
    public float OccupyBumpDuration = 0.3f;
    public float OccupyBumpAmount = 0.2f;
    private SpriteRenderer? pictureRenderer;

    public bool IsOccupied { get; private set; }

    protected override void Awake()
    {
        if (OpenSprite == null) Runtime.Log.Error("Missing OpenSprite for Vexa Capsule");
        if (ClosedSprite == null) Runtime.Log.Error("Missing ClosedSprite for Vexa Capsule");
        pictureRenderer = GetComponent<SpriteRenderer>();
    }

    public void Open()
    {
        IsOccupied = false;
        Show(OpenSprite);
    }

    public float GetCapsuleDoorPos() => Transform.Position.X + CAPSULE_DOOR_OFFSET;

    public void Occupy()
    {
        if (IsOccupied)
        {
            Runtime.Log.Error("Trying to occupy a capsule but it is already occupied!");
            return;
        }
        IsOccupied = true;
        Show(ClosedSprite);
        StartRoutine(Bump());
    }

    private IEnumerator Bump()
    {
        float t = 0f;
        // Read once, so each frame's offset is added to the resting x and does not pile up.
        float baseX = Transform.LocalPosition.X;
        while (t < OccupyBumpDuration)
        {
            var p = Transform.LocalPosition;
            // At t = 0.15 of 0.3 the default curve gives sin(π/2) = 1, the full offset of 0.2.
            Transform.LocalPosition = new Vector3(baseX + OccupyBumpCurve(t / OccupyBumpDuration) * OccupyBumpAmount, p.Y, p.Z);
            t += Runtime.Time.DeltaTime;
            yield return null;
        }
    }

    private void Show(Sprite? sprite)
    {
        // A missing sprite leaves the current picture in place.
        if (pictureRenderer != null && sprite != null) pictureRenderer.Sprite = sprite;
    }
}
