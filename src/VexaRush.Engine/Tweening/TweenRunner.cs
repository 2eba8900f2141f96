namespace VexaRush.Engine.Tweening;

/// <summary>
/// The device's playing tweens, advanced once per frame at the end of the frame by the frame's
/// duration (scaled or unscaled), before the user interface's end-of-frame layout. A tween started
/// during a frame first moves in the next one.
/// </summary>
public sealed class TweenRunner
{
    private readonly Runtime runtime;
    private readonly List<TweenBase> active = new();
    private readonly List<TweenBase> snapshot = new();

    private TweenRunner(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddFrameHook(FramePhase.EndOfFrame, Advance, -1000);
    }

    /// <summary>The device's runner, made (and hooked into the frame) the first time it is asked for.</summary>
    public static TweenRunner For(Runtime runtime)
    {
        var r = runtime.GetService<TweenRunner>();
        if (r == null)
        {
            r = new TweenRunner(runtime);
            runtime.SetService(r);
        }
        return r;
    }

    /// <summary>Tweens playing on this device, paused ones included.</summary>
    public int Count => active.Count;

    /// <summary>
    /// Starts <paramref name="tween"/>; one with no delay takes its start value at once. A tween already
    /// playing, complete or killed is returned unchanged.
    /// </summary>
    public TweenBase Play(TweenBase tween)
    {
        if (tween.IsPlaying || tween.IsKilled || tween.IsComplete) return tween;
        tween.IsPlaying = true;
        tween.skipFrame = runtime.InFrame ? runtime.Time.FrameCount : -1;
        active.Add(tween);
        if (tween.Delay <= 0 && tween.Advance(0)) active.Remove(tween);
        return tween;
    }

    /// <summary>Kills every playing tween owned by a component (or every tween with null).</summary>
    public void KillAll(Component? owner = null, bool complete = false)
    {
        foreach (var t in active.ToArray())
            if (owner == null || t.Owner == owner) t.Kill(complete);
        active.RemoveAll(t => t.IsKilled || t.IsComplete);
    }

    private void Advance()
    {
        if (active.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(active);
        long frame = runtime.Time.FrameCount;
        foreach (var t in snapshot)
        {
            if (t.IsKilled || t.IsComplete) { active.Remove(t); continue; }
            var owner = t.Owner;
            if (owner != null && (owner.IsDestroyed || owner.GameObject.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
            {
                t.Kill();
                active.Remove(t);
                continue;
            }
            if (t.skipFrame == frame) continue;
            float dt = t.UseUnscaledTime ? runtime.Time.UnscaledDeltaTime : runtime.Time.DeltaTime;
            try
            {
                if (t.Advance(dt)) active.Remove(t);
            }
            catch (Exception e) when (!runtime.ThrowOnComponentException)
            {
                runtime.Log.Error($"Tween failed: {e}");
                t.Kill();
                active.Remove(t);
            }
        }
    }
}

/// <summary>Shortcuts for tweening common properties.</summary>
public static class TweenExtensions
{
    /// <summary>The device's <see cref="TweenRunner"/>.</summary>
    public static TweenRunner Tweens(this Runtime runtime) => TweenRunner.For(runtime);

    /// <summary>A tween (not yet played) of the rect's anchored position in design pixels to <paramref name="to"/>, killed with the rect.</summary>
    public static TweenBase TweenAnchoredPosition(this UI.UIRect rect, System.Numerics.Vector2 to, float duration) =>
        Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetOwner(rect);

    /// <summary>A tween (not yet played) of the rect's scale to <paramref name="to"/>, killed with the rect.</summary>
    public static TweenBase TweenScale(this UI.UIRect rect, System.Numerics.Vector2 to, float duration) =>
        Tween.To(() => rect.LocalScale, v => rect.LocalScale = v, to, duration).SetOwner(rect);

    /// <summary>A tween (not yet played) of the group's alpha to <paramref name="to"/> (0..1), killed with the group.</summary>
    public static TweenBase TweenAlpha(this UI.CanvasGroup group, float to, float duration) =>
        Tween.To(() => group.Alpha, v => group.Alpha = v, to, duration).SetOwner(group);

    /// <summary>A tween (not yet played) of the local position in world units; it has no owner, so it outlives the object unless given one.</summary>
    public static TweenBase TweenPosition(this Transform transform, System.Numerics.Vector3 to, float duration) =>
        Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration);
}
