namespace VexaRush.Race;

/// <summary>One sound that can be started and stopped (a platform's collapse sound).</summary>
public interface ISoundCue
{
    void Play();
    void Stop();
}
