using VexaRush.Engine;

namespace VexaRush;

/// <summary>Plays a clip once, free-standing (several may overlap), while the player's sound switch is on.</summary>
public class GlobalSoundPlayer : Component
{
    public AudioClip? audioClip;
    public float volume = 1f;

    public void Play()
    {
        if (audioClip == null || !VexaPlayerPrefs.For(Runtime).IsSoundFxOn) return;
        Audio.For(Runtime).PlayOneShot(audioClip, volume);
    }
}
