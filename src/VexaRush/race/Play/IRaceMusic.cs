namespace VexaRush.Race.Play;

/// <summary>The game's music as the race screens use it; the music system implements it.</summary>
public interface IRaceMusic
{
    bool IsPlaying { get; }
    void Play(RaceMusicTrack track, float delay);
    void Stop();
}
