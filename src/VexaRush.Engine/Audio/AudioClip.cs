namespace VexaRush.Engine;

/// <summary>
/// A mono 16-bit sound: its name, sample rate and samples. Immutable once made, so one clip may be
/// shared by every device in a process. A clip may be made on first use (long music), from any thread,
/// exactly once; its length is known before its samples are.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Samples per second of a clip made without a rate, the rate the synthesised sounds use.</summary>
    public const int DEFAULT_SAMPLE_RATE = 44100;

    private readonly Lazy<short[]> samples;

    /// <summary>A clip of samples already made; the array is kept, not copied, so it must not change afterwards.</summary>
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

    /// <summary>The clip's name: what the recorder reports and logs show.</summary>
    public string Name { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Number of samples (one per frame, mono); known before the samples are made.</summary>
    public int FrameCount { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>The samples; made now if they have not been yet.</summary>
    public short[] Samples => samples.Value;
    /// <summary>Whether the samples have been made.</summary>
    public bool IsReady => samples.IsValueCreated;

    /// <summary>Starts making the samples on a worker thread, so that the first play does not wait for them.</summary>
    public Task PrepareInBackground() => IsReady ? Task.CompletedTask : Task.Run(() => _ = samples.Value);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
