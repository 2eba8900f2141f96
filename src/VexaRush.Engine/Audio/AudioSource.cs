namespace VexaRush.Engine;

/// <summary>
/// A sound source on a scene object: one clip played through the device's audio service, once or looping,
/// at the source's volume and pitch. Playing again restarts it; disabling or destroying the object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The sound to play; null plays nothing.</summary>
    public AudioClip? clip;
    /// <summary>0 to 1, read when play starts.</summary>
    public float volume = 1f;
    /// <summary>1 is the clip's own speed, read when play starts; streamed music ignores it.</summary>
    public float pitch = 1f;
    /// <summary>Plays over and over until stopped, instead of once.</summary>
    public bool loop;
    /// <summary>Streamed instead of loaded whole: for music.</summary>
    public bool stream;
    /// <summary>Starts playing when the object is enabled.</summary>
    public bool playOnAwake;

    private AudioVoice voice;

    /// <summary>Whether the source's sound is still playing; false once a one-shot has run its length.</summary>
    public bool isPlaying => !voice.IsNone && GameObject.Runtime is { } runtime && Audio.For(runtime).IsPlaying(voice);

    /// <summary>Starts the clip from its beginning; a source that is playing restarts. Without a clip, only stops.</summary>
    public void Play()
    {
        Stop();
        if (clip == null || GameObject.Runtime is not { } runtime) return;
        var audio = Audio.For(runtime);
        if (stream) voice = audio.PlayMusic(clip, volume);
        else if (loop) voice = audio.PlayLoop(clip, volume, pitch);
        else voice = audio.PlayOneShot(clip, volume, pitch);
    }

    /// <summary>Stops the source's sound; nothing when it is not playing.</summary>
    public void Stop()
    {
        if (voice.IsNone) return;
        if (GameObject.Runtime is { } runtime) Audio.For(runtime).Stop(voice);
        voice = AudioVoice.None;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected override void OnDestroy() => Stop();

    /// <inheritdoc/>
    protected override void OnCloned(Component source) => voice = AudioVoice.None;
}
