/*
 * Plays a clip once: Play shows and fires the start, Update advances by frame time, and Stop ends
 * it, either on request or at the clip's end.
 */
namespace VexaRush.Engine.Animation;

/// <summary>Plays one clip once from its start when asked (a timeline of tracks and events).</summary>
public sealed class TimelinePlayer : Component
{
    private float time;
    private AnimationTarget? target;

    public AnimationClip? Clip { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Length of the clip in seconds (0 without one).</summary>
    public float Duration => Clip?.Length ?? 0;
    public event Action? Stopped;

    /// <summary>
    /// The cached target belongs to the source's GameObject; cleared, Play builds one for the copy.
    /// </summary>
    protected override void OnCloned(Component source) { target = null; Stopped = null; }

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

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Stopped?.Invoke();
    }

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
