using System.Collections;

namespace VexaRush.Engine.Tweening;

/// <summary>How a looping tween starts each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays forward again.</summary>
    Restart,
    /// <summary>Plays backwards to the start, then forwards, in turn.</summary>
    Yoyo,
}

/// <summary>
/// Something that animates over time: a single eased value (<see cref="Tween{T}"/>) or a
/// <see cref="TweenSequence"/>. Played by the device's <see cref="TweenRunner"/>, which advances
/// it by the device clock at the end of every frame. Setters return the tween so that calls chain.
/// </summary>
public abstract class TweenBase
{
    private float elapsed;
    private bool started;
    private Action? onComplete, onUpdate, onKill;

    /// <summary>Seconds before the tween starts moving.</summary>
    public float Delay { get; private set; }
    /// <summary>The curve each loop follows; <see cref="Ease.OutQuad"/> unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    /// <summary>How loops after the first start.</summary>
    public LoopType LoopType { get; private set; }
    /// <summary>Whether the tween advances by unscaled frame time, so it runs on while the game's time scale is 0.</summary>
    public bool UseUnscaledTime { get; private set; }
    /// <summary>When set, the tween is killed once this component is destroyed or its object inactive.</summary>
    public Component? Owner { get; private set; }

    /// <summary>Whether a runner is advancing the tween (true while paused or in its delay too).</summary>
    public bool IsPlaying { get; internal set; }
    /// <summary>Whether <see cref="Pause"/> holds the tween where it is.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Whether the tween reached its end; an endless loop never does.</summary>
    public bool IsComplete { get; private set; }
    /// <summary>Whether the tween was stopped by <see cref="Kill"/> or with its owner; it cannot be played again.</summary>
    public bool IsKilled { get; private set; }
    /// <summary>Seconds since the end of the delay.</summary>
    public float Elapsed => elapsed;

    /// <summary>Length of one loop in seconds.</summary>
    public abstract float Duration { get; }
    /// <summary>Length of all loops (infinite for endless loops), without the delay.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);

    internal long skipFrame = -1;

    /// <summary>Waits <paramref name="seconds"/> (negative counts as 0) before moving.</summary>
    public TweenBase SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    /// <summary>Sets the curve each loop follows.</summary>
    public TweenBase SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Plays <paramref name="loops"/> times (-1 forever; 0 counts as 1), each loop after the first as <paramref name="type"/> says.</summary>
    public TweenBase SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>Sets <see cref="UseUnscaledTime"/>.</summary>
    public TweenBase SetUnscaled(bool unscaled = true) { UseUnscaledTime = unscaled; return this; }
    /// <summary>Kills the tween once <paramref name="owner"/> is destroyed or its object inactive.</summary>
    public TweenBase SetOwner(Component owner) { Owner = owner; return this; }
    /// <summary>Adds a callback run once, on the frame thread, when the tween reaches its end (also by <c>Kill(complete: true)</c>).</summary>
    public TweenBase OnComplete(Action action) { onComplete += action; return this; }
    /// <summary>Adds a callback run after every advance of the tween.</summary>
    public TweenBase OnUpdate(Action action) { onUpdate += action; return this; }
    /// <summary>Adds a callback run once when the tween stops, however it stops.</summary>
    public TweenBase OnKill(Action action) { onKill += action; return this; }

    /// <summary>Holds the tween where it is until <see cref="Resume"/>.</summary>
    public void Pause() => IsPaused = true;
    /// <summary>Lets a paused tween move again from where it was held.</summary>
    public void Resume() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end (and calls its completion).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete && !float.IsInfinity(TotalDuration)) Goto(TotalDuration + Delay, fireComplete: true);
        IsKilled = true;
        IsPlaying = false;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>A wait for routines: ends when the tween completes or is killed.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (!IsComplete && !IsKilled) yield return null;
    }

    /// <summary>Moves the tween forward; returns true once it has finished.</summary>
    internal bool Advance(float dt)
    {
        if (IsKilled) return true;
        if (IsComplete) return true;
        if (IsPaused) return false;
        return Goto(elapsed + Delay + dt, fireComplete: true);
    }

    /// <summary>
    /// Puts the tween at a time measured from its start, delay included. Returns true when that
    /// time is at or past the end (the completion callback runs once, the first time).
    /// </summary>
    internal bool Goto(float timeWithDelay, bool fireComplete)
    {
        float t = timeWithDelay - Delay;
        if (t < 0) { elapsed = 0; return false; }
        if (!started) { started = true; OnStart(); }
        elapsed = t;
        float total = TotalDuration;
        bool done = t >= total - 1e-6f;
        float local;
        if (done)
        {
            int loops = Math.Max(1, Loops);
            local = LoopType == LoopType.Yoyo && loops % 2 == 0 ? 0 : Duration;
        }
        else if (Duration <= 0) local = 0;
        else
        {
            int index = (int)(t / Duration);
            local = t - index * Duration;
            if (LoopType == LoopType.Yoyo && index % 2 == 1) local = Duration - local;
        }
        Apply(local);
        onUpdate?.Invoke();
        if (done && !IsComplete)
        {
            IsComplete = true;
            IsPlaying = false;
            if (fireComplete) onComplete?.Invoke();
        }
        return done;
    }

    /// <summary>Called once, when the tween first moves (after its delay): capture start values here.</summary>
    protected virtual void OnStart() { }

    /// <summary>Applies the state at a time within one loop (0..Duration).</summary>
    protected abstract void Apply(float loopTime);

    /// <summary>Starts the tween on the device's runner.</summary>
    public TweenBase Play(Runtime runtime) => TweenRunner.For(runtime).Play(this);
}
