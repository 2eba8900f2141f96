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

    /// <inheritdoc/>
    public override float Duration => end;

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public TweenSequence Append(TweenBase tween)
    {
        lastStart = end;
        return Insert(end, tween);
    }

    /// <summary>Places <paramref name="tween"/> at the start of the last appended one, so they run together.</summary>
    public TweenSequence Join(TweenBase tween) => Insert(lastStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atTime"/> seconds of the sequence; its own delay counts from there.</summary>
    public TweenSequence Insert(float atTime, TweenBase tween)
    {
        items.Add((atTime, tween));
        end = Math.Max(end, atTime + tween.Delay + tween.TotalDuration);
        return this;
    }

    /// <summary>Leaves <paramref name="seconds"/> of nothing after everything placed so far.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        lastStart = end;
        end += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> at the current end of the sequence.</summary>
    public TweenSequence AppendCallback(Action action) => InsertCallback(end, action);

    /// <summary>Runs <paramref name="action"/> when the sequence passes <paramref name="atTime"/> seconds.</summary>
    public TweenSequence InsertCallback(float atTime, Action action)
    {
        callbacks.Add((atTime, action));
        end = Math.Max(end, atTime);
        return this;
    }

    /// <inheritdoc/>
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
