/*
 * Drives one follow camera that has either a single target or none. Setting a target clears the
 * previous one first; clearing disables following and parks the camera. Update does the same
 * clearing when the target's object has been destroyed. Shakes go through a CameraShake on the
 * follow camera's object, which Init must look up before ShakeCamera can play anything.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Nav;
using VexaRush.Race.Play;
using VexaRush.UI.Common;

namespace VexaRush.Race.Display;

/// <summary>
/// Points the race camera (a follow camera) at one runner or transform, clears it, sets its size and plays the
/// named camera shakes.
/// </summary>
public sealed class VexaCameraSystem : Component, ISystem, IInitSystem, ICameraTransitionProvider
{
    /// <summary>Where the cleared camera is parked.</summary>
    public static readonly Vector3 PARKED_POSITION = new(0f, VexaConstants.HOME_SCREEN_CAMERA_OFFSET_Y, -10f);

    public SystemsContainer systems { get; set; } = null!;
    public FollowCamera2D? followCamera;
    public VexaCameraTransitionController? cameraTransitionController;
    public VexaBackgroundSkin? cameraBackgroundSkin;
    private CameraShake? shake;

    public Camera2D? camera => followCamera?.Camera;
    public VexaCameraTransitionController? transitionController => cameraTransitionController;
    public VexaBackgroundSkin? backgroundSkin => cameraBackgroundSkin;

    public void Init()
    {
        shake = followCamera?.GetComponent<CameraShake>();
        if (shake == null) Runtime.Log.Error("Your camera must have shake to function properly!");
    }

    public void SetOrthographicSize(float size)
    {
        if (camera is { } c) c.OrthographicSize = size;
    }

    /// <summary>
    /// A null runner is a request to clear the camera, not an error.
    /// </summary>
    public void SetCameraTarget(VexaRunnerController? runner, Vector2 offset, bool resetPosition)
    {
        if (runner == null) ClearCameraTarget();
        else SetCameraTarget(runner.Transform, offset, resetPosition);
    }

    public void SetCameraTarget(Transform target, Vector2 offset, bool resetPosition)
    {
        if (followCamera == null)
        {
            Runtime.Log.Error("Trying to add camera target, but no camera exists!");
            return;
        }
        followCamera.HorizontalOffset = offset.X;
        followCamera.VerticalOffset = offset.Y;
        // Removing old targets first keeps the count at one, which CurrentTarget and Update both
        // test for. Clearing also disables and parks the camera, so it has to come before the
        // lines that enable it and add the target.
        ClearCameraTarget();
        followCamera.Enabled = true;
        followCamera.AddTarget(target, 1, 1, 0, Vector2.Zero);
        followCamera.FollowHorizontal = true;
        // Without the reset, this method leaves the camera at the parked position and the follow
        // camera moves it from there.
        if (resetPosition) followCamera.Reset(true, true, true);
    }

    /// <summary>The transform the camera follows, none when cleared.</summary>
    public Transform? CurrentTarget => followCamera is { Enabled: true, Targets.Count: 1 } f ? f.Targets[0].Transform : null;

    public void ClearCameraTarget()
    {
        if (followCamera == null) return;
        followCamera.RemoveAllTargets();
        followCamera.Enabled = false;
        followCamera.Transform.Position = PARKED_POSITION;
    }

    /// <summary>
    /// An unknown preset or a missing shake component only logs a warning, so callers need not
    /// check first.
    /// </summary>
    public void ShakeCamera(string shakeName)
    {
        if (shake != null && shake.HasPreset(shakeName)) shake.Shake(shakeName);
        else Runtime.Log.Warning(string.Format("Trying to play shake {0} but it doesn't exist!", shakeName));
    }

    protected override void Update()
    {
        if (followCamera is { Targets.Count: 1 } f && f.Targets[0].Transform.GameObject.IsDestroyed) ClearCameraTarget();
    }
}
