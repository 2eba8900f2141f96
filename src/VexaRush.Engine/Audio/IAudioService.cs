namespace VexaRush.Engine;

/// <summary>One playing sound, as handed out by an <see cref="IAudioService"/>; <see cref="None"/> is no sound.</summary>
public readonly record struct AudioVoice(long Id)
{
    /// <summary>No sound: what a source holds before it plays and after it stops.</summary>
    public static readonly AudioVoice None = default;
    /// <summary>Whether this is <see cref="None"/>.</summary>
    public bool IsNone => Id == 0;
}

/// <summary>
/// The device's sound output. Volumes run from 0 to 1, pitch 1 is the clip's own speed. Frame thread only.
/// The window backend plays through the sound card; headless devices use an <see cref="AudioRecorder"/>.
/// </summary>
public interface IAudioService
{
    /// <summary>Plays a clip once; several plays of one clip may overlap.</summary>
    AudioVoice PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f);

    /// <summary>Plays a clip over and over, without a gap, until it is stopped.</summary>
    AudioVoice PlayLoop(AudioClip clip, float volume = 1f, float pitch = 1f);

    /// <summary>Streams a long clip (music), looping, until it is stopped.</summary>
    AudioVoice PlayMusic(AudioClip clip, float volume = 1f);

    /// <summary>Stops one sound; a sound that has ended already, or <see cref="AudioVoice.None"/>, is ignored.</summary>
    void Stop(AudioVoice voice);

    /// <summary>Whether the sound is still playing: false once stopped, or once a one-shot has run its length.</summary>
    bool IsPlaying(AudioVoice voice);

    /// <summary>Stops every sound of the device.</summary>
    void StopAll();

    /// <summary>
    /// Holds the device's sound: while set, what plays is paused where it is and still counts as playing, a one-shot
    /// asked for is not heard at all (a cue heard late is wrong), and a loop or music asked for waits. Clearing it
    /// goes on with everything held and starts what waited.
    /// </summary>
    bool Paused { get; set; }
}

/// <summary>Finds the device's audio service.</summary>
public static class Audio
{
    /// <summary>
    /// The device's audio service. A device that has none (a test, the simulator, a server) gets an
    /// <see cref="AudioRecorder"/> the first time it asks, so it runs silently and can be checked.
    /// </summary>
    public static IAudioService For(Runtime runtime)
    {
        var service = runtime.GetService<IAudioService>();
        if (service != null) return service;
        var recorder = new AudioRecorder(runtime.Time);
        runtime.SetService<IAudioService>(recorder);
        return recorder;
    }
}
