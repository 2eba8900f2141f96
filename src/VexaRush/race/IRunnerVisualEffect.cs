namespace VexaRush.Race;

/// <summary>A looping or one-shot visual effect on a runner (boost trail, jetpack flame).</summary>
public interface IRunnerVisualEffect
{
    bool IsPlaying { get; }
    void Play();
    void Stop();
}
