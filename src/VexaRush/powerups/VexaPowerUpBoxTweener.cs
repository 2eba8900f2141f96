using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;
using VexaRush.Engine.UI;
using VexaRush.Race;

namespace VexaRush.PowerUps;

/// <summary>
/// Flies a collected box's icon from the box on screen to the power-up button: x eases in and y eases out, so the
/// icon curves towards the button. The flight always ends by calling its callback, also when the tweener is switched
/// off on the way; only <see cref="Cancel"/> ends it without one.
/// </summary>
public sealed class VexaPowerUpBoxTweener : Component
{
    // Set on the scene object.
    public UIRect? tweenEndTarget;
    public float animateDuration = 0.6f;
    public UIRect? objectToTween;
    public Action? onAnimationEnded;

    private TweenSequence? tweeenSequence;
    private bool cancelled;

    public bool IsFlying => tweeenSequence != null;

    public void AnimateFrom(VexaPowerUpBox box, Action onEnd)
    {
        if (tweeenSequence != null)
        {
            Runtime.Log.Error("Tweening Power Up box while another tween is in progress");
            return;
        }
        onAnimationEnded = onEnd;
        if (!IsActiveAndEnabled || objectToTween == null || tweenEndTarget == null)
        {
            OnMoveEnd();
            return;
        }
        var camera = GameObject.Scene?.FindObjectOfType<Camera2D>();
        var world = box.Transform.Position;
        var start = camera != null ? camera.CreateContext().WorldToDesign(new Vector2(world.X, world.Y)) : Vector2.Zero;
        var end = tweenEndTarget.ScreenRect.Center;
        // The canvas lays out in design pixels, the same space the camera projects to, so no scale factor applies.
        objectToTween.AnchorMin = objectToTween.AnchorMax = Vector2.Zero;
        objectToTween.Pivot = new Vector2(0.5f, 0.5f);
        objectToTween.AnchoredPosition = start;
        objectToTween.GameObject.SetActive(true);

        var rect = objectToTween;
        var x = Tween.Value(start.X, end.X, animateDuration, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y)).SetEase(Ease.InQuad);
        var y = Tween.Value(start.Y, end.Y, animateDuration, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v)).SetEase(Ease.OutQuad);
        cancelled = false;
        var sequence = new TweenSequence();
        sequence.Insert(0, x).Insert(0, y);
        sequence.SetOwner(this);
        // A tween killed with its owner (the screen switched off) still ends the flight: otherwise no box could be taken again.
        sequence.OnComplete(OnMoveEnd).OnKill(OnMoveEnd);
        tweeenSequence = sequence;
        sequence.Play(Runtime);
    }

    public void OnMoveEnd()
    {
        tweeenSequence = null;
        objectToTween?.GameObject.SetActive(false);
        var end = onAnimationEnded;
        onAnimationEnded = null;
        if (!cancelled) end?.Invoke();
    }

    /// <summary>Stops a flight under way without handing out its power-up.</summary>
    public void Cancel()
    {
        cancelled = true;
        var sequence = tweeenSequence;
        tweeenSequence = null;
        onAnimationEnded = null;
        sequence?.Kill();
        objectToTween?.GameObject.SetActive(false);
        cancelled = false;
    }
}
