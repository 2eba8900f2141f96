namespace VexaRush.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline: <see cref="Append"/> after everything so far,
/// <see cref="Join"/> alongside the last appended one, <see cref="Insert"/> at a time.
/// </summary>
public sealed class TweenSequence : TweenBase
{
    private readonly List<(float start, TweenBase tween)> items = new();
    private readonly List<(float time, Action action)> callbacks = new();
    private float lastStart, end;
    private float lastApplied = -1;

    public override float Duration => end;

    public TweenSequence Append(TweenBase tween)
    {
        lastStart = end;
        return Insert(end, tween);
    }

    public TweenSequence Join(TweenBase tween) => Insert(lastStart, tween);

    public TweenSequence Insert(float atTime, TweenBase tween)
    {
        items.Add((atTime, tween));
        end = Math.Max(end, atTime + tween.Delay + tween.TotalDuration);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        lastStart = end;
        end += Math.Max(0, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action action) => InsertCallback(end, action);

    public TweenSequence InsertCallback(float atTime, Action action)
    {
        callbacks.Add((atTime, action));
        end = Math.Max(end, atTime);
        return this;
    }

    protected override void Apply(float loopTime)
    {
        // A restarted loop plays its children again from their start.
        if (loopTime < lastApplied) lastApplied = -1;
        foreach (var (start, tween) in items)
        {
            if (loopTime < start || tween.IsKilled) continue;
            tween.Goto(Math.Min(loopTime - start, tween.Delay + tween.TotalDuration), fireComplete: true);
        }
        foreach (var (time, action) in callbacks)
            if (time > lastApplied && time <= loopTime + 1e-6f) action();
        lastApplied = loopTime;
    }
}
