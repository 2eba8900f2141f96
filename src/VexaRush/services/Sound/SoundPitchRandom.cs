using VexaRush.Engine;

namespace VexaRush.Services.Sound;

/// <summary>
/// The random source of the sound players' pitch spread, one per device and apart from the device's shared source:
/// drawing a pitch must not move the sequence that bots and power-up draws read, or switching the sound off would
/// change how the master's bots race.
/// </summary>
public sealed class SoundPitchRandom
{
    private SoundPitchRandom(int seed) => Random = new Random(seed);

    public Random Random { get; }

    public static Random For(Runtime runtime)
    {
        var source = runtime.GetService<SoundPitchRandom>();
        if (source == null)
        {
            source = new SoundPitchRandom(StableSeed(runtime.Name));
            runtime.SetService(source);
        }
        return source.Random;
    }

    // The same device name gives the same pitches from run to run (string hashes change between runs).
    private static int StableSeed(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return (int)hash;
    }
}
