namespace VexaRush.Engine;

/// <summary>
/// A mono 16-bit sound: its name, sample rate and samples. Immutable once made, so one clip may be
/// shared by every device in a process. A clip may be made on first use (long music), from any thread,
/// exactly once; its length is known before its samples are.
/// </summary>
public sealed class AudioClip
{
    public const int DEFAULT_SAMPLE_RATE = 44100;

    private readonly Lazy<short[]> samples;

    public AudioClip(string name, short[] samples, int sampleRate = DEFAULT_SAMPLE_RATE)
        : this(name, samples.Length, sampleRate, () => samples) { }

    /// <summary>A clip whose samples are made by <paramref name="make"/> the first time they are needed.</summary>
    public AudioClip(string name, int frameCount, int sampleRate, Func<short[]> make)
    {
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount), "A clip needs at least one sample.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        FrameCount = frameCount;
        SampleRate = sampleRate;
        this.samples = new Lazy<short[]>(() =>
        {
            var made = make();
            if (made.Length != frameCount)
                throw new InvalidOperationException($"Clip '{name}' was made with {made.Length} samples instead of {frameCount}.");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int FrameCount { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>The samples; made now if they have not been yet.</summary>
    public short[] Samples => samples.Value;
    public bool IsReady => samples.IsValueCreated;

    /// <summary>Starts making the samples on a worker thread, so that the first play does not wait for them.</summary>
    public Task PrepareInBackground() => IsReady ? Task.CompletedTask : Task.Run(() => _ = samples.Value);

    public override string ToString() => Name;
}
