using VexaRush.Engine.Tweening;

namespace VexaRush.Engine.Animation;

/// <summary>
/// What one animation state plays: a list of sprite frames, tracks of eased values written to
/// the animated object, and events at given times. A clip describes; it holds no playback state,
/// so copies of a template share their clips and each writes to its own object.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<PropertyTrack> tracks = new();
    private readonly List<(float time, Action<AnimationTarget> action)> events = new();
    private float length;

    /// <summary>Makes an empty clip; a <paramref name="length"/> of 0 takes the length from its frames, tracks and events.</summary>
    public AnimationClip(string name, float length = 0, bool loop = false)
    {
        Name = name;
        this.length = length;
        Loop = loop;
    }

    /// <summary>The clip's name, for logs.</summary>
    public string Name { get; }
    /// <summary>Whether playback wraps around at the end (frames repeat); otherwise it holds the last frame.</summary>
    public bool Loop { get; set; }
    /// <summary>The sprite frames, shown one after another; null for a clip of tracks and events only.</summary>
    public IReadOnlyList<Sprite>? Frames { get; private set; }
    /// <summary>Frames per second of <see cref="Frames"/>.</summary>
    public float FrameRate { get; private set; } = 12f;
    /// <summary>The eased values the clip writes, in the order added.</summary>
    public IReadOnlyList<PropertyTrack> Tracks => tracks;

    /// <summary>Length in seconds: as given, or else the end of the last frame, track or event.</summary>
    public float Length
    {
        get
        {
            if (length > 0) return length;
            float l = 0;
            if (Frames is { Count: > 0 } f) l = f.Count / FrameRate;
            foreach (var t in tracks) l = Math.Max(l, t.End);
            foreach (var e in events) l = Math.Max(l, e.time);
            return l;
        }
    }

    /// <summary>Sets the sprite frames and their rate (kept above zero) and returns this clip.</summary>
    public AnimationClip WithFrames(IReadOnlyList<Sprite> frames, float frameRate)
    {
        Frames = frames;
        FrameRate = Math.Max(0.001f, frameRate);
        return this;
    }

    /// <summary>Adds a value eased from one number to another between two times of the clip.</summary>
    public AnimationClip AddTrack(Action<AnimationTarget, float> setter, float from, float to, float start, float duration, Ease ease = Ease.InOutQuad)
    {
        tracks.Add(new PropertyTrack(setter, from, to, start, duration, ease));
        return this;
    }

    /// <summary>Adds a callback that runs when playback passes a time of the clip.</summary>
    public AnimationClip AddEvent(float time, Action<AnimationTarget> action)
    {
        events.Add((time, action));
        return this;
    }

    /// <summary>Writes the clip's state at a time to the target.</summary>
    public void Sample(AnimationTarget target, float time)
    {
        if (Frames is { Count: > 0 } frames && target.ApplyFrame != null)
        {
            int index = Math.Clamp((int)(time * FrameRate), 0, frames.Count - 1);
            if (Loop) index = (int)(time * FrameRate) % frames.Count;
            target.ApplyFrame(frames[Math.Max(0, index)]);
        }
        foreach (var t in tracks) t.Apply(target, time);
    }

    /// <summary>Runs the events whose time lies in (from, to]; from below zero includes time 0.</summary>
    public void FireEvents(AnimationTarget target, float from, float to)
    {
        foreach (var (time, action) in events)
            if (time > from && time <= to) action(target);
    }
}

/// <summary>One eased value of a clip.</summary>
public sealed class PropertyTrack
{
    private readonly Action<AnimationTarget, float> setter;

    /// <summary>Makes a track that writes, through <paramref name="setter"/>, a value eased from <paramref name="from"/> to <paramref name="to"/>; a negative duration counts as 0.</summary>
    public PropertyTrack(Action<AnimationTarget, float> setter, float from, float to, float start, float duration, Ease ease)
    {
        this.setter = setter;
        From = from; To = to; Start = start; Duration = Math.Max(0, duration); Ease = ease;
    }

    /// <summary>The value at and before <see cref="Start"/>.</summary>
    public float From { get; }
    /// <summary>The value at and after <see cref="End"/>.</summary>
    public float To { get; }
    /// <summary>Clip time in seconds where the value starts to move.</summary>
    public float Start { get; }
    /// <summary>Seconds the value takes to move; 0 jumps at <see cref="Start"/>.</summary>
    public float Duration { get; }
    /// <summary>The curve the value follows.</summary>
    public Ease Ease { get; }
    /// <summary>Clip time in seconds where the value arrives.</summary>
    public float End => Start + Duration;

    /// <summary>The track's value at clip time <paramref name="time"/> (seconds).</summary>
    public float Evaluate(float time)
    {
        if (time <= Start) return From;
        if (Duration <= 0 || time >= End) return To;
        return From + (To - From) * Easing.Evaluate(Ease, (time - Start) / Duration);
    }

    /// <summary>Writes the value at <paramref name="time"/> to <paramref name="target"/>.</summary>
    public void Apply(AnimationTarget target, float time) => setter(target, Evaluate(time));
}

/// <summary>What a clip writes to: the animated object and, for frame lists, how a frame is shown.</summary>
public sealed class AnimationTarget
{
    /// <summary>Makes a target; with a null <paramref name="applyFrame"/> sprite frames are not shown.</summary>
    public AnimationTarget(GameObject gameObject, Action<Sprite>? applyFrame)
    {
        GameObject = gameObject;
        ApplyFrame = applyFrame;
    }

    /// <summary>The object the clip writes to.</summary>
    public GameObject GameObject { get; }
    /// <summary>Shows a sprite frame (a renderer's or image's sprite setter); null when frames are ignored.</summary>
    public Action<Sprite>? ApplyFrame { get; }
    /// <summary>The controller playing the clip, when it is one.</summary>
    public AnimationController? Controller { get; init; }

    /// <summary>The first component of type <typeparamref name="T"/> on the animated object, or null.</summary>
    public T? Get<T>() where T : class => GameObject.GetComponent<T>();
}
