namespace VexaRush.Engine.Animation;

/// <summary>Plays one clip once from its start when asked (a timeline of tracks and events).</summary>
public sealed class TimelinePlayer : Component
{
    private float time;
    private AnimationTarget? target;

    /// <summary>The clip played; null plays nothing.</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>Whether the clip is playing; false again once it reaches its end or is stopped.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Length of the clip in seconds (0 without one).</summary>
    public float Duration => Clip?.Length ?? 0;
    /// <summary>Raised once when playing ends, at the end of the clip or by <see cref="Stop"/>.</summary>
    public event Action? Stopped;

    /// <inheritdoc/>
    protected override void OnCloned(Component source) { target = null; Stopped = null; }

    /// <summary>Plays the clip from its start, writing its start state and its events at time 0 now; playing again restarts it.</summary>
    public void Play()
    {
        if (Clip == null) return;
        target ??= new AnimationTarget(GameObject, null);
        time = 0;
        IsPlaying = true;
        Clip.Sample(target, 0);
        // Starting just below 0 includes events placed at exactly 0.
        Clip.FireEvents(target, -1e-6f, 0);
    }

    /// <summary>Ends playing where it is and raises <see cref="Stopped"/>; nothing when not playing.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Stopped?.Invoke();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying || Clip == null || target == null) return;
        float prev = time;
        // Capped at the end: 0.9 + 0.2 in a 1 s clip gives 1.0.
        time = Math.Min(Clip.Length, time + Runtime.Time.DeltaTime);
        Clip.FireEvents(target, prev, time);
        Clip.Sample(target, time);
        if (time >= Clip.Length) Stop();
    }
}
