/*
 * Each late update adds a step to the stored texture offset, wraps it and passes it to the sprite.
 * In camera mode the step is the camera's movement since the previous late update, as a share of
 * the view width, times the speed; otherwise it is speed times frame time. Start finds the camera
 * and records its first position as the baseline for that movement.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Engine;

namespace VexaRush.Race.Display;

/// <summary>Scrolls the texture of a background layer with the camera's movement (or with time).</summary>
public sealed class VexaSpriteParallax : Component
{
    public const string UV_OFFSET_PROPERTY = "_UVOffset";

    public RaceDisplayScrollingSprite? sprite;
    public Vector2 speed = Vector2.One;
    public bool cameraRelative = true;
    public Vector4 textureOffset;
    /// <summary>The camera followed; the nearest camera above this object when unset.</summary>
    public Camera2D? mainCamera;
    public Transform? cameraTransform;
    public Vector3 previousCameraPosition;
    public Vector2 cameraSize;

    protected override void Start()
    {
        if (sprite != null) textureOffset = Vector4.Zero;
        if (!cameraRelative) return;
        mainCamera ??= GetComponentInParent<Camera2D>(includeInactive: true);
        if (mainCamera == null) return;
        var screen = Runtime.Screen;
        float w = 2f * mainCamera.OrthographicSize * (screen.DesignWidth / (float)screen.DesignHeight);
        // Both axes use the view width, so equal movement scrolls equally far on either one at
        // equal speed. An orthographic size of 5 at a 2:1 design aspect gives 20.
        cameraSize = new Vector2(w, w);
        cameraTransform = mainCamera.Transform;
        previousCameraPosition = cameraTransform.Position;
    }

    protected override void LateUpdate()
    {
        if (sprite == null) return;
        Vector2 offset;
        if (cameraRelative)
        {
            if (cameraTransform == null) return;
            var now = cameraTransform.Position;
            var d = new Vector2(now.X - previousCameraPosition.X, now.Y - previousCameraPosition.Y);
            previousCameraPosition = now;
            // With a size of zero the movement stays in world units instead of being divided by
            // zero.
            if (cameraSize != Vector2.Zero) d = new Vector2(d.X / cameraSize.X, d.Y / cameraSize.Y);
            offset = new Vector2(textureOffset.X + d.X * speed.X, textureOffset.Y + d.Y * speed.Y);
        }
        else
        {
            offset = new Vector2(textureOffset.X, textureOffset.Y) + speed * Runtime.Time.DeltaTime;
        }
        textureOffset = new Vector4(Wrap(offset.X), Wrap(offset.Y), 0, 0);
        sprite.SetVector(UV_OFFSET_PROPERTY, textureOffset);
    }

    /// <summary>A negative offset is mirrored to its absolute value; one above 1 keeps its fraction.</summary>
    public static float Wrap(float v)
    {
        // For example, −1.25 is mirrored to 1.25 and then gives 0.25, while exactly 1 stays 1.
        if (v < 0) v = MathF.Abs(v);
        if (v > 1) v -= MathF.Floor(v);
        return v;
    }
}
