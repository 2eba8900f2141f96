using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Services.Config;

namespace VexaRush.Services.Sound;

/// <summary>
/// Plays a clip once, free-standing, while the player's sound switch is on: several plays may overlap, and a play
/// outlives the object that started it (a hazard's explosion goes on after the hazard is gone).
/// </summary>
public class GlobalSoundPlayer : Component, ISoundCue
{
    public AudioClip? audioClip;
    public float volume = 1f;

    private readonly List<AudioVoice> started = new();

    public void Play()
    {
        if (audioClip == null || !VexaPlayerPrefs.For(Runtime).IsSoundFxOn) return;
        var audio = Audio.For(Runtime);
        started.RemoveAll(v => !audio.IsPlaying(v));
        started.Add(audio.PlayOneShot(audioClip, volume));
    }

    /// <summary>Cuts off every play of this player that is still sounding.</summary>
    public void Stop()
    {
        if (GameObject.Runtime is not { } runtime) return;
        var audio = Audio.For(runtime);
        foreach (var voice in started) audio.Stop(voice);
        started.Clear();
    }

    protected override void OnCloned(Component source) => started.Clear();
}
