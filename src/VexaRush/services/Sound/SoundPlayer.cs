using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Services.Config;

namespace VexaRush.Services.Sound;

/// <summary>
/// Plays one sound source, with a random pitch spread, while the player's sound switch is on. Turning the
/// switch off also silences a looping sound that is playing.
/// </summary>
public class SoundPlayer : Component, ISoundCue, IRaceSoundPlayer
{
    /// <summary>Pitch spread: each play picks a pitch in 1 ± variance.</summary>
    public float variance;
    public AudioSource? audioSource;
    /// <summary>Plays when enabled.</summary>
    public bool playOnAwake;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts the source from the beginning (restarting it if it plays), unless the sound switch is off.</summary>
    public void Play()
    {
        if (audioSource == null || !VexaPlayerPrefs.For(Runtime).IsSoundFxOn) return;
        if (variance > 0) audioSource.pitch = 1f + (float)(SoundPitchRandom.For(Runtime).NextDouble() * 2.0 - 1.0) * variance;
        audioSource.Play();
    }

    public void Stop() => audioSource?.Stop();

    public void SetAudioClip(AudioClip? clip)
    {
        if (audioSource != null) audioSource.clip = clip;
    }

    AudioClip? IRaceSoundPlayer.Clip
    {
        get => audioSource?.clip;
        set => SetAudioClip(value);
    }

    protected override void LateUpdate()
    {
        if (audioSource is { loop: true, isPlaying: true } && !VexaPlayerPrefs.For(Runtime).IsSoundFxOn) audioSource.Stop();
    }
}
