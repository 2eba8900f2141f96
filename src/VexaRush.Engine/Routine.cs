using System.Collections;

namespace VexaRush.Engine;

/// <summary>
/// A resumable routine advanced once per frame, after the frame's updates. It may wait
/// one frame (<c>yield return null</c>), a number of seconds (<see cref="WaitForSeconds"/>),
/// a condition (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>), another routine
/// (yield the <see cref="Routine"/> or a nested iterator), or several (<see cref="WaitForAll"/>).
/// Starting one runs it at once up to its first wait.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> frames = new();
    internal object? wait;
    internal Routine? waitingParent;
    internal readonly List<Routine> implicitChildren = new();
    internal long lastAdvancedFrame = -1;
    internal RoutineScheduler? scheduler;

    /// <summary>Creates a routine that has not started yet; start it through a component or the scheduler.</summary>
    public Routine(IEnumerator body) => frames.Push(body);

    /// <summary>The component that owns the routine (null for one owned by the device).</summary>
    public Component? Owner { get; internal set; }
    /// <summary>Whether the routine has been handed to a scheduler; a routine starts at most once.</summary>
    public bool IsStarted { get; internal set; }
    /// <summary>Whether the routine has ended, by running out or by being stopped.</summary>
    public bool IsDone { get; private set; }
    /// <summary>Started and not yet ended.</summary>
    public bool IsRunning => IsStarted && !IsDone;
    /// <summary>True when ended by <see cref="Stop"/> or with its owner rather than by running out.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>Raised once when the routine ends, however it ends.</summary>
    public event Action<Routine>? Ended;

    /// <summary>A routine that ends as soon as it starts.</summary>
    public static Routine Empty() => new(Enumerable.Empty<object>().GetEnumerator());

    /// <summary>Ends the routine now, with any routines it started through <see cref="WaitForAll"/>, and resumes a routine waiting on it; nothing once ended.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        foreach (var child in implicitChildren) child.Stop();
        implicitChildren.Clear();
        frames.Clear();
        wait = null;
        scheduler?.Remove(this);
        Ended?.Invoke(this);
        var parent = waitingParent;
        waitingParent = null;
        if (parent != null && !parent.IsDone && parent.wait == this) parent.scheduler?.Resume(parent);
    }

    /// <summary>Runs the routine until its next wait. Returns false once it has ended.</summary>
    internal bool Step(Runtime runtime)
    {
        while (!IsDone && frames.Count > 0)
        {
            var top = frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (!runtime.ThrowOnComponentException)
            {
                runtime.Log.Error($"Routine of {Owner?.ToString() ?? "device"} failed: {e}");
                Finish();
                return false;
            }
            if (IsDone) return false;
            if (!moved)
            {
                frames.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    wait = null;
                    return true;
                case IEnumerator nested:
                    // A nested iterator runs as part of this routine, immediately.
                    frames.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsStarted) runtime.Routines.Start(other, Owner);
                    if (other.IsDone) continue;
                    other.waitingParent = this;
                    wait = other;
                    return true;
                case RoutineWait w:
                    w.Begin(runtime, this);
                    if (!w.KeepWaiting(runtime)) { if (w.ResumesSameFrame) continue; }
                    wait = w;
                    return true;
                default:
                    // Any other yielded value waits one frame, like null.
                    wait = null;
                    return true;
            }
        }
        Finish();
        return false;
    }

    internal bool ShouldResume(Runtime runtime) => wait switch
    {
        null => true,
        Routine r => r.IsDone,
        RoutineWait w => !w.KeepWaiting(runtime),
        _ => true,
    };
}

/// <summary>Something a routine can wait on. Checked once per frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Called when a routine starts waiting on this.</summary>
    protected internal virtual void Begin(Runtime runtime, Routine waiter) { }
    /// <summary>True while the waiting routine must stay suspended.</summary>
    protected internal abstract bool KeepWaiting(Runtime runtime);
    /// <summary>When the wait is already over at the moment it is yielded, continue in the same frame.</summary>
    protected internal virtual bool ResumesSameFrame => false;
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitForSeconds : RoutineWait
{
    private double until;
    /// <summary>Waits <paramref name="seconds"/> of game time, counted from the frame the routine yields it.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
    /// <summary>How long the wait lasts, in seconds of game time (scaled by <see cref="GameTime.TimeScale"/>).</summary>
    public float Seconds { get; }
    /// <inheritdoc/>
    protected internal override void Begin(Runtime runtime, Routine waiter) => until = runtime.Time.TimeAsDouble + Seconds;
    /// <inheritdoc/>
    protected internal override bool KeepWaiting(Runtime runtime) => runtime.Time.TimeAsDouble < until - 1e-9;
}

