using VexaRush.Engine;

namespace VexaRush.Race.Play;

/// <summary>A sound player with a choosable clip (the end screen's winner or loser jingle).</summary>
public interface IRaceSoundPlayer
{
    AudioClip? Clip { get; set; }
    void Play();
}
