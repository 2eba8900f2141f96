using System.Collections;
using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Nav;

/// <summary>
/// A timed popup driven by a room record: <see cref="Show"/> plays "Show" and hides itself after the given
/// duration (plus the show clip), then calls back once the "Hide" clip has played.
/// </summary>
public abstract class PopupView<T, K> : PropsSystemView<T, K>
    where T : PropsSystem<K>
    where K : INetworkSerializable, new()
{
    public const string SHOW_ANIMATION = "Show";
    public const string HIDE_ANIMATION = "Hide";

    public IPopupAnimator? animator;
    protected float showTime = -1;
    protected float duration = -1;
    protected float showAnimationLength;
    protected float hideAnimationLength;
    protected Action? onHidden;
    protected bool isShowing;
    private Routine? hideRoutine;
    private bool clipLengthsRead;

    public bool IsShowing => isShowing;

    protected override void Awake() => ReadClipLengths();

    // A popup added to a live object is created before its animator can be set, so the lengths are read again
    // at the first show when they could not be read at creation.
    private void ReadClipLengths()
    {
        if (clipLengthsRead || animator == null) return;
        showAnimationLength = animator.GetClipLength(SHOW_ANIMATION);
        hideAnimationLength = animator.GetClipLength(HIDE_ANIMATION);
        clipLengthsRead = true;
    }

    /// <summary>Shows the popup for <paramref name="duration"/> seconds (negative: until <see cref="Hide"/>).</summary>
    public void Show(float duration, Action? OnHidden)
    {
        ReadClipLengths();
        isShowing = true;
        showTime = (float)Runtime.Time.RealtimeSinceStartup;
        this.duration = duration;
        onHidden = OnHidden;
        if (hideRoutine != null)
        {
            StopRoutine(hideRoutine);
            hideRoutine = null;
        }
        animator?.SetTrigger(SHOW_ANIMATION);
    }

    protected override void Update()
    {
        if (showTime > -1 && duration > -1 && Runtime.Time.RealtimeSinceStartup > showTime + duration + showAnimationLength) Hide();
    }

    public void Hide()
    {
        if (!isShowing) return;
        animator?.SetTrigger(HIDE_ANIMATION);
        showTime = -1;
        duration = -1;
        isShowing = false;
        if (onHidden != null) hideRoutine = StartRoutine(CallHidden(onHidden));
    }

    private IEnumerator CallHidden(Action callback)
    {
        yield return new WaitForSecondsRealtime(hideAnimationLength);
        hideRoutine = null;
        callback();
    }
}