/// <summary>Waits a number of seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : RoutineWait
{
    private double until;
    /// <summary>Waits <paramref name="seconds"/> of real time, counted from the frame the routine yields it.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    /// <summary>How long the wait lasts, in seconds of real time: it runs on while the game is paused.</summary>
    public float Seconds { get; }
    /// <inheritdoc/>
    protected internal override void Begin(Runtime runtime, Routine waiter) => until = runtime.Time.RealtimeSinceStartup + Seconds;
    /// <inheritdoc/>
    protected internal override bool KeepWaiting(Runtime runtime) => runtime.Time.RealtimeSinceStartup < until;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> condition;
    /// <summary>Waits until <paramref name="condition"/> returns true; a condition already true goes on in the same frame.</summary>
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    /// <inheritdoc/>
    protected internal override bool KeepWaiting(Runtime runtime) => !condition();
    /// <inheritdoc/>
    protected internal override bool ResumesSameFrame => true;
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> condition;
    /// <summary>Waits while <paramref name="condition"/> returns true; a condition already false goes on in the same frame.</summary>
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    /// <inheritdoc/>
    protected internal override bool KeepWaiting(Runtime runtime) => condition();
    /// <inheritdoc/>
    protected internal override bool ResumesSameFrame => true;
}

/// <summary>
/// Starts several routines at once and resumes when all of them have ended.
/// An empty set waits one frame.
/// </summary>
public sealed class WaitForAll : RoutineWait
{
    private readonly List<object> pending;
    private readonly List<Routine> started = new();

    /// <summary>Runs each iterator as a routine owned by the waiter's owner; they are stopped with the waiter.</summary>
    public WaitForAll(IEnumerable<IEnumerator> routines) => pending = routines.Cast<object>().ToList();
    /// <summary>Runs each iterator as a routine owned by the waiter's owner; they are stopped with the waiter.</summary>
    public WaitForAll(params IEnumerator[] routines) => pending = routines.Cast<object>().ToList();
    /// <summary>Waits on routines that may already run; ones not yet started are started, and none is stopped with the waiter.</summary>
    public WaitForAll(IEnumerable<Routine> routines) => pending = routines.Cast<object>().ToList();

    /// <summary>How many routines the wait covers.</summary>
    public int Count => pending.Count;

    /// <inheritdoc/>
    protected internal override void Begin(Runtime runtime, Routine waiter)
    {
        foreach (var p in pending)
        {
            var r = p as Routine ?? new Routine((IEnumerator)p);
            if (!r.IsStarted) runtime.Routines.Start(r, waiter.Owner);
            started.Add(r);
            if (p is IEnumerator) waiter.implicitChildren.Add(r);
        }
    }

    /// <inheritdoc/>
    protected internal override bool KeepWaiting(Runtime runtime)
    {
        foreach (var r in started)
            if (!r.IsDone) return true;
        return false;
    }
}

/// <summary>The device's routines, advanced once per frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> active = new();
    private readonly List<Routine> snapshot = new();

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Routines started and not yet ended on this device.</summary>
    public int Count => active.Count;

    /// <summary>Starts a routine owned by the given component (or the device when null).</summary>
    public Routine Start(IEnumerator body, Component? owner = null) => Start(new Routine(body), owner);

    /// <summary>Starts <paramref name="routine"/> owned by <paramref name="owner"/> (the device when null), running it up to its first wait; one already started is returned as it is. Throws for an inactive or destroyed owner.</summary>
    public Routine Start(Routine routine, Component? owner = null)
    {
        if (routine.IsStarted) return routine;
        if (owner != null && (owner.IsDestroyed || owner.gameObject == null || !owner.GameObject.ActiveInHierarchy))
            throw new InvalidOperationException($"Routine couldn't be started because '{owner.Name}' is inactive.");
        routine.IsStarted = true;
        routine.Owner = owner;
        routine.scheduler = this;
        routine.lastAdvancedFrame = runtime.Time.FrameCount;
        active.Add(routine);
        routine.Step(runtime);
        return routine;
    }

    internal void Remove(Routine r) => active.Remove(r);

    internal void Resume(Routine r)
    {
        r.wait = null;
        r.lastAdvancedFrame = runtime.Time.FrameCount;
        r.Step(runtime);
    }

    /// <summary>Advances every routine whose wait is over, once.</summary>
    internal void Advance()
    {
        if (active.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(active);
        long frame = runtime.Time.FrameCount;
        foreach (var r in snapshot)
        {
            if (r.IsDone || r.lastAdvancedFrame == frame) continue;
            if (r.wait is Routine) continue; // resumed by the routine it waits on
            if (!r.ShouldResume(runtime)) continue;
            r.wait = null;
            r.lastAdvancedFrame = frame;
            r.Step(runtime);
        }
    }

    internal void StopAllOwnedBy(Component c)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (i < active.Count && active[i].Owner == c) active[i].Stop();
    }

    internal void StopAllOnObject(GameObject obj)
    {
        for (int i = active.Count - 1; i >= 0; i--)
            if (i < active.Count && active[i].Owner?.gameObject == obj) active[i].Stop();
    }
}
