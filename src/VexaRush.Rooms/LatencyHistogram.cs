namespace VexaRush.Rooms;

/// <summary>Counts durations in 10-microsecond buckets up to 1 s (longer ones in the last bucket), for percentiles
/// without keeping every sample. Not thread-safe.</summary>
public sealed class LatencyHistogram
{
    private const double BucketSeconds = 10e-6;
    private readonly long[] buckets = new long[100_001];

    /// <summary>Number of samples.</summary>
    public long Count { get; private set; }

    /// <summary>Largest sample, in seconds.</summary>
    public double Max { get; private set; }

    /// <summary>Adds a sample in seconds.</summary>
    public void Record(double seconds)
    {
        if (seconds < 0)
            seconds = 0;
        var index = (int)Math.Min(buckets.Length - 1, seconds / BucketSeconds);
        buckets[index]++;
        Count++;
        if (seconds > Max)
            Max = seconds;
    }

    /// <summary>Adds every sample of another histogram.</summary>
    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < buckets.Length; i++)
            buckets[i] += other.buckets[i];
        Count += other.Count;
        Max = Math.Max(Max, other.Max);
    }

    /// <summary>The upper edge of the bucket holding the <paramref name="fraction"/> quantile, in seconds.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0)
            return double.NaN;
        var rank = (long)Math.Ceiling(fraction * Count);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank)
                return (i + 1) * BucketSeconds;
        }

        return Max;
    }

    /// <summary>Forgets every sample.</summary>
    public void Reset()
    {
        Array.Clear(buckets);
        Count = 0;
        Max = 0;
    }
}
